#!/usr/bin/env python3
"""Draws the game's interface sprites (digits, captions, banners, icons, cursor, hint hand) as RGBA PNG files.

Shapes are signed distance fields, anti-aliased by their distance to the edge; lettering is a small stroke font
of round-capped lines and arcs. No randomness and no fonts are read, so every run writes the same bytes.
Usage: python3 tools/make_sprites.py [output folder]   (default: assets/Textures/UI beside this folder)
"""

import math
import os
import struct
import sys
import zlib

# Palette of docs/art.md: white glyphs, charcoal outlines and plates, accent yellow, danger red, locked grey.
INK = (20, 22, 31)  # charcoal #14161F
WHITE = (255, 255, 255)
GOLD_TOP = (255, 224, 120)
GOLD_BOTTOM = (255, 200, 61)  # accent yellow #FFC83D
RED_TOP = (255, 128, 120)
RED_BOTTOM = (255, 77, 77)  # danger red #FF4D4D
LOCKED = (138, 143, 156)  # locked grey #8A8F9C
SHADOW = (0, 0, 0)


class Picture:
    """RGBA floats, rows from the top; composited with 'over'."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def over(self, x, y, color, alpha):
        if alpha <= 0:
            return
        p = self.px[y * self.w + x]
        a = alpha + p[3] * (1 - alpha)
        for i in range(3):
            p[i] = (color[i] / 255 * alpha + p[i] * p[3] * (1 - alpha)) / a
        p[3] = a

    def paint(self, coverage, color, opacity=1.0, dx=0, dy=0):
        """Paints a coverage grid; color may be a function of (x, y)."""
        for y in range(self.h):
            sy = y - dy
            if sy < 0 or sy >= self.h:
                continue
            row = sy * self.w
            for x in range(self.w):
                sx = x - dx
                if sx < 0 or sx >= self.w:
                    continue
                c = coverage[row + sx]
                if c > 0:
                    self.over(x, y, color(x, y) if callable(color) else color, c * opacity)

    def png(self):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw.extend(round(max(0.0, min(1.0, v)) * 255) for v in p)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def cover(d):
    """Coverage of a pixel whose centre is d pixels outside an edge (negative inside)."""
    return max(0.0, min(1.0, 0.5 - d))


def field(w, h, sdf):
    return [sdf(x + 0.5, y + 0.5) for y in range(h) for x in range(w)]


def coverage(dist, grow=0.0):
    return [cover(d - grow) for d in dist]


def vertical(top, bottom, y0, y1):
    def color(_x, y):
        t = max(0.0, min(1.0, (y - y0) / max(1.0, y1 - y0)))
        return tuple(top[i] + (bottom[i] - top[i]) * t for i in range(3))
    return color


# ---- distance helpers (pixel units, y down) ----

def seg_dist(px, py, ax, ay, bx, by):
    vx, vy = bx - ax, by - ay
    wx, wy = px - ax, py - ay
    l2 = vx * vx + vy * vy
    t = 0.0 if l2 == 0 else max(0.0, min(1.0, (wx * vx + wy * vy) / l2))
    dx, dy = wx - vx * t, wy - vy * t
    return math.sqrt(dx * dx + dy * dy)


def stroke_field(w, h, polylines, radius):
    """Distance to the strokes' edges: each segment only visits the pixels its capsule can reach."""
    far = 1e9
    dist = [far] * (w * h)
    reach = radius + 12
    for line in polylines:
        for (ax, ay), (bx, by) in zip(line, line[1:]):
            x0 = max(0, int(min(ax, bx) - reach))
            x1 = min(w, int(max(ax, bx) + reach) + 1)
            y0 = max(0, int(min(ay, by) - reach))
            y1 = min(h, int(max(ay, by) + reach) + 1)
            for y in range(y0, y1):
                row = y * w
                for x in range(x0, x1):
                    d = seg_dist(x + 0.5, y + 0.5, ax, ay, bx, by) - radius
                    if d < dist[row + x]:
                        dist[row + x] = d
    return dist


def arc(cx, cy, rx, ry, a0, a1, steps=24):
    """Points of an elliptical arc, angles in degrees, 0 = right, counter-clockwise with y up."""
    pts = []
    for i in range(steps + 1):
        a = math.radians(a0 + (a1 - a0) * i / steps)
        pts.append((cx + rx * math.cos(a), cy + ry * math.sin(a)))
    return pts


# ---- stroke font: glyphs on a 4 x 6 box, y up; each glyph is a list of polylines ----

GLYPHS = {
    "L": [[(0, 6), (0, 0), (3.3, 0)]],
    "E": [[(3.3, 6), (0, 6), (0, 0), (3.3, 0)], [(0, 3.1), (2.7, 3.1)]],
    "V": [[(0, 6), (1.9, 0), (3.8, 6)]],
    "C": [arc(2.1, 3, 2.1, 3, 50, 310)],
    "O": [arc(2, 3, 2, 3, 0, 360, 40)],
    "M": [[(0, 0), (0, 6), (2.2, 2.4), (4.4, 6), (4.4, 0)]],
    "P": [[(0, 0), (0, 6), (1.8, 6)] + arc(1.8, 4.5, 1.6, 1.5, 90, -90, 16) + [(0, 3)]],
    "T": [[(0, 6), (4, 6)], [(2, 6), (2, 0)]],
    "F": [[(3.3, 6), (0, 6), (0, 0)], [(0, 3.1), (2.7, 3.1)]],
    "A": [[(0, 0), (2, 6), (4, 0)], [(0.75, 2.1), (3.25, 2.1)]],
    "I": [[(0, 0), (0, 6)]],
    "D": [[(0, 0), (0, 6), (1.2, 6)] + arc(1.2, 3, 2.4, 3, 90, -90, 24) + [(0, 0)]],
    "0": [arc(2, 3, 2, 3, 0, 360, 40)],
    "1": [[(0.6, 4.6), (2, 6), (2, 0)], [(0.6, 0), (3.4, 0)]],
    "2": [arc(2, 4.3, 1.9, 1.7, 160, -20, 16) + [(0, 0), (4, 0)]],
    "3": [arc(1.9, 4.55, 1.8, 1.45, 150, -90, 18) + arc(1.9, 1.6, 2.0, 1.6, 90, -150, 18)],
    "4": [[(3, 0), (3, 6), (0, 1.9), (4.2, 1.9)]],
    "5": [[(3.7, 6), (0.5, 6), (0.2, 3.3)] + arc(2, 1.95, 2, 1.95, 140, -150, 20)],
    "6": [arc(2.1, 3, 2.1, 3, 65, 180, 12) + arc(2.05, 1.95, 2.05, 1.95, 180, -180, 28)],
    "7": [[(0, 6), (4, 6), (1.4, 0)]],
    "8": [arc(2, 4.55, 1.65, 1.45, -90, 270, 28), arc(2, 1.65, 2, 1.65, 90, 450, 28)],
    "9": [arc(1.95, 4.05, 2.05, 1.95, 0, 360, 28) + arc(1.9, 3, 2.1, 3, 0, -115, 12)],
}

ADVANCE = {"I": 0.0, "1": 3.4, "M": 4.4, "V": 3.8, " ": 2.2}


def layout(text, unit, spacing):
    """Polylines of a line of text in font units, with its width; glyphs start at x = 0."""
    lines, x = [], 0.0
    for ch in text:
        for poly in GLYPHS.get(ch, []):
            lines.append([(x + px, py) for px, py in poly])
        x += ADVANCE.get(ch, 4.0) + spacing
    return lines, x - spacing


def lettering(text, height, weight=0.13, gap=0.6, fill=(WHITE, WHITE), outline=0.07, shadow=0.05, pad=None):
    """A line of outlined capitals `height` pixels tall (cap height plus stroke), drawn with a drop shadow."""
    spacing = 2 * 6 * (weight + outline) + gap
    unit = height / (6 + 6 * weight * 2 + 6 * outline * 2 + 6 * shadow)
    r = 6 * weight * unit
    o = 6 * outline * unit
    s = 6 * shadow * unit
    lines, width = layout(text, unit, spacing)
    margin = r + o + 2
    w = int(math.ceil(width * unit + 2 * margin + s)) + (pad or 0) * 2
    h = int(math.ceil(height))
    left = margin + (pad or 0)
    base = h - margin - s

    def place(pt):
        return (left + pt[0] * unit, base - pt[1] * unit)

    polys = [[place(p) for p in line] for line in lines]
    dist = stroke_field(w, h, polys, r)
    pic = Picture(w, h)
    pic.paint(coverage(dist, o), SHADOW, 0.35, 0, int(round(s)))
    pic.paint(coverage(dist, o), INK)
    pic.paint(coverage(dist), vertical(fill[0], fill[1], base - 6 * unit, base))
    return pic


def stack(pics, gap):
    """Pictures one above the other, centred."""
    w = max(p.w for p in pics)
    h = sum(p.h for p in pics) + gap * (len(pics) - 1)
    out = Picture(w, h)
    top = 0
    for p in pics:
        left = (w - p.w) // 2
        for y in range(p.h):
            for x in range(p.w):
                q = p.px[y * p.w + x]
                out.over(left + x, top + y, tuple(v * 255 for v in q[:3]), q[3])
        top += p.h + gap
    return out


# ---- icons ----

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def round_rect(cx, cy, hw, hh, r):
    def f(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return f


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def subtract(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def icon(size, shape, color=WHITE, outline=0.0, shadow=False):
    """A flat glyph; free-standing ones (cursor, hint hand, lock) get an outline and a drop shadow to read over the scene."""
    o = outline
    dist = field(size, size, shape)
    pic = Picture(size, size)
    if shadow:
        pic.paint(coverage(dist, o), SHADOW, 0.3, 0, int(round(size * 0.03)))
    if o > 0:
        pic.paint(coverage(dist, o), INK)
    pic.paint(coverage(dist), color)
    return pic


def gear(size):
    c = size / 2
    outer, inner, hole, teeth = size * 0.40, size * 0.29, size * 0.12, 8
    sector = 2 * math.pi / teeth
    tooth = round_rect(0, 0, (outer - inner) / 2 + size * 0.02, size * 0.075, size * 0.025)

    def f(x, y):
        dx, dy = x - c, y - c
        rad = math.hypot(dx, dy)
        a = (math.atan2(dy, dx) + sector / 2) % sector - sector / 2
        tx, ty = rad * math.cos(a) - (inner + outer) / 2, rad * math.sin(a)
        body = min(rad - inner, tooth(tx, ty))
        return max(body, hole - rad)
    return f


def star(cx, cy, r_out, r_in, points=4, turn=45):
    """A throwing star: a polygon alternating outer and inner radii."""
    pts = []
    for i in range(points * 2):
        a = math.radians(turn + 180 * i / points)
        r = r_out if i % 2 == 0 else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


def polygon(pts):
    def f(x, y):
        d = min(seg_dist(x, y, *pts[i], *pts[(i + 1) % len(pts)]) for i in range(len(pts)))
        inside = False
        j = len(pts) - 1
        for i in range(len(pts)):
            xi, yi = pts[i]
            xj, yj = pts[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                inside = not inside
            j = i
        return -d if inside else d
    return f


def capsule(ax, ay, bx, by, r):
    return lambda x, y: seg_dist(x, y, ax, ay, bx, by) - r


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2


def hand(size):
    """A pointing hand (index finger up) seen from the back, with the cuff at the bottom."""
    s = size / 100
    palm = round_rect(50 * s, 66 * s, 22 * s, 19 * s, 9 * s)
    finger = capsule(40 * s, 52 * s, 40 * s, 12 * s, 8.5 * s)
    knuckles = union(capsule(55 * s, 52 * s, 55 * s, 44 * s, 7.5 * s),
                     capsule(68 * s, 55 * s, 68 * s, 49 * s, 7 * s))
    thumb = capsule(30 * s, 70 * s, 22 * s, 56 * s, 7.5 * s)
    cuff = round_rect(52 * s, 90 * s, 20 * s, 7 * s, 3 * s)
    return union(palm, finger, knuckles, thumb, cuff)


def lock(size):
    s = size / 100
    body = round_rect(50 * s, 64 * s, 30 * s, 24 * s, 7 * s)
    shackle = subtract(ring(50 * s, 40 * s, 19 * s, 10 * s), lambda x, y: 40 * s - y)
    shackle = union(shackle, capsule(31 * s, 40 * s, 31 * s, 52 * s, 5 * s), capsule(69 * s, 40 * s, 69 * s, 52 * s, 5 * s))
    keyhole = union(circle(50 * s, 60 * s, 6 * s), capsule(50 * s, 60 * s, 50 * s, 74 * s, 3 * s))
    return union(subtract(body, keyhole), shackle)


def close_x(size):
    s = size / 100
    return union(capsule(26 * s, 26 * s, 74 * s, 74 * s, 6 * s), capsule(74 * s, 26 * s, 26 * s, 74 * s, 6 * s))


def speaker(size, on):
    s = size / 100
    body = polygon([(18 * s, 40 * s), (34 * s, 40 * s), (54 * s, 22 * s), (54 * s, 78 * s), (34 * s, 60 * s), (18 * s, 60 * s)])
    if on:
        def waves(x, y):
            d = 1e9
            for r in (14 * s, 27 * s):
                rad = math.hypot(x - 54 * s, y - 50 * s)
                a = math.degrees(math.atan2(y - 50 * s, x - 54 * s))
                if -50 <= a <= 50:
                    d = min(d, abs(rad - r) - 4 * s)
                else:
                    for e in (math.radians(50), math.radians(-50)):
                        d = min(d, math.hypot(x - 54 * s - r * math.cos(e), y - 50 * s - r * math.sin(e)) - 4 * s)
            return d
        return union(body, waves)
    cross = union(capsule(64 * s, 38 * s, 86 * s, 62 * s, 4.5 * s), capsule(86 * s, 38 * s, 64 * s, 62 * s, 4.5 * s))
    return union(body, cross)


def phone(size):
    """A phone with buzz marks: the vibration setting."""
    s = size / 100
    body = subtract(round_rect(50 * s, 50 * s, 17 * s, 30 * s, 6 * s), round_rect(50 * s, 47 * s, 11 * s, 21 * s, 2 * s))
    marks = union(capsule(20 * s, 36 * s, 20 * s, 64 * s, 3.5 * s), capsule(80 * s, 36 * s, 80 * s, 64 * s, 3.5 * s),
                  capsule(11 * s, 42 * s, 11 * s, 58 * s, 3.5 * s), capsule(89 * s, 42 * s, 89 * s, 58 * s, 3.5 * s))
    return union(body, marks)


def reticle(size):
    """The target cursor: a ring with four ticks pointing in and a dot in the middle."""
    c = size / 2
    r = size * 0.32
    ticks = [capsule(c, c - r - size * 0.1, c, c - r + size * 0.08, size * 0.035),
             capsule(c, c + r + size * 0.1, c, c + r - size * 0.08, size * 0.035),
             capsule(c - r - size * 0.1, c, c - r + size * 0.08, c, size * 0.035),
             capsule(c + r + size * 0.1, c, c + r - size * 0.08, c, size * 0.035)]
    return union(ring(c, c, r, size * 0.06), circle(c, c, size * 0.045), *ticks)


def halo(size, color):
    """A soft round glow behind a banner; its alpha falls off towards the rim."""
    pic = Picture(size, size)
    c = size / 2
    for y in range(size):
        for x in range(size):
            r = math.hypot(x + 0.5 - c, (y + 0.5 - c) * 2.6) / c
            a = max(0.0, 1 - r) ** 1.6
            pic.over(x, y, color, a)
    return pic


def disc(size, fill, rim=None, rim_width=0.0, shadow=True, opacity=1.0):
    """A round plate; the shadow is black at 30 % a few pixels down, as the art direction's plates have."""
    c = size / 2
    shape = circle(c, c - size * 0.02, size * 0.42)
    dist = field(size, size, shape)
    pic = Picture(size, size)
    if shadow:
        pic.paint(coverage(dist, size * 0.01), SHADOW, 0.3, 0, int(round(size * 0.025)))
    if rim:
        pic.paint(coverage(dist, rim_width), rim)
    pic.paint(coverage(dist), fill, opacity)
    return pic


def panel(w, h, radius, fill, alpha):
    """A rounded charcoal plate with a faint lighter rim."""
    shape = round_rect(w / 2, h / 2, w / 2 - 4, h / 2 - 4, radius)
    dist = field(w, h, shape)
    pic = Picture(w, h)
    inner = coverage(dist, -3)
    ring = [max(0.0, o - i) for o, i in zip(coverage(dist), inner)]
    pic.paint(ring, (70, 76, 96), alpha)
    pic.paint(inner, fill, alpha)
    return pic


def plate(w, h, radius):
    shape = round_rect(w / 2, h / 2, w / 2 - 1, h / 2 - 1, radius)
    pic = Picture(w, h)
    pic.paint(coverage(field(w, h, shape)), WHITE)
    return pic


def pill(w, h):
    return plate(w, h, h / 2 - 1)


def sprites():
    out = {}
    for d in "0123456789":
        out["Digit" + d] = lettering(d, 104, pad=2)
    out["LevelLabel"] = lettering("LEVEL", 64, gap=0.2)
    gold, red = (GOLD_TOP, GOLD_BOTTOM), (RED_TOP, RED_BOTTOM)
    out["LevelComplete"] = stack([lettering("LEVEL", 84, fill=gold), lettering("COMPLETE", 150, fill=gold)], 4)
    out["LevelFailed"] = stack([lettering("LEVEL", 84, fill=red), lettering("FAILED", 150, fill=red)], 4)
    out["HaloGold"] = halo(256, (255, 214, 90))
    out["HaloRed"] = halo(256, (255, 90, 80))
    out["ButtonDisc"] = disc(160, INK, opacity=0.55)
    out["Badge"] = disc(48, RED_BOTTOM, rim=WHITE, rim_width=4, shadow=False)
    out["IconSettings"] = icon(128, gear(128))
    out["IconBullet"] = icon(128, subtract(star(64, 64, 52, 17), circle(64, 64, 9)))
    out["IconClose"] = icon(96, close_x(96))
    out["IconLock"] = icon(96, lock(96), color=LOCKED, outline=4, shadow=True)
    out["IconSoundOn"] = icon(96, speaker(96, True))
    out["IconSoundOff"] = icon(96, speaker(96, False))
    out["IconVibration"] = icon(96, phone(96))
    # White over a charcoal outline reads on the sky, the floor and an orange enemy alike.
    out["TargetCursor"] = icon(128, reticle(128), outline=3.5, shadow=True)
    out["Hand"] = icon(160, hand(160), outline=6, shadow=True)
    out["HintDot"] = disc(40, WHITE, shadow=False)
    out["Panel"] = panel(840, 640, 48, INK, 0.9)
    out["PanelShort"] = panel(840, 470, 48, INK, 0.9)
    out["PanelMenu"] = panel(640, 700, 48, INK, 0.9)
    # A white plate (rounded by a quarter of its height) that menus tint: slate, or accent yellow for the choice.
    out["ButtonPlate"] = plate(520, 110, 27)
    out["Pill"] = pill(128, 64)
    out["Knob"] = disc(64, WHITE, shadow=False)
    return out


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "assets", "Textures", "UI")
    os.makedirs(folder, exist_ok=True)
    for name, pic in sprites().items():
        with open(os.path.join(folder, name + ".png"), "wb") as f:
            f.write(pic.png())
        print(f"{name}.png {pic.w}x{pic.h}")


if __name__ == "__main__":
    main()
