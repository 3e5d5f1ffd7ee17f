#!/usr/bin/env bash
# The game's own pictures under Xvfb through the scene tool (--shipped-art, no stand-ins): the
# opening and the title with the Japanese and English logos on the desktop and the phone, a talk
# with the president's human portrait and one with her true form, and the gear over a play page.
# Each shot is checked by a few pixels: the painted room behind it, the logo's letters and seal,
# the portrait's face, the gear's cream. ART_SHOT_DIR keeps the shots; otherwise they go at exit.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder ART_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
share() { expect_share art "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }

# shoot NAME SCENE AT [ARGS...]: the scene at AT seconds with the shipped pictures into $out/NAME.png, its report in $out/NAME.txt.
shoot() {
  local name=$1 scene=$2 at=$3
  shift 3
  timeout 180 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" --scene "$scene" --shipped-art --at "$at" --out "$out" --prefix "$name" "$@" \
    >"$out/$name.txt" || { echo "art: scene $scene ($name) failed"; fail=1; return 0; }
  mv "$out/$name-$at.png" "$out/$name.png"
}

for lang in ja en; do
  for layout in pc phone; do
    extra=(--lang "$lang" --report Logo)
    [ $layout = phone ] && extra+=(--phone)
    shoot opening-$layout-$lang opening 1 "${extra[@]}"
    shoot title-$layout-$lang title-empty 1 "${extra[@]}"
  done
done
shoot talk-human talk-bottom 3
shoot talk-true-form true-form 3
shoot gear play-gear 1

bright='(r+g+b)/3>0.75'
red='r>g+0.25'
for t in pc-ja phone-ja pc-en phone-en; do
  for page in opening title; do
    s=$page-$t
    [ -f "$out/$s.png" ] || continue
    # The far room: the moon in its window (a missing backdrop leaves the deep ground, 8 20 22).
    check_pixels "art $s" "$out/$s.png" 14 "741 216 207 231 207 the moon in the far room's window" || fail=1
    read -r x y w h <<<"$(rect $s Logo)"
    [ -n "${w:-}" ] || { echo "art: $s shows no logo"; fail=1; continue; }
    # The letters' cream in a band across the name, the seal's red in the logo's left quarter.
    [[ $t == *-en ]] && least=0.3 || least=0.04
    share $s "the logo's letters" "$((x + w / 4))" "$((y + h * 2 / 5))" "$((w * 7 / 10))" "$((h / 4))" "$bright" "$least" 0.9
    share $s "the seal's red" "$x" "$y" "$((w / 4))" "$h" "$red" 0.06 0.6
  done
done

# The portraits: her face's skin below the eyes, paler in the true form, over the dialogue room or the dark stage.
for s in talk-human talk-true-form; do
  [ -f "$out/$s.png" ] || continue
  read -r x y w h <<<"$(rect $s Speaker)"
  [ "$x $y $w $h" = "462 114 516 788" ] || { echo "art: $s portrait at $x $y $w $h"; fail=1; }
done
[ -f "$out/talk-human.png" ] && { check_pixels "art talk-human" "$out/talk-human.png" 14 \
  "720 290 229 201 188 the face's skin" "700 300 227 202 188 her cheek" || fail=1; }
[ -f "$out/talk-true-form.png" ] && { check_pixels "art talk-true-form" "$out/talk-true-form.png" 14 \
  "720 290 211 194 193 the true form's pale skin" "30 30 6 9 11 the dark stage" || fail=1; }
[ -f "$out/talk-human.png" ] && share talk-human "the talk room's window sky behind her" 620 230 200 40 "$bright" 0.2 0.8

# The gear in cream on the dimmed bare room.
if [ -f "$out/gear.png" ]; then
  read -r x y w h <<<"$(rect gear Button_設定の歯車)"
  share gear "the gear's cream" "$x" "$y" "$w" "$h" '(r+g+b)/3>0.6' 0.15 0.8
  check_pixels "art gear" "$out/gear.png" 14 "741 216 73 84 84 the dimmed moon" || fail=1
fi

[ "$fail" -eq 0 ] && echo "art: checks passed ($out)"
exit "$fail"
