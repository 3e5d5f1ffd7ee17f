#!/usr/bin/env bash
# The game's own pictures under Xvfb through the scene tool, as every scene shows them: the
# opening and the title with the Japanese and English logos on the desktop and the phone, a talk
# with the president's human portrait and one with her true form, the gear over a play page, the
# answering page's tiles dealt face down, a match book page on the spread, the gallery entrance
# with the player's mark on the book and the papers, the achievements (an unlocked medal and the
# sealed hidden ones), and ending C's title card followed by the staff roll's two closing cards.
# Each shot is checked by a few pixels: the painted room behind it, the logo's letters and seal,
# the portrait's face, the gear's cream, the backs' symbol, the parchment, the cover and the mark,
# the medals, the title card and the cards' letters. ART_SHOT_DIR keeps the shots; otherwise they
# go at exit.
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
  timeout 180 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" --scene "$scene" --at "$at" --out "$out" --prefix "$name" "$@" \
    >"$out/$name.txt" || { echo "art: scene $scene ($name) failed"; fail=1; return 0; }
  mv "$out/$name-$at.png" "$out/$name.png"
}

# shoots NAME SCENE "AT..." [ARGS...]: the scene's shots NAME-AT.png, its report in $out/NAME.txt.
shoots() {
  local name=$1 scene=$2 ats=() at
  for at in $3; do ats+=(--at "$at"); done
  shift 3
  timeout 180 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" --scene "$scene" "${ats[@]}" --out "$out" --prefix "$name" "$@" \
    >"$out/$name.txt" || { echo "art: scene $scene ($name) failed"; fail=1; return 0; }
}
# rect_after NAME ELEMENT N: the element's rectangle as reported after the N-th shot.
rect_after() { awk -v e="$2" -v n="$3" '/^shot /{k++} k==n && $1=="rect" && $2==e {print $3, $4, $5, $6; exit}' "$out/$1.txt"; }

# The scenes run side by side, a few at a time; a scene that failed leaves its shot missing, which fails below.
for lang in ja en; do
  for layout in pc phone; do
    extra=(--lang "$lang" --report Logo)
    [ $layout = phone ] && extra+=(--phone)
    shoot opening-$layout-$lang opening 1 "${extra[@]}" &
    shoot title-$layout-$lang title-empty 1 "${extra[@]}" &
  done
  wait
done
shoot talk-human talk-bottom 3 &
shoot talk-true-form true-form 3 &
shoot gear play-gear 1 &
shoot backs answer-face-down 2.5 &
wait
shoot match-book match-book 2 &
shoot entrance gallery-marked 2 &
shoot achievements achievements 2 &
shoot achievements-hidden achievements-hidden 2 &
shoots ending record-c "17.5 50 58" --report "Closing mark" --report Mark &
wait
for s in opening-{pc,phone}-{ja,en} title-{pc,phone}-{ja,en} talk-human talk-true-form gear backs match-book entrance \
  achievements achievements-hidden ending-17.5 ending-50 ending-58; do
  [ -f "$out/$s.png" ] || { echo "art: no shot $s"; fail=1; }
done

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
    least=0.04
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

cream='r>0.85&&g>0.82&&b>0.75'
parchment='r>0.8&&g>0.7&&b>0.55&&r>b+0.1'
vivid='max(r,max(g,b))-min(r,min(g,b))>0.15'

# The answering page's backs: the symbol in the stamp's red on cream paper, on every tile dealt.
if [ -f "$out/backs.png" ]; then
  for n in 2 3 4; do
    read -r x y w h <<<"$(rect backs Art_$n)"
    [ -n "${w:-}" ] || { echo "art: backs shows no tile $n"; fail=1; continue; }
    share backs "tile $n's symbol" "$((x + 20))" "$((y + 20))" "$((w - 40))" "$((h - 40))" "$red" 0.04 0.2
    share backs "tile $n's back paper" "$((x + 20))" "$((y + 20))" "$((w - 40))" "$((h - 40))" "$cream" 0.5 0.95
  done
fi

# The match book: the spread's parchment round the drawing and under the author, its dark binding edge.
if [ -f "$out/match-book.png" ]; then
  read -r x y w h <<<"$(rect match-book Book)"
  [ "$x $y $w $h" = "150 96 1140 640" ] || { echo "art: match book at $x $y $w $h"; fail=1; }
  share match-book "the left page's parchment" 180 130 500 80 "$parchment" 0.9 1
  share match-book "the right page's parchment under the author" 780 600 450 40 "$parchment" 0.9 1
  share match-book "the spread's binding edge" 150 96 8 640 '(r+g+b)/3<0.35' 0.8 1
fi

# The entrance with the mark: pale tooling inside the plain cover's frame (none in its top band),
# and the burned brown on the papers' sheet.
if [ -f "$out/entrance.png" ]; then
  read -r x y w h <<<"$(rect entrance GalleryBookPlain)"
  [ "$x $y $w $h" = "296 225 400 460" ] || { echo "art: cover at $x $y $w $h"; fail=1; }
  share entrance "the cover's leather" "$x" "$y" "$w" "$h" 'r>g+0.08&&(r+g+b)/3<0.4' 0.45 0.85
  share entrance "the mark pressed into the cover, gilt" 380 340 200 200 'r>0.45&&g>0.4&&b>0.3&&r>b+0.05' 0.08 0.5
  share entrance "the cover's top band, bare of the mark" "$x" "$y" "$w" 100 'r>0.45&&g>0.4&&b>0.3&&r>b+0.05' 0 0.03
  read -r x y w h <<<"$(rect entrance Mark)"
  [ -n "${w:-}" ] || { echo "art: entrance shows no mark on the papers"; fail=1; }
  [ -n "${w:-}" ] && share entrance "the mark burned on the papers" "$x" "$y" "$w" "$h" 'r>0.45&&r<0.75&&r>b+0.15' 0.1 0.6
  share entrance "the papers' sheet above the mark" 800 240 300 60 "$parchment" 0.9 1
fi

# The achievements: the selected medal in colour beside a locked grey one, its large copy in the
# panel; the four hidden endings sealed in red wax on the last row.
if [ -f "$out/achievements.png" ]; then
  read -r x y w h <<<"$(rect achievements Selected)"
  [ "$x $y" = "74 230" ] || { echo "art: selected medal at $x $y"; fail=1; }
  share achievements "the unlocked medal's colour" 82 238 100 100 "$vivid" 0.15 0.7
  share achievements "the locked medal beside it, grey" 202 238 100 100 "$vivid" 0 0.01
  read -r x y w h <<<"$(rect achievements Detail_icon)"
  [ -n "${w:-}" ] && share achievements "the panel's medal" "$x" "$y" "$w" "$h" "$vivid" 0.15 0.7
fi
if [ -f "$out/achievements-hidden.png" ]; then
  for x in 442 562 682 802; do
    share achievements-hidden "the hidden seal at x $x" "$x" 598 100 100 "$red" 0.03 0.2
  done
  share achievements-hidden "a locked medal, no seal" 82 598 100 100 "$red" 0 0.005
fi

# Ending C's title card, the portrait's gilt frame and the cream letters in the dark; then the roll's closing cards, the
# thanks in cream and the logo with its seal, each across the credits' column.
if [ -f "$out/ending-17.5.png" ]; then
  check_pixels "art ending-17.5" "$out/ending-17.5.png" 3 "4 4 7 7 7 the darkness round the card" || fail=1
  share ending-17.5 "the portrait's gilt frame on the title card" 506 340 40 60 'r>0.5&&g>0.35&&b<0.4&&r>b+0.25' 0.3 1
  share ending-17.5 "the title card's letters" 540 680 360 100 "$cream" 0.04 0.3
fi
for n in 2 3; do
  read -r x y w h <<<"$(rect_after ending Mark $n)"
  [ -n "${w:-}" ] || { echo "art: no closing card after shot $n"; fail=1; continue; }
  at=50; [ $n = 3 ] && at=58
  [ -f "$out/ending-$at.png" ] || continue
  share ending-$at "the closing card's cream letters" "$x" "$y" "$w" "$h" "$cream" 0.008 0.4
  [ $n = 3 ] && share ending-$at "the logo card's seal" "$x" "$y" "$((w / 4))" "$h" "$red" 0.1 0.6
done

[ "$fail" -eq 0 ] && echo "art: checks passed ($out)"
exit "$fail"
