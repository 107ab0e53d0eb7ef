#!/usr/bin/env python3
"""Prints the average colour of the top-left region (x 40..200, y 40..140) of
every stage background, the smallest per-channel gap between any two skins,
and the average colour of each card and the locked card; then checks the
cards' rounded corners (nothing drawn outside the outline, a clean white band
inside it) and that the title background's Play/Quit area and bottom-centre
ad banner strip show only the bare gradient and rays, and that the application
icon PNGs have their exact sizes, nothing outside the tile and an opaque tile,
and that its SVG stands alone; exits 1 if a check fails.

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


# Title background (make_title() in make_svgs.py): a radial gradient over the
# full 1280x720 rect (centre 0.5/0.4, radius 0.8 of the box, so an ellipse) with
# 24 white rays at opacity 0.08, 7 of every 15 degrees, from (640, 260).
TITLE_STOPS = [(0, (0xff, 0xb0, 0xe0)), (0.5, (0xb0, 0x6c, 0xff)), (1, (0x3a, 0x1a, 0x8a))]
# Areas that must show nothing but that background: the Play/Quit buttons, and
# the bottom-centre strip an ad banner may cover (x 260..1020, y 615..720) less
# the kids' feet and shadows, which reach in to x 291 and from x 1005.
TITLE_PLAIN = [("Play/Quit buttons", 480, 410, 800, 600),
               ("banner strip", 292, 615, 1004, 720)]


def title_background(x, y):
    """Expected colour of the bare title background at pixel (x, y), and how far
    (px) the pixel centre lies from the nearest ray edge (anti-aliased there)."""
    px, py = x + 0.5, y + 0.5
    t = min(1.0, math.hypot(px / 1280 - 0.5, py / 720 - 0.4) / 0.8)
    for (o0, c0), (o1, c1) in zip(TITLE_STOPS, TITLE_STOPS[1:]):
        if t <= o1:
            f = (t - o0) / (o1 - o0)
            c = [a + (b - a) * f for a, b in zip(c0, c1)]
            break
    ang = math.degrees(math.atan2(py - 260, px - 640)) % 15
    if ang < 7:
        c = [v + (255 - v) * 0.08 for v in c]
    edge = min(ang, abs(ang - 7), 15 - ang) * math.pi / 180 * math.hypot(px - 640, py - 260)
    return c, edge


def title_faults(path, tol=4):
    """Pixels in the title's plain areas that differ from the bare background."""
    w, h, bpp, rows = read_png(path)
    faults = []
    for name, x0, y0, x1, y1 in TITLE_PLAIN:
        for y in range(y0, y1):
            for x in range(x0, x1):
                c, edge = title_background(x, y)
                if edge < 1.5:
                    continue
                got = rows[y][x * bpp:x * bpp + 3]
                if max(abs(a - b) for a, b in zip(c, got)) > tol:
                    faults.append(f"{name} ({x},{y}) is {tuple(got)}, background {tuple(round(v) for v in c)}")
    return faults


# Application icon (make_app_icon() in make_svgs.py). From 48 px up the tile is
# drawn on a 512 box: a rounded square from 8 to 504 with corner radius 114 (the
# dark rim's outer edge); the 16 and 32 px drawings fill their whole box, with
# corner radius 4 and 8. Outside that outline the PNG must be transparent and
# 2 px in from it fully opaque (from 1 px in nearly so: the corners' smoothing);
# the window's icon is the 256 px one, byte for byte.
ICON_DIR = os.path.join(ROOT, "tools", "package", "icons")
ICON_SIZES = (16, 32, 48, 64, 128, 256, 512)


def icon_outline(n):
    """(inset, corner radius) in pixels of the icon tile's outer edge at n px."""
    if n <= 32:
        return 0.0, n / 4
    return 8 * n / 512, 114 * n / 512


def icon_faults(path, n):
    w, h, bpp, rows = read_png(path)
    if (w, h, bpp) != (n, n, 4):
        return [f"is {w}x{h} with {bpp} channels, wanted {n}x{n} RGBA"]
    m, r = icon_outline(n)
    faults = []
    for y in range(n):
        for x in range(n):
            d = edge_depth(x - m, y - m, n - 2 * m, n - 2 * m, r)
            a = rows[y][x * 4 + 3]
            if d < -0.75 and a != 0:
                faults.append(f"({x},{y}) drawn outside the tile, alpha {a}")
            elif (d > 2 and a != 255) or (d > 1 and a < 240):
                faults.append(f"({x},{y}) not opaque inside the tile, alpha {a}")
    return faults


def icon_svg_faults(path):
    """The scalable icon must stand alone: a square viewBox, no links, no raster images."""
    with open(path) as f:
        text = f.read()
    faults = []
    vb = text.split('viewBox="', 1)[1].split('"', 1)[0].split() if 'viewBox="' in text else []
    if len(vb) != 4 or vb[2] != vb[3]:
        faults.append(f"viewBox {vb} is not square")
    for bad in ("href", "<image", "@import", "<text", "data:"):
        if bad in text:
            faults.append(f"contains {bad!r}")
    if text.replace("url(#", "").count("url(") or "<script" in text:
        faults.append("refers to something outside the file")
    return faults


def check_icons():
    bad = 0
    for n in ICON_SIZES:
        faults = icon_faults(os.path.join(ICON_DIR, f"arrowtone-{n}.png"), n)
        if faults:
            bad += 1
            print(f"arrowtone-{n}.png: {len(faults)} bad pixels, e.g. {'; '.join(faults[:3])}")
    faults = icon_svg_faults(os.path.join(ICON_DIR, "arrowtone.svg"))
    if faults:
        bad += 1
        print(f"arrowtone.svg: {'; '.join(faults)}")
    with open(os.path.join(ICON_DIR, "arrowtone-256.png"), "rb") as a, \
            open(os.path.join(IMG, "ui", "app_icon.png"), "rb") as b:
        if a.read() != b.read():
            bad += 1
            print("ui/app_icon.png differs from arrowtone-256.png")
    print("app icon sizes, tile outline, standalone svg: " + ("FAIL" if bad else "clean"))
    return bad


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
    faults = title_faults(os.path.join(IMG, "ui", "title_bg.png"))
    if faults:
        bad += 1
        print(f"title_bg.png: {len(faults)} pixels drawn in a plain area, e.g. {'; '.join(faults[:3])}")
    print("title plain areas (Play/Quit, banner strip): " + ("FAIL" if faults else "clean"))
    bad += check_icons()
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
