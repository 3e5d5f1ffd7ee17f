#!/usr/bin/env bash
# The menus under Xvfb through the scene tool, on temp profiles with the game's own pictures:
# the opening, the language page mid-fade and settled, the title with an empty gallery and with
# saved drawings and a last match, the terms question, the settings page on the desktop and the
# phone with and without the true-form row, and the in-play gear and its two dialogs over a drawing
# page, in Japanese and English. Each shot is checked by a few pixels and by the places reported.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
source tests/e2e/lib/side.sh
shot_folder MENUS_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
bright='(r+g+b)/3>0.6'
share() { expect_share menus "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
mean() { convert "$out/$1.png" -colorspace Gray -format "%[fx:mean]" info:; }

# shoot NAME SCENE AT [ARGS...]: the scene at AT seconds into $out/NAME.png, its report in $out/NAME.txt;
# the shots are taken side by side.
shoot() { side shot "$@"; }
shot() {
  local name=$1 scene=$2 at=$3
  shift 3
  timeout 120 xvfb-run -a -n "$(side_display)" -s "-screen 0 1440x900x24" dotnet "$scenes" --scene "$scene" --at "$at" --out "$out" --prefix "$name" "$@" \
    >"$out/$name.txt" || { echo "menus: scene $scene ($name) failed"; return 1; }
  mv "$out/$name-$at.png" "$out/$name.png"
}

for lang in ja en; do
  for layout in pc phone; do
    extra=(--lang "$lang")
    [ $layout = phone ] && extra+=(--phone)
    t=$layout-$lang
    shoot opening-$t opening 1 "${extra[@]}"
    shoot language-fade-$t opening-start 0.9 "${extra[@]}"
    shoot language-$t opening-start 2 "${extra[@]}"
    shoot title-empty-$t title-empty 1 "${extra[@]}"
    shoot title-full-$t title-full 1 "${extra[@]}"
    shoot terms-$t terms 1 "${extra[@]}"
    shoot settings-$t settings 1 "${extra[@]}"
    shoot settings-true-$t settings-true-form 1 "${extra[@]}"
    shoot gear-$t play-gear 1 "${extra[@]}"
    shoot volume-$t play-volume 1 "${extra[@]}"
    shoot full-$t play-full 1 "${extra[@]}"
  done
done
side_wait || fail=1

wood="42 28 22"
for t in pc-ja phone-ja pc-en phone-en; do
  # The upper left frame's wood, beside the slot's paper (slot 0 is x 140 for the tall logo, 80 for the wide one).
  [[ $t == *-en ]] && fx=86 || fx=146
  check_pixels "menus opening-$t" "$out/opening-$t.png" 3 "$fx 200 $wood frame wood" || fail=1
  check_pixels "menus title-empty-$t" "$out/title-empty-$t.png" 3 "$fx 200 $wood frame wood" \
    "$((fx + 10)) 168 39 79 81 the empty slot's own painting" || fail=1
  share opening-$t "the START letters" 540 634 360 80 "$bright" 0.03 0.6

  # Mid-fade the curtain is half black over the new page; settled, it has gone.
  m1=$(mean language-fade-$t); m2=$(mean language-$t)
  awk -v a="$m1" -v b="$m2" 'BEGIN { exit !(a < 0.75 * b && a > 0.25 * b) }' || { echo "menus: language-$t mid-fade mean $m1 against $m2"; fail=1; }
  read -r x y w h <<<"$(rect language-$t Button_English)"
  [ "$w" = 260 ] || { echo "menus: language-$t English button is $w wide"; fail=1; }
  share language-$t "the English button's solid face" "$((x + 18))" "$((y + h / 2 - 5))" 16 10 "$bright" 0.8 1

  # The title: a last match gives five small buttons, the gallery's drawings fill the frames.
  [ -n "$(rect title-full-$t Button_前回の対戦)" ] || { echo "menus: title-full-$t has no last match button"; fail=1; }
  [ -z "$(rect title-empty-$t Button_前回の対戦)" ] || { echo "menus: title-empty-$t shows a last match button"; fail=1; }
  read -r lx ly lw lh <<<"$(rect title-full-$t Button_前回の対戦)"
  read -r cx cy cw ch <<<"$(rect title-full-$t Button_クレジット)"
  [ "$ly" = "$cy" ] && [ $(((lx + cx + cw) / 2)) -ge 718 ] && [ $(((lx + cx + cw) / 2)) -le 722 ] || { echo "menus: title-full-$t small row off centre"; fail=1; }
  diff=$(compare -metric AE -crop 200x200+130+140 "$out/title-empty-$t.png" "$out/title-full-$t.png" null: 2>&1 || true)
  [ "${diff%%.*}" -gt 2000 ] || { echo "menus: title-full-$t frame shows the built-in picture ($diff)"; fail=1; }

  read -r x y w h <<<"$(rect terms-$t Dialog)"
  check_pixels "menus terms-$t" "$out/terms-$t.png" 4 "$((x + 30)) $((y + 24)) 10 25 27 dialog ground" || fail=1
  [ -n "$(rect terms-$t Button_利用規約)" ] || { echo "menus: terms-$t has no terms link"; fail=1; }

  # Settings: the selected segment is lit; the window choice only on the desktop layout.
  read -r x y w h <<<"$(rect settings-$t Button_標準)"
  share settings-$t "the lit segment" "$((x + w / 4))" "$((y + 6))" "$((w / 2))" "$((h - 12))" "$bright" 0.5 1
  if [[ $t == pc-* ]]; then
    [ -n "$(rect settings-$t Button_ウィンドウ)" ] || { echo "menus: settings-$t has no window choice"; fail=1; }
  else
    [ -z "$(rect settings-$t Button_ウィンドウ)" ] || { echo "menus: settings-$t offers a window choice"; fail=1; }
  fi
  [ -n "$(rect settings-true-$t Button_真の姿)" ] || { echo "menus: settings-true-$t has no true-form row"; fail=1; }

  # The gear in the top right corner, drawn in cream.
  read -r x y w h <<<"$(rect gear-$t Button_設定の歯車)"
  if [[ $t == pc-* ]]; then want="1322 46 64 64"; else want="1286 28 100 100"; fi
  [ "$x $y $w $h" = "$want" ] || { echo "menus: gear-$t at $x $y $w $h, want $want"; fail=1; }
  share gear-$t "the gear's cream" "$x" "$y" "$w" "$h" "$bright" 0.15 0.8

  for kind in volume full; do
    read -r x y w h <<<"$(rect $kind-$t Dialog)"
    check_pixels "menus $kind-$t" "$out/$kind-$t.png" 4 "20 20 1 3 3 shade" "$((x + 30)) $((y + 24)) 10 25 27 dialog ground" || fail=1
    read -r sx sy sw sh <<<"$(rect $kind-$t Slider)"
    share $kind-$t "the lit half of the volume bar" "$((sx + 30))" "$((sy + sh / 2 - 3))" "$((sw / 3))" 6 "$bright" 0.6 1
  done
done

[ "$fail" -eq 0 ] && echo "menus: checks passed ($out)"
exit "$fail"
