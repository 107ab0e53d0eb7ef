#!/usr/bin/env bash
# Tap-to-sound latency and silent runs of the game beside the bare Raylib-cs probe, in one run,
# on a quiet machine and with every core busy (stress-ng --cpu $(nproc), or -s WORKERS).
#
#   bench/loaded.sh [-n PRESSES] [-b "BUFFERS"] [-l "idle loaded"] [-s WORKERS] [-r ROUNDS] [-x] [-o DIR]
#
# For each load and each PulseAudio buffer in BUFFERS (milliseconds; "game" means the game's own
# choice, with PULSE_LATENCY_MSEC unset; "groove" the same with the beat's groove playing and the
# bonus stage's lights on: the stage moves on every beat as a player sees it, while the groove's
# bars play at volume 0, in a copy of the build, so that each press still starts from silence at
# the sink), the probe and the game are measured alternately with the
# latency meter beside the project (../shared/tools/latency, or LATENCY_TOOL). The probe runs
# uncapped (PROBE_FPS=0), the floor of this stack. Each run's table is kept in DIR; the summary
# prints one line a run: presses, silent runs (presses with a dropout), median and p90, and under
# each game's line what it said of its sound (ARROWTONE_AUDIOSTATS=1 is set for it). The game
# runs with --ads nofill: every 60 presses would otherwise show an interstitial that takes them.
# -r repeats the whole set ROUNDS times (the probe and the game alternate within each); -x uses
# the display in $DISPLAY instead of a private Xvfb; ARROWTONE_DLL measures a build made elsewhere
# (a copy of the build before a change, say) instead of building this tree.
# Needs: xvfb pulseaudio gcc libx11-dev libxtst-dev libpulse-dev stress-ng.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
meter="${LATENCY_TOOL:-$root/../shared/tools/latency}"
n=200 buffers="7 10 game" loads="idle loaded" out="" workers="$(nproc)" rounds=1 display=()
while getopts "n:b:l:o:s:r:x" o; do
  case $o in
    n) n=$OPTARG;; b) buffers=$OPTARG;; l) loads=$OPTARG;; o) out=$OPTARG;;
    s) workers=$OPTARG;; r) rounds=$OPTARG;; x) display=(-x);;
    *) sed -n '2,20p' "$0"; exit 2;;
  esac
done
out="${out:-$(mktemp -d -t arrowtone-loaded.XXXXXX)}"
mkdir -p "$out"

if [ -n "${ARROWTONE_DLL:-}" ]; then
  game="$ARROWTONE_DLL"
else
  dotnet build -c Release "$root/src/Arrowtone.Desktop" -v q >/dev/null
  game="$root/src/Arrowtone.Desktop/bin/Release/net10.0/Arrowtone.Desktop.dll"
fi
probe_dir="$out/probe"
rm -rf "$probe_dir" && cp -r "$meter/probe" "$probe_dir"
dotnet build -c Release "$probe_dir" -v q >/dev/null
probe="$(find "$probe_dir/bin/Release" -name probe.dll | head -n 1)"

# The groove heard by nobody: a copy of the build whose songs' grooves play at volume 0.
groove_dir="$out/groove-build"
rm -rf "$groove_dir" && cp -r "$(dirname "$game")" "$groove_dir"
python3 - "$groove_dir/content/scenes/stage.json" <<'PY'
import json, sys
path = sys.argv[1]
scene = json.load(open(path))
def walk(objects):
    for o in objects:
        for c in o.get("components", []):
            if c.get("type") == "Tempo":
                c["Volume"] = 0.0
        walk(o.get("children", []))
walk(scene["objects"])
json.dump(scene, open(path, "w"), indent=1)
PY
groove_game="$groove_dir/$(basename "$game")"

# The probe's own sound on the game's Left: a copy of the build whose first song's Left plays the
# probe's beep (0.3 s, where the game's own lasts 1.3 s). A press's silent runs are counted over
# its whole sound, so a longer sound meets more of the machine's breaks: "beep" at a buffer (beep7,
# beep15) compares the game with the probe sound for sound.
beep_dir="$out/beep-build"
rm -rf "$beep_dir" && cp -r "$(dirname "$game")" "$beep_dir"
cp "$meter/probe/beep.wav" "$beep_dir/content/sounds/song0_L.wav"
beep_game="$beep_dir/$(basename "$game")"

stress=""
stop_stress() { [ -n "$stress" ] && kill "$stress" 2>/dev/null; wait 2>/dev/null; stress=""; }
trap stop_stress EXIT

row() {
  local label=$1 file=$2
  local presses dropouts lat
  presses=$(grep -o 'measured=[0-9]*' "$file" | head -n 1 | cut -d= -f2)
  dropouts=$(grep -o 'with_dropouts=[0-9]*' "$file" | head -n 1 | cut -d= -f2)
  lat=$(grep -E '^latency +n=' "$file" | sed -E 's/.*median= *([0-9.]+) p90= *([0-9.]+).*/\1 \2/')
  printf '%-28s measured=%-4s silent_runs=%-4s median/p90 ms=%s\n' "$label" "${presses:-?}" "${dropouts:-?}" "${lat:-?}" | tee -a "$out/summary.txt"
  # What the game said of its sound (its start buffer, each step, its thread's priority, AUDIOSTATS).
  local log
  log="$(grep -o 'out=[^ ]*' "$file" | head -n 1 | cut -d= -f2)/app.log"
  [ -f "$log" ] && grep -E 'AUDIOSTATS|machine is busy|sound buffer|thread runs at' "$log" | sed 's/^/    /' | tee -a "$out/summary.txt" "$file" >/dev/null || true
}

for round in $(seq "$rounds"); do
for load in $loads; do
  echo "round $round, $load ($(uptime | sed 's/.*load/load/'))" | tee -a "$out/summary.txt"
  if [ "$load" = loaded ]; then
    stress-ng --cpu "$workers" --timeout 0 >/dev/null 2>&1 &
    stress=$!
    sleep 2
  fi
  for b in $buffers; do
    if [ "$b" != game ] && [ "$b" != groove ] && [ "${b#beep}" = "$b" ]; then
      (cd "$probe_dir" && PROBE_FPS=0 PROBE_SECONDS=100000 PROBE_PULSE_LATENCY_MSEC="$b" \
        "$meter/latency.sh" "${display[@]}" -w probe -k space -n "$n" -i 500 -j 150 -- dotnet "$probe") >"$out/probe-$round-$load-$b.txt" 2>&1 || true
      row "probe $load ${b}ms" "$out/probe-$round-$load-$b.txt"
    fi
    prefs="$(mktemp -d)/prefs.json"
    if [ "$b" = groove ]; then
      echo '{"OverlayUnlocked": 1}' >"$prefs"
      echo '{"Beat": 1}' >"$(dirname "$prefs")/settings.json"
      env -u PULSE_LATENCY_MSEC ARROWTONE_LATSTAMP=1 ARROWTONE_AUDIOSTATS=1 "$meter/latency.sh" "${display[@]}" -w Arrowtone -k Left -n "$n" -i 1700 -j 200 -- \
        dotnet "$groove_game" --scene 1 --ads nofill --prefs "$prefs" >"$out/game-$round-$load-$b.txt" 2>&1 || true
    elif [ "${b#beep}" != "$b" ]; then
      PULSE_LATENCY_MSEC="${b#beep}" ARROWTONE_LATSTAMP=1 ARROWTONE_AUDIOSTATS=1 "$meter/latency.sh" "${display[@]}" -w Arrowtone -k Left -n "$n" -i 1700 -j 200 -- \
        dotnet "$beep_game" --scene 1 --ads nofill --prefs "$prefs" >"$out/game-$round-$load-$b.txt" 2>&1 || true
    elif [ "$b" = game ]; then
      env -u PULSE_LATENCY_MSEC ARROWTONE_LATSTAMP=1 ARROWTONE_AUDIOSTATS=1 "$meter/latency.sh" "${display[@]}" -w Arrowtone -k Left -n "$n" -i 1700 -j 200 -- \
        dotnet "$game" --scene 1 --ads nofill --prefs "$prefs" >"$out/game-$round-$load-$b.txt" 2>&1 || true
    else
      PULSE_LATENCY_MSEC="$b" ARROWTONE_LATSTAMP=1 ARROWTONE_AUDIOSTATS=1 "$meter/latency.sh" "${display[@]}" -w Arrowtone -k Left -n "$n" -i 1700 -j 200 -- \
        dotnet "$game" --scene 1 --ads nofill --prefs "$prefs" >"$out/game-$round-$load-$b.txt" 2>&1 || true
    fi
    row "game $load ${b}$([ "$b" = game ] || [ "$b" = groove ] || echo ms)" "$out/game-$round-$load-$b.txt"
  done
  stop_stress
done
done
echo "tables in $out"
