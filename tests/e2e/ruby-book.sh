#!/usr/bin/env bash
# Shows a Japanese book paragraph with readings, broken by the book layout, in a real window under
# Xvfb; checks by pixels that every reading label is drawn above its line, that the lines stay
# inside the width and that nothing is drawn below the last line.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${RUBY_SHOT_DIR:-$(mktemp -d)}
shot="$out/ruby-book.png"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

. tests/e2e/lib/pixels.sh
demo_screenshot ruby-book RubyDemo "$shot" || exit 1
report=$demo_output
fail=0
ink='(r+g+b)/3<0.75'
# expect WHAT X Y W H MIN MAX: the share of ink pixels in the region lies in [MIN, MAX].
expect() { expect_share ruby-book "$shot" "$1" "$2" "$3" "$4" "$5" "$ink" "$6" "$7" || fail=1; }

read -r _ px py pw _ <<<"$(grep '^para ' <<<"$report")"
mapfile -t lines < <(grep '^line ' <<<"$report")
mapfile -t rubies < <(grep '^ruby ' <<<"$report")
[ "${#lines[@]}" -eq 4 ] || { echo "ruby-book: ${#lines[@]} lines laid out, want 4"; fail=1; }
[ "${#rubies[@]}" -eq 9 ] || { echo "ruby-book: ${#rubies[@]} reading labels, want 9"; fail=1; }

for l in "${lines[@]}"; do
  read -r _ top h <<<"$l"
  expect "start of the line at $top" "$px" "$top" 60 "$h" 0.05 0.6
done
for r in "${rubies[@]}"; do
  read -r _ x y w h reading <<<"$r"
  expect "reading $reading" "$x" "$y" "$w" "$h" 0.04 0.6
done
# Between the first two lines, away from any reading, the paper is bare.
read -r _ top0 h0 <<<"${lines[0]}"
read -r _ top1 _ <<<"${lines[1]}"
expect "gap between lines left of the readings" "$px" $((top0 + h0 + 2)) 20 $((top1 - top0 - h0 - 14)) 0 0.002
expect "right of the wrap width" $((px + pw - 10)) "$py" 40 400 0 0.002
read -r _ last lh <<<"${lines[3]}"
expect "below the last line" "$px" $((last + lh + 4)) "$pw" 120 0 0.001
check_pixels ruby-book "$shot" 3 \
  "700 650 244 237 223 paper below the text" \
  "200 450 8 20 22 ground around the paper" || fail=1

[ "$fail" -eq 0 ] && echo "ruby-book: region checks passed ($shot)"
exit "$fail"
