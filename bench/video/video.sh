#!/usr/bin/env bash
# The video export of a take against the WAV export of the same take: wall time, CPU time and
# the largest resident memory of each run (the game, or ffmpeg where it is larger), quiet and
# with every core busy. Needs DISPLAY, ffmpeg, GNU time (/usr/bin/time) and stress-ng for "loaded".
#   bench/video/video.sh [-m MINUTES] [-f FPS] [-l "idle loaded"] [-d DLL]
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes=3; fps=30; loads="idle loaded"; dll=""
while getopts "m:f:l:d:" o; do
  case $o in m) minutes=$OPTARG;; f) fps=$OPTARG;; l) loads=$OPTARG;; d) dll=$OPTARG;; *) exit 2;; esac
done
if [ -z "$dll" ]; then
  dotnet build -c Release -v q -nologo src/Arrowtone.Desktop >/dev/null
  dll=src/Arrowtone.Desktop/bin/Release/net10.0/Arrowtone.Desktop.dll
fi
out="$(mktemp -d /tmp/arrowtone-video-bench.XXXXXX)"
python3 bench/video/make_take.py "$minutes" "$out/take.json"
printf "%-7s %-6s %9s %9s %9s %10s\n" load export wall_s cpu_s rss_MB size_MB
for load in $loads; do
  stress=""
  if [ "$load" = loaded ]; then
    stress-ng --cpu "$(nproc)" --timeout 3600 >/dev/null 2>&1 & stress=$!
    sleep 2
  fi
  for kind in wav video; do
    rm -f "$out/out.wav" "$out/out.mp4"
    if [ $kind = wav ]; then args=(--out "$out/out.wav"); file="$out/out.wav"; else args=(--video "$out/out.mp4" --fps "$fps"); file="$out/out.mp4"; fi
    /usr/bin/time -f "%e %U %S %M" -o "$out/time" dotnet "$dll" --export "$out/take.json" --prefs "$out/prefs.json" "${args[@]}" </dev/null
    read -r wall user sys rss < "$out/time"
    printf "%-7s %-6s %9.1f %9.1f %9.0f %10.1f\n" "$load" "$kind" "$wall" "$(echo "$user + $sys" | bc)" "$(echo "$rss / 1024" | bc)" "$(echo "scale=1; $(stat -c %s "$file") / 1048576" | bc)"
  done
  [ -n "$stress" ] && kill "$stress" && wait "$stress" 2>/dev/null || true
done
rm -rf "$out"
