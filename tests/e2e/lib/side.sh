# Sourced by the screen scripts that shoot many scenes, each in a program of its own. side CMD...: runs
# CMD (a function or a program) in the background, at most $INKMIRE_E2E_SIDE (2) at a time; each slot
# starts its X displays from a number of its own, ten apart above the script's ($INKMIRE_XVFB_FROM, 99
# unless set), which an `xvfb-run -a -n "$(side_display)"` inside CMD takes, so two never race for one.
# side_wait: waits for every one; fails when any did. What a command prints goes to the script's output
# as it comes, so a command writes what it shows to files and prints only its failures.
side_slots=${INKMIRE_E2E_SIDE:-2}
side_from=${INKMIRE_XVFB_FROM:-99}
side_failed=$(mktemp -u "${TMPDIR:-/tmp}/side-failed.XXXXXX")
side_pids=()
side_started=0

side() {
  local slot=$((side_started % side_slots))
  # The slot's last command has to end before the next takes its displays.
  [ -n "${side_pids[$slot]:-}" ] && wait "${side_pids[$slot]}"
  (
    export INKMIRE_XVFB_FROM=$((side_from + 10 * (slot + 1)))
    "$@" || : >"$side_failed"
  ) &
  side_pids[$slot]=$!
  side_started=$((side_started + 1))
}

# The first X display number for the command running now: its slot's under side, else the script's.
side_display() { echo "${INKMIRE_XVFB_FROM:-99}"; }

side_wait() {
  wait
  side_pids=()
  if [ -e "$side_failed" ]; then
    rm -f "$side_failed"
    return 1
  fi
  return 0
}
