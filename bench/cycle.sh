#!/usr/bin/env bash
# The game's own buffer through a run whose load comes and goes: stress-ng --cpu WORKERS for
# PERIOD seconds, then nothing for PERIOD, again and again, while the latency meter beside the
# project presses Left every 1.7 s. Prints each phase with its presses, the presses whose sound
# broke (a silent run inside it) and their median tap-to-sound time, then what the game said of
# its buffer. The load's first phase starts PERIOD seconds in, after a quiet start.
#
#   bench/cycle.sh [-m MINUTES] [-p PERIOD] [-s WORKERS] [-x] [-o DIR]
#
# Defaults: 10 minutes, 120 s phases, three workers a core. -x uses the display in $DISPLAY.
# Needs what bench/loaded.sh needs.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
meter="${LATENCY_TOOL:-$root/../shared/tools/latency}"
minutes=10 period=120 workers=$((3 * $(nproc))) out="" display=()
while getopts "m:p:s:o:x" o; do
  case $o in
    m) minutes=$OPTARG;; p) period=$OPTARG;; s) workers=$OPTARG;; o) out=$OPTARG;; x) display=(-x);;
    *) sed -n '2,11p' "$0"; exit 2;;
  esac
done
out="${out:-$(mktemp -d -t arrowtone-cycle.XXXXXX)}"
mkdir -p "$out"
dotnet build -c Release "$root/src/Arrowtone.Desktop" -v q >/dev/null
game="$root/src/Arrowtone.Desktop/bin/Release/net10.0/Arrowtone.Desktop.dll"
presses=$((minutes * 60 * 10 / 17))
monotonic() { python3 -c 'import time; print(time.monotonic_ns())'; }

stress=""
stop_stress() { [ -n "$stress" ] && kill "$stress" 2>/dev/null; stress=""; }
cycler=""
trap 'stop_stress; [ -n "$cycler" ] && kill "$cycler" 2>/dev/null; wait 2>/dev/null' EXIT

prefs="$(mktemp -d)/prefs.json"
echo "quiet $(monotonic)" >"$out/phases.txt"
(
  trap 'kill $s 2>/dev/null; exit 0' TERM
  s=""
  while true; do
    sleep "$period"
    stress-ng --cpu "$workers" --timeout 0 >/dev/null 2>&1 &
    s=$!
    echo "loaded $(monotonic)" >>"$out/phases.txt"
    sleep "$period"
    kill "$s" 2>/dev/null; wait "$s" 2>/dev/null || true; s=""
    echo "quiet $(monotonic)" >>"$out/phases.txt"
  done
) &
cycler=$!
env -u PULSE_LATENCY_MSEC ARROWTONE_LATSTAMP=1 ARROWTONE_AUDIOSTATS=1 "$meter/latency.sh" "${display[@]}" -w Arrowtone -k Left \
  -n "$presses" -i 1700 -j 200 -o "$out/meter" -- dotnet "$game" --scene 1 --ads nofill --prefs "$prefs" >"$out/meter.txt" 2>&1 || true
kill "$cycler" 2>/dev/null || true
wait "$cycler" 2>/dev/null || true
cycler=""

python3 - "$out/phases.txt" "$out/meter/run.csv" <<'PY' | tee "$out/summary.txt"
import csv, statistics, sys
phases = [(line.split()[0], int(line.split()[1])) for line in open(sys.argv[1])]
rows = list(csv.DictReader(open(sys.argv[2])))
for i, (name, start) in enumerate(phases):
    end = phases[i + 1][1] if i + 1 < len(phases) else float("inf")
    inside = [r for r in rows if start <= int(r["t_inject_ns"]) < end]
    if not inside:
        continue
    broken = [r for r in inside if int(r["dropouts"]) > 0]
    heard = [float(r["latency_ms"]) for r in inside if r["status"] == "ok"]
    median = f"{statistics.median(heard):.2f} ms" if heard else "-"
    first = min(int(r["press"]) for r in inside)
    print(f"{i + 1:2d} {name:6s} presses {first:3d}-{first + len(inside) - 1:3d}: {len(broken)} broken"
          f"{' (' + ', '.join(r['press'] for r in broken) + ')' if broken else ''}, median {median}")
PY
grep -E 'AUDIOSTATS|machine is busy|sound buffer|thread runs at|broke up' "$out/meter/app.log" | sed 's/^/    /' | tee -a "$out/summary.txt" || true
echo "tables in $out"
