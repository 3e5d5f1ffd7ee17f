#!/usr/bin/env bash
# Online play for real: a game server on 127.0.0.1 and headless bot clients in their own processes play
# a five-round match to its results, fetching drawings through the relay; then a second match over TLS
# (a certificate made here and trusted only by the bots) fetching drawings by HTTPS. Any error, expiry
# or reconnection fails the script. Then two matches with peer transfer on and HTTPS off: one where
# every drawing travels directly between the bots, one where a cut peer transfer falls back to the relay.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

e2e_build src/Inkmire.Server tools/Bot || exit 1
server=src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll
bot=tools/Bot/bin/Release/net10.0/Bot.dll

# Starts a server on a free port, with a data folder of its own (a server holds its device database
# alone, and the earlier servers still run); sets $url to its address.
start_server() {
  local log=$1; shift
  dotnet "$server" --Server:TimeScale=6 --Server:DataPath="${log%.log}-data" "$@" >"$log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 100); do
    url=$(grep -m1 -o 'Listening on [^ ]*' "$log" | cut -d' ' -f3)
    [ -n "$url" ] && return 0
    sleep 0.1
  done
  echo "the server did not start"; cat "$log"; return 1
}

# Plays one match of four bots against endpoint $1, expecting images by $2; fails unless every bot ends well.
# Further arguments go to every bot; the bot named by $cutter also cuts a peer transfer midway.
play() {
  local endpoint=$1 expect=$2 code="$work/code-$2.txt" bots=()
  shift 2
  dotnet "$bot" --server "$endpoint" --name Host --players 4 --create "$code" --expect "$expect" --timeout 150 "$@" &
  bots+=($!)
  for name in Ada Bea Cy; do
    local more=()
    [ "$name" = "${cutter:-}" ] && more=(--cut)
    dotnet "$bot" --server "$endpoint" --name "$name" --players 4 --join "$code" --expect "$expect" --timeout 150 "$@" "${more[@]}" &
    bots+=($!)
  done
  local rc=0
  for b in "${bots[@]}"; do wait "$b" || rc=1; done
  return $rc
}

start_server "$work/relay.log" --urls http://127.0.0.1:0 --Server:HttpImages=false || exit 1
ws=${url/http:/ws:}/ws
echo "relay match on $ws"
play "$ws" relay || { echo "FAILED: relay match"; cat "$work/relay.log"; exit 1; }

openssl req -x509 -newkey rsa:2048 -nodes -keyout "$work/key.pem" -out "$work/cert.pem" -days 1 -subj "/CN=127.0.0.1" \
  -addext "subjectAltName=IP:127.0.0.1" -addext "basicConstraints=critical,CA:TRUE" >/dev/null 2>&1 || { echo "no openssl"; exit 1; }
start_server "$work/https.log" --urls https://127.0.0.1:0 \
  --Kestrel:Certificates:Default:Path="$work/cert.pem" --Kestrel:Certificates:Default:KeyPath="$work/key.pem" || exit 1
wss=${url/https:/wss:}/ws
echo "HTTPS match on $wss"
SSL_CERT_FILE="$work/cert.pem" play "$wss" https || { echo "FAILED: HTTPS match"; cat "$work/https.log"; exit 1; }

# Peer transfer on, HTTPS images off: every drawing goes straight from its author to each bot over
# the TCP peer stack; then a match where one bot cuts its peer connection in the middle of a drawing,
# which must still arrive through the server's relay.
start_server "$work/peer.log" --urls http://127.0.0.1:0 --Server:HttpImages=false --Server:PeerImages=true || exit 1
ws=${url/http:/ws:}/ws
echo "direct match on $ws"
play "$ws" direct --noisy || { echo "FAILED: direct match"; cat "$work/peer.log"; exit 1; }
echo "cut match on $ws"
cutter=Ada play "$ws" fallback --noisy || { echo "FAILED: cut match"; cat "$work/peer.log"; exit 1; }

if grep -Eq 'fail:|Unhandled' "$work/relay.log" "$work/https.log" "$work/peer.log"; then
  echo "FAILED: the server logged a failure"; cat "$work/relay.log" "$work/https.log" "$work/peer.log"; exit 1
fi
echo "online: every match played to its results"
