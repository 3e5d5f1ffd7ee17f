#!/usr/bin/env bash
# The story chapters under Xvfb: the scene tool plays chosen beats of the chapters one after another
# (--story ID --beat N) and shoots each: the tour's spotlights (the book tile with its arrow, the kind
# tabs, "描く", the points, the count row with "はい"), the rigged choice and its one-button return,
# the route choice, the mark choice, the materialise button and a line with page moods; desktop and
# phone in Japanese and English, and one shot each in Chinese and Korean. Each shot is checked by the
# places the tool reports and a few pixels (a spotlight brighter than the shade around it, the glow at
# its edge, the arrow, the buttons' faces).
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
shot_folder STORY_CHAPTERS_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tools/Scenes -c Release -v q -nologo >/dev/null
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
share() { expect_share story-chapters "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
mean() { convert "$out/$1.png" -crop "$4x$5+$2+$3" +repage -format "%[fx:mean]" info:; }
ink='(r+g+b)/3<0.4'
bright='(r+g+b)/3>0.6'

# name:chapter:beat; a beat takes three seconds (shot at 2.5), "N+" five (shots at 2.5 and 4.8, the
# second named NAME-back).
beats=(book:invite:1 tabs:invite:3 draw:invite:5 points:invite:8 count:invite:11 rigged:heir:10+ route:ruler:15
  mark:endB:2\> materialise:keyuse:2 moods:contract:7)
run_args() { # run_args NAME... : the tool's --story, --beat and --at arguments for those beats, and the shot names in $names
  local start=0 b name id beat
  args=() names=()
  for b in "${beats[@]}"; do
    IFS=: read -r name id beat <<<"$b"
    [[ " $* " == *" $name "* ]] || continue
    args+=(--story "$id" --beat "$beat")
    case $beat in
      *+) args+=(--at "$((start + 2)).5" --at "$((start + 4)).8"); names+=("$name" "$name-back"); start=$((start + 5)) ;;
      *) args+=(--at "$((start + 2)).5"); names+=("$name"); start=$((start + 3)) ;;
    esac
  done
}

# Every shot on the desktop in Japanese and on the phone in English; the other layouts and languages
# take a few, so the runs stay short on a busy machine.
all=(book tabs draw points count rigged route mark materialise moods)
declare -A shotnames
pids=()
for v in pc-ja pc-en phone-ja phone-en pc-zh phone-ko; do
  case $v in
    pc-ja | phone-en) run_args "${all[@]}" ;;
    pc-en) run_args book points moods ;;
    phone-ja) run_args tabs count route ;;
    pc-zh) run_args moods ;;
    phone-ko) run_args mark ;;
  esac
  shotnames[$v]="${names[*]}"
  extra=(--lang "${v#*-}")
  [[ $v == phone-* ]] && extra+=(--phone)
  timeout 300 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" "${args[@]}" "${extra[@]}" \
    --out "$out" --prefix "$v" >"$out/$v.log" 2>&1 &
  pids+=($!)
done
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || { echo "story-chapters: a run failed (run $i)"; fail=1; }
done

# Each shot renamed by its name, with its report beside it.
for v in pc-ja pc-en phone-ja phone-en pc-zh phone-ko; do
  mapfile -t files < <(grep '^shot ' "$out/$v.log" | cut -d' ' -f2)
  read -r -a names <<<"${shotnames[$v]}"
  [ "${#files[@]}" -eq "${#names[@]}" ] || { echo "story-chapters: $v took ${#files[@]} shots, not ${#names[@]}"; fail=1; continue; }
  for i in "${!names[@]}"; do
    awk -v want="${files[$i]}" '/^shot /{on = ($2 == want)} on && /^rect /' "$out/$v.log" >"$out/$v-${names[$i]}.txt"
    mv "${files[$i]}" "$out/$v-${names[$i]}.png"
  done
  grep -q "took a click" "$out/$v.log" && { echo "story-chapters: $v: a scripted press missed"; fail=1; }
done
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
# spot SHOT WHAT: the spotlight (the glow's rectangle less 8) is brighter inside than the shade at
# the screen's left edge, which no window or hole of the tour covers, and the glow's top edge is lit.
spot() {
  local s=$1 what=$2 gx gy gw gh inside outside
  read -r gx gy gw gh <<<"$(rect "$s" Glow)"
  [ -n "$gx" ] || { echo "story-chapters: $s: no spotlight on $what"; fail=1; return; }
  inside=$(mean "$s" $((gx + 12)) $((gy + 12)) $((gw / 3)) $((gh / 3 > 8 ? gh / 3 : 8)))
  outside=$(mean "$s" 30 440 60 60)
  awk -v i="$inside" -v o="$outside" 'BEGIN { exit !(i > 1.25 * o) }' || { echo "story-chapters: $s: $what is not lit ($inside against $outside)"; fail=1; }
  share "$s" "the glow at the top edge of $what" $((gx + 16)) $((gy > 0 ? gy + 1 : 1)) $((gw - 32)) 5 "$bright" 0.2 1
}
arrow() {
  local px py pw ph
  read -r px py pw ph <<<"$(rect "$1" Pointer)"
  [ -n "$px" ] || { echo "story-chapters: $1: no arrow"; fail=1; return; }
  share "$1" "the arrow" "$px" "$py" "$pw" "$ph" "$bright" 0.03 0.9
}
button() { # button SHOT LABEL X Y W H FACE
  local bx by bw bh
  read -r bx by bw bh <<<"$(rect "$1" "Button_$2")"
  [ "$bx $by $bw $bh" = "$3 $4 $5 $6" ] || { echo "story-chapters: $1: \"$2\" at $bx $by $bw $bh, not $3 $4 $5 $6"; fail=1; return; }
  share "$1" "the face of \"$2\"" $((bx + 40)) $((by + 12)) 50 $((bh - 24)) "$7" 0.6 1
}

has() { [[ " ${shotnames[$1]} " == *" $2 "* ]]; }
for v in pc-ja pc-en phone-ja phone-en; do
  p() { if [[ $v == pc-* ]]; then echo "$1"; else echo "$2"; fi; }
  if has $v book; then
    spot $v-book "the book tile"
    arrow $v-book
    read -r mx my mw mh <<<"$(rect $v-book Message)"
    [ "$mx $my $mw $mh" = "$(p "784 590 640 280" "760 520 670 360")" ] || { echo "story-chapters: $v-book side window at $mx $my $mw $mh"; fail=1; }
  fi
  if has $v tabs; then
    spot $v-tabs "the kind tabs"
    arrow $v-tabs
    read -r mx my mw mh <<<"$(rect $v-tabs Message)"
    ((my >= 40 && my + mh <= 860)) || { echo "story-chapters: $v-tabs window leaves its band ($my, $mh)"; fail=1; }
  fi
  if has $v draw; then
    spot $v-draw "\"描く\""
    read -r mx my mw mh <<<"$(rect $v-draw Message)"
    [ "$my" = 100 ] || { echo "story-chapters: $v-draw window not at the top ($my)"; fail=1; }
  fi
  if has $v points; then
    spot $v-points "the points"
    arrow $v-points
  fi
  if has $v count; then
    arrow $v-count
    button $v-count はい $(p "470 353 500 84" "410 310 620 100") "$bright"
  fi
  if has $v rigged; then
    button $v-rigged 協力する $(p "470 300 500 84" "410 250 620 100") "$bright"
    button $v-rigged 協力しない $(p "470 406 500 84" "410 370 620 100") "$ink"
    [ -z "$(rect $v-rigged-back Button_協力する)" ] || { echo "story-chapters: $v-rigged-back still offers agreeing"; fail=1; }
    button $v-rigged-back 協力しない $(p "470 406 500 84" "410 370 620 100") "$ink"
  fi
  if has $v route; then
    button $v-route 協力する $(p "470 300 500 84" "410 250 620 100") "$ink"
    button $v-route 協力しない $(p "470 406 500 84" "410 370 620 100") "$ink"
  fi
  if has $v mark; then
    button $v-mark 前の印を使う $(p "470 300 500 84" "410 250 620 100") "$bright"
    button $v-mark 描き直す $(p "470 406 500 84" "410 370 620 100") "$ink"
  fi
  if has $v materialise; then
    button $v-materialise 具現化する $(p "487 408 466 84" "410 400 620 100") "$bright"
    dark=$(mean $v-materialise 30 440 60 60)
    awk -v d="$dark" 'BEGIN { exit !(d < 0.2) }' || { echo "story-chapters: $v-materialise: the shade is not dark ($dark)"; fail=1; }
  fi
  if has $v moods; then
    read -r mx my mw mh <<<"$(rect $v-moods Message)"
    share $v-moods "the page's ink" $((mx + 40)) $((my + 30)) $((mw - 80)) 60 "$ink" 0.01 0.4
  fi
done
button phone-ko-mark 前の印を使う 410 250 620 100 "$bright"
read -r mx my mw mh <<<"$(rect pc-zh-moods Message)"
share pc-zh-moods "the page's ink" $((mx + 40)) $((my + 30)) $((mw - 80)) 60 "$ink" 0.01 0.4

[ "$fail" -eq 0 ] && echo "story-chapters: all shots checked ($out)"
exit "$fail"
