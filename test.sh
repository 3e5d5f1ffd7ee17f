#!/usr/bin/env bash
# Runs every test: the unit and headless suites, then the end-to-end and screen scripts in tests/e2e.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
dotnet test Inkmire.slnx -c Release 2>&1 | tee "$log"
unit_rc=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
[ "$unit_rc" -ne 0 ] && [ "$failed" -eq 0 ] && failed=1

# The scripts' programs keep their preferences, drawings and identities in a folder of this run's
# own, never in the real user's.
e2e_home=$(mktemp -d)
trap 'rm -rf "$e2e_home"' EXIT
export XDG_CONFIG_HOME="$e2e_home/config" XDG_DATA_HOME="$e2e_home/data" XDG_CACHE_HOME="$e2e_home/cache"
unset DBUS_SESSION_BUS_ADDRESS

for script in tests/e2e/*.sh; do
  [ -e "$script" ] || continue
  echo "== $script"
  if bash "$script"; then passed=$((passed + 1)); else echo "FAILED: $script"; failed=$((failed + 1)); fi
done

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
