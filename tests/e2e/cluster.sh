#!/usr/bin/env bash
# The game server as a cluster: PostgreSQL and three server processes on loopback (scripts/cluster.sh).
# Every node answers "/healthz" and "/readyz"; four bots play a match; devices registered and forms sent
# through different nodes land in the one database, whose form limits hold across the nodes. Then the
# whole cluster stops and starts again on the same database: every device record and form is still
# there, and a device registered before keeps its secret through another node. Any server failure in
# the logs fails the script.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source scripts/cluster.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
bots=()
cleanup() {
  local b
  for b in "${bots[@]}"; do kill "$b" 2>/dev/null; wait "$b" 2>/dev/null; done
  cluster_stop
  rm -rf "$work"
}
trap cleanup EXIT

e2e_build src/Inkmire.Server tools/Bot tools/ServerProbe || exit 1
bot=tools/Bot/bin/Release/net10.0/Bot.dll
probe=tools/ServerProbe/bin/Release/net10.0/ServerProbe.dll
nodes=(1 2 3)
# Three forms an hour from one address, whichever node they reach.
node_options=(--Server:TimeScale=8 --Server:FormsPerSourcePerHour=3)

fail() {
  echo "FAILED: $*"
  local i
  for i in "${nodes[@]}"; do echo "-- node $i"; tail -40 "$cluster_work/logs/node$i.log"; done
  exit 1
}

start_all() {
  local i
  for i in "${nodes[@]}"; do cluster_node_start "$i" "${node_options[@]}" || fail "node $i did not start"; done
}
stop_all() {
  local i
  for i in "${nodes[@]}"; do cluster_node_stop "$i"; done
}
ws() { echo "ws://127.0.0.1:${cluster_http[$1]}/ws"; }

cluster_pg_start || exit 1
start_all
for i in "${nodes[@]}"; do
  for path in healthz readyz; do
    code=$(curl -s -o /dev/null -w '%{http_code}' "$(cluster_address "$i")/$path")
    [ "$code" = 200 ] || fail "node $i answered /$path with $code"
  done
done
echo "cluster of ${#nodes[@]} nodes on $cluster_url: /healthz and /readyz answer on each"

# A four-bot match.
code_file="$work/code.txt"
dotnet "$bot" --server "$(ws 1)" --name Host --players 4 --create "$code_file" --expect https --timeout 100 --time-scale 8 >"$work/bot-Host.log" 2>&1 &
bots+=($!)
for name in Ada Bea Cy; do
  dotnet "$bot" --server "$(ws 1)" --name "$name" --players 4 --join "$code_file" --expect https --timeout 100 --time-scale 8 >"$work/bot-$name.log" 2>&1 &
  bots+=($!)
done

# Meanwhile, devices and forms through the other nodes.
dotnet "$probe" --server "$(ws 2)" --remember "$work/device.txt" >"$work/remember.log" 2>&1 || { cat "$work/remember.log"; fail "no device registered through node 2"; }
inquiry() {
  curl -s -o /dev/null -w '%{http_code}' -H 'Content-Type: application/json' \
    -d "{\"deviceId\":\"$(printf '%032x' "$2")\",\"platform\":\"linux\",\"appVersion\":\"1\",\"lang\":\"en\",\"body\":\"question $2\",\"reply\":\"\"}" \
    "$(cluster_address "$1")/inquiry"
}
answers="$(inquiry 1 1) $(inquiry 2 2) $(inquiry 3 3) $(inquiry 2 4)"
[ "$answers" = "200 200 200 429" ] || fail "inquiries through nodes 1, 2, 3, 2 were answered $answers, not 200 200 200 429"
echo "forms through three nodes: the address's limit of 3 held across them"

rc=0
for b in "${bots[@]}"; do wait "$b" || rc=1; done
bots=()
[ "$rc" -eq 0 ] || { cat "$work"/bot-*.log; fail "the bot match"; }
echo "four bots played their match"

count() { cluster_psql inkmire -At -c "SELECT count(*) FROM $1"; }
devices=$(count devices)
inquiries=$(count inquiries)
[ "$devices" -ge 5 ] || fail "$devices device records, not the bots' four and the probe's one"
[ "$inquiries" = 3 ] || fail "$inquiries inquiries kept, not 3"
[ ! -e "$cluster_work/node1/devices.db" ] || fail "a node wrote a device file of its own"

stop_all
start_all
[ "$(count devices)" = "$devices" ] || fail "the restarted cluster holds $(count devices) device records, not $devices"
[ "$(count inquiries)" = "$inquiries" ] || fail "the restarted cluster holds $(count inquiries) inquiries, not $inquiries"
dotnet "$probe" --server "$(ws 3)" --recall "$work/device.txt" || fail "the restarted cluster forgot the device registered through node 2"
echo "the whole cluster restarted: $devices device records and $inquiries inquiries kept, the device's secret holds on node 3"
stop_all

if grep -Eq '^(fail|crit):|Unhandled exception' "$cluster_work"/logs/node*.log; then
  grep -E '^(fail|crit):|Unhandled exception' "$cluster_work"/logs/node*.log | head -20
  fail "a node logged a failure"
fi
echo "cluster: health, readiness, shared records and limits, and a whole restart kept every record"
