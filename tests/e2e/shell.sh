#!/usr/bin/env bash
# The application shell under Xvfb: the real program on a fresh temp profile shows the opening over
# the backdrop, and the title once the introduction is done; a headless run of 600 frames exits 0;
# the scene tool shoots a confirmation dialog with and without its link, the connection notice, the
# title's offer to go back into a room and an error toast, in the desktop and the phone layout, in Japanese and English. Each shot is checked
# by a few pixels (shade, dialog ground, backdrop, the toast's stamp colour) and by ink shares.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
source tests/e2e/lib/pixels.sh
source tests/e2e/lib/shots.sh
source tests/e2e/lib/side.sh
shot_folder SHELL_SHOT_DIR
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
e2e_build src/Inkmire tools/Scenes
game=src/Inkmire/bin/Release/net10.0/Inkmire.dll
scenes=tools/Scenes/bin/Release/net10.0/Scenes.dll
fail=0
xvfb() { timeout 120 xvfb-run -a -n "$(side_display)" -s "-screen 0 1440x900x24" "$@"; }
share() { expect_share shell "$out/$1.png" "$2" "$3" "$4" "$5" "$6" "$7" "$8" "$9" || fail=1; }
bright='(r+g+b)/3>0.6'
dark='(r+g+b)/3<0.45'
stamp='abs(r-0.66)<0.12&&abs(g-0.19)<0.12&&abs(b-0.31)<0.12'

# A profile of its own for each run of the real program: XDG folders under a fresh temp folder.
profile() {
  local home=$out/profile-$1
  rm -rf "$home"
  mkdir -p "$home/config/Inkmire" "$home/cache"
  export XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/data XDG_CACHE_HOME=$home/cache
  [ -n "${2:-}" ] && printf '%s\n' "$2" >"$home/config/Inkmire/preferences.json"
  return 0
}

# The first pages of the real program. Without the backdrop art the deep ground shows; with it,
# the picture covers the ground.
profile opening
LANGUAGE=ja xvfb dotnet "$game" --screenshot "$out/opening.png" --at 1.5 || { echo "shell: the opening run failed"; fail=1; }
profile title '{ "guide": "1", "lang": "ja" }'
# With no display to open a window on, the program says so and ends with 1 (the window library
# alone would stop the process in its first drawing call).
set +e
nowhere=$(DISPLAY=:9973 timeout 60 dotnet "$game" 2>&1 >/dev/null); rc=$?
set -e
[ "$rc" = 1 ] && grep -q 'The window could not be opened: the display ":9973" does not answer' <<<"$nowhere" \
  || { echo "shell: without a display the program ended with $rc: $nowhere"; fail=1; }
xvfb dotnet "$game" --screenshot "$out/title.png" --at 1.5 || { echo "shell: the title run failed"; fail=1; }
grep -q '"windowed": "0"' "$out/profile-title/config/Inkmire/preferences.json" \
  || { echo "shell: quit did not store the window mode"; fail=1; }
# The painted room has its own highlights (the moon, the candle); only the bare ground is dark.
toast_limit=0.001
[ -f src/Inkmire/Resources/UI/BackdropFar.png ] && toast_limit=0.02
for shot in opening title; do
  [ -s "$out/$shot.png" ] || { echo "shell: no screenshot for $shot"; fail=1; continue; }
  if [ -f src/Inkmire/Resources/UI/BackdropFar.png ]; then
    share $shot "backdrop picture over the ground" 0 0 200 200 'abs(r-0.031)+abs(g-0.078)+abs(b-0.086)<0.01' 0 0.5
  else
    check_pixels "shell $shot" "$out/$shot.png" 3 "20 20 8 20 22 deep ground of the backdrop" "1420 880 8 20 22 deep ground of the backdrop" || fail=1
  fi
done
# The opening's START, and the title's first entry on its solid face (the logo art may be missing).
share opening "the START letters" 540 634 360 80 "$bright" 0.03 0.6
share title "the main entry's face" 520 550 400 50 "$bright" 0.5 1
diff=$(compare -metric AE -crop 600x90+420+560 "$out/opening.png" "$out/title.png" null: 2>&1 || true)
[ "${diff%%.*}" -gt 500 ] || { echo "shell: the title looks like the opening ($diff)"; fail=1; }

# A headless run of the same application quits with 0 after 600 frames.
profile headless
timeout 120 dotnet "$game" --headless --frames 600 || { echo "shell: the headless run did not exit with 0"; fail=1; }

# shoot NAME SCENE [ARGS...]: the scene at 1 s into $out/NAME.png, its report in $out/NAME.txt; the
# shots are taken side by side.
shoot() { side shot "$@"; }
shot() {
  local name=$1 scene=$2
  shift 2
  xvfb dotnet "$scenes" --scene "$scene" --at 1 --out "$out" --prefix "$name" "$@" >"$out/$name.txt" \
    || { echo "shell: scene $scene ($name) failed"; return 1; }
  mv "$out/$name-1.png" "$out/$name.png"
}
rect() { grep -m1 "^rect $2 " "$out/$1.txt" | cut -d' ' -f3-; }

for v in pc-ja:--lang:ja phone-en:--lang:en pc-en:--lang:en phone-ja:--lang:ja; do
  IFS=: read -r tag flag lang <<<"$v"
  extra=()
  [[ $tag == phone-* ]] && extra=(--phone)
  shoot confirm-$tag confirm "$flag" "$lang" "${extra[@]}"
  shoot link-$tag confirm-link "$flag" "$lang" "${extra[@]}"
  shoot notice-$tag connection "$flag" "$lang" "${extra[@]}"
  shoot toast-$tag toast-error "$flag" "$lang" "${extra[@]}"
  shoot return-$tag return-offer "$flag" "$lang" "${extra[@]}"
done
side_wait || fail=1

for tag in pc-ja phone-en pc-en phone-ja; do
  for kind in confirm link; do
    s=$kind-$tag
    read -r x y w h <<<"$(rect $s Dialog)"
    if [[ $tag == pc-* ]]; then want="720 342" bh=68 lh=110; else want="1000 500" bh=100 lh=140; fi
    [ $kind = confirm ] && lh=$((h - bh - 90))
    [ "$w $h" = "$want" ] || { echo "shell: $s dialog is ${w}x$h, want ${want/ /x}"; fail=1; }
    check_pixels "shell $s" "$out/$s.png" 4 \
      "20 20 2 4 5 shade over the ground" \
      "$((x + 30)) $((y + 24)) 10 25 27 dialog ground" \
      "$((x + w - 30)) $((y + h - 14)) 10 25 27 dialog ground below the buttons" || fail=1
    share $s "message" "$((x + 40))" "$((y + 30))" "$((w - 80))" "$lh" "$bright" 0.004 0.4
    read -r bx by bw bh <<<"$(rect $s Button_キャンセル)"
    read -r cx cy cw ch <<<"$(rect $s Button_続ける)"
    [ "$by" = "$cy" ] && [ "$bw" = "$cw" ] && [ "$cx" -gt $((bx + bw)) ] || { echo "shell: $s buttons misplaced"; fail=1; }
    share $s "the confirm button's solid face" "$((cx + 20))" "$((cy + 10))" 40 "$((ch - 20))" "$bright" 0.8 1
  done
  read -r lx ly lw lh <<<"$(rect link-$tag Button_詳しく見る)"
  [ -n "$lx" ] || { echo "shell: link-$tag has no link button"; fail=1; }
  [ -z "$(rect confirm-$tag Button_詳しく見る)" ] || { echo "shell: confirm-$tag shows a link"; fail=1; }
  share link-$tag "the link's label" "$((lx + lw / 4))" "$((ly + 8))" "$((lw / 2))" "$((lh - 16))" "$bright" 0.02 0.6

  s=notice-$tag
  read -r x y w h <<<"$(rect $s Dialog)"
  check_pixels "shell $s" "$out/$s.png" 4 \
    "20 20 1 3 3 darker shade of the notice" \
    "$((x + 30)) $((y + 24)) 10 25 27 notice ground" || fail=1
  share $s "the message" "$((x + 48))" "$((y + 40))" "$((w - 96))" "$((h - 200))" "$bright" 0.01 0.4
  read -r bx by bw bh <<<"$(rect $s Button_閉じる)"
  [ "$((bx + bw / 2))" -ge 718 ] && [ "$((bx + bw / 2))" -le 722 ] || { echo "shell: $s close button is off centre"; fail=1; }

  s=toast-$tag
  read -r x y w h <<<"$(rect $s Toast)"
  [ "$((y + h))" -ge 848 ] && [ "$((y + h))" -le 852 ] || { echo "shell: $s toast ends at $((y + h)), want 850"; fail=1; }
  [ "$((x + w / 2))" -ge 718 ] && [ "$((x + w / 2))" -le 722 ] || { echo "shell: $s toast is off centre"; fail=1; }
  share $s "the toast's stamp-coloured text" "$((x + 34))" "$((y + 8))" "$((w - 68))" "$((h - 20))"   "$stamp" 0.008 0.5
  share $s "the toast's paper" "$((x + 10))" "$((y + 10))" 20 "$((h - 20))" "$bright" 0.9 1
  share $s "left of the toast, beside the title's row" 0 "$((y - 60))" 200 40 "$bright" 0 "$toast_limit"
done

# The title's offer to go back into a room: the question's dialog, its message inked, the way back
# the primary button on the right.
for tag in pc-ja phone-en pc-en phone-ja; do
  s=return-$tag
  read -r x y w h <<<"$(rect $s Dialog)"
  if [[ $tag == pc-* ]]; then want="720 342" bh=68; else want="1000 500" bh=100; fi
  [ "$w $h" = "$want" ] || { echo "shell: $s dialog is ${w}x$h, want ${want/ /x}"; fail=1; }
  share $s "message" "$((x + 40))" "$((y + 30))" "$((w - 80))" "$((h - bh - 90))" "$bright" 0.004 0.4
  read -r bx by bw bh <<<"$(rect $s Button_戻らない)"
  read -r cx cy cw ch <<<"$(rect $s Button_部屋に戻る)"
  [ -n "$cx" ] && [ "$by" = "$cy" ] && [ "$cx" -gt $((bx + bw)) ] || { echo "shell: $s buttons misplaced"; fail=1; }
  share $s "the way back's solid face" "$((cx + 20))" "$((cy + 10))" 40 "$((ch - 20))" "$bright" 0.8 1
done

# The phone layout's dialog text is larger; English differs from Japanese.
for kind in confirm notice return; do
  diff=$(compare -metric AE "$out/$kind-pc-ja.png" "$out/$kind-pc-en.png" null: 2>&1 || true)
  [ "${diff%%.*}" -gt 500 ] || { echo "shell: $kind in English looks like Japanese ($diff)"; fail=1; }
done
read -r _ _ wp _ <<<"$(rect toast-phone-ja Toast)"
read -r _ _ wd _ <<<"$(rect toast-pc-ja Toast)"
[ "$wp" -gt "$wd" ] || { echo "shell: the phone toast ($wp) is not wider than the desktop one ($wd)"; fail=1; }

[ "$fail" -eq 0 ] && echo "shell: checks passed ($out)"
exit "$fail"
