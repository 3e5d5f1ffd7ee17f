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
