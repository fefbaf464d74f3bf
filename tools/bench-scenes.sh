#!/usr/bin/env bash
# The scene frame-time benchmark: a first start in the window (tools/scripts/first-start.txt: consent, one lesson
# installed from the local content server), then App.Desktop --bench-scenes over the visit of
# tools/scripts/bench-visit.txt (every app scene the journey reaches, twice: frames as the app runs them, then
# with the rasterising timed apart) and the stress scene. Prints one line a scene with the load average, then one
# line for each frame over 33 ms: its phases, the main thread's time on a core and waits, the pictures it uploaded.
# --published: time the app as it ships, published for this platform with its assemblies compiled ahead
# (ReadyToRun), instead of the build output.
# Usage: tools/bench-scenes.sh [--port N] [--stress SECONDS] [--visit FILE] [--published]
set -uo pipefail
cd "$(dirname "$0")/.."

port=18233
stress=10
visit=tools/scripts/bench-visit.txt
published=0
while [ $# -gt 0 ]; do
  case "$1" in
    --port) port=$2; shift 2 ;;
    --stress) stress=$2; shift 2 ;;
    --visit) visit=$2; shift 2 ;;
    --published) published=1; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

command -v xvfb-run >/dev/null || { . ./.ci/packages.sh; ensure_packages "${WINDOW_PACKAGES[@]}" xvfb xauth; }
dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 1; }
work=$(mktemp -d "${TMPDIR:-/tmp}/lantern-bench-scenes.XXXXXX")
dll=src/App.Desktop/bin/Release/net10.0/Lantern.App.Desktop.dll
if [ "$published" -eq 1 ]; then
  rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
  dotnet publish src/App.Desktop -c Release -r "${rid:-linux-x64}" --self-contained false -o "$work/app" -nologo -v q >/dev/null \
    || { echo "publish failed" >&2; exit 1; }
  dll=$work/app/Lantern.App.Desktop.dll
fi
# Outside the repository the app finds no assets folder of its own.
assets=(--set "assets=$PWD/assets")
served=$(LANTERN_PORT=$port tools/serve.sh) || exit 1
server=$(sed -n 's/^server=//p' <<<"$served")
package=$(sed -n 's/^packagePath=//p' <<<"$served")
trap 'tools/stop-server.sh' EXIT
mkdir -p "$work/data"
app=(dotnet "$dll" "${assets[@]}" --server "$server" --dataPath "$work/data"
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
grep -E '^(bench-scenes|scene |slow frame )' "$work/bench.log"
grep -E 'video .* Finished' "$work/bench.log" | tail -1
[ "$rc" -eq 0 ] || { tail -5 "$work/bench.log"; exit 1; }
