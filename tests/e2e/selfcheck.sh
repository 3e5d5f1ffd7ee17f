#!/usr/bin/env bash
# The self-check run of the real program in a 1440 × 900 window under Xvfb, from a first launch to
# the walk's current stop at the way into the match: through the whole tutorial, with
# -qa-skip-tutorial, and with -qa-random (exit 0, "STOPPED.txt" naming the stop, no "PASS.txt",
# every shot of the stretch, "gear-shots.txt"); into a folder holding an old "PASS.txt" whose first
# shot cannot be written ("FAILED.txt", no "PASS.txt", exit 1); and without -qa-output (not 0).
# The runs go side by side, each under an outer time limit; each run's wall time is printed.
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

# run NAME ARGS...: the program under an outer time limit, its log in $out/NAME.log and its exit
# code in $out/NAME.code.
run() {
  local name=$1 start code
  shift
  start=$(date +%s.%N)
  timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$game" -screen-width 1440 -screen-height 900 "$@" >"$out/$name.log" 2>&1
  code=$?
  echo "$code" >"$out/$name.code"
  printf 'selfcheck: %s took %.1f s (exit %d)\n' "$name" "$(echo "$(date +%s.%N) - $start" | bc)" "$code"
}

mkdir -p "$out/default" "$out/skip" "$out/random" "$out/unwritable"
mkdir -p "$out/unwritable/00-language.png"
echo "old run" >"$out/unwritable/PASS.txt"
run default -qa-output "$out/default" &
run skip -qa-output "$out/skip" -qa-skip-tutorial &
run random -qa-output "$out/random" -qa-skip-tutorial -qa-random &
run unwritable -qa-output "$out/unwritable" &
run no-output -qa-skip-tutorial &
wait

first=(00-language 00-welcome 00-name 00-choice)
tutorial=(00-tutorial-prompt 00-tutorial-colors 00-tutorial-tools 00-tutorial-drawing 00-tutorial-timeup 00-tutorial-art
  00-tutorial-shapes 00-tutorial-shapes-timeup 00-tutorial-guess 00-tutorial-guess-reveal 00-tutorial-scoring
  00-tutorial-closing 00-tutorial-title)
title=(01-title 01-settings 01-connect)

for name in default skip random; do
  dir="$out/$name"
  code=$(cat "$out/$name.code")
  [ "$code" = 0 ] || { echo "selfcheck $name: exit $code"; cat "$out/$name.log"; fail=1; }
  [ ! -e "$dir/FAILED.txt" ] || { echo "selfcheck $name: failed"; cat "$dir/FAILED.txt"; fail=1; continue; }
  [ ! -e "$dir/PASS.txt" ] || { echo "selfcheck $name: PASS.txt for a walk that stopped"; fail=1; }
  stop="the terms question"
  [ $name = random ] && stop="random matching"
  grep -q "$stop" "$dir/STOPPED.txt" 2>/dev/null || { echo "selfcheck $name: STOPPED.txt does not name $stop"; fail=1; }
  [ -s "$dir/gear-shots.txt" ] || { echo "selfcheck $name: no gear-shots.txt"; fail=1; }
  shots=("${first[@]}" "${title[@]}")
  [ $name = default ] && shots+=("${tutorial[@]}")
  [ $name = random ] || shots+=(01-terms)
  for s in "${shots[@]}"; do
    [ -s "$dir/$s.png" ] || { echo "selfcheck $name: no $s shot"; fail=1; }
  done
  [ $name = default ] || ! ls "$dir"/00-tutorial-*.png >/dev/null 2>&1 || { echo "selfcheck $name: tutorial shots without the tutorial"; fail=1; }
  [ $name = random ] && [ -e "$dir/01-terms.png" ] && { echo "selfcheck random: a terms shot on the random way"; fail=1; }

  # The language page: the cream language buttons on the dark room.
  check_pixels "selfcheck $name language" "$dir/00-language.png" 24 "190 490 240 233 219 the 日本語 button" || fail=1
  # The title after a first launch: the four prepared paintings in their frames, the menu's cream button.
  check_pixels "selfcheck $name title" "$dir/01-title.png" 24 \
    "228 233 56 124 113 the green creature of the first painting" \
    "1208 262 216 188 71 the yellow cloak of the second" \
    "181 508 237 202 248 the pale crystal of the third" \
    "1255 482 242 97 65 the red eye of the fourth" \
    "720 580 238 231 217 the みんなで絵を描く button" || fail=1
done

# The tutorial's spotlight on the palette: the colours lit, the paper beside them shaded. Its stop
# call: a dark band across the drawing with its red underline, the paper below it light again.
dir="$out/default"
if [ -s "$dir/00-tutorial-colors.png" ] && [ -s "$dir/00-tutorial-timeup.png" ]; then
  check_pixels "selfcheck spotlight" "$dir/00-tutorial-colors.png" 24 \
    "733 328 250 214 51 the lit yellow" \
    "360 460 62 66 67 the shaded paper" || fail=1
  check_pixels "selfcheck stop call" "$dir/00-tutorial-timeup.png" 24 \
    "150 400 35 46 47 the band over the paper" \
    "720 497 168 49 79 the call's underline" \
    "150 600 232 232 232 the paper under the band" || fail=1
fi

code=$(cat "$out/unwritable.code")
[ "$code" = 1 ] || { echo "selfcheck unwritable: exit $code, not 1"; fail=1; }
[ -f "$out/unwritable/FAILED.txt" ] || { echo "selfcheck unwritable: no FAILED.txt"; fail=1; }
[ ! -e "$out/unwritable/PASS.txt" ] || { echo "selfcheck unwritable: the old PASS.txt stayed"; fail=1; }

[ "$(cat "$out/no-output.code")" != 0 ] || { echo "selfcheck no-output: exit 0"; fail=1; }

[ "$fail" -eq 0 ] && echo "selfcheck: every run reached its end, shots checked ($out)"
exit $fail
