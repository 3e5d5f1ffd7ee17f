#!/usr/bin/env bash
# Draws the text demo page (four languages in three font roles, best fit, a wrapped paragraph, a
# coloured span, a scrolled list, a focused input field typed into by synthesized keys) in a real
# window under Xvfb, takes a screenshot and checks that text pixels are where they belong.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${ENGINE_SHOT_DIR:-$(mktemp -d)}
shot="$out/engine-text.png"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

. tests/e2e/lib/pixels.sh
demo_screenshot engine-text TextDemo "$shot" || exit 1
fail=0
# share X Y W H EXPR: the fraction of pixels of the region (screen pixels from the top-left) where EXPR holds.
share() { convert "$shot" -crop "${3}x${4}+${1}+${2}" +repage -fx "$5" -format "%[fx:mean]" info:; }
bright='(r+g+b)/3>0.6'
dark='(r+g+b)/3<0.3'
red='r>0.7&&g<0.4&&b<0.4'
yellow='r>0.7&&g>0.6&&b<0.6'
# expect WHAT X Y W H EXPR MIN MAX
expect() {
  local v
  v=$(share "$2" "$3" "$4" "$5" "$6")
  if ! awk -v v="$v" -v lo="$7" -v hi="$8" 'BEGIN { exit !(v >= lo && v <= hi) }'; then
    echo "engine-text: $1: share $v not in [$7, $8]"
    fail=1
  fi
}
langs=(ja en zh ko)
for li in 0 1 2 3; do
  for role in 0 1 2; do
    expect "${langs[$li]} text in role $role" $((20 + 470 * role)) $((20 + 90 * li)) 450 80 "$bright" 0.02 0.6
  done
done
expect "empty ground below the paragraph" 20 760 420 120 "$bright" 0 0.0005
expect "best-fit label drawn" 20 400 400 60 "$yellow" 0.02 1
expect "best-fit label shrunk inside its width" 421 400 40 60 "$yellow" 0 0.0005
expect "paragraph's fourth line (spacing 1.5)" 20 655 420 25 "$bright" 0.02 1
expect "paragraph wrapped at its width" 444 480 30 300 "$bright" 0 0.0005
expect "coloured span is red" 720 400 160 60 "$red" 0.02 1
expect "text before the span is not red" 480 400 220 60 "$red" 0 0.001
expect "text before the span is drawn" 480 400 220 60 "$bright" 0.02 1
check_pixels engine-text "$shot" 12 \
  "900 485 89 51 102 scrolled list, row 5 at the top" \
  "900 525 51 115 77 scrolled list, row 6 below it" \
  "900 790 26 26 31 scrolled list clipped at the view" || fail=1
expect "list row labels" 485 480 100 300 "$bright" 0.02 1
expect "typed text in the input field" 990 405 200 60 "$dark" 0.02 1
expect "caret after the typed text" 1100 410 120 50 "$red" 0.003 1

[ "$fail" -eq 0 ] && echo "engine-text: region checks passed ($shot)"
exit "$fail"
