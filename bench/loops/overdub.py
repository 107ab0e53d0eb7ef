"""Two loop layers at the sink: records the null sink's monitor while real keys (xdotool) make a
2-bar layer of Left and then, a bar out of step, one of Down, timed from the game's trace; then
60 s of the layers. Then: python3 bench/loops/onsets.py WAV 2 (every sound two bars after the
one before it).

usage: overdub.py LABEL [stress]   (DISPLAY, XDG_RUNTIME_DIR as for the game; GAME_DLL a build
whose groove plays at volume 0, see bench/loaded.sh; SINK the null sink, arrowtone_ci)"""
import subprocess, time, json, os, sys, tempfile
stress = len(sys.argv) > 2
label = sys.argv[1]
env = dict(os.environ)
dll = os.environ.get("GAME_DLL", "src/Arrowtone.Desktop/bin/Release/net10.0/Arrowtone.Desktop.dll")
sink = os.environ.get("SINK", "arrowtone_ci")
d = tempfile.mkdtemp()
open(f"{d}/p.json", "w").write("{}")
open(f"{d}/settings.json", "w").write("{}")
trace = f"{d}/trace.jsonl"
wav = f"overdub-{label}.wav"
rec = subprocess.Popen(["parecord", f"--device={sink}.monitor", "--rate=48000", "--channels=1", "--format=s16le", "--file-format=wav", wav], env=env)
time.sleep(1)
game = subprocess.Popen(["dotnet", dll, "--scene", "1", "--prefs", f"{d}/p.json", "--settings", f"{d}/settings.json",
                         "--ads", "nofill", "--trace", trace], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
win = subprocess.run(["xdotool", "search", "--sync", "--name", "Arrowtone"], env=env, capture_output=True, text=True).stdout.split()[0]
time.sleep(2)
def key(k):
    subprocess.run(["xdotool", "key", "--window", win, k], env=env)
    return time.monotonic()
def events(name):
    try:
        return [json.loads(l) for l in open(trace) if f'"{name}"' in l]
    except FileNotFoundError:
        return []
def wait(name, n):
    for _ in range(500):
        e = events(name)
        if len(e) >= n: return e[n - 1]
        time.sleep(0.02)
    game.kill(); rec.kill()
    raise SystemExit(f"no {name}")
BF = 87280
key("l"); a1 = wait("loop.arm", 1)["at"]
time.sleep(2.3)
tL = key("Left"); note = wait("loop.note", 1)
FL = a1 + (note["bar"] + note["into"]) * BF
time.sleep(4.5)
key("l"); a2 = wait("loop.arm", 2)["at"]
rel = (a2 - a1) // BF
j = 0 if (rel + 0) % 2 != note["bar"] % 2 else 1
T = a2 + (j + note["into"]) * BF
tT = tL + (T - FL) / 48000
time.sleep(max(0, tT - time.monotonic()))
key("Down"); n2 = wait("loop.note", 2)
print("layer 1", a1, note, "layer 2", a2, n2, "aim bar", j)
if stress:
    s = subprocess.Popen(["stress-ng", "--cpu", "15", "--timeout", "45"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
time.sleep(60)
game.terminate(); game.wait()
time.sleep(0.5); rec.terminate(); rec.wait()
