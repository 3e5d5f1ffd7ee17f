# Sourced by the screen scripts. shot_folder VAR: sets out to the folder the script's shots go to,
# $VAR when it is set (kept afterwards), else a temp folder removed when the script exits.
shot_folder() {
  local keep=${!1:-}
  if [ -n "$keep" ]; then
    out=$keep
    mkdir -p "$out"
  else
    out=$(mktemp -d)
    trap 'rm -rf "$out"' EXIT
  fi
}
