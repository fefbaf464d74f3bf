#!/usr/bin/env bash
# Builds the sample course when its sources changed and starts the local content server in the background.
# Prints three lines for the caller:
#   server=<base address>   pid=<server process id>   packagePath=<folder of location.db3 and test.zip>
# and writes the process id to out/server.pid (tools/stop-server.sh stops it). When the port is taken the server
# listens on a free one instead, and the course's seed database names that address. When the server cannot
# start at all it exits 1 and still prints packagePath= (the app's first start needs those files either way).
# Options: --port N (default $LANTERN_PORT or 8080), --host ADDRESS (default 127.0.0.1); any further
# arguments go to the server (such as --version 2.24 --force 1). Build configuration: $LANTERN_CONFIGURATION
# (default Release).
set -euo pipefail
cd "$(dirname "$0")/.."
. ./.ci/setup.sh

host=127.0.0.1
port=${LANTERN_PORT:-8080}
config=${LANTERN_CONFIGURATION:-Release}
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --port) port=$2; shift 2 ;;
    --host) host=$2; shift 2 ;;
    *) extra+=("$1"); shift ;;
  esac
done

root=$PWD
out=$root/out
builder=tools/ContentBuilder/bin/$config/net10.0/Lantern.ContentBuilder.dll
server=src/ContentServer/bin/$config/net10.0/Lantern.ContentServer.dll

# A tool is rebuilt when it is missing or a source of it or of the app code it uses is newer than its last build
# here (a stamp beside it: a build with nothing to do leaves the tool's own file as old as it was).
stale() {
  [ -f "$1" ] && [ -f "$1.built" ] || return 0
  # Every folder under src/ and tools/, not a list of what the tools use: a project added later is watched too.
  [ -n "$(find src tools Directory.Build.props Directory.Packages.props \
      \( -name bin -o -name obj \) -prune -o \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' \) -newer "$1.built" -print -quit)" ]
}
# The build's own output shows only when it fails (on stderr: stdout is the three lines above).
build() {
  local log
  log=$(mktemp)
  touch "$1.built.new"
  if ! dotnet build "$2" -c "$config" -nologo -v q -tl:off >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log" "$1.built.new"
    exit 1
  fi
  rm -f "$log"
  mv "$1.built.new" "$1.built"
}
if stale "$builder" || stale "$server"; then
  echo "building the content server..." >&2
  mkdir -p "$(dirname "$builder")" "$(dirname "$server")"
  if stale "$builder"; then build "$builder" tools/ContentBuilder/ContentBuilder.csproj; fi
  if stale "$server"; then build "$server" src/ContentServer/ContentServer.csproj; fi
fi

package=$out/course/package
course() {
  # Incremental: with no change in content/ this only reads the sources (a new address makes the seed again).
  dotnet "$builder" --content "$root/content" --out "$out/course" --server "$1" >&2
}
course "http://$host:$port/"

# Only one server per checkout: an earlier one started here is stopped first.
tools/stop-server.sh

mkdir -p "$out"
log=$out/server.log
# Starts the server on port $1 and waits until it listens: 0 once it does (its address in $address), 3 when it
# cannot listen there (the port taken, an address not of this machine), 1 when it ends or hangs otherwise.
start() {
  : > "$log"
  dotnet "$server" --content "$out/course" --host "$host" --port "$1" "${extra[@]}" >>"$log" 2>&1 &
  pid=$!
  echo "$pid" > "$out/server.pid"
  # The server prints its address once it is listening; it exits at once (code 3) when it cannot listen.
  for _ in $(seq 1 300); do
    address=$(sed -n 's/^Lantern content server at \([^ ]*\) serving .*/\1/p' "$log" | head -1)
    if [ -n "$address" ]; then return 0; fi
    if ! kill -0 "$pid" 2>/dev/null; then
      local code=0
      wait "$pid" || code=$?
      rm -f "$out/server.pid"
      [ "$code" -eq 3 ] && return 3
      return 1
    fi
    sleep 0.1
  done
  kill "$pid" 2>/dev/null || true
  rm -f "$out/server.pid"
  return 1
}

rc=0
start "$port" || rc=$?
if [ "$rc" -eq 3 ] && [ "$port" != 0 ]; then
  echo "port $port cannot be used ($(tail -1 "$log")); the server takes a free port instead" >&2
  rc=0
  start 0 || rc=$?
  # The seed database lists the first pack at the server's address.
  if [ "$rc" -eq 0 ]; then course "$address"; fi
fi
if [ "$rc" -eq 0 ]; then
  echo "server=$address"
  echo "pid=$pid"
  echo "packagePath=$package"
  exit 0
fi
echo "The content server did not start; its log ($log):" >&2
tail -20 "$log" >&2
[ -f "$package/location.db3" ] && echo "packagePath=$package"
exit 1
