#!/usr/bin/env bash
# The answering and reveal pages under Xvfb, from the scene tool: answering with seven drawings and
# long cards, three links made, on the desktop and the phone layout in Japanese and English; a drawing
# enlarged; a blocked author's tile; the reveal with eight and with two columns, and with a blocked
# drawing. Each shot is checked by a few pixels where the tool reports its elements: the current
# frame, a link line, the stamp colour of the badges, the blocked paper and the enlarged view.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

shot_folder ANSWER_SHOT_DIR
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0

xvfb() { timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" "$@"; }
share() { expect_share answer-reveal "$out/$1.png" "$1: $2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
# shoot NAME SCENE AT [ARGS...]: the scene at AT seconds into $out/NAME.png, its report in $out/NAME.txt.
shoot() {
  local name=$1 scene=$2 at=$3
  shift 3
  xvfb dotnet "$scenes" --scene "$scene" --at "$at" --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "answer-reveal: scene $scene ($name) failed"; fail=1; return 0; }
  mv "$out/$name-$at.png" "$out/$name.png"
}
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }

cream='abs(r-0.96)<0.08&&abs(g-0.92)<0.08&&abs(b-0.86)<0.10'
stamp='abs(r-0.66)<0.08&&abs(g-0.19)<0.08&&abs(b-0.31)<0.08'
bright='(r+g+b)/3>0.6'

shoot answer-pc-ja answer-8 2.5 --lang ja &
shoot answer-pc-en answer-8 2.5 --lang en &
shoot answer-phone-ja answer-8 2.5 --lang ja --phone &
shoot answer-phone-en answer-8 2.5 --lang en --phone &
wait
shoot zoom-pc-ja answer-8 2.5 --lang ja --press "Button 作品 5@2.2" &
shoot blocked-phone-en answer-blocked 2.5 --lang en --phone &
shoot reveal8-pc-ja reveal-8 2.5 --lang ja &
shoot reveal8-phone-en reveal-8 2.5 --lang en --phone &
wait
shoot reveal2-pc-ja reveal-2 2.5 --lang ja &
shoot revealblocked-pc-en reveal-blocked 2.5 --lang en &
wait

for v in pc-ja pc-en phone-ja phone-en; do
  s=answer-$v
  read -r lx ly lw lh <<<"$(rect $s Links)"
  read -r ax ay aw ah <<<"$(rect $s Art_5)"
  read -r kx ky kw kh <<<"$(rect $s Answer_link)"
  [ -n "$lx" ] && [ -n "$ax" ] && [ -n "$kx" ] || { echo "answer-reveal: $s lacks its links layer, tile or line"; fail=1; continue; }
  # Art 5 is the current drawing on the desktop, seen at the strip's right: its cream frame's left edge.
  if [[ $v == pc-* ]]; then share $s "the current frame" $((ax + 5)) $((ay + 40)) 5 160 "$cream" 0.7 1; fi
  share $s "the link line under the first tile" "$kx" $((ky + 10)) "$kw" $((kh - 20)) '(r+g+b)/3>0.3' 0.5 1
  # The first card's paper under the link: bright, with dark writing on it.
  share $s "the first card" $((kx - 100)) $((ky + kh + 110)) 200 200 "$bright" 0.6 0.97
  share $s "the ground between the strips" $((kx + 60)) $((ky + 20)) 40 40 "$bright" 0 0.01
done

s=zoom-pc-ja
share $s "the enlarged drawing's paper" 360 90 120 60 'r>0.85&&g>0.85&&b>0.85' 0.95 1
share $s "the dimmed page beside the drawing" 0 300 300 500 '(r+g+b)/3<0.35' 0.9 1

s=blocked-phone-en
read -r bx by bw bh <<<"$(rect $s Art_3)"
[ -n "$bx" ] || { echo "answer-reveal: $s has no blocked tile"; fail=1; }
[ -n "$bx" ] && share $s "the blocked tile's plain paper" $((bx + 30)) $((by + 30)) $((bw - 60)) 40 '(r+g+b)/3>0.4' 0.9 1

for s in reveal8-pc-ja reveal2-pc-ja; do
  read -r cx cy cw ch <<<"$(rect $s Reveal_column_2)"
  [ -n "$cx" ] || { echo "answer-reveal: $s has no second column"; fail=1; continue; }
  # Column 2 is an opponent's drawing the player linked right: the "正解" badge in stamp colour.
  share $s "the correct badge" $((cx + 22)) $((cy + 262)) 50 26 "$stamp" 0.4 1
  share $s "the column's card" $((cx + 10)) $((cy + 300)) $((cw - 20)) 300 "$bright" 0.6 1
  share $s "the vote button's face" 900 830 400 30 "$bright" 0.6 1
done
read -r cx cy cw ch <<<"$(rect reveal2-pc-ja Reveal_column_1)"
[ -n "$cx" ] && [ "$cx" -gt 200 ] || { echo "answer-reveal: two columns are not centred ($cx)"; fail=1; }
s=reveal8-phone-en
read -r cx cy cw ch <<<"$(rect $s Reveal_column_1)"
[ "$cw" = 640 ] || { echo "answer-reveal: $s columns are $cw wide, want 640"; fail=1; }
s=revealblocked-pc-en
read -r cx cy cw ch <<<"$(rect $s Reveal_column_3)"
[ -n "$cx" ] && share $s "the blocked drawing's empty paper" $((cx + cw / 2 - 100)) $((cy + 20)) 200 60 'r>0.85&&g>0.85&&b>0.85' 0.95 1

[ "$fail" -eq 0 ] && echo "answer-reveal: answering, enlarged, blocked and reveal pages shot and checked ($out)"
exit "$fail"
