#!/usr/bin/env bash
# tools/ServerProbe against a cluster: PostgreSQL and three server processes on loopback (scripts/cluster.sh).
# The abuse cases spread over the three nodes: those of a node's own bounds each on one node, those of the
# bounds the cluster holds as one (new devices and forms of an address) through all three in turn; the fuzz
# draws a node for each connection, and the probe's two bot matches have their bots on different nodes. No
# node is killed, so any failure a node logs fails the script, as do a broken match, a connection wrongly
# kept, a bound passed, or a node's peak memory over the bound README.md states. Memory given back after the
# attacks is left to tests/e2e/server-probe.sh, which waits for it on one server.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source scripts/cluster.sh
cluster_own_ports
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
cleanup() {
  cluster_stop
  rm -rf "$work"
}
trap cleanup EXIT

e2e_build src/Inkmire.Server tools/ServerProbe || exit 1
probe=tools/ServerProbe/bin/Release/net10.0/ServerProbe.dll
nodes=(1 2 3)

cluster_pg_start || exit 1
servers=() pids=() logs=()
for i in "${nodes[@]}"; do
  cluster_node_start "$i" --Server:TimeScale=10 --Server:SilentSeconds=3 --Server:PeerImages=true || exit 1
  servers+=("ws://127.0.0.1:${cluster_http[$i]}/ws")
  pids+=("${cluster_pid[$i]}")
  logs+=("$cluster_work/logs/node$i.log")
done
joined() { local IFS=,; echo "$*"; }
echo "probing $(joined "${servers[@]}")"
dotnet "$probe" --server "$(joined "${servers[@]}")" --pid "$(joined "${pids[@]}")" --log "$(joined "${logs[@]}")" \
  --memory 640 --seconds 25 --silent 3 --after 0 ||
  { echo "FAILED: the probe"; for l in "${logs[@]}"; do echo "-- $l"; grep -E -A8 '^(fail|crit):|Unhandled exception' "$l" | head -60; done; exit 1; }
# The failures once more after the nodes have stopped, for what a node logs on its way down.
for i in "${nodes[@]}"; do cluster_node_stop "$i"; done
if grep -Eq '^(fail|crit):|Unhandled exception' "${logs[@]}"; then
  grep -E -A8 '^(fail|crit):|Unhandled exception' "${logs[@]}" | head -60
  echo "FAILED: a node logged a failure"; exit 1
fi
echo "cluster-probe: every abuse refused on three nodes, the matches played across them, no node logged a failure"
