#!/usr/bin/env bash
# The memory of matches played one after another, in short: the game under Xvfb hosts an in-process
# room of four (the scene tool's --match --local) and plays two whole matches, the second from the
# lobby the first played again into. It prints its resident set, managed heap and live textures at
# every round and after each match; after a full collection the second match must end within 10 %
# of where the first left it. The long soak is the same with --matches 4 (twenty rounds).
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
e2e_build tools/Scenes || exit 1
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll

timeout 170 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$scenes" --match --local --players 4 --time-scale 40 \
  --timeout 150 --matches 2 --bound 10 >"$work/soak.log" 2>&1
code=$?
grep '^soak: ' "$work/soak.log"
if [ "$code" -eq 3 ]; then
  echo "soak: the second match ended more than 10 % above the first"
  exit 1
fi
if [ "$code" -ne 0 ]; then
  echo "soak: the matches did not play to the end (exit $code)"
  grep -v '^shot \|^screen ' "$work/soak.log" | tail -n 20
  exit 1
fi
grep -q '^soak: after match 2 .*within the 10 % bound' "$work/soak.log" || { echo "soak: no verdict"; exit 1; }
echo "soak: ok"
