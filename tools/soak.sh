#!/usr/bin/env bash
# Long use in the window: the app under Xvfb against the local content server (tools/serve.sh) runs scripted
# journeys (tools/scripts/journey.txt after tools/scripts/first-start.txt): from the start menu through a volume,
# a lesson's menu, its hub and the four players, the cartoon, the writing screen and the mail. The app logs its
# resident memory (RSS) and managed heap after every journey; this prints them and the growth from the warm-up
# journey to the last one.
# Usage: tools/soak.sh [--journeys N] [--warmup N] [--port N] [--limit MB]
#   --journeys N  journeys after the first one, which installs the lesson (default 100)
#   --warmup N    the journey the growth is counted from (default 10)
#   --port N      port of the local server (default 18231)
#   --limit MB    growth allowed from the warm-up journey to the last (default 10); exit 1 above it
set -uo pipefail
cd "$(dirname "$0")/.."

journeys=100
warmup=10
port=18231
limit=10
while [ $# -gt 0 ]; do
  case "$1" in
    --journeys) journeys=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --port) port=$2; shift 2 ;;
    --limit) limit=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 1; }
served=$(LANTERN_PORT=$port tools/serve.sh) || exit 1
server=$(sed -n 's/^server=//p' <<<"$served")
package=$(sed -n 's/^packagePath=//p' <<<"$served")
work=$(mktemp -d "${TMPDIR:-/tmp}/lantern-soak.XXXXXX")
trap 'tools/stop-server.sh' EXIT
mkdir -p "$work/data"
script=$work/journeys.txt

{
  cat tools/scripts/first-start.txt
  echo "log journey 0"
  for i in $(seq 1 "$journeys"); do
    cat tools/scripts/journey.txt
    echo "log journey $i"
  done
  echo "quit"
} > "$script"

log=$work/app.log
echo "soak: $journeys journeys against $server, log in $log (load $(cut -d' ' -f1 /proc/loadavg))"
start=$(date +%s)
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet src/App.Desktop/bin/Release/net10.0/Lantern.App.Desktop.dll \
  --script "$script" --server "$server" --dataPath "$work/data" --set "packagePath=$package" --set "prefs=$work/prefs.json" \
  > "$log" 2>&1
rc=$?
echo "app exit code $rc after $(( $(date +%s) - start )) s (load $(cut -d' ' -f1 /proc/loadavg))"

# "script: journey N rss X MB managed Y MB committed Z MB textures T pages P sounds S streams R"
grep -o 'script: journey .*' "$log" \
  | awk -v warm="$warmup" -v last="$journeys" -v limit="$limit" '
      { n = $3; rss[n] = $5; managed[n] = $8; seen = n
        if (n == 0 || n == 1 || n % 10 == 0 || n == last) { $1 = ""; $2 = ""; print "journey" $0 } }
      END {
        if (!(warm in rss) || !(last in rss)) { print "the run did not reach journey " last " (last seen: " seen ")"; exit 1 }
        # RSS swings by tens of MB within a journey (the collector'"'"'s heap), so the growth is read between the
        # medians of the ten journeys from the warm-up one and of the last ten, beside the two single readings.
        a = median(rss, warm, warm + 9); b = median(rss, last - 9, last)
        growth = b - a
        printf "rss at journey %d: %.1f MB, at journey %d: %.1f MB (%+.1f MB)\n", warm, rss[warm], last, rss[last], rss[last] - rss[warm]
        printf "rss median of journeys %d-%d: %.1f MB, of %d-%d: %.1f MB; growth %+.1f MB (limit %d MB)\n", warm, warm + 9, a, last - 9, last, b, growth, limit
        exit growth > limit ? 1 : 0
      }
      function median(v, from, to,    k, m, i, j, t, x) {
        m = 0
        for (k = from; k <= to; k++) if (k in v) x[++m] = v[k]
        for (i = 2; i <= m; i++) { t = x[i]; for (j = i - 1; j >= 1 && x[j] > t; j--) x[j + 1] = x[j]; x[j + 1] = t }
        return m % 2 ? x[(m + 1) / 2] : (x[m / 2] + x[m / 2 + 1]) / 2
      }'
verdict=$?
[ "$rc" -eq 0 ] || { tail -20 "$log"; exit 1; }
exit $verdict
