#!/usr/bin/env python3
"""Arrowtone sound bank synthesizer (Python 3 standard library only).

Renders 4 songs x 6 sounds (L, D, U, R, YA, QQ), and each song's backing groove
as one clip per bar (B1, B2, ...), as 16-bit PCM mono 44.1 kHz WAV into
src/Arrowtone/content/sounds/. Tempo, metre and the groove's bar count come from
songs.json; every phrase is timed to a whole number of its song's beats (SPANS). Everything is synthesized from scratch; noise uses fixed seeds, so
the output is bit-identical on every run.

    python3 tools/sounds/gen.py            # render all songs, then run the checker
    python3 tools/sounds/gen.py 2          # render only song 2
    python3 tools/sounds/gen.py clicks     # render only the count-in's clicks
"""
import math
import os
import random
from fractions import Fraction
import struct
import sys
import wave

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import check  # noqa: E402

SR = 44100
TAU = 2.0 * math.pi
NYQ_SAFE = 0.45 * SR
OUT = check.DEFAULT_DIR


# ---------------------------------------------------------------- basics
def ns(t):
    return int(round(t * SR))


def mtof(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


def cents(c):
    return 2.0 ** (c / 1200.0)


class Mix:
    """A growable mono buffer; add() places a signal at a time offset."""

    def __init__(self):
        self.buf = []

    def add(self, t, sig, gain=1.0):
        sig = fade_end(sig)
        i0 = max(0, ns(t))
        end = i0 + len(sig)
        b = self.buf
        if end > len(b):
            b.extend([0.0] * (end - len(b)))
        b[i0:end] = [a + gain * s for a, s in zip(b[i0:end], sig)]


def fade_end(sig, t=0.003):
    """Short cosine fade on the last samples so no voice ever stops with a click."""
    nf = min(ns(t), len(sig) // 4)
    if nf <= 0:
        return sig
    sig = list(sig)
    base = len(sig) - nf
    for k in range(nf):
        sig[base + k] *= 0.5 * (1.0 + math.cos(math.pi * (k + 1) / nf))
    return sig


def flist(f, n):
    return f if isinstance(f, list) else [float(f)] * n


def lin_ramp(a, b, n):
    if n <= 1:
        return [float(b)] * n
    return [a + (b - a) * k / (n - 1) for k in range(n)]


def exp_ramp(a, b, n):
    if n <= 1:
        return [float(b)] * n
    r = math.log(b / a) / (n - 1)
    return [a * math.exp(r * k) for k in range(n)]


def env_perc(n, tau, attack=0.001, hold=0.0):
    """Instant attack (~1 ms linear, first sample non-zero), optional hold, exponential decay."""
    a = max(1, ns(attack))
    h = ns(hold)
    d = math.exp(-1.0 / (tau * SR))
    out = [0.0] * n
    v = 1.0
    for k in range(n):
        if k < a:
            out[k] = (k + 1) / a
        else:
            out[k] = v
            if k >= a + h:
                v *= d
    return out


def env_gate(n, dur, attack=0.001, decay=0.2, sustain=0.7, release=0.08):
    """ADSR for a note held for `dur` seconds inside a buffer of n samples."""
    a = max(1, ns(attack))
    g = ns(dur)
    dd = math.exp(-1.0 / (decay * SR))
    rr = math.exp(-1.0 / (release * SR))
    out = [0.0] * n
    v = 1.0
    for k in range(n):
        if k < a:
            out[k] = (k + 1) / a
            v = 1.0
        elif k < g:
            v = sustain + (v - sustain) * dd
            out[k] = v
        else:
            v *= rr
            out[k] = v
    return out


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def scale(a, g):
    return [x * g for x in a]


def add_into(a, b, g=1.0):
    n = min(len(a), len(b))
    a[:n] = [x + g * y for x, y in zip(a[:n], b[:n])]
    return a


# ---------------------------------------------------------------- oscillators
def osc_sine(f, n, phase=0.0):
    fs = flist(f, n)
    out = [0.0] * n
    ph = phase
    sin = math.sin
    for k in range(n):
        out[k] = sin(TAU * ph)
        ph += fs[k] / SR
        if ph >= 1.0:
            ph -= 1.0
    return out


def _blep(t, dt):
    if t < dt:
        t /= dt
        return t + t - t * t - 1.0
    if t > 1.0 - dt:
        t = (t - 1.0) / dt
        return t * t + t + t + 1.0
    return 0.0


def osc_saw(f, n, phase=0.0):
    """Band-limited (PolyBLEP) sawtooth."""
    fs = flist(f, n)
    out = [0.0] * n
    ph = phase
    for k in range(n):
        dt = fs[k] / SR
        out[k] = 2.0 * ph - 1.0 - _blep(ph, dt)
        ph += dt
        if ph >= 1.0:
            ph -= 1.0
    return out


def osc_pulse(f, n, duty=0.5, phase=0.0):
    """Band-limited (PolyBLEP) pulse, DC removed. duty may be a list."""
    fs = flist(f, n)
    ds = flist(duty, n)
    out = [0.0] * n
    ph = phase
    for k in range(n):
        dt = fs[k] / SR
        d = ds[k]
        v = 1.0 if ph < d else -1.0
        v += _blep(ph, dt)
        t2 = ph - d
        if t2 < 0.0:
            t2 += 1.0
        v -= _blep(t2, dt)
        out[k] = v - (2.0 * d - 1.0)
        ph += dt
        if ph >= 1.0:
            ph -= 1.0
    return out


def osc_tri(f, n, phase=0.0):
    """Triangle (continuous, so aliasing is negligible for bass notes)."""
    fs = flist(f, n)
    out = [0.0] * n
    ph = phase
    for k in range(n):
        out[k] = 4.0 * abs(ph - 0.5) - 1.0
        ph += fs[k] / SR
        if ph >= 1.0:
            ph -= 1.0
    return out


def noise(n, seed):
    r = random.Random(seed)
    u = r.uniform
    return [u(-1.0, 1.0) for _ in range(n)]


def fm(fc, n, ratio, index, phase=0.0):
    """Two-operator FM: sin(2pi fc t + I(t) sin(2pi ratio fc t)). fc, index may be lists."""
    fs = flist(fc, n)
    ix = flist(index, n)
    out = [0.0] * n
    pc = phase
    pm = 0.0
    sin = math.sin
    for k in range(n):
        out[k] = sin(TAU * pc + ix[k] * sin(TAU * pm))
        f = fs[k] / SR
        pc += f
        pm += f * ratio
        if pc >= 1.0:
            pc -= 1.0
        if pm >= 1.0:
            pm -= 1.0
    return out


# ---------------------------------------------------------------- filters
def svf(x, cutoff, q=0.707, mode="lp"):
    """TPT state-variable filter (Zavalishin). cutoff may be a list (Hz)."""
    n = len(x)
    cs = flist(cutoff, n)
    k_ = 1.0 / q
    ic1 = ic2 = 0.0
    out = [0.0] * n
    last_c = None
    a1 = a2 = a3 = 0.0
    tan = math.tan
    for i in range(n):
        c = cs[i]
        if c != last_c:
            g = tan(math.pi * min(max(c, 10.0), NYQ_SAFE) / SR)
            a1 = 1.0 / (1.0 + g * (g + k_))
            a2 = g * a1
            a3 = g * a2
            last_c = c
        v0 = x[i]
        v3 = v0 - ic2
        v1 = a1 * ic1 + a2 * v3
        v2 = ic2 + a2 * ic1 + a3 * v3
        ic1 = 2.0 * v1 - ic1
        ic2 = 2.0 * v2 - ic2
        if mode == "lp":
            out[i] = v2
        elif mode == "bp":
            out[i] = v1 * k_          # unity gain at centre
        else:
            out[i] = v0 - k_ * v1 - v2
    return out


def onepole_lp(x, fc):
    a = math.exp(-TAU * fc / SR)
    y = 0.0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        y = (1.0 - a) * v + a * y
        out[i] = y
    return out


def dc_block(x, fc=12.0):
    r = 1.0 - TAU * fc / SR
    out = [0.0] * len(x)
    px = py = 0.0
    for i, v in enumerate(x):
        py = v - px + r * py
        px = v
        out[i] = py
    return out


def echo(x, delay, fb, mix, tail, damp=3500.0):
    """Feedback delay with a low-passed loop (each repeat gets darker)."""
    d = ns(delay)
    n = len(x) + ns(tail)
    src = x + [0.0] * (n - len(x))
    wet = [0.0] * n
    a = math.exp(-TAU * damp / SR)
    lp = 0.0
    for i in range(d, n):
        lp = (1.0 - a) * (src[i - d] + fb * wet[i - d]) + a * lp
        wet[i] = lp
    return [s + mix * w for s, w in zip(src, wet)]


def reverb(x, mix=0.15, room=0.78, damp=0.35, tail=1.0):
    """Small Schroeder/Freeverb-style mono reverb."""
    n = len(x) + ns(tail)
    src = x + [0.0] * (n - len(x))
    wet = [0.0] * n
    for dl in (1557, 1617, 1491, 1422, 1277, 1356):
        buf = [0.0] * dl
        idx = 0
        store = 0.0
        for i in range(n):
            o = buf[idx]
            store = o * (1.0 - damp) + store * damp
            buf[idx] = src[i] * 0.02 + store * room
            idx += 1
            if idx == dl:
                idx = 0
            wet[i] += o
    for dl in (556, 441, 341):
        buf = [0.0] * dl
        idx = 0
        for i in range(n):
            b = buf[idx]
            v = wet[i]
            buf[idx] = v + b * 0.5
            wet[i] = b - v
            idx += 1
            if idx == dl:
                idx = 0
    wet = onepole_lp(wet, 7000.0)
    return [s + mix * w * 4.0 for s, w in zip(src, wet)]


# ---------------------------------------------------------------- instruments
def marimba(f, dur=1.2, vel=1.0, bright=1.0):
    """Additive marimba: fundamental + the characteristic ~4x and ~10x partials, mallet tick."""
    n = ns(dur)
    out = [0.0] * n
    tau0 = min(0.55, 0.25 + 90.0 / f)
    for ratio, amp, tau in ((1.0, 1.0, tau0), (3.93, 0.30 * bright, 0.07), (9.8, 0.10 * bright, 0.02)):
        if f * ratio < 15000.0:
            add_into(out, mul(osc_sine(f * ratio, n), env_perc(n, tau, 0.0008)), amp)
    tick = svf(noise(ns(0.006), int(f)), min(f * 6, 9000.0), 1.0, "bp")
    add_into(out, mul(tick, env_perc(len(tick), 0.0015, 0.0003)), 0.25 * bright)
    return scale(out, vel)


def bell(f, dur=1.5, vel=1.0, ratio=3.5, index=1.6, tau=0.9, itau=0.25, detune=0.0):
    """FM bell; index scaled down for high notes so sidebands stay well under Nyquist."""
    n = ns(dur)
    index *= min(1.0, 900.0 / f)
    ienv = scale(env_perc(n, itau, 0.0008), index)
    out = mul(fm(f, n, ratio, ienv), env_perc(n, tau, 0.0008))
    if detune:
        out2 = mul(fm(f * (1.0 + detune), n, ratio, ienv, 0.25), env_perc(n, tau, 0.0008))
        out = [0.5 * (a + b) for a, b in zip(out, out2)]
    return scale(out, vel)


def epiano(f, dur=1.2, vel=1.0):
    """FM electric-piano tine: 1:1 body plus a faint high tine."""
    n = ns(dur)
    body = mul(fm(f, n, 1.0, scale(env_perc(n, 0.18, 0.001), 1.3)), env_perc(n, 0.7, 0.001))
    tine = mul(osc_sine(min(f * 7.0, 12000.0), n), env_perc(n, 0.03, 0.0008))
    return scale(add_into(body, tine, 0.12), vel * 1.3)


def mono_synth(notes, total, wave="saw", detune=0.0, voices=1, glide=0.0,
               attack=0.002, decay=0.25, sustain=0.7, release=0.08,
               cutoff=2000.0, q=0.9, fenv=0.0, fdecay=0.1, sub=0.0,
               vib_rate=5.5, vib_depth=0.0, vib_delay=0.25, seed=1, level=1.0):
    """Monophonic synth voice. notes: list of (start_s, dur_s, midi[, slide_from_midi]).

    Per-note retriggered amp and filter envelopes (smoothed, so legato is click-free),
    optional portamento, detuned unison, sub-octave square and delayed vibrato.
    cutoff may be a per-sample list (filter sweep); fenv adds a per-note envelope in Hz
    multiplied onto the base (cutoff * (1 + fenv*env)).
    """
    n = ns(total)
    notes = sorted(notes)
    freq = [0.0] * n
    amp_t = [0.0] * n      # target amplitude (before smoothing)
    fe = [0.0] * n
    for idx, nt in enumerate(notes):
        st, du, m = nt[0], nt[1], nt[2]
        slide = nt[3] if len(nt) > 3 else None
        i0 = ns(st)
        i1 = ns(notes[idx + 1][0]) if idx + 1 < len(notes) else n
        g = ns(du)
        f_target = mtof(m)
        f_start = mtof(slide) if slide is not None else f_target
        sl = max(1, ns(glide if slide is None else max(glide, du * 0.5)))
        dd = math.exp(-1.0 / (decay * SR))
        rr = math.exp(-1.0 / (release * SR))
        fd = math.exp(-1.0 / (fdecay * SR))
        a = 1.0
        fv = 1.0
        for k in range(0, i1 - i0):
            i = i0 + k
            if i >= n:
                break
            if k < sl and slide is not None:
                freq[i] = f_start * (f_target / f_start) ** (k / sl)
            else:
                freq[i] = f_target
            if k < g:
                a = sustain + (a - sustain) * dd if k else 1.0
            else:
                a *= rr
            amp_t[i] = a
            fe[i] = fv
            fv *= fd
    # fill leading zeros in freq (before first note) and apply portamento between notes
    first = next((f for f in freq if f > 0.0), 440.0)
    cur = first
    gcoef = math.exp(-1.0 / (max(glide, 1e-4) * SR)) if glide > 0 else 0.0
    for i in range(n):
        tgt = freq[i] if freq[i] > 0.0 else cur
        cur = tgt + (cur - tgt) * gcoef
        freq[i] = cur
    # vibrato (delayed onset, measured from each note start)
    if vib_depth > 0.0:
        starts = [ns(nt[0]) for nt in notes]
        si = 0
        for i in range(n):
            while si + 1 < len(starts) and i >= starts[si + 1]:
                si += 1
            t = (i - starts[si]) / SR
            depth = vib_depth * min(1.0, max(0.0, (t - vib_delay) / 0.3))
            freq[i] *= cents(depth * math.sin(TAU * vib_rate * i / SR))
    # smoothed amplitude: fast attack, click-free retriggers
    att = math.exp(-1.0 / (max(attack, 0.0003) * SR))
    rel = math.exp(-1.0 / (0.003 * SR))
    amp = [0.0] * n
    y = 0.0
    for i in range(n):
        t = amp_t[i]
        c = att if t > y else rel
        y = t + (y - t) * c
        amp[i] = y
    if amp_t[0] > 0.0:
        amp[0] = max(amp[0], 0.3)
    r = random.Random(seed)
    out = [0.0] * n
    for v in range(voices):
        c = 0.0 if voices == 1 else detune * (2.0 * v / (voices - 1) - 1.0)
        fv = scale(freq, cents(c))
        if wave == "saw":
            s = osc_saw(fv, n, r.uniform(0.0, 0.12))
        elif wave == "pulse":
            s = osc_pulse(fv, n, 0.35, r.uniform(0.0, 0.12))
        else:
            s = add_into(osc_saw(fv, n, r.uniform(0.0, 0.12)), osc_pulse(fv, n, 0.3, r.uniform(0.0, 0.12)), 0.6)
        add_into(out, s, 1.0 / voices ** 0.5)
    if sub > 0.0:
        add_into(out, osc_pulse(scale(freq, 0.5), n, 0.5), sub)
    cs = flist(cutoff, n)
    if fenv:
        cs = [c * (1.0 + fenv * e) for c, e in zip(cs, fe)]
    out = svf(out, cs, q, "lp")
    return fade_end([o * a * level for o, a in zip(out, amp)], 0.006)


def formant_voice(f0, n, path, seed=7, breath=0.04, bw=(90.0, 110.0, 160.0), gains=(1.0, 0.55, 0.25)):
    """Vocal-like formant synthesis: band-limited saw source through three swept resonators.

    path: list of (time_s, F1, F2, F3), linearly interpolated.
    """
    src = osc_saw(f0, n, 0.1)
    add_into(src, noise(n, seed), breath)
    tracks = [[0.0] * n for _ in range(3)]
    pi = 0
    for i in range(n):
        t = i / SR
        while pi + 1 < len(path) - 1 and t >= path[pi + 1][0]:
            pi += 1
        t0, t1 = path[pi][0], path[pi + 1][0]
        u = min(1.0, max(0.0, (t - t0) / (t1 - t0))) if t1 > t0 else 1.0
        for j in range(3):
            tracks[j][i] = path[pi][j + 1] + (path[pi + 1][j + 1] - path[pi][j + 1]) * u
    out = [0.0] * n
    for j in range(3):
        qs = [f / bw[j] for f in tracks[j][:1]][0]
        add_into(out, svf(src, tracks[j], qs, "bp"), gains[j])
    return out


# ---------------------------------------------------------------- drums
def kick(vel=1.0, dur=0.45, f_hi=140.0, f_lo=48.0, seed=11):
    n = ns(dur)
    fr = [f_lo + (f_hi - f_lo) * math.exp(-(k / SR) / 0.035) for k in range(n)]
    body = mul(osc_sine(fr, n, 0.25), env_perc(n, 0.16, 0.0005, 0.03))
    click = svf(noise(ns(0.004), seed), 3000.0, 0.7, "bp")
    add_into(body, mul(click, env_perc(len(click), 0.001, 0.0002)), 0.5)
    return scale([math.tanh(1.4 * v) / math.tanh(1.4) for v in body], vel)


def snare(vel=1.0, dur=0.3, seed=23):
    n = ns(dur)
    nz = svf(noise(n, seed), 2200.0, 0.6, "bp")
    nz = add_into(nz, svf(noise(n, seed + 1), 6000.0, 0.7, "hp"), 0.5)
    nz = mul(svf(nz, 10000.0, 0.7, "lp"), env_perc(n, 0.07, 0.0005))
    fr = [180.0 + 60.0 * math.exp(-(k / SR) / 0.01) for k in range(n)]
    tone = mul(osc_sine(fr, n, 0.25), env_perc(n, 0.045, 0.0005))
    return scale(add_into(scale(nz, 1.3), tone, 0.7), vel)


def hat(vel=1.0, open_=False, seed=31):
    dur = 0.35 if open_ else 0.08
    n = ns(dur)
    nz = svf(noise(n, seed), 7500.0, 0.8, "hp")
    nz = svf(nz, 11000.0, 0.7, "lp")
    return scale(mul(nz, env_perc(n, 0.12 if open_ else 0.022, 0.0004)), vel)


def chip_noise(dur, tau, rate=12000.0, seed=41, vel=1.0, lp=9000.0):
    """Chip-style sample-and-hold noise burst, softened with a low-pass."""
    n = ns(dur)
    r = random.Random(seed)
    hold = max(1, int(SR / rate))
    out = [0.0] * n
    v = 0.0
    for i in range(n):
        if i % hold == 0:
            v = 1.0 if r.random() < 0.5 else -1.0
        out[i] = v
    out = svf(out, lp, 0.7, "lp")
    return scale(mul(out, env_perc(n, tau, 0.0005)), vel)


def chip_tone(f, dur, duty=0.25, vel=1.0, tau=0.25, hold=0.0, vib=0.0, slide_from=None, slide_t=0.03):
    n = ns(dur)
    if slide_from is not None:
        sl = ns(slide_t)
        fr = [slide_from * (f / slide_from) ** min(1.0, k / sl) for k in range(n)]
    else:
        fr = [f] * n
    if vib:
        fr = [v * cents(vib * math.sin(TAU * 6.0 * k / SR) * min(1.0, k / (0.15 * SR))) for k, v in enumerate(fr)]
    s = osc_pulse(fr, n, duty)
    s = svf(s, 12000.0, 0.6, "lp")
    return scale(mul(s, env_perc(n, tau, 0.0008, hold)), vel)


# ---------------------------------------------------------------- output
def last_audible(x):
    """Index of the last sample within 62 dB of the peak."""
    peak = max(abs(v) for v in x) or 1.0
    thr = peak * 10 ** (-62.0 / 20.0)
    last = len(x) - 1
    while last > 0 and abs(x[last]) < thr:
        last -= 1
    return last


def fade_out(x, nf):
    """Cosine fade over the last nf samples, in place, ending on an exact zero."""
    for k in range(nf):
        x[len(x) - nf + k] *= 0.5 * (1.0 + math.cos(math.pi * (k + 1) / nf))
    return x


def finalize(buf, max_dur, fade_natural=0.05, fade_cut=0.25):
    """DC-block, trim the silent tail, cap the length, cosine fade-out to exact zero."""
    x = dc_block(buf)
    end = min(last_audible(x) + ns(0.02), len(x))
    fade = fade_natural
    if end > ns(max_dur):
        end = ns(max_dur)
        fade = fade_cut
    x = x[:end]
    return fade_out(x, min(ns(fade), len(x)))


def write_wav(path, x):
    ints = [max(-32767, min(32767, int(round(v * 32767.0)))) for v in x]
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(struct.pack("<%dh" % len(ints), *ints))


TARGET_DB = -15.0
PEAK = 0.85  # a little under the -1 dBFS (0.891) ceiling

# A song's loudness target is normally worked out from its six sounds (normalise_song). A song
# listed here keeps a fixed target instead, so that reworking some of its sounds leaves the level
# of the others, and so their files, exactly as they were. Boom Bap Bass: the level its sounds
# settled at, its peak-limited YA's reach + 2 dB.
LEVEL_DB = {3: -15.347064172417248}


def normalise_song(sounds, target=None):
    """Match loudness inside one song. Returns {key: scaled samples}.

    Every sound goes to a common target; if a sound cannot reach it without
    exceeding the peak ceiling it stays peak-limited, and the target is lowered
    so that no sound ends more than 2 dB under it. A fixed target (LEVEL_DB) is
    taken as it is, as long as no sound ends further under it than the checker's
    loudness spread allows.
    """
    stats = {}
    for k, x in sounds.items():
        peak = max(abs(v) for v in x)
        stats[k] = (check.loudness_db(x), peak)
    reach = {k: l + check.db(PEAK / p) for k, (l, p) in stats.items()}
    if target is None:
        target = min(TARGET_DB, min(reach.values()) + 2.0)
    out = {}
    for k, x in sounds.items():
        l, p = stats[k]
        g_db = min(target - l, check.db(PEAK / p))
        out[k] = scale(x, 10 ** (g_db / 20.0))
    low = min(reach.values())
    assert target - low <= check.SPREAD_MAX_DB, "a sound ends %.2f dB under the song's level" % (target - low)
    return out


# ---------------------------------------------------------------- phrase spans
# How long each phrase's figure lasts, in sixteenths of its song's tempo: from its first note at
# sample 0 (the press, or the grid line a snapped press starts on) to the end of its last onset
# and the landing it holds. The ringing after that (reverb, echo, a bell's decay) is not counted.
# Every span is a whole number of beats (4 sixteenths), so a phrase snapped to the groove's grid
# ends on one of its beats. Figures written in steps take their length from here or assert that
# they match it.
SPANS = [
    {"L": 8, "D": 8, "U": 8, "R": 8, "YA": 12, "QQ": 16},   # 0 Sunny Bounce
    {"L": 8, "D": 8, "U": 8, "R": 8, "YA": 12, "QQ": 16},   # 1 Midnight Neon
    {"L": 8, "D": 8, "U": 8, "R": 8, "YA": 16, "QQ": 28},   # 2 Chip Dash
    {"L": 8, "D": 8, "U": 8, "R": 8, "YA": 12, "QQ": 16},   # 3 Boom Bap Bass
]


# ---------------------------------------------------------------- song 0: Sunny Bounce
# C major, tempo from songs.json, marimba + FM bells, bouncy syncopated 16ths.
def song0(info):
    s16 = 60.0 / info["bpm"] / 4
    sounds = {}

    def phrase(notes, bass, sparkle, length=1.35):
        m = Mix()
        m.add(0.0, marimba(mtof(bass), 1.0, 0.55, 0.6))
        for step, midi, vel in notes:
            m.add(step * s16, marimba(mtof(midi), 0.9, vel))
        st, midi = sparkle
        m.add(st * s16, bell(mtof(midi), 1.0, 0.3, tau=0.45))
        return finalize(reverb(m.buf, 0.10, tail=0.5), length)

    # I, vi, IV, V: same bouncy rhythm, each with its own contour
    sounds["L"] = phrase([(0, 72, 1.0), (2, 76, 0.8), (3, 79, 0.85), (4, 84, 0.95), (6, 79, 0.75)], 48, (6, 88))
    sounds["D"] = phrase([(0, 81, 1.0), (2, 76, 0.8), (3, 72, 0.85), (4, 69, 0.95), (6, 72, 0.75)], 45, (6, 84))
    sounds["U"] = phrase([(0, 65, 1.0), (2, 69, 0.8), (3, 72, 0.85), (4, 77, 0.95), (6, 81, 0.8)], 41, (6, 89))
    sounds["R"] = phrase([(0, 79, 1.0), (1, 74, 0.7), (2, 71, 0.8), (4, 74, 0.9), (6, 79, 0.85)], 43, (6, 86))

    # YA: a quick pentatonic run up two octaves landing on a ringing C chord
    m = Mix()
    run = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93]
    t32 = s16 / 2
    for i, midi in enumerate(run):
        m.add(i * t32, marimba(mtof(midi), 0.6, 0.65 + 0.03 * i))
    m.add(0.0, marimba(mtof(48), 1.0, 0.6, 0.6))
    hit = len(run) * t32
    for midi, v in ((60, 0.7), (72, 0.8), (76, 0.7), (79, 0.7), (84, 0.8)):
        m.add(hit, marimba(mtof(midi), 1.2, v))
    for midi, v in ((84, 0.35), (88, 0.3), (91, 0.3), (96, 0.25)):
        m.add(hit, bell(mtof(midi), 1.6, v, tau=0.7))
    m.add(hit + 2 * s16, marimba(mtof(91), 0.8, 0.5))
    m.add(hit + 3 * s16, marimba(mtof(96), 0.8, 0.55))
    sounds["YA"] = finalize(reverb(m.buf, 0.14, tail=0.8), 2.4, fade_cut=0.4)

    # QQ: sparkly Cmaj9 run over three octaves, speeding up from 32nds through 32nd triplets to
    # 64ths, into a shimmering, beating bell chord on beat 2 with a tremolo in 8th triplets, and
    # bell glitter on random 32nds to the end of the bar
    span = SPANS[0]["QQ"]
    m = Mix()
    arp = [72, 76, 79, 83, 84, 86, 88, 91, 95, 98, 100]
    gaps = [Fraction(1, 2)] * 4 + [Fraction(1, 3)] * 3 + [Fraction(1, 4)] * 4   # sixteenths to the next note
    step = Fraction(0)
    m.add(0.0, marimba(mtof(48), 1.2, 0.7, 0.6))
    for midi, gap in zip(arp, gaps):
        m.add(float(step) * s16, bell(mtof(midi), 0.9, 0.45, tau=0.35))
        m.add(float(step) * s16, marimba(mtof(midi - 12), 0.5, 0.4))
        step += gap
    assert step == 4, "the run lands the chord on beat 2"
    hit = float(step) * s16
    m.add(hit, marimba(mtof(48), 1.5, 0.8, 0.6))
    trem_hz = 3.0 / (4.0 * s16)
    for midi, v in ((60, 0.6), (64, 0.5), (67, 0.5), (71, 0.45), (74, 0.45), (79, 0.4), (84, 0.35)):
        b = bell(mtof(midi), 2.4, v, tau=1.1, detune=0.003)
        nb = len(b)
        trem = [1.0 - 0.25 * (0.5 - 0.5 * math.cos(TAU * trem_hz * k / SR)) * min(1.0, k / (0.4 * SR))
                for k in range(nb)]
        m.add(hit, mul(b, trem))
    r = random.Random(2024)
    glitter = [91, 93, 96, 98, 100]
    slots = sorted(r.sample(range(2 * int(step) + 2, 2 * span), 14))    # 32nds from sixteenth 5 to the span
    for i, slot in enumerate(slots):
        m.add(slot * s16 / 2, bell(mtof(r.choice(glitter)), 0.5, 0.22 * (1.0 - i / 16.0), tau=0.18))
    sounds["QQ"] = finalize(reverb(m.buf, 0.2, room=0.82, tail=1.0), 3.4, fade_cut=0.5)
    return sounds


# ---------------------------------------------------------------- song 1: Midnight Neon
# A minor, tempo from songs.json, detuned 3-voice saw lead with filter sweep, pulsing 16th saw bass, echo.
def song1(info):
    s16 = 60.0 / info["bpm"] / 4
    sounds = {}

    def bass16(root, steps, total):
        notes = [(i * s16, s16 * 0.7, root) for i in range(steps)]
        return mono_synth(notes, total, "saw", detune=6, voices=2, attack=0.001, decay=0.08, sustain=0.3,
                          release=0.03, cutoff=260.0, q=1.2, fenv=4.0, fdecay=0.05, sub=0.4, seed=root)

    def phrase(key, lead, root, length=1.9):
        """lead: (step, len_steps, midi[, slide_from]) in sixteenths; the last note ends the key's span."""
        span = SPANS[1][key]
        assert lead[-1][0] + lead[-1][1] == span, "the lead holds its last note to the span"
        total = span * s16 + 0.2
        n = ns(total)
        sweep = exp_ramp(500.0, 5200.0, ns(0.75)) + exp_ramp(5200.0, 1800.0, n - ns(0.75))
        notes = [(nt[0] * s16, nt[1] * s16) + tuple(nt[2:]) for nt in lead]
        ld = mono_synth(notes, total, "saw", detune=11, voices=3, glide=0.012, attack=0.001, decay=0.3,
                        sustain=0.75, release=0.12, cutoff=sweep, q=1.6, vib_depth=12, vib_delay=0.35, seed=root + 100)
        ld = echo(ld, 3 * s16, 0.3, 0.35, 0.6)
        m = Mix()
        m.add(0.0, ld, 0.8)
        m.add(0.0, bass16(root, span, total), 0.7)
        return finalize(reverb(m.buf, 0.14, tail=0.6), length, fade_cut=0.3)

    # i, VI, III, VII: a three-note motif held, answered on sixteenth 6 by its first note an octave
    # on in the motif's direction (up for L and U, down for D and R), over root 16ths for two beats
    sounds["L"] = phrase("L", [(0, 0.9, 69), (1, 0.9, 72), (2, 4, 76), (6, 2, 81)], 45)
    sounds["D"] = phrase("D", [(0, 1.9, 72), (2, 0.9, 69), (3, 3, 65), (6, 2, 60)], 41)
    sounds["U"] = phrase("U", [(0, 0.9, 67), (1, 0.9, 72), (2, 4, 76, 74), (6, 2, 79)], 48)
    sounds["R"] = phrase("R", [(0, 0.9, 74), (1, 0.9, 71), (2, 4, 67), (6, 2, 62)], 43)

    # YA: a beat of fast 32nd Am(add9) arpeggio up two octaves, the filter flying open, landing on
    # beat 2 on a vibrato E6 over a saw pad, held to the end of beat 3
    span = SPANS[1]["YA"]
    s32 = s16 / 2
    arp = [57, 60, 64, 69, 71, 72, 76, 81]
    lead = [(i * s32, s32 * 0.95, m_) for i, m_ in enumerate(arp)]
    hit_step = len(arp) // 2
    assert len(arp) % 2 == 0 and hit_step % 4 == 0, "the arpeggio lands on a beat"
    hit = hit_step * s16
    hold = (span - hit_step) * s16
    lead.append((hit, hold, 88))
    total = hit + hold + 0.3
    n = ns(total)
    sweep = exp_ramp(700.0, 7000.0, ns(hit + 0.2)) + exp_ramp(7000.0, 2500.0, n - ns(hit + 0.2))
    ld = mono_synth(lead, total, "saw", detune=11, voices=3, glide=0.008, attack=0.001, decay=0.4, sustain=0.8,
                    release=0.2, cutoff=sweep, q=1.5, vib_depth=18, vib_delay=0.2, seed=5)
    ld = echo(ld, 3 * s16, 0.25, 0.3, 0.5)
    m = Mix()
    m.add(0.0, ld, 0.75)
    pad_sweep = exp_ramp(400.0, 3000.0, n)
    for i, mm in enumerate((57, 64, 69, 72)):
        m.add(0.0, mono_synth([(0.0, hit + hold - s16, mm)], total, "saw", detune=14, voices=3, attack=0.001,
                              decay=0.8, sustain=0.6, release=0.25, cutoff=pad_sweep, q=0.8, seed=20 + i), 0.22)
    m.add(0.0, bass16(45, hit_step, total), 0.7)
    m.add(hit, mono_synth([(0.0, hold - 2 * s16, 33)], hold, "saw", detune=6, voices=2, attack=0.001, decay=0.4,
                          sustain=0.6, release=0.2, cutoff=300.0, fenv=3.0, fdecay=0.15, sub=0.5, seed=9), 0.7)
    sounds["YA"] = finalize(reverb(m.buf, 0.16, tail=0.8), 2.7, fade_cut=0.4)

    # QQ: a neon choir "whoa" (formant sweep w-o-a on an Am chord, pitch swooping up) held for a
    # bar, with a sparkle arp in 32nds from sixteenth 3, when the swoop reaches the chord
    span = SPANS[1]["QQ"]
    held = span * s16
    total = held + 0.7
    n = ns(total)
    m = Mix()
    path = [(0.0, 300, 650, 2300), (2 * s16, 450, 820, 2500), (6 * s16, 720, 1150, 2600), (held, 760, 1200, 2650),
            (total, 500, 900, 2500)]
    amp = [min(1.0, (k + 1) / ns(0.002)) * (1.0 if k < ns(held) else math.exp(-(k - ns(held)) / (0.25 * SR)))
           for k in range(n)]
    swoop = 3 * s16
    for i, (mm, dt) in enumerate(((57, -7), (60, 0), (64, 6), (69, 3))):
        f0 = [mtof(mm - 5 + 5 * min(1.0, (k / SR) / swoop) ** 0.6) * cents(dt + 14 * math.sin(TAU * 5.2 * k / SR + i)
              * min(1.0, k / (0.8 * SR))) for k in range(n)]
        m.add(0.0, mul(formant_voice(f0, n, path, seed=60 + i), amp), 0.5)
    arp = [81, 84, 88, 93, 96, 100, 93, 96, 100, 105]
    sp = [(swoop + i * s32, s32 * 0.8, mm) for i, mm in enumerate(arp)]
    sp_tot = swoop + len(arp) * s32 + 0.3
    spark = mono_synth(sp, sp_tot, "saw", detune=8, voices=2, attack=0.001, decay=0.06, sustain=0.3,
                       release=0.05, cutoff=exp_ramp(2000.0, 9000.0, ns(sp_tot)), q=1.0, seed=77)
    m.add(0.0, echo(spark, 3 * s16, 0.4, 0.45, 1.2), 0.35)
    m.add(0.0, mono_synth([(0.0, held, 33)], held + 0.6, "saw", detune=6, voices=2, attack=0.001, decay=0.6,
                          sustain=0.6, release=0.3, cutoff=250.0, fenv=4.0, fdecay=0.3, sub=0.5, seed=13), 0.6)
    m.add(0.0, bass16(45, 4, 0.8), 0.5)
    sounds["QQ"] = finalize(reverb(m.buf, 0.2, room=0.84, tail=1.0), 3.5, fade_cut=0.5)
    return sounds


# ---------------------------------------------------------------- song 2: Chip Dash
# E major, tempo from songs.json, band-limited pulse arpeggios, triangle bass, noise drums, chip echo.
def song2(info):
    s16 = 60.0 / info["bpm"] / 4
    sounds = {}

    def drums(m, kicks, hats):
        for st in kicks:
            m.add(st * s16, chip_tone(110.0, 0.12, 0.5, 0.45, 0.04, slide_from=330.0, slide_t=0.04))
            m.add(st * s16, chip_noise(0.12, 0.03, 6000.0, seed=int(st) + 1, vel=0.35, lp=4000.0))
        for st in hats:
            m.add(st * s16, chip_noise(0.06, 0.012, 16000.0, seed=int(st) + 50, vel=0.2))

    def phrase(arp, root, duty=0.25, length=1.2):
        m = Mix()
        for i, mm in enumerate(arp):
            last = i == len(arp) - 1
            tone = chip_tone(mtof(mm), 0.4 if last else s16 * 0.95, duty, 0.5, 0.18 if last else 0.12,
                             vib=18 if last else 0.0)
            m.add(i * s16, tone)
            m.add(i * s16 + 1.5 * s16, tone, 0.3)   # chip-style echo channel
        for i, o in enumerate((0, 12, 0, 12)):
            m.add(i * 2 * s16, mul(osc_tri(mtof(root + o), ns(2 * s16)), env_gate(ns(2 * s16), 1.7 * s16, 0.0008, 0.1, 0.8, 0.004)), 0.42)
        drums(m, (0, 4), (2, 6))
        return finalize(m.buf, length)

    # I, vi, IV, V: up, down-up, up-down, broken
    sounds["L"] = phrase([76, 80, 83, 88, 92, 88, 83, 95], 40)
    sounds["D"] = phrase([85, 80, 76, 73, 76, 80, 85, 88], 37, 0.125)
    sounds["U"] = phrase([81, 85, 88, 93, 88, 85, 81, 88], 45)
    sounds["R"] = phrase([83, 90, 87, 95, 90, 87, 95, 99], 47, 0.125)

    # YA: power-up sweep in 32nd triplets from E3 up a power fifth and three octaves of the triad,
    # landing on beat 2 on a "ta-da" chord trilled in 64ths to the end of beat 4
    span = SPANS[2]["YA"]
    m = Mix()
    sweep = [52, 59]
    for o in (64, 76, 88):
        sweep += [o, o + 4, o + 7]
    sweep.append(100)
    step = s16 / 3
    for i, mm in enumerate(sweep):
        m.add(i * step, chip_tone(mtof(mm), step * 1.5, 0.125 if i % 2 else 0.25, 0.45, 0.06))
    assert len(sweep) % 12 == 0, "the sweep lands on a beat"
    hit_step = len(sweep) // 3
    hit = hit_step * s16
    chord = [76, 80, 83, 88]
    cyc = s16 / 4
    for j in range((span - hit_step) * 4):
        tt = j * cyc
        v = 0.55 * math.exp(-tt / 0.6)
        m.add(hit + tt, chip_tone(mtof(chord[j % 4]) * cents(10 * math.sin(TAU * 6 * tt)), cyc * 1.05, 0.25, v, 1.0))
    m.add(hit, mul(osc_tri(mtof(40), ns(0.8)), env_perc(ns(0.8), 0.3)), 0.6)
    m.add(0.0, mul(osc_tri(mtof(28), ns(hit)), env_perc(ns(hit), 1.0)), 0.5)
    m.add(hit, chip_noise(0.6, 0.18, 9000.0, seed=77, vel=0.25))
    drums(m, (0,), ())
    sounds["YA"] = finalize(m.buf, 2.0, fade_cut=0.3)

    # QQ: coin blip (a sixteenth and its answer), a rising pentatonic run in 32nds with an echo a
    # dotted 16th behind, landing on beat 3 in a shimmering 64th-note arpeggio of the maj7 chord
    # with a duty sweep, sparkles on random 32nds, to the end of beat 7
    span = SPANS[2]["QQ"]
    m = Mix()
    m.add(0.0, chip_tone(mtof(83), s16, 0.5, 0.5, 1.0))
    m.add(s16, chip_tone(mtof(88), 0.5, 0.5, 0.5, 0.2))
    run = [76, 78, 80, 83, 85, 88, 90, 92, 95, 97, 100]
    start = Fraction(5, 2)        # sixteenth the run starts on, a 32nd pickup into sixteenth 3
    hit_step = start + Fraction(len(run), 2)
    assert hit_step % 4 == 0, "the run lands on a beat"
    for i, mm in enumerate(run):
        tone = chip_tone(mtof(mm), 0.1, 0.25, 0.45, 0.08)
        t = float(start + Fraction(i, 2)) * s16
        m.add(t, tone)
        m.add(t + 1.5 * s16, tone, 0.35)
    hit_step = int(hit_step)
    hit = hit_step * s16
    chord = [76, 80, 83, 87, 88, 92]
    cyc = s16 / 4
    for j in range((span - hit_step) * 4):
        tt = j * cyc
        v = 0.5 * (min(1.0, 0.6 + tt) if tt < 0.4 else math.exp(-(tt - 0.4) / 0.9))
        duty = 0.125 + 0.25 * (0.5 - 0.5 * math.cos(TAU * 1.5 * tt))
        m.add(hit + tt, chip_tone(mtof(chord[j % len(chord)]) * cents(14 * math.sin(TAU * 6 * tt)), cyc * 1.05,
                                  duty, v, 1.0))
    r = random.Random(99)
    slots = sorted(r.sample(range(2 * hit_step + 3, 2 * span - 3), 12))   # 32nds, sixteenths 9.5 to 26
    for i, slot in enumerate(slots):
        m.add(slot * s16 / 2, chip_tone(mtof(r.choice([100, 102, 104, 107])), 0.06, 0.125, 0.25 * (1 - i / 14), 0.03))
    m.add(0.0, mul(osc_tri(mtof(40), ns(0.3)), env_perc(ns(0.3), 0.15)), 0.5)
    m.add(hit, mul(osc_tri(mtof(40), ns(2.0)), env_gate(ns(2.0), 14 * s16, 0.001, 0.5, 0.7, 0.2)), 0.5)
    m.add(hit, chip_noise(0.8, 0.25, 9000.0, seed=78, vel=0.22))
    sounds["QQ"] = finalize(reverb(m.buf, 0.08, tail=0.6), 3.3, fade_cut=0.4)
    return sounds


# ---------------------------------------------------------------- song 3: Boom Bap Bass
# F dorian, tempo from songs.json, swung 16ths, resonant plucky bass + sub, synthesized kick/snare/hats.
def song3(info):
    s16 = 60.0 / info["bpm"] / 4
    swing = info["swing"] * s16
    sounds = {}

    def at(step):
        """Seconds from the start to a step (in sixteenths): the odd sixteenths are swung late."""
        return step * s16 + (swing if int(round(step * 2)) % 4 == 2 else 0.0)

    def bass(notes, total):
        """notes: (step, len_steps, midi[, slide_from])"""
        ev = []
        for nt in notes:
            st, ln, mm = nt[0], nt[1], nt[2]
            e = (at(st), ln * s16 * 0.9, mm)
            if len(nt) > 3:
                e = e + (nt[3],)
            ev.append(e)
        return mono_synth(ev, total, "mix", detune=0, voices=1, glide=0.0, attack=0.001, decay=0.15, sustain=0.6,
                          release=0.03, cutoff=170.0, q=3.2, fenv=9.0, fdecay=0.07, sub=0.7, seed=3, level=0.3)

    def beat(m, kicks=(), snares=(), hats=(), ohats=()):
        for st in kicks:
            m.add(at(st), kick(0.7))
        for st in snares:
            m.add(at(st), snare(0.8, seed=23 + int(st)))
        for i, st in enumerate(hats):
            m.add(at(st), hat(0.5 if i % 2 == 0 else 0.32, seed=31 + i))
        for st in ohats:
            m.add(at(st), hat(0.35, True, seed=91))

    def phrase(key, notes, drums, length=1.75):
        """notes: (step, len_steps, midi[, slide_from]); the last note ends the key's span. Drums on whole steps."""
        span = SPANS[3][key]
        assert notes[-1][0] + notes[-1][1] == span, "the riff's last note ends the span"
        assert all(st == int(st) for hits in drums.values() for st in hits), "drum hits on the sixteenths"
        m = Mix()
        m.add(0.0, bass(notes, span * s16 + 0.2), 0.9)
        beat(m, **drums)
        return finalize(reverb(m.buf, 0.05, tail=0.3), length, fade_cut=0.15)

    # i (F), IV (Bb, dorian D natural), bVII (Eb) climbing, v (C) with a turnaround; each riff's
    # last two sixteenths lead it round again: F's Ab-Eb drops under the root to step back up,
    # Bb walks up C-D, Eb climbs on to G, C's turnaround bounces back up Bb-C
    sounds["L"] = phrase("L", [(0, 2, 41), (2, 1, 53), (3, 1, 51), (4, 2, 41), (6, 1, 44), (7, 1, 39)],
                         dict(kicks=(0, 3, 6), hats=(0, 1, 2, 3, 4, 5, 6, 7)))
    sounds["D"] = phrase("D", [(0, 1.5, 46), (2, 1, 50), (3, 1, 53), (4, 2, 46, 58), (6, 1, 48), (7, 1, 50)],
                         dict(kicks=(0, 6), snares=(4,), hats=(0, 2, 3, 5, 6, 7)))
    sounds["U"] = phrase("U", [(0, 1, 39), (1, 1, 43), (2, 1, 46), (3, 3, 53, 51), (6, 2, 55)],
                         dict(kicks=(0, 6), hats=(0, 1, 3, 5, 6), ohats=(2,)))
    sounds["R"] = phrase("R", [(0, 1.5, 48), (2, 0.7, 48), (3, 1, 46), (4, 2, 43), (6, 1, 46), (7, 1, 48)],
                         dict(kicks=(0, 2, 7), snares=(4,), hats=(0, 1, 2, 3, 5, 6)))

    # YA: kick, swung dorian bass run up the octave under a snare roll, then a Fm9 e-piano stab
    m = Mix()
    run = [41, 43, 44, 46, 48, 50, 51, 53]
    m.add(0.0, bass([(i, 0.9, mm) for i, mm in enumerate(run)], 8 * s16 + 0.1), 0.85)
    beat(m, kicks=(0,), hats=(0, 2))
    for i in range(4, 8):
        m.add(at(i), snare(0.2 + 0.08 * (i - 4), seed=50 + i))
    hit = 8 * s16
    m.add(hit, kick(0.75))
    m.add(hit, hat(0.35, True, seed=92))
    m.add(hit, bass([(0, 4, 29 + 12)], 1.0), 0.9)
    for mm, v in ((53, 0.4), (56, 0.35), (60, 0.35), (63, 0.32), (67, 0.3)):
        m.add(hit, epiano(mtof(mm), 1.2, v))
    m.add(at(10), snare(0.5, seed=70))
    sounds["YA"] = finalize(reverb(m.buf, 0.1, tail=0.6), 2.4, fade_cut=0.3)

    # QQ: a vocal "whoa" (formant sweep w-o-a, pitch sliding C4 -> F4), a sub drop and scratch sweeps
    total = 3.0
    n = ns(total)
    m = Mix()
    m.add(0.0, kick(1.0))
    path = [(0.0, 320, 700, 2200), (0.3, 480, 850, 2400), (0.8, 700, 1100, 2500), (1.8, 720, 1150, 2500),
            (2.4, 450, 800, 2400)]
    vn = ns(2.4)
    f0 = [mtof(48 + 5 * min(1.0, (k / SR) / 0.45) ** 0.7) * cents(20 * math.sin(TAU * 5.5 * k / SR)
          * min(1.0, max(0.0, (k / SR) - 0.5) / 0.4)) for k in range(vn)]
    vamp = [min(1.0, (k + 1) / ns(0.002)) * (1.0 if k < ns(1.8) else math.exp(-(k - ns(1.8)) / (0.18 * SR)))
            for k in range(vn)]
    voice = mul(formant_voice(f0, vn, path, seed=5, breath=0.06), vamp)
    voice = add_into(voice, mul(formant_voice(scale(f0, 0.5 * cents(4)), vn, path, seed=6, breath=0.03), vamp), 0.6)
    m.add(0.0, echo(voice, 4 * s16, 0.25, 0.25, 0.5), 2.0)
    m.add(0.0, bass([(0, 10, 41, 65)], 1.9), 0.8)
    for j, (t0, up) in enumerate(((0.9, True), (1.15, False), (1.45, True))):
        sn = ns(0.2)
        fc = exp_ramp(600.0, 3500.0, sn) if up else exp_ramp(3500.0, 600.0, sn)
        sc = mul(svf(noise(sn, 120 + j), fc, 3.0, "bp"), env_gate(sn, 0.17, 0.001, 0.2, 0.8, 0.02))
        m.add(t0, sc, 0.5)
    beat(m, kicks=(4, 10), snares=(8,), hats=(0, 2, 4, 6, 8, 10, 12))
    hit = 12 * s16
    m.add(hit, kick(0.75))
    for mm, v in ((53, 0.35), (56, 0.3), (60, 0.3), (63, 0.3), (67, 0.28), (72, 0.22)):
        m.add(hit, epiano(mtof(mm), 1.0, v))
    sounds["QQ"] = finalize(reverb(m.buf, 0.12, tail=0.8), 3.3, fade_cut=0.4)
    return sounds


# ---------------------------------------------------------------- grooves
# A looped backing groove per song, one clip per bar. The game starts each clip exactly on its
# bar line, on a beat grid of a whole number of 48 kHz frames per sixteenth, so the hits here are
# timed on that grid (t16, a hair off 60 / bpm / 4) and stay on its lines bar after bar. A clip is
# one bar starting with a hit at sample 0, plus the ringing tail of its own last hits; the next
# clip starts on the bar line over that tail. Every hit lives in the bar it starts in, so the
# clips laid end to end are the groove played straight through. Melody is a root pulse at most:
# the phrases go on top of it in any order.
GROOVE_TAIL = 0.4        # s of ringing kept past the bar end, its end faded to zero
GROOVE_UNDER_DB = 8.5    # groove loudness under the loudest of L/D/U/R (the checker wants 6)


def groove_grid(info):
    """Seconds per sixteenth on the game's grid, and per bar."""
    assert info["beatsPerBar"] == 4, "the groove patterns are the 16 steps of a 4/4 bar"
    t16 = check.sixteenth_frames(info["bpm"]) / check.GRID_RATE
    return t16, 16 * t16


def groove_bars(info):
    """(bar, turnaround) per clip: in a groove of two or more bars the last one varies."""
    n = info["grooveBars"]
    return [(b, n > 1 and b == n - 1) for b in range(n)]


def finish_bar(buf, bar_s, tail=GROOVE_TAIL, fade=0.25):
    """DC-block, keep the whole bar and at most `tail` s of its ringing, cosine fade to exact zero.

    The fade lies wholly past the bar end, so the bar itself plays exactly as rendered.
    """
    x = dc_block(buf)
    bar_n = ns(bar_s)
    end = max(bar_n + ns(0.05), min(last_audible(x) + ns(0.02), bar_n + ns(tail)))
    x = x[:end] + [0.0] * (end - len(x))
    return fade_out(x, min(ns(fade), end - bar_n))


def level_groove(bars, phrases):
    """One gain for all bar clips: the loudest lands GROOVE_UNDER_DB under the loudest of L/D/U/R."""
    target = max(check.loudness_db(phrases[k]) for k in check.BUTTONS) - GROOVE_UNDER_DB
    out = bars
    for _ in range(3):   # the -60 dBFS gate moves with the gain, so settle it in a few passes
        g = 10 ** ((target - max(check.loudness_db(x) for x in out)) / 20.0)
        out = [scale(x, g) for x in out]
    assert max(max(abs(v) for v in x) for x in out) <= PEAK, "groove peak over the ceiling"
    return out


def woodblock(f, vel=1.0):
    """Marimba-ish woodblock: a bright marimba strike choked to a hollow tock."""
    x = marimba(f, 0.12, vel, 1.6)
    return mul(x, env_perc(len(x), 0.03, 0.0005))


def shaker(vel=1.0, seed=71):
    """Shaker grain: band-passed noise with a 5 ms swell and a quick decay."""
    n = ns(0.09)
    nz = svf(svf(noise(n, seed), 6000.0, 1.2, "bp"), 10000.0, 0.7, "lp")
    sw = ns(0.005)
    env = [min(1.0, (k + 1) / sw) * math.exp(-max(0, k - sw) / (0.02 * SR)) for k in range(n)]
    return scale(mul(nz, env), vel)


def groove0(info):
    """Sunny Bounce: soft round kick, clave-like marimba woodblock on C/G, 16th shaker leaning on
    the off-8ths."""
    t16, bar = groove_grid(info)
    out = []
    for b, turn in groove_bars(info):
        m = Mix()
        for st, v in ((0, 1.0), (8, 0.85), (10, 0.45)):
            m.add(st * t16, kick(v, 0.35, 120.0, 52.0, seed=12 + st))
        blocks = [(0, 84, 0.55), (3, 79, 0.45), (6, 84, 0.5), (10, 79, 0.45), (12, 84, 0.5)]
        if turn:
            blocks += [(14, 79, 0.35), (15, 84, 0.4)]
        for st, midi, v in blocks:
            m.add(st * t16, woodblock(mtof(midi), v))
        for st in range(16):
            m.add(st * t16, shaker(0.5 if st % 4 == 2 else (0.22 if st % 2 else 0.3), seed=70 + st))
        out.append(finish_bar(reverb(m.buf, 0.08, tail=GROOVE_TAIL), bar))
    return out


def groove1(info):
    """Midnight Neon: soft electronic kit (round kick, dulled snare, light 8th hats) over a dark
    low-passed saw pad pulsing on the root A in 8ths, pushing on the off-beats."""
    t16, bar = groove_grid(info)
    root = 45
    out = []
    for b, turn in groove_bars(info):
        m = Mix()
        for st, v in (((0, 0.9), (8, 0.9), (10, 0.5)) if turn else ((0, 0.9), (8, 0.9))):
            m.add(st * t16, kick(v, 0.45, 110.0, 45.0, seed=14))
        for st in (4, 12):
            m.add(st * t16, svf(snare(0.6, seed=40 + st + b), 4500.0, 0.7, "lp"))
        for st in range(0, 16, 2):
            if turn and st == 14:
                m.add(st * t16, hat(0.22, True, seed=140))   # open hat over the bar line
            else:
                m.add(st * t16, hat(0.3 if st % 4 == 2 else 0.16, seed=130 + st))
        for first, gain in ((0, 0.16), (2, 0.28)):
            notes = [(st * t16, 1.3 * t16, root) for st in range(first, 16, 4)]
            m.add(0.0, mono_synth(notes, bar + 0.3, "saw", detune=14, voices=3, attack=0.004, decay=0.15,
                                  sustain=0.35, release=0.06, cutoff=420.0, q=1.1, fenv=1.5, fdecay=0.08,
                                  seed=150 + first), gain)
        out.append(finish_bar(reverb(m.buf, 0.12, tail=GROOVE_TAIL), bar))
    return out


def groove2(info):
    """Chip Dash: noise-drum kick, snare and hats over a triangle bass bouncing between E1 and E2 in
    8ths, under the phrases' own bass; the turnaround bar ends in a noise-snare roll."""
    t16, bar = groove_grid(info)
    root = 28
    n8 = ns(2 * t16)
    out = []
    for b, turn in groove_bars(info):
        m = Mix()
        for st in ((0, 8, 10) if turn else (0, 8)):
            m.add(st * t16, chip_tone(110.0, 0.12, 0.5, 0.45, 0.04, slide_from=330.0, slide_t=0.04))
            m.add(st * t16, chip_noise(0.12, 0.03, 6000.0, seed=200 + st, vel=0.35, lp=4000.0))
        snares = [(4, 0.45), (12, 0.45)] + ([(13, 0.22), (14, 0.3), (15, 0.38)] if turn else [])
        for st, v in snares:
            m.add(st * t16, chip_noise(0.14, 0.045, 9000.0, seed=220 + st, vel=v, lp=7000.0))
            m.add(st * t16, chip_tone(mtof(52), 0.05, 0.5, 0.5 * v, 0.015, slide_from=mtof(64), slide_t=0.02))
        for st in range(16):
            if st % 4 == 2:
                m.add(st * t16, chip_noise(0.06, 0.012, 16000.0, seed=240 + st, vel=0.2))
            elif st % 2 and not (turn and st > 12):
                m.add(st * t16, chip_noise(0.04, 0.008, 16000.0, seed=240 + st, vel=0.09))
        for st in range(0, 16, 2):
            tri = osc_tri(mtof(root + (12 if st % 4 == 2 else 0)), n8)
            m.add(st * t16, mul(tri, env_gate(n8, 1.6 * t16, 0.0008, 0.1, 0.8, 0.004)), 0.45)
        out.append(finish_bar(m.buf, bar))
    return out


def groove3(info):
    """Boom Bap Bass: swung kick / snare / hats like the phrases' drums, the kick moving in the
    second bar, which ends with an open hat and a ghost snare. No bass: the phrases are the bass."""
    t16, bar = groove_grid(info)
    swing = info["swing"] * t16

    def at(step):
        return step * t16 + (swing if step % 2 else 0.0)

    out = []
    for b, turn in groove_bars(info):
        m = Mix()
        kicks = ((0, 0.9), (3, 0.55), (10, 0.8), (11, 0.5)) if turn else ((0, 0.9), (7, 0.6), (10, 0.8))
        for st, v in kicks:
            m.add(at(st), kick(v))
        for st, v in ((4, 0.8), (12, 0.8)) + (((15, 0.22),) if turn else ()):
            m.add(at(st), snare(v, seed=300 + st + 20 * b))
        for st in range(0, 16, 2):
            if turn and st == 14:
                m.add(at(st), hat(0.32, True, seed=340))
            else:
                m.add(at(st), hat(0.45 if st % 4 == 0 else 0.3, seed=320 + st))
        m.add(at(13 if turn else 7), hat(0.18, seed=335 + b))
        out.append(finish_bar(reverb(m.buf, 0.05, tail=0.3), bar))
    return out


SONGS = [song0, song1, song2, song3]
GROOVES = [groove0, groove1, groove2, groove3]


def click(f, vel):
    """The count-in's click: a woodblock tock, short and dry, well under the songs' sounds."""
    return scale(woodblock(f, 1.0), vel * PEAK / max(abs(v) for v in woodblock(f, 1.0)))


def clicks():
    """The count-in's two clicks: the bar's first beat higher and louder."""
    write_wav(os.path.join(OUT, "click_accent.wav"), click(1568.0, 0.5))
    write_wav(os.path.join(OUT, "click.wav"), click(1175.0, 0.32))
    print("rendered the count-in's clicks")


# The player's own song ("My sounds"): its buttons play the player's sounds, so only its groove
# is the bank's, a plain kick, snare and hat at a tempo of its own, two bars, set where the other
# grooves sit under their songs' buttons (their sounds' mean loudness).
MINE = {"name": "My sounds", "bpm": 110, "beatsPerBar": 4, "grooveBars": 2}


def groove_mine(info):
    """My sounds: kick on 1 and the "and" of 3, snare on 2 and 4, closed hats on the eighths."""
    t16, bar = groove_grid(info)
    out = []
    for b, turn in groove_bars(info):
        m = Mix()
        for st, v in ((0, 1.0), (10, 0.8)) + (((14, 0.6),) if turn else ()):
            m.add(st * t16, kick(v, 0.4, 130.0, 50.0, seed=13 + st))
        for st in (4, 12):
            m.add(st * t16, snare(0.8, seed=24 + st))
        for st in range(0, 16, 2):
            m.add(st * t16, hat(0.5 if st % 4 == 0 else 0.35, seed=32 + st))
        out.append(finish_bar(reverb(m.buf, 0.06, tail=GROOVE_TAIL), bar))
    return out


def mine():
    """Writes mine_B1.wav and mine_B2.wav, levelled as song 0's groove is against its buttons."""
    songs = check.load_songs()
    reference = {key: read_wav(os.path.join(OUT, "song0_%s.wav" % key)) for key in check.BUTTONS}
    bars = level_groove(groove_mine(MINE), reference)
    for b, x in enumerate(bars):
        write_wav(os.path.join(OUT, "mine_B%d.wav" % (b + 1)), x)
    print("rendered My sounds' groove of %d bar clips (%d songs in songs.json left as they are)" % (len(bars), len(songs)))


def read_wav(path):
    with wave.open(path, "rb") as w:
        data = w.readframes(w.getnframes())
    return [v / 32767.0 for v in struct.unpack("<%dh" % (len(data) // 2), data)]


def main(argv):
    if argv[1:] == ["clicks"]:
        os.makedirs(OUT, exist_ok=True)
        clicks()
        return 0
    if argv[1:] == ["mine"]:
        mine()
        return 0
    songs = check.load_songs()
    assert [s["index"] for s in songs] == list(range(len(SONGS))), "songs.json must list songs 0..%d" % (len(SONGS) - 1)
    which = [int(a) for a in argv[1:]] or range(len(SONGS))
    os.makedirs(OUT, exist_ok=True)
    for i in which:
        info = songs[i]
        assert not check.song_problems(info), check.song_problems(info)
        sounds = normalise_song(SONGS[i](info), LEVEL_DB.get(i))
        for key in check.KEYS:
            write_wav(os.path.join(OUT, "song%d_%s.wav" % (i, key)), sounds[key])
        bars = level_groove(GROOVES[i](info), sounds)
        for key, x in zip(check.groove_keys(info), bars):
            write_wav(os.path.join(OUT, "song%d_%s.wav" % (i, key)), x)
        print("rendered song%d, groove of %d bar clip%s" % (i, len(bars), "" if len(bars) == 1 else "s"))
    if not argv[1:]:
        clicks()
        mine()
    return check.main(["check.py", OUT], spans=SPANS)


if __name__ == "__main__":
    sys.exit(main(sys.argv))
