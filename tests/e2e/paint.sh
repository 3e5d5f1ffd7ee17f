#!/usr/bin/env bash
# Paints three papers in a real window under Xvfb with synthesized pointer events only (a stroke,
# a star sized by a drag, a madness-3 stroke on bent paper), shows the gamepad cursor, takes a
# screenshot and checks pixels where each mark must be and where the paper must stay bare.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
out=${PAINT_SHOT_DIR:-$(mktemp -d)}
shot="$out/paint.png"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

demo_screenshot paint PaintDemo "$shot" --frames 40 || exit 1

# Papers are 400 units for 512 canvas pixels at (60, 30), (520, 30) and (980, 30); canvas y is up.
fail=0
check_pixels paint "$shot" 12 \
  "100 100 232 232 232 plain paper, bare (the paper grey)" \
  "201 196 25 51 179 stroke through canvas (180, 300)" \
  "369 223 25 51 179 stroke between canvas (330, 330) and (460, 200)" \
  "250 360 232 232 232 plain paper under the stroke, bare" \
  "720 172 217 38 51 star centre at canvas (256, 330)" \
  "720 97 217 41 54 star's top spike, pointing up" \
  "752 128 232 232 232 between two spikes of the star" \
  "1000 80 232 232 232 bent paper away from its stroke" \
  "720 438 244 237 223 gamepad cursor ring, top" \
  "720 450 64 69 76 gamepad cursor ring, hollow centre" \
  "30 600 64 69 76 backdrop" || fail=1

# The madness-3 stroke floats and sways: most of the box around its middle is its green.
share=$(convert "$shot" -crop 30x30+1160+212 -fx "(g > r + 0.2 && g > b + 0.2)" -format "%[fx:mean]" info:)
if awk -v s="$share" 'BEGIN { exit !(s > 0.6) }'; then
  echo "paint: madness stroke covers $share of its box"
else
  echo "paint: madness stroke covers only $share of its box around (1175, 227)"
  fail=1
fi
exit "$fail"
