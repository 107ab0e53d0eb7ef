#!/usr/bin/env bash
# Tap-to-sound latency of the real window, measured with the latency meter that sits beside the
# project (../shared/tools/latency): builds the game in Release, starts it on the stage with a
# fresh preference file, and presses the Left arrow N times (default 40).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
meter="${LATENCY_TOOL:-$root/../shared/tools/latency}"
n="${1:-40}"
dotnet build -c Release "$root/src/Arrowtone.Desktop" -v q >/dev/null
prefs="$(mktemp -d)/prefs.json"
ARROWTONE_LATSTAMP=1 "$meter/latency.sh" -w Arrowtone -k Left -n "$n" -i 1700 -j 200 -- \
  dotnet "$root/src/Arrowtone.Desktop/bin/Release/net10.0/Arrowtone.Desktop.dll" --scene 1 --ads nofill --prefs "$prefs"
