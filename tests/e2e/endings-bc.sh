#!/usr/bin/env bash
# Endings B and C under Xvfb: the scene tool plays ending B's unmarked book and carved mark, the
# ritual narration turning a page every 2.5 s, and ending C from the domination to the revert, on the
# desktop in Japanese and on the phone in English (the ritual the other way round). Each run is
# checked by the places the tool reports and by a few pixel shares: the mark's sweep of light, the
# veins at the screen's edges only once they have grown, the haze dark red at the corners and clear in
# the middle, the shards' red, and the human face after the wipe.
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

run mark-pc-ja ending-b-mark "1.4 7.05 9" --lang ja
run mark-phone-en ending-b-mark "1.4 7.05 9" --lang en --phone
run ritual-pc-en ritual "2 6.5 9.8" --lang en
run ritual-phone-ja ritual "2 6.5 9.8" --lang ja --phone
run c-pc-ja ending-c "1.2 3.2 14 16.8 18.2" --lang ja
run c-phone-en ending-c "1.2 3.2 14 16.8 18.2" --lang en --phone

for s in mark-pc-ja mark-phone-en; do
  [ "$(rect $s Explanation_book 1)" = "300 170 350 402" ] || [ "$(rect $s Explanation_book 1)" = "300 170 350 403" ] \
    || { echo "endings-bc: $s explanation book at $(rect $s Explanation_book 1)"; fail=1; }
  [ -n "$(rect $s Cover_light 2)" ] || { echo "endings-bc: $s has no light sweeping the mark"; fail=1; }
  [ "$(rect $s Marked_book 3)" = "300 160 280 322" ] || { echo "endings-bc: $s book ends at $(rect $s Marked_book 3)"; fail=1; }
  share $s-7.05.png "the warm sweep over the cover" 460 141 520 598 'r>0.45&&g>0.35' 0.02 1
done

for s in ritual-pc-en ritual-phone-ja; do
  share $s-2.png "no veins before the third page" 0 0 60 560 'r>0.6&&g<0.3&&b<0.4' 0 0.01
  share $s-9.8.png "veins at the left edge" 0 0 60 560 'r>0.5&&g<0.3' 0.02 1
  share $s-9.8.png "veins at the right edge" 1380 0 60 560 'r>0.5&&g<0.3' 0.02 1
done

for s in c-pc-ja c-phone-en; do
  [ -n "$(rect $s Dominate_haze 1)" ] || { echo "endings-bc: $s has no haze"; fail=1; }
  share $s-1.2.png "the haze dark red at the corner" 0 0 80 80 'r>1.6*g&&r>0.15' 0.8 1
  share $s-1.2.png "the haze clear in the middle" 600 200 240 160 'r>1.6*g&&r>0.15' 0 0.1
  share $s-3.2.png "red shards near the edges" 0 0 1440 560 'r>1.5*g&&r>0.04' 0.001 0.2
  [ -n "$(rect $s Portrait_sheet 3)" ] || { echo "endings-bc: $s has no portrait sheet held before her"; fail=1; }
  [ -n "$(rect $s End_C_revert 5)" ] || { echo "endings-bc: $s has no revert"; fail=1; }
  share $s-18.2.png "her human face" 600 250 240 200 'r>0.85&&g>0.75&&b>0.65' 0.3 1
done
exit "$fail"
