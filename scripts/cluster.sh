#!/usr/bin/env bash
# A game server cluster on this machine: PostgreSQL in a temporary folder (Debian's package, which
# scripts/setup.sh installs), our schema and the cluster's membership and room tables in it, and N server
# nodes on loopback ports, each a member of the cluster. Prints each node's address, then runs until
# Ctrl-C, a TERM or the end of a node; whatever way it ends, every process it started is stopped and the
# folder removed.
#   scripts/cluster.sh N [SERVER-OPTION...]    e.g. scripts/cluster.sh 3 --Server:TimeScale=4
# Sourced, it only defines the cluster_* functions that tests/e2e/cluster.sh drives.
set -uo pipefail

cluster_root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cluster_server="$cluster_root/src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll"
cluster_work=""
cluster_pg_port=""
cluster_url=""
cluster_as_pg=()
declare -A cluster_pid=() cluster_http=() cluster_silo=()
# Node I's HTTP port is looked for from cluster_http_from + I, its silo's from cluster_silo_from + I: a script
# that may run beside another cluster's sets its own, so a node restarted on its port finds it still free.
cluster_http_from=5100
cluster_silo_from=11110

# cluster_own_ports: ports of the caller's own, drawn at random away from those of a cluster another
# script runs beside it.
cluster_own_ports() {
  cluster_http_from=$((20000 + RANDOM % 9000)) cluster_silo_from=$((30000 + RANDOM % 2000))
}

# The folder of PostgreSQL's programs: pg_config's, or the newest Debian version's.
cluster_pg_bin() {
  local bin
  bin=$(pg_config --bindir 2>/dev/null)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1); fi
  [ -n "$bin" ] && [ -x "$bin/initdb" ] && echo "$bin"
}

# A loopback port nothing listens on, from $1 upwards, skipping the ports in $cluster_taken.
cluster_taken=" "
cluster_free_port() {
  local p=$1
  while [[ $cluster_taken == *" $p "* ]] || (echo >"/dev/tcp/127.0.0.1/$p") 2>/dev/null; do p=$((p + 1)); done
  cluster_taken+="$p "
  echo "$p"
}

# Makes the folder and starts PostgreSQL on a loopback port with our schema and the cluster's; sets $cluster_url.
cluster_pg_start() {
  local bin
  bin=$(cluster_pg_bin) || { echo "cluster: PostgreSQL is not installed (bash scripts/setup.sh installs it)" >&2; return 1; }
  cluster_work=$(mktemp -d "${TMPDIR:-/tmp}/inkmire-cluster.XXXXXX")
  # PostgreSQL refuses to run as root: it runs as the package's own user, in a folder that user may write.
  if [ "$(id -u)" = 0 ]; then
    cluster_as_pg=(runuser -u postgres --)
    chown postgres "$cluster_work"
    if ! runuser -u postgres -- test -w "$cluster_work"; then
      rm -rf "$cluster_work"
      cluster_work=$(mktemp -d /tmp/inkmire-cluster.XXXXXX)
      chown postgres "$cluster_work"
    fi
  fi
  mkdir -p "$cluster_work/logs"
  "${cluster_as_pg[@]}" "$bin/initdb" -D "$cluster_work/pg" -U inkmire --auth=trust -E UTF8 --locale=C.UTF-8 --no-sync \
    >"$cluster_work/logs/initdb.log" 2>&1 || { cat "$cluster_work/logs/initdb.log" >&2; return 1; }
  # A port found free may be taken by another program before the server binds it: then the next one.
  local try started=""
  for try in 1 2 3 4 5; do
    cluster_pg_port=$(cluster_free_port $((55432 + RANDOM % 1000)))
    # Trust without a password is safe only as here: loopback, and a folder that goes with the run.
    if "${cluster_as_pg[@]}" "$bin/pg_ctl" -D "$cluster_work/pg" -l "$cluster_work/pg/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $cluster_pg_port -k $cluster_work/pg -c fsync=off -c max_connections=300" start \
      >"$cluster_work/logs/pg_ctl.log" 2>&1; then
      started=1
      break
    fi
    grep -q 'already in use' "$cluster_work/pg/server.log" || break
  done
  [ -n "$started" ] || { cat "$cluster_work/logs/pg_ctl.log" "$cluster_work/pg/server.log" >&2; return 1; }
  cluster_psql postgres -c "CREATE DATABASE inkmire" >/dev/null || return 1
  cluster_psql inkmire -f "$cluster_root/src/Inkmire.Server/Cluster/inkmire-schema.sql" >/dev/null || return 1
  local orleans="$cluster_root/src/Inkmire.Server/Cluster/orleans-schema.sql"
  if [ -e "$orleans" ]; then cluster_psql inkmire -f "$orleans" >/dev/null || return 1; fi
  cluster_url="postgres://inkmire@127.0.0.1:$cluster_pg_port/inkmire"
}

# cluster_psql DATABASE PSQL-ARGUMENT...: psql on the cluster's PostgreSQL, stopping at the first error.
cluster_psql() {
  local db=$1
  shift
  psql -X -q -v ON_ERROR_STOP=1 -h 127.0.0.1 -p "$cluster_pg_port" -U inkmire -d "$db" "$@"
}

# cluster_node_start I [SERVER-OPTION...]: starts node I, on the ports it had before if it ran already,
# and waits until it answers "/readyz". A port found free may be taken by another program (another cluster of
# a script running beside this one) before the node binds it: a first start then tries the next free ports, the
# refused attempt's output kept apart in refused-nodeI.log, and the node counts as ready only once its own log
# says it listens, so another program's node on the port is never taken for it.
cluster_node_start() {
  local i=$1
  shift
  local fixed=${cluster_http[$i]:-} log="$cluster_work/logs/node$i.log" try
  for try in 1 2 3 4 5; do
    [ -n "${cluster_http[$i]:-}" ] || cluster_http[$i]=$(cluster_free_port $((cluster_http_from + i)))
    [ -n "${cluster_silo[$i]:-}" ] || cluster_silo[$i]=$(cluster_free_port $((cluster_silo_from + i)))
    local before
    before=$(stat -c %s "$log" 2>/dev/null || echo 0)
    echo "== start" >>"$log"
    dotnet "$cluster_server" --urls "http://127.0.0.1:${cluster_http[$i]}" --Server:Cluster="$cluster_url" \
      --Server:SiloPort="${cluster_silo[$i]}" --Server:DataPath="$cluster_work/node$i" "$@" >>"$log" 2>&1 &
    cluster_pid[$i]=$!
    local _ listening=""
    for _ in $(seq 1 300); do
      [ -n "$listening" ] || { tail -c +$((before + 1)) "$log" | grep -q "^Listening on http://127.0.0.1:${cluster_http[$i]}\$" && listening=1; }
      if [ -n "$listening" ] && [ "$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:${cluster_http[$i]}/readyz")" = 200 ]; then return 0; fi
      kill -0 "${cluster_pid[$i]}" 2>/dev/null || break
      sleep 0.1
    done
    if [ -z "$fixed" ] && ! kill -0 "${cluster_pid[$i]}" 2>/dev/null && tail -c +$((before + 1)) "$log" | grep -q 'address already in use\|Address already in use'; then
      wait "${cluster_pid[$i]}" 2>/dev/null
      tail -c +$((before + 1)) "$log" >>"$cluster_work/logs/refused-node$i.log"
      truncate -s "$before" "$log"
      cluster_http[$i]="" cluster_silo[$i]=""
      continue
    fi
    break
  done
  echo "cluster: node $i did not become ready" >&2
  tail -30 "$log" >&2
  return 1
}

# cluster_node_stop I [SIGNAL]: stops node I (TERM: it says goodbye and hands its rooms on; KILL: it just dies).
cluster_node_stop() {
  local i=$1 signal=${2:-TERM} pid=${cluster_pid[$1]:-} _
  [ -n "$pid" ] || return 0
  kill "-$signal" "$pid" 2>/dev/null
  for _ in $(seq 1 150); do
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  kill -KILL "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  cluster_pid[$i]=""
}

cluster_address() { echo "http://127.0.0.1:${cluster_http[$1]}"; }

# Stops every node, then PostgreSQL, and removes the folder; safe to call more than once.
cluster_stop() {
  local i
  for i in "${!cluster_pid[@]}"; do cluster_node_stop "$i"; done
  if [ -n "$cluster_work" ] && [ -d "$cluster_work/pg" ]; then
    local bin
    bin=$(cluster_pg_bin) && "${cluster_as_pg[@]}" "$bin/pg_ctl" -D "$cluster_work/pg" -m fast -w stop >/dev/null 2>&1
  fi
  [ -n "$cluster_work" ] && rm -rf "$cluster_work"
  cluster_work=""
}

cluster_main() {
  local n=${1:-}
  [[ $n =~ ^[1-9][0-9]*$ ]] || { echo "usage: scripts/cluster.sh N [SERVER-OPTION...]" >&2; return 2; }
  shift
  trap cluster_stop EXIT
  trap 'exit 130' INT
  trap 'exit 143' TERM
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  if [ -z "${INKMIRE_E2E_BUILT:-}" ]; then
    dotnet build "$cluster_root/src/Inkmire.Server" -c Release -v q -nologo >/dev/null || { echo "cluster: the server did not build" >&2; return 1; }
  fi
  cluster_pg_start || return 1
  echo "PostgreSQL: $cluster_url (logs in $cluster_work/logs)"
  local i
  for i in $(seq 1 "$n"); do
    cluster_node_start "$i" "$@" || return 1
    echo "node $i: $(cluster_address "$i") (ws://127.0.0.1:${cluster_http[$i]}/ws)"
  done
  echo "the cluster runs; Ctrl-C stops it"
  # Ends when any node ends.
  wait -n "${cluster_pid[@]}"
  echo "cluster: a node ended; stopping the others" >&2
  return 1
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
  cluster_main "$@"
  exit $?
fi
