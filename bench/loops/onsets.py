"""The sounds' onsets in a mono 16-bit WAV (a sample over 30 after 0.3 s under it), and how far
each lies from the one K later (K the sounds of a loop); a 2-bar loop of Sunny Bounce is
174,560 samples. usage: onsets.py WAV [K]"""
import sys, wave, struct
import array
w = wave.open(sys.argv[1]); n = w.getnframes(); rate = w.getframerate()
a = array.array('h'); a.frombytes(w.readframes(n))
thr = 30; quiet_needed = int(0.3 * rate)
onsets = []; quiet = quiet_needed
for i, x in enumerate(a):
    if abs(x) > thr:
        if quiet >= quiet_needed: onsets.append(i)
        quiet = 0
    else:
        quiet += 1
print(f"{len(onsets)} onsets, rate {rate}")
bar = 87280
loop = 2 * bar
k = int(sys.argv[2]) if len(sys.argv) > 2 else 2
diffs = [onsets[i + k] - onsets[i] for i in range(len(onsets) - k)]
print("onset+2 minus onset (expect", loop, "):", sorted(set(diffs)))
bad = [(i, d) for i, d in enumerate(diffs) if d != loop]
print("off:", bad[:20])
