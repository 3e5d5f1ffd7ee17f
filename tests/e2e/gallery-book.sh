#!/usr/bin/env bash
# The creature book under Xvfb through the scene tool, on seeded temp profiles with the game's own
# book pictures: the contents on the desktop and the phone in Japanese and
# English, a locked creature's dialog with too few points and a description's with enough, a creature
# page with four works, the silver key's story page, the empty frame, the cover half open, a turn
# mid-fold, the drawing prompt with and without the mode choice, and on the phone the second
# creature's tabs beside the left arrow and the prompt under its back button. Each shot is checked by a few
# pixels (a tab's colour, the page, the dashed frame, the dialog's ground, a darkened leaf) and by
# the places the tool reports.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder GALLERY_BOOK_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
share() { expect_share gallery-book "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
has() { grep -q "^rect $2 " "$out/$1.txt"; }

# shoot NAME SCENE AT [ARGS...]: the scene at AT seconds into $out/NAME.png, its report in $out/NAME.txt.
shoot() {
  local name=$1 scene=$2 at=$3
  shift 3
  timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" --scene "$scene" --at "$at" --out "$out" --prefix "$name" "$@" \
    >"$out/$name.txt" 2>&1 || { echo "gallery-book: scene $scene ($name) failed"; cat "$out/$name.txt"; fail=1; return 0; }
  mv "$out/$name-$at.png" "$out/$name.png"
}

# Thirteen runs, seven at a time: the machine's cores, not the runs, are what the script waits on.
runs=(
  "contents-pc-ja book-contents 1 --lang ja" "contents-pc-en book-contents 1 --lang en"
  "contents-phone-ja book-contents 1 --lang ja --phone" "contents-phone-en book-contents 1 --lang en --phone"
  "short-pc-ja book-unlock-short 1 --lang ja" "unlock-phone-en book-unlock 1 --lang en --phone"
  "creature-pc-en book-creature 1 --lang en" "story-pc-ja book-story-page 1 --lang ja"
  "empty-phone-en book-creature-empty 1 --lang en --phone" "open-pc-ja book-open 0.2 --lang ja"
  "prompt-pc-ja book-prompt 1 --lang ja" "prompt-story-phone-en book-prompt-story 1 --lang en --phone"
)
n=0
for r in "${runs[@]}"; do
  read -ra a <<<"$r"
  shoot "${a[@]}" &
  n=$((n + 1))
  [ $((n % 7)) -eq 0 ] && wait
done
shoot turn-pc-en book-turn 0.8 --press "Button 次のページ@0.5" --lang en &
shoot second-phone-ja book-creature 2.5 --press "Button 次のページ@0.5" --lang ja --phone --report "Button 前のページ" &
shoot prompt-phone-ja book-prompt 1 --lang ja --phone --report "Prompt sheet" --report "Button 戻る" &
wait

# The spread's paper, its light and dark fibres alike, and the first kind's tab colour.
page='r>0.8&&g>0.74&&b>0.6&&r>b+0.1'
for t in pc-ja pc-en phone-ja phone-en; do
  s=contents-$t
  read -r tx ty tw th <<<"$(rect $s Button_存在)"
  read -r hx hy hw hh <<<"$(rect $s Heading)"
  [ -n "$tx" ] && [ -n "$hx" ] || { echo "gallery-book: $s lacks its tab or heading"; fail=1; continue; }
  [ "$tx" = 1364 ] || { echo "gallery-book: $s selected tab at x $tx, want 1364"; fail=1; }
  check_pixels "gallery-book $s" "$out/$s.png" 3 "$((tx + 4)) $((ty + 4)) 107 33 48 the beings tab" "300 852 227 210 176 the left page's paper" || fail=1
  has $s Button_前のページ && { echo "gallery-book: $s has a way back from the first spread"; fail=1; }
  has $s Button_次のページ || { echo "gallery-book: $s has no way on"; fail=1; }
  share $s "the contents rows' ink on the left page" 130 250 530 560 '(r+g+b)/3<0.5' 0.01 0.3
  share $s "the heading's ink" "$hx" "$hy" 200 "$hh" '(r+g+b)/3<0.4' 0.02 0.6
done
# The English contents are not the Japanese ones.
d=$(compare -metric AE "$out/contents-pc-ja.png" "$out/contents-pc-en.png" null: 2>&1 || true)
[ "${d%%.*}" -gt 2000 ] || { echo "gallery-book: the English contents look like the Japanese ($d)"; fail=1; }

for s in short-pc-ja unlock-phone-en; do
  read -r dx dy dw dh <<<"$(rect $s Dialog)"
  read -r lx ly lw lh <<<"$(rect $s Points_line)"
  [ -n "$dx" ] && [ -n "$lx" ] || { echo "gallery-book: $s shows no dialog"; fail=1; continue; }
  share $s "the dialog's dark ground" $((dx + 20)) $((dy + dh - 20)) $((dw - 40)) 12 '(r+g+b)/3<0.15' 0.95 1
  share $s "the points line" "$lx" "$ly" "$lw" "$lh" '(r+g+b)/3>0.6' 0.01 0.4
  share $s "the shaded book beside the dialog" 70 300 $((dx - 80)) 300 '(r+g+b)/3<0.3' 0.95 1
done
[ "$(rect short-pc-ja Dialog)" = "360 250 720 380" ] || { echo "gallery-book: the desktop dialog is at $(rect short-pc-ja Dialog)"; fail=1; }
# Too few points: the two warning lines in the lightened stamp colour.
share short-pc-ja "the warning lines" 400 433 640 68 'r>0.6&&g<0.5&&b<0.55' 0.01 0.4

for s in creature-pc-en; do
  for name in Counter Date Button_描く Button_削除 Button_お気に入り Description Summary Locked_3 Button_目次; do
    has $s $name || { echo "gallery-book: $s lacks $name"; fail=1; }
  done
  # The newest of the four works: a disc in the first ink.
  check_pixels "gallery-book $s" "$out/$s.png" 3 "1025 400 168 49 79 the shown drawing" || fail=1
  read -r ex ey ew eh <<<"$(rect $s Description)"
  share $s "the description's ink" "$ex" "$ey" "$ew" 40 '(r+g+b)/3<0.4' 0.02 0.5
done

s=story-pc-ja
has $s Button_削除 && { echo "gallery-book: the story page offers deletion"; fail=1; }
read -r fx fy fw fh <<<"$(rect $s Button_お気に入り)"
[ -n "$fx" ] && [ $((fx + fw / 2)) -eq 1025 ] || { echo "gallery-book: the story page's favourite is not centred ($fx $fw)"; fail=1; }

s=empty-phone-en
read -r ex ey ew eh <<<"$(rect $s Empty)"
read -r bx by bw bh <<<"$(rect $s Button_描く)"
[ -n "$ex" ] && [ -n "$bx" ] || { echo "gallery-book: $s lacks the empty frame or its draw button"; fail=1; }
[ -n "$ex" ] && [ -n "$bx" ] && [ $((bx + bw / 2 - ex - ew / 2)) -le 1 ] && [ $((ex + ew / 2 - bx - bw / 2)) -le 1 ] \
  || { echo "gallery-book: $s draw button is not centred in the frame"; fail=1; }
# The dashed outline: its top edge alternates paper and dashes.
share $s "the dashed frame's top edge" $((ex + 20)) "$ey" $((ew - 40)) 6 "!($page)" 0.1 0.9
share $s "inside the empty frame" $((ex + 40)) $((ey + 40)) 120 120 "$page" 0.95 1

s=open-pc-ja
read -r cx cy cw ch <<<"$(rect $s Cover)"
[ -n "$cx" ] && [ "$cx" = 710 ] && [ "$cw" -lt 400 ] && [ "$cw" -gt 20 ] || { echo "gallery-book: $s cover at $cx wide $cw"; fail=1; }
# The cover darkens toward 70 % as it narrows onto the spine.
check_pixels "gallery-book $s" "$out/$s.png" 4 "$((cx + cw / 2)) 500 35 18 19 the closing cover, darkened" || fail=1
share $s "the book left of the spine, still hidden" 90 200 560 600 "$page" 0 0.02

s=turn-pc-en
read -r lx ly lw lh <<<"$(rect $s Leaf_back)"
[ -n "$lx" ] && [ "$lw" -lt 600 ] && [ "$lw" -gt 20 ] || { echo "gallery-book: $s shows no leaf mid-fold ($lx $lw)"; fail=1; }
# The arriving leaf is darker than the paper while it unfolds; the rest of the left page is plain.
share $s "the darkened leaf" $((lx + 8)) 846 $((lw - 16)) 10 '(r+g+b)/3<0.84&&(r+g+b)/3>0.6' 0.9 1
share $s "the resting page beside it" 90 846 $((lx - 100)) 10 "$page" 0.9 1

s=prompt-pc-ja
has $s Button_クレヨン && has $s Button_図形 || { echo "gallery-book: $s lacks the mode choice"; fail=1; }
read -r sx sy sw sh <<<"$(rect $s Button_描き始める)"
[ "$sx" = 690 ] || { echo "gallery-book: $s start button at x $sx, want 690"; fail=1; }
s=prompt-story-phone-en
has $s Button_クレヨン && { echo "gallery-book: $s offers the mode choice"; fail=1; }
read -r sx sy sw sh <<<"$(rect $s Button_描き始める)"
[ "$sx" = 520 ] || { echo "gallery-book: $s start button at x $sx, want 520"; fail=1; }

# The second creature on the phone: its long summary brings the description tabs down beside the left
# arrow, and the tabs start clear of it.
s=second-phone-ja
read -r ax ay aw ah <<<"$(rect $s Button_前のページ)"
read -r tx ty tw th <<<"$(rect $s Button_1)"
[ -n "$ax" ] && [ -n "$tx" ] || { echo "gallery-book: $s lacks the left arrow or the first tab"; fail=1; }
[ -n "$ax" ] && [ -n "$tx" ] && { [ "$tx" -ge $((ax + aw)) ] || [ $((ty + th)) -le "$ay" ]; } \
  || { echo "gallery-book: $s first tab ($tx $ty) meets the left arrow ($ax $ay)"; fail=1; }
# The phone's prompt sheet starts below the taller back button: the page shows between them.
s=prompt-phone-ja
read -r px py pw ph <<<"$(rect $s Prompt_sheet)"
read -r bx by bw bh <<<"$(rect $s Button_戻る)"
[ -n "$px" ] && [ -n "$bx" ] && [ "$py" -ge $((by + bh)) ] || { echo "gallery-book: $s sheet top ${py:-?} is above the back button's bottom"; fail=1; }
share $s "the page between the back button and the sheet" "$bx" $((by + bh + 1)) "$bw" 4 'r>0.9&&g>0.9' 0 0.05

[ "$fail" -eq 0 ] && echo "gallery-book: checks passed ($out)"
exit "$fail"
