#!/usr/bin/env bash
# The drawing screen under Xvfb, shot by the scene tool: a match drawing on the desktop and the phone
# in Japanese and English; the orders mono, colorful (six colours used), ink nearly spent and the star
# stamp; a mad view at level 3 inside a tear burst; the phone's description overlay; the prompt sheet
# with a short and a long text; the gallery's completion page and its blank-drawing line. Each shot is
# checked by a few pixels (swatch colours, the gauge, the paper's tint, the grain at the corner) and
# by the places the tool reports.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
shot_folder DRAWING_SHOT_DIR

e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0

# Every shot runs in one X server, eight at a time; each NAME SCENE AT [ARGS...] line writes
# $out/NAME.png and the scene's report $out/NAME.txt.
shots=(
  "match-pc-ja drawing 2 --lang ja"
  "match-pc-en drawing 2 --lang en"
  "match-phone-ja drawing 2 --lang ja --phone"
  "match-phone-en drawing 2 --lang en --phone"
  "mono drawing-mono 2"
  "colorful drawing-colorful 2 --lang en"
  "ink drawing-ink 2"
  "star drawing-star 2 --lang en"
  "shapes-phone drawing-shapes 2 --phone"
  "mad drawing-mad 2"
  "overlay-phone drawing-description 2 --phone --lang en"
  "long drawing-long 2 --lang en"
  "prompt-short prompt-short 1"
  "prompt-long prompt-long 1 --lang en"
  "complete practice-complete 1 --lang en"
  "blank practice-blank 4 --lang ja"
)
runner=$out/shoot.sh
{
  echo 'set -u'
  echo 'shoot() { local name=$1 scene=$2 at=$3; shift 3'
  echo "  dotnet $scenes --scene \"\$scene\" --at \"\$at\" --out $out --prefix \"\$name\" \"\$@\" >$out/\$name.txt 2>&1 && mv $out/\$name-\$at.png $out/\$name.png; }"
  for i in "${!shots[@]}"; do
    echo "shoot ${shots[$i]} &"
    [ $(((i + 1) % 8)) -eq 0 ] && echo wait
  done
  echo wait
} >"$runner"
timeout 300 xvfb-run -a -s "-screen 0 1440x900x24" bash "$runner"
for s in "${shots[@]}"; do
  name=${s%% *}
  [ -s "$out/$name.png" ] || { echo "drawing: no shot $name"; cat "$out/$name.txt"; fail=1; }
done

rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
has() { grep -q "^rect $2 " "$out/$1.txt" || { echo "drawing: $1 shows no $2"; fail=1; }; }
hasnt() { ! grep -q "^rect $2 " "$out/$1.txt" || { echo "drawing: $1 shows $2"; fail=1; }; }
pixels() { check_pixels "drawing $1" "$out/$1.png" "$2" "${@:3}" || fail=1; }
share() { expect_share "drawing $1" "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }

paper='232 232 232'
for v in pc-ja pc-en; do
  s=match-$v
  # Swatches by the full palette's formula: white, yellow, red (column 0), black, blue (column 1).
  pixels $s 24 "733 192 255 255 255 white swatch" "733 328 250 214 51 yellow swatch" "733 464 217 41 41 red swatch" \
    "804 192 13 13 15 black swatch" "804 600 38 71 184 blue swatch" "600 700 $paper bare paper"
  [ "$(rect $s Paint_surface)" = "52 150 628 628" ] || { echo "drawing: $s paint surface at $(rect $s Paint_surface)"; fail=1; }
  [ "$(rect $s Button_戻す)" = "1166 714 104 64" ] || { echo "drawing: $s undo at $(rect $s Button_戻す)"; fail=1; }
  has $s Description_panel; has $s Button_中; hasnt $s Glitch; hasnt $s Order; hasnt $s Button_描き終える
done
for v in phone-ja phone-en; do
  s=match-$v
  # Three columns of six: white, skin (row 2), black (row 3), teal (last).
  pixels $s 24 "824 212 255 255 255 white swatch" "1012 450 245 204 168 skin swatch" "824 569 13 13 15 black swatch" \
    "1012 807 26 120 120 teal swatch" "700 820 $paper bare paper"
  [ "$(rect $s Paint_surface)" = "30 150 720 720" ] || { echo "drawing: $s paint surface at $(rect $s Paint_surface)"; fail=1; }
  has $s Button_お題; hasnt $s Description_panel
done

pixels mono 24 "769 362 255 255 255 white" "769 430 168 168 168 grey" "769 498 82 82 87 dark grey" "769 566 13 13 15 black"
hasnt mono Button_色3; has mono Order
# The six slots fill with the colours used, in order (red, yellow, green, blue, purple, orange), and the check shows.
pixels colorful 24 "705 116 217 41 41 slot 1 red" "734 116 250 214 51 slot 2 yellow" "763 116 97 179 66 slot 3 green" \
  "792 116 38 71 184 slot 4 blue" "850 116 242 133 38 slot 6 orange"
has colorful Enough
# The ink gauge under the paper, nearly spent: icon and the fill's left end in the stamp colour, the track dim.
pixels ink 30 "102 811 168 49 79 the ink fill in alarm"
share ink "the drop icon in alarm" 52 794 34 34 'abs(r-0.66)<0.12&&abs(g-0.19)<0.1&&abs(b-0.31)<0.1' 0.15 1
[ "$(rect ink Ink_track)" = "98 801 480 20" ] || { echo "drawing: ink track at $(rect ink Ink_track)"; fail=1; }
has star Button_星; hasnt star Button_四角; hasnt star Button_中
read -r _ _ sw sh <<<"$(rect shapes-phone Button_四角)"
[ "$sw $sh" = "100 100" ] || { echo "drawing: the phone's stamp button is ${sw}x$sh"; fail=1; }
has shapes-phone Button_星

# Level 3: grain darkens the corners, a tear line crosses the screen.
has mad Glitch; has mad Tear_line
read -r tx ty tw th <<<"$(rect mad Tear_line)"
[ "${tw:-0}" -ge 1400 ] || { echo "drawing: the tear line is ${tw:-no} wide"; fail=1; }
share mad "the grain at the corner" 0 0 40 40 '(r+g+b)/3>0.08' 0.05 1
share match-pc-ja "the corner without grain" 0 0 40 40 '(r+g+b)/3>0.08' 0 0.5

pixels overlay-phone 12 "40 880 3 8 10 the shade" "1200 700 250 249 246 the enlarged panel"
has overlay-phone Button_閉じる
has long Fade; hasnt prompt-short Fade; has prompt-long Fade
pixels complete 20 "395 480 44 35 39 the drawing's ink" "110 200 $paper the drawing's paper"
has complete Button_完成; has complete Button_修正する
has blank Message
share blank "the dimmed paper" 100 400 400 300 '(r+g+b)/3<0.35' 0.9 1

[ "$fail" -eq 0 ] && echo "drawing: all screens passed"
exit "$fail"
