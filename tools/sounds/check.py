#!/usr/bin/env python3
"""Checker for the Arrowtone sound bank (Python 3 standard library only).

Reads every song<N>_<KEY>.wav in the sounds folder, and every bar clip of each
song's backing groove (song<N>_B1.wav, song<N>_B2.wav, ... as many as songs.json
promises), and verifies the hard requirements: format, instant start, peak,
clean fade-out, length, DC offset, clipping, high-frequency harshness, per-song
loudness match, and a groove that sits well under the song's button sounds.
Given the synthesizer's table of phrase spans (gen.py passes it), it also
checks that every phrase spans a whole number of beats of its song.
Prints one table row per file and exits non-zero if anything fails.

    python3 tools/sounds/check.py [sounds_dir]
"""
import json
import math
import numbers
import os
import struct
import sys
import wave

SR = 44100
KEYS = ["L", "D", "U", "R", "YA", "QQ"]
BUTTONS = ["L", "D", "U", "R"]
GRID_RATE = 48000           # the game's mixer rate: its beat grid is whole frames of it

PEAK_MAX = 0.891            # -1 dBFS
START_MIN = 0.01            # -40 dBFS within the first 1 ms
END_MAX = 0.001             # last sample at or under -60 dBFS
TAIL_RMS_MAX_DB = -40.0     # last 5 ms RMS
DC_MAX = 0.001              # |mean| at or under -60 dBFS
SPREAD_MAX_DB = 3.0         # loudness spread inside one song
HF_CUTOFF = 16000.0         # Hz
HF_MAX_DB = -30.0           # energy above 16 kHz at least 30 dB under the total
MAX_LEN = {"L": 4.5, "D": 4.5, "U": 4.5, "R": 4.5, "YA": 9.0, "QQ": 9.0}
BAR_SLACK = 1.0             # a bar clip may run this far past its bar (the ringing tail)
GROOVE_UNDER_DB = 6.0       # groove at least this far under the loudest L/D/U/R of its song

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_DIR = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Arrowtone", "content", "sounds"))
SONGS_JSON = os.path.join(HERE, "songs.json")


def load_songs(path=SONGS_JSON):
    """The songs in index order: name, tempo, metre and how many bar clips the groove has."""
    with open(path) as f:
        return sorted(json.load(f), key=lambda s: s["index"])


def song_problems(song):
    """What is wrong with one songs.json entry (empty when it is usable)."""
    bad = []
    bpm = song.get("bpm")
    if not isinstance(bpm, (int, float)) or isinstance(bpm, bool) or not 20 <= bpm <= 400:
        bad.append("bpm %r not a number in 20..400" % (bpm,))
    for field in ("beatsPerBar", "grooveBars"):
        v = song.get(field)
        if not isinstance(v, int) or isinstance(v, bool) or v < 1:
            bad.append("%s %r not a whole number of at least 1" % (field, v))
    return bad


def span_problems(spans):
    """What is wrong with one song's phrase spans, {key: sixteenths} (empty when each is whole beats).

    A span is how long a phrase's figure lasts, first note to the end of its held landing; a
    snapped phrase then ends on a beat of the grid it started on.
    """
    bad = []
    for key in KEYS:
        v = spans.get(key)
        if not isinstance(v, numbers.Real) or isinstance(v, bool) or v <= 0 or v % 4:
            bad.append("%s spans %r sixteenths, not a whole number of beats" % (key, v))
    return bad


def sixteenth_frames(bpm):
    """Frames of the game's 48 kHz clock per sixteenth: a whole number, as its beat grid uses."""
    return max(1, int(round(GRID_RATE * 15.0 / bpm)))


def bar_seconds(song):
    return sixteenth_frames(song["bpm"]) * 4 * song["beatsPerBar"] / GRID_RATE


def groove_keys(song):
    return ["B%d" % (b + 1) for b in range(song["grooveBars"])]


def db(v):
    return 20.0 * math.log10(v) if v > 0 else float("-inf")


def loudness_db(x, block_s=0.05):
    """RMS loudness over the non-silent part, in dBFS (full-scale sine = -3 dB).

    The signal is cut into 50 ms blocks; blocks quieter than -60 dBFS are
    dropped (absolute gate), then blocks more than 20 dB under the mean of the
    remaining ones are dropped (relative gate), LUFS-style without K-weighting.
    """
    blk = max(1, int(block_s * SR))
    energies = []
    for i in range(0, len(x), blk):
        seg = x[i:i + blk]
        if len(seg) < blk // 2:
            break
        energies.append(sum(v * v for v in seg) / len(seg))
    gated = [e for e in energies if e > 1e-6]
    if not gated:
        return float("-inf")
    rel = (sum(gated) / len(gated)) * 0.01
    kept = [e for e in gated if e > rel]
    return 10.0 * math.log10(sum(kept) / len(kept))


def _highpass(x, fc, q=0.7071):
    """RBJ biquad high-pass."""
    w = 2.0 * math.pi * fc / SR
    alpha = math.sin(w) / (2.0 * q)
    cw = math.cos(w)
    a0 = 1.0 + alpha
    b0 = (1.0 + cw) / 2.0 / a0
    b1 = -(1.0 + cw) / a0
    b2 = b0
    a1 = -2.0 * cw / a0
    a2 = (1.0 - alpha) / a0
    x1 = x2 = y1 = y2 = 0.0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, y
        out[i] = y
    return out


def hf_ratio_db(x, fc=HF_CUTOFF):
    """Energy above fc (8th-order high-pass) relative to total energy, in dB.

    Harsh, aliased or buzzy sounds carry a lot of energy near Nyquist; clean
    band-limited sounds sit far below the HF_MAX_DB limit.
    """
    y = x
    for _ in range(4):
        y = _highpass(y, fc)
    e_all = sum(v * v for v in x)
    e_hf = sum(v * v for v in y)
    return 10.0 * math.log10(e_hf / e_all) if e_hf > 0 and e_all > 0 else float("-inf")


def read_wav(path):
    with wave.open(path, "rb") as w:
        params = (w.getnchannels(), w.getsampwidth(), w.getframerate())
        raw = w.readframes(w.getnframes())
    ints = struct.unpack("<%dh" % (len(raw) // 2), raw) if params[1] == 2 else ()
    return params, ints


def analyze(ints):
    x = [v / 32768.0 for v in ints]
    n = len(x)
    ms1 = int(0.001 * SR)
    ms5 = int(0.005 * SR)
    peak = max(abs(v) for v in x) if x else 0.0
    tail = x[-ms5:] if n >= ms5 else x
    return {
        "dur": n / SR,
        "peak": peak,
        "peak_db": db(peak),
        "rms_db": loudness_db(x),
        "x0_db": db(abs(x[0])) if x else float("-inf"),
        "start": max(abs(v) for v in x[:ms1]) if x else 0.0,
        "end": abs(x[-1]) if x else 0.0,
        "tail_db": db(math.sqrt(sum(v * v for v in tail) / max(1, len(tail)))),
        "dc": sum(x) / n if n else 0.0,
        "hf_db": hf_ratio_db(x),
        "clipped": sum(1 for v in ints if v >= 32767 or v <= -32768),
    }


def check_file(path, key, song=None):
    """Return (stats, list of failure strings). A bar clip (B1, B2, ...) needs its song for its length cap."""
    fails = []
    if not os.path.exists(path):
        return None, ["missing"]
    (ch, width, rate), ints = read_wav(path)
    if (ch, width, rate) != (1, 2, SR):
        return None, ["format %d ch / %d bit / %d Hz" % (ch, width * 8, rate)]
    if not ints:
        return None, ["empty"]
    s = analyze(ints)
    if s["start"] < START_MIN:
        fails.append("leading silence (first 1 ms peak %.1f dBFS)" % db(s["start"]))
    if s["peak"] > PEAK_MAX:
        fails.append("peak %.2f dBFS > -1" % s["peak_db"])
    if s["clipped"]:
        fails.append("%d clipped samples" % s["clipped"])
    if s["end"] > END_MAX or s["tail_db"] > TAIL_RMS_MAX_DB:
        fails.append("no fade-out (last sample %.1f dBFS, last 5 ms %.1f dBFS)" % (db(s["end"]), s["tail_db"]))
    max_len = MAX_LEN[key] if key in MAX_LEN else bar_seconds(song) + BAR_SLACK
    if s["dur"] >= max_len:
        fails.append("too long %.2f s" % s["dur"])
    if s["hf_db"] > HF_MAX_DB:
        fails.append("harsh: %.1f dB of energy above %d Hz" % (s["hf_db"], HF_CUTOFF))
    if abs(s["dc"]) > DC_MAX:
        fails.append("DC offset %.4f" % s["dc"])
    return s, fails


def fmt_db(v):
    return "-inf" if v == float("-inf") else "%.1f" % v


def check_rows(folder, index, keys, song):
    """Check the files of one song for keys, print a row each; return (all passed, {key: loudness})."""
    ok = True
    levels = {}
    for key in keys:
        name = "song%d_%s.wav" % (index, key)
        s, fails = check_file(os.path.join(folder, name), key, song)
        if s is None:
            print("%-13s %s" % (name, "FAIL: " + "; ".join(fails)))
            ok = False
            continue
        levels[key] = s["rms_db"]
        ok = ok and not fails
        print("%-13s %6.2f %7.2f %7.2f %7s %7s %7s %8.5f %7s  %s" % (
            name, s["dur"], s["peak_db"], s["rms_db"], fmt_db(db(s["start"])), fmt_db(s["x0_db"]),
            fmt_db(db(s["end"])), s["dc"], fmt_db(s["hf_db"]), "ok" if not fails else "FAIL: " + "; ".join(fails)))
    return ok, levels


def main(argv, songs=None, spans=None):
    """Check the bank. spans: per song index, {key: sixteenths} as the synthesizer times them
    (gen.py passes its table); without it the spans are not checked."""
    folder = argv[1] if len(argv) > 1 else DEFAULT_DIR
    songs = load_songs() if songs is None else songs
    ok = True
    print("%-13s %6s %7s %7s %7s %7s %7s %8s %7s  %s" % (
        "file", "dur s", "peak dB", "RMS dB", "1ms pk", "x0 dB", "end dB", "DC", "HF dB", "result"))
    for song in songs:
        index = song["index"]
        good, levels = check_rows(folder, index, KEYS, song)
        ok = ok and good
        if levels:
            spread = max(levels.values()) - min(levels.values())
            good = spread <= SPREAD_MAX_DB and len(levels) == len(KEYS)
            ok = ok and good
            print("  song%d loudness spread %.2f dB (max %.1f) %s" % (index, spread, SPREAD_MAX_DB, "ok" if good else "FAIL"))
        if spans is not None:
            song_spans = spans[index] if index < len(spans) else {}
            bad = span_problems(song_spans)
            ok = ok and not bad
            listed = " ".join("%s %s" % (k, song_spans.get(k)) for k in KEYS)
            print("  song%d spans in sixteenths %s %s" % (
                index, listed, "FAIL: " + "; ".join(bad) if bad else "whole beats ok"))
        bad = song_problems(song)
        if bad:
            print("  song%d in songs.json: FAIL: %s" % (index, "; ".join(bad)))
            ok = False
            continue
        good, grooves = check_rows(folder, index, groove_keys(song), song)
        ok = ok and good
        buttons = [levels[k] for k in BUTTONS if k in levels]
        if grooves and buttons:
            # the loudest bar clip against the loudest button sound
            groove = max(grooves.values())
            margin = max(buttons) - groove
            good = margin >= GROOVE_UNDER_DB
            ok = ok and good
            print("  song%d groove %.2f dB, %.2f dB under the loudest of L/D/U/R (min %.1f) %s" % (
                index, groove, margin, GROOVE_UNDER_DB, "ok" if good else "FAIL"))
    print("ALL OK" if ok else "SOME CHECKS FAILED")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv))
