#!/usr/bin/env python3
"""Writes every SVG source for the Arrowtone art into tools/art/svg/.

Only the Python standard library is used. The character poses share one
rig (draw_character) and the 14 stage backgrounds share small helpers, so a
colour or shape change here re-flows into every picture.

Run:  python3 tools/art/make_svgs.py && tools/art/render.sh
"""
import math
import os
import random

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "svg")

# ----------------------------------------------------------------- palette
OL = "#221a33"          # outline ink
SKIN = "#ffcf9e"
SKIN_SH = "#f2ac7c"
HAIR = "#ff7a1a"
HAIR_D = "#d4560a"
HOOD = "#8a5cff"
HOOD_D = "#6a3fe0"
SHORTS = "#2f3d9c"
SHOE = "#ffd23f"
STRIPE = "#ff3d7f"
PHONES = "#ff3d7f"
CUP = "#30d5ff"
MOUTH = "#7a1f3d"
TONGUE = "#ff7d9c"
FONT = 'font-family="DejaVu Sans" font-weight="bold"'

MANIFEST = []  # (svg relative path, png relative path, w, h)


def write(rel, w, h, body, defs="", view=None):
    """Write an SVG file to svg/<rel>.svg and remember it for render.sh."""
    vb = view or f"0 0 {w} {h}"
    text = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" '
            f'viewBox="{vb}">\n<defs>{defs}</defs>\n{body}\n</svg>\n')
    path = os.path.join(OUT, rel + ".svg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(text)
    MANIFEST.append((rel + ".svg", rel + ".png", w, h))


# ----------------------------------------------------------------- helpers
def f2(v):
    return f"{v:.1f}".rstrip("0").rstrip(".")


def pts(points):
    return " ".join(f"{f2(x)},{f2(y)}" for x, y in points)


def rot(p, c, deg):
    a = math.radians(deg)
    x, y = p[0] - c[0], p[1] - c[1]
    return (c[0] + x * math.cos(a) - y * math.sin(a),
            c[1] + x * math.sin(a) + y * math.cos(a))


def star_path(cx, cy, ro, ri, n=5, start=-90):
    p = []
    for i in range(n * 2):
        r = ro if i % 2 == 0 else ri
        a = math.radians(start + i * 180.0 / n)
        p.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return "M" + " L".join(f"{f2(x)},{f2(y)}" for x, y in p) + " Z"


def sparkle(cx, cy, r, fill="#ffffff", stroke=None, sw=4):
    d = (f"M{f2(cx)},{f2(cy-r)} Q{f2(cx+r*0.18)},{f2(cy-r*0.18)} {f2(cx+r)},{f2(cy)} "
         f"Q{f2(cx+r*0.18)},{f2(cy+r*0.18)} {f2(cx)},{f2(cy+r)} "
         f"Q{f2(cx-r*0.18)},{f2(cy+r*0.18)} {f2(cx-r)},{f2(cy)} "
         f"Q{f2(cx-r*0.18)},{f2(cy-r*0.18)} {f2(cx)},{f2(cy-r)} Z")
    s = f' stroke="{stroke}" stroke-width="{sw}" stroke-linejoin="round"' if stroke else ""
    return f'<path d="{d}" fill="{fill}"{s}/>'


def lin(gid, stops, x1=0, y1=0, x2=0, y2=1, units=None, spread=None):
    u = f' gradientUnits="{units}"' if units else ""
    s = f' spreadMethod="{spread}"' if spread else ""
    st = "".join(f'<stop offset="{o}" stop-color="{c}"/>' for o, c in stops)
    return f'<linearGradient id="{gid}" x1="{x1}" y1="{y1}" x2="{x2}" y2="{y2}"{u}{s}>{st}</linearGradient>'


def rad(gid, stops, cx=0.5, cy=0.5, r=0.5):
    st = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>'
                 for o, c, a in stops)
    return f'<radialGradient id="{gid}" cx="{cx}" cy="{cy}" r="{r}">{st}</radialGradient>'


def limb(points, color, w, t=6):
    """Thick rounded stroke through 2 or 3 points, with a dark outline."""
    if len(points) == 3:
        s, e, h = points
        c = (2 * e[0] - (s[0] + h[0]) / 2, 2 * e[1] - (s[1] + h[1]) / 2)
        d = f"M{f2(s[0])},{f2(s[1])} Q{f2(c[0])},{f2(c[1])} {f2(h[0])},{f2(h[1])}"
    else:
        s, h = points
        d = f"M{f2(s[0])},{f2(s[1])} L{f2(h[0])},{f2(h[1])}"
    common = 'fill="none" stroke-linecap="round" stroke-linejoin="round"'
    return (f'<path d="{d}" {common} stroke="{OL}" stroke-width="{w + 2 * t}"/>'
            f'<path d="{d}" {common} stroke="{color}" stroke-width="{w}"/>')


# ------------------------------------------------------------ character rig
def hand(x, y, kind, ang):
    g = [f'<g transform="translate({f2(x)},{f2(y)}) rotate({f2(ang)})">']
    sw = 'stroke="%s" stroke-width="5" stroke-linejoin="round"' % OL
    if kind == "point":
        g.append(f'<circle r="17" fill="{SKIN}" {sw}/>')
        g.append(f'<rect x="6" y="-7" width="36" height="14" rx="7" fill="{SKIN}" {sw}/>')
        g.append(f'<path d="M-6,10 Q2,16 10,10" fill="none" stroke="{OL}" stroke-width="3"/>')
    elif kind == "peace":
        for a in (-16, 16):
            g.append(f'<rect x="4" y="-6.5" width="40" height="13" rx="6.5" fill="{SKIN}" {sw} '
                     f'transform="rotate({a})"/>')
        g.append(f'<circle r="17" fill="{SKIN}" {sw}/>')
        g.append(f'<path d="M-4,-17 Q-12,-24 -18,-14" fill="{SKIN}" {sw}/>')
    elif kind == "fist":
        g.append(f'<circle r="18" fill="{SKIN}" {sw}/>')
        g.append(f'<path d="M6,-10 L12,-4 M8,2 L13,7" stroke="{OL}" stroke-width="3" '
                 f'stroke-linecap="round"/>')
    else:  # open palm / mitten
        for a in (-38, -12, 14, 40):
            g.append(f'<rect x="6" y="-5.5" width="24" height="11" rx="5.5" fill="{SKIN}" {sw} '
                     f'transform="rotate({a})"/>')
        g.append(f'<circle r="17" fill="{SKIN}" {sw}/>')
    g.append("</g>")
    return "".join(g)


def shoe(ax, ay, d):
    return (f'<g transform="translate({f2(ax)},{f2(ay)}) scale({d},1)">'
            f'<path d="M-26,2 Q-26,-20 -6,-20 L6,-20 Q14,-20 18,-10 L34,-6 Q48,-2 48,10 '
            f'L48,14 Q48,20 42,20 L-20,20 Q-26,20 -26,14 Z" fill="{SHOE}" stroke="{OL}" '
            f'stroke-width="6" stroke-linejoin="round"/>'
            f'<path d="M-26,9 L48,9 L48,14 Q48,20 42,20 L-20,20 Q-26,20 -26,14 Z" fill="#ffffff" '
            f'stroke="{OL}" stroke-width="4" stroke-linejoin="round"/>'
            f'<path d="M-8,-12 L12,0 M2,-16 L22,-4" stroke="{STRIPE}" stroke-width="5" '
            f'stroke-linecap="round"/></g>')


def eye(x, y, kind, look, side):
    lx, ly = look
    if kind == "closed" or (kind == "wink" and side > 0):
        return (f'<path d="M{x-19},{y+4} Q{x},{y-18} {x+19},{y+4}" fill="none" stroke="{OL}" '
                f'stroke-width="7" stroke-linecap="round"/>')
    if kind == "star":
        return (f'<path d="{star_path(x, y, 30, 13)}" fill="#ffe14d" stroke="{OL}" '
                f'stroke-width="5" stroke-linejoin="round"/>'
                f'<circle cx="{x-6}" cy="{y-7}" r="4" fill="#ffffff"/>')
    px, py = x + lx * 7, y + ly * 9
    return (f'<ellipse cx="{x}" cy="{y}" rx="21" ry="27" fill="#ffffff" stroke="{OL}" stroke-width="5"/>'
            f'<ellipse cx="{f2(px)}" cy="{f2(py)}" rx="11.5" ry="15" fill="{OL}"/>'
            f'<circle cx="{f2(px-4)}" cy="{f2(py-6)}" r="4.5" fill="#ffffff"/>'
            f'<circle cx="{f2(px+4)}" cy="{f2(py+6)}" r="2" fill="#ffffff"/>')


def mouth(kind):
    if kind == "smile":
        return (f'<path d="M-22,44 Q0,64 22,44" fill="none" stroke="{OL}" stroke-width="6" '
                f'stroke-linecap="round"/>')
    if kind == "o":
        return f'<ellipse cx="0" cy="54" rx="10" ry="12" fill="{MOUTH}" stroke="{OL}" stroke-width="5"/>'
    if kind == "O":
        return (f'<ellipse cx="0" cy="56" rx="17" ry="21" fill="{MOUTH}" stroke="{OL}" stroke-width="5"/>'
                f'<ellipse cx="0" cy="66" rx="9" ry="6" fill="{TONGUE}"/>')
    if kind == "grin":
        return (f'<path d="M-26,40 Q0,46 26,40 Q24,72 0,74 Q-24,72 -26,40 Z" fill="{MOUTH}" '
                f'stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>'
                f'<path d="M-20,44 Q0,48 20,44 L18,50 Q0,54 -18,50 Z" fill="#ffffff"/>'
                f'<ellipse cx="0" cy="66" rx="11" ry="5" fill="{TONGUE}"/>')
    if kind == "big":
        return (f'<path d="M-36,36 Q0,44 36,36 Q32,92 0,94 Q-32,92 -36,36 Z" fill="{MOUTH}" '
                f'stroke="{OL}" stroke-width="6" stroke-linejoin="round"/>'
                f'<path d="M-28,41 Q0,47 28,41 L26,49 Q0,54 -26,49 Z" fill="#ffffff"/>'
                f'<ellipse cx="0" cy="80" rx="16" ry="8" fill="{TONGUE}"/>')
    if kind == "determined":
        return (f'<path d="M-18,50 Q0,42 18,50" fill="none" stroke="{OL}" stroke-width="6" '
                f'stroke-linecap="round"/>')
    return ""


def head(cx, cy, tilt, eyes, look, mouth_kind, brows="normal"):
    g = [f'<g transform="translate({f2(cx)},{f2(cy)}) rotate({f2(tilt)})">']
    # headphone band (behind the hair tuft, over the head)
    band = "M-100,4 C-104,-120 104,-120 100,4"
    g.append(f'<path d="{band}" fill="none" stroke="{OL}" stroke-width="26" stroke-linecap="round"/>')
    g.append(f'<path d="{band}" fill="none" stroke="{PHONES}" stroke-width="14" stroke-linecap="round"/>')
    # hair tuft (sticks up through the band)
    g.append(f'<path d="M-30,-84 L-22,-138 L-4,-96 L14,-150 L22,-94 L52,-124 L40,-76 Z" '
             f'fill="{HAIR}" stroke="{OL}" stroke-width="7" stroke-linejoin="round"/>')
    # face
    g.append(f'<circle r="92" fill="{SKIN}" stroke="{OL}" stroke-width="7"/>')
    # hair cap with fringe
    g.append(f'<path d="M-90,-6 C-98,-72 -50,-98 0,-98 C52,-98 98,-72 90,-6 '
             f'Q78,-34 58,-40 Q46,-22 24,-44 Q8,-26 -10,-46 Q-30,-28 -46,-44 Q-70,-38 -90,-6 Z" '
             f'fill="{HAIR}" stroke="{OL}" stroke-width="7" stroke-linejoin="round"/>')
    g.append(f'<path d="M-52,-74 Q-30,-88 -6,-86" fill="none" stroke="#ffb070" stroke-width="8" '
             f'stroke-linecap="round"/>')
    # brows
    if brows == "up":
        g.append(f'<path d="M-48,-34 Q-34,-44 -20,-36 M20,-36 Q34,-44 48,-34" fill="none" '
                 f'stroke="{OL}" stroke-width="6" stroke-linecap="round"/>')
    elif brows == "angry":
        g.append(f'<path d="M-50,-34 L-18,-24 M18,-24 L50,-34" fill="none" '
                 f'stroke="{OL}" stroke-width="7" stroke-linecap="round"/>')
    else:
        g.append(f'<path d="M-48,-28 Q-34,-36 -20,-30 M20,-30 Q34,-36 48,-28" fill="none" '
                 f'stroke="{OL}" stroke-width="6" stroke-linecap="round"/>')
    # eyes, cheeks, nose, mouth
    g.append(eye(-34, 6, eyes, look, -1))
    g.append(eye(34, 6, eyes, look, 1))
    g.append(f'<ellipse cx="-60" cy="36" rx="14" ry="9" fill="#ff7d9c" opacity="0.55"/>'
             f'<ellipse cx="60" cy="36" rx="14" ry="9" fill="#ff7d9c" opacity="0.55"/>')
    g.append(f'<path d="M-6,30 Q0,36 6,30" fill="none" stroke="{SKIN_SH}" stroke-width="5" '
             f'stroke-linecap="round"/>')
    g.append(mouth(mouth_kind))
    # ear cups
    for sx in (-1, 1):
        x = sx * 96 - 16
        g.append(f'<rect x="{x}" y="-26" width="32" height="58" rx="14" fill="{CUP}" '
                 f'stroke="{OL}" stroke-width="7"/>')
        g.append(f'<rect x="{x + 8 if sx > 0 else x + 8}" y="-14" width="16" height="34" rx="8" '
                 f'fill="#ffffff" opacity="0.45"/>')
    g.append("</g>")
    return "".join(g)


def torso(hip, lean):
    x, y = hip
    return (f'<g transform="translate({f2(x)},{f2(y)}) rotate({f2(lean)})">'
            f'<path d="M-47,4 L-52,-78 Q-52,-104 -26,-106 L26,-106 Q52,-104 52,-78 L47,4 '
            f'Q0,12 -47,4 Z" fill="{HOOD}" stroke="{OL}" stroke-width="7" stroke-linejoin="round"/>'
            f'<path d="M-30,-104 Q0,-84 30,-104" fill="{HOOD_D}" stroke="{OL}" stroke-width="5" '
            f'stroke-linejoin="round"/>'
            f'<path d="M-12,-92 L-14,-70 M12,-92 L14,-70" stroke="#ffffff" stroke-width="4" '
            f'stroke-linecap="round"/>'
            f'<path d="{star_path(0, -48, 22, 9)}" fill="#ffe14d" stroke="{OL}" stroke-width="4" '
            f'stroke-linejoin="round"/>'
            f'<path d="M-30,-8 L30,-8" stroke="{HOOD_D}" stroke-width="8" stroke-linecap="round"/>'
            f'</g>')


def shorts(hip, lean):
    x, y = hip
    return (f'<g transform="translate({f2(x)},{f2(y)}) rotate({f2(lean)})">'
            f'<rect x="-46" y="-6" width="92" height="32" rx="12" fill="{SHORTS}" stroke="{OL}" '
            f'stroke-width="6"/></g>')


def character(p):
    """p: pose dictionary. Canvas is 420x520, ground line y=504."""
    hip = p["hip"]
    lean = p.get("lean", 0)
    out = []
    # ground shadow
    sh = p.get("shadow", 1.0)
    out.append(f'<ellipse cx="210" cy="506" rx="{f2(95 * sh)}" ry="{f2(12 * sh)}" '
               f'fill="#000000" opacity="0.22"/>')
    out.extend(p.get("behind", []))
    # legs
    for (hx, knee, ankle, d) in p["legs"]:
        hj = rot((hip[0] + hx, hip[1] + 12), hip, lean)
        out.append(limb([hj, knee, ankle], SKIN, 24))
        mid = (hj[0] + (knee[0] - hj[0]) * 0.45, hj[1] + (knee[1] - hj[1]) * 0.45)
        out.append(limb([hj, mid], SHORTS, 34, 5))
        out.append(f'<path d="M{f2(ankle[0]-13)},{f2(ankle[1]-10)} L{f2(ankle[0]+13)},{f2(ankle[1]-10)}" '
                   f'stroke="#ffffff" stroke-width="10"/>')
        out.append(shoe(ankle[0], ankle[1] + 2, d))
    out.append(shorts(hip, lean))
    out.append(torso(hip, lean))
    neck = rot((hip[0], hip[1] - 100), hip, lean)
    shoulders = {-1: rot((hip[0] - 40, hip[1] - 86), hip, lean),
                 1: rot((hip[0] + 40, hip[1] - 86), hip, lean)}

    def arm(a):
        side, elbow, hnd, kind, ang = a[:5]
        s = shoulders[side]
        ptsl = [s, elbow, hnd] if elbow else [s, hnd]
        return limb(ptsl, HOOD, 28) + hand(hnd[0], hnd[1], kind, ang)

    for a in p["arms"]:
        if not (len(a) > 5 and a[5] == "front"):
            out.append(arm(a))
    hoff = p.get("head_off", (0, 0))
    hc = rot((neck[0], neck[1] - 74), neck, lean)
    hc = (hc[0] + hoff[0], hc[1] + hoff[1])
    out.append(head(hc[0], hc[1], p.get("tilt", 0), p.get("eyes", "normal"),
                    p.get("look", (0, 0)), p.get("mouth", "smile"), p.get("brows", "normal")))
    for a in p["arms"]:
        if len(a) > 5 and a[5] == "front":
            out.append(arm(a))
    out.extend(p.get("extras", []))
    body = "".join(out)
    if p.get("mirror"):
        body = f'<g transform="translate(420,0) scale(-1,1)">{body}</g>'
    return body


def motion_lines(lines, color=OL, w=6):
    return "".join(f'<path d="M{f2(a)},{f2(b)} L{f2(c)},{f2(d)}" stroke="{color}" stroke-width="{w}" '
                   f'stroke-linecap="round"/>' for a, b, c, d in lines)


def puff(x, y):
    return (f'<g fill="#ffffff" stroke="{OL}" stroke-width="4"><circle cx="{x - 14}" cy="{y}" r="10"/>'
            f'<circle cx="{x + 12}" cy="{y + 1}" r="9"/><circle cx="{x}" cy="{y - 6}" r="13"/></g>')


STAND_LEGS = [(-24, (180, 442), (178, 478), -1), (24, (240, 442), (242, 478), 1)]

POSES = {
    "idle": dict(hip=(210, 398), legs=STAND_LEGS,
                 arms=[(-1, (148, 348), (150, 398), "fist", 180),
                       (1, (272, 348), (270, 398), "fist", 0)],
                 mouth="smile"),
    "pose_left": dict(hip=(236, 400), lean=-12,
                      legs=[(-24, (160, 450), (120, 478), -1), (24, (262, 444), (270, 478), 1)],
                      arms=[(-1, None, (74, 262), "point", 180),
                            (1, (318, 338), (284, 392), "fist", 120)],
                      tilt=-14, head_off=(-4, 0), look=(-1, 0), eyes="normal", mouth="grin",
                      brows="up",
                      extras=[motion_lines([(64, 226, 40, 216), (64, 298, 40, 308)])]),
    "pose_up": dict(hip=(210, 364), shadow=0.7,
                    legs=[(-24, (146, 404), (170, 444), -1), (24, (246, 430), (252, 466), 1)],
                    arms=[(1, (320, 210), (292, 76), "point", -90),
                          (-1, (120, 300), (128, 360), "fist", 90)],
                    tilt=-6, head_off=(-6, 0), look=(0.4, -1), eyes="normal", mouth="O", brows="up",
                    extras=[puff(120, 496), puff(300, 496)]),
    "pose_down": dict(hip=(210, 446), shadow=1.1,
                      legs=[(-22, (112, 444), (146, 478), -1), (22, (308, 444), (274, 478), 1)],
                      arms=[(1, (322, 392), (348, 470), "point", 72),
                            (-1, (104, 352), (70, 300), "open", -140)],
                      tilt=10, head_off=(0, 6), look=(0.6, 1), eyes="normal", mouth="determined",
                      brows="angry",
                      extras=[motion_lines([(376, 500, 392, 512), (350, 506, 350, 516)], OL, 5)]),
    "pose_ya": dict(hip=(210, 398), lean=4,
                    legs=[(-24, (176, 442), (164, 478), -1), (24, (262, 428), (296, 452), 1)],
                    arms=[(-1, (90, 300), (96, 196), "peace", -96, "front"),
                          (1, (318, 312), (356, 252), "open", -50)],
                    tilt=8, look=(0, 0), eyes="wink", mouth="big", brows="up"),
    "pose_qq": dict(hip=(210, 388), shadow=0.85,
                    legs=[(-24, (160, 436), (120, 468), -1), (24, (260, 436), (300, 468), 1)],
                    arms=[(-1, (110, 250), (70, 150), "open", -120),
                          (1, (310, 250), (350, 150), "open", -60)],
                    tilt=0, eyes="star", mouth="big", brows="up"),
}


def ya_extras():
    burst = star_path(352, 78, 62, 42, n=12, start=-90)
    return [f'<path d="{burst}" fill="#ffe14d" stroke="{OL}" stroke-width="6" stroke-linejoin="round"/>'
            f'<text x="352" y="92" text-anchor="middle" {FONT} font-size="31" fill="{STRIPE}" '
            f'stroke="{OL}" stroke-width="3">HEY!</text>',
            sparkle(60, 120, 16, "#ffffff", OL, 4), sparkle(36, 168, 10, "#ffe14d", OL, 3)]


def qq_behind():
    rays = []
    for i in range(16):
        a1 = math.radians(i * 22.5 - 5)
        a2 = math.radians(i * 22.5 + 5)
        c = "#fff3a0" if i % 2 == 0 else "#ffc2e2"
        rays.append(f'<path d="M210,250 L{f2(210 + 320 * math.cos(a1))},{f2(250 + 320 * math.sin(a1))} '
                    f'L{f2(210 + 320 * math.cos(a2))},{f2(250 + 320 * math.sin(a2))} Z" fill="{c}" '
                    f'opacity="0.75"/>')
    return [f'<g clip-path="url(#qqclip)">{"".join(rays)}</g>']


def qq_extras():
    e = []
    rng = random.Random(7)
    spots = [(40, 60, 26), (380, 60, 26), (30, 260, 20), (392, 250, 20), (210, 18, 16),
             (60, 400, 16), (362, 400, 16), (130, 40, 12), (292, 36, 12)]
    cols = ["#ffe14d", "#30d5ff", "#ff3d7f", "#ffffff", "#7dff8a"]
    for i, (x, y, r) in enumerate(spots):
        c = cols[i % len(cols)]
        if i % 2 == 0:
            e.append(f'<path d="{star_path(x, y, r, r * 0.45)}" fill="{c}" stroke="{OL}" stroke-width="4" '
                     f'stroke-linejoin="round" transform="rotate({rng.randint(-20, 20)} {x} {y})"/>')
        else:
            e.append(sparkle(x, y, r, c, OL, 4))
    e.append(f'<text x="210" y="300" text-anchor="middle" {FONT} font-size="0">.</text>')
    return e


POSES["pose_ya"]["extras"] = ya_extras()
POSES["pose_qq"]["behind"] = qq_behind()
POSES["pose_qq"]["extras"] = qq_extras()
POSES["pose_right"] = dict(POSES["pose_left"], mirror=True)

CHAR_DEFS = '<clipPath id="qqclip"><circle cx="210" cy="250" r="205"/></clipPath>'


def make_character():
    for name in ["idle", "pose_left", "pose_down", "pose_up", "pose_right", "pose_ya", "pose_qq"]:
        write(f"character/{name}", 420, 520, character(POSES[name]), CHAR_DEFS)


# --------------------------------------------------------------- backgrounds
W, H = 1280, 720


def sky(gid, stops):
    return lin(gid, stops), f'<rect width="{W}" height="{H}" fill="url(#{gid})"/>'


def stars(rng, n, y0, y1, color="#ffffff", rmax=2.6, avoid=None):
    s = []
    for _ in range(n):
        x, y = rng.uniform(0, W), rng.uniform(y0, y1)
        r = rng.uniform(0.8, rmax)
        s.append(f'<circle cx="{f2(x)}" cy="{f2(y)}" r="{f2(r)}" fill="{color}" '
                 f'opacity="{f2(rng.uniform(0.5, 1))}"/>')
    return "".join(s)


def cloud(x, y, s=1.0, fill="#ffffff", op=1.0):
    parts = [(0, 0, 50), (-55, 15, 36), (55, 15, 38), (-25, -25, 36), (28, -20, 40)]
    c = "".join(f'<circle cx="{f2(x + dx * s)}" cy="{f2(y + dy * s)}" r="{f2(r * s)}"/>' for dx, dy, r in parts)
    return (f'<g fill="{fill}" opacity="{op}">{c}<rect x="{f2(x - 90 * s)}" y="{f2(y + 10 * s)}" '
            f'width="{f2(180 * s)}" height="{f2(40 * s)}" rx="{f2(20 * s)}"/></g>')


def tree(x, base, s=1.0, crown="#3fa34d", light="#6fd36a", trunk="#8a5a2b"):
    return (f'<rect x="{f2(x - 14 * s)}" y="{f2(base - 140 * s)}" width="{f2(28 * s)}" height="{f2(140 * s)}" '
            f'rx="{f2(8 * s)}" fill="{trunk}" stroke="{OL}" stroke-width="5"/>'
            f'<g fill="{crown}" stroke="{OL}" stroke-width="5">'
            f'<circle cx="{f2(x - 50 * s)}" cy="{f2(base - 170 * s)}" r="{f2(55 * s)}"/>'
            f'<circle cx="{f2(x + 52 * s)}" cy="{f2(base - 175 * s)}" r="{f2(58 * s)}"/>'
            f'<circle cx="{f2(x)}" cy="{f2(base - 225 * s)}" r="{f2(70 * s)}"/></g>'
            f'<g fill="{crown}"><circle cx="{f2(x)}" cy="{f2(base - 180 * s)}" r="{f2(62 * s)}"/></g>'
            f'<circle cx="{f2(x - 20 * s)}" cy="{f2(base - 245 * s)}" r="{f2(22 * s)}" fill="{light}"/>'
            f'<circle cx="{f2(x - 62 * s)}" cy="{f2(base - 185 * s)}" r="{f2(14 * s)}" fill="{light}"/>')


def bg00():
    d = [lin("bd", [(0, "#4a1030"), (1, "#1c0612")]),
         lin("cur", [(0, "#d11a40"), (0.5, "#a0102c"), (1, "#6e0819")], 0, 0, 70, 0,
             "userSpaceOnUse", "reflect"),
         lin("fl", [(0, "#a8622e"), (1, "#6b3614")]),
         lin("val", [(0, "#8c0c24"), (1, "#c3163a")]),
         rad("spot", [(0, "#fff6c0", 0.45), (1, "#fff6c0", 0)])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#bd)"/>',
         f'<path d="M560,90 L720,90 L920,640 L360,640 Z" fill="#fff6c0" opacity="0.10"/>',
         f'<ellipse cx="640" cy="640" rx="330" ry="60" fill="url(#spot)"/>',
         f'<rect y="600" width="{W}" height="120" fill="url(#fl)"/>']
    for i in range(-8, 9):
        b.append(f'<path d="M{640 + i * 40},600 L{640 + i * 130},720" stroke="#5a2c10" stroke-width="3"/>')
    for y in (630, 668, 712):
        b.append(f'<path d="M0,{y} L{W},{y}" stroke="#5a2c10" stroke-width="2" opacity="0.6"/>')
    b.append(f'<rect y="596" width="{W}" height="10" fill="#3a1a08"/>')
    for i in range(12):
        x = 120 + i * 94
        b.append(f'<path d="M{x - 18},604 A18,14 0 0 1 {x + 18},604 Z" fill="#ffe27a" stroke="{OL}" stroke-width="3"/>')
    for side in (0, 1):
        path = "M0,0 L250,0 Q230,260 170,430 Q140,520 190,560 Q120,640 150,720 L0,720 Z"
        tr = "" if side == 0 else f' transform="translate({W},0) scale(-1,1)"'
        b.append(f'<g{tr}><path d="{path}" fill="url(#cur)" stroke="{OL}" stroke-width="6"/>'
                 f'<path d="M120,540 Q170,548 210,560" stroke="#ffd23f" stroke-width="14" fill="none" '
                 f'stroke-linecap="round"/><circle cx="200" cy="558" r="14" fill="#ffd23f" stroke="{OL}" stroke-width="4"/></g>')
    b.append(f'<rect width="{W}" height="120" fill="url(#val)"/>')
    sc = "".join(f'<circle cx="{x}" cy="120" r="42"/>' for x in range(0, W + 80, 84))
    b.append(f'<g fill="#c3163a" stroke="{OL}" stroke-width="5">{sc}</g>')
    b.append(f'<rect width="{W}" height="122" fill="#c3163a"/>')
    b.append(f'<rect y="0" width="{W}" height="30" fill="#8c0c24"/>')
    b.append(f'<path d="M0,110 L{W},110" stroke="#ffd23f" stroke-width="8"/>')
    b.append(f'<path d="M0,36 L{W},36" stroke="#ffd23f" stroke-width="5"/>')
    return "".join(d), "".join(b)


def windows(rng, x, y, w, h, lit="#ffd96a", dark="#3a2f5a", step=(28, 34), p=0.55):
    s = []
    for wy in range(int(y + 16), int(y + h - 30), step[1]):
        for wx in range(int(x + 12), int(x + w - 24), step[0]):
            c = lit if rng.random() < p else dark
            s.append(f'<rect x="{wx}" y="{wy}" width="14" height="18" rx="2" fill="{c}"/>')
    return "".join(s)


def bg01():
    rng = random.Random(1)
    g, r = sky("s1", [(0, "#e0607c"), (0.45, "#ff8f7a"), (0.8, "#ffc07a"), (1, "#ffd98a")])
    b = [r, f'<circle cx="640" cy="540" r="150" fill="#ffe9a0" opacity="0.9"/>',
         f'<circle cx="640" cy="540" r="190" fill="#ffe9a0" opacity="0.25"/>']
    # far skyline
    x = 0
    far = []
    while x < W:
        w = rng.randint(50, 110)
        h = rng.randint(60, 170)
        far.append(f'<rect x="{x}" y="{620 - h}" width="{w}" height="{h}"/>')
        x += w
    b.append(f'<g fill="#b8607e">{"".join(far)}</g>')
    # near buildings left and right
    for bx, bw, top, col in [(0, 150, 200, "#4a2e5c"), (150, 120, 300, "#5a3468"), (270, 130, 380, "#4a2e5c"),
                             (880, 120, 360, "#5a3468"), (1000, 140, 260, "#4a2e5c"), (1140, 140, 180, "#5a3468")]:
        b.append(f'<rect x="{bx}" y="{top}" width="{bw}" height="{640 - top}" fill="{col}" stroke="{OL}" stroke-width="5"/>')
        b.append(windows(rng, bx, top, bw, 640 - top))
        b.append(f'<rect x="{bx - 4}" y="{top - 10}" width="{bw + 8}" height="14" fill="#2e1c3c"/>')
    # street lamps
    for lx in (410, 870):
        b.append(f'<rect x="{lx - 6}" y="400" width="12" height="230" fill="#2e1c3c" stroke="{OL}" stroke-width="3"/>'
                 f'<path d="M{lx - 26},400 L{lx + 26},400 L{lx + 16},376 L{lx - 16},376 Z" fill="#2e1c3c"/>'
                 f'<circle cx="{lx}" cy="408" r="60" fill="#fff3b0" opacity="0.25"/>'
                 f'<ellipse cx="{lx}" cy="404" rx="16" ry="8" fill="#fff3b0"/>')
    b.append(f'<rect y="628" width="{W}" height="36" fill="#9a7a96"/>'
             f'<rect y="628" width="{W}" height="8" fill="#c0a0ba"/>'
             f'<rect y="664" width="{W}" height="56" fill="#3e3450"/>')
    for x in range(20, W, 120):
        b.append(f'<rect x="{x}" y="690" width="60" height="8" rx="4" fill="#ffd23f"/>')
    return g, "".join(b)


def bg02():
    g = [lin("s2", [(0, "#5cb6ff"), (0.7, "#aee0ff"), (1, "#d8f2ff")]),
         lin("gr", [(0, "#6fd04e"), (1, "#3f9a34")]),
         rad("sun", [(0, "#fff7b0", 1), (0.6, "#ffe066", 1), (1, "#ffe066", 0)])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s2)"/>',
         f'<circle cx="1110" cy="110" r="110" fill="url(#sun)"/>',
         f'<circle cx="1110" cy="110" r="56" fill="#fff27a" stroke="#ffb020" stroke-width="6"/>',
         cloud(360, 150, 1.0), cloud(820, 90, 0.8), cloud(620, 250, 0.5, "#ffffff", 0.9),
         cloud(1000, 300, 0.6, "#ffffff", 0.9),
         f'<ellipse cx="250" cy="600" rx="520" ry="170" fill="#9be07a"/>',
         f'<ellipse cx="1050" cy="610" rx="520" ry="150" fill="#8ad66c"/>',
         f'<ellipse cx="640" cy="640" rx="760" ry="110" fill="#74c956"/>']
    b.append(tree(150, 600, 1.1))
    b.append(tree(1150, 600, 1.0, "#49ad52"))
    b.append(tree(330, 600, 0.6, "#55b85a"))
    # picket fence on the sides
    for x0, x1 in ((0, 400), (880, W)):
        b.append(f'<rect x="{x0}" y="560" width="{x1 - x0}" height="10" fill="#ffffff" stroke="{OL}" stroke-width="3"/>')
        for x in range(x0 + 10, x1 - 10, 34):
            b.append(f'<path d="M{x},620 L{x},552 L{x + 10},540 L{x + 20},552 L{x + 20},620 Z" fill="#ffffff" '
                     f'stroke="{OL}" stroke-width="3"/>')
    b.append(f'<rect y="618" width="{W}" height="102" fill="url(#gr)"/>')
    b.append(f'<path d="M0,618 Q160,606 320,618 T640,618 T960,618 T1280,618" fill="#6fd04e" stroke="#3f9a34" stroke-width="4"/>')
    b.append(f'<ellipse cx="640" cy="676" rx="300" ry="34" fill="#e8d69a" stroke="#c8b070" stroke-width="4"/>')
    rng = random.Random(2)
    for _ in range(40):
        x = rng.uniform(10, W - 10)
        if 300 < x < 980:
            continue
        y = rng.uniform(640, 710)
        c = rng.choice(["#ff5a8a", "#ffe14d", "#ffffff", "#b48cff"])
        b.append(f'<g><circle cx="{f2(x)}" cy="{f2(y)}" r="6" fill="{c}" stroke="{OL}" stroke-width="2"/>'
                 f'<circle cx="{f2(x)}" cy="{f2(y)}" r="2" fill="#ffb020"/></g>')
    for _ in range(30):
        x = rng.uniform(0, W)
        y = rng.uniform(630, 715)
        b.append(f'<path d="M{f2(x)},{f2(y)} l4,-10 l4,10" fill="none" stroke="#3a8a2c" stroke-width="3"/>')
    return "".join(g), "".join(b)


def bg03():
    rng = random.Random(3)
    g, r = sky("s3", [(0, "#12194a"), (0.7, "#2a2c74"), (1, "#453a8a")])
    b = [r, stars(rng, 120, 0, 420),
         f'<circle cx="1080" cy="120" r="60" fill="#fff4c8"/><circle cx="1104" cy="104" r="54" fill="#12194a"/>']
    x = -20
    while x < W:
        w = rng.randint(70, 140)
        mid = 380 < x < 900
        h = rng.randint(120, 200) if mid else rng.randint(220, 420)
        col = rng.choice(["#1c2150", "#232a60", "#1a1c44"])
        b.append(f'<rect x="{x}" y="{630 - h}" width="{w}" height="{h}" fill="{col}" stroke="#0c0e26" stroke-width="4"/>')
        b.append(windows(rng, x, 630 - h, w, h, "#ffe27a", "#2c3470", p=0.4))
        if not mid and rng.random() < 0.5:
            b.append(f'<path d="M{x + w / 2},{630 - h} L{x + w / 2},{600 - h}" stroke="#0c0e26" stroke-width="4"/>'
                     f'<circle cx="{x + w / 2}" cy="{600 - h}" r="5" fill="#ff4060"/>')
        x += w + rng.randint(0, 16)
    b.append(f'<rect y="630" width="{W}" height="90" fill="#3a3f64"/>'
             f'<rect y="626" width="{W}" height="16" fill="#555b88" stroke="{OL}" stroke-width="4"/>')
    for x in range(0, W, 80):
        b.append(f'<path d="M{x},660 L{x + 40},660" stroke="#4a507a" stroke-width="4"/>')
    # water tower
    b.append(f'<g stroke="{OL}" stroke-width="4"><path d="M1130,630 L1150,520 M1220,630 L1200,520" />'
             f'<rect x="1120" y="440" width="110" height="90" rx="10" fill="#5a4a6a"/>'
             f'<path d="M1112,440 L1175,400 L1238,440 Z" fill="#3a2e4a"/></g>')
    return g, "".join(b)


def bg04():
    g = [lin("s4", [(0, "#520060"), (0.6, "#2a0040"), (1, "#14002a")]),
         lin("fl4", [(0, "#1e0036"), (1, "#3a0060")]),
         lin("beam", [(0, "#ffffff"), (1, "#ffffff")])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s4)"/>']
    for x, c in ((260, "#30d5ff"), (1020, "#ff3df0"), (640, "#7dff8a")):
        b.append(f'<path d="M{x},0 L{x - 120},560 L{x + 120},560 Z" fill="{c}" opacity="0.10"/>')
    # neon frames
    for (x, y, w, h, c) in ((300, 160, 680, 360, "#ff3df0"), (350, 200, 580, 290, "#30d5ff")):
        b.append(f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="30" fill="none" stroke="{c}" stroke-width="22" opacity="0.25"/>'
                 f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="30" fill="none" stroke="{c}" stroke-width="7"/>')
    # speakers
    for sx in (40, 1080):
        b.append(f'<rect x="{sx}" y="300" width="160" height="300" rx="14" fill="#120018" stroke="#ff3df0" stroke-width="5"/>'
                 f'<circle cx="{sx + 80}" cy="380" r="44" fill="#2a0040" stroke="#30d5ff" stroke-width="6"/>'
                 f'<circle cx="{sx + 80}" cy="380" r="16" fill="#30d5ff"/>'
                 f'<circle cx="{sx + 80}" cy="510" r="60" fill="#2a0040" stroke="#30d5ff" stroke-width="6"/>'
                 f'<circle cx="{sx + 80}" cy="510" r="22" fill="#30d5ff"/>')
    # disco ball
    b.append(f'<path d="M640,0 L640,40" stroke="#aaaaaa" stroke-width="4"/>'
             f'<circle cx="640" cy="86" r="48" fill="#c8c8e8" stroke="{OL}" stroke-width="5"/>')
    for i in range(-3, 4):
        b.append(f'<path d="M{592},{86 + i * 13} L{688},{86 + i * 13}" stroke="#7a7aa8" stroke-width="2"/>'
                 f'<path d="M{640 + i * 13},{38} Q{640 + i * 20},86 {640 + i * 13},{134}" stroke="#7a7aa8" stroke-width="2" fill="none"/>')
    b.append(sparkle(618, 66, 12) + sparkle(668, 104, 8))
    # grid floor
    hz = 560
    b.append(f'<rect y="{hz}" width="{W}" height="{H - hz}" fill="url(#fl4)"/>')
    for i in range(1, 9):
        y = hz + (H - hz) * (i / 8.0) ** 1.7
        b.append(f'<path d="M0,{f2(y)} L{W},{f2(y)}" stroke="#ff3df0" stroke-width="3" opacity="0.8"/>')
    for i in range(-16, 17):
        b.append(f'<path d="M{640 + i * 40},{hz} L{640 + i * 190},{H}" stroke="#ff3df0" stroke-width="3" opacity="0.8"/>')
    b.append(f'<path d="M0,{hz} L{W},{hz}" stroke="#30d5ff" stroke-width="6"/>')
    return "".join(g), "".join(b)


def palm(x, base, s=1.0, lean=1):
    tx = x + 60 * lean * s
    ty = base - 300 * s
    leaves = []
    for a in (-160, -120, -60, -20, 20, 200):
        ex = tx + math.cos(math.radians(a)) * 130 * s
        ey = ty + math.sin(math.radians(a)) * 80 * s + 40 * s
        cx = tx + math.cos(math.radians(a)) * 70 * s
        cy = ty + math.sin(math.radians(a)) * 70 * s - 20 * s
        leaves.append(f'<path d="M{f2(tx)},{f2(ty)} Q{f2(cx)},{f2(cy)} {f2(ex)},{f2(ey)} '
                      f'Q{f2((cx + tx) / 2)},{f2((cy + ty) / 2 + 24 * s)} {f2(tx)},{f2(ty)} Z"/>')
    return (f'<path d="M{f2(x - 14 * s)},{base} Q{f2(x + 10 * lean * s)},{f2(base - 160 * s)} {f2(tx - 8 * s)},{f2(ty)} '
            f'L{f2(tx + 10 * s)},{f2(ty)} Q{f2(x + 30 * lean * s)},{f2(base - 160 * s)} {f2(x + 14 * s)},{base} Z" '
            f'fill="#a8703a" stroke="{OL}" stroke-width="5"/>'
            f'<g fill="#2fb552" stroke="{OL}" stroke-width="5" stroke-linejoin="round">{"".join(leaves)}</g>'
            f'<circle cx="{f2(tx - 8 * s)}" cy="{f2(ty + 10 * s)}" r="{f2(11 * s)}" fill="#6a4020" stroke="{OL}" stroke-width="4"/>'
            f'<circle cx="{f2(tx + 12 * s)}" cy="{f2(ty + 14 * s)}" r="{f2(11 * s)}" fill="#6a4020" stroke="{OL}" stroke-width="4"/>')


def bg05():
    g = [lin("s5", [(0, "#9ff2ee"), (0.8, "#d8fbf6"), (1, "#f4fff8")]),
         lin("sea", [(0, "#1f9fd6"), (1, "#5ed0ee")]),
         lin("sand", [(0, "#fbe3a0"), (1, "#f0c878")])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s5)"/>',
         f'<circle cx="1040" cy="140" r="70" fill="#ffe14d" stroke="#ffb020" stroke-width="6"/>',
         cloud(560, 120, 0.7), cloud(860, 220, 0.5)]
    for (x, y) in ((300, 200), (340, 230), (760, 170)):
        b.append(f'<path d="M{x - 16},{y} Q{x - 8},{y - 10} {x},{y} Q{x + 8},{y - 10} {x + 16},{y}" fill="none" '
                 f'stroke="{OL}" stroke-width="4" stroke-linecap="round"/>')
    b.append(f'<rect y="440" width="{W}" height="140" fill="url(#sea)"/>')
    b.append(f'<path d="M0,440 L{W},440" stroke="#1478b0" stroke-width="4"/>')
    for y in (470, 500, 530):
        for x in range(-40 + (y % 60), W, 160):
            b.append(f'<path d="M{x},{y} q20,-10 40,0 t40,0" fill="none" stroke="#ffffff" stroke-width="4" opacity="0.7"/>')
    b.append(f'<path d="M0,580 Q160,560 320,582 T640,580 T960,584 T1280,578 L1280,720 L0,720 Z" fill="#e8f8ff" opacity="0.9"/>')
    b.append(f'<path d="M0,596 Q160,578 320,598 T640,596 T960,600 T1280,594 L1280,720 L0,720 Z" fill="url(#sand)" stroke="#d8a860" stroke-width="4"/>')
    b.append(palm(120, 640, 1.15, 1))
    # umbrella
    b.append(f'<path d="M1110,650 L1090,420" stroke="{OL}" stroke-width="8"/>'
             f'<path d="M970,450 Q1090,320 1220,400 Z" fill="#ff4d5a" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>'
             f'<path d="M1020,432 Q1080,330 1110,360 L1130,420 Z" fill="#ffffff"/>'
             f'<path d="M970,450 Q1090,320 1220,400 Z" fill="none" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>')
    b.append(f'<circle cx="960" cy="650" r="28" fill="#ffffff" stroke="{OL}" stroke-width="5"/>'
             f'<path d="M932,650 Q960,620 988,650 Z" fill="#ff4d5a"/><path d="M945,676 Q960,650 975,676" fill="#30a0ff"/>'
             f'<circle cx="960" cy="650" r="28" fill="none" stroke="{OL}" stroke-width="5"/>')
    b.append(f'<path d="M300,680 l14,-10 l14,10 l-14,6 Z" fill="#ff8a5a" stroke="{OL}" stroke-width="3"/>')
    return "".join(g), "".join(b)


def bg06():
    rng = random.Random(6)
    g, r = sky("s6", [(0, "#d6ccf4"), (0.7, "#eef0ff"), (1, "#ffffff")])
    b = [r]
    for (x, top, w, col) in ((-60, 180, 560, "#8a98d0"), (820, 150, 560, "#8a98d0"), (380, 320, 520, "#a4b0e0")):
        b.append(f'<path d="M{x},620 L{x + w / 2},{top} L{x + w},620 Z" fill="{col}" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>')
        cx = x + w / 2
        ch = (620 - top) * 0.28
        cw = w / 2 * 0.28
        b.append(f'<path d="M{f2(cx - cw)},{f2(top + ch)} L{f2(cx)},{top} L{f2(cx + cw)},{f2(top + ch)} '
                 f'L{f2(cx + cw * 0.5)},{f2(top + ch * 0.8)} L{f2(cx + cw * 0.1)},{f2(top + ch * 1.1)} '
                 f'L{f2(cx - cw * 0.4)},{f2(top + ch * 0.8)} Z" fill="#ffffff" stroke="{OL}" stroke-width="4" stroke-linejoin="round"/>')
    for (x, top, w) in ((150, 360, 340), (800, 380, 360)):
        b.append(f'<path d="M{x},620 L{x + w / 2},{top} L{x + w},620 Z" fill="#6c7cc0" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>')
    b.append(f'<path d="M0,610 Q320,580 640,606 T1280,600 L1280,720 L0,720 Z" fill="#f6f9ff" stroke="#b8c4e8" stroke-width="5"/>')
    for (x, s) in ((70, 1.2), (190, 0.9), (1110, 1.1), (1220, 0.85), (320, 0.6)):
        base = 640
        b.append(f'<rect x="{f2(x - 8 * s)}" y="{f2(base - 30 * s)}" width="{f2(16 * s)}" height="{f2(30 * s)}" fill="#6a4020"/>')
        for k, (wy, ww) in enumerate(((-30, 70), (-90, 56), (-140, 40))):
            y0 = base + wy * s
            b.append(f'<path d="M{f2(x - ww * s)},{f2(y0)} L{f2(x)},{f2(y0 - 90 * s)} L{f2(x + ww * s)},{f2(y0)} Z" '
                     f'fill="#2e6b5a" stroke="{OL}" stroke-width="4" stroke-linejoin="round"/>'
                     f'<path d="M{f2(x - ww * 0.4 * s)},{f2(y0 - 54 * s)} L{f2(x)},{f2(y0 - 90 * s)} L{f2(x + ww * 0.4 * s)},{f2(y0 - 54 * s)} Z" fill="#ffffff"/>')
    for _ in range(70):
        x, y = rng.uniform(0, W), rng.uniform(150, 700)
        if 420 < x < 860:
            continue
        b.append(f'<circle cx="{f2(x)}" cy="{f2(y)}" r="{f2(rng.uniform(2, 5))}" fill="#ffffff" stroke="#b8c4e8" stroke-width="1"/>')
    return g, "".join(b)


def bg07():
    rng = random.Random(7)
    g = [lin("s7", [(0, "#05030c"), (0.6, "#120a2e"), (1, "#24124a")]),
         rad("neb1", [(0, "#b040ff", 0.55), (1, "#b040ff", 0)]),
         rad("neb2", [(0, "#ff3d7f", 0.45), (1, "#ff3d7f", 0)]),
         lin("moon", [(0, "#a8a8c0"), (1, "#6a6a84")])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s7)"/>',
         f'<ellipse cx="900" cy="300" rx="420" ry="200" fill="url(#neb1)"/>',
         f'<ellipse cx="400" cy="380" rx="360" ry="160" fill="url(#neb2)"/>',
         stars(rng, 60, 0, 250, "#ffffff", 1.6), stars(rng, 100, 180, 600, "#ffffff", 2.6)]
    for (x, y, r) in ((300, 190, 14), (980, 480, 10), (1200, 300, 12), (520, 80, 9)):
        b.append(sparkle(x, y, r))
    # ringed planet
    b.append(f'<ellipse cx="1060" cy="170" rx="150" ry="34" fill="none" stroke="#ffd27a" stroke-width="14" transform="rotate(-16 1060 170)"/>'
             f'<circle cx="1060" cy="170" r="80" fill="#ff9a4a" stroke="{OL}" stroke-width="5"/>'
             f'<path d="M986,140 Q1060,120 1134,146" stroke="#e0702a" stroke-width="12" fill="none"/>'
             f'<path d="M984,196 Q1060,176 1138,200" stroke="#e0702a" stroke-width="10" fill="none"/>'
             f'<path d="M920,196 A150,34 0 0 0 1190,124" fill="none" stroke="#ffd27a" stroke-width="14" transform="rotate(-16 1060 170)"/>')
    b.append(f'<circle cx="260" cy="420" r="34" fill="#30d5ff" stroke="{OL}" stroke-width="5"/>'
             f'<path d="M240,400 Q262,410 250,440" stroke="#7dff8a" stroke-width="10" fill="none"/>')
    # rocket
    b.append(f'<g transform="translate(780,110) rotate(35)"><path d="M0,-40 Q16,-20 14,20 L-14,20 Q-16,-20 0,-40 Z" fill="#ffffff" stroke="{OL}" stroke-width="4"/>'
             f'<circle cx="0" cy="-8" r="6" fill="#30d5ff" stroke="{OL}" stroke-width="3"/>'
             f'<path d="M-8,20 L0,40 L8,20 Z" fill="#ffb020"/></g>')
    b.append(f'<path d="M0,640 Q640,560 1280,640 L1280,720 L0,720 Z" fill="url(#moon)" stroke="{OL}" stroke-width="5"/>')
    for (x, y, rx) in ((140, 670, 50), (330, 640, 30), (960, 650, 40), (1160, 690, 56), (640, 700, 36)):
        b.append(f'<ellipse cx="{x}" cy="{y}" rx="{rx}" ry="{rx * 0.3}" fill="#5a5a74" stroke="#4a4a62" stroke-width="3"/>')
    return "".join(g), "".join(b)


def bg08():
    rng = random.Random(8)
    g = [lin("s8", [(0, "#2f7a3c"), (0.4, "#8fd27a"), (1, "#d4f0a8")]),
         lin("gr8", [(0, "#4e9a3a"), (1, "#2f6e2a")])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s8)"/>']
    for x in (470, 560, 720, 810):
        b.append(f'<rect x="{x}" y="150" width="20" height="480" fill="#7ab070" opacity="0.7"/>')
    for i, x in enumerate((20, 150, 300, 960, 1100, 1230)):
        w = 60 if i % 2 == 0 else 44
        b.append(f'<rect x="{x}" y="100" width="{w}" height="540" fill="#6a4024" stroke="{OL}" stroke-width="5"/>'
                 f'<path d="M{x + w * 0.3},200 L{x + w * 0.3},600" stroke="#4a2c14" stroke-width="4"/>')
    for (x1, x2) in ((380, 480), (700, 800), (900, 1000)):
        b.append(f'<path d="M{x1},0 L{x2},0 L{x2 + 140},640 L{x1 + 140},640 Z" fill="#fff7b0" opacity="0.16"/>')
    # canopy
    c = []
    for i in range(0, W + 80, 70):
        y = 150 + (i * 37 % 50)
        c.append(f'<circle cx="{i}" cy="{y}" r="{60 + (i * 13 % 30)}"/>')
    b.append(f'<g fill="#1f6b35" stroke="{OL}" stroke-width="5">{"".join(c)}</g>')
    b.append(f'<rect width="{W}" height="170" fill="#1f6b35"/>')
    for _ in range(30):
        b.append(f'<circle cx="{f2(rng.uniform(0, W))}" cy="{f2(rng.uniform(130, 220))}" r="{f2(rng.uniform(10, 22))}" fill="#2e8a46"/>')
    b.append(f'<rect y="624" width="{W}" height="96" fill="url(#gr8)"/>'
             f'<path d="M0,626 Q160,610 320,626 T640,626 T960,626 T1280,626" fill="#4e9a3a" stroke="{OL}" stroke-width="5"/>')
    for _ in range(60):
        x = rng.uniform(0, W)
        y = rng.uniform(636, 716)
        b.append(f'<path d="M{f2(x)},{f2(y)} l5,-14 l5,14" fill="none" stroke="#7ad05a" stroke-width="3"/>')
    for (x, s) in ((230, 1.0), (1040, 1.2), (1170, 0.7), (90, 0.8)):
        b.append(f'<rect x="{f2(x - 8 * s)}" y="{f2(640 - 30 * s)}" width="{f2(16 * s)}" height="{f2(30 * s)}" rx="6" fill="#fff0d8" stroke="{OL}" stroke-width="4"/>'
                 f'<path d="M{f2(x - 34 * s)},{f2(640 - 28 * s)} Q{f2(x)},{f2(640 - 80 * s)} {f2(x + 34 * s)},{f2(640 - 28 * s)} Z" fill="#ff3d3d" stroke="{OL}" stroke-width="4"/>'
                 f'<circle cx="{f2(x - 12 * s)}" cy="{f2(640 - 46 * s)}" r="{f2(6 * s)}" fill="#ffffff"/>'
                 f'<circle cx="{f2(x + 12 * s)}" cy="{f2(640 - 40 * s)}" r="{f2(5 * s)}" fill="#ffffff"/>')
    for (x, y) in ((400, 320), (880, 260), (520, 420), (760, 380)):
        b.append(f'<circle cx="{x}" cy="{y}" r="5" fill="#fff27a"/><circle cx="{x}" cy="{y}" r="12" fill="#fff27a" opacity="0.3"/>')
    return "".join(g), "".join(b)


def bg09():
    g = [lin("s9", [(0, "#f06a30"), (0.55, "#ff9a48"), (1, "#ffd27a")]),
         lin("d1", [(0, "#f0a050"), (1, "#d9823a")])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s9)"/>',
         f'<circle cx="640" cy="500" r="170" fill="#ffe27a" opacity="0.9"/>',
         f'<circle cx="640" cy="500" r="220" fill="#fff0a0" opacity="0.25"/>']
    for y, w in ((420, 300), (450, 200), (472, 260)):
        b.append(f'<rect x="{640 - w / 2}" y="{y}" width="{w}" height="8" rx="4" fill="#ff9a48" opacity="0.6"/>')
    b.append(f'<path d="M0,560 L60,470 L210,470 L250,560 Z M960,560 L1010,450 L1100,450 L1130,500 L1200,500 L1240,560 Z" '
             f'fill="#b8503a" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>')
    b.append(f'<path d="M0,580 Q300,520 640,580 T1280,560 L1280,720 L0,720 Z" fill="#e8944a" stroke="{OL}" stroke-width="5"/>')
    b.append(f'<path d="M0,630 Q320,600 640,630 T1280,624 L1280,720 L0,720 Z" fill="url(#d1)" stroke="{OL}" stroke-width="5"/>')

    def cactus(x, base, s):
        return (f'<g fill="#3d8a4a" stroke="{OL}" stroke-width="5" stroke-linejoin="round">'
                f'<rect x="{f2(x - 18 * s)}" y="{f2(base - 200 * s)}" width="{f2(36 * s)}" height="{f2(200 * s)}" rx="{f2(18 * s)}"/>'
                f'<path d="M{f2(x - 16 * s)},{f2(base - 90 * s)} L{f2(x - 60 * s)},{f2(base - 90 * s)} Q{f2(x - 72 * s)},{f2(base - 90 * s)} {f2(x - 72 * s)},{f2(base - 110 * s)} '
                f'L{f2(x - 72 * s)},{f2(base - 150 * s)} Q{f2(x - 72 * s)},{f2(base - 162 * s)} {f2(x - 60 * s)},{f2(base - 162 * s)} '
                f'Q{f2(x - 48 * s)},{f2(base - 162 * s)} {f2(x - 48 * s)},{f2(base - 150 * s)} L{f2(x - 48 * s)},{f2(base - 114 * s)} L{f2(x - 16 * s)},{f2(base - 114 * s)} Z"/>'
                f'<path d="M{f2(x + 16 * s)},{f2(base - 120 * s)} L{f2(x + 56 * s)},{f2(base - 120 * s)} Q{f2(x + 68 * s)},{f2(base - 120 * s)} {f2(x + 68 * s)},{f2(base - 140 * s)} '
                f'L{f2(x + 68 * s)},{f2(base - 170 * s)} Q{f2(x + 68 * s)},{f2(base - 182 * s)} {f2(x + 56 * s)},{f2(base - 182 * s)} '
                f'Q{f2(x + 44 * s)},{f2(base - 182 * s)} {f2(x + 44 * s)},{f2(base - 170 * s)} L{f2(x + 44 * s)},{f2(base - 144 * s)} L{f2(x + 16 * s)},{f2(base - 144 * s)} Z"/></g>'
                f'<path d="M{f2(x)},{f2(base - 180 * s)} L{f2(x)},{f2(base - 20 * s)}" stroke="#2a6a36" stroke-width="4"/>')
    b.append(cactus(170, 650, 1.2) + cactus(1120, 650, 1.0) + cactus(330, 610, 0.5))
    for (x, y) in ((200, 160), (240, 190), (1000, 140)):
        b.append(f'<path d="M{x - 16},{y} Q{x - 8},{y - 10} {x},{y} Q{x + 8},{y - 10} {x + 16},{y}" fill="none" '
                 f'stroke="{OL}" stroke-width="4" stroke-linecap="round"/>')
    return "".join(g), "".join(b)


def bg10():
    rng = random.Random(10)
    g = [lin("s10", [(0, "#1e8ccc"), (0.6, "#0f5c9a"), (1, "#083a6a")]),
         lin("sd10", [(0, "#e6cf8e"), (1, "#c8a868")])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s10)"/>']
    for x in (300, 560, 820, 1060):
        b.append(f'<path d="M{x},0 L{x + 80},0 L{x + 200},640 L{x - 40},640 Z" fill="#ffffff" opacity="0.07"/>')
    b.append(f'<path d="M0,30 Q80,18 160,30 T320,30 T480,30 T640,30 T800,30 T960,30 T1120,30 T1280,30" fill="none" stroke="#8fe0ff" stroke-width="4" opacity="0.4"/>')
    for _ in range(40):
        x, y, r = rng.uniform(0, W), rng.uniform(150, 620), rng.uniform(4, 14)
        if 440 < x < 840:
            continue
        b.append(f'<circle cx="{f2(x)}" cy="{f2(y)}" r="{f2(r)}" fill="#bff0ff" fill-opacity="0.25" stroke="#e0faff" stroke-width="2.5"/>')

    def fish(x, y, s, c, d=1):
        return (f'<g transform="translate({x},{y}) scale({d * s},{s})"><path d="M-30,0 L-50,-16 L-50,16 Z" fill="{c}" stroke="{OL}" stroke-width="4" stroke-linejoin="round"/>'
                f'<ellipse cx="0" cy="0" rx="34" ry="20" fill="{c}" stroke="{OL}" stroke-width="4"/>'
                f'<circle cx="16" cy="-5" r="6" fill="#ffffff" stroke="{OL}" stroke-width="2"/><circle cx="17" cy="-5" r="3" fill="{OL}"/>'
                f'<path d="M-4,-18 L-4,18" stroke="#ffffff" stroke-width="5" opacity="0.7"/></g>')
    b.append(fish(220, 300, 1.1, "#ffb020") + fish(1060, 240, 0.9, "#ff5a8a", -1) + fish(1160, 420, 0.7, "#ffe14d", -1)
             + fish(330, 450, 0.6, "#30d5ff"))
    b.append(f'<path d="M0,640 Q200,616 420,640 T860,636 T1280,640 L1280,720 L0,720 Z" fill="url(#sd10)" stroke="{OL}" stroke-width="5"/>')
    for (x, h, c) in ((60, 260, "#2fb552"), (110, 200, "#23a048"), (1180, 280, "#2fb552"), (1230, 220, "#23a048"), (380, 140, "#23a048")):
        b.append(f'<path d="M{x},640 Q{x - 30},{640 - h * 0.25} {x},{640 - h * 0.5} T{x},{640 - h}" fill="none" stroke="{OL}" stroke-width="24" stroke-linecap="round"/>'
                 f'<path d="M{x},640 Q{x - 30},{640 - h * 0.25} {x},{640 - h * 0.5} T{x},{640 - h}" fill="none" stroke="{c}" stroke-width="14" stroke-linecap="round"/>')
    for (x, c) in ((220, "#ff6f91"), (1000, "#ff8a4a"), (930, "#c86bff")):
        b.append(f'<g fill="none" stroke-linecap="round"><path d="M{x},660 L{x},590 M{x},620 L{x - 30},580 M{x},610 L{x + 30},570 M{x - 30},580 L{x - 40},556 M{x + 30},570 L{x + 36},546" stroke="{OL}" stroke-width="22"/>'
                 f'<path d="M{x},660 L{x},590 M{x},620 L{x - 30},580 M{x},610 L{x + 30},570 M{x - 30},580 L{x - 40},556 M{x + 30},570 L{x + 36},546" stroke="{c}" stroke-width="12"/></g>')
    b.append(f'<path d="{star_path(300, 672, 22, 10)}" fill="#ff8a4a" stroke="{OL}" stroke-width="4" stroke-linejoin="round"/>')
    b.append(f'<ellipse cx="1100" cy="676" rx="26" ry="14" fill="#f4e0ff" stroke="{OL}" stroke-width="4"/>')
    return "".join(g), "".join(b)


def bg11():
    g = [lin("s11", [(0, "#ff9ccc"), (0.7, "#ffd0e8"), (1, "#fff0f8")]),
         lin("cane", [(0, "#ff3d5a"), (0.5, "#ff3d5a"), (0.5, "#ffffff"), (1, "#ffffff")], 0, 0, 24, 24,
             "userSpaceOnUse", "repeat")]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s11)"/>',
         cloud(420, 160, 0.9, "#fff4fb"), cloud(900, 110, 0.7, "#ffe0f4"), cloud(1120, 260, 0.5, "#fff4fb")]
    b.append(f'<path d="M0,560 Q200,440 420,560 Z M860,560 Q1080,420 1280,540 L1280,560 Z" fill="#b8f5d8" stroke="{OL}" stroke-width="5"/>')
    b.append(f'<path d="M0,600 Q320,520 640,600 T1280,590 L1280,720 L0,720 Z" fill="#ffe6a8" stroke="{OL}" stroke-width="5"/>')
    # candy canes
    for (x, s, d) in ((90, 1.0, 1), (1180, 1.1, -1), (320, 0.6, 1)):
        path = f"M{x},{640} L{x},{f2(640 - 260 * s)} Q{x},{f2(640 - 330 * s)} {f2(x + 50 * s * d)},{f2(640 - 330 * s)} Q{f2(x + 100 * s * d)},{f2(640 - 330 * s)} {f2(x + 100 * s * d)},{f2(640 - 270 * s)}"
        b.append(f'<path d="{path}" fill="none" stroke="{OL}" stroke-width="{f2(44 * s)}" stroke-linecap="round"/>'
                 f'<path d="{path}" fill="none" stroke="url(#cane)" stroke-width="{f2(32 * s)}" stroke-linecap="round"/>')
    # lollipops
    for (x, y, r, c) in ((230, 380, 50, "#30d5ff"), (1030, 360, 60, "#ffe14d"), (920, 470, 36, "#8a5cff")):
        b.append(f'<rect x="{x - 6}" y="{y}" width="12" height="{640 - y}" fill="#ffffff" stroke="{OL}" stroke-width="4"/>'
                 f'<circle cx="{x}" cy="{y}" r="{r}" fill="{c}" stroke="{OL}" stroke-width="5"/>'
                 f'<path d="M{x},{y} m-{r * 0.7},0 a{r * 0.7},{r * 0.7} 0 1,1 {r * 1.4},0 a{r * 0.45},{r * 0.45} 0 1,1 -{r * 0.9},0 a{r * 0.25},{r * 0.25} 0 1,1 {r * 0.5},0" '
                 f'fill="none" stroke="#ffffff" stroke-width="6" stroke-linecap="round"/>')
    b.append(f'<path d="M0,634 L1280,634 L1280,720 L0,720 Z" fill="#8a4b2a"/>')
    drip = "M0,630 L1280,630 L1280,648 " + " ".join(
        f"Q{x + 40},{648} {x + 30},{670 if (x // 80) % 2 else 660} Q{x + 20},{680} {x + 10},{660} Q{x},{648} {x - 40},{648}"
        for x in range(1240, -40, -80)) + " L0,648 Z"
    b.append(f'<path d="{drip}" fill="#ff6fb0" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>')
    rng = random.Random(11)
    for _ in range(40):
        x, y = rng.uniform(0, W), rng.uniform(680, 715)
        c = rng.choice(["#ffe14d", "#30d5ff", "#ffffff", "#7dff8a"])
        b.append(f'<rect x="{f2(x)}" y="{f2(y)}" width="12" height="4" rx="2" fill="{c}" transform="rotate({rng.randint(-60, 60)} {f2(x)} {f2(y)})"/>')
    for (x, c) in ((560, "#ff3d5a"), (730, "#30d5ff"), (480, "#7dff8a")):
        b.append(f'<path d="M{x - 22},630 Q{x - 24},594 {x},592 Q{x + 24},594 {x + 22},630 Z" fill="{c}" stroke="{OL}" stroke-width="4"/>')
    return "".join(g), "".join(b)


def bg12():
    rng = random.Random(12)
    g = [lin("s12", [(0, "#5a1a14"), (0.6, "#8a2a14"), (1, "#d4501e")]),
         rad("glow", [(0, "#ffb030", 0.8), (1, "#ff5020", 0)])]
    b = [f'<rect width="{W}" height="{H}" fill="url(#s12)"/>']
    for (x, y, sc) in ((170, 90, 1.5), (1060, 100, 1.7), (560, 50, 1.0)):
        b.append(cloud(x, y, sc, "#2a0c08", 0.45))
    b.append(f'<ellipse cx="900" cy="250" rx="260" ry="160" fill="url(#glow)"/>')
    b.append(f'<path d="M860,230 Q840,140 880,80 Q920,30 900,0 L1000,0 Q960,60 980,120 Q1000,180 940,230 Z" fill="#4a2a24" opacity="0.7"/>')
    b.append(f'<path d="M620,620 L840,250 L960,250 L1220,620 Z" fill="#3a2420" stroke="{OL}" stroke-width="6" stroke-linejoin="round"/>'
             f'<path d="M840,250 Q900,230 960,250 L930,300 Q900,280 870,300 Z" fill="#ff7a1a" stroke="{OL}" stroke-width="4"/>'
             f'<path d="M880,290 Q860,380 900,440 Q930,520 880,620 L930,620 Q960,520 930,430 Q910,360 920,290 Z" fill="#ff7a1a"/>'
             f'<path d="M890,300 Q880,380 910,440 Q930,520 900,620" fill="none" stroke="#ffe14d" stroke-width="6"/>')
    b.append(f'<path d="M-40,620 L160,380 L300,620 Z" fill="#2a1a18" stroke="{OL}" stroke-width="6" stroke-linejoin="round"/>')
    for (x, y, r) in ((860, 190, 12), (960, 160, 10), (900, 120, 8), (820, 150, 7), (1000, 210, 9)):
        b.append(f'<circle cx="{x}" cy="{y}" r="{r}" fill="#ffb030" stroke="{OL}" stroke-width="3"/>')
    b.append(f'<rect y="626" width="{W}" height="94" fill="#2e2020"/>'
             f'<path d="M0,630 Q200,616 420,630 T860,628 T1280,630" fill="none" stroke="{OL}" stroke-width="6"/>')
    b.append(f'<path d="M0,700 Q120,680 220,690 T420,672 M860,690 Q980,676 1100,700 T1280,680" fill="none" stroke="#ff7a1a" stroke-width="8" stroke-linecap="round"/>'
             f'<path d="M0,700 Q120,680 220,690 T420,672 M860,690 Q980,676 1100,700 T1280,680" fill="none" stroke="#ffe14d" stroke-width="3" stroke-linecap="round"/>')
    for _ in range(40):
        x, y = rng.uniform(0, W), rng.uniform(160, 600)
        if 420 < x < 860 and y > 180:
            continue
        b.append(f'<circle cx="{f2(x)}" cy="{f2(y)}" r="{f2(rng.uniform(1.5, 4))}" fill="#ffb030" opacity="{f2(rng.uniform(0.5, 1))}"/>')
    for (x, s) in ((1180, 1.0), (80, 0.8)):
        b.append(f'<path d="M{x - 50 * s},650 L{x - 30 * s},{650 - 60 * s} L{x + 10 * s},{650 - 70 * s} L{x + 50 * s},650 Z" fill="#4a3430" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>')
    return "".join(g), "".join(b)


def bg13():
    g = [lin("s13", [(0, "#5a1a8c"), (0.45, "#a0288c"), (0.62, "#ff5a8a"), (0.65, "#ff8a5a")]),
         lin("sun13", [(0, "#ffe14d"), (0.5, "#ff9a3a"), (1, "#ff3d7f")]),
         lin("fl13", [(0, "#2a0a4a"), (1, "#120424")]),
         '<clipPath id="sunclip"><rect x="0" y="0" width="1280" height="460"/></clipPath>',
         '<clipPath id="sundisc"><circle cx="640" cy="380" r="210"/></clipPath>']
    b = [f'<rect width="{W}" height="{H}" fill="url(#s13)"/>']
    rng = random.Random(13)
    b.append(stars(rng, 50, 0, 220, "#ffffff", 2))
    # the stripes only cut across the disc, never past its rim
    stripes = "".join(f'<rect x="400" y="{y}" width="480" height="{4 + i * 2}" fill="#a0288c"/>'
                      for i, y in enumerate(range(300, 460, 26)))
    sun = [f'<circle cx="640" cy="380" r="210" fill="url(#sun13)"/>',
           f'<g clip-path="url(#sundisc)">{stripes}</g>']
    b.append(f'<g clip-path="url(#sunclip)">{"".join(sun)}</g>')
    b.append(f'<path d="M0,460 L80,380 L160,420 L260,320 L380,460 Z M900,460 L1010,340 L1100,410 L1190,330 L1280,400 L1280,460 Z" '
             f'fill="#3a0a5a" stroke="#ff3df0" stroke-width="4" stroke-linejoin="round"/>')
    hz = 460
    b.append(f'<rect y="{hz}" width="{W}" height="{H - hz}" fill="url(#fl13)"/>')
    for i in range(1, 11):
        y = hz + (H - hz) * (i / 10.0) ** 1.8
        b.append(f'<path d="M0,{f2(y)} L{W},{f2(y)}" stroke="#ff3df0" stroke-width="3"/>')
    for i in range(-20, 21):
        b.append(f'<path d="M{640 + i * 34},{hz} L{640 + i * 200},{H}" stroke="#ff3df0" stroke-width="3"/>')
    b.append(f'<path d="M0,{hz} L{W},{hz}" stroke="#30d5ff" stroke-width="5"/>')
    for (x, s) in ((110, 1.0), (1180, 0.9)):
        b.append(palm(x, 620, s, 1 if x < 640 else -1).replace("#a8703a", "#1a0630").replace("#2fb552", "#1a0630").replace("#6a4020", "#1a0630"))
    return "".join(g), "".join(b)


BGS = [bg00, bg01, bg02, bg03, bg04, bg05, bg06, bg07, bg08, bg09, bg10, bg11, bg12, bg13]
SKIN_NAMES = ["Classic stage", "Dusk street", "Sunny park", "Night city", "Neon club", "Beach",
              "Snow mountains", "Space", "Forest", "Desert sunset", "Underwater", "Candy land",
              "Volcano", "Synthwave"]


# Skin cards are drawn in the backgrounds' own 1280x720 units and scaled down to 240x135.
# Everything sits inside one rounded outline, so the corners outside it stay transparent;
# the picture is clipped to the frame's inner edge, the very rectangle its dark line traces.
CARD_R = 84          # outer corner radius (about 16 px on the card)
CARD_BAND = 28       # white frame width; the inner edge keeps the corners concentric


def card_frame(body, clip_id="cardclip", out_id="cardout"):
    inset, r_in = CARD_BAND, CARD_R - CARD_BAND
    inner = (f'x="{inset}" y="{inset}" width="{W - 2 * inset}" height="{H - 2 * inset}" '
             f'rx="{r_in}"')
    defs = (f'<clipPath id="{out_id}"><rect width="{W}" height="{H}" rx="{CARD_R}"/></clipPath>'
            f'<clipPath id="{clip_id}"><rect {inner}/></clipPath>')
    frame = (f'<g clip-path="url(#{out_id})">'
             f'<rect width="{W}" height="{H}" fill="#ffffff"/>'
             f'<g clip-path="url(#{clip_id})">{body}</g>'
             f'<rect {inner} fill="none" stroke="{OL}" stroke-width="8"/>'
             f'<rect width="{W}" height="{H}" rx="{CARD_R}" fill="none" stroke="{OL}" stroke-width="16"/>'
             f'</g>')
    return defs, frame


def make_skins():
    for i, fn in enumerate(BGS):
        defs, body = fn()
        write(f"skins/bg_{i:02d}", W, H, body, defs)
        cdefs, frame = card_frame(body)
        write(f"skins/card_{i:02d}", 240, 135, frame, defs + cdefs, view=f"0 0 {W} {H}")
    ldefs, lbody = locked_card()
    write("skins/locked", 240, 135, lbody, ldefs)


def padlock(cx, cy, s, body="#ffd23f", shackle="#c8c8d0", keyhole=OL):
    return (f'<g transform="translate({cx},{cy}) scale({s})">'
            f'<path d="M-30,0 L-30,-30 A30,30 0 0 1 30,-30 L30,0" fill="none" stroke="{OL}" stroke-width="24" stroke-linecap="round"/>'
            f'<path d="M-30,0 L-30,-30 A30,30 0 0 1 30,-30 L30,0" fill="none" stroke="{shackle}" stroke-width="12" stroke-linecap="round"/>'
            f'<rect x="-48" y="-6" width="96" height="74" rx="14" fill="{body}" stroke="{OL}" stroke-width="8"/>'
            f'<circle cx="0" cy="22" r="11" fill="{keyhole}"/><path d="M-6,24 L6,24 L9,48 L-9,48 Z" fill="{keyhole}"/>'
            f'<path d="M-36,4 L-36,56" stroke="#ffffff" stroke-width="6" opacity="0.4" stroke-linecap="round"/></g>')


def locked_card():
    """Charcoal card with a grey padlock; same rounded outline as the skin cards."""
    r = CARD_R * 240 / W
    defs = f'<clipPath id="lockout"><rect width="240" height="135" rx="{f2(r)}"/></clipPath>'
    b = [f'<g clip-path="url(#lockout)">',
         f'<rect width="240" height="135" fill="#171717"/>']
    for i in range(-6, 14):
        b.append(f'<path d="M{i * 22},131 L{i * 22 + 90},4" stroke="#1e1e1e" stroke-width="8"/>')
    b.append(f'<rect width="240" height="135" rx="{f2(r)}" fill="none" stroke="#101010" stroke-width="8"/>'
             f'<rect x="4" y="4" width="232" height="127" rx="{f2(r - 4)}" fill="none" stroke="#505050" '
             f'stroke-width="5"/></g>')
    b.append(padlock(120, 64, 0.85, "#4e4e50", "#707072", "#101010"))
    return defs, "".join(b)


# ----------------------------------------------------------------------- UI
def arrow_shape(direction):
    # arrow pointing right in a 140 box centred at 70,70, then rotated
    d = "M34,58 L70,58 L70,36 L108,70 L70,104 L70,82 L34,82 Z"
    ang = {"right": 0, "down": 90, "left": 180, "up": -90}[direction]
    return (f'<g transform="rotate({ang} 70 70)">'
            f'<path d="{d}" fill="{OL}" stroke="{OL}" stroke-width="16" stroke-linejoin="round" transform="translate(0,4)"/>'
            f'<path d="{d}" fill="#ffffff" stroke="{OL}" stroke-width="8" stroke-linejoin="round"/></g>')


def button(name, color, light, dark, icon, size=140):
    """Round glossy button drawn on a 140 box; size is the rendered width and height."""
    defs = (f'<radialGradient id="g" cx="0.4" cy="0.32" r="0.75"><stop offset="0" stop-color="{light}"/>'
            f'<stop offset="0.6" stop-color="{color}"/><stop offset="1" stop-color="{dark}"/></radialGradient>')
    body = (f'<circle cx="70" cy="70" r="66" fill="{OL}"/>'
            f'<circle cx="70" cy="70" r="60" fill="url(#g)"/>'
            f'<circle cx="70" cy="70" r="60" fill="none" stroke="#ffffff" stroke-width="3" opacity="0.5"/>'
            f'<path d="M30,48 Q50,18 92,22" fill="none" stroke="#ffffff" stroke-width="8" stroke-linecap="round" opacity="0.45"/>'
            + icon)
    write(f"ui/{name}", size, size, body, defs, view="0 0 140 140")


def make_ui():
    button("btn_left", "#8a5cff", "#c8b0ff", "#4a28b0", arrow_shape("left"))
    button("btn_down", "#19c3e6", "#a0f0ff", "#0a7aa0", arrow_shape("down"))
    button("btn_up", "#3ccf5a", "#b0f5a0", "#1a8a34", arrow_shape("up"))
    button("btn_right", "#ff4757", "#ffb0b0", "#b01a2a", arrow_shape("right"))
    st = star_path(70, 73, 42, 18)
    button("btn_fifth", "#ffc21a", "#fff0a0", "#c07a00",
           f'<path d="{st}" fill="{OL}" stroke="{OL}" stroke-width="16" stroke-linejoin="round" transform="translate(0,4)"/>'
           f'<path d="{st}" fill="#ffffff" stroke="{OL}" stroke-width="8" stroke-linejoin="round"/>')
    # overlay badge
    write("ui/overlay", 300, 90,
          f'<rect x="4" y="4" width="292" height="82" rx="41" fill="#2a2438" fill-opacity="0.92" stroke="#ffd23f" stroke-width="5"/>'
          + padlock(48, 42, 0.52) +
          f'<text x="178" y="40" text-anchor="middle" {FONT} font-size="24" fill="#ffffff">Bonus stage</text>'
          f'<text x="178" y="70" text-anchor="middle" {FONT} font-size="24" fill="#ffd23f">locked</text>')
    # the same badge once the bonus is earned: a gold star where the padlock was
    st = star_path(48, 45, 30, 13)
    write("ui/bonus_on", 300, 90,
          f'<rect x="4" y="4" width="292" height="82" rx="41" fill="#3b1f6e" fill-opacity="0.94" stroke="#ffd23f" stroke-width="5"/>'
          f'<path d="{st}" fill="{OL}" stroke="{OL}" stroke-width="10" stroke-linejoin="round" transform="translate(0,3)"/>'
          f'<path d="{st}" fill="#ffd23f" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>'
          f'<path d="M38,34 L44,30" stroke="#ffffff" stroke-width="4" stroke-linecap="round" opacity="0.7"/>'
          f'<circle cx="92" cy="18" r="4" fill="#ffffff"/><circle cx="84" cy="74" r="3" fill="#ffd23f"/>'
          f'<text x="180" y="40" text-anchor="middle" {FONT} font-size="24" fill="#ffffff">Bonus stage</text>'
          f'<text x="180" y="70" text-anchor="middle" {FONT} font-size="24" fill="#7dffb0">lights on!</text>')
    # a stage light's beam, white (the game tints it): narrow at the lamp on top, wide and faint
    # on the floor, its edges soft
    write("ui/beam", 200, 640,
          '<path d="M84,0 L116,0 L200,640 L0,640 Z" fill="url(#beam)" filter="url(#soft)"/>'
          '<path d="M92,0 L108,0 L140,640 L60,640 Z" fill="url(#core)"/>',
          defs='<linearGradient id="beam" x1="0" y1="0" x2="0" y2="1">'
               '<stop offset="0" stop-color="#ffffff" stop-opacity="1"/>'
               '<stop offset="0.7" stop-color="#ffffff" stop-opacity="0.45"/>'
               '<stop offset="1" stop-color="#ffffff" stop-opacity="0"/></linearGradient>'
               '<linearGradient id="core" x1="0" y1="0" x2="0" y2="1">'
               '<stop offset="0" stop-color="#ffffff" stop-opacity="0.9"/>'
               '<stop offset="1" stop-color="#ffffff" stop-opacity="0"/></linearGradient>'
               '<filter id="soft" x="-0.2" y="-0.05" width="1.4" height="1.1"><feGaussianBlur stdDeviation="9"/></filter>')
    # the pool of light on the stage floor that answers the beat, white (tinted in the game)
    write("ui/floor_glow", 640, 160,
          '<ellipse cx="320" cy="80" rx="310" ry="74" fill="url(#glow)"/>',
          defs='<radialGradient id="glow" cx="0.5" cy="0.5" r="0.5">'
               '<stop offset="0" stop-color="#ffffff" stop-opacity="0.9"/>'
               '<stop offset="0.55" stop-color="#ffffff" stop-opacity="0.45"/>'
               '<stop offset="1" stop-color="#ffffff" stop-opacity="0"/></radialGradient>')
    # unlock icon: gift box with a play badge
    write("ui/unlock_icon", 128, 128,
          f'<rect x="14" y="50" width="86" height="66" rx="8" fill="#ff3d7f" stroke="{OL}" stroke-width="6"/>'
          f'<rect x="8" y="34" width="98" height="24" rx="6" fill="#ff6f9c" stroke="{OL}" stroke-width="6"/>'
          f'<rect x="48" y="34" width="18" height="82" fill="#ffd23f" stroke="{OL}" stroke-width="5"/>'
          f'<path d="M57,34 Q30,6 22,22 Q18,36 57,34 Z M57,34 Q84,6 92,22 Q96,36 57,34 Z" fill="#ffd23f" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/>'
          f'<circle cx="96" cy="96" r="28" fill="#3ccf5a" stroke="{OL}" stroke-width="6"/>'
          f'<path d="M87,81 L112,96 L87,111 Z" fill="#ffffff" stroke="{OL}" stroke-width="4" stroke-linejoin="round"/>')


def gear_path(cx, cy, r_out, r_in, teeth, tip=0.45, base=0.65):
    """Closed outline of a gear: teeth trapezoids between the root circle r_in and r_out.
    tip and base are the tooth's top and foot widths as a share of one tooth pitch."""
    pitch = 360.0 / teeth
    p = []
    for i in range(teeth):
        a = i * pitch
        for ang, r in ((a - pitch * base / 2, r_in), (a - pitch * tip / 2, r_out),
                       (a + pitch * tip / 2, r_out), (a + pitch * base / 2, r_in)):
            t = math.radians(ang - 90)
            p.append((cx + r * math.cos(t), cy + r * math.sin(t)))
    return "M" + " L".join(f"{f2(x)},{f2(y)}" for x, y in p) + " Z"


def make_icons():
    """Small stage and menu icons, transparent around the shape."""
    # settings gear: white wheel, violet hub, on a 128 box
    g = gear_path(64, 62, 52, 39, 8)
    write("ui/icon_gear", 64, 64,
          f'<path d="{g}" fill="{OL}" stroke="{OL}" stroke-width="10" stroke-linejoin="round" transform="translate(0,4)"/>'
          f'<path d="{g}" fill="#ffffff" stroke="{OL}" stroke-width="10" stroke-linejoin="round"/>'
          f'<circle cx="64" cy="62" r="31" fill="none" stroke="#e2ddf0" stroke-width="8"/>'
          f'<circle cx="64" cy="62" r="18" fill="{HOOD}" stroke="{OL}" stroke-width="9"/>'
          f'<path d="M57,55 Q60,51 65,51" fill="none" stroke="#ffffff" stroke-width="5" stroke-linecap="round" opacity="0.6"/>',
          view="0 0 128 128")
    # sound muted: speaker with a red cross, on a 96 box
    spk = "M8,34 L24,34 L48,12 L48,84 L24,62 L8,62 Z"
    cross = "M60,36 L84,60 M84,36 L60,60"
    write("ui/icon_muted", 48, 48,
          f'<path d="{spk}" fill="#ffffff" stroke="{OL}" stroke-width="8" stroke-linejoin="round"/>'
          f'<path d="M24,38 L24,58" stroke="#c8c2dc" stroke-width="6" stroke-linecap="round"/>'
          f'<path d="{cross}" stroke="{OL}" stroke-width="20" stroke-linecap="round"/>'
          f'<path d="{cross}" stroke="#ff4757" stroke-width="9" stroke-linecap="round"/>',
          view="0 0 96 96")
    # pause: a round button like the arrows, two white bars
    bars = "M40,40 L62,40 L62,100 L40,100 Z M78,40 L100,40 L100,100 L78,100 Z"
    button("icon_pause", "#5b6cf0", "#c0c8ff", "#2f3d9c",
           f'<path d="{bars}" fill="{OL}" stroke="{OL}" stroke-width="16" stroke-linejoin="round" transform="translate(0,4)"/>'
           f'<path d="{bars}" fill="#ffffff" stroke="{OL}" stroke-width="8" stroke-linejoin="round"/>',
           size=56)
    # padlock alone, gold body and grey shackle, to sit over a dimmed card
    write("ui/lock_badge", 64, 64, padlock(64, 66, 0.84), view="0 0 128 128")
    # selected card: round green badge with a white tick, on a 96 box
    tick = "M28,50 L42,64 L68,34"
    write("ui/check_badge", 48, 48,
          f'<circle cx="48" cy="48" r="42" fill="#3ccf5a" stroke="{OL}" stroke-width="8"/>'
          f'<path d="M22,36 Q30,18 50,15" fill="none" stroke="#ffffff" stroke-width="6" stroke-linecap="round" opacity="0.45"/>'
          f'<path d="{tick}" fill="none" stroke="{OL}" stroke-width="22" stroke-linecap="round" stroke-linejoin="round" transform="translate(0,3)"/>'
          f'<path d="{tick}" fill="none" stroke="{OL}" stroke-width="22" stroke-linecap="round" stroke-linejoin="round"/>'
          f'<path d="{tick}" fill="none" stroke="#ffffff" stroke-width="11" stroke-linecap="round" stroke-linejoin="round"/>',
          view="0 0 96 96")


def logo(x, y, size, text="Arrowtone"):
    return (f'<text x="{x}" y="{y + 10}" text-anchor="middle" {FONT} font-size="{size}" fill="{OL}" '
            f'stroke="{OL}" stroke-width="{size * 0.22}" stroke-linejoin="round">{text}</text>'
            f'<text x="{x}" y="{y}" text-anchor="middle" {FONT} font-size="{size}" fill="url(#logo)" '
            f'stroke="{OL}" stroke-width="{size * 0.1}" stroke-linejoin="round">{text}</text>'
            f'<text x="{x}" y="{y}" text-anchor="middle" {FONT} font-size="{size}" fill="url(#logo)">{text}</text>')


LOGO_DEF = lin("logo", [(0, "#fff27a"), (0.5, "#ffb020"), (1, "#ff5a3a")])


def mini_arrow(x, y, ang, color, s=1.0):
    d = "M-30,-12 L2,-12 L2,-30 L34,0 L2,30 L2,12 L-30,12 Z"
    return (f'<g transform="translate({x},{y}) rotate({ang}) scale({s})">'
            f'<path d="{d}" fill="{color}" stroke="{OL}" stroke-width="7" stroke-linejoin="round"/></g>')


def make_title():
    floor = "".join(f'<stop offset="{f2(x / 1280 * 100)}%" stop-color="#2a1a5a" stop-opacity="{a}"/>'
                    for x, a in ((0, 0.5), (200, 0.5), (258, 0), (1022, 0), (1080, 0.5), (1280, 0.5)))
    defs = (rad("tb", [(0, "#ffb0e0", 1), (0.5, "#b06cff", 1), (1, "#3a1a8a", 1)], 0.5, 0.4, 0.8) + LOGO_DEF + CHAR_DEFS
            + f'<linearGradient id="floor" x1="0" y1="0" x2="1280" y2="0" gradientUnits="userSpaceOnUse">{floor}</linearGradient>')
    b = [f'<rect width="1280" height="720" fill="url(#tb)"/>']
    for i in range(24):
        a1, a2 = math.radians(i * 15), math.radians(i * 15 + 7)
        b.append(f'<path d="M640,260 L{f2(640 + 1500 * math.cos(a1))},{f2(260 + 1500 * math.sin(a1))} '
                 f'L{f2(640 + 1500 * math.cos(a2))},{f2(260 + 1500 * math.sin(a2))} Z" fill="#ffffff" opacity="0.08"/>')
    # floor band first, so the kids' feet stand on it rather than under it; it lies only under
    # the two kids and fades out before the bottom-centre strip (x 260..1020, y 615..720) that
    # an ad banner may cover, so nothing of the picture is lost behind the banner
    b.append(f'<rect y="680" width="1280" height="40" fill="url(#floor)"/>')
    cols = ["#8a5cff", "#19c3e6", "#3ccf5a", "#ff4757"]
    angs = [180, 90, -90, 0]
    # the last pair sits beside the kids' heads, outside the Play/Quit area (x 480..800, y 410..600)
    # and above the banner strip
    for i, (x, y) in enumerate(((140, 90), (300, 60), (980, 60), (1140, 90), (60, 260), (1220, 260), (400, 500), (880, 500))):
        b.append(mini_arrow(x, y, angs[i % 4], cols[i % 4], 1.2))
    b.append(logo(640, 290, 170))
    b.append(f'<text x="640" y="380" text-anchor="middle" {FONT} font-size="40" fill="#ffffff" stroke="{OL}" '
             f'stroke-width="10" stroke-linejoin="round">tap the arrows, strike a pose!</text>'
             f'<text x="640" y="380" text-anchor="middle" {FONT} font-size="40" fill="#ffffff">tap the arrows, strike a pose!</text>')
    b.append(f'<g transform="translate(930,370) scale(0.66)">{character(POSES["pose_ya"])}</g>')
    b.append(f'<g transform="translate(90,370) scale(0.66)">{character(dict(POSES["idle"]))}</g>')
    write("ui/title_bg", 1280, 720, "".join(b), defs)


# ---------------------------------------------------------------------- ads
def pancake_stack(x, y, s=1.0):
    out = [f'<g transform="translate({x},{y}) scale({s})">',
           f'<ellipse cx="0" cy="150" rx="200" ry="40" fill="#ffffff" stroke="{OL}" stroke-width="8"/>']
    for i in range(5):
        yy = 120 - i * 42
        out.append(f'<rect x="-160" y="{yy - 24}" width="320" height="48" rx="24" fill="#f0a040" stroke="{OL}" stroke-width="7"/>'
                   f'<path d="M-150,{yy - 6} Q0,{yy - 26} 150,{yy - 6}" fill="none" stroke="#ffd080" stroke-width="8" stroke-linecap="round"/>')
    out.append(f'<path d="M-140,-70 Q0,-110 140,-70 Q150,-40 120,-30 Q110,0 96,-28 Q40,-18 20,-20 Q10,20 -6,-22 Q-80,-20 -110,-30 Q-150,-40 -140,-70 Z" '
               f'fill="#b0561a" stroke="{OL}" stroke-width="7" stroke-linejoin="round"/>')
    out.append(f'<rect x="-30" y="-120" width="60" height="40" rx="8" fill="#fff3a0" stroke="{OL}" stroke-width="6"/>')
    # pixel eyes on the top pancake
    out.append(f'<rect x="-60" y="-18" width="18" height="18" fill="{OL}"/><rect x="42" y="-18" width="18" height="18" fill="{OL}"/>'
               f'<path d="M-24,10 L24,10 L24,18 L-24,18 Z" fill="{OL}"/>')
    out.append("</g>")
    return "".join(out)


def make_ads():
    defs = lin("bn", [(0, "#ff3d7f"), (0.5, "#ff8a3a"), (1, "#ffd23f")], 0, 0, 1, 0) + LOGO_DEF
    b = [f'<rect width="728" height="90" fill="url(#bn)"/>',
         f'<rect x="3" y="3" width="722" height="84" rx="10" fill="none" stroke="{OL}" stroke-width="6"/>']
    for i in range(0, 760, 40):
        b.append(f'<path d="M{i},90 L{i + 30},0" stroke="#ffffff" stroke-width="10" opacity="0.12"/>')
    b.append(mini_arrow(44, 45, -90, "#3ccf5a", 0.8) + mini_arrow(94, 45, 0, "#8a5cff", 0.8))
    b.append(f'<text x="362" y="56" text-anchor="middle" {FONT} font-size="25" fill="#ffffff" stroke="{OL}" '
             f'stroke-width="7" stroke-linejoin="round">Arrowtone Pro — more songs!</text>'
             f'<text x="362" y="56" text-anchor="middle" {FONT} font-size="25" fill="#ffffff">Arrowtone Pro — more songs!</text>')
    b.append(f'<rect x="600" y="20" width="112" height="50" rx="25" fill="#3ccf5a" stroke="{OL}" stroke-width="5"/>'
             f'<text x="656" y="54" text-anchor="middle" {FONT} font-size="24" fill="#ffffff">GET</text>')
    write("ads/banner", 728, 90, "".join(b), defs)

    # interstitial: Pixel Pancakes
    defs = (lin("ib", [(0, "#ffe9a8"), (1, "#ffb86a")]) +
            lin("pp", [(0, "#ffffff"), (1, "#ffe0a0")]) + LOGO_DEF)
    b = [f'<rect width="1280" height="720" fill="url(#ib)"/>']
    for y in range(0, 720, 48):
        for x in range(0 if (y // 48) % 2 == 0 else 48, 1280, 96):
            b.append(f'<rect x="{x}" y="{y}" width="48" height="48" fill="#ffffff" opacity="0.18"/>')
    b.append(pancake_stack(900, 380, 1.2))
    for (x, y, c) in ((700, 140, "#ff3d7f"), (1180, 160, "#30d5ff"), (1180, 560, "#3ccf5a"), (660, 600, "#8a5cff")):
        b.append(f'<rect x="{x - 16}" y="{y - 16}" width="32" height="32" fill="{c}" stroke="{OL}" stroke-width="5"/>')
    for txt, y, size in (("PIXEL", 200, 124), ("PANCAKES", 326, 94)):
        b.append(f'<text x="330" y="{y + 8}" text-anchor="middle" {FONT} font-size="{size}" fill="{OL}" stroke="{OL}" stroke-width="26" stroke-linejoin="round">{txt}</text>'
                 f'<text x="330" y="{y}" text-anchor="middle" {FONT} font-size="{size}" fill="url(#logo)" stroke="{OL}" stroke-width="10" stroke-linejoin="round">{txt}</text>'
                 f'<text x="330" y="{y}" text-anchor="middle" {FONT} font-size="{size}" fill="url(#logo)">{txt}</text>')
    b.append(f'<text x="330" y="410" text-anchor="middle" {FONT} font-size="34" fill="{OL}">Flip, stack and syrup your way</text>'
             f'<text x="330" y="456" text-anchor="middle" {FONT} font-size="34" fill="{OL}">to the tallest tower!</text>')
    b.append(f'<rect x="150" y="510" width="360" height="96" rx="48" fill="#3ccf5a" stroke="{OL}" stroke-width="8"/>'
             f'<text x="330" y="574" text-anchor="middle" {FONT} font-size="44" fill="#ffffff" stroke="{OL}" stroke-width="3">PLAY FREE</text>')
    b.append(f'<text x="330" y="660" text-anchor="middle" {FONT} font-size="28" fill="#ffd23f" stroke="{OL}" stroke-width="7" stroke-linejoin="round">★★★★★</text>'
             f'<text x="330" y="660" text-anchor="middle" {FONT} font-size="28" fill="#ffd23f">★★★★★</text>')
    write("ads/interstitial", 1280, 720, "".join(b), defs)

    # rewarded: watch to unlock a skin
    defs = (rad("rb", [(0, "#6ae0ff", 1), (0.6, "#2a7ae0", 1), (1, "#142a7a", 1)], 0.5, 0.45, 0.8) + LOGO_DEF +
            f'<clipPath id="cardclip"><rect x="0" y="0" width="1280" height="720" rx="60"/></clipPath>')
    b = [f'<rect width="1280" height="720" fill="url(#rb)"/>']
    for i in range(20):
        a1, a2 = math.radians(i * 18), math.radians(i * 18 + 8)
        b.append(f'<path d="M640,330 L{f2(640 + 1500 * math.cos(a1))},{f2(330 + 1500 * math.sin(a1))} '
                 f'L{f2(640 + 1500 * math.cos(a2))},{f2(330 + 1500 * math.sin(a2))} Z" fill="#ffffff" opacity="0.07"/>')
    b.append(f'<text x="640" y="120" text-anchor="middle" {FONT} font-size="76" fill="{OL}" stroke="{OL}" stroke-width="20" stroke-linejoin="round">Watch to unlock</text>'
             f'<text x="640" y="114" text-anchor="middle" {FONT} font-size="76" fill="#ffffff">Watch to unlock</text>'
             f'<text x="640" y="200" text-anchor="middle" {FONT} font-size="64" fill="{OL}" stroke="{OL}" stroke-width="18" stroke-linejoin="round">a skin!</text>'
             f'<text x="640" y="194" text-anchor="middle" {FONT} font-size="64" fill="url(#logo)">a skin!</text>')
    # four skin preview cards fanned around the gift, outer ones first so the inner overlap them
    for (k, (cx, cy, ang, fn)) in enumerate(((180, 392, -12, bg07), (1100, 392, 12, bg05),
                                             (398, 338, -5, bg11), (882, 338, 5, bg13))):
        dd, body = fn()
        pre = f"r{k}"
        defs += dd.replace('id="', f'id="{pre}').replace("url(#", f"url(#{pre}")
        body = body.replace("url(#", f"url(#{pre}")
        b.append(f'<g transform="translate({cx},{cy}) rotate({ang}) scale(0.17) translate(-640,-360)">'
                 f'<rect x="-30" y="-30" width="1340" height="780" rx="80" fill="#ffffff" stroke="{OL}" stroke-width="22"/>'
                 f'<g clip-path="url(#cardclip)">{body}</g></g>')
    b.append(f'<circle cx="640" cy="390" r="120" fill="#fff3a0" opacity="0.5"/>')
    b.append(f'<g transform="translate(583,330)">'
             f'<rect x="14" y="50" width="86" height="66" rx="8" fill="#ff3d7f" stroke="{OL}" stroke-width="6"/>'
             f'<rect x="8" y="34" width="98" height="24" rx="6" fill="#ff6f9c" stroke="{OL}" stroke-width="6"/>'
             f'<rect x="48" y="34" width="18" height="82" fill="#ffd23f" stroke="{OL}" stroke-width="5"/>'
             f'<path d="M57,34 Q30,6 22,22 Q18,36 57,34 Z M57,34 Q84,6 92,22 Q96,36 57,34 Z" fill="#ffd23f" stroke="{OL}" stroke-width="5" stroke-linejoin="round"/></g>')
    for (x, y, r) in ((520, 320, 18), (760, 330, 22), (700, 470, 14), (560, 470, 12)):
        b.append(sparkle(x, y, r, "#ffffff", OL, 4))
    b.append(f'<text x="640" y="540" text-anchor="middle" {FONT} font-size="34" fill="#ffffff" stroke="{OL}" stroke-width="8" stroke-linejoin="round">New stages are waiting for you</text>'
             f'<text x="640" y="540" text-anchor="middle" {FONT} font-size="34" fill="#ffffff">New stages are waiting for you</text>')
    write("ads/rewarded", 1280, 720, "".join(b), defs)


# ---------------------------------------------------------------- app icon
ROOT = os.path.dirname(os.path.dirname(HERE))
ICON_SIZES = (16, 32, 48, 64, 128, 256, 512)
SMALL_ICON = 32        # sizes up to this one use the simplified drawing
ICON_MANIFEST = []     # (svg path, png path, w, h), both relative to the repository root

# The tile, on the 512 box of the full icon: a rounded square 8 px in from
# each edge with a dark rim (half inside, half outside the line drawn here).
TILE = dict(x=18, y=18, size=476, rx=104, rim=20)
TILE_DEF = rad("tile", [(0, "#ffb0e0", 1), (0.55, "#b06cff", 1), (1, "#3a1a8a", 1)], 0.5, 0.35, 0.75)


def icon_svg(size, body, defs):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" '
            f'viewBox="0 0 {size} {size}">\n<defs>{defs}</defs>\n{body}\n</svg>\n')


def write_icon(path, body, defs, box, sizes):
    """Write a standalone icon SVG (path relative to the repository root) and list
    the PNG sizes render.sh makes of it."""
    text = icon_svg(box, body, defs)
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write(text)
    for n in sizes:
        ICON_MANIFEST.append((path, f"tools/package/icons/arrowtone-{n}.png", n, n))


def music_note(x, y, s, color):
    """Beamed pair of eighth notes, heads at the bottom, drawn around (x, y)."""
    stems = "M-22,14 L-22,-34 L24,-44 L24,4"
    beam = "M-22,-34 L24,-44 L24,-30 L-22,-20 Z"
    return (f'<g transform="translate({f2(x)},{f2(y)}) scale({s})">'
            f'<path d="{stems}" fill="none" stroke="{OL}" stroke-width="16" stroke-linejoin="round"/>'
            f'<path d="{beam}" fill="{OL}" stroke="{OL}" stroke-width="10" stroke-linejoin="round"/>'
            f'<ellipse cx="-32" cy="16" rx="15" ry="11" transform="rotate(-20 -32 16)" fill="{color}" stroke="{OL}" stroke-width="7"/>'
            f'<ellipse cx="14" cy="6" rx="15" ry="11" transform="rotate(-20 14 6)" fill="{color}" stroke="{OL}" stroke-width="7"/>'
            f'<path d="{stems}" fill="none" stroke="{color}" stroke-width="5" stroke-linejoin="round"/>'
            f'<path d="{beam}" fill="{color}"/>'
            f'</g>')


def icon_full():
    """The kid's head and hoodie shoulders on a violet ray tile, two notes beside the head."""
    t = TILE
    x, y, n, r = t["x"], t["y"], t["size"], t["rx"]
    rect = f'x="{x}" y="{y}" width="{n}" height="{n}" rx="{r}"'
    defs = TILE_DEF + f'<clipPath id="tileclip"><rect {rect}/></clipPath>'
    b = [f'<g clip-path="url(#tileclip)">', f'<rect {rect} fill="url(#tile)"/>']
    cx, cy = 256, 250
    for i in range(16):
        a1, a2 = math.radians(i * 22.5), math.radians(i * 22.5 + 10)
        b.append(f'<path d="M{cx},{cy} L{f2(cx + 400 * math.cos(a1))},{f2(cy + 400 * math.sin(a1))} '
                 f'L{f2(cx + 400 * math.cos(a2))},{f2(cy + 400 * math.sin(a2))} Z" fill="#ffffff" opacity="0.13"/>')
    # hoodie shoulders, running out under the bottom of the tile
    b.append(f'<path d="M120,540 L132,446 Q140,404 194,398 L318,398 Q372,404 380,446 L392,540 Z" '
             f'fill="{HOOD}" stroke="{OL}" stroke-width="10" stroke-linejoin="round"/>'
             f'<path d="M210,400 Q256,434 302,400" fill="{HOOD_D}" stroke="{OL}" stroke-width="8" stroke-linejoin="round"/>'
             f'<path d="M236,420 L233,452 M276,420 L279,452" stroke="#ffffff" stroke-width="6" stroke-linecap="round"/>'
             f'<path d="{star_path(256, 466, 26, 11)}" fill="#ffe14d" stroke="{OL}" stroke-width="6" stroke-linejoin="round"/>')
    b.append(f'<g transform="translate({cx},{cy + 24}) scale(1.5)">'
             f'{head(0, 0, 0, "normal", (0, 0), "grin", "up")}</g>')
    b.append(music_note(78, 150, 0.95, "#ffe14d"))
    b.append(music_note(446, 392, 0.85, CUP))
    b.append("</g>")
    b.append(f'<rect {rect} fill="none" stroke="{OL}" stroke-width="{t["rim"]}"/>')
    return "".join(b), defs


def icon_small(box):
    """Simplified face for the small sizes on a box of 16 or 32 units, one unit a pixel:
    no notes, rays or hoodie, thicker lines; at 16 a pixel grid (ICON_16)."""
    defs = rad("tile", [(0, "#e0a0ff", 1), (0.6, "#9a5cff", 1), (1, "#4a22a0", 1)], 0.5, 0.35, 0.75)
    if box == 32:
        b = [f'<rect x="1" y="1" width="30" height="30" rx="7" fill="url(#tile)" stroke="{OL}" stroke-width="2"/>']
        band = "M6.5,18 C6.5,4.5 25.5,4.5 25.5,18"
        b.append(f'<path d="{band}" fill="none" stroke="{OL}" stroke-width="4.5" stroke-linecap="round"/>'
                 f'<path d="{band}" fill="none" stroke="{PHONES}" stroke-width="2" stroke-linecap="round"/>')
        b.append(f'<circle cx="16" cy="18.5" r="8.5" fill="{SKIN}" stroke="{OL}" stroke-width="1.5"/>'
                 f'<path d="M7.6,17 C7.6,10 11,9.3 16,9.3 C21,9.3 24.4,10 24.4,17 Q21,13.6 16,14 Q11,13.6 7.6,17 Z" '
                 f'fill="{HAIR}" stroke="{OL}" stroke-width="1.5" stroke-linejoin="round"/>')
        b.append(f'<rect x="11" y="16" width="3" height="4" rx="1.2" fill="{OL}"/>'
                 f'<rect x="18" y="16" width="3" height="4" rx="1.2" fill="{OL}"/>'
                 f'<path d="M12.5,22.5 Q16,25.5 19.5,22.5" fill="none" stroke="{OL}" stroke-width="1.5" '
                 f'stroke-linecap="round"/>')
        for x in (4.5, 24.5):
            b.append(f'<rect x="{x}" y="15" width="3" height="7" rx="1.5" fill="{CUP}" stroke="{OL}" stroke-width="1.5"/>')
        return "".join(b), defs
    # 16: pixel art on the tile, one letter a pixel (see ICON_16_COLORS)
    b = [f'<rect x="0.5" y="0.5" width="15" height="15" rx="3.5" fill="url(#tile)" stroke="{OL}" stroke-width="1"/>']
    for y, row in enumerate(ICON_16):
        x = 0
        while x < len(row):
            c, n = row[x], 1
            while x + n < len(row) and row[x + n] == c:
                n += 1
            if c in ICON_16_COLORS:
                b.append(f'<rect x="{x}" y="{y}" width="{n}" height="1" fill="{ICON_16_COLORS[c]}"/>')
            x += n
    return "".join(b), defs


# The 16 px face: band over the head, hair, eyes, smile, cups; "." shows the tile.
ICON_16 = ["................",
           "................",
           ".....kkkkkk.....",
           "...kkppppppkk...",
           "..kppkkkkkkppk..",
           "..kpkhhhhhhkpk..",
           "..kpkhhhhhhkpk..",
           "..kkkhsssshkkk..",
           "..kcksesseskck..",
           "..kcksesseskck..",
           "..kcksssssskck..",
           "..kcksksskskck..",
           "..kkksskksskkk..",
           ".....kkkkkk.....",
           "................",
           "................"]
ICON_16_COLORS = {"k": OL, "p": PHONES, "h": HAIR, "s": SKIN, "c": CUP, "e": OL}


def make_app_icon():
    body, defs = icon_full()
    big = [n for n in ICON_SIZES if n > SMALL_ICON]
    write_icon("tools/package/icons/arrowtone.svg", body, defs, 512, big)
    for n in (n for n in ICON_SIZES if n <= SMALL_ICON):
        body, defs = icon_small(n)
        write_icon(f"tools/art/svg/icons/arrowtone_{n}.svg", body, defs, n, [n])
    # the window's own icon, a 256 copy of the full drawing
    ICON_MANIFEST.append(("tools/package/icons/arrowtone.svg",
                          "src/Arrowtone/content/images/ui/app_icon.png", 256, 256))


def main():
    make_character()
    make_skins()
    make_ui()
    make_icons()
    make_title()
    make_ads()
    make_app_icon()
    with open(os.path.join(OUT, "manifest.txt"), "w") as f:
        for svg, png, w, h in MANIFEST:
            f.write(f"{svg} {png} {w} {h}\n")
    with open(os.path.join(OUT, "icon_manifest.txt"), "w") as f:
        for svg, png, w, h in ICON_MANIFEST:
            f.write(f"{svg} {png} {w} {h}\n")
    print(f"wrote {len(MANIFEST)} svg files to {OUT}")


if __name__ == "__main__":
    main()
