#!/usr/bin/env bash
# Decodes every clip the game can play through the platform's decoder (no sound device needed) and
# prints its channels, rate, seconds, peak, gated loudness and, for loops, the step at the restart.
# Fails when a clip is missing or does not decode.
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build tools/SoundBake -c Release -v q -nologo >/dev/null || { echo "sound: the bake tool did not build"; exit 1; }
dotnet tools/SoundBake/bin/Release/net10.0/SoundBake.dll --table src/Inkmire/Resources
