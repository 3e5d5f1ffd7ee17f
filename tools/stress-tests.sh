#!/usr/bin/env bash
# Runs the whole unit suite many times in a row with one CPU-burning process per core beside it, in
# each configuration, and prints how often each test failed. A test that fails here hangs on how
# fast the machine is or on the order of threads: find the race, never retry or wait longer.
# Usage: tools/stress-tests.sh [RUNS] [CONFIGURATION...]   (20 runs, Release and Debug by default)
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${1:-20}
shift $(($# > 0 ? 1 : 0))
configs=("$@")
[ ${#configs[@]} -gt 0 ] || configs=(Release Debug)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
cores=$(nproc)
work=$(mktemp -d)
burners=()
stop_burners() {
  for p in "${burners[@]}"; do kill "$p" 2>/dev/null; done
  for p in "${burners[@]}"; do wait "$p" 2>/dev/null; done
  burners=()
}
trap 'stop_burners; rm -rf "$work"' EXIT

status=0
for config in "${configs[@]}"; do
  echo "== $config: building"
  dotnet build Inkmire.slnx -c "$config" -v q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
  for _ in $(seq "$cores"); do (while :; do :; done) & burners+=($!); done
  echo "== $config: $runs runs of the unit suite, $cores busy processes beside it"
  failures="$work/failures-$config.txt"
  : >"$failures"
  for run in $(seq "$runs"); do
    log="$work/run.log"
    start=$SECONDS
    timeout 30m dotnet test Inkmire.slnx -c "$config" --no-build >"$log" 2>&1
    rc=$?
    passed=$(grep -E '^  succeeded: [0-9]+$' "$log" | tail -n 1 | grep -Eo '[0-9]+' || echo 0)
    grep -E '^failed .+ \([0-9][^()]*\)$' "$log" | sed -E 's/^failed (.*) \([^()]*\)$/\1/' >"$work/failed.txt"
    # The first lines of each failure's message (after the line naming its test program), so that a
    # failure seen once can still be understood.
    grep -A2 -E '^  from .+\)$' "$log" | grep -vE '^  from |^--$' | sort | uniq -c | sort -rn | head -5 >"$work/why.txt"
    # A test program that crashed or was stopped (any exit code but that of failed tests, 2) fails no
    # single test; it is counted as its own line.
    awk '/^\// { program = $1; sub(/.*\//, "", program) } /^Exit code: [0-9]+$/ && $3 != 2 { print "(" program " ended with exit code " $3 ")" }' "$log" | sort -u >>"$work/failed.txt"
    [ "$rc" -eq 124 ] && echo "(run timed out after 30 minutes)" >>"$work/failed.txt"
    if [ "$rc" -ne 0 ] && [ ! -s "$work/failed.txt" ]; then
      echo "(run exited with $rc and no failed test)" >>"$work/failed.txt"
      tail -20 "$log" >"$work/unexplained-$config-$run.log"
    fi
    cat "$work/failed.txt" >>"$failures"
    echo "run $run: $passed passed, $(wc -l <"$work/failed.txt") failed, $((SECONDS - start)) s"
    sed 's/^/  failed: /' "$work/failed.txt"
    [ -s "$work/failed.txt" ] && sed 's/^/  because: /' "$work/why.txt"
  done
  stop_burners
  if [ -s "$failures" ]; then
    status=1
    echo "== $config: failures per test over $runs runs"
    sort "$failures" | uniq -c | sort -rn | awk '{n=$1; $1=""; printf "%5d/'"$runs"' %s\n", n, substr($0, 2)}'
    for f in "$work"/unexplained-"$config"-*.log; do [ -e "$f" ] && { echo "-- ${f##*/}"; cat "$f"; }; done
  else
    echo "== $config: no test failed in $runs runs"
  fi
done
exit "$status"
