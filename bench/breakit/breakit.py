#!/usr/bin/env python3
"""Tries takes, exports and the installer the way a hostile file system would, against one build
of the game, and prints what came of each case: crashes, hangs, takes and presses lost, files
replaced or left behind. Run it against two builds to compare them:

    python3 bench/breakit/breakit.py src/Arrowtone.Desktop/bin/Debug/net10.0/Arrowtone.Desktop.dll [tools/package/install.sh]

Needs mkfifo, mknod (as root) and a DISPLAY for the window cases (skipped without one);
stress-ng for the loaded kills. Every case works in a folder of its own under /tmp.
"""
import json, os, random, shutil, signal, stat, subprocess, sys, tempfile, time

DLL = os.path.abspath(sys.argv[1])
INSTALL = os.path.abspath(sys.argv[2]) if len(sys.argv) > 2 else None
RESULTS = []


def say(case, result):
    RESULTS.append((case, result))
    print(f"{case}: {result}", flush=True)


def folder():
    return tempfile.mkdtemp(prefix="breakit-")


def game(args, timeout=30, env=None, cwd=None):
    """Runs the game; returns (exit code or 'hang', stderr lines)."""
    e = dict(os.environ, **(env or {}))
    p = subprocess.Popen(["dotnet", DLL, *args], stdout=subprocess.PIPE, stderr=subprocess.PIPE, env=e, cwd=cwd)
    try:
        out, err = p.communicate(timeout=timeout)
        return p.returncode, [l for l in (out + err).decode(errors="replace").splitlines() if l.strip()]
    except subprocess.TimeoutExpired:
        p.send_signal(signal.SIGTERM)
        try:
            p.communicate(timeout=5)
            return "hang (SIGTERM ended it)", []
        except subprocess.TimeoutExpired:
            p.kill()
            p.communicate()
            return "hang (SIGTERM did not end it)", []


def script(path, lines):
    with open(path, "w") as f:
        f.write("\n".join(lines) + "\n")
    return path


def take(length=48000, presses=None):
    return {"format": "arrowtone-take", "version": 2, "name": "t", "created": "2026-12-30T08:00:00Z", "sampleRate": 48000,
            "length": length, "presses": presses if presses is not None else
            [{"at": 100, "action": "Right", "song": 1, "clip": "sounds/song1_R.wav", "gain": 0.8}]}


def write_take(path, length=48000):
    with open(path, "w") as f:
        json.dump(take(length), f)


def takes_in(d):
    return sorted(f for f in os.listdir(d) if f.startswith("take-") and f.endswith(".json")) if os.path.isdir(d) else []


def actions(path):
    try:
        return [p["action"] for p in json.load(open(path))["presses"]]
    except Exception:
        return None


def kind(path):
    try:
        m = os.lstat(path).st_mode
    except FileNotFoundError:
        return "missing"
    return ("link" if stat.S_ISLNK(m) else "pipe" if stat.S_ISFIFO(m) else "device" if stat.S_ISCHR(m)
            else "folder" if stat.S_ISDIR(m) else "file")


def same_second():
    d = folder()
    s = script(f"{d}/s.txt", ["20 keys r", "25 keys Left", "30 keys r", "40 keys r", "45 keys Right", "60 keys r", "70 quit"])
    code, _ = game(["--headless", "--scene", "1", "--script", s, "--takes", f"{d}/takes", "--prefs", f"{d}/p.json"])
    files = takes_in(f"{d}/takes")
    say("1. two takes in one second, one game", f"exit {code}, {len(files)} files: " + "; ".join(f"{f} {actions(f'{d}/takes/{f}')}" for f in files))
    survived = []
    for trial in range(5):
        d = folder()
        s = script(f"{d}/s.txt", ["5 keys r", "10 keys Left", "15 keys r", "20 quit"])
        procs = [subprocess.Popen(["dotnet", DLL, "--headless", "--scene", "1", "--script", s, "--takes", f"{d}/takes", "--prefs", f"{d}/p{i}.json"],
                                  stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL) for i in range(2)]
        for p in procs:
            p.wait()
        survived.append(len(takes_in(f"{d}/takes")))
    say("1. two games recording into one folder, 5 trials", f"take files per trial {survived} (2 each is none lost)")


def wavs_under(d):
    return [os.path.relpath(os.path.join(r, f), d) for r, _, fs in os.walk(d) for f in fs if f.endswith(".wav")]


def open_takes(d, extra=(), env=None, export=False):
    """Opens the takes list headless, and with export, exports the first take and waits on the
    wall clock (headless frames run faster) for its file or 20 s, then ends the game."""
    lines = ["10 click PauseButton", "30 click PauseTakesButton"] + (["300 click TakeRow0Export", "100000000 quit"] if export else ["120 quit"])
    s = script(f"{d}/s.txt", lines)
    args = ["--headless", "--scene", "1", "--script", s, "--takes", f"{d}/takes", "--prefs", f"{d}/p.json", *extra]
    if not export:
        return game(args, timeout=20, env=env)
    p = subprocess.Popen(["dotnet", DLL, *args], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=dict(os.environ, **(env or {})))
    until = time.time() + 20
    while time.time() < until and not wavs_under(d) and p.poll() is None:
        time.sleep(0.05)
    time.sleep(0.2)
    answered = p.poll() is None or p.returncode == 0
    p.send_signal(signal.SIGTERM)
    try:
        p.wait(timeout=5)
        return ("answered" if answered else p.returncode), []
    except subprocess.TimeoutExpired:
        p.kill()
        p.wait()
        return "hang (SIGTERM did not end it)", []


def hostile_takes():
    for what in ["pipe", "link to /dev/zero"]:
        d = folder()
        os.makedirs(f"{d}/takes")
        name = f"{d}/takes/take-20260101-000000.json"
        os.mkfifo(name) if what == "pipe" else os.symlink("/dev/zero", name)
        # The game's peak memory, read while it runs.
        code, lines = open_takes(d)
        say(f"2. {what} in the takes folder, Takes opened", f"{code}; {lines[-1] if lines else ''}; still {kind(name)}")
        code, lines = game(["--export", name, "--out", f"{d}/out.wav"], timeout=20)
        say(f"2. --export of a {what}", f"{code}; {' | '.join(lines)[:160]}")


def user_dirs_pipe():
    d = folder()
    os.makedirs(f"{d}/takes")
    os.makedirs(f"{d}/.config")
    os.mkfifo(f"{d}/.config/user-dirs.dirs")
    write_take(f"{d}/takes/take-20260101-000000.json")
    code, lines = open_takes(d, env={"HOME": d, "XDG_CONFIG_HOME": ""}, export=True)
    say("3. user-dirs.dirs a pipe, Export pressed", f"{code}; exported: {wavs_under(d) or 'none'}")


def outputs():
    for what in ["the take itself", "a pipe with a reader", "a character device (mknod c 1 3)", "a folder"]:
        d = folder()
        t = f"{d}/take.json"
        write_take(t)
        before = open(t, "rb").read()
        out = {"the take itself": t, "a folder": f"{d}/dir"}.get(what, f"{d}/out")
        reader = None
        if what == "a folder":
            os.makedirs(out)
        if what.startswith("a pipe"):
            os.mkfifo(out)
            reader = subprocess.Popen(["sh", "-c", f"cat '{out}' > '{d}/read.wav'"])
        if what.startswith("a character"):
            os.mknod(out, 0o666 | stat.S_IFCHR, os.makedev(1, 3))
        code, lines = game(["--export", t, "--out", out], timeout=20)
        if reader:
            try:
                reader.wait(timeout=5)
            except subprocess.TimeoutExpired:
                reader.kill()
        intact = open(t, "rb").read() == before if kind(t) == "file" else False
        say(f"4. --out {what}", f"exit {code}; the take {'intact' if intact else 'REPLACED'}; --out is now a {kind(out)}; {' | '.join(lines)[:120]}")


def leftovers():
    d = folder()
    t = f"{d}/take.json"
    write_take(t, 48000 * 3600)
    sizes = []
    for _ in range(3):
        p = subprocess.Popen(["dotnet", DLL, "--export", t, "--out", f"{d}/out.wav"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1.5)
        p.kill()
        p.wait()
        sizes.append(sum(os.path.getsize(f"{d}/{f}") for f in os.listdir(d) if f.endswith(".tmp")) >> 20)
    say("5. kill -9 of --export, 3 times", f"temporary MB left after each: {sizes}")
    p = subprocess.Popen(["dotnet", DLL, "--export", t, "--out", f"{d}/out.wav"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.5)
    p.send_signal(signal.SIGTERM)
    p.wait()
    left = [f for f in os.listdir(d) if f.endswith(".tmp")]
    say("5. SIGTERM of --export after those", f"exit {p.returncode}; temporary files now {len(left)}")

    d = folder()
    lines = ["1 keys r"] + [f"{f} keys {'Left' if f % 2 else 'Right'}" for f in range(3, 200000, 2)] + ["200001 quit"]
    s = script(f"{d}/s.txt", lines)
    runs, left_runs = 50, 0
    rng = random.Random(5)
    for _ in range(runs):
        p = subprocess.Popen(["dotnet", DLL, "--headless", "--scene", "1", "--script", s, "--takes", f"{d}/takes", "--prefs", f"{d}/p.json"],
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(0.6 + rng.random() * 1.5)
        p.kill()
        p.wait()
        left_runs += any(f.endswith(".tmp") for f in os.listdir(f"{d}/takes")) if os.path.isdir(f"{d}/takes") else 0
        for f in os.listdir(f"{d}/takes") if os.path.isdir(f"{d}/takes") else []:
            if f.endswith(".tmp"):
                os.rename(f"{d}/takes/{f}", f"{d}/takes/{f}")
    total = len([f for f in os.listdir(f"{d}/takes") if f.endswith(".tmp")])
    game(["--headless", "--frames", "30", "--takes", f"{d}/takes", "--prefs", f"{d}/p.json"])
    after = len([f for f in os.listdir(f"{d}/takes") if f.endswith(".tmp")])
    say(f"5. kill -9 while recording, {runs} runs", f"{total} temporary files left in all; after the next start: {after}; take files {len(takes_in(d + '/takes'))}")


def unwritable():
    d = folder()
    open(f"{d}/takes", "w").write("mine")
    lines = ["1 keys r"] + [f"{f} keys Left" for f in range(10, 9000, 30)] + ["9001 keys r", "9010 quit"]
    s = script(f"{d}/s.txt", lines)
    code, out = game(["--headless", "--scene", "1", "--script", s, "--takes", f"{d}/takes", "--prefs", f"{d}/p.json"], timeout=120)
    warnings = [l for l in out if "take" in l and ("could not be saved" in l or "not saved" in l)]
    say("7. a 2.5 min take into a takes folder that is a file", f"exit {code}; {len(warnings)} warnings; {(warnings or [''])[0][:150]}")


def loaded_kills(runs=30):
    if not os.environ.get("DISPLAY") or not shutil.which("stress-ng"):
        say("8. kills at load 30", "skipped (needs DISPLAY and stress-ng)")
        return
    load = subprocess.Popen(["stress-ng", "--cpu", "30", "--quiet"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    lost_runs, lost, no_file, oldest_lost = 0, 0, 0, 0.0
    rng = random.Random(8)
    try:
        for run in range(runs):
            d = folder()
            lines = ["20 keys r"] + [f"{f} keys {'Left' if f % 2 else 'Right'}" for f in range(40, 20000, 6)] + ["20001 quit"]
            s = script(f"{d}/s.txt", lines)
            p = subprocess.Popen(["dotnet", DLL, "--scene", "1", "--script", s, "--takes", f"{d}/takes", "--prefs", f"{d}/p.json",
                                  "--trace", f"{d}/trace.jsonl", "--ads", "nofill"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            seen = []  # wall time each press's sound was first seen in the trace
            start = time.time()
            until = start + 4 + rng.random() * 6
            while time.time() < until:
                try:
                    n = sum(1 for l in open(f"{d}/trace.jsonl") if '"event":"sound"' in l)
                except FileNotFoundError:
                    n = 0
                seen.extend([time.time()] * (n - len(seen)))
                time.sleep(0.02)
            # Ages count from the signal: a process killed under load can take seconds to end.
            killed = time.time()
            p.kill()
            p.wait()
            old = sum(1 for t in seen if killed - t > 1.2)
            files = takes_in(f"{d}/takes")
            kept = len(actions(f"{d}/takes/{files[0]}") or []) if files else 0
            if not files and seen:
                no_file += 1
            if kept < old:
                lost_runs += 1
                lost += old - kept
            if kept < len(seen):
                oldest_lost = max(oldest_lost, killed - seen[kept])
    finally:
        load.kill()
        load.wait()
    say(f"8. {runs} kills in the window at load 30 (stress-ng --cpu 30)", f"{lost_runs} runs lost {lost} presses seen over 1.2 s before the kill; {no_file} runs left no take file though presses were seen; the oldest press lost was seen {oldest_lost:.2f} s before the kill")


def small():
    d = folder()
    t = f"{d}/take.json"
    open(t, "wb").write(b"\xef\xbb\xbf" + json.dumps(take()).encode())
    code, lines = game(["--export", t, "--out", f"{d}/out.wav"])
    say("9. --export of a take with a byte order mark", f"exit {code} {' '.join(lines)[:100]}")
    for value in ['"$HOME/Music4" # mine', '"$HOME/"']:
        d = folder()
        os.makedirs(f"{d}/takes")
        os.makedirs(f"{d}/.config")
        open(f"{d}/.config/user-dirs.dirs", "w").write(f"XDG_MUSIC_DIR={value}\n")
        write_take(f"{d}/takes/take-20260101-000000.json")
        open_takes(d, env={"HOME": d, "XDG_CONFIG_HOME": ""}, export=True)
        say(f"9. XDG_MUSIC_DIR={value}", f"exported to {wavs_under(d)}")
    if os.environ.get("DISPLAY"):
        d = folder()
        os.makedirs(f"{d}/rt", mode=0o700)
        s = script(f"{d}/s.txt", ["30 quit"])
        env = {"XDG_RUNTIME_DIR": f"{d}/rt", "PULSE_SERVER": "", "PULSE_RUNTIME_PATH": f"{d}/rt/pulse"}
        code, lines = game(["--script", s, "--prefs", f"{d}/p.json"], env=env)
        say("9. no sound server", f"exit {code}; {len(lines)} lines, {sum('ALSA' in l for l in lines)} of ALSA's; last: {lines[-1] if lines else ''}")


def installer():
    if not INSTALL:
        return
    def unpacked(d):
        u = f"{d}/pkg"
        os.makedirs(f"{u}/share/icons")
        shutil.copy(INSTALL, f"{u}/install.sh")
        open(f"{u}/arrowtone", "w").write("#!/bin/sh\necho ran\n")
        os.chmod(f"{u}/arrowtone", 0o755)
        pkg = os.path.dirname(INSTALL)
        shutil.copy(f"{pkg}/arrowtone.desktop", f"{u}/share/")
        shutil.copy(f"{pkg}/io.github.arrowtone.Arrowtone.metainfo.xml", f"{u}/share/")
        for f in os.listdir(f"{pkg}/icons"):
            shutil.copy(f"{pkg}/icons/{f}", f"{u}/share/icons/")
        return u
    def sh(u, home, *a):
        r = subprocess.run(["sh", f"{u}/install.sh", *a], env={"HOME": home, "PATH": "/usr/bin:/bin"}, capture_output=True, text=True)
        return r.returncode, (r.stdout + r.stderr).strip().splitlines()
    d = folder(); u = unpacked(d); home = f"{d}/home"; os.makedirs(home)
    victim = f"{d}/victim.txt"; open(victim, "w").write("mine")
    sh(u, home)
    open(f"{home}/.local/share/arrowtone/installed.txt", "a").write(f"f {victim}\n")
    sh(u, home, "--uninstall")
    say("10. uninstall with a line naming a file outside", f"the file outside {'still there' if os.path.exists(victim) else 'DELETED'}")
    d = folder(); u = unpacked(d); home = f"{d}/home"; os.makedirs(f"{home}/.local/bin")
    open(f"{home}/.local/bin/arrowtone", "w").write("my own script")
    code, lines = sh(u, home)
    mine = kind(f"{home}/.local/bin/arrowtone") == "file" and open(f"{home}/.local/bin/arrowtone").read() == "my own script"
    say("11. install over a file of the user's at ~/.local/bin/arrowtone", f"exit {code}; the user's file {'kept' if mine else 'REPLACED'}; {(lines or [''])[-1][:100]}")
    d = folder(); u = unpacked(d); home = f"{d}/home"; os.makedirs(home)
    sh(u, home)
    entry = open(f"{home}/.local/share/applications/arrowtone.desktop").read()
    say("12. the menu entry's Exec", [l for l in entry.splitlines() if l.startswith("Exec=")][0])


cases = sys.argv[3].split(",") if len(sys.argv) > 3 else ["same_second", "hostile_takes", "user_dirs_pipe", "outputs", "leftovers", "unwritable", "small", "installer", "loaded_kills"]
for c in cases:
    globals()[c]()
