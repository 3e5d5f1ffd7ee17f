#!/usr/bin/env bash
# Endings B and C under Xvfb: the scene tool plays ending B's unmarked book, the carved mark and her
# next line, the ritual narration turning a page every 2.5 s (the sea rising on its last), and ending C
# from the domination to the revert, on the desktop in Japanese and on the phone in English (the ritual
# the other way round).
# Each run is checked by the places the tool reports and by a few pixel shares: the printed mark
# fading, the sweep lighting one side of the cover, the ring glyphs red, the veins at the screen's
# edges (the top branches at the top) only once they have grown, the haze dark red at the corners and
# clear in the middle, the shards' red, her shadow darkening the room on its way into the portrait,
# the wipe half-way with her human face above her true form's robe, and her human face after it.
source "$(dirname "$0")/lib/build.sh"
cd "$(dirname "$0")/../.."
e2e_build tools/Scenes || exit 1
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder ENDINGS_BC_SHOT_DIR
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
xvfb() { timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" "$@"; }
share() { expect_share endings-bc "$out/$1" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }

# run NAME SCENE "AT..." [ARGS...]: the scene's shots NAME-AT.png, its report in NAME.txt.
run() {
  local name=$1 scene=$2 ats=() at
  for at in $3; do ats+=(--at "$at"); done
  shift 3
  xvfb dotnet "$scenes" --cutscene "$scene" "${ats[@]}" --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "endings-bc: scene $scene ($name) failed"; fail=1; }
}
# rect NAME ELEMENT N: the element's rectangle as reported after the N-th shot.
rect() { awk -v e="$2" -v n="$3" '/^shot /{k++} k==n && $1=="rect" && $2==e {print $3, $4, $5, $6; exit}' "$out/$1.txt"; }

run mark-pc-ja ending-b-mark "0.7 1.4 2.5 7.05 7.75 9.6" --lang ja
run mark-phone-en ending-b-mark "0.7 1.4 2.5 7.05 7.75 9.6" --lang en --phone
# 5.6 s: the sea half risen under its shade around her figure on the last page (the window paints it
# in one pass with its shade and the ground, see ShadedBackdrop).
run ritual-pc-en ritual "2 4.5 5.6 6.5 9.8" --lang en
run ritual-phone-ja ritual "2 4.5 5.6 6.5 9.8" --lang ja --phone
run c-pc-ja ending-c "1.2 3.2 13.6 16 18.6 21.5" --lang ja
run c-phone-en ending-c "1.2 3.2 13.6 16 18.6 21.5" --lang en --phone

# mean SHOT X Y W H: the region's mean grey level, 0..255.
mean() { convert "$out/$1" -crop "${4}x${5}+${2}+${3}" +repage -colorspace gray -format "%[fx:mean*255]" info:; }
# brighter NAME A B MIN: the region is at least MIN grey levels brighter in shot A than in shot B.
brighter() { awk -v a="$1" -v b="$2" -v m="$3" 'BEGIN { exit !(a - b >= m) }'; }

gold='r>0.5&&g>0.38&&b<0.4&&r>1.5*b'
for s in mark-pc-ja mark-phone-en; do
  [ "$(rect $s Explanation_book 1)" = "300 170 350 402" ] || [ "$(rect $s Explanation_book 1)" = "300 170 350 403" ] \
    || { echo "endings-bc: $s explanation book at $(rect $s Explanation_book 1)"; fail=1; }
  share $s-0.7.png "the printed mark before her second page" 395 285 110 110 "$gold" 0.1 1
  share $s-1.4.png "the printed mark fading" 395 285 110 110 "$gold" 0.01 0.1
  share $s-2.5.png "the plain cover" 395 285 110 110 "$gold" 0 0.003
  [ -n "$(rect $s Cover_light 4)" ] || { echo "endings-bc: $s has no light sweeping the mark"; fail=1; }
  share $s-7.05.png "the mark raised in gilt" 600 320 200 200 'r>0.45&&g>0.42&&b>0.35' 0.2 0.8
  # Mid-sweep the light warms the cover's left of centre and leaves its right edge as it is after the sweep.
  lit=$(mean $s-7.05.png 590 141 130 400) unlit=$(mean $s-7.75.png 590 141 130 400)
  brighter "$lit" "$unlit" 1 || { echo "endings-bc: $s sweep does not light the cover ($lit against $unlit)"; fail=1; }
  far=$(mean $s-7.05.png 850 141 130 400) after=$(mean $s-7.75.png 850 141 130 400)
  brighter "$far" "$after" -0.5 && ! brighter "$far" "$after" 0.5 || { echo "endings-bc: $s sweep lights both sides ($far against $after)"; fail=1; }
  [ "$(rect $s Marked_book 6)" = "300 160 280 322" ] || { echo "endings-bc: $s book ends at $(rect $s Marked_book 6)"; fail=1; }
  [ -n "$(rect $s Wall_shadow 6)" ] || { echo "endings-bc: $s has no wall shadow behind the marked book"; fail=1; }
  share $s-9.6.png "the marked book in front of her shadow" 330 330 60 120 'r>0.2&&r>1.3*b' 0.5 1
done

red='r>0.5&&g<0.3&&b<0.4'
for s in ritual-pc-en ritual-phone-ja; do
  share $s-2.png "no veins before the third page" 0 0 60 560 "$red" 0 0.01
  share $s-4.5.png "the chant glyphs red on the second page" 200 380 1040 180 'r>0.25&&r>2.2*g&&r>1.6*b' 0.01 0.5
  share $s-4.5.png "still no veins on the second page" 0 0 60 560 "$red" 0 0.01
  share $s-9.8.png "the top veins at the top of the left edge" 0 100 40 80 "$red" 0.03 1
  share $s-9.8.png "the top veins at the top of the right edge" 1400 100 40 80 "$red" 0.03 1
  share $s-9.8.png "veins at the left edge" 0 0 60 560 "$red" 0.02 1
  share $s-9.8.png "veins at the right edge" 1380 0 60 560 "$red" 0.02 1
done

skin='r>0.85&&r-b>0.12'
for s in c-pc-ja c-phone-en; do
  [ -n "$(rect $s Dominate_haze 1)" ] || { echo "endings-bc: $s has no haze"; fail=1; }
  share $s-1.2.png "the haze dark red at the corner" 0 0 80 80 'r>1.6*g&&r>0.15' 0.8 1
  share $s-1.2.png "the haze clear in the middle" 600 200 240 160 'r>1.6*g&&r>0.15' 0 0.1
  share $s-3.2.png "red shards near the edges" 0 0 1440 560 'r>1.5*g&&r>0.04' 0.001 0.2
  [ -n "$(rect $s Portrait_sheet 3)" ] || { echo "endings-bc: $s has no portrait sheet held before her"; fail=1; }
  # Her shadow darkens the window's upper panes behind her while it streams, and leaves them after.
  share $s-16.png "her shadow streaming over the window" 440 30 160 100 '(r+g+b)/3<0.2' 0.25 1
  share $s-21.5.png "the window clear again" 440 30 160 100 '(r+g+b)/3<0.2' 0 0.15
  [ -n "$(rect $s End_C_revert 5)" ] || { echo "endings-bc: $s has no revert"; fail=1; }
  share $s-18.6.png "the wipe half-way: her human face" 600 270 240 150 "$skin" 0.2 1
  share $s-18.6.png "the wipe half-way: her true form's robe below" 640 700 160 150 'r<0.2&&g<0.3&&b<0.32' 0.8 1
  share $s-21.5.png "her human face" 600 270 240 150 "$skin" 0.2 1
done
exit "$fail"
