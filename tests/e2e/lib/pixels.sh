# The scripts' build rule (e2e_build), for demo_screenshot below.
source "$(dirname "${BASH_SOURCE[0]}")/build.sh"

# check_pixels NAME SHOT TOLERANCE CHECK...: each CHECK is "x y r g b what" in screen pixels from
# the top-left; fails (returns 1) when any channel differs by more than TOLERANCE. Needs ImageMagick.
check_pixels() {
  local name=$1 shot=$2 tolerance=$3
  shift 3
  local checks=("$@") fmt="" c x y r g b what gr gg gb want have d fail=0
  for c in "${checks[@]}"; do
    read -r x y _ <<<"$c"
    fmt+="%[fx:round(255*u.p{$x,$y}.r)] %[fx:round(255*u.p{$x,$y}.g)] %[fx:round(255*u.p{$x,$y}.b)]\n"
  done
  local got
  mapfile -t got < <(convert "$shot" -format "$fmt" info:)
  for i in "${!checks[@]}"; do
    read -r x y r g b what <<<"${checks[$i]}"
    read -r gr gg gb <<<"${got[$i]}"
    for pair in "$r:$gr" "$g:$gg" "$b:$gb"; do
      want=${pair%%:*}; have=${pair##*:}
      d=$((want - have)); d=${d#-}
      if [ "$d" -gt "$tolerance" ]; then
        echo "$name: $what at ($x, $y): want $r $g $b, got $gr $gg $gb"
        fail=1
        break
      fi
    done
  done
  [ "$fail" -eq 0 ] && echo "$name: ${#checks[@]} pixel checks passed ($shot)"
  return "$fail"
}

# expect_share NAME SHOT WHAT X Y W H EXPR MIN MAX: the fraction of pixels of the region (screen
# pixels from the top-left) where the ImageMagick expression EXPR holds must lie in [MIN, MAX];
# prints why and returns 1 when it does not.
expect_share() {
  local name=$1 shot=$2 what=$3 x=$4 y=$5 w=$6 h=$7 expr=$8 lo=$9 hi=${10} v
  v=$(convert "$shot" -crop "${w}x${h}+${x}+${y}" +repage -fx "$expr" -format "%[fx:mean]" info:)
  if ! awk -v v="$v" -v lo="$lo" -v hi="$hi" 'BEGIN { exit !(v >= lo && v <= hi) }'; then
    echo "$name: $what: share $v not in [$lo, $hi]"
    return 1
  fi
}

# Builds tools/DEMO (see lib/build.sh) and runs it in a 1440 × 900 window under Xvfb, writing its screenshot to SHOT;
# further arguments go to the demo, and what it prints is left in $demo_output.
# Usage: demo_screenshot NAME DEMO SHOT [ARG...]
demo_screenshot() {
  local name=$1 demo=$2 shot=$3
  shift 3
  e2e_build "tools/$demo" || { echo "$name: the demo did not build"; return 1; }
  demo_output=$(timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" \
    dotnet "tools/$demo/bin/Release/net10.0/$demo.dll" --screenshot "$shot" "$@") || { echo "$name: the demo failed"; return 1; }
  [ -s "$shot" ] || { echo "$name: no screenshot"; return 1; }
}
