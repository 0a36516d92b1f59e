#!/usr/bin/env python3
"""Paints the game's surface textures as PNG files (RGBA, 8 bits per channel).

The scenery pattern (block panels) is quiet greyscale detail that the material colour tints (docs/art.md); the enemy textures
carry their own colours laid out for the uvs of the generated body parts: v from 0.05 (bottom) to 0.95 (top)
around the part, u once around it (u 0.25 faces the part's forward, +z), and the cut faces sampling (0.5, 1),
which the cap bands at both v ends give their colour (v = 1 sits between the top and the wrapped bottom row).
Each enemy kind gets its body, head and dead textures from the same layout with its own colour, markings and face
(the roster in docs/art.md).
Everything is computed from fixed seeds, so the output is the same on every run.
Usage: python3 tools/make_textures.py [output folder]   (default: assets/Textures beside this folder)
"""

import math
import os
import random
import struct
import sys
import zlib

SIZE = 128
# Enemy textures are seen large in close-ups of cuts: twice the detail.
ROBOT_SIZE = 256


def hex_rgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


BODY = hex_rgb("#FF6B2C")
TRIM = hex_rgb("#2B2D3A")
CAP = hex_rgb("#FFE066")
EYE = hex_rgb("#FFFFFF")
PUPIL = hex_rgb("#14161F")
DEAD = hex_rgb("#5C6270")
DEAD_TRIM = hex_rgb("#3A3E48")
DEAD_CAP = hex_rgb("#8A4B3A")
SHUT = hex_rgb("#9AA0AE")
STEEL = hex_rgb("#9AA3B0")
# The roster: every kind is a warm signal colour with charcoal trim; markings and faces tell them apart.
SCOUT = hex_rgb("#FFA630")
SCOUT_STRIPE = hex_rgb("#FFF3DC")
BRUTE = hex_rgb("#D63A2E")
BRUTE_BROW = hex_rgb("#B02A22")
RIVET = hex_rgb("#C9CED8")
SCOPE = hex_rgb("#FF3B30")
FEATHER = hex_rgb("#FFE9D6")
HERON = hex_rgb("#FF5E7E")
HERON_FEATHER = hex_rgb("#FFE3EA")


def write_png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) with y = 0 the top row."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(bytes(max(0, min(255, int(round(c)))) for c in pixel(x, y)))
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def noise_grid(seed, cells):
    rng = random.Random(seed)
    return [[rng.random() for _ in range(cells)] for _ in range(cells)]


def smooth_noise(grid, u, v):
    """Tileable value noise over a grid of cells, u and v in [0, 1)."""
    n = len(grid)
    x, y = u * n, v * n
    x0, y0 = int(x) % n, int(y) % n
    x1, y1 = (x0 + 1) % n, (y0 + 1) % n
    fx, fy = x - int(x), y - int(y)
    fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
    top = grid[y0][x0] * (1 - fx) + grid[y0][x1] * fx
    bottom = grid[y1][x0] * (1 - fx) + grid[y1][x1] * fx
    return top * (1 - fy) + bottom * fy


def grey(value):
    return (value, value, value, 255)


def panel(x, y, grid):
    """Blocks: a bevelled panel on each face, lit from the top left, with faint mottling."""
    u, v = (x + 0.5) / SIZE, (y + 0.5) / SIZE
    value = 244 - 8 * smooth_noise(grid, u, v)
    bevel = 0.07
    if min(u, 1 - u, v, 1 - v) < bevel:
        # Top and left rims catch the light, bottom and right ones fall in shade.
        value += 10 if (v < bevel and v <= u and v <= 1 - u) or (u < bevel and u <= v and u <= 1 - v) else -22
    return grey(value)


def shade(rgb, k):
    return tuple(c * k for c in rgb)


def robot(x, y, body, trim, cap, face=None, grid=None, joint=0.16, pattern=None):
    """A body part: cap bands at both ends, dark joint bands at the rounded ends, the body between, and a face.

    joint is how far the joint bands reach in from each end (a thick band reads as armour, a thin one as light);
    pattern(u, v, color) paints the kind's markings on the body, face(u, v, color) a head's face on top."""
    u, v = (x + 0.5) / ROBOT_SIZE, 1 - (y + 0.5) / ROBOT_SIZE
    if v < 0.035 or v > 0.965:
        return cap + (255,)
    if v < joint or v > 1 - joint:
        return shade(trim, 1.0 + 0.05 * smooth_noise(grid, u, v)) + (255,)
    # Lighter towards the top, with a thin seam all round a third of the way up.
    k = 0.9 + 0.14 * (v - joint) / (1 - 2 * joint) + 0.04 * smooth_noise(grid, u, v)
    if abs(v - 0.36) < 0.012:
        k *= 0.78
    color = shade(body, k)
    if pattern is not None:
        color = pattern(u, v, color)
    if face is not None:
        color = face(u, v, color)
    return tuple(min(c, 255) for c in color) + (255,)


def eyes(u, v, color, visor, dead=False):
    """Two round eyes on a dark visor, centred on u = 0.25 (the head's forward) just above the middle."""
    # u runs once around the head, v half way round it from pole to pole: du is scaled to the same angle as dv.
    du = (u - 0.25) * 2.0
    dv = v - 0.55
    if abs(du) < 0.36 and abs(dv) < 0.15:
        color = visor
    for side in (-1, 1):
        ex, ey = du - side * 0.16, dv
        r = math.hypot(ex, ey)
        if dead:
            # Shut: a cross in each socket.
            color = cross(ex, ey, 0.12, color)
        elif r < 0.125:
            color = EYE
            if math.hypot(ex - 0.015 * side, ey + 0.015) < 0.065:
                color = PUPIL
            if math.hypot(ex - 0.015 * side + 0.025, ey - 0.02) < 0.02:
                color = EYE
    return color


def cross(ex, ey, r, color):
    """A shut eye: a cross in a socket of radius r, else color."""
    if math.hypot(ex, ey) < r and (abs(ex - ey) < 0.03 or abs(ex + ey) < 0.03):
        return SHUT
    return color


def racing_stripes(light):
    """Scout: pairs of light stripes down every part, a runner's suit, one pair on each side."""
    def paint(u, v, color):
        d = abs((u * 4 + 0.5) % 1 - 0.5) / 4
        return light if 0.03 < d < 0.06 else color
    return paint


def armour(trim, rivet):
    """Brute: plate seams all round and a row of rivets under each joint band."""
    def paint(u, v, color):
        if abs(v - 0.5) < 0.016 or abs(v - 0.68) < 0.012:
            return trim
        for row in (0.28, 0.74):
            cell = (u * 10) % 1
            if math.hypot((cell - 0.5) / 10 * 2, v - row) < 0.02:
                return rivet
        if v < 0.5:
            return shade(color, 0.86)
        return color
    return paint


def hazard_band(trim):
    """Gunner: a slanted charcoal-striped band round the middle of every part, the mark of the armed ones."""
    def paint(u, v, color):
        if abs(v - 0.56) < 0.06 and ((u * 12 + v * 4) % 1) < 0.45:
            return trim
        return color
    return paint


def feathers(light, dark):
    """Birds: rows of scalloped feathers, light tips with a dark edge, each row offset by half a feather."""
    def paint(u, v, color):
        rows, per_row = 6, 8
        row = int(v * rows)
        fu = (u * per_row + 0.5 * (row % 2)) % 1
        fv = v * rows - row
        r = math.hypot(fu - 0.5, (fv - 1.0) * 0.9)
        if 0.45 < r < 0.5:
            return dark
        if r < 0.45:
            return shade(light, 0.92 + 0.08 * fv)
        return color
    return paint


def rings(trim):
    """Bird legs: thin dark rings, like a bird's scaly shin."""
    def paint(u, v, color):
        return trim if (v * 11) % 1 < 0.18 else color
    return paint


def crest(trim):
    """Heron's head: a dark stripe from beside the eyes round the back, with a plume down the back of the head."""
    def paint(u, v, color):
        du = (u - 0.25) * 2.0
        back = abs(((u - 0.75 + 0.5) % 1) - 0.5) * 2.0  # 0 at the back, 1 at the face
        if 0.6 < v < 0.7 and abs(du) > 0.24:
            return trim
        if v > 0.4 and back < 0.07:
            return trim
        return color
    return paint


def scout_face(u, v, color, dead=False):
    """Scout: a goggle strap all round the head with two wide lenses, eyes leaning forward."""
    du = (u - 0.25) * 2.0
    dv = v - 0.56
    if abs(dv) < 0.08:
        color = TRIM if not dead else DEAD_TRIM
    for side in (-1, 1):
        ex, ey = du - side * 0.15, dv
        if dead:
            color = cross(ex, ey, 0.1, color)
            continue
        if (ex / 0.13) ** 2 + (ey / 0.09) ** 2 < 1:
            color = EYE
            if math.hypot(ex + 0.02 * side, ey) < 0.05:
                color = PUPIL
            if math.hypot(ex + 0.02 * side - 0.02, ey - 0.02) < 0.015:
                color = EYE
    if abs(du) < 0.045 and v > 0.66:
        color = SCOUT_STRIPE if not dead else DEAD_TRIM
    return color


def brute_face(u, v, color, dead=False):
    """Brute: a dark face plate, small angry eyes under a heavy brow, a grille for a jaw."""
    du = (u - 0.25) * 2.0
    dv = v - 0.5
    trim = DEAD_TRIM if dead else TRIM
    if abs(du) < 0.4 and -0.24 < dv < 0.13:
        color = trim
    # The brow: a thick band in the body colour, dipping towards the middle.
    brow = 0.1 - 0.12 * (0.3 - min(abs(du), 0.3))
    if abs(du) < 0.42 and brow < dv < brow + 0.06:
        color = BRUTE_BROW if not dead else DEAD
    for side in (-1, 1):
        ex, ey = du - side * 0.15, dv - 0.03
        if dead:
            color = cross(ex, ey, 0.08, color)
            continue
        # Narrow eyes, cut by the brow: angry.
        if (ex / 0.09) ** 2 + (ey / 0.05) ** 2 < 1 and dv < brow:
            color = EYE
            if math.hypot(ex + 0.01 * side, ey + 0.01) < 0.032:
                color = PUPIL
    if abs(du) < 0.3 and -0.2 < dv < -0.09 and ((du + 0.3) * 20) % 1 < 0.45:
        color = RIVET if not dead else SHUT
    return color


def gunner_face(u, v, color, dead=False):
    """Gunner: one big scope eye in a steel ring with a red lens, on a dark visor band, beside the barrel."""
    du = (u - 0.25) * 2.0
    dv = v - 0.54
    if abs(du) < 0.42 and abs(dv) < 0.12:
        color = TRIM if not dead else DEAD_TRIM
    # The barrel sticks out of the middle of the face: the scope looks past it.
    du -= 0.22
    dv -= 0.03
    r = math.hypot(du, dv)
    if dead:
        return cross(du, dv, 0.14, color)
    if r < 0.16:
        color = STEEL
    if r < 0.13:
        color = EYE
    if r < 0.085:
        color = SCOPE
    if r < 0.045:
        color = PUPIL
    if math.hypot(du + 0.035, dv - 0.04) < 0.022:
        color = EYE
    return color


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "assets", "Textures")
    os.makedirs(out, exist_ok=True)
    grid = noise_grid(11, 8)
    fine = noise_grid(29, 16)
    def kind(body, face=None, **style):
        return lambda x, y: robot(x, y, body, TRIM, CAP, face, fine, **style)

    def dead(face=None, **style):
        return lambda x, y: robot(x, y, DEAD, DEAD_TRIM, DEAD_CAP, face and (lambda u, v, c: face(u, v, c, True)), fine, **style)

    scout = dict(joint=0.11, pattern=racing_stripes(SCOUT_STRIPE))
    brute = dict(joint=0.22, pattern=armour(TRIM, RIVET))
    gunner = dict(pattern=hazard_band(TRIM))
    textures = {
        "Panel": lambda x, y: panel(x, y, grid),
        "Robot": kind(BODY),
        "RobotHead": kind(BODY, lambda u, v, c: eyes(u, v, c, TRIM)),
        "RobotDead": dead(),
        "RobotHeadDead": dead(lambda u, v, c, d: eyes(u, v, c, DEAD_TRIM, d)),
        "Scout": kind(SCOUT, **scout),
        "ScoutHead": kind(SCOUT, scout_face, joint=0.11),
        "ScoutHeadDead": dead(scout_face, joint=0.11),
        "Brute": kind(BRUTE, **brute),
        "BruteDead": dead(joint=0.22, pattern=armour(DEAD_TRIM, SHUT)),
        "BruteHead": kind(BRUTE, brute_face, joint=0.22),
        "BruteHeadDead": dead(brute_face, joint=0.22),
        "Gunner": kind(BODY, **gunner),
        "GunnerHead": kind(BODY, gunner_face),
        "GunnerHeadDead": dead(gunner_face),
        "Bird": kind(BODY, joint=0.05, pattern=feathers(FEATHER, shade(BODY, 0.7))),
        "BirdLeg": kind(BODY, joint=0.12, pattern=rings(TRIM)),
        "Heron": kind(HERON, joint=0.05, pattern=feathers(HERON_FEATHER, shade(HERON, 0.7))),
        "HeronLeg": kind(HERON, joint=0.12, pattern=rings(TRIM)),
        "HeronHead": kind(HERON, crest(TRIM)),
    }
    for name, pixel in textures.items():
        path = os.path.join(out, name + ".png")
        size = SIZE if name == "Panel" else ROBOT_SIZE
        write_png(path, size, size, pixel)
        print("wrote", os.path.normpath(path))


if __name__ == "__main__":
    main()
