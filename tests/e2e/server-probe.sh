#!/usr/bin/env bash
# The game server as an attacker or a careless client meets it: the real server process with its device
# database in a folder of this run's own, and tools/ServerProbe trying the abuse cases and a fuzz of
# malformed messages and bodies while four bots play a match beside them, then the attacks on its memory
# and identities beside a second match. Any server exception, broken match, connection wrongly kept, peak
# memory over the bound README.md states, or memory not given back within a minute of the attacks fails the script.
# Then the server restarts on the same database: a known device's wrong secret is refused and the right one
# taken; and a database emptied as by a botched restore stops the start.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
server_pid=""
stop_server() {
  [ -n "$server_pid" ] || return 0
  kill "$server_pid" 2>/dev/null
  wait "$server_pid" 2>/dev/null
  server_pid=""
}
cleanup() {
  stop_server
  rm -rf "$work"
}
trap cleanup EXIT

e2e_build src/Inkmire.Server tools/ServerProbe || exit 1
server=src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll
probe=tools/ServerProbe/bin/Release/net10.0/ServerProbe.dll

# Starts the server on a free port with its data in $work/data; sets $ws to its WebSocket address.
start_server() {
  local log=$1
  dotnet "$server" --urls http://127.0.0.1:0 --Server:DataPath="$work/data" --Server:TimeScale=10 \
    --Server:SilentSeconds=3 --Server:PeerImages=true >"$log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    local url
    url=$(grep -m1 -o 'Listening on [^ ]*' "$log" | cut -d' ' -f3)
    if [ -n "$url" ]; then ws=${url/http:/ws:}/ws; return 0; fi
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.1
  done
  echo "the server did not start"; cat "$log"; return 1
}

start_server "$work/first.log" || exit 1
echo "probing $ws"
# The bound README.md states for the server with its default limits.
dotnet "$probe" --server "$ws" --pid "$server_pid" --log "$work/first.log" --memory 640 --seconds 25 --silent 3 \
  --data "$work/data" --after 60 ||
  { echo "FAILED: the probe"; tail -50 "$work/first.log"; exit 1; }
dotnet "$probe" --server "$ws" --remember "$work/device.txt" || exit 1
stop_server
[ -s "$work/data/devices.db" ] || { echo "FAILED: no device database in the data folder"; exit 1; }

start_server "$work/second.log" || exit 1
dotnet "$probe" --server "$ws" --recall "$work/device.txt" || { echo "FAILED: the restarted server forgot the device"; exit 1; }
stop_server
cp -r "$work/data" "$work/emptied"
rm -f "$work/emptied/devices.db-wal" "$work/emptied/devices.db-shm"
: >"$work/emptied/devices.db"
dotnet "$server" --urls http://127.0.0.1:0 --Server:DataPath="$work/emptied" >"$work/emptied.log" 2>&1
rc=$?
[ "$rc" -eq 3 ] && grep -q 'devices.db cannot be used' "$work/emptied.log" ||
  { echo "FAILED: an emptied device database was taken as a fresh registry (exit $rc)"; cat "$work/emptied.log"; exit 1; }
if grep -Eq '^(fail|crit):|Unhandled exception' "$work/first.log" "$work/second.log"; then
  echo "FAILED: the server logged a failure"; cat "$work/first.log" "$work/second.log"; exit 1
fi
echo "server-probe: every abuse refused, the matches played, memory given back, the restart kept the device, an emptied database refused"
