#!/usr/bin/env python3
"""Prints the average colour of the top-left region (x 40..200, y 40..140) of
every stage background, the smallest per-channel gap between any two skins,
and the average colour of each card and the locked card.

Standard library only (a tiny PNG reader for 8-bit RGB/RGBA files).
Run after render.sh:  python3 tools/art/corner_colors.py
"""
import os
import struct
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
    w, h, bpp, rows = read_png(path)
    tot = [0, 0, 0]
    n = 0
    for y in range(y0, y1):
        r = rows[y]
        for x in range(x0, x1):
            for k in range(3):
                tot[k] += r[x * bpp + k]
            n += 1
    return tuple(round(t / n) for t in tot)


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


if __name__ == "__main__":
    main()
