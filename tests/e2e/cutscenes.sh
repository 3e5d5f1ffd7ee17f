#!/usr/bin/env bash
# The endings' cutscenes under Xvfb: the scene tool plays ending C's record (the president's row
# being written behind the pen light, the counter and the row done, her drawing's page, the title
# card in the darkness) in the desktop and the phone layout, in Japanese and English; ending A reached
# again (only the way back to the title) on the desktop in Japanese and on the phone in English; and
# the staff roll with no drawings (desktop, English) and with three (phone, Japanese).
# Each shot is checked by a few pixels (the pen light, the darkness, the parchment, the soft edge of
# the credits, the closing card) and by the places the tool reports.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder CUTSCENES_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
xvfb() { timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" "$@"; }
share() { expect_share cutscenes "$out/$1" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
cream='r>0.85&&g>0.82&&b>0.75'

# run NAME SCENE "AT..." [ARGS...]: the scene's shots NAME-AT.png, its report in NAME.txt.
run() {
  local name=$1 scene=$2 ats=() at
  for at in $3; do ats+=(--at "$at"); done
  shift 3
  xvfb dotnet "$scenes" --cutscene "$scene" "${ats[@]}" --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "cutscenes: scene $scene ($name) failed"; fail=1; }
}
# rect NAME ELEMENT N: the element's rectangle as reported after the N-th shot.
rect() { awk -v e="$2" -v n="$3" '/^shot /{k++} k==n && $1=="rect" && $2==e {print $3, $4, $5, $6; exit}' "$out/$1.txt"; }

for v in pc-ja pc-en phone-ja phone-en; do
  lang=${v#*-}
  extra=(--lang "$lang")
  [[ $v == phone-* ]] && extra+=(--phone)
  run record-$v record-c "4.5 7 10 17.5" "${extra[@]}"
done
run again-pc-ja record-a-again "21" --lang ja
run again-phone-en record-a-again "21" --lang en --phone
run none-pc-en roll-none "10 24" --lang en
run three-phone-ja roll-three "2 14" --lang ja --phone

for v in pc-ja pc-en phone-ja phone-en; do
  s=record-$v
  read -r lx ly lw lh <<<"$(rect $s Pen_light 1)"
  read -r rx ry rw rh <<<"$(rect $s New_row 1)"
  # The contents' row after the last is written at x 130, 40 high at y 474 on the desktop and 64 at 634
  # on the phone; the light's radius is 0.55 of the row's height.
  [ "${v%%-*}" = pc ] && row="130 474 40" || row="130 634 64"
  [ -n "$lx" ] && [ -n "$rh" ] && [ "$lw" -eq $(((11 * rh + 5) / 10)) ] || { echo "cutscenes: $s has no pen light of the row's size"; fail=1; continue; }
  [ "$rx $ry $rh" = "$row" ] && [ "$rw" -gt 100 ] && [ "$rw" -lt 450 ] || { echo "cutscenes: $s row being written at $rx $ry $rw $rh"; fail=1; }
  check_pixels "cutscenes $s" "$out/$s-4.5.png" 12 "$((lx + lw / 2)) $((ly + lh / 2)) 244 210 144 the pen light's gold over the parchment" \
    "900 600 229 214 182 the parchment of the contents" "20 20 6 9 11 the stage's dark ground" || fail=1
  read -r rx ry rw rh <<<"$(rect $s New_row 2)"
  [ "$rw" = 530 ] || { echo "cutscenes: $s row written to $rw, want 530"; fail=1; }
  [ -z "$(rect $s Pen_light 2)" ] || { echo "cutscenes: $s pen light left behind"; fail=1; }
  share $s-7.png "the new row's name" 125 "$ry" 250 "$rh" '(r+g+b)/3<0.35' 0.02 0.5
  share $s-7.png "the counter" 100 30 100 80 "$cream" 0.03 0.6
  share $s-10.png "the drawing on the creature page" 950 330 150 150 '(r+g+b)/3<0.25' 0.9 1
  check_pixels "cutscenes $s title" "$out/$s-17.5.png" 3 "4 4 7 7 7 the darkness around the title card" || fail=1
  share $s-17.5.png "the title card's gilt portrait frame" 500 100 440 540 'r>0.6&&g>0.45&&b<0.4' 0.04 0.2
done

for s in again-pc-ja again-phone-en; do
  read -r bx by bw bh <<<"$(rect $s Button_タイトルに戻る 1)"
  if [[ $s == *phone* ]]; then want="540 402 360 96"; else want="540 415 360 70"; fi
  [ "$bx $by $bw $bh" = "$want" ] || { echo "cutscenes: $s way back at $bx $by $bw $bh, want $want"; fail=1; }
  share $s-21.png "the way back's pale face" "$((bx + 30))" "$((by + 10))" 40 "$((bh - 20))" 'r>0.85&&g>0.8' 0.5 1
  share $s-21.png "the bare room around it" 0 600 1440 200 '(r+g+b)/3>0.03' 0.5 1
done

for s in none-pc-en three-phone-ja; do
  read -r vx vy vw vh <<<"$(rect $s Credits_viewport 1)"
  if [[ $s == none-* ]]; then want="80 70 1280 730"; else want="550 70 830 730"; fi
  [ "$vx $vy $vw $vh" = "$want" ] || { echo "cutscenes: $s credits at $vx $vy $vw $vh, want $want"; fail=1; }
  at=10; [[ $s == three-* ]] && at=14
  share $s-$at.png "credits in the middle of the viewport ($s)" 950 300 400 300 "$cream" 0.0003 0.3
  share $s-$at.png "the soft top edge" 950 70 400 5 "$cream" 0 0
  share $s-$at.png "the soft bottom edge" 950 795 400 5 "$cream" 0 0
done
for s in three-phone-ja; do
  read -r px py pw ph <<<"$(rect $s Parchment 1)"
  [ "$px $py $pw $ph" = "36 150 484 600" ] || { echo "cutscenes: $s parchment at $px $py $pw $ph"; fail=1; }
  share $s-2.png "the parchment's paper" 60 180 60 60 'r>0.8&&g>0.75&&b>0.6' 0.9 1
  read -r ax ay aw ah <<<"$(rect $s Artwork 1)"
  [ "$aw" = 368 ] && [ "$ax" = 94 ] || { echo "cutscenes: $s drawing at $ax $ay $aw $ah"; fail=1; }
done
for s in none-pc-en; do
  read -r cx cy cw ch <<<"$(rect $s Closing_mark 2)"
  [ "$cx $cy $cw" = "80 370 1280" ] || { echo "cutscenes: $s closing card at $cx $cy $cw"; fail=1; }
  share $s-24.png "the thanks card's cream letters" "$cx" "$cy" "$cw" "$ch" "$cream" 0.005 0.5
  share $s-24.png "nothing of the credits left" 950 70 400 280 "$cream" 0 0.0005
done

[ "$fail" -eq 0 ] && echo "cutscenes: all checks passed"
exit "$fail"
