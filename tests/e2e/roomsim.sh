#!/usr/bin/env bash
# Plays 1,000 whole matches against in-process rooms with simulated members (rooms of 2, 5 and 8;
# friends' and random-match rooms) and fails when any of them ends in an exception.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

e2e_build tools/RoomSim
for spec in "2 334" "5 333" "8 333"; do
  set -- $spec
  summary=$(timeout 120 dotnet tools/RoomSim/bin/Release/net10.0/RoomSim.dll --players "$1" --seed 17 --count "$2" --quiet | tail -1)
  echo "roomsim $1 players: $summary"
done
