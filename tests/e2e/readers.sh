#!/usr/bin/env bash
# The readers and the report for real. First a game server on 127.0.0.1 and headless bots in their
# own processes: two play a match, and at its first reveal one reports a drawing it was shown (the
# server must take it and archive its own copy); a third bot, sitting alone in a room of its own,
# reports the same drawing and must be refused. Then, under Xvfb, the scene tool shoots the credits
# with a licence unfolded, the terms of use (Japanese, English) and the privacy policy (Korean) in
# their reader, the last match's review with a drawing enlarged, and the contact form waiting for its
# answer; in the desktop and the phone layout, in Japanese and English. Each shot is checked by a few
# pixels and by the places the tool reports.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
if [ -n "${READERS_SHOT_DIR:-}" ]; then
  out=$READERS_SHOT_DIR
  mkdir -p "$out"
else
  out="$work/shots"
  mkdir -p "$out"
fi
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

e2e_build src/Inkmire.Server tools/Bot tools/Scenes || exit 1
server=src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll
bot=tools/Bot/bin/Release/net10.0/Bot.dll
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0

# --- The report against the real server ---
dotnet "$server" --urls http://127.0.0.1:0 --Server:TimeScale=6 --Server:DataPath="$work/data" >"$work/server.log" 2>&1 &
pids+=($!)
url=""
for _ in $(seq 1 200); do
  url=$(grep -m1 -o 'Listening on [^ ]*' "$work/server.log" | cut -d' ' -f3)
  [ -n "$url" ] && break
  sleep 0.1
done
[ -n "$url" ] || { echo "readers: the server did not start"; cat "$work/server.log"; exit 1; }
ws=${url/http:/ws:}/ws
echo "readers: reports on $ws"

bots=()
dotnet "$bot" --server "$ws" --name Outsider --players 8 --create "$work/alone.txt" --report-unshown "$work/art.txt" --timeout 150 &
bots+=($!); pids+=($!)
dotnet "$bot" --server "$ws" --name Host --players 2 --create "$work/code.txt" --timeout 150 &
bots+=($!); pids+=($!)
dotnet "$bot" --server "$ws" --name Reporter --players 2 --join "$work/code.txt" --report-shown "$work/art.txt" --timeout 150 &
bots+=($!); pids+=($!)
for b in "${bots[@]}"; do wait "$b" || { echo "readers: a bot failed"; fail=1; }; done

reports="$work/data/reports.jsonl"
art=$(cat "$work/art.txt" 2>/dev/null)
if [ ! -s "$reports" ] || [ "$(wc -l <"$reports")" -ne 1 ]; then
  echo "readers: want one archived report, got: $(cat "$reports" 2>/dev/null)"; fail=1
else
  grep -q "\"artId\":\"$art\"" "$reports" || { echo "readers: the archived report is not of $art"; fail=1; }
  grep -q '"postedMatches":true' "$reports" || { echo "readers: the posted drawing did not match the server's"; fail=1; }
  sha=$(grep -o '"sha256":"[0-9a-f]*"' "$reports" | head -1 | cut -d'"' -f4)
  [ -s "$work/data/reported/$sha.png" ] || { echo "readers: the server's own picture is not archived"; fail=1; }
fi
if grep -Eq 'fail:|Unhandled' "$work/server.log"; then echo "readers: the server logged a failure"; cat "$work/server.log"; fail=1; fi
kill "${pids[0]}" 2>/dev/null
[ "$fail" -eq 0 ] && echo "readers: a shown drawing's report was taken, an unshown one refused"

# --- The screens under Xvfb ---
xvfb() { timeout 150 xvfb-run -a -s "-screen 0 1440x900x24" "$@"; }
share() { expect_share readers "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
bright='(r+g+b)/3>0.6'
ink='abs(r-0.17)<0.04&&abs(g-0.14)<0.04&&abs(b-0.15)<0.04'

# shoot NAME SCENE AT [ARGS...]: the scene at AT seconds into $out/NAME.png, its report in $out/NAME.txt.
shoot() {
  local name=$1 scene=$2 at=$3
  shift 3
  xvfb dotnet "$scenes" --scene "$scene" --at "$at" --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "readers: scene $scene ($name) failed"; fail=1; return 0; }
  mv "$out/$name-$at.png" "$out/$name.png"
}
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }

zoomed=00000000000000000000000000000002
for v in pc-ja pc-en phone-ja phone-en; do
  lang=${v#*-}
  extra=(--lang "$lang")
  [[ $v == phone-* ]] && extra+=(--phone)
  shoot credits-$v credits 1 --press "Licence toggle@0.5" "${extra[@]}" &
  shoot terms-$v legal-terms 1 "${extra[@]}" &
  shoot review-$v review 1.5 --press "Button $zoomed@1" "${extra[@]}" &
  shoot inquiry-$v inquiry 1 --press "Button 送信@0.5" "${extra[@]}" &
  wait
done
shoot privacy-pc-ko legal-privacy 1 --lang ko &
shoot privacy-phone-ko legal-privacy 1 --lang ko --phone &
wait

for v in pc-ja pc-en phone-ja phone-en; do
  s=credits-$v
  read -r lx ly lw lh <<<"$(rect $s Licence)"
  read -r tx ty tw th <<<"$(rect $s Licence_toggle)"
  [ -n "$lx" ] && [ "$lh" -gt 1000 ] || { echo "readers: $s shows no unfolded licence"; fail=1; continue; }
  [ "$ly" -gt $((ty + th - 1)) ] || { echo "readers: $s licence starts above its toggle"; fail=1; }
  check_pixels "readers $s" "$out/$s.png" 3 "20 880 10 26 28 the credits ground" "1420 500 10 26 28 the ground right of the text" || fail=1
  share $s "the licence text" "$lx" "$ly" "$lw" $((880 - ly)) "$bright" 0.005 0.3
  share $s "the toggle's label and underline" "$tx" "$ty" "$tw" "$th" '(r+g+b)/3>0.45' 0.01 0.5

  s=terms-$v
  read -r dx dy dw dh <<<"$(rect $s Dialog)"
  read -r bx by bw bh <<<"$(rect $s Body)"
  read -r cx cy cw ch <<<"$(rect $s Button_閉じる)"
  if [[ $v == pc-* ]]; then want="1100 800"; else want="1300 860"; fi
  [ "$dw $dh" = "$want" ] || { echo "readers: $s reader is ${dw}x$dh, want ${want/ /x}"; fail=1; }
  share $s "the first paragraph's text" "$bx" "$by" "$bw" "$bh" "$bright" 0.02 0.4
  share $s "the reader's ground right of the text" $((dx + dw - 60)) $((dy + 110)) 30 300 '(r+g+b)/3<0.15' 0.99 1
  share $s "the close button's paper" $((cx + 20)) $((cy + 8)) 40 $((ch - 16)) 'r>0.85&&g>0.82' 0.8 1
  share $s "the shade outside the reader" 0 0 $((dx > 20 ? dx - 10 : 5)) 900 '(r+g+b)/3<0.2' 0.97 1

  s=review-$v
  read -r px py pw ph <<<"$(rect $s Button_通報)"
  read -r kx ky kw kh <<<"$(rect $s Button_作者をブロック)"
  read -r xx xy xw xh <<<"$(rect $s Button_閉じる)"
  [ -n "$px" ] && [ -n "$kx" ] && [ -n "$xx" ] || { echo "readers: $s zoom lacks its buttons"; fail=1; continue; }
  [ $((py + ph)) -le "$ky" ] && [ $((xy + xh)) -le "$py" ] || { echo "readers: $s zoom buttons overlap"; fail=1; }
  # The enlarged drawing (760 square at 340, 70) is Ada's dark disc on bare paper.
  share $s "the enlarged drawing's disc" 620 350 200 200 "$ink" 0.95 1
  share $s "the enlarged drawing's paper" 360 90 120 60 'r>0.85&&g>0.85&&b>0.85' 0.95 1
  share $s "the dimmed page beside the drawing" 0 300 300 500 '(r+g+b)/3<0.35' 0.9 1
  # The page's back button steps aside while the view is open: nothing of it shows beside the close button.
  share $s "the place of the hidden back button" 1250 50 130 50 '(r+g+b)/3>0.12' 0 0.01

  s=inquiry-$v
  read -r sx sy sw sh <<<"$(rect $s Button_送信)"
  read -r qx qy qw qh <<<"$(rect $s Button_キャンセル)"
  [ -n "$sx" ] || { echo "readers: $s has no send button"; fail=1; continue; }
  # While the answer is awaited the send button is off: a grey face, its label dim.
  share $s "the waiting send button's grey face" $((sx + 20)) $((sy + 10)) $((sw / 4)) $((sh - 20)) 'abs(r-g)<0.06&&(r+g+b)/3>0.3&&(r+g+b)/3<0.6' 0.8 1
  share $s "the cancel button's dark face" $((qx + 20)) $((qy + 14)) $((qw / 4)) $((qh - 28)) '(r+g+b)/3<0.15' 0.9 1
done

for v in pc-ko phone-ko; do
  s=privacy-$v
  read -r bx by bw bh <<<"$(rect $s Body)"
  read -r hx hy hw hh <<<"$(rect $s Heading)"
  [ -n "$bx" ] && [ -n "$hx" ] || { echo "readers: $s has no heading or body"; fail=1; continue; }
  share $s "the first paragraph's text" "$bx" "$by" "$bw" "$bh" "$bright" 0.02 0.4
  share $s "the heading's text" "$hx" "$hy" "$hw" "$hh" "$bright" 0.01 0.5
done

# The English pages are not the Japanese ones; the phone's reader is the larger.
for kind in credits terms review inquiry; do
  diff=$(compare -metric AE "$out/$kind-pc-ja.png" "$out/$kind-pc-en.png" null: 2>&1 || true)
  [ "${diff%%.*}" -gt 500 ] || { [ "$kind" = review ] && continue; echo "readers: $kind in English looks like Japanese ($diff)"; fail=1; }
done

[ "$fail" -eq 0 ] && echo "readers: checks passed ($out)"
exit "$fail"
