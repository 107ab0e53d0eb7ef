"""A take of MINUTES minutes as a player makes one: Sunny Bounce's groove all through, two loop
layers from the second bar, and a press of the player's on most beats, every pose among them."""
import json
import sys

minutes, path = float(sys.argv[1]), sys.argv[2]
rate = 48000
beat = rate * 60 // 132
bar = 4 * beat
bars = int(minutes * 60 * rate // bar)
live = [("Left", "L"), ("Down", "D"), ("Up", "U"), ("Right", "R"), ("Star", "YA")]
presses = []
for b in range(bars):
    presses.append({"at": b * bar, "action": "Beat", "song": 0, "clip": "sounds/song0_B1.wav", "gain": 0.8})
    if b >= 1:
        for k in (0, 2):
            presses.append({"at": b * bar + k * beat, "action": "Left", "song": 0, "clip": "sounds/song0_L.wav", "gain": 0.9, "layer": 1})
        for k in (1, 3):
            presses.append({"at": b * bar + k * beat + beat // 2, "action": "Up", "song": 0, "clip": "sounds/song0_U.wav", "gain": 0.9,
                            "layer": 2, "volume": 0.7})
    for k in range(3):
        action, letter = live[(b * 3 + k) % len(live)]
        presses.append({"at": b * bar + k * beat + beat // 4, "action": action, "song": 0, "clip": f"sounds/song0_{letter}.wav", "gain": 1.0})
presses.sort(key=lambda p: p["at"])
take = {"format": "arrowtone-take", "version": 4, "name": f"{minutes:g} minutes", "created": "2026-12-30T08:00:00Z",
        "sampleRate": rate, "length": bars * bar, "presses": presses}
with open(path, "w") as f:
    json.dump(take, f)
