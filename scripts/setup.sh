#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the game (PostgreSQL for the server
# cluster and its tests). Idempotent and quiet.
set -euo pipefail

need=()
have() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }
for pkg in xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libasound2 fonts-noto-cjk fonts-klee fonts-lxgw-wenkai fonts-nanum-extra fonts-dejavu-core imagemagick xdotool postgresql curl; do
  have "$pkg" || need+=("$pkg")
done

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "setup: installing ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "setup: please install: ${need[*]} (sudo apt-get install ${need[*]})" >&2
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi
