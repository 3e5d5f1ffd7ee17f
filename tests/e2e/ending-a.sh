#!/usr/bin/env bash
# The silver key and ending A under Xvfb, through the scene tool, on the desktop and the phone: the
# fresh key lifted off its sheet as metal with its motes; the rewind's key spinning away and the
# darkness; the full true-form reveal at a throb (red rims) and at the flash, and the brief one in its
# glitch; the refusal's rewrite at the eyes' cut-in and with "協力する" half and wholly retyped, in
# Japanese and English; ending A played by the chapter's own beats: the threat's red haze, the halo
# with its pillars, the cracks spreading, the true form half wiped away and the aftermath.
# Each shot is checked by a few pixels and by the places the tool reports.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder ENDING_A_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
# mean SHOT X Y W H EXPR: the fraction of the region's pixels where the ImageMagick expression holds;
# a region of more than 100,000 pixels is read at every other pixel.
mean() {
  local thin=()
  [ $(($4 * $5)) -gt 100000 ] && thin=(-sample 50%)
  convert "$out/$1" -crop "${4}x${5}+${2}+${3}" +repage "${thin[@]}" -fx "$6" -format "%[fx:mean]" info:
}
# share SHOT WHAT X Y W H EXPR MIN MAX: that fraction must lie in [MIN, MAX].
share() {
  local v
  v=$(mean "$1" "$3" "$4" "$5" "$6" "$7")
  awk -v v="$v" -v lo="$8" -v hi="$9" 'BEGIN { exit !(v >= lo && v <= hi) }' || { echo "ending-a: $1: $2: share $v not in [$8, $9]"; fail=1; }
}

# run LANE NAME SCENE "AT..." [ARGS...]: the scene's shots NAME-AT.png, its report in NAME.txt. The
# desktop and the phone each run in a lane of their own, with X displays counted from their own number.
run() {
  local lane=$1 name=$2 scene=$3 ats=() at
  for at in $4; do ats+=(--at "$at"); done
  shift 4
  timeout 100 xvfb-run -a -n $((${INKMIRE_XVFB_FROM:-99} + lane)) -s "-screen 0 1440x900x24" \
    dotnet "$scenes" --cutscene "$scene" "${ats[@]}" --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "ending-a: scene $scene ($name) failed"; touch "$out/$name.failed"; }
}
# rect NAME ELEMENT N: the element's rectangle as reported after the N-th shot.
rect() { awk -v e="$2" -v n="$3" '/^shot /{k++} k==n && $1=="rect" && $2==e {print $3, $4, $5, $6; exit}' "$out/$1.txt"; }

# ratio A B: A / B to three places (0 when B is 0).
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f", (b > 0 ? a / b : 0) }'; }
within() { awk -v v="$1" -v lo="$2" -v hi="$3" 'BEGIN { exit !(v >= lo && v <= hi) }'; }
bright='(r+g+b)/3>0.9'
# check V: the checks of the desktop (pc) or the phone shots.
check() {
  local v=$1 s dx dy dw dh mx my mw mh hx hy hw hh px py pw ph kx ky kw kh bx by bw bh want red l half a b cx cy cw ch purple top9 top12 low9 low12
  # The key at full lift: the metal copy up 16 and left 12 of the hidden drawing, 3 % larger, its
  # shadow down 10 and right 8; the metal is brighter than any of its paper; the motes are laid.
  s=lift-$v
  read -r dx dy dw dh <<<"$(rect $s Drawn 1)"
  read -r mx my mw mh <<<"$(rect $s Key_metal 1)"
  read -r hx hy hw hh <<<"$(rect $s Key_shadow 1)"
  read -r px py pw ph <<<"$(rect $s Key_sheet 1)"
  [ -n "$dx" ] && [ -n "$mx" ] && [ -n "$hx" ] || { echo "ending-a: $s has no drawing, metal or shadow"; fail=1; return; }
  [ "$mx $my" = "$((dx - 12)) $((dy - 16))" ] && [ "$hx $hy" = "$((dx + 8)) $((dy + 10))" ] \
    && [ $((mw * 100)) -ge $((dw * 102)) ] && [ $((mw * 100)) -le $((dw * 104)) ] \
    || { echo "ending-a: $s metal at $mx $my $mw, shadow at $hx $hy, drawing at $dx $dy $dw"; fail=1; }
  [ "$(rect $s Mote 1 | cut -d' ' -f3-4)" = "14 14" ] || { echo "ending-a: $s has no motes"; fail=1; }
  share $s-2.2.png "the silver key brighter than its paper" "$mx" "$my" "$mw" "$mh" "$bright" 0.06 0.6
  share $s-2.2.png "the sheet's paper below the key" "$((px + 20))" "$((py + 400))" 80 60 "$bright" 0 0
  share $s-2.2.png "the sheet's cream paper" "$((px + 20))" "$((py + 400))" 80 60 'r>0.75&&g>0.7&&b<0.85&&r>b+0.05' 0.9 1

  # The rewind: the lifted key turning in its square, then shrunk to a tenth under the darkness.
  s=rewind-$v
  read -r kx ky kw kh <<<"$(rect $s Rewinding_key 1)"
  [ -n "$kx" ] && [ "$kw" -gt 480 ] || { echo "ending-a: $s key square at 1.2 s $kx $ky $kw $kh, want turned past 480"; fail=1; }
  share $s-1.2.png "the turning silver key" 480 210 480 480 '(r+g+b)/3>0.5&&abs(r-b)<0.12' 0.02 0.5
  [ "$(rect $s Rewinding_key 3 | cut -d' ' -f3)" = 48 ] || { echo "ending-a: $s key not at a tenth: $(rect $s Rewinding_key 3)"; fail=1; }
  [ -n "$(rect $s Rewind_darkness 3)" ] || { echo "ending-a: $s without its darkness"; fail=1; }
  share $s-3.5.png "the closed darkness" 0 0 1440 900 '(r+g+b)/3>0.03' 0 0

  # The full reveal: the first throb's red rims around the dark figure, then the flash.
  s=reveal-$v
  share $s-1.7.png "the throb's red rims" 0 0 1440 900 'r>0.6&&g<0.25&&b<0.4' 0.004 0.06
  share $s-1.7.png "the dark around the figure" 0 0 200 900 '(r+g+b)/3>0.05' 0 0.01
  share $s-3.4.png "the flash" 0 0 1440 900 'r>0.9&&g>0.9&&b>0.85' 0.5 1
  share brief-$v-0.6.png "the brief reveal's glitch over the room" 0 0 1440 900 '(r+g+b)/3>0.05' 0.3 1

  # The rewrite: the eyes' band across the black cut-in, then the red retyping, half then whole.
  s=rewrite-$v-ja
  read -r bx by bw bh <<<"$(rect $s Band 1)"
  [ "$bx $by $bh" = "-8 330 240" ] && [ "$bw" = 1456 ] || { echo "ending-a: $s band at $bx $by $bw $bh"; fail=1; }
  share $s-4.5.png "the cut-in's black above the band" 0 0 1440 320 '(r+g+b)/3>0.02' 0 0
  share $s-4.5.png "her eyes in the band" 200 340 1040 220 '(r+g+b)/3>0.3' 0.3 1
  read -r bx by bw bh <<<"$(rect $s Button_協力しない 1)"
  [ "$v" = pc ] && want="470 406 500 84" || want="410 370 620 100"
  [ "$bx $by $bw $bh" = "$want" ] || { echo "ending-a: $s button at $bx $by $bw $bh, want $want"; fail=1; }
  red='r>0.7&&g<0.5&&b<0.5&&r>g+0.3'
  for l in ja en; do
    s=rewrite-$v-$l
    half=6.4; [ "$l" = en ] && half=6.75
    a=$(mean $s-$half.png $((bx + 20)) $((by + 12)) $((bw - 40)) $((bh - 24)) "$red")
    b=$(mean $s-8.png $((bx + 20)) $((by + 12)) $((bw - 40)) $((bh - 24)) "$red")
    within "$b" 0.006 0.1 || { echo "ending-a: $s retyped label's red share $b"; fail=1; }
    within "$(ratio "$a" "$b")" 0.3 0.85 || { echo "ending-a: $s half-typed label's red $a against $b whole"; fail=1; }
  done

  # Ending A: the threat's red haze under the narration, the halo's gold ring behind her line, the
  # cracks' light over her true form, the true form wiped from the top while its lower reach stays,
  # and the room back in the aftermath.
  s=seal-$v
  share $s-1.8.png "the threat's red haze" 470 250 500 400 'r>g+0.03&&r>b+0.02' 0.02 0.5
  share $s-7.5.png "the halo's gold ring" 270 150 70 300 'r>0.15&&r>b+0.04' 0.01 0.5
  share $s-7.5.png "the sign over her portrait" 540 130 360 360 'r>0.95&&g>0.9&&b>0.7' 0.1 0.8
  read -r cx cy cw ch <<<"$(rect $s Seal_cracks 3)"
  [ -n "$cx" ] || { echo "ending-a: $s has no cracks"; fail=1; return; }
  share $s-9.png "the cracks' light" "$cx" "$cy" "$cw" "$ch" 'r>0.95&&g>0.88&&b>0.65' 0.004 0.2
  purple='b>r+0.08&&r>0.2&&b>0.35'
  top9=$(mean $s-9.png "$cx" "$cy" "$cw" 100 "$purple"); top12=$(mean $s-11.6.png "$cx" "$cy" "$cw" 100 "$purple")
  low9=$(mean $s-9.png "$cx" $((cy + 300)) "$cw" 100 "$purple"); low12=$(mean $s-11.6.png "$cx" $((cy + 300)) "$cw" 100 "$purple")
  within "$(ratio "$top12" "$top9")" 0 0.3 && within "$(ratio "$low12" "$low9")" 0.6 1.6 \
    || { echo "ending-a: $s wipe half-way: top $top9 -> $top12, lower $low9 -> $low12"; fail=1; }
  [ -z "$(rect $s Seal_cracks 5)" ] || { echo "ending-a: $s cracks left after the break"; fail=1; }
  share $s-19.5.png "the room back in the aftermath" 0 0 300 600 '(r+g+b)/3>0.12' 0.2 1
}

# shoot LANE V PART: the key and the reveal (PART 1) or the rewrite and ending A (PART 2) of the
# desktop (V pc) or the phone (V phone); four lanes run side by side, each starting its X displays
# from a number of its own.
shoot() {
  local lane=$1 v=$2 extra=()
  [ "$v" = phone ] && extra+=(--phone)
  if [ "$3" = 1 ]; then
    run "$lane" lift-$v key-lift "2.2" "${extra[@]}"
    run "$lane" rewind-$v rewind "1.2 2 3.5" "${extra[@]}"
    run "$lane" reveal-$v true-reveal "1.7 3.4" "${extra[@]}"
    run "$lane" brief-$v true-reveal-brief "0.6" "${extra[@]}"
  else
    # The refusal is pressed at 3 s, once the question has been typed in either language; the cut-in
    # holds from 4 s, the retyping begins 3.2 s after the press, a character each 0.16 s.
    run "$lane" rewrite-$v-ja rewrite "4.5 6.4 8" --press "Button 協力しない@3" --lang ja "${extra[@]}"
    run "$lane" rewrite-$v-en rewrite "6.75 8" --press "Button 協力しない@3" --lang en "${extra[@]}"
    run "$lane" seal-$v ending-a "1.8 7.5 9 11.6 19.5" "${extra[@]}"
  fi
}
shoot 0 pc 1 & shoot 10 pc 2 & shoot 20 phone 1 & shoot 30 phone 2 &
wait
for f in "$out"/*.failed; do [ -e "$f" ] && fail=1; done
if [ "$fail" -eq 0 ]; then
  ( check pc; exit "$fail" ) & pc=$!
  ( check phone; exit "$fail" ) & phone=$!
  wait "$pc" || fail=1
  wait "$phone" || fail=1
fi

[ "$fail" -eq 0 ] && echo "ending-a: all checks passed"
exit "$fail"
