#!/usr/bin/env bash
# Stops the content server that tools/serve.sh started (its process id is in out/server.pid).
set -uo pipefail
cd "$(dirname "$0")/.."
pidfile=out/server.pid
[ -f "$pidfile" ] || exit 0
pid=$(cat "$pidfile")

# The id may have been reused since: only a process running the content server is stopped.
ours() {
  if [ -r "/proc/$1/cmdline" ]; then tr '\0' ' ' < "/proc/$1/cmdline" | grep -q "Lantern.ContentServer"
  else ps -p "$1" -o args= 2>/dev/null | grep -q "Lantern.ContentServer"; fi
}
if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null && ours "$pid"; then
  kill "$pid"
  for _ in $(seq 1 100); do
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  kill -0 "$pid" 2>/dev/null && kill -9 "$pid"
fi
rm -f "$pidfile"
exit 0
