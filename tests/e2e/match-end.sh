#!/usr/bin/env bash
# The end of a match under Xvfb, from the scene tool's scripted states: the madness call opening from
# level 1 to 3 (opening, mid cross-fade, open with the inner voice), the healing's glimpse in the
# dark, the names page with confetti (one and six names), results boards with one, five (a tie at the
# top) and eight drawings, a match book page with a long description and the earned points counted
# up; desktop and phone, Japanese and English. Each shot is checked by a few pixels where the tool
# reports its elements (stamp eyes, crown, badge, row values). Runs go three at a time.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

shot_folder MATCH_END_SHOT_DIR
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0

# shoot PREFIX SCENE LANG LAYOUT TIME...: one program run, its shots "$out/PREFIX-TIME.png", its report "$out/PREFIX.txt".
shoot() {
  local prefix=$1 scene=$2 lang=$3 layout=$4
  shift 4
  local args=(--scene "$scene" --lang "$lang" --prefix "$prefix" --out "$out")
  [ "$layout" = phone ] && args+=(--phone)
  for t in "$@"; do args+=(--at "$t"); done
  timeout 60 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" "${args[@]}" >"$out/$prefix.txt" 2>&1 ||
    { echo "match-end: $prefix did not shoot"; cat "$out/$prefix.txt"; return 1; }
}

runs=(
  "call-ja madness-call ja desktop 0.4 1.1 4.5"
  "call-en-phone madness-call en phone 1.1 4.5"
  "heal-ja heal-glimpse ja desktop 0.8"
  "winners1-en winners-1 en desktop 0.6"
  "winners6-ja-phone winners-6 ja phone 0.6"
  "board1-ja results-1 ja desktop 1"
  "board5-ja results-5 ja desktop 1"
  "board5-en-phone results-5 en phone 1"
  "board8-en results-8 en desktop 1"
  "book-ja match-book ja desktop 1"
  "book-en-phone match-book en phone 1"
  "points-ja earned-points ja desktop 0.3 2.5"
  "points-en-phone earned-points en phone 2.5"
  "notice-ja earned-points-notice ja desktop 1"
  "notice-en-phone earned-points-notice en phone 1"
)
pids=()
for i in "${!runs[@]}"; do
  # shellcheck disable=SC2086
  shoot ${runs[$i]} &
  pids+=($!)
  if [ $(((i + 1) % 3)) -eq 0 ]; then
    for p in "${pids[@]}"; do wait "$p" || fail=1; done
    pids=()
  fi
done
for p in "${pids[@]}"; do wait "$p" || fail=1; done
[ "$fail" -eq 0 ] || exit 1

rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
centre() { read -r x y w h <<<"$(rect "$1" "$2")"; echo "$((x + w / 2)) $((y + h / 2))"; }
stamp="168 49 79"
cream_text='r > 0.85 && g > 0.8 && b > 0.75'
share() { expect_share match-end "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }

# The call: the first eye's pupil in the stamp colour, opening then open; three eyes at the end.
for p in call-ja call-en-phone; do
  read -r x y w h <<<"$(rect "$p" Madness_eye)"
  [ -n "${x:-}" ] || { echo "match-end: $p reports no eye"; fail=1; continue; }
  cx=$((x + w / 2)) cy=$((y + h / 2)) gap=$((w + (w == 120 ? 28 : 32)))
  check_pixels "match-end $p" "$out/$p-4.5.png" 40 "$cx $cy $stamp first eye" "$((cx - gap)) $cy $stamp second eye" \
    "$((cx + gap)) $cy $stamp third eye" || fail=1
  read -r x y w h <<<"$(rect "$p" Madness_degree)"
  share "$p-4.5" "the degree row's words" 560 "$y" 320 "$h" 'r > 0.45' 0.02 0.4
done
# Mid cross-fade the new eyes are still slits: the second eye's pupil row is thin.
read -r x y w h <<<"$(rect call-ja Madness_eye)"
share call-ja-1.1 "the half-open second eye" $((x - w - 28)) "$y" "$w" "$h" 'r > 0.45 && g < 0.35' 0.01 0.2

# The glimpse: the room behind the portrait is darkened.
share heal-ja-0.8 "the darkened room" 20 40 300 400 'r < 0.08 && g < 0.08 && b < 0.08' 0.6 1

# The names pages: the badge in the stamp colour, the names in cream.
for p in winners1-en winners6-ja-phone; do
  read -r x y w h <<<"$(rect "$p" Badge)"
  [ -n "${x:-}" ] || { echo "match-end: $p reports no badge"; fail=1; continue; }
  check_pixels "match-end $p" "$out/$p-0.6.png" 30 "$((x + 6)) $((y + h / 2)) $stamp badge" || fail=1
  read -r x y w h <<<"$(rect "$p" Winner_0)"
  share "$p-0.6" "the first name" "$x" "$y" "$w" "$h" "$cream_text" 0.01 0.5
done

# The boards: the crown and the badge over the first row; the rows' totals in paper ink.
for p in board1-ja board5-ja board5-en-phone board8-en; do
  read -r x y w h <<<"$(rect "$p" Top)"
  [ -n "${x:-}" ] || { echo "match-end: $p reports no crown"; fail=1; continue; }
  share "$p-1" "the crown" "$x" "$y" "$w" "$h" 'r > 0.5 && g < 0.3' 0.2 0.9
  read -r x y w h <<<"$(rect "$p" Badge)"
  check_pixels "match-end $p" "$out/$p-1.png" 30 "$((x + 5)) $((y + h / 2)) $stamp badge" || fail=1
  read -r x y w h <<<"$(rect "$p" Standing_0)"
  share "$p-1" "the first total" $((x + 440)) "$y" 100 "$h" 'r < 0.3 && g < 0.25' 0.02 0.5
  read -r x y w h <<<"$(rect "$p" Result_artwork)"
  share "$p-1" "the first drawing" "$x" "$y" "$w" "$h" 'r > 0.5 && g < 0.3 && b < 0.4' 0.05 0.9
done
# A tie at the top: two crowns, the second one row lower.
read -r x y w h <<<"$(rect board5-ja Standing_1)"
share board5-ja-1 "the second crown" $((x + 18)) "$y" 30 "$h" 'r > 0.5 && g < 0.3' 0.05 0.6

# The book: the drawing on the left page, the description's ink on the right, both arrows.
for p in book-ja book-en-phone; do
  read -r x y w h <<<"$(rect "$p" Book_description)"
  [ -n "${x:-}" ] || { echo "match-end: $p reports no description"; fail=1; continue; }
  share "$p-1" "the description" "$x" "$y" "$w" "$h" 'r < 0.3 && g < 0.3' 0.02 0.4
  [ -n "$(rect "$p" Button_左へ)" ] && [ -n "$(rect "$p" Button_右へ)" ] || { echo "match-end: $p lacks an arrow"; fail=1; }
done

# The points: three rows, the held points counted up in cream.
for p in points-ja points-en-phone; do
  [ -n "$(rect "$p" Earned_2)" ] || { echo "match-end: $p lacks the bonus row"; fail=1; }
  read -r x y w h <<<"$(rect "$p" Points)"
  share "$p-2.5" "the held points" "$x" "$y" "$w" "$h" "$cream_text" 0.03 0.5
done

# An achievement's notice on the points page stands above the buttons, the page showing between them.
for p in notice-ja notice-en-phone; do
  read -r x y w h <<<"$(rect "$p" Toast)"
  [ -n "${x:-}" ] || { echo "match-end: $p shows no notice"; fail=1; continue; }
  read -r _ by _ _ <<<"$(rect "$p" Button_もう一度遊ぶ)"
  [ $((y + h + 8)) -le "$by" ] || { echo "match-end: $p: the notice (bottom $((y + h))) reaches the buttons (top $by)"; fail=1; }
  share "$p-1" "the notice's paper" $((x + 8)) $((y + 8)) 40 $((h - 16)) 'r > 0.8 && g > 0.8' 0.7 1
  share "$p-1" "the gap under the notice" "$x" $((y + h + 2)) "$w" 4 'r < 0.4' 0.9 1
done

[ "$fail" -eq 0 ] && echo "match-end: all checks passed"
exit "$fail"
