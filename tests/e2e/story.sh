#!/usr/bin/env bash
# The story engine under Xvfb: the scene tool's story tour shoots, in one run per layout and language,
# the president's question on entering the gallery and from inside it, the deferral line, the cue's
# darkening and her call lines after a match, the true-end guide, the silver key menu with two and
# three choices, the timeline menu, the replay list, a replayed line with its skip button and its
# confirmation, and a story drawing on the stage and on the book's page; desktop and phone, Japanese
# and English. Each shot is checked by the places the tool reports and a few pixels (the dimmed
# speaker, the cue's darkening, the dialog's ground, a paper row, the drawing's ink).
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder STORY_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
share() { expect_share story "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
mean() { convert "$out/$1.png" -crop "$4x$5+$2+$3" +repage -format "%[fx:mean]" info:; }
paper='r>0.9&&g>0.9&&b>0.88'
ink='(r+g+b)/3<0.4'
bright='(r+g+b)/3>0.6'

shots=(ask:0.9 defer:1.5 ask-gallery:2.3 cue:2.75 call:3.5 guide:3.9 key2:4.3 key3:4.7 timeline:5.1 list:5.5 replay:6.1 skip:6.5 drawn:7 drawn-page:7.5)
ats=()
for s in "${shots[@]}"; do ats+=(--at "${s#*:}"); done

# The four runs at once, each on its own display.
pids=()
for v in pc-ja pc-en phone-ja phone-en; do
  extra=(--lang "${v#*-}")
  [[ $v == phone-* ]] && extra+=(--phone)
  timeout 150 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" --scene story-tour "${ats[@]}" "${extra[@]}" \
    --out "$out" --prefix "$v" >"$out/$v.log" 2>&1 &
  pids+=($!)
done
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || { echo "story: the tour failed (run $i)"; fail=1; }
done

for v in pc-ja pc-en phone-ja phone-en; do
  # Each shot's report in its own file: $out/$v-NAME.txt.
  for s in "${shots[@]}"; do
    name=${s%%:*} at=${s#*:}
    [ -f "$out/$v-$at.png" ] || { echo "story: no $name shot for $v"; fail=1; continue; }
    mv "$out/$v-$at.png" "$out/$v-$name.png"
    awk -v want="$out/$v-$at.png" '/^shot /{on = ($2 == want)} on && /^rect /' "$out/$v.log" >"$out/$v-$name.txt"
  done
  grep -q "took a click" "$out/$v.log" && { echo "story: $v: a scripted press missed"; grep "took a click" "$out/$v.log"; fail=1; }
done
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }

for v in pc-ja pc-en phone-ja phone-en; do
  p() { if [[ $v == pc-* ]]; then echo "$1"; else echo "$2"; fi; }

  for s in ask ask-gallery; do
    read -r yx yy yw yh <<<"$(rect $v-$s Button_いいですよ)"
    read -r nx ny nw nh <<<"$(rect $v-$s Button_いまはちょっと)"
    [ "$yx $yy $yw $yh" = "$(p "470 300 500 84" "410 250 620 100")" ] || { echo "story: $v-$s yes button at $yx $yy $yw $yh"; fail=1; }
    [ "$nx $ny" = "$(p "470 406" "410 370")" ] || { echo "story: $v-$s not-now button at $nx $ny"; fail=1; }
    share $v-$s "the yes button's cream face" $((yx + 30)) $((yy + 12)) 60 $((yh - 24)) "$bright" 0.5 1
    share $v-$s "the not-now button's dark pill" $((nx + 30)) $((ny + 12)) 60 $((nh - 24)) "$ink" 0.8 1
  done
  dimmed=$(mean $v-ask 600 500 240 100)
  lit=$(mean $v-defer 600 500 240 100)
  awk -v d="$dimmed" -v l="$lit" 'BEGIN { exit !(d < 0.5 * l) }' || { echo "story: $v: the asking speaker is not dimmed ($dimmed against $lit)"; fail=1; }

  cue=$(mean $v-cue 60 200 300 200)
  call=$(mean $v-call 60 200 300 200)
  awk -v c="$cue" -v l="$call" 'BEGIN { exit !(c < 0.92 * l && c > 0.6 * l) }' || { echo "story: $v: the cue darkens $cue against $call"; fail=1; }
  read -r mx my mw mh <<<"$(rect $v-call Message)"
  [ "$mx $my $mw $mh" = "$(p "150 624 1140 250" "110 600 1220 280")" ] || { echo "story: $v-call window at $mx $my $mw $mh"; fail=1; }
  share $v-call "the call line's ink" $((mx + 30)) $((my + 20)) $((mw - 60)) 110 "$ink" 0.01 0.4

  for s in guide key2 key3 timeline; do
    read -r dx dy dw dh <<<"$(rect $v-$s Dialog)"
    [ -n "$dx" ] || { echo "story: $v-$s shows no dialog"; fail=1; continue; }
    [ "$dw" = "$(p 980 1200)" ] || { echo "story: $v-$s dialog $dw wide"; fail=1; }
    check_pixels "story $v-$s" "$out/$v-$s.png" 8 "$((dx + 24)) $((dy + 24)) 8 21 23 the dialog's ground" || fail=1
    share $v-$s "the dialog's text" $((dx + 60)) $((dy + 40)) $((dw - 120)) "$(p 190 250)" "$bright" 0.005 0.3
  done
  read -r _ _ _ h2 <<<"$(rect $v-key2 Dialog)"
  read -r _ _ _ h3 <<<"$(rect $v-key3 Dialog)"
  [ "$((h3 - h2))" = "$(p 86 120)" ] || { echo "story: $v: the third key choice adds $((h3 - h2)) to the dialog"; fail=1; }

  read -r lx ly lw lh <<<"$(rect $v-list Story_list_panel)"
  [ "$lw $lh" = "$(p "700 700" "900 820")" ] || { echo "story: $v-list panel $lw x $lh"; fail=1; }
  top=$(p 110 120); row=$(p 80 100)
  share $v-list "the first row's paper" $((lx + 80)) $((ly + top + 30)) $((lw - 160)) $((row - 20)) "$paper" 0.6 1
  share $v-list "the rows' titles" $((lx + 160)) $((ly + top + 20)) 300 $((row * 3)) "$ink" 0.01 0.3

  read -r kx ky kw kh <<<"$(rect $v-replay Button_スキップ)"
  [ "$kw $kh" = "$(p "140 60" "200 100")" ] || { echo "story: $v-replay skip button $kw x $kh"; fail=1; }
  [ "$kx" -ge 1180 ] && [ "$ky" -le 50 ] || { echo "story: $v-replay skip button at $kx $ky"; fail=1; }
  read -r dx dy dw dh <<<"$(rect $v-skip Dialog)"
  [ -n "$dx" ] || { echo "story: $v-skip shows no confirmation"; fail=1; }

  read -r fx fy fw fh <<<"$(rect $v-drawn Frame)"
  [ "$fx $fy $fw" = "$(p "150 170 440" "230 150 420")" ] || { echo "story: $v-drawn picture at $fx $fy $fw"; fail=1; }
  share $v-drawn "the drawing's ink" "$fx" "$fy" "$fw" "$fh" "$ink" 0.05 0.5
  [ -n "$(rect $v-drawn Light)" ] || { echo "story: $v-drawn has no light"; fail=1; }
  read -r gx gy gw gh <<<"$(rect $v-drawn-page Drawn)"
  [ "$gx $gy $gw" = "$(p "790 174 470" "790 164 470")" ] || { echo "story: $v-drawn-page picture at $gx $gy $gw"; fail=1; }
  share $v-drawn-page "the drawing's ink on the page" "$gx" "$gy" "$gw" "$gh" "$ink" 0.05 0.5
done

[ "$fail" -eq 0 ] && echo "story: all shots checked"
exit "$fail"
