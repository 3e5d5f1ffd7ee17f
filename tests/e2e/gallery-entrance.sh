#!/usr/bin/env bash
# The gallery entrance, the favourites and the achievements under Xvfb through the scene tool: one
# run per language and layout tours the president's talk on an empty gallery, the entrance with the
# player's mark pressed into the book and burned on the papers, the favourites on both spreads and
# enlarged, the achievements screen on an unlocked, a locked and a hidden achievement, and a notice
# on the title; in Japanese and English, desktop and phone. Each view is checked by a few pixels and
# by the places the tool reports.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder GALLERY_ENTRANCE_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
views=(empty entrance favorites favorites-last favorites-zoom achievements achievements-locked achievements-hidden notice)
times=(1 1.5 2 3 3.5 4 4.5 5 5.5)

# The four tours run side by side; each writes its shots and the tool's report.
pids=()
for t in pc-ja phone-ja pc-en phone-en; do
  args=(--scene gallery-tour --lang "${t#*-}" --out "$out" --prefix "$t")
  [[ $t == phone-* ]] && args+=(--phone)
  for at in "${times[@]}"; do args+=(--at "$at"); done
  timeout 150 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" "${args[@]}" >"$out/$t.txt" 2>&1 &
  pids+=($!)
done
for p in "${pids[@]}"; do wait "$p" || { echo "gallery-entrance: a tour failed"; fail=1; }; done

# rect TOUR VIEW NAME: "x y w h" of NAME as reported after the shot of VIEW, or nothing.
rect() {
  local i at
  for i in "${!views[@]}"; do [ "${views[$i]}" = "$2" ] && at=${times[$i]}; done
  awk -v shot="$1-$at.png" -v name="$3" '
    /^shot / { on = index($0, "/" shot) > 0; next }
    on && $1 == "rect" && $2 == name { print $3, $4, $5, $6; exit }' "$out/$1.txt"
}
shot() {
  local i
  for i in "${!views[@]}"; do [ "${views[$i]}" = "$2" ] && echo "$out/$1-${times[$i]}.png"; done
}
share() { expect_share "gallery-entrance $1" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" "${10}" || fail=1; }

for t in pc-ja phone-ja pc-en phone-en; do
  for v in "${views[@]}"; do [ -s "$(shot $t $v)" ] || { echo "gallery-entrance: $t has no $v shot"; fail=1; }; done
  [ "$fail" -eq 0 ] || break

  # The empty gallery: only the president's talk.
  [ -n "$(rect $t empty Talk)" ] || { echo "gallery-entrance: $t empty gallery shows no talk"; fail=1; }
  [ -z "$(rect $t empty Counts)" ] || { echo "gallery-entrance: $t empty gallery shows the tiles"; fail=1; }

  # The entrance: the ring of the sign gilded on the book (bright, red over green over blue) and
  # burned brown on the papers, the hook of its upper left where it was drawn.
  read -r bx by bw bh <<<"$(rect $t entrance GalleryBookPlain)"
  [ "$bw" = 400 ] || { echo "gallery-entrance: $t book cover is $bw wide"; fail=1; }
  cx=$((bx + 183)); cy=$((by + 208))
  share $t "$(shot $t entrance)" "gilt ring on the book" $((cx + 55)) $((cy - 4)) 8 8 'r>g&&g>b&&(r+g+b)/3>0.45' 0.7 1
  share $t "$(shot $t entrance)" "bare leather beside the mark" $((cx + 110)) $((cy - 4)) 8 8 '(r+g+b)/3<0.35' 0.9 1
  read -r mx my mw mh <<<"$(rect $t entrance Mark)"
  [ "$mw" = 224 ] || { echo "gallery-entrance: $t mark is $mw wide"; fail=1; }
  px=$((mx + 112 + 76)); py=$((my + 112))
  share $t "$(shot $t entrance)" "burned ring on the papers" $((px - 3)) $((py - 3)) 6 6 'r>g&&g>b&&r<0.72&&r>0.3' 0.8 1
  share $t "$(shot $t entrance)" "paper inside the ring" $((mx + 112 - 40)) $((my + 112 + 20)) 6 6 '(r+g+b)/3>0.7' 0.8 1
  share $t "$(shot $t entrance)" "the burned hook upper left" $((mx + 31)) $((my + 50)) 6 6 'r<0.72' 0.8 1
  share $t "$(shot $t entrance)" "no hook upper right" $((mx + 189)) $((my + 50)) 6 6 '(r+g+b)/3>0.7' 0.8 1
  [ -n "$(rect $t entrance Button_部長の話をもう一度聞く)" ] || { echo "gallery-entrance: $t has no replay button"; fail=1; }

  # The favourites: two pictures on the first spread, one on the second, the shade of the enlarged view.
  [ -n "$(rect $t favorites Book)" ] || { echo "gallery-entrance: $t favourites show no book"; fail=1; }
  share $t "$(shot $t favorites)" "the right page's picture" 800 195 20 20 '(r+g+b)/3>0.85' 0.9 1
  share $t "$(shot $t favorites-last)" "the second spread's empty right page" 800 195 20 20 'r>0.8&&g>0.74&&b>0.6&&r>b+0.1' 0.9 1
  share $t "$(shot $t favorites-zoom)" "the enlarged view's shade" 20 860 20 20 '(r+g+b)/3<0.12' 0.9 1
  [ -n "$(rect $t favorites-zoom Button_お気に入り)" ] || { echo "gallery-entrance: $t enlarged view has no heart"; fail=1; }

  # The achievements: the stamp-coloured selection and total fill, progress only when locked and shown.
  read -r sx sy sw sh <<<"$(rect $t achievements Selected)"
  [ "$sw" = 116 ] || { echo "gallery-entrance: $t selection is $sw wide"; fail=1; }
  check_pixels "gallery-entrance $t" "$(shot $t achievements)" 6 "$((sx + 2)) $((sy + 58)) 168 49 79 selected" || fail=1
  read -r fx fy fw fh <<<"$(rect $t achievements Total_fill)"
  [ "$fw" -gt 0 ] || { echo "gallery-entrance: $t total fill is empty"; fail=1; }
  check_pixels "gallery-entrance $t" "$(shot $t achievements)" 6 "$((fx + 2)) $((fy + 5)) 168 49 79 total fill" || fail=1
  [ -z "$(rect $t achievements Progress_bar)" ] || { echo "gallery-entrance: $t an unlocked achievement shows progress"; fail=1; }
  [ -n "$(rect $t achievements-locked Progress_bar)" ] || { echo "gallery-entrance: $t a locked achievement shows no progress"; fail=1; }
  [ -z "$(rect $t achievements-hidden Description)" ] || { echo "gallery-entrance: $t a hidden achievement shows its description"; fail=1; }

  # The notice rises over the title.
  [ -n "$(rect $t notice Toast)" ] || { echo "gallery-entrance: $t title shows no notice"; fail=1; }
done

[ "$fail" -eq 0 ] && echo "gallery-entrance: all views checked"
exit "$fail"
