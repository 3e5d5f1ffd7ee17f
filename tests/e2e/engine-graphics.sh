#!/usr/bin/env bash
# Draws the engine demo page in a real window under Xvfb, takes a screenshot and checks pixels
# at known places, so a broken renderer fails. Needs xvfb-run and ImageMagick (scripts/setup.sh).
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
out=${ENGINE_SHOT_DIR:-$(mktemp -d)}
shot="$out/engine-graphics.png"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

demo_screenshot engine-graphics EngineDemo "$shot" --frames 20 || exit 1
log=$demo_output
# The render texture read back keeps the bottom row first.
grep -q "render texture bottom 0,0,255 top 255,255,0" <<<"$log" || { echo "engine-graphics: render texture read back wrong: $log"; exit 1; }

# x y r g b what   (screen pixels from the top-left; tolerance 12 per channel)
checks=(
  "44 130 255 0 0 nine-slice left border"
  "170 44 255 0 0 nine-slice top border"
  "170 216 255 0 0 nine-slice bottom border"
  "50 130 0 255 0 nine-slice centre just inside the 8-unit border"
  "170 130 0 255 0 nine-slice centre"
  "341 41 0 0 255 tiled corner"
  "348 100 255 255 0 tiled first tile, left half"
  "356 100 255 0 255 tiled first tile, right half"
  "364 100 255 255 0 tiled second tile"
  "594 100 255 0 255 tiled last tile cropped"
  "598 100 0 0 255 tiled right edge"
  "690 80 255 128 0 horizontal fill, filled half"
  "790 80 26 26 31 horizontal fill, empty half"
  "1000 80 0 204 255 radial fill, top-right quarter"
  "920 80 26 26 31 radial fill, top-left empty"
  "1000 160 26 26 31 radial fill, bottom-right empty"
  "210 450 255 255 255 nested masks, common part"
  "100 330 26 26 31 nested masks, outer only"
  "330 560 26 26 31 nested masks, inner only"
  "540 380 255 0 255 shape mask, inside the disc"
  "445 285 26 26 31 shape mask, outside the disc"
  "780 330 128 128 128 half-transparent group"
  "1090 302 51 230 77 mesh effect, pushed top"
  "925 302 26 26 31 mesh effect, vacated top-left"
  "925 418 51 230 77 mesh effect, bottom stays"
  "140 660 51 102 255 shader material parameter"
  "400 650 255 255 0 render texture, top half"
  "400 750 0 0 255 render texture, bottom half"
  "450 640 255 0 255 shape mask inside the render texture, disc"
  "423 613 255 255 0 shape mask inside the render texture, clipped corner"
  "610 650 0 0 255 row order, top-left"
  "710 650 255 255 255 row order, top-right"
  "610 750 255 0 0 row order, bottom-left"
  "710 750 0 255 0 row order, bottom-right"
)
check_pixels engine-graphics "$shot" 12 "${checks[@]}"
# Without mipmaps these two land on one black or white square; with them they are a grey average.
check_pixels engine-graphics "$shot" 40 \
  "800 601 128 128 128 mipmapped checker averages to grey" \
  "802 604 128 128 128 mipmapped checker averages to grey"

# One of the engine demo's frame-by-frame checks: demo_check WHAT LABEL PATTERN ARG... runs the demo with
# ARG..., and its report line (the one naming LABEL) must match PATTERN. Its whole output stays in $out.
demo_check() {
  local what=$1 label=$2 pattern=$3
  shift 3
  out=$(timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" dotnet tools/EngineDemo/bin/Release/net10.0/EngineDemo.dll "$@" 2>&1) \
    || { echo "engine-graphics: the $what check failed: $out"; exit 1; }
  grep -qE "$pattern" <<<"$out" \
    || { echo "engine-graphics: $label: $(grep "$label" <<<"$out")"; exit 1; }
  echo "engine-graphics: $(grep "$label" <<<"$out")"
}

# A backdrop fading in over a flat ground under a flat shade is painted in one pass: every frame of it
# must come out byte for byte as the two blends one by one give it, and the pass must be taken.
demo_check "shaded backdrop" "shaded backdrop" "shaded backdrop: 85 of 85 frames in one pass, 0 differ" --shaded-check
# The window checks the one pass only when a scene to come asks it to.
! grep -q "checked unasked" <<<"$out" \
  || { echo "engine-graphics: the shaded backdrop's one pass was checked before a scene asked"; exit 1; }
# Copies of one picture drawn as flat shapes over the same pixels go in one pass over the screen
# beneath them: every frame must come out byte for byte as the copies blended one by one give it,
# and the pass must be taken.
demo_check "stacked copies" "stacked copies" "stacked copies: 120 of 120 frames in one pass, 0 differ" --stack-check src/Inkmire/Resources/Shaders
# Frames started from the still copy (reused as it is, mended where what it holds changed, or with
# what joins it laid over it) must come out byte for byte as the same frames drawn whole.
demo_check "still copy" "still copy" "still copy: 116 of 120 frames from the copy, 11 mended, 0 differ" --still-check
# A figure drawn with its opaque middle written without blending must come out byte for byte as the
# same figure blended whole, on the screen and in a render texture over a translucent ground (its alpha too).
demo_check "solid parts" "solid parts" "solid parts: 40 of 60 frames written in part without blending, 0 differ" --solid-check
# The batches sent from the window's own vertex buffer must come out byte for byte as raylib's
# batcher draws them, on the screen and in a render texture, and the buffer must be used.
demo_check "send" "batches from the buffer" "batches from the buffer: [1-9][0-9]* a frame over 40 frames, 0 differ" --send-check
