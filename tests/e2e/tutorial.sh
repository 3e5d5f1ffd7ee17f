#!/usr/bin/env bash
# The first-run tutorial under Xvfb through the scene tool: the name panel, a club line with its
# readings, the crayon lesson lit on the palette and on undo and clear, the shape lesson, the artwork
# page, the practice with a link made, its reveal after a mistake, the scoring talk and the title at
# the end, on the desktop and the phone, in Japanese and English, with one shot each in Chinese and
# Korean for their fonts.
# Checked by a few pixels: the spotlight's hole against the shaded paper, the artwork's paper, the
# "正解" badge.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder TUTORIAL_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0

share() { expect_share tutorial "$out/$1.png" "$1: $2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
# shoot NAME SCENE AT [ARGS...]: the scene at AT seconds into $out/NAME.png, its report in $out/NAME.txt.
shoot() {
  local name=$1 scene=$2 at=$3
  shift 3
  timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" --scene "$scene" --at "$at" --out "$out" --prefix "$name" "$@" \
    >"$out/$name.txt" || { echo "tutorial: scene $scene ($name) failed"; fail=1; return 0; }
  mv "$out/$name-$at.png" "$out/$name.png"
}

bright='(r+g+b)/3>0.6'
dark='(r+g+b)/3<0.3'
stamp='abs(r-0.66)<0.1&&abs(g-0.19)<0.1&&abs(b-0.31)<0.1'

shoot welcome-pc-ja tutorial-welcome 2 --lang ja &
shoot club-pc-ja tutorial-club 2 --lang ja &
shoot drawing-pc-ja tutorial-drawing 2 --lang ja &
shoot drawing-phone-en tutorial-drawing 2 --lang en --phone &
shoot undo-pc-en tutorial-undo 2 --lang en &
shoot shapes-phone-ja tutorial-shapes 2 --lang ja --phone &
wait
shoot art-pc-en tutorial-art 2 --lang en &
shoot answer-phone-en tutorial-answer 2 --lang en --phone &
shoot reveal-pc-ja tutorial-reveal 1.55 --lang ja &
shoot scoring-phone-ja tutorial-scoring 2 --lang ja --phone &
shoot club-pc-zh tutorial-club 2 --lang zh &
shoot welcome-phone-ko tutorial-welcome 2 --lang ko --phone &
shoot end-pc-en tutorial-end 2.5 --lang en &
wait

grep -q "^rect Button_みんなで絵を描く " "$out/end-pc-en.txt" || { echo "tutorial: end-pc-en does not end at the title"; fail=1; }

for s in welcome-pc-ja welcome-phone-ko; do
  read -r x y w h <<<"$(rect $s Names)"
  [ -n "$x" ] || { echo "tutorial: $s shows no name panel"; fail=1; continue; }
  share $s "the name panel's dark ground" $((x + 20)) $((y + h - 30)) 40 20 "$dark" 0.9 1
  read -r x y w h <<<"$(rect $s "Button_決定")"
  [ -n "$x" ] && share $s "the decide button's face" $((x + 20)) $((y + h / 2 - 4)) 40 8 "$bright" 0.8 1
done

# The spotlight: the palette is lit, the paper beside it lies under the shade.
for s in drawing-pc-ja drawing-phone-en; do
  read -r x y w h <<<"$(rect $s "Palette_card")"
  [ -n "$x" ] || { echo "tutorial: $s shows no palette"; fail=1; continue; }
  share $s "the lit palette card" $((x + 6)) $((y + h / 2)) $((w - 12)) 40 "$bright" 0.3 1
  share $s "the shaded paper" 80 $((y + h - 80)) 200 40 "$dark" 0.9 1
done
read -r x y w h <<<"$(rect undo-pc-en Glow)"
if [ -n "$x" ]; then share undo-pc-en "the glow around undo and clear" $((x + w / 2 - 20)) "$y" 40 12 "$bright" 0.1 1
else echo "tutorial: undo-pc-en shows no spotlight"; fail=1; fi

# The artwork page: the drawing's grey paper, lit on the right.
read -r x y w h <<<"$(rect art-pc-en Frame)"
if [ -n "$x" ]; then share art-pc-en "the artwork's paper" $((x + 20)) $((y + h - 40)) $((w - 40)) 20 'abs(r-0.91)<0.06&&abs(g-0.91)<0.06&&abs(b-0.91)<0.06' 0.8 1
else echo "tutorial: art-pc-en shows no artwork"; fail=1; fi

# The reveal: the first drawing was linked right and wears the badge, the second does not.
read -r x y w h <<<"$(rect reveal-pc-ja "Answer_practice-art-1")"
read -r x2 y2 w2 h2 <<<"$(rect reveal-pc-ja "Answer_practice-art-2")"
if [ -n "$x" ] && [ -n "$x2" ]; then
  share reveal-pc-ja "the 正解 badge" $((x + 20)) $((y + 18)) 60 30 "$stamp" 0.3 1
  share reveal-pc-ja "no badge on the wrong drawing" $((x2 + 20)) $((y2 + 18)) 60 30 "$stamp" 0 0.02
else echo "tutorial: reveal-pc-ja shows no answer panels"; fail=1; fi

for s in club-pc-ja scoring-phone-ja club-pc-zh answer-phone-en shapes-phone-ja; do
  [ -s "$out/$s.png" ] || { echo "tutorial: $s was not shot"; fail=1; }
done
[ $fail = 0 ] && echo "tutorial: ok"
exit $fail
