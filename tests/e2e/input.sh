#!/usr/bin/env bash
# Quick input in a real window under Xvfb: a click whose press and release reach the window together,
# and a burst of typing, from xdotool. The window must count the click as one press and one release,
# the press first and the release a frame later, and hand over every typed character in order.
# Needs xvfb-run and xdotool (scripts/setup.sh).
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build tools/EngineDemo || { echo "input: the demo did not build"; exit 1; }
command -v xdotool >/dev/null || { echo "input: xdotool is missing (scripts/setup.sh installs it)"; exit 1; }
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
typed="quick0brown1fox2jumps3over4the5lazy6dog7and8keeps9going"

# Inside the X server: start the window, wait for it to listen, then click and type at once.
cat >"$out/drive.sh" <<'DRIVE'
log=$1 typed=$2
dotnet tools/EngineDemo/bin/Release/net10.0/EngineDemo.dll --input-log 600 >"$log" 2>&1 &
demo=$!
for _ in $(seq 1 300); do grep -q "input-log ready" "$log" 2>/dev/null && break; sleep 0.1; done
window=$(xdotool search --sync --name "Inkmire engine demo" | head -1)
xdotool windowfocus "$window" mousemove --window "$window" 400 300
sleep 0.3
xdotool mousedown 1 mouseup 1
sleep 0.3
xdotool type --delay 0 "$typed"
wait "$demo"
DRIVE
timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" bash "$out/drive.sh" "$out/log" "$typed"
log=$(cat "$out/log")
fail=0
grep -q "with window events" <<<"$log" || { echo "input: the window's events were not reached"; fail=1; }
presses=$(grep -c "^press left" <<<"$log"); releases=$(grep -c "^release left" <<<"$log")
if [ "$presses" -ne 1 ] || [ "$releases" -ne 1 ]; then
  echo "input: the quick click gave $presses presses and $releases releases"; fail=1
else
  p=$(grep "^press left" <<<"$log" | awk '{print $3}'); r=$(grep "^release left" <<<"$log" | awk '{print $3}')
  [ "$r" -eq $((p + 1)) ] || { echo "input: press at frame $p, release at frame $r"; fail=1; }
fi
got=$(grep "^typed " <<<"$log" | sed 's/^typed //' | tr -d '\n')
[ "$got" = "$typed" ] || { echo "input: typed \"$typed\", the frames read \"$got\""; fail=1; }
[ "$fail" -eq 0 ] && echo "input: a quick click and $(( ${#typed} )) typed characters reached the frames in order"
exit "$fail"
