#!/usr/bin/env bash
# The self-check run of the real program in a 1440 × 900 window under Xvfb, from a first launch
# through the five-round match against its simulated player and the gallery to the pass, in three
# configurations side by side: through the whole tutorial into a friend room, without the tutorial in
# a stamp-mode hard friend room (-qa-shapes -qa-hard), and without it into random matching. Each must
# exit 0 with "PASS.txt", no "FAILED.txt" and every shot of its walk (the per-round shots of rounds
# 1 to 5, the roll on the random run, an order on the hard and random runs); the summary's first two
# sentences are checked against the run, a few pixels of the shots are checked, and
# "gear-overlaps.txt" is printed. Beside them: a folder holding an old "PASS.txt" whose first shot
# cannot be written ("FAILED.txt", no "PASS.txt", exit 1), and a run without -qa-output (not 0).
# The runs go side by side once the tutorial's timed presses are done, each under an outer time
# limit; each run's wall time is printed.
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
  # The game's own exit code is kept apart from xvfb-run's, which ends 5 when its cleaning up of its
  # temp folder fails after the game has ended, as it may on a machine under heavy load.
  rm -f "$out/$name.code"
  INKMIRE_CODE_FILE="$out/$name.code" timeout 300 xvfb-run -a -s "-screen 0 1440x900x24" \
    bash -c 'dotnet "$@"; c=$?; echo "$c" >"$INKMIRE_CODE_FILE"; exit "$c"' run "$game" -screen-width 1440 -screen-height 900 "$@" >"$out/$name.log" 2>&1
  outer=$?
  [ -s "$out/$name.code" ] || echo "$outer" >"$out/$name.code"
  code=$(cat "$out/$name.code")
  [ "$outer" = "$code" ] || echo "selfcheck: $name: xvfb-run ended $outer after the game's $code: $(grep -m1 -i 'problem\|rm:' "$out/$name.log")"
  printf 'selfcheck: %s took %.1f s (exit %d)\n' "$name" "$(echo "$(date +%s.%N) - $start" | bc)" "$code"
}

mkdir -p "$out/default" "$out/shapes-hard" "$out/random" "$out/unwritable"
mkdir -p "$out/unwritable/00-language.png"
echo "old run" >"$out/unwritable/PASS.txt"
# The walk through the tutorial goes first and alone: its presses must each open their page within
# 150 ms of real time. Once it logs its timed presses (or ends), the other runs start side by side.
run default -qa-output "$out/default" &
for _ in $(seq 1 400); do
  grep -q "prompt to drawing\|INKMIRE_RUNTIME_QA_FAILED" "$out/default.log" 2>/dev/null && break
  [ -e "$out/default.code" ] && break
  sleep 0.1
done
run unwritable -qa-output "$out/unwritable" &
run no-output -qa-skip-tutorial &
run shapes-hard -qa-output "$out/shapes-hard" -qa-skip-tutorial -qa-shapes -qa-hard &
run random -qa-output "$out/random" -qa-skip-tutorial -qa-random &
wait

# The tutorial's presses are timed in real time: on a machine busy with other work a press can
# stall past its 150 ms for reasons of its own. Such a stall is run again once, alone, with the load
# printed; a second stall fails as any other check does.
if grep -q "stalled for" "$out/default/FAILED.txt" 2>/dev/null; then
  echo "selfcheck default: $(head -1 "$out/default/FAILED.txt" | sed 's/.*CheckFailed: //') at load$(uptime | sed 's/.*load average://'); walking it again alone"
  rm -rf "$out/default"
  mkdir -p "$out/default"
  run default -qa-output "$out/default"
fi

first=(00-language 00-welcome 00-name 00-choice)
tutorial=(00-tutorial-prompt 00-tutorial-colors 00-tutorial-tools 00-tutorial-drawing 00-tutorial-timeup 00-tutorial-art
  00-tutorial-shapes 00-tutorial-shapes-timeup 00-tutorial-guess 00-tutorial-guess-reveal 00-tutorial-scoring
  00-tutorial-closing 00-tutorial-title)
title=(01-title 01-settings 01-connect)
match=(02-lobby 05-answer-zoom 04-drawing-tear 06-madness-call-1 06-madness-call-2 06-madness-call-3 07-last-call 07-heal-talk
  07-heal-narration 07-winner-call 07-winner 07-results 07-book 07-points gear-volume 07-last-match)
after=(08-hub 08-atelier 08-unlocked 08-gallery-drawing 08-gallery 08-artwork 08-favorites 08-favorite-zoom-removed
  09-title-artworks 10-replay-story 10-replay-drawing)

for name in default shapes-hard random; do
  dir="$out/$name"
  code=$(cat "$out/$name.code")
  grep -h "INKMIRE_RUNTIME_QA [a-z]" "$out/$name.log" | sed "s/^INKMIRE_RUNTIME_QA /selfcheck $name: /"
  [ "$code" = 0 ] || { echo "selfcheck $name: exit $code"; tail -20 "$out/$name.log"; fail=1; }
  [ ! -e "$dir/FAILED.txt" ] && [ -e "$dir/PASS.txt" ] || { echo "selfcheck $name: did not pass"; cat "$dir/FAILED.txt" 2>/dev/null; fail=1; continue; }
  [ ! -e "$dir/STOPPED.txt" ] || { echo "selfcheck $name: STOPPED.txt beside the pass"; fail=1; }
  [ -s "$dir/gear-shots.txt" ] || { echo "selfcheck $name: no gear-shots.txt"; fail=1; }
  shots=("${first[@]}" "${title[@]}" "${match[@]}" "${after[@]}")
  [ $name = default ] && shots+=("${tutorial[@]}")
  [ $name = random ] && shots+=(03-roll-spinning 03-roll 07-random-lobby-again 07-random-left) || shots+=(01-terms)
  [ $name = shapes-hard ] && shots+=(02-lobby-hard)
  for r in 1 2 3 4 5; do shots+=("03-round-call-$r" "03-prompt-$r" "04-drawing-$r" "05-answer-$r" "06-reveal-$r"); done
  for s in "${shots[@]}"; do
    [ -s "$dir/$s.png" ] || { echo "selfcheck $name: no $s shot"; fail=1; }
  done
  [ $name = default ] || ! ls "$dir"/00-tutorial-*.png >/dev/null 2>&1 || { echo "selfcheck $name: tutorial shots without the tutorial"; fail=1; }
  [ $name = random ] && [ -e "$dir/01-terms.png" ] && { echo "selfcheck random: a terms shot on the random way"; fail=1; }
  if [ $name = default ]; then
    ! ls "$dir"/03-order-call-*.png >/dev/null 2>&1 || { echo "selfcheck default: an order in a normal room"; fail=1; }
  else
    ls "$dir"/03-order-call-*.png >/dev/null 2>&1 || { echo "selfcheck $name: no order shot in a hard room"; fail=1; }
  fi

  # The summary: the skipped waits first, then the style played.
  summary=$(cat "$dir/PASS.txt")
  [[ $summary == "Waits skipped with RoomHost.Skip and GameApp.SkipWait (-qa-timeout waits for real). "* ]] \
    || { echo "selfcheck $name: the summary's first sentence: ${summary:0:90}"; fail=1; }
  rest=${summary#*real). }
  case $name in
    default) style="Oil mode. " ;;
    shapes-hard) style="Shape mode (four shapes, undo, locking), 60 seconds. " ;;
    random) [[ $rest == "Oil mode. "* ]] && style="Oil mode. " || style="Shape mode (four shapes, undo, locking), 60 seconds. " ;;
  esac
  [[ $rest == "$style"* ]] || { echo "selfcheck $name: the summary's second sentence: ${rest:0:60}"; fail=1; }
  echo "selfcheck $name: ${summary:0:160}…"
  if [ -s "$dir/gear-overlaps.txt" ]; then
    echo "selfcheck $name: gear-overlaps.txt:"
    cat "$dir/gear-overlaps.txt"
  else
    echo "selfcheck $name: gear-overlaps.txt: nothing overlaps the gear"
  fi

  # The language page: the cream language buttons on the dark room.
  check_pixels "selfcheck $name language" "$dir/00-language.png" 24 "190 490 240 233 219 the 日本語 button" || fail=1
  # The tutorial question over the dimmed greeting, with no refusal left from the blocked name.
  check_pixels "selfcheck $name choice" "$dir/00-choice.png" 24 \
    "700 812 55 55 54 the dimmed message paper where a refusal toast would stand" \
    "860 540 238 231 217 the 聞く button" || fail=1
  # The title after a first launch: the four prepared paintings in their frames, the menu's cream button.
  check_pixels "selfcheck $name title" "$dir/01-title.png" 24 \
    "228 233 56 124 113 the green creature of the first painting" \
    "1208 262 216 188 71 the yellow cloak of the second" \
    "181 508 237 202 248 the pale crystal of the third" \
    "1255 482 242 97 65 the red eye of the fourth" \
    "720 580 238 231 217 the みんなで絵を描く button" || fail=1
  # The first round's drawing on the paper, the adoption stamps on both drawings of the reveal,
  # and the book's parchment around the adopted drawing.
  expect_share "selfcheck $name drawing" "$dir/04-drawing-1.png" "marks on the paper" 60 160 600 600 \
    "abs(r-0.91)>0.1||abs(g-0.91)>0.1||abs(b-0.91)>0.1" 0.08 0.95 || fail=1
  for x in 565 895; do
    expect_share "selfcheck $name reveal" "$dir/06-reveal-1.png" "the adoption stamp at x $x" $x 145 100 100 \
      "r>0.5&&g<0.35&&b<0.45" 0.05 0.4 || fail=1
  done
  check_pixels "selfcheck $name book" "$dir/07-book.png" 24 \
    "600 650 235 220 190 the parchment under the drawing" \
    "300 200 231 216 184 the parchment above it" || fail=1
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

[ "$fail" -eq 0 ] && echo "selfcheck: every run passed, shots checked ($out)"
exit $fail
