#!/usr/bin/env bash
# Shows whether the suite holds on a busy machine: runs the whole CI suite (CI=true bash .ci/run) in a fresh clone
# of a branch, N times in a row, while a second copy of the suite runs beside it all the time, and counts the
# green runs. Prints one line a run (result, minutes, load average before and after, failed tests) and a summary.
# Usage: tools/loaded-runs.sh [--runs N] [--branch NAME] [--repo PATH] [--keep]
#   --runs N      runs in a row (default 10)
#   --branch NAME branch to clone (default: the checked-out branch of --repo)
#   --repo PATH   repository to clone from (default: this checkout)
#   --keep        keep the clones and logs (default: only the logs are kept, in the printed folder)
set -uo pipefail

runs=10
repo=$(cd "$(dirname "$0")/.." && pwd)
branch=""
keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --branch) branch=$2; shift 2 ;;
    --repo) repo=$(cd "$2" && pwd); shift 2 ;;
    --keep) keep=1; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
[ -n "$branch" ] || branch=$(git -C "$repo" rev-parse --abbrev-ref HEAD)
commit=$(git -C "$repo" rev-parse --short "$branch")

work=$(mktemp -d "${TMPDIR:-/tmp}/lantern-loaded-runs.XXXXXX")
logs=$work/logs
mkdir -p "$logs"
summary=$logs/summary.txt

load() { cut -d' ' -f1 /proc/loadavg; }
say() { echo "$*" | tee -a "$summary"; }

clone() {
  rm -rf "$1"
  git clone -q --branch "$branch" --single-branch "$repo" "$1"
}

# The copy beside: the whole suite again and again in its own clone, in its own process group so that it and
# everything it started can be stopped by that group's id alone.
clone "$work/beside" || { echo "cannot clone $branch from $repo" >&2; exit 1; }
setsid bash -c 'cd "$1" && n=0; while :; do n=$((n+1)); CI=true bash .ci/run > "$2/beside-$n.log" 2>&1; echo "beside run $n: $(tail -1 "$2/beside-$n.log")" >> "$2/beside.txt"; done' \
  _ "$work/beside" "$logs" &
beside=$!
stop_beside() {
  kill -TERM -- "-$beside" 2>/dev/null
  wait "$beside" 2>/dev/null
}
trap 'stop_beside; exit 130' INT TERM

say "branch $branch at $commit, $runs runs in a row, a second copy of the suite beside them; logs in $logs"
green=0
streak=0
best=0
for i in $(seq 1 "$runs"); do
  dir=$work/run-$i
  before=$(load)
  start=$(date +%s)
  if ! clone "$dir"; then
    say "run $i: cannot clone"
    continue
  fi
  (cd "$dir" && CI=true bash .ci/run) > "$logs/run-$i.log" 2>&1
  rc=$?
  minutes=$(awk -v s="$(( $(date +%s) - start ))" 'BEGIN { printf "%.1f", s / 60 }')
  last=$(tail -1 "$logs/run-$i.log")
  failed=$(grep -ho 'testName="[^"]*"[^>]*outcome="Failed"' "$dir"/out/test-results/*.trx 2>/dev/null \
    | sed -E 's/testName="([^"]*)".*/\1/' | sort -u | tr '\n' ' ')
  if [ "$rc" -eq 0 ]; then
    green=$((green + 1)); streak=$((streak + 1))
    result=green
  else
    streak=0
    result=red
  fi
  [ "$streak" -gt "$best" ] && best=$streak
  say "run $i: $result ($last) in $minutes min, load $before -> $(load)${failed:+, failed: $failed}"
  [ "$keep" -eq 1 ] || rm -rf "$dir"
done
stop_beside
trap - INT TERM

say "beside: $(wc -l < "$logs/beside.txt" 2>/dev/null || echo 0) runs ended, $(grep -c ' 0 failed' "$logs/beside.txt" 2>/dev/null || echo 0) green"
say "summary: $green of $runs runs green, longest green streak $best"
[ "$keep" -eq 1 ] || rm -rf "$work/beside"
[ "$green" -eq "$runs" ]
