#!/usr/bin/env python3
"""Prints the average colour of the top-left region (x 40..200, y 40..140) of
every stage background, the smallest per-channel gap between any two skins,
and the average colour of each card and the locked card; then checks the
cards' rounded corners (nothing drawn outside the outline, a clean white band
inside it) and exits 1 if a card fails.

Standard library only (a tiny PNG reader for 8-bit RGB/RGBA files).
Run after render.sh:  python3 tools/art/corner_colors.py
"""
import math
import os
import struct
import sys
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
IMG = os.path.join(ROOT, "src", "Arrowtone", "content", "images")


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n"
    pos, idat = 8, b""
    while pos < len(data):
        ln, typ = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + ln]
        if typ == b"IHDR":
            w, h, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", chunk)
            assert depth == 8 and ctype in (2, 6) and interlace == 0
        elif typ == b"IDAT":
            idat += chunk
        pos += 12 + ln
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        ft = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if ft == 1:
                line[x] = (line[x] + a) & 255
            elif ft == 2:
                line[x] = (line[x] + b) & 255
            elif ft == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif ft == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pr = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[x] = (line[x] + pr) & 255
        rows.append(line)
        prev = line
    return w, h, bpp, rows


def avg(path, x0, y0, x1, y1):
    """Average colour, each pixel weighted by its alpha (transparent corners don't count)."""
    w, h, bpp, rows = read_png(path)
    tot = [0, 0, 0]
    n = 0
    for y in range(y0, y1):
        r = rows[y]
        for x in range(x0, x1):
            a = r[x * bpp + 3] if bpp == 4 else 255
            for k in range(3):
                tot[k] += r[x * bpp + k] * a
            n += a
    return tuple(round(t / n) for t in tot)


# Card outline on the 240x135 card (make_svgs.py draws it at 1280 scale: corner
# radius 84, white band 28 wide, dark rim 8 at the edge, dark inner line 8).
CARD_SCALE = 240 / 1280
CARD_R = 84 * CARD_SCALE
BAND = (8 * CARD_SCALE + 0.8, 24 * CARD_SCALE - 0.8)   # white, measured inward from the edge


def edge_depth(x, y, w, h, r):
    """How far the centre of pixel (x, y) lies inside a w x h rounded rectangle of
    corner radius r (negative: outside)."""
    px, py = x + 0.5, y + 0.5
    cx = min(max(px, r), w - r)
    cy = min(max(py, r), h - r)
    if (cx, cy) == (px, py):                      # away from the corners: nearest straight edge
        return min(px, py, w - px, h - py)
    return r - math.hypot(px - cx, py - cy)


def card_faults(path, band=True):
    """Pixels that break a card's outline: anything drawn outside it, or (for the
    skin cards) a non-white pixel in the white band along the whole outline."""
    w, h, bpp, rows = read_png(path)
    faults = []
    for y in range(h):
        for x in range(w):
            d = edge_depth(x, y, w, h, CARD_R)
            if d > BAND[1] + 1:
                continue
            px = tuple(rows[y][x * bpp:x * bpp + 3]) + ((rows[y][x * bpp + 3],) if bpp == 4 else (255,))
            if d < -0.75 and px[3] != 0:
                faults.append(f"({x},{y}) drawn outside the outline, alpha {px[3]}")
            elif band and BAND[0] <= d <= BAND[1] and (px[3] != 255 or min(px[:3]) < 200):
                faults.append(f"({x},{y}) not white in the frame band: {tuple(px)}")
    return faults


def main():
    cols = []
    for i in range(14):
        cols.append(avg(os.path.join(IMG, "skins", f"bg_{i:02d}.png"), 40, 40, 200, 140))
    print("skin  corner avg (R,G,B)   hex")
    for i, c in enumerate(cols):
        print(f"bg_{i:02d}  {str(c):18s} #{c[0]:02x}{c[1]:02x}{c[2]:02x}")
    worst = None
    for i in range(14):
        for j in range(i + 1, 14):
            gap = max(abs(a - b) for a, b in zip(cols[i], cols[j]))
            if worst is None or gap < worst[0]:
                worst = (gap, i, j)
    print(f"smallest max-channel gap between two skins: {worst[0]} (bg_{worst[1]:02d} vs bg_{worst[2]:02d})")
    lock = avg(os.path.join(IMG, "skins", "locked.png"), 0, 0, 240, 135)
    print(f"locked.png whole-card avg {lock}")
    gaps = []
    for i in range(14):
        c = avg(os.path.join(IMG, "skins", f"card_{i:02d}.png"), 0, 0, 240, 135)
        gaps.append((max(abs(a - b) for a, b in zip(c, lock)), i, c))
    g = min(gaps)
    print(f"closest card to locked: card_{g[1]:02d} avg {g[2]} gap {g[0]}")
    bad = 0
    cards = [(f"card_{i:02d}.png", True) for i in range(14)] + [("locked.png", False)]
    for name, band in cards:
        faults = card_faults(os.path.join(IMG, "skins", name), band)
        if faults:
            bad += 1
            print(f"{name}: {len(faults)} bad outline pixels, e.g. {'; '.join(faults[:3])}")
    print("card outlines: " + (f"{bad} card(s) FAIL" if bad else "all clean"))
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
