#!/usr/bin/env bash
# Runs every test: the unit and headless suites, and beside them the end-to-end and screen scripts in tests/e2e.
set -uo pipefail
cd "$(dirname "$0")"
started=$SECONDS
bash scripts/setup.sh || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Whatever the run puts in the temp folder (its log, the scripts' screenshots, the test hosts' files) goes
# into one folder of its own, removed at the end; a screen script given its *_SHOT_DIR keeps its shots there.
run_tmp=$(mktemp -d "${TMPDIR:-/tmp}/inkmire-test.XXXXXX")
# An X server whose xvfb-run could not remove its own folder is left running by it (xvfb-run gives up
# before it stops its server), so every X server of this run, known by its authority file in the run's
# folder, is stopped at the end as well.
trap 'pkill -f -- "^Xvfb .* -auth $run_tmp/" 2>/dev/null; rm -rf "$run_tmp"' EXIT
export TMPDIR="$run_tmp"
# No build node or compiler server outlives the run, waiting on a pipe in the removed folder.
export MSBUILDDISABLENODEREUSE=1 UseSharedCompilation=false
log="$run_tmp/unit.log"

build_started=$SECONDS
dotnet build Inkmire.slnx -c Release -v q -nologo 2>&1 | tee "$log"
build_rc=${PIPESTATUS[0]}
build_time=$((SECONDS - build_started))

# The unit and headless suites run beside the scripts' lanes (neither waits on the other's clock):
# their output is shown whole once they have ended, before the scripts'.
unit_started=$SECONDS
unit_log="$run_tmp/unit-tests.log"
if [ "$build_rc" -eq 0 ]; then
  (
    dotnet test Inkmire.slnx -c Release --no-build >"$unit_log" 2>&1
    echo "$? $((SECONDS - unit_started))" >"$run_tmp/unit.part" && mv "$run_tmp/unit.part" "$run_tmp/unit.rc"
  ) &
else
  echo "$build_rc 0" >"$run_tmp/unit.rc"
  : >"$unit_log"
fi

# The scripts' programs keep their preferences, drawings and identities in a folder of this run's
# own, never in the real user's.
e2e_home="$run_tmp/home"
export XDG_CONFIG_HOME="$e2e_home/config" XDG_DATA_HOME="$e2e_home/data" XDG_CACHE_HOME="$e2e_home/cache"
# The GL driver keeps its shader cache there, and makes only the last folder of its path.
mkdir -p "$XDG_CACHE_HOME"
unset DBUS_SESSION_BUS_ADDRESS

scripts_started=$SECONDS
# The scripts run side by side in lanes, each lane one script at a time, the longest known first; what a
# script prints is shown whole, in order, once it has ended. The solution is built, so no script builds,
# and each lane starts its X displays from a number of its own, so two lanes never race for one.
export INKMIRE_E2E_BUILT=1
lanes=${INKMIRE_E2E_LANES:-$(($(nproc) >= 12 ? 5 : $(nproc) >= 8 ? 4 : 3))}
shim="$run_tmp/bin"
mkdir -p "$shim"
printf '#!/usr/bin/env bash\nexec %q -n "${INKMIRE_XVFB_FROM:-99}" "$@"\n' "$(command -v xvfb-run)" >"$shim/xvfb-run"
chmod +x "$shim/xvfb-run"
slow_first=(selfcheck match dialogue server-probe ending-d shell menus story identity readers story-chapters endings-bc cutscenes
  sound kit ending-a art match-end gallery-book online answer-reveal input drawing roomsim tutorial gallery-entrance)
list=()
for name in "${slow_first[@]}"; do [ -e "tests/e2e/$name.sh" ] && list+=("tests/e2e/$name.sh"); done
for script in tests/e2e/*.sh; do
  [ -e "$script" ] || continue
  [[ " ${list[*]} " == *" $script "* ]] || list+=("$script")
done
results="$run_tmp/e2e"
mkdir -p "$results"
echo 0 >"$results/next"
lane() {
  local i script
  while true; do
    i=$(flock "$results/next" bash -c 'read -r i <"$1"; echo $((i + 1)) >"$1"; echo "$i"' _ "$results/next")
    [ "$i" -lt ${#list[@]} ] || return 0
    script=${list[$i]}
    local began=$SECONDS
    PATH="$shim:$PATH" INKMIRE_XVFB_FROM=$((100 + 50 * $1)) bash "$script" >"$results/$i.log" 2>&1
    echo "$? $((SECONDS - began))" >"$results/$i.part" && mv "$results/$i.part" "$results/$i.rc"
  done
}
for l in $(seq 0 $((lanes - 1))); do lane "$l" & done

while [ ! -e "$run_tmp/unit.rc" ]; do sleep 1; done
read -r unit_rc unit_time <"$run_tmp/unit.rc"
cat "$unit_log"
# The run's summary, after every test program has ended, counts the tests of all of them; a program that
# crashed or never started counts no failed test but fails the run, and so counts as one failure.
summary() { grep -E "^  $1: [0-9]+\$" "$unit_log" | tail -n 1 | grep -Eo '[0-9]+' || echo 0; }
passed=$(summary succeeded)
failed=$(summary failed)
[ "$unit_rc" -ne 0 ] && [ "$failed" -eq 0 ] && failed=1
tests=$((passed + failed))

scripts=0
for i in "${!list[@]}"; do
  while [ ! -e "$results/$i.rc" ]; do sleep 1; done
  read -r rc took <"$results/$i.rc"
  echo "== ${list[$i]} (${took} s)"
  cat "$results/$i.log"
  scripts=$((scripts + 1))
  if [ "$rc" -eq 0 ]; then passed=$((passed + 1)); else echo "FAILED: ${list[$i]}"; failed=$((failed + 1)); fi
done
wait
scripts_time=$((SECONDS - scripts_started))

# 1468 -> 1,468
commas() {
  local n=$1
  while [[ $n =~ ^([0-9]+)([0-9]{3}) ]]; do n="${BASH_REMATCH[1]},${BASH_REMATCH[2]}${n:${#BASH_REMATCH[0]}}"; done
  echo "$n"
}
echo "== $(commas "$tests") tests, $(commas "$scripts") scripts"
echo "build ${build_time} s, unit tests ${unit_time} s, scripts ${scripts_time} s, total $((SECONDS - started)) s"
# What failed is named again last, where a reader of only the run's tail finds it: each failed test with the
# first lines of its failure, each failed script with the last lines it printed.
if [ "$failed" -ne 0 ]; then
  echo "== what failed"
  awk '/^failed /{n=8} n>0{print; n--}' "$unit_log"
  [ "$unit_rc" -ne 0 ] && ! grep -q '^failed ' "$unit_log" && echo "the unit tests exited with $unit_rc: $(grep -E 'exit code|Exit code' "$unit_log" | head -n 3 | tr '\n' ' ')"
  for i in "${!list[@]}"; do
    read -r rc took <"$results/$i.rc"
    [ "$rc" -eq 0 ] && continue
    echo "FAILED: ${list[$i]} (exit $rc after ${took} s), its last lines:"
    tail -n 12 "$results/$i.log" | sed 's/^/  /'
  done
fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
