#!/usr/bin/env bash
# The dialogue presenter under Xvfb: the scene tool shoots a bottom talk with its portrait half
# typed, a side talk, narration, a spotlight hole with its glow, the backlog open with the player's
# own answer, and a front stage where the true form speaks with her shadow on the wall; in the
# desktop and the phone layout, in Japanese and English, with the game's own portraits. Each shot is
# checked by a few pixels (shade, paper, badge, glow, the shadow darker than the room) and by the
# places the tool reports.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
source tests/e2e/lib/side.sh
shot_folder DIALOGUE_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
xvfb() { timeout 120 xvfb-run -a -n "$(side_display)" -s "-screen 0 1440x900x24" "$@"; }
share() { expect_share dialogue "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
bright='(r+g+b)/3>0.6'
paper='r>0.93&&g>0.93&&b>0.9'
ink='(r+g+b)/3<0.4'
stamp='abs(r-0.66)<0.1&&abs(g-0.19)<0.1&&abs(b-0.31)<0.1'
cream='r>0.85&&g>0.82&&b>0.75'
orange='abs(r-0.95)<0.08&&abs(g-0.72)<0.08&&abs(b-0.38)<0.1'

# shoot NAME SCENE AT [ARGS...]: the scene at AT seconds into $out/NAME.png, its report in $out/NAME.txt;
# the shots are taken side by side.
shoot() { side shot "$@"; }
shot() {
  local name=$1 scene=$2 at=$3
  shift 3
  xvfb dotnet "$scenes" --scene "$scene" --at "$at" --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "dialogue: scene $scene ($name) failed"; return 1; }
  mv "$out/$name-$at.png" "$out/$name.png"
}
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }

for v in pc-ja pc-en phone-ja phone-en; do
  lang=${v#*-}
  extra=(--lang "$lang")
  [[ $v == phone-* ]] && extra+=(--phone)
  shoot bottom-$v talk-bottom 1.6 "${extra[@]}"
  shoot side-$v talk-side 4 "${extra[@]}"
  shoot narration-$v narration 4 "${extra[@]}"
  shoot spotlight-$v spotlight 1.5 "${extra[@]}"
  shoot backlog-$v backlog 1 "${extra[@]}"
  shoot true-$v true-form 2.5 "${extra[@]}"
  shoot human-$v front-stage 2.5 "${extra[@]}"
done
side_wait || fail=1

for v in pc-ja pc-en phone-ja phone-en; do
  s=bottom-$v
  read -r mx my mw mh <<<"$(rect $s Message)"
  read -r sx sy sw sh <<<"$(rect $s Speaker)"
  read -r bx by bw bh <<<"$(rect $s Badge)"
  read -r lx ly lw lh <<<"$(rect $s Button_ログ)"
  if [[ $v == pc-* ]]; then want="150 624 1140 250"; else want="110 600 1220 280"; fi
  [ "$mx $my $mw $mh" = "$want" ] || { echo "dialogue: $s window at $mx $my $mw $mh, want $want"; fail=1; }
  [ -n "$sx" ] && [ $((sx + sw / 2)) -ge 716 ] && [ $((sx + sw / 2)) -le 724 ] || { echo "dialogue: $s portrait off centre"; fail=1; }
  [ -n "$lx" ] && [ $((lx + lw)) -le $((mx + mw - 20)) ] && [ "$ly" -lt "$my" ] || { echo "dialogue: $s log button misplaced"; fail=1; }
  share $s "the window's paper" "$((mx + mw - 200))" "$((my + mh - 70))" 100 40 "$paper" 0.9 1
  share $s "half the line typed" "$((mx + 30))" "$((my + 20))" 400 60 "$ink" 0.02 0.5
  share $s "the untyped rest of the window" "$((mx + 30))" "$((my + mh - 90))" "$((mw - 120))" 30 "$ink" 0 0.001
  share $s "the badge's stamp red" "$((bx + 4))" "$((by + 4))" "$((bw - 8))" "$((bh - 8))" "$stamp" 0.4 1
  share $s "the portrait's face above the window" "$((sx + sw / 3))" "$((sy + 200))" "$((sw / 3))" 120 "r>0.8&&g>0.7" 0.2 1

  s=side-$v
  read -r mx my mw mh <<<"$(rect $s Message)"
  if [[ $v == pc-* ]]; then want="784 590 640 280"; else want="760 520 670 360"; fi
  [ "$mx $my $mw $mh" = "$want" ] || { echo "dialogue: $s window at $mx $my $mw $mh, want $want"; fail=1; }
  share $s "the side window's text" "$((mx + 30))" "$((my + 25))" "$((mw - 60))" "$((mh - 70))" "$ink" 0.01 0.4
  share $s "the paper right of the text" "$((mx + mw - 50))" "$((my + 20))" 20 60 "$paper" 0.8 1
  [ -z "$(rect $s Speaker)" ] || { echo "dialogue: $s shows a portrait right of the middle"; fail=1; }

  s=narration-$v
  check_pixels "dialogue $s" "$out/$s.png" 3 "30 30 3 11 12 the narration's shade" "1400 870 3 11 12 the shade's far corner" || fail=1
  share $s "the centred muted line" 200 400 1040 100 'g>0.55&&g>r' 0.005 0.3
  share $s "nothing above the band" 0 0 1440 300 "$bright" 0 0.001

  s=spotlight-$v
  read -r gx gy gw gh <<<"$(rect $s Glow)"
  read -r kx ky kw kh <<<"$(rect $s Button_綴じる)"
  [ "$gx $gy $gw $gh" = "$((kx - 22)) $((ky - 22)) $((kw + 44)) $((kh + 44))" ] || { echo "dialogue: $s glow at $gx $gy $gw $gh"; fail=1; }
  share $s "the glow's pulsing frame, lighter than the shade" "$((gx + 20))" "$gy" "$((gw - 40))" 8 '(r+g+b)/3>0.2&&r>=b' 0.2 0.9
  share $s "the button lit in the hole" "$((kx + 20))" "$((ky + 10))" 40 "$((kh - 20))" "$bright" 0.9 1
  check_pixels "dialogue $s" "$out/$s.png" 3 "30 30 4 11 13 the shade around the hole" || fail=1

  s=backlog-$v
  read -r dx dy dw dh <<<"$(rect $s Dialog)"
  if [[ $v == pc-* ]]; then want="1100 800"; else want="1300 860"; fi
  [ "$dw $dh" = "$want" ] || { echo "dialogue: $s dialog is ${dw}x$dh, want ${want/ /x}"; fail=1; }
  check_pixels "dialogue $s" "$out/$s.png" 4 "$((dx + 20)) $((dy + 20)) 8 21 23 the view's ground" || fail=1
  share $s "the player's own answer in orange" "$((dx + 60))" "$((dy + 40))" "$((dw - 160))" "$((dh - 200))" "$orange" 0.0002 0.1
  share $s "cream lines" "$((dx + 60))" "$((dy + 40))" "$((dw - 160))" "$((dh - 200))" "$cream" 0.0008 0.3
  share $s "the dark around the view" 0 0 "$((dx < 110 ? dx - 10 : 100))" 900 '(r+g+b)/3<0.05' 0.99 1

  s=true-$v
  read -r wx wy ww wh <<<"$(rect $s Wall_shadow)"
  read -r sx sy sw sh <<<"$(rect $s Speaker)"
  [ -n "$wx" ] && [ "$ww" -gt $((sw * 15 / 10)) ] || { echo "dialogue: $s has no wall shadow wider than the figure"; fail=1; }
  [ -z "$(rect human-$v Wall_shadow)" ] || { echo "dialogue: human-$v casts a wall shadow"; fail=1; }
  # Above the figure's head the lamp-lit wall is darker with the true form's shadow on it than without.
  with=$(convert "$out/$s.png" -crop 940x120+250+10 +repage -colorspace Gray -format "%[fx:mean]" info:)
  without=$(convert "$out/human-$v.png" -crop 940x120+250+10 +repage -colorspace Gray -format "%[fx:mean]" info:)
  awk -v a="$with" -v b="$without" 'BEGIN { exit !(a < b * 0.92) }' || { echo "dialogue: $s wall ($with) not darker than without the shadow ($without)"; fail=1; }
done

# English differs from Japanese, the phone's window is larger.
for kind in bottom narration backlog; do
  diff=$(compare -metric AE "$out/$kind-pc-ja.png" "$out/$kind-pc-en.png" null: 2>&1 || true)
  [ "${diff%%.*}" -gt 500 ] || { echo "dialogue: $kind in English looks like Japanese ($diff)"; fail=1; }
done

[ "$fail" -eq 0 ] && echo "dialogue: checks passed ($out)"
exit "$fail"
