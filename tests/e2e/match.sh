#!/usr/bin/env bash
# Two whole matches for real, at the same time: a game server on 127.0.0.1, the game in a window under
# Xvfb as the host of a friends' room with the orders on, once on the desktop layout with three bot
# processes joining by its code and once on the phone layout with two, through five rounds and the end
# of the match (to the lobby again on the desktop), with no error notice and no failure in the server's
# log. The game shoots each screen as it first shows in a round (desktop/ and phone/); the shots of the
# online page, the friends page, the lobby, a round call, an order call, a prompt, the waiting page, the
# room menu, the exit confirmation, the answering page, the reveal and the end of the match's pages are
# checked by a few pixels; every round's drawing gets a scripted stroke, checked on the drawing shot.
# Beside them an in-process match with simulated members, the player linking every drawing right, shoots
# the madness calls and the healing into local/. The game's clocks run at the server's time scale. The
# bots draw last, each round once the game has shot its waiting page (the list of shots it keeps in seen*.txt).
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
if [ -n "${MATCH_SHOT_DIR:-}" ]; then
  out=$MATCH_SHOT_DIR
  mkdir -p "$out"
else
  out=$work/shots
fi
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

scale=6
e2e_build src/Inkmire.Server tools/Bot tools/Scenes || exit 1
server=src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll
bot=tools/Bot/bin/Release/net10.0/Bot.dll
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll

dotnet "$server" --urls http://127.0.0.1:0 --Server:TimeScale=$scale --Server:DataPath="$work/data" >"$work/server.log" 2>&1 &
pids+=($!)
url=""
for _ in $(seq 1 150); do
  url=$(grep -m1 -o 'Listening on [^ ]*' "$work/server.log" | cut -d' ' -f3)
  [ -n "$url" ] && break
  sleep 0.1
done
[ -n "$url" ] || { echo "match: the server did not start"; cat "$work/server.log"; exit 1; }
ws=${url/http:/ws:}/ws
echo "match on $ws"

code=$work/code.txt
MATCH_SHOT_DIR=$out timeout 400 xvfb-run -a -s "-screen 0 1440x900x24" \
  dotnet "$scenes" --match --server "$ws" --join "$code" --seen "$work/seen.txt" --players 4 --time-scale $scale --timeout 360 >"$work/game.log" 2>&1 &
game=$!
pids+=($game)
# Beside it, one match in process with simulated members, the player linking every drawing right, so
# the player's madness rises: the madness calls and the healing show.
MATCH_SHOT_DIR=$out timeout 400 xvfb-run -a -s "-screen 0 1440x900x24" \
  dotnet "$scenes" --match --local --players 4 --time-scale $scale --timeout 360 >"$work/local.log" 2>&1 &
localgame=$!
pids+=($localgame)
bots=()
for name in Ada Bea Cy; do
  dotnet "$bot" --server "$ws" --name "$name" --players 4 --join "$code" --draw-last --await-shot "$work/seen.txt" --time-scale $scale --timeout 360 >"$work/bot-$name.log" 2>&1 &
  bots+=($!)
  pids+=($!)
done

code2=$work/code-phone.txt
MATCH_SHOT_DIR=$out timeout 400 xvfb-run -a -s "-screen 0 1440x900x24" \
  dotnet "$scenes" --match --server "$ws" --join "$code2" --seen "$work/seen-phone.txt" --players 3 --phone --time-scale $scale --timeout 360 >"$work/game-phone.log" 2>&1 &
game2=$!
pids+=($game2)
for name in Dee Eve; do
  dotnet "$bot" --server "$ws" --name "$name" --players 3 --join "$code2" --draw-last --await-shot "$work/seen-phone.txt" --time-scale $scale --timeout 360 >"$work/bot-$name.log" 2>&1 &
  bots+=($!)
  pids+=($!)
done

fail=0
wait "$game" || { echo "match: the game did not play to the end"; fail=1; }
wait "$game2" || { echo "match: the game on the phone layout did not play to the end"; fail=1; }
wait "$localgame" || { echo "match: the in-process match did not play to the end"; grep -v '^shot ' "$work/local.log" | tail -n 20; fail=1; }
for b in "${bots[@]}"; do wait "$b" || fail=1; done
cat "$work/game.log" | grep -v '^shot ' | grep -v '^screen ' || true
cat "$work/game-phone.log" | grep -v '^shot ' | grep -v '^screen ' || true
cat "$work"/bot-*.log
if [ "$fail" -ne 0 ]; then
  echo "FAILED: the match"; tail -n 40 "$work/server.log"; exit 1
fi
if grep -Eq 'fail:|Unhandled' "$work/server.log"; then
  echo "FAILED: the server logged a failure"; cat "$work/server.log"; exit 1
fi

# The shots: desktop/NN-rROUND-ID.png. Each named screen must have shown at least once.
dir=$out/desktop
first() { ls "$dir" | grep -E "^[0-9]+-r[0-9]+-$1\.png$" | head -1; }
cream='abs(r-0.96)<0.08&&abs(g-0.92)<0.08&&abs(b-0.84)<0.10'
bright='(r+g+b)/3>0.6'
for id in connect friends lobby round-call order-call prompt waiting room-menu exit-confirm drawing answer reveal \
  results-last results results-points; do
  [ -n "$(first "$id")" ] || { echo "match: no shot of $id"; fail=1; }
done
for id in connect friends lobby round-call prompt waiting drawing answer reveal results-points; do
  [ -n "$(dir=$out/phone first "$id")" ] || { echo "match: no phone shot of $id"; fail=1; }
done
# Playing again from the points page brings the lobby back.
[ "$(ls "$dir" | grep -cE '^[0-9]+-r0-lobby\.png$')" -ge 2 ] || { echo "match: no lobby after playing again"; fail=1; }
[ "$fail" -eq 0 ] || { ls "$dir" "$out/phone"; exit 1; }
shot() { echo "$dir/$(first "$1")"; }
share() { expect_share match "$(shot "$1")" "$1: $2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }

# The online and friends pages: two paper cards on the dimmed backdrop, the top left bare.
for id in connect friends; do
  share "$id" "the left card's paper" 140 420 520 40 "$bright" 0.7 1
  share "$id" "the right card's paper" 780 420 520 40 "$bright" 0.7 1
  share "$id" "the ground right of the cards" 1350 300 40 200 "$bright" 0 0.01
done
# The lobby: the room code is written in light ink; the start button's face is solid.
share lobby "ink on the dark page" 60 40 1320 820 "$bright" 0.02 0.5
# The stage pages: the president's paper card, the prompt's sheet, and the ring on every countdown page.
share round-call "the speech card" 700 300 600 160 "$bright" 0.3 1
share order-call "the order card" 660 260 660 280 "$bright" 0.5 1
share prompt "the prompt sheet" 160 180 1120 560 "$bright" 0.6 1
share waiting "the dark page behind the heading" 60 300 40 400 "$bright" 0 0.05
# The drawing screen: the round's scripted stroke in black on the paper.
share drawing "the stroke on the paper" 52 150 628 628 '(r+g+b)/3<0.2' 0.005 0.3
# The end of the match: the closing call's paper card, the standings' paper rows, the points in cream.
share results-last "the call card" 700 300 600 160 "$bright" 0.3 1
share results "the standings' rows" 800 400 580 40 "$bright" 0.4 1
share results-points "the held points (two or three rows above)" 740 422 360 140 "$cream" 0.01 0.5
# The modals: a darker shade over the lobby, the dialog's ground in the middle.
for id in room-menu exit-confirm; do
  check_pixels "match $id" "$(shot "$id")" 6 "20 20 3 5 6 shade over the page" "720 300 10 25 27 dialog ground" || fail=1
done
diff=$(compare -metric AE "$(shot room-menu)" "$(shot exit-confirm)" null: 2>&1 || true)
[ "${diff%%.*}" -gt 2000 ] || { echo "match: the exit confirmation looks like the room menu ($diff)"; fail=1; }

# The answering page: the first card's paper with its text; the reveal: the vote button's face, in every round.
for layout in desktop phone; do
  dir=$out/$layout
  if [ "$layout" = desktop ]; then card="130 560 200 150"; vote="900 830 400 30"; else card="150 580 200 150"; vote="900 810 400 40"; fi
  for f in $(ls "$dir" | grep -E -- '-r[0-9]+-answer\.png$'); do
    expect_share match "$dir/$f" "$layout $f: the first card" $card "$bright" 0.6 0.995 || fail=1
  done
  for f in $(ls "$dir" | grep -E -- '-r[0-9]+-reveal\.png$'); do
    expect_share match "$dir/$f" "$layout $f: the vote button's face" $vote "$bright" 0.6 1 || fail=1
  done
done

# The in-process match: the player's madness was called and healed, and the end pages followed.
ldir=$out/local
for id in madness-call results-last results-heal results results-points; do
  ls "$ldir" | grep -qE "^[0-9]+-r[0-9]+-$id\.png$" || { echo "match: no in-process shot of $id"; fail=1; }
done
heal=$(ls "$ldir" | grep -E -- '-results-heal\.png$' | head -1)
[ -n "$heal" ] && { expect_share match "$ldir/$heal" "results-heal: the talk window" 200 660 1000 160 "$bright" 0.6 1 || fail=1; }

[ "$fail" -eq 0 ] && echo "match: two matches played five rounds through the end of the match, the desktop one back to the lobby, shots checked ($out)"
exit "$fail"
