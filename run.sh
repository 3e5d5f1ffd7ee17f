#!/usr/bin/env bash
# Builds and starts the game. Unless a game server is configured (--server URL, INKMIRE_SERVER, or
# server.txt in the configuration folder), it also starts a local game server on 127.0.0.1:5000, or
# uses the one another window of this machine started already.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

config_home=${XDG_CONFIG_HOME:-$HOME/.config}
[[ $config_home == /* ]] || config_home=$HOME/.config
configured=${INKMIRE_SERVER:-}
[ -s "$config_home/Inkmire/server.txt" ] && configured=file
for arg in "$@"; do
  case $arg in --server|--server=*) configured=arg ;; esac
done

if [ -z "$configured" ] && ! (echo >/dev/tcp/127.0.0.1/5000) 2>/dev/null; then
  dotnet build src/Inkmire.Server -c Release -v q -nologo >/dev/null
  log=$(mktemp)
  dotnet src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll --urls http://127.0.0.1:5000 >"$log" 2>&1 &
  server=$!
  trap 'kill "$server" 2>/dev/null; rm -f "$log"' EXIT
  for _ in $(seq 1 100); do
    grep -q 'Listening on' "$log" && break
    kill -0 "$server" 2>/dev/null || { cat "$log"; exit 1; }
    sleep 0.1
  done
  export INKMIRE_SERVER=ws://127.0.0.1:5000/ws
  dotnet run --project src/Inkmire -c Release -- "$@"
  exit
fi
exec dotnet run --project src/Inkmire -c Release -- "$@"
