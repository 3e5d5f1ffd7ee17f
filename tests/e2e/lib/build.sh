# Sourced by the scripts. e2e_build PROJECT...: builds the projects in Release, quietly, its log in
# $work/build.log when the script has a $work folder. Under ./test.sh, which built the whole solution
# before any script runs (and runs scripts side by side), it builds nothing.
e2e_build() {
  [ -n "${INKMIRE_E2E_BUILT:-}" ] && return 0
  local log=/dev/null p
  [ -n "${work:-}" ] && [ -d "$work" ] && log="$work/build.log"
  for p in "$@"; do
    dotnet build "$p" -c Release -v q -nologo >>"$log" 2>&1 || { echo "$p did not build"; [ "$log" != /dev/null ] && cat "$log"; return 1; }
  done
}
