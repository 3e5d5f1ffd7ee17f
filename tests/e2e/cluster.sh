#!/usr/bin/env bash
# The game server as a cluster: PostgreSQL and three server processes on loopback (scripts/cluster.sh).
# Every node answers "/healthz" and "/readyz"; four bots play a match through different nodes, and one
# node is killed with SIGKILL in the middle of a drawing round: the match finishes with every member.
# Devices registered and forms sent through different nodes land in the one database, whose form limits
# hold across the nodes. Then the whole cluster stops and starts again on the same database: every device
# record and form is still there, and a device registered before keeps its secret through another node.
# Any server failure in the logs fails the script.
set -uo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source scripts/cluster.sh
cluster_own_ports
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

# A four-bot match whose bots sit on different nodes: the room's members reach it through three nodes.
code_file="$work/code.txt"
hold="$work/hold"
play=(--players 4 --expect https --timeout 100 --time-scale 4 --reconnects)
dotnet "$bot" --server "$(ws 1)" --name Host --create "$code_file" --hold "$hold" "${play[@]}" >"$work/bot-Host.log" 2>&1 &
bots+=($!)
seat=(0 2 3 2)
names=(Host Ada Bea Cy)
# Bea reports a drawing a reveal showed her, through her node.
report=(--report-shown "$work/reported.txt")
for k in 1 2 3; do
  more=()
  [ "$k" = 2 ] && more=("${report[@]}")
  dotnet "$bot" --server "$(ws "${seat[$k]}")" --name "${names[$k]}" --join "$code_file" --back "$work/back-${names[$k]}" "${play[@]}" "${more[@]}" \
    >"$work/bot-${names[$k]}.log" 2>&1 &
  bots+=($!)
done

# Meanwhile, devices and forms through the other nodes.
dotnet "$probe" --server "$(ws 2)" --remember "$work/device.txt" >"$work/remember.log" 2>&1 || { cat "$work/remember.log"; fail "no device registered through node 2"; }
inquiry() {
  # From an address of their own, apart from the bots' report.
  curl -s -o /dev/null -w '%{http_code}' --interface 127.0.0.2 -H 'Content-Type: application/json' \
    -d "{\"deviceId\":\"$(printf '%032x' "$2")\",\"platform\":\"linux\",\"appVersion\":\"1\",\"lang\":\"en\",\"body\":\"question $2\",\"reply\":\"\"}" \
    "$(cluster_address "$1")/inquiry"
}
answers="$(inquiry 1 1) $(inquiry 2 2) $(inquiry 3 3) $(inquiry 2 4)"
[ "$answers" = "200 200 200 429" ] || fail "inquiries through nodes 1, 2, 3, 2 were answered $answers, not 200 200 200 429"
echo "forms through three nodes: the address's limit of 3 held across them"

# In the middle of the second round's drawing, node 2 dies at once, with two of the members' sockets on it;
# the match goes on through the other two, and its bots come back once the node starts again.
for _ in $(seq 1 600); do [ -e "$hold.waiting" ] && break; sleep 0.1; done
[ -e "$hold.waiting" ] || { cat "$work"/bot-*.log; fail "the match did not reach its second round's drawing"; }
cluster_node_stop 2 KILL
echo "node 2 killed with SIGKILL in the middle of the second round's drawing"
sleep 3
for i in 1 3; do
  [ "$(curl -s -o /dev/null -w '%{http_code}' "$(cluster_address "$i")/readyz")" = 200 ] || fail "node $i is not ready after node 2 died"
done
cluster_node_start 2 "${node_options[@]}" || fail "node 2 did not start again"
# The round goes on once the killed node's members are back in the room through it.
for _ in $(seq 1 300); do [ -e "$work/back-Ada" ] && [ -e "$work/back-Cy" ] && break; sleep 0.1; done
[ -e "$work/back-Ada" ] && [ -e "$work/back-Cy" ] || { cat "$work"/bot-*.log; fail "the killed node's bots did not come back"; }
echo "node 2 started again and its bots are back in the room"
touch "$hold"

rc=0
for b in "${bots[@]}"; do wait "$b" || rc=1; done
bots=()
[ "$rc" -eq 0 ] || { cat "$work"/bot-*.log; fail "the bot match"; }
grep -h 'rounds\|scores' "$work"/bot-*.log
grep -q 'rounds 5' "$work/bot-Ada.log" && grep -q 'rounds 5' "$work/bot-Cy.log" || fail "the bots of the killed node did not play the match to its end"
# Every member saw the same score for each player at the results (one who left at once may be missing from
# a slower member's view), and all four players are there.
scores=$(grep -h ': scores ' "$work"/bot-*.log | sed 's/^[^:]*: scores //' | tr ',' '\n' | sed 's/^ *//' | sort -u)
[ "$(echo "$scores" | wc -l)" = 4 ] && [ "$(echo "$scores" | cut -d' ' -f1 | sort -u | wc -l)" = 4 ] ||
  fail "the members ended with different players or scores: $(echo $scores)"
echo "four bots on three nodes played their match to its end through the loss of a node"

count() { cluster_psql inkmire -At -c "SELECT count(*) FROM $1"; }
devices=$(count devices)
inquiries=$(count inquiries)
reports=$(count reports)
[ "$reports" = 1 ] || fail "$reports reports kept, not Bea's one"
[ "$devices" -ge 5 ] || fail "$devices device records, not the bots' four and the probe's one"
[ "$inquiries" = 3 ] || fail "$inquiries inquiries kept, not 3"
[ ! -e "$cluster_work/node1/devices.db" ] || fail "a node wrote a device file of its own"

stop_all
start_all
[ "$(count devices)" = "$devices" ] || fail "the restarted cluster holds $(count devices) device records, not $devices"
[ "$(count inquiries)" = "$inquiries" ] || fail "the restarted cluster holds $(count inquiries) inquiries, not $inquiries"
[ "$(count reports)" = 1 ] && [ "$(count reported_images)" = 1 ] || fail "the restarted cluster lost the report or its drawing"
dotnet "$probe" --server "$(ws 3)" --recall "$work/device.txt" || fail "the restarted cluster forgot the device registered through node 2"
echo "the whole cluster restarted: $devices device records, $inquiries inquiries and the report with its drawing kept, the device's secret holds on node 3"
stop_all

if grep -Eq '^(fail|crit):|Unhandled exception' "$cluster_work"/logs/node*.log; then
  grep -E '^(fail|crit):|Unhandled exception' "$cluster_work"/logs/node*.log | head -20
  fail "a node logged a failure"
fi
echo "cluster: health, readiness, shared records and limits, and a whole restart kept every record"
