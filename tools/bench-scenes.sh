#!/usr/bin/env bash
# The scene frame-time benchmark: a first start in the window (tools/scripts/first-start.txt: consent, one lesson
# installed from the local content server), then App.Desktop --bench-scenes over the visit of
# tools/scripts/bench-visit.txt (every app scene the journey reaches, twice: frames as the app runs them, then
# with the rasterising timed apart) and the stress scene. Prints one line a scene with the load average.
# Usage: tools/bench-scenes.sh [--port N] [--stress SECONDS] [--visit FILE]
set -uo pipefail
cd "$(dirname "$0")/.."

port=18233
stress=10
visit=tools/scripts/bench-visit.txt
while [ $# -gt 0 ]; do
  case "$1" in
    --port) port=$2; shift 2 ;;
    --stress) stress=$2; shift 2 ;;
    --visit) visit=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

command -v xvfb-run >/dev/null || { . ./.ci/packages.sh; ensure_packages "${WINDOW_PACKAGES[@]}" xvfb xauth; }
dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 1; }
served=$(LANTERN_PORT=$port tools/serve.sh) || exit 1
server=$(sed -n 's/^server=//p' <<<"$served")
package=$(sed -n 's/^packagePath=//p' <<<"$served")
work=$(mktemp -d "${TMPDIR:-/tmp}/lantern-bench-scenes.XXXXXX")
trap 'tools/stop-server.sh' EXIT
mkdir -p "$work/data"
app=(dotnet src/App.Desktop/bin/Release/net10.0/Lantern.App.Desktop.dll --server "$server" --dataPath "$work/data"
  --set "packagePath=$package" --set "prefs=$work/prefs.json")

{ cat tools/scripts/first-start.txt; echo quit; } > "$work/first-start.txt"
if ! xvfb-run -a -s "-screen 0 1920x1080x24" "${app[@]}" --script "$work/first-start.txt" > "$work/first-start.log" 2>&1; then
  echo "the first start failed; its log: $work/first-start.log" >&2
  tail -5 "$work/first-start.log" >&2
  exit 1
fi
xvfb-run -a -s "-screen 0 1920x1080x24" "${app[@]}" --bench-scenes --bench "$stress" --script "$visit" \
  > "$work/bench.log" 2>&1
rc=$?
grep -E '^(bench-scenes|scene )' "$work/bench.log"
grep -E 'video .* Finished' "$work/bench.log" | tail -1
[ "$rc" -eq 0 ] || { tail -5 "$work/bench.log"; exit 1; }
