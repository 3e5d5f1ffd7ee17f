#!/usr/bin/env bash
# Ending D under Xvfb, through the scene tool's "ending-d" (the invocation, the push-back held with
# Space from a scripted time, the calm sea, the portrait, the record) on the desktop in Japanese, and
# "ending-d-hold" (from the push-back on) on the desktop in English and on the phone in both, for the
# line bar and the portrait sheet; and the storm with the shipped pictures ("enddstorm").
# Shots: the closed book with its embossed mark, a slow turn, the riffle darkening, the storm intro,
# the front at half and full charge with both streams, the burst, the calm sea under the fading flash,
# the portrait sheet and the darkness the record opens on. Each is checked by a few pixels and by the places the
# tool reports. Shots go to $ENDING_D_SHOT_DIR when it is set.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder ENDING_D_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
xvfb() { timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" "$@"; }
share() { expect_share ending-d "$out/$1" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
# fraction SHOT X Y W H EXPR: the share of the region's pixels where EXPR holds.
fraction() { convert "$out/$1" -crop "${4}x${5}+${2}+${3}" +repage -fx "$6" -format "%[fx:mean]" info:; }
# warmth SHOT X Y W H: the region's mean red less its mean blue.
warmth() { convert "$out/$1" -crop "${4}x${5}+${2}+${3}" +repage -format "%[fx:mean.r-mean.b]" info:; }
# more A B WHAT: A must exceed B.
more() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a > b) }' || { echo "ending-d: $3 ($1 not above $2)"; fail=1; }; }
cream='r>0.85&&g>0.82&&b>0.75'
rose='r>0.75&&r>b+0.04&&r>g+0.08'
sky='b>0.75&&b>r+0.06'
white='r>0.94&&g>0.9&&b>0.82'

# run NAME SCENE "AT..." [ARGS...]: the scene's shots NAME-AT.png, its report in NAME.txt.
run() {
  local name=$1 scene=$2 ats=() at
  for at in $3; do ats+=(--at "$at"); done
  shift 3
  xvfb dotnet "$scenes" --cutscene "$scene" "${ats[@]}" --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "ending-d: scene $scene ($name) failed"; fail=1; }
}
# rect NAME ELEMENT N: the element's rectangle as reported after the N-th shot.
rect() { awk -v e="$2" -v n="$3" '/^shot /{k++} k==n && $1=="rect" && $2==e {print $3, $4, $5, $6; exit}' "$out/$1.txt"; }

# The whole ending on the desktop in Japanese; the others side by side with it.
run pc-ja ending-d "1.5 2.8 3.6 9 12.5 15.5 19 21.9 24 25.4 28 35" --lang ja &
run pc-en ending-d-hold "6.2" --lang en &
run phone-ja ending-d-hold "6.2 18.5" --lang ja --phone &
run phone-en ending-d-hold "6.2" --lang en --phone &
run enddstorm ending-d-hold "2.5 4.5" --lang ja &
wait

s=pc-ja
# The closed book: the cover over the right half, the player's mark embossed in it.
[ "$(rect $s Cover 1)" = "710 70 650 760" ] || { echo "ending-d: cover at $(rect $s Cover 1)"; fail=1; }
[ "$(rect $s Mark 1)" = "897 286 347 318" ] || { echo "ending-d: mark at $(rect $s Mark 1)"; fail=1; }
share $s-1.5.png "the cover's leather" 740 120 120 120 'r>0.2&&r>b+0.08&&(r+g+b)/3<0.45' 0.35 1
share $s-1.5.png "the embossed mark's pale metal" 960 350 220 200 'r>0.6&&g>0.55&&b>0.45' 0.4 1
share $s-1.5.png "the bare left page under the closed book" 100 200 500 500 '(r+g+b)/3<0.06' 0.9 1
# Opened, the left page is the spread's own paper; in a slow turn the next drawing shows under the fold.
check_pixels "ending-d $s open" "$out/$s-2.8.png" 14 "300 700 232 216 185 the left page's paper" \
  "1300 700 229 214 183 the right page's paper" "20 20 3 6 10 the dark stage" || fail=1
share $s-3.6.png "the next work's ink under the turning page" 950 300 150 150 '(r+g+b)/3<0.22' 0.9 1
share $s-3.6.png "the fold shading the page" 664 100 40 600 '(r+g+b)/3<0.6' 0.5 1
# Riffling, the veil has begun to darken the page.
share $s-9.png "the page half veiled" 300 650 200 100 'r>0.2&&r<0.6' 0.95 1
# The storm: the picture fills the screen; the line bar is not up yet (it may be made, hidden, ahead
# of the call: nothing of it shows, not even its badge's stamp red).
share $s-12.5.png "the storm over the whole screen" 0 0 1440 900 '(r+g+b)/3>0.06' 0.8 1
share $s-12.5.png "the storm's sea green" 0 400 1440 500 'g>r' 0.7 1
share $s-12.5.png "the line's badge before the book" 100 700 100 40 'abs(r-0.66)<0.08&&abs(g-0.19)<0.08&&abs(b-0.31)<0.08' 0 0.01
# The call to hold: the president's badge in stamp red, the line in cream, the cue on the book inside its frame.
check_pixels "ending-d $s badge" "$out/$s-15.5.png" 26 "126 722 168 49 79 the badge's stamp red" || fail=1
share $s-15.5.png "the line's cream letters" 120 760 700 50 "$cream" 0.04 0.5
share $s-15.5.png "the hold cue's cream letters, inside the cover's frame" 578 622 234 44 "$cream" 0.015 0.6
share $s-15.5.png "no motes before the hold" 100 300 300 250 "$rose" 0 0.001
# Half charge: the front's radius 280 + 620 × 0.5, both streams lit from the mark out.
read -r fx fy fw fh <<<"$(rect $s Light_front 7)"
[ -n "$fw" ] && [ "$fw" -gt 1190 ] && [ "$fw" -lt 1270 ] || { echo "ending-d: front at half charge $fw wide"; fail=1; }
share $s-19.png "the rose stream on the left" 130 370 200 160 "$rose" 0.003 0.6
share $s-19.png "the sky stream on the right" 1180 370 160 160 "$sky" 0.01 0.6
# The front's gold warms the storm inside the ring as the charge grows (red over blue there).
front_none=$(warmth $s-12.5.png 250 250 100 100)
front_half=$(warmth $s-19.png 250 250 100 100)
front_full=$(warmth $s-21.9.png 250 250 100 100)
# Full charge: both streams around the ring, whitest where they meet above the book.
read -r fx fy fw fh <<<"$(rect $s Light_front 8)"
[ -n "$fw" ] && [ "$fw" -gt 1780 ] || { echo "ending-d: front at full charge $fw wide"; fail=1; }
share $s-21.9.png "the rose stream up the left" 140 150 120 200 "$rose" 0.005 0.6
share $s-21.9.png "the sky stream up the right" 1180 150 120 200 "$sky" 0.005 0.6
meet=$(fraction $s-21.9.png 480 20 480 90 "$white")
start=$(fraction $s-21.9.png 130 380 200 140 "$white")
more "$meet" "$start" "the motes are no whiter near the meeting point than at the ring's start"
more "$front_half" "$front_none" "no gold of the front at half charge"
more "$front_full" "$front_half" "the front's gold no stronger at full charge"
# The burst whitens everything; then the calm sea shows through the fading flash.
share $s-24.png "the burst's white" 0 0 1440 900 'r>0.97&&g>0.93&&b>0.85' 0.97 1
[ -n "$(rect $s Calm_sea 10)" ] && [ -n "$(rect $s Push_back_light 10)" ] || { echo "ending-d: no calm sea under the flash"; fail=1; }
share $s-25.4.png "the flash faded part way" 0 0 1440 900 'r>0.97&&g>0.93&&b>0.85' 0 0.05
share $s-25.4.png "the calm sea lightened by the flash" 600 500 600 300 '(r+g+b)/3>0.5' 0.8 1
# The portrait sheet above the talk, and the record's first page.
for v in pc-ja:11 phone-ja:2; do
  n=${v%%:*}; k=${v##*:}
  [[ $n == phone-* ]] && want="166 42 420 520" || want="166 54 420 520"
  read -r px py pw ph <<<"$(rect $n Portrait_sheet "$k")"
  [ "$px $py $pw $ph" = "$want" ] || { echo "ending-d: $n portrait sheet at $px $py $pw $ph, want $want"; fail=1; continue; }
  at=18.5; [ "$n" = pc-ja ] && at=28
  share $n-$at.png "the sheet's parchment ($n)" $((px + 20)) $((py + 30)) 60 60 'r>0.8&&g>0.72&&b>0.55' 0.9 1
  share $n-$at.png "the portrait's ink ($n)" $((px + 170)) $((py + 150)) 80 80 'r>0.5&&g<0.3' 0.9 1
  share $n-$at.png "the dark stage beside it ($n)" 900 300 400 300 '(r+g+b)/3<0.12' 0.95 1
done
[ -z "$(rect $s Portrait_sheet 12)" ] || { echo "ending-d: the portrait stayed into the record"; fail=1; }
share $s-35.png "the record's darkness" 0 0 1440 300 '(r+g+b)/3<0.06' 0.95 1
# The line bar in every layout and language, before Space goes down.
for n in pc-en phone-ja phone-en; do
  [[ $n == phone-* ]] && { by=684; ty=730; sh="-1000 650 3440 250"; } || { by=722; ty=760; sh="-1000 690 3440 210"; }
  [ "$(rect $n Line_shade 1)" = "$sh" ] || { echo "ending-d: $n line shade at $(rect $n Line_shade 1)"; fail=1; }
  check_pixels "ending-d $n badge" "$out/$n-6.2.png" 26 "126 $by 168 49 79 the badge's stamp red" || fail=1
  share $n-6.2.png "the line's cream letters ($n)" 120 "$ty" 700 50 "$cream" 0.04 0.5
  share $n-6.2.png "the hold cue inside the cover's frame ($n)" 578 622 234 44 "$cream" 0.01 0.6
  share $n-6.2.png "nothing past the line's right end ($n)" 1330 "$ty" 100 50 "$cream" 0 0.001
done
# The storm with the shipped pictures: the storm fading in from black, then whole, the depth glow red.
share enddstorm-2.5.png "the storm over the whole screen" 0 0 1440 900 '(r+g+b)/3>0.06' 0.8 1
share enddstorm-4.5.png "the storm's sea green" 0 400 1440 500 'g>r' 0.6 1
share enddstorm-4.5.png "the sky above the sea" 0 0 1440 350 '(r+g+b)/3>0.08' 0.8 1
share enddstorm-4.5.png "the red glow in the depths" 560 620 320 100 'r>g+0.03' 0.05 1

[ "$fail" -eq 0 ] && echo "ending-d: all checks passed"
exit "$fail"
