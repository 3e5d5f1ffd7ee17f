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
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
share() { expect_share story-chapters "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
mean() { convert "$out/$1.png" -crop "$4x$5+$2+$3" +repage -format "%[fx:mean]" info:; }
ink='(r+g+b)/3<0.4'
bright='(r+g+b)/3>0.6'
glow='(r+g+b)/3>0.15'

# name:chapter:beat; a beat takes three seconds (shot at 2.5), "N+" five (shots at 2.5 and 4.8, the
# second named NAME-back).
beats=(book:invite:1 tabs:invite:3 draw:invite:5 points:invite:8 count:invite:11 rigged:heir:10+ route:ruler:15
  mark:endB:2\> materialise:keyuse:2 moods:contract:7 long:contract:2 zh-moods:contract:7@zh zh-long:contract:2@zh
  ko-mark:endB:2\>@ko ko-long:contract:2@ko)
run_args() { # run_args NAME... : the tool's --story, --beat and --at arguments for those beats, and the shot names in $names
  local start=0 b name id beat
  args=() names=()
  for b in "${beats[@]}"; do
    IFS=: read -r name id beat <<<"$b"
    [[ " $* " == *" $name "* ]] || continue
    args+=(--story "$id" --beat "$beat")
    case ${beat%@*} in
      *+) args+=(--at "$((start + 2)).5" --at "$((start + 4)).8"); names+=("$name" "$name-back"); start=$((start + 5)) ;;
      *) args+=(--at "$((start + 2)).5"); names+=("$name"); start=$((start + 3)) ;;
    esac
  done
}

# Every shot on the desktop in Japanese and on the phone in English, which also shoot a Chinese and a
# Korean line, each in two runs side by side; the other two layouts take a few, so that the runs stay
# short.
first=(book tabs draw points count rigged)
second=(route mark materialise moods long)
declare -A shotnames
runs=(pc-ja-1 pc-ja-2 phone-en-1 phone-en-2 pc-en phone-ja)
pids=()
for run in "${runs[@]}"; do
  case $run in
    pc-ja-1 | phone-en-1) run_args "${first[@]}" ;;
    pc-ja-2) run_args "${second[@]}" zh-moods zh-long ;;
    phone-en-2) run_args "${second[@]}" ko-mark ko-long ;;
    pc-en) run_args book points moods long ;;
    phone-ja) run_args tabs count route ;;
  esac
  shotnames[$run]="${names[*]}"
  v=${run%-[12]}
  extra=(--lang "${v#*-}")
  [[ $v == phone-* ]] && extra+=(--phone)
  timeout 300 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" "${args[@]}" "${extra[@]}" \
    --out "$out" --prefix "$run" >"$out/$run.log" 2>&1 &
  pids+=($!)
done
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || { echo "story-chapters: a run failed (${runs[$i]})"; fail=1; }
done

# Each shot renamed by its layout and name, with its report beside it.
for run in "${runs[@]}"; do
  v=${run%-[12]}
  mapfile -t files < <(grep '^shot ' "$out/$run.log" | cut -d' ' -f2)
  read -r -a names <<<"${shotnames[$run]}"
  shotnames[$v]="${shotnames[$v]:-} ${shotnames[$run]}"
  [ "${#files[@]}" -eq "${#names[@]}" ] || { echo "story-chapters: $run took ${#files[@]} shots, not ${#names[@]}"; fail=1; continue; }
  for i in "${!names[@]}"; do
    awk -v want="${files[$i]}" '/^shot /{on = ($2 == want)} on && /^rect /' "$out/$run.log" >"$out/$v-${names[$i]}.txt"
    mv "${files[$i]}" "$out/$v-${names[$i]}.png"
  done
  grep -q "took a click" "$out/$run.log" && { echo "story-chapters: $run: a scripted press missed"; fail=1; }
done
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }
# spot SHOT WHAT: the spotlight (the glow's rectangle less 8) is brighter inside than the shade at
# the screen's left edge (the darker of two places there, as a window may lie over one of them) and
# the glow's top edge is lit.
spot() {
  local s=$1 what=$2 gx gy gw gh inside outside
  read -r gx gy gw gh <<<"$(rect "$s" Glow)"
  [ -n "$gx" ] || { echo "story-chapters: $s: no spotlight on $what"; fail=1; return; }
  inside=$(mean "$s" $((gx + 12)) $((gy + 12)) $((gw / 3)) $((gh / 3 > 8 ? gh / 3 : 8)))
  outside=$(printf '%s\n%s\n' "$(mean "$s" 30 620 60 60)" "$(mean "$s" 4 850 24 40)" | sort -g | head -1)
  awk -v i="$inside" -v o="$outside" 'BEGIN { exit !(i > 1.25 * o) }' || { echo "story-chapters: $s: $what is not lit ($inside against $outside)"; fail=1; }
  share "$s" "the glow at the top edge of $what" $((gx + 16)) $((gy > 0 ? gy + 2 : 2)) $((gw - 32)) 6 "$glow" 0.3 1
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
  for s in moods long zh-moods zh-long ko-long; do
    has $v $s || continue
    read -r mx my mw mh <<<"$(rect $v-$s Message)"
    share $v-$s "the page's ink" $((mx + 40)) $((my + 30)) $((mw - 80)) 60 "$ink" 0.01 0.4
  done
done
button phone-en-ko-mark 前の印を使う 410 250 620 100 "$bright"

[ "$fail" -eq 0 ] && echo "story-chapters: all shots checked ($out)"
exit "$fail"
