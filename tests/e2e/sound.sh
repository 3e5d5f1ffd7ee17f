#!/usr/bin/env bash
# Decodes every clip the game can play through the platform's decoder (no sound device needed) and
# prints its channels, rate, seconds, peak, gated loudness and, for loops, the step at the restart.
# Then runs the real program under Xvfb with the audio log on: a fresh profile's opening starts
# "ObakeBiyori", a returning player's title "WillowAndTheLight", and nothing fails to decode.
# A window on real time asks for the sound device. Fails when a clip is missing or does not decode, a
# page starts the wrong music, or a window plays without asking for a device.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/e2e/lib/build.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

e2e_build tools/SoundBake || exit 1
dotnet tools/SoundBake/bin/Release/net10.0/SoundBake.dll --table src/Inkmire/Resources

e2e_build src/Inkmire || exit 1
game=src/Inkmire/bin/Release/net10.0/Inkmire.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail=0

# run NAME PREFS: the real program on a profile of its own for 2 s, its audio log in $work/NAME.log.
run() {
  local name=$1 prefs=${2:-} home=$work/profile-$1
  mkdir -p "$home/config/Inkmire" "$home/cache"
  [ -n "$prefs" ] && printf '%s\n' "$prefs" >"$home/config/Inkmire/preferences.json"
  XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/data XDG_CACHE_HOME=$home/cache INKMIRE_AUDIO_LOG=$work/$name.log LANGUAGE=ja \
    timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$game" --screenshot "$work/$name.png" --at 2 \
    || { echo "sound: the $name run failed"; fail=1; }
  touch "$work/$name.log"
  echo "sound: $name started:"
  sed 's/^/  /' "$work/$name.log"
}

# expect NAME TRACK [ABSENT]: the run's first music is TRACK; ABSENT never started; nothing failed.
expect() {
  local first
  first=$(grep -m1 ' loop Audio/BGM/' "$work/$1.log" | awk '{ print $3 }' || true)
  [ "$first" = "Audio/BGM/$2" ] || { echo "sound: $1 started ${first:-no music}, want Audio/BGM/$2"; fail=1; }
  if [ -n "${3:-}" ] && grep -q "Audio/BGM/$3" "$work/$1.log"; then echo "sound: $1 also started $3"; fail=1; fi
  if grep -q ' fail ' "$work/$1.log"; then echo "sound: $1 could not decode a clip"; fail=1; fi
  return 0
}

run opening
expect opening ObakeBiyori
run title '{ "guide": "1", "lang": "ja" }'
expect title WillowAndTheLight ObakeBiyori

# A window on real time asks for the sound device (a timed screenshot never does): on a machine whose
# only device is a missing card the window library says it could not open one, and the game goes on.
home=$work/profile-device
mkdir -p "$home/config" "$home/cache"
printf 'pcm.!default { type hw card 99 }\n' >"$home/.asoundrc"
HOME=$home XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/data XDG_CACHE_HOME=$home/cache \
  timeout 120 xvfb-run -a -s "-screen 0 1440x900x24" dotnet "$game" --frames 30 >"$work/device.log" 2>&1 \
  || { echo "sound: the window run failed"; fail=1; }
grep -q 'AUDIO: Failed to initialize playback device' "$work/device.log" \
  || { echo "sound: the window never asked for the sound device"; fail=1; }

[ "$fail" -eq 0 ] && echo "sound: the opening and the title start their music, and a window asks for the sound device"
exit "$fail"
