#!/usr/bin/env bash
# Builds the sample course when its sources changed and starts the local content server in the background.
# Prints three lines for the caller:
#   server=<base address>   pid=<server process id>   packagePath=<folder of location.db3 and test.zip>
# and writes the process id to out/server.pid (tools/stop-server.sh stops it).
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

address="http://$host:$port/"
# Incremental: with no change in content/ this only reads the sources.
dotnet "$builder" --content "$root/content" --out "$out/course" --server "$address" >&2

# Only one server per checkout: an earlier one started here is stopped first.
tools/stop-server.sh

mkdir -p "$out"
log=$out/server.log
: > "$log"
dotnet "$server" --content "$out/course" --host "$host" --port "$port" "${extra[@]}" >>"$log" 2>&1 &
pid=$!
echo "$pid" > "$out/server.pid"

# The server prints its address once it is listening; it exits at once when the port is taken.
for _ in $(seq 1 300); do
  if grep -q "^Lantern content server at " "$log"; then
    echo "server=$address"
    echo "pid=$pid"
    echo "packagePath=$out/course/package"
    exit 0
  fi
  if ! kill -0 "$pid" 2>/dev/null; then break; fi
  sleep 0.1
done
echo "The content server did not start; its log ($log):" >&2
tail -20 "$log" >&2
kill "$pid" 2>/dev/null || true
rm -f "$out/server.pid"
exit 1
