#!/usr/bin/env bash
# The kit gallery under Xvfb: every interface builder on one page in the desktop and the phone
# layout and in Japanese and English, a typing dialogue with readings, the phase call and inner
# voice, and a page turn under confetti, each shot at a fixed time (frames of 1/60 s). Checks
# sprite colours by pixels and text by the share of ink in the places the gallery reports.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
out=${KIT_SHOT_DIR:-$(mktemp -d)}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/KitGallery
fail=0

# shoot NAME SCENE AT [ARGS...]: writes $out/NAME.png and the gallery's report $out/NAME.txt.
shoot() {
  local name=$1 scene=$2 at=$3
  shift 3
  timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" \
    dotnet tools/KitGallery/bin/Release/net10.0/KitGallery.dll --scene "$scene" --at "$at" \
    --screenshot "$out/$name.png" "$@" >"$out/$name.txt"
  [ -s "$out/$name.png" ] || { echo "kit: no screenshot for $name"; exit 1; }
}
# rect NAME KEY: the "x y w h" the gallery reported for KEY in shot NAME (the first one).
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
# share SHOT WHAT X Y W H EXPR MIN MAX
share() { expect_share kit "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
bright='(r+g+b)/3>0.6'
dark='(r+g+b)/3<0.45'
faint='(r+g+b)/3<0.8'
other='abs(r-0.1)+abs(g-0.13)+abs(b-0.14)>0.12'

shoot kit-pc-ja kit 1
shoot kit-phone-ja kit 1 --phone
shoot kit-pc-en kit 1 --lang en
shoot dialogue-pc-ja dialogue 1.5
shoot dialogue-phone-en dialogue 1.5 --phone --lang en
shoot overlays-pc-ja overlays 0.6
shoot turn-early turn 0.3
shoot turn-late turn 0.9

for shot in kit-pc-ja kit-phone-ja kit-pc-en; do
  check_pixels "kit $shot" "$out/$shot.png" 12 \
    "1420 880 26 33 36 ground" \
    "72 442 237 230 216 solid face of the primary button" \
    "60 522 41 31 33 paper-ink face of the ink button" \
    "210 284 155 44 67 stamp-red badge" \
    "520 300 250 249 246 paper panel" \
    "1300 650 40 60 120 the drawing in the paper-edged artwork" \
    "1215 565 232 232 232 paper colour behind the drawing" \
    "990 560 255 255 255 brush frame of the framed artwork" || fail=1
  read -r x y w h <<<"$(rect $shot title)"
  share $shot "title text" "$x" "$y" "$w" "$h" "$bright" 0.04 0.5
  share $shot "right of the title" $((x + w + 20)) "$y" 10 "$h" "$bright" 0 0.001
  read -r x y w h <<<"$(rect $shot toast)"
  share $shot "toast text" $((x + 34)) $((y + 8)) $((w - 68)) $((h - 20)) "$dark" 0.03 0.5
  share $shot "plain button label" 150 345 100 34 "$bright" 0.04 0.5
  share $shot "code letters" 525 700 200 50 "$bright" 0.15 0.8
done

# The phone layout's menu button is 90 high, not 70; its toast text is larger.
read -r _ _ _ h <<<"$(rect kit-phone-ja menu)"
[ "$h" -ge 88 ] || { echo "kit: phone menu button is $h high"; fail=1; }
read -r _ _ _ h <<<"$(rect kit-pc-ja menu)"
[ "$h" -le 72 ] || { echo "kit: desktop menu button is $h high"; fail=1; }
read -r _ _ wp _ <<<"$(rect kit-phone-ja toast)"
read -r _ _ wd _ <<<"$(rect kit-pc-ja toast)"
[ "$wp" -gt "$wd" ] || { echo "kit: phone toast $wp not wider than desktop $wd"; fail=1; }
# English shows the translated title: the two shots differ there.
diff=$(compare -metric AE -crop 420x50+40+30 "$out/kit-pc-ja.png" "$out/kit-pc-en.png" null: 2>&1 || true)
[ "${diff%%.*}" -gt 500 ] || { echo "kit: the English title looks like the Japanese one ($diff)"; fail=1; }

# Typing dialogue at 1.5 s: the first sentence and a few more characters, both readings shown.
check_pixels "kit dialogue" "$out/dialogue-pc-ja.png" 12 \
  "700 800 250 249 246 message paper" \
  "140 548 161 46 69 speaker badge" \
  "1110 560 6 18 19 dark ground of the hide button" || fail=1
read -r x y _ _ <<<"$(rect dialogue-pc-ja text)"
share dialogue-pc-ja "typed text" "$x" "$y" 600 44 "$dark" 0.05 0.5
share dialogue-pc-ja "not yet typed" 820 "$y" 440 44 "$dark" 0 0.002
n=$(grep -c '^rect ruby ' "$out/dialogue-pc-ja.txt" || true)
[ "$n" -eq 2 ] || { echo "kit: $n reading labels, want 2"; fail=1; }
while read -r _ _ x y w h; do
  share dialogue-pc-ja "reading at $x" "$x" "$y" "$w" "$h" "$faint" 0.02 0.6
done < <(grep '^rect ruby ' "$out/dialogue-pc-ja.txt")
read -r x y _ _ <<<"$(rect dialogue-phone-en text)"
share dialogue-phone-en "typed text on the phone layout" "$x" "$y" 600 44 "$dark" 0.05 0.5
read -r _ _ w h <<<"$(rect dialogue-phone-en hide)"
[ "$w" -eq 160 ] && [ "$h" -eq 90 ] || { echo "kit: phone hide button is ${w}x$h"; fail=1; }

# Phase call and inner voice.
check_pixels "kit overlays" "$out/overlays-pc-ja.png" 10 \
  "100 450 10 22 23 the phase call's band" \
  "720 478 138 44 68 the stamp underline" \
  "100 100 26 33 36 ground above the band" || fail=1
share overlays-pc-ja "phase call title" 560 390 320 80 "$bright" 0.08 0.6
share overlays-pc-ja "inner voice sight line" 480 100 480 100 "$other" 0.05 0.6

# Page turn: at 0.3 s the first page is half folded; at 0.9 s it is gone and the second unfolds.
read -r _ _ w _ <<<"$(rect turn-early first)"
[ "$w" -ge 345 ] && [ "$w" -le 362 ] || { echo "kit: first page $w wide at 0.3 s, want 354"; fail=1; }
read -r _ _ w _ <<<"$(rect turn-late second)"
[ "$w" -ge 345 ] && [ "$w" -le 362 ] || { echo "kit: second page $w wide at 0.9 s, want 354"; fail=1; }
share turn-late "folded first page" 300 150 380 300 "$other" 0 0.01
share turn-late "unfolding second page" 740 150 320 300 "$bright" 0.9 1
share turn-late "confetti at the lower left" 0 500 700 400 "$other" 0.01 0.5

[ "$fail" -eq 0 ] && echo "kit: gallery checks passed ($out)"
exit "$fail"
