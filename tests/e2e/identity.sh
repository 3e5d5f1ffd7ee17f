#!/usr/bin/env bash
# The player's identity under Xvfb, through the scene tool: the blocked-authors page empty and with
# forty authors, the block and reset questions, the name field with a refusal toast, and the
# language buttons ("English" in the Latin face, Korean placed by its glyphs), on the desktop and
# the phone layout, in Japanese and English. Each shot is checked by a few pixels and ink shares.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
source tests/e2e/lib/side.sh
shot_folder IDENTITY_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
share() { expect_share identity "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
bright='(r+g+b)/3>0.6'
stamp='abs(r-0.66)<0.12&&abs(g-0.19)<0.12&&abs(b-0.31)<0.12'

# shoot NAME SCENE [ARGS...]: the scene at 1 s into $out/NAME.png, its report in $out/NAME.txt; the
# shots are taken side by side.
shoot() { side shot "$@"; }
shot() {
  local name=$1 scene=$2
  shift 2
  timeout 120 xvfb-run -a -n "$(side_display)" -s "-screen 0 1440x900x24" dotnet "$scenes" --scene "$scene" --at 1 --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "identity: scene $scene ($name) failed"; return 1; }
  mv "$out/$name-1.png" "$out/$name.png"
}
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }

# The bounding box "x y w h" of the bright ink inside a region, in screen pixels.
ink() {
  local shot=$1 x=$2 y=$3 w=$4 h=$5 box
  box=$(convert "$shot" -crop "${w}x${h}+${x}+${y}" +repage -fx "$bright" -trim -format "%w %h %X %Y" info: 2>/dev/null)
  read -r bw bh bx by <<<"$box"
  echo "$((x + bx)) $((y + by)) $bw $bh"
}

tags=(pc-ja phone-en pc-en phone-ja)
for tag in "${tags[@]}"; do
  lang=${tag#*-}
  extra=()
  [[ $tag == phone-* ]] && extra=(--phone)
  for scene in blocked-empty blocked-long block-confirm reset-confirm name-refused languages; do
    shoot "$scene-$tag" "$scene" --lang "$lang" "${extra[@]}"
  done
done
side_wait || fail=1

for tag in "${tags[@]}"; do
  if [[ $tag == pc-* ]]; then row=90 bh=60; else row=130 bh=100; fi

  s=blocked-empty-$tag
  share $s "the line saying no one is blocked" 64 180 1200 100 "$bright" 0.004 0.3
  share $s "nothing under the line" 64 300 1312 560 "$bright" 0 0.0005

  s=blocked-long-$tag
  read -r x y w h <<<"$(rect $s Scroll)"
  [ "$x $y $w $h" = "64 170 1312 680" ] || { echo "identity: $s scroll view is at $x $y $w $h"; fail=1; }
  read -r bx by bw bhh <<<"$(rect $s Button_解除)"
  [ "$bx $by $bw $bhh" = "1064 170 260 $bh" ] || { echo "identity: $s first unblock button is at $bx $by $bw $bhh"; fail=1; }
  for i in 0 1 2 3 4; do
    share $s "name in row $i" 84 $((170 + row * i + 8)) 100 $((row - 16)) "$bright" 0.02 0.6
  done
  share $s "the long name stays left of its button" 964 171 90 $((row * 5)) "$bright" 0 0.001
  share $s "rows are cut at the bottom of the view" 64 852 1312 48 "$bright" 0 0.001

  for s in block-confirm-$tag reset-confirm-$tag; do
    read -r x y w h <<<"$(rect $s Dialog)"
    if [[ $tag == pc-* ]]; then want="720 342"; else want="1000 500"; fi
    [ "$w $h" = "$want" ] || { echo "identity: $s dialog is ${w}x$h, want ${want/ /x}"; fail=1; }
    check_pixels "identity $s" "$out/$s.png" 4 \
      "20 20 2 4 5 shade over the page" \
      "$((x + 30)) $((y + 24)) 10 25 27 dialog ground" || fail=1
    share $s "the question" "$((x + 40))" "$((y + 30))" "$((w - 80))" "$((h / 2 - 30))" "$bright" 0.01 0.4
    # The confirm button, primary, at the dialog's lower right.
    if [[ $tag == pc-* ]]; then cb=68; else cb=100; fi
    cw=$(((w - 120) / 2))
    share $s "the confirm button's solid face" "$((x + w - 40 - cw + 20))" "$((y + h - cb - 30 + 10))" 40 "$((cb - 20))" "$bright" 0.8 1
    share $s "the confirm button's label" "$((x + w - 40 - cw + 20))" "$((y + h - cb - 30 + 10))" "$((cw - 40))" "$((cb - 20))" 'r+g+b<1' 0.01 0.4
  done

  s=name-refused-$tag
  read -r x y w h <<<"$(rect $s Input_名前)"
  share $s "the refused name in the field" "$((x + 20))" "$((y + 10))" 200 "$((h - 20))" "$bright" 0.04 0.5
  read -r x y w h <<<"$(rect $s Toast)"
  [ "$((y + h))" -ge 848 ] && [ "$((y + h))" -le 852 ] || { echo "identity: $s toast ends at $((y + h)), want 850"; fail=1; }
  share $s "the toast's stamp-coloured text" "$((x + 34))" "$((y + 8))" "$((w - 68))" "$((h - 20))" "$stamp" 0.008 0.5

  # Korean is placed by its glyphs: its ink is centred in the button both ways.
  s=languages-$tag
  read -r x y w h <<<"$(rect $s Button_한국어)"
  read -r ix iy iw ih <<<"$(ink "$out/$s.png" $((x + 24)) $((y + 10)) $((w - 48)) $((h - 20)))"
  dx=$((2 * ix + iw - 2 * x - w)); dy=$((2 * iy + ih - 2 * y - h))
  [ "${dx#-}" -le 4 ] && [ "${dy#-}" -le 4 ] || { echo "identity: $s Korean ink is off centre by ($dx, $dy)/2 (ink $ix $iy $iw $ih in $x $y $w $h)"; fail=1; }
  for b in 日本語 English 简体中文; do
    read -r x y w h <<<"$(rect $s Button_$b)"
    [ -n "$x" ] || { echo "identity: $s has no button $b"; fail=1; continue; }
    [[ $b == 日本語 && $tag == *-ja || $b == English && $tag == *-en ]] && continue # the current language's face is solid
    share $s "the name on $b" $((x + 24)) $((y + 10)) $((w - 48)) $((h - 20)) "$bright" 0.03 0.5
  done
done

# English is shown in the Latin face on either page language; the English page speaks English.
read -r x y w h <<<"$(rect languages-pc-ja Button_English)"
diff=$(compare -metric AE -crop "${w}x${h}+${x}+${y}" "$out/languages-pc-ja.png" "$out/languages-pc-en.png" null: 2>&1 || true)
[ "${diff%%.*}" -gt 500 ] || { echo "identity: the English button looks the same selected and not ($diff)"; fail=1; }
diff=$(compare -metric AE "$out/blocked-empty-pc-ja.png" "$out/blocked-empty-pc-en.png" null: 2>&1 || true)
[ "${diff%%.*}" -gt 500 ] || { echo "identity: the empty page in English looks like Japanese ($diff)"; fail=1; }

[ "$fail" -eq 0 ] && echo "identity: checks passed ($out)"
exit "$fail"
