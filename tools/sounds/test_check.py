#!/usr/bin/env python3
"""Tests for the sound checker: it must pass clean sounds and catch each kind of fault.

    python3 tools/sounds/test_check.py
"""
import contextlib
import io
import math
import os
import random
import struct
import sys
import tempfile
import unittest
import wave

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import check  # noqa: E402

SR = check.SR
# 120 BPM: 6000 frames of 48 kHz a sixteenth, a 2.0 s bar, so a bar clip may run to 3.0 s
SONG = {"index": 0, "name": "Test", "bpm": 120, "beatsPerBar": 4, "grooveBars": 1}


def tone(dur=1.0, amp=0.5, f=440.0, lead=0.0, fade=0.05, dc=0.0):
    """Sine with a 1 ms attack and a cosine fade-out; optional leading silence and DC."""
    n = int(dur * SR)
    nl = int(lead * SR)
    nf = int(fade * SR)
    x = []
    for k in range(n):
        if k < nl:
            x.append(0.0)
            continue
        j = k - nl
        e = min(1.0, (j + 1) / 44.0)
        if nf and k >= n - nf:
            e *= 0.5 * (1.0 + math.cos(math.pi * (k - (n - nf) + 1) / nf))
        x.append(amp * e * math.sin(2 * math.pi * f * j / SR) + (dc * e if nf else dc))
    return x


def write(path, x):
    ints = [max(-32768, min(32767, int(round(v * 32767)))) for v in x]
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(struct.pack("<%dh" % len(ints), *ints))


def noisy(dur=1.0, amp=0.3):
    r = random.Random(5)
    x = [amp * r.uniform(-1, 1) for _ in range(int(dur * SR))]
    for k in range(2205):
        x[-1 - k] *= k / 2205.0
    return x


class CheckFileTest(unittest.TestCase):
    CASES = [
        # name, key, signal, expected failure text (None = clean)
        ("clean tone", "L", lambda: tone(), None),
        ("5 ms leading silence", "L", lambda: tone(lead=0.005), "leading silence"),
        ("peak over -1 dBFS", "D", lambda: tone(amp=0.95), "peak"),
        ("full-scale samples", "D", lambda: tone(amp=1.2), "clipped"),
        ("abrupt end", "U", lambda: tone(fade=0.0), "no fade-out"),
        ("DC offset", "R", lambda: tone(dc=0.01), "DC offset"),
        ("button sound too long", "L", lambda: tone(dur=4.6, amp=0.3), "too long"),
        ("same length fine for YA", "YA", lambda: tone(dur=4.6, amp=0.3), None),
        ("rare sound too long", "QQ", lambda: tone(dur=9.1, amp=0.3), "too long"),
        ("white noise is harsh", "L", lambda: noisy(), "harsh"),
        ("bar clip with a ringing tail", "B1", lambda: tone(dur=2.9, amp=0.3), None),
        ("bar clip past its bar + 1 s", "B2", lambda: tone(dur=3.1, amp=0.3), "too long"),
    ]

    def test_cases(self):
        with tempfile.TemporaryDirectory() as d:
            for name, key, make, expect in self.CASES:
                with self.subTest(name):
                    path = os.path.join(d, "x.wav")
                    write(path, make())
                    stats, fails = check.check_file(path, key, SONG)
                    self.assertIsNotNone(stats)
                    if expect is None:
                        self.assertEqual(fails, [])
                    else:
                        self.assertTrue(any(expect in f for f in fails), fails)

    def test_wrong_format_rejected(self):
        with tempfile.TemporaryDirectory() as d:
            path = os.path.join(d, "st.wav")
            with wave.open(path, "wb") as w:
                w.setnchannels(2)
                w.setsampwidth(2)
                w.setframerate(SR)
                w.writeframes(b"\x00\x10" * 2000)
            stats, fails = check.check_file(path, "L")
            self.assertIsNone(stats)
            self.assertIn("format", fails[0])


class LoudnessTest(unittest.TestCase):
    def test_full_scale_sine_is_minus_3(self):
        self.assertAlmostEqual(check.loudness_db(tone(amp=1.0, fade=0.0)), -3.01, delta=0.05)

    def test_silence_is_ignored(self):
        x = tone(amp=0.5, fade=0.0)
        self.assertAlmostEqual(check.loudness_db(x + [0.0] * len(x)), check.loudness_db(x), delta=0.05)


class SpanTest(unittest.TestCase):
    WHOLE = {"L": 8, "D": 8, "U": 8, "R": 8, "YA": 12, "QQ": 28}

    def test_whole_beats_only(self):
        for name, change, bad_key in [
            ("all whole beats", {}, None),
            ("a whole beat as a float", {"YA": 12.0}, None),
            ("one and a half beats", {"L": 6}, "L"),
            ("a sixteenth past a beat", {"QQ": 17}, "QQ"),
            ("a float a hair off the beat", {"YA": 11.999999}, "YA"),
            ("no span", {"R": 0}, "R"),
            ("negative", {"D": -4}, "D"),
            ("not a number", {"U": "8"}, "U"),
            ("missing", {"QQ": None}, "QQ"),
        ]:
            with self.subTest(name):
                spans = {k: v for k, v in dict(self.WHOLE, **change).items() if v is not None}
                bad = check.span_problems(spans)
                if bad_key is None:
                    self.assertEqual(bad, [])
                else:
                    self.assertEqual(len(bad), 1, bad)
                    self.assertTrue(bad[0].startswith(bad_key + " spans"), bad)


class BankTest(unittest.TestCase):
    """Whole runs over a small bank: two songs, the second with a two-bar groove."""
    SONGS = [dict(SONG, index=0, grooveBars=1), dict(SONG, index=1, name="Two", grooveBars=2)]

    def run_main(self, under=None, songs=SONGS, skip=(), spans=None):
        """under: {(song, key): dB under the button level}; grooves default to 9 dB under."""
        under = under or {}
        with tempfile.TemporaryDirectory() as d:
            for song in songs:
                s = song["index"]
                for key in check.KEYS + ["B%d" % (b + 1) for b in range(song.get("grooveBars", 0))]:
                    if (s, key) in skip:
                        continue
                    quiet = under.get((s, key), 9.0 if key.startswith("B") else 0.0)
                    write(os.path.join(d, "song%d_%s.wav" % (s, key)), tone(dur=0.5, amp=0.5 * 10 ** (-quiet / 20)))
            out = io.StringIO()
            with contextlib.redirect_stdout(out):
                rc = check.main(["check.py", d], songs, spans)
            return rc, out.getvalue()

    def test_spread_limit(self):
        # grooves sit 9 dB under the buttons and are no part of the spread
        for quiet_db, rc_expect in ((2.5, 0), (3.5, 1)):
            with self.subTest(quiet_db=quiet_db):
                rc, text = self.run_main({(1, "QQ"): quiet_db})
                self.assertEqual(rc, rc_expect, text)

    def test_groove_under_the_buttons(self):
        # the loudest bar clip counts, measured against the loudest of L/D/U/R
        for name, under, rc_expect in [
            ("all 9 dB under", {}, 0),
            ("6.5 dB under", {(0, "B1"): 6.5}, 0),
            ("one-bar groove 5 dB under", {(0, "B1"): 5.0}, 1),
            ("second bar 5 dB under", {(1, "B2"): 5.0}, 1),
            ("6.5 dB under the loudest, 4 under a quieter L", {(1, "L"): 2.5, (1, "B1"): 6.5, (1, "B2"): 6.5}, 0),
        ]:
            with self.subTest(name):
                rc, text = self.run_main(under)
                self.assertEqual(rc, rc_expect, text)
                self.assertIn("song1 groove", text)

    def test_promised_bar_missing(self):
        rc, text = self.run_main(skip={(1, "B2")})
        self.assertEqual(rc, 1, text)
        self.assertIn("song1_B2.wav  FAIL: missing", text)

    def test_spans_in_the_run(self):
        whole = SpanTest.WHOLE
        for name, spans, rc_expect, expect in [
            ("not given: no span line", None, 0, None),
            ("whole beats", [whole, whole], 0,
             "song1 spans in sixteenths L 8 D 8 U 8 R 8 YA 12 QQ 28 whole beats ok"),
            ("one phrase off the beat", [whole, dict(whole, R=6)], 1,
             "song1 spans in sixteenths L 8 D 8 U 8 R 6 YA 12 QQ 28 FAIL: R spans 6"),
            ("a song with no spans", [whole], 1, "song1 spans in sixteenths L None"),
        ]:
            with self.subTest(name):
                rc, text = self.run_main(spans=spans)
                self.assertEqual(rc, rc_expect, text)
                if expect is None:
                    self.assertNotIn("spans", text)
                else:
                    self.assertIn(expect, text)

    def test_bad_songs_entry(self):
        for field, value in (("bpm", None), ("beatsPerBar", 0), ("grooveBars", 0)):
            with self.subTest(field=field):
                song = dict(SONG)
                song[field] = value
                if value is None:
                    del song[field]
                rc, text = self.run_main(songs=[song])
                self.assertEqual(rc, 1, text)
                self.assertIn("in songs.json: FAIL: " + field, text)


if __name__ == "__main__":
    unittest.main()
