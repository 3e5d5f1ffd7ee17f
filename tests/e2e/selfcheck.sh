#!/usr/bin/env bash
# The self-check run of the real program in a 1440 × 900 window under Xvfb, from a first launch to
# the walk's current stop: by default and with -qa-skip-tutorial (exit 0, "STOPPED.txt", no
# "PASS.txt", the language shot); into a folder holding an old "PASS.txt" whose first shot cannot be
# written ("FAILED.txt", no "PASS.txt", exit 1); and without -qa-output (exit 1). Each run's wall
# time is printed.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/shots.sh
source tests/e2e/lib/pixels.sh
shot_folder SELFCHECK_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build src/Inkmire || exit 1
game=src/Inkmire/bin/Release/net10.0/Inkmire.dll
fail=0

# run NAME ARGS...: the program under an outer time limit; its exit code in $code, its log in $out/NAME.log.
run() {
  local name=$1 start
  shift
  start=$(date +%s.%N)
  timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$game" -screen-width 1440 -screen-height 900 "$@" >"$out/$name.log" 2>&1
  code=$?
  printf 'selfcheck: %s took %.1f s (exit %d)\n' "$name" "$(echo "$(date +%s.%N) - $start" | bc)" "$code"
}

for name in default skip; do
  dir="$out/$name"
  mkdir -p "$dir"
  extra=()
  [ $name = skip ] && extra=(-qa-skip-tutorial)
  run $name -qa-output "$dir" "${extra[@]}"
  [ "$code" = 0 ] || { echo "selfcheck $name: exit $code"; cat "$out/$name.log"; fail=1; }
  [ -f "$dir/STOPPED.txt" ] || { echo "selfcheck $name: no STOPPED.txt"; fail=1; }
  [ ! -e "$dir/PASS.txt" ] || { echo "selfcheck $name: PASS.txt for a walk that stopped"; fail=1; }
  [ ! -e "$dir/FAILED.txt" ] || { echo "selfcheck $name: failed"; cat "$dir/FAILED.txt"; fail=1; }
  [ -s "$dir/00-language.png" ] || { echo "selfcheck $name: no 00-language shot"; fail=1; continue; }
  # The language page was drawn: the cream language buttons stand on the dark room.
  check_pixels "selfcheck $name" "$dir/00-language.png" 24 "190 490 240 233 219 the 日本語 button" || fail=1
done

dir="$out/unwritable"
mkdir -p "$dir/00-language.png"
echo "old run" >"$dir/PASS.txt"
run unwritable -qa-output "$dir"
[ "$code" = 1 ] || { echo "selfcheck unwritable: exit $code, not 1"; fail=1; }
[ -f "$dir/FAILED.txt" ] || { echo "selfcheck unwritable: no FAILED.txt"; fail=1; }
[ ! -e "$dir/PASS.txt" ] || { echo "selfcheck unwritable: the old PASS.txt stayed"; fail=1; }

run no-output -qa-skip-tutorial
[ "$code" != 0 ] || { echo "selfcheck no-output: exit 0"; fail=1; }

exit $fail
