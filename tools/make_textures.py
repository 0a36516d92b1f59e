#!/usr/bin/env python3
"""Paints the game's surface textures as PNG files (RGBA, 8 bits per channel).

The scenery pattern (block panels) is quiet greyscale detail that the material colour tints (docs/art.md); the enemy textures
carry their own colours laid out for the uvs of the generated body parts: v from 0.05 (bottom) to 0.95 (top)
around the part, u once around it (u 0.25 faces the part's forward, +z), and the cut faces sampling (0.5, 1),
which the cap bands at both v ends give their colour (v = 1 sits between the top and the wrapped bottom row).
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


def robot(x, y, body, trim, cap, face=None, grid=None):
    """A body part: cap bands at both ends, dark joint bands at the rounded ends, the body between, and a face."""
    u, v = (x + 0.5) / ROBOT_SIZE, 1 - (y + 0.5) / ROBOT_SIZE
    if v < 0.035 or v > 0.965:
        return cap + (255,)
    if v < 0.16 or v > 0.84:
        return shade(trim, 1.0 + 0.05 * smooth_noise(grid, u, v)) + (255,)
    # Lighter towards the top, with a thin seam all round a third of the way up.
    k = 0.9 + 0.14 * (v - 0.16) / 0.68 + 0.04 * smooth_noise(grid, u, v)
    if abs(v - 0.36) < 0.012:
        k *= 0.78
    color = shade(body, k)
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
            if r < 0.12 and (abs(ex - ey) < 0.03 or abs(ex + ey) < 0.03):
                color = hex_rgb("#9AA0AE")
        elif r < 0.125:
            color = EYE
            if math.hypot(ex - 0.015 * side, ey + 0.015) < 0.065:
                color = PUPIL
            if math.hypot(ex - 0.015 * side + 0.025, ey - 0.02) < 0.02:
                color = EYE
    return color


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "assets", "Textures")
    os.makedirs(out, exist_ok=True)
    grid = noise_grid(11, 8)
    fine = noise_grid(29, 16)
    textures = {
        "Panel": lambda x, y: panel(x, y, grid),
        "Robot": lambda x, y: robot(x, y, BODY, TRIM, CAP, grid=fine),
        "RobotHead": lambda x, y: robot(x, y, BODY, TRIM, CAP, lambda u, v, c: eyes(u, v, c, TRIM), fine),
        "RobotDead": lambda x, y: robot(x, y, DEAD, DEAD_TRIM, DEAD_CAP, grid=fine),
        "RobotHeadDead": lambda x, y: robot(x, y, DEAD, DEAD_TRIM, DEAD_CAP, lambda u, v, c: eyes(u, v, c, DEAD_TRIM, True), fine),
    }
    for name, pixel in textures.items():
        path = os.path.join(out, name + ".png")
        size = ROBOT_SIZE if name.startswith("Robot") else SIZE
        write_png(path, size, size, pixel)
        print("wrote", os.path.normpath(path))


if __name__ == "__main__":
    main()
