#!/usr/bin/env bash
# Shows painted interface sprites (pre-rendered and painted, tiled, stretched and fitted) in a real
# window under Xvfb, takes a screenshot and checks pixels where each sprite's look is certain: the
# paper's surface and shadow, strips filling their height, glyphs and fades the right way up.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
out=${SPRITES_SHOT_DIR:-$(mktemp -d)}
shot="$out/sprites.png"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

demo_screenshot sprites SpriteDemo "$shot" --frames 20 || exit 1

# The ground is grey 128; the outline look's ground (Shade at 0.55) over it is 61 68 69.
check_pixels sprites "$shot" 12 \
  "240 190 250 249 246 paper surface in the tiled centre" \
  "240 334 79 79 79 paper shadow under the bottom edge" \
  "240 40 128 128 128 above the paper's torn top edge" \
  "630 70 232 226 212 solid pill strip, cream in the middle" \
  "630 40 128 128 128 solid pill strip, clear above" \
  "630 150 61 68 69 outline pill strip, ground in the middle" \
  "870 45 128 128 128 fade, clear at the top" \
  "870 235 255 255 255 fade, white at the bottom" \
  "1017 107 255 255 255 next glyph, wide at the top" \
  "1017 165 128 128 128 next glyph, narrow at the bottom" \
  "1300 140 255 255 255 drawing disc centre" \
  "1202 42 128 128 128 drawing disc corner" \
  "190 500 61 68 69 modal frame centre" \
  "41 401 128 128 128 modal frame corner" \
  "468 468 210 40 70 contract glow centre" \
  "468 408 0 0 0 contract glow rim" \
  "800 441 61 68 69 field slice centre" \
  "64 784 255 255 255 eye glyph pupil" \
  "964 784 255 255 255 circle glyph centre" \
  "930 784 128 128 128 between two glyphs"
