#!/usr/bin/env python3
"""Writes the main levels and the level lists of both level tables from the plans in this file.

    python3 tools/make_levels.py            # writes assets/Levels/Main/Level_NN.json and the tables' levelNames
    python3 tools/make_levels.py --check    # exits 1 when the committed files differ from what the plans give

Every level stands the player at the origin facing +z, on a floor 10 wide (enemies that stray off its sides fall
and die) with a back wall; the plans place enemies, walls, hazards and moving obstacles, and the script adds
decorative blocks where no enemy walks. Deterministic: the same plans give the same files. Python 3, no packages.
"""

import json
import math
import os
import random
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LEVELS = os.path.join(ROOT, "assets", "Levels", "Main")
TABLES = os.path.join(ROOT, "assets", "LevelTables")

FLOOR_HALF_WIDTH = 5.0
BACK_WALL_Z = 13.0
LANE_HALF_WIDTH = 0.9
ENEMY_RADIUS = 0.45

# Walking postures: hips pitch sets the walker's pace (about 0.8 m/s at 8 degrees, 1.1 at 12).
WALKER_GAINS = {"hipsPid": {"kp": 2000, "ki": 0, "kd": 60},
                "upperLegPid": {"kp": 1000, "ki": 0, "kd": 30},
                "lowerLegPid": {"kp": 1000, "ki": 0, "kd": 30}}


# ---- enemies ------------------------------------------------------------------------------------------------

def enemy(kind, x, z, **opts):
    """One enemy of a kind (a template under Enemies/) at (x, z), facing the player unless yaw is given.

    Options: speed (moveSpeed), lean (a walker's posture angle, a bird's hips angle), sleeping, optional,
    in_view, zoom (zoomedOnLast), path (list of (x, z) points walked through first), fire (cannon's first shot
    after this many seconds), reload (seconds between shots), yaw.
    """
    return dict(kind=kind, x=x, z=z, **opts)


def H(x, z, **o): return enemy("Humanoid", x, z, **o)
def S(x, z, **o): return enemy("Scout", x, z, **o)
def B(x, z, **o): return enemy("Brute", x, z, **o)
def W(x, z, **o): return enemy("Walker", x, z, **o)
def D(x, z, **o): return enemy("Bird", x, z, **o)
def N(x, z, **o): return enemy("Heron", x, z, **o)
def G(x, z, **o): return enemy("Gunner", x, z, **o)


def face_player(x, z):
    return round(math.degrees(math.atan2(-x, -z)) % 360, 1)


def enemy_object(e, n):
    settings = {}
    if "speed" in e:
        settings["moveSpeed"] = e["speed"]
    if e.get("sleeping"):
        settings["startsSleeping"] = True
    if e.get("optional"):
        settings["optional"] = True
    # The camera frames only enemies that head for the player, unless told to keep one in view: an enemy on a
    # path, or one that need not be beaten, must be, or the camera can turn away from a living enemy.
    if e.get("in_view", "path" in e or e.get("optional", False)):
        settings["inView"] = True
    if e.get("zoom"):
        settings["zoomedOnLast"] = True
    if "path" in e:
        settings["pathPoints"] = [[px, 0, pz] for px, pz in e["path"]]
    if e["kind"] in ("Bird", "Heron") and "lean" in e:
        settings["walkerHipsAngle"] = e["lean"]
    overrides = []
    if settings:
        overrides.append({"component": "Enemy", "fields": {"settings": settings}})
    if e["kind"] == "Walker" and "lean" in e:
        posture = dict(hipsAngle=e["lean"], **WALKER_GAINS)
        overrides.append({"component": "Walker", "fields": {"settingsList": [posture]}})
    if e["kind"] == "Gunner" and ("fire" in e or "reload" in e):
        cannon = {}
        if "fire" in e:
            cannon["initialFireTimer"] = e["fire"]
        if "reload" in e:
            cannon["reloadTime"] = e["reload"]
        overrides.append({"target": "Hips/Chest/Head", "component": "Cannon", "fields": cannon})
    first = e["path"][0] if "path" in e else (0, 0)
    yaw = e.get("yaw", face_player(e["x"] - first[0], e["z"] - first[1]) if "path" in e else face_player(e["x"], e["z"]))
    o = {"name": f"{e['kind']} {n}", "template": "Enemies/" + e["kind"],
         "position": [e["x"], 0, e["z"]], "euler": [0, yaw, 0]}
    if overrides:
        o["overrides"] = overrides
    return o


# ---- obstacles ----------------------------------------------------------------------------------------------

def wall(x, z, w, h, d=0.3, yaw=0):
    return dict(kind="Wall", x=x, z=z, size=(w, h, d), yaw=yaw)


def hazard(x, z, w, h, d=0.3, yaw=0):
    return dict(kind="Hazard", x=x, z=z, size=(w, h, d), yaw=yaw)


def mover(points, w, h, d=0.3, speed=1.0, lethal=False, y=None):
    """A block that moves round the given (x, z) points at the given speed, standing on the floor or at height y."""
    return dict(kind="MovingHazard" if lethal else "MovingWall", points=points, size=(w, h, d), speed=speed, y=y)


def obstacle_object(o, n):
    w, h, d = o["size"]
    if "points" in o:
        y = (o["y"] if o["y"] is not None else 0) + h / 2
        pts = [[px, round(y, 3), pz] for px, pz in o["points"]]
        return {"name": f"{o['kind']} {n}", "template": "Obstacles/" + o["kind"],
                "position": pts[-1], "scale": [w, h, d],
                "overrides": [{"component": "Unbreakable", "fields": {"pathPoints": pts, "pathSpeed": o["speed"]}}]}
    return {"name": f"{o['kind']} {n}", "template": "Obstacles/" + o["kind"],
            "position": [o["x"], round(h / 2, 3), o["z"]], "euler": [0, o["yaw"], 0], "scale": [w, h, d]}


def scenery(name, position, size, color, yaw=0, solid=True):
    components = [{"type": "Scenery", "fields": {"size": list(size), "color": list(color)}}, {"type": "BoxCollider"}]
    if solid:
        components.append({"type": "Unbreakable"})
    o = {"name": name, "position": [round(v, 3) for v in position]}
    if yaw:
        o["euler"] = [0, yaw, 0]
    o["components"] = components
    return o


BLOCK_COLORS = [(0.25, 0.6, 0.9), (0.35, 0.8, 0.4), (0.85, 0.3, 0.35), (0.9, 0.75, 0.3), (0.6, 0.45, 0.85)]


def lanes(plan):
    """Segments (x0, z0, x1, z1) along which enemies walk: start, path points, player."""
    out = []
    for e in plan["enemies"]:
        pts = [(e["x"], e["z"])] + list(e.get("path", [])) + [(0.0, 0.0)]
        out += [(a[0], a[1], b[0], b[1]) for a, b in zip(pts, pts[1:])]
    for o in plan.get("obstacles", []):
        if "points" in o:
            pts = o["points"] + o["points"][:1]
            out += [(a[0], a[1], b[0], b[1]) for a, b in zip(pts, pts[1:])]
        else:
            out.append((o["x"], o["z"], o["x"], o["z"]))
    return out


def distance_to_segment(px, pz, s):
    x0, z0, x1, z1 = s
    dx, dz = x1 - x0, z1 - z0
    t = 0.0 if dx == dz == 0 else max(0.0, min(1.0, ((px - x0) * dx + (pz - z0) * dz) / (dx * dx + dz * dz)))
    return math.hypot(px - (x0 + t * dx), pz - (z0 + t * dz))


def crosses(segment, o, margin):
    """Whether a lane segment passes within margin of a standing obstacle's footprint (an axis-aligned box)."""
    w, _, d = o["size"]
    x0, z0, x1, z1 = segment
    for k in range(41):
        t = k / 40
        x, z = x0 + (x1 - x0) * t, z0 + (z1 - z0) * t
        if abs(x - o["x"]) < w / 2 + margin and abs(z - o["z"]) < d / 2 + margin:
            return True
    return False


def check_lanes(name, plan):
    """Every enemy needs a way to the player: no wall or hazard may stand across the line it walks."""
    for e in plan["enemies"]:
        pts = [(e["x"], e["z"])] + list(e.get("path", [])) + [(0.0, 0.0)]
        for a, b in zip(pts, pts[1:]):
            for o in plan.get("obstacles", []):
                if "points" not in o and crosses((a[0], a[1], b[0], b[1]), o, ENEMY_RADIUS):
                    raise SystemExit(f"{name}: the {e['kind']} at ({e['x']}, {e['z']}) walks into the {o['kind']} at ({o['x']}, {o['z']})")


def blocks(plan, seed):
    """Decorative blocks at the sides, kept a lane's width away from every path an enemy or obstacle takes."""
    rng = random.Random(seed)
    segments = lanes(plan)
    placed = []
    for _ in range(plan.get("blocks", 4) * 12):
        if len(placed) >= plan.get("blocks", 4):
            break
        x = rng.choice((-1, 1)) * rng.uniform(2.2, 4.3)
        z = rng.uniform(5.5, 11.5)
        if any(distance_to_segment(x, z, s) < LANE_HALF_WIDTH + 0.6 for s in segments):
            continue
        if any(math.hypot(x - px, z - pz) < 1.4 for px, pz in placed):
            continue
        placed.append((x, z))
    out = []
    for i, (x, z) in enumerate(sorted(placed)):
        h = rng.choice((0.6, 1.05, 1.5, 1.95))
        out.append(scenery(f"Block {i + 1}", (x, h / 2, z), (0.9, h, 0.9), rng.choice(BLOCK_COLORS), yaw=rng.randrange(0, 90)))
    return out


# ---- levels -------------------------------------------------------------------------------------------------

def level_object(name, plan, seed):
    check_lanes(name, plan)
    children = [{"name": "Player", "template": "Players/Player", "position": [0, 0, 0]}]
    for i, e in enumerate(plan["enemies"]):
        children.append(enemy_object(e, i + 1))
    for i, o in enumerate(plan.get("obstacles", [])):
        children.append(obstacle_object(o, i + 1))
    children.append(scenery("Floor", (0, -0.1, 5), (2 * FLOOR_HALF_WIDTH, 0.2, 16), (0.5, 0.55, 0.5), solid=False))
    children += blocks(plan, seed)
    children.append(scenery("Back wall", (0, 1.5, BACK_WALL_Z), (2 * FLOOR_HALF_WIDTH, 3, 0.3), (0.4, 0.42, 0.5)))
    return {
        "$schema": "../../schemas/level.schema.json",
        "name": name,
        "components": [{"type": "Level", "fields": {"landDetectorOverride": -1, "shadowDistanceOverride": -1,
                                                    "opaqueTextureNeeded": False, "depthTextureNeeded": False}}],
        "children": children,
    }


# The main levels in table 41's order. Each plan: what it teaches or tests, its enemies, obstacles, blocks.
PLANS = [
    # 1-3: learning to swipe; one or two throws.
    dict(note="one humanoid straight ahead", enemies=[H(-0.4, 8.5)], blocks=3),
    dict(note="one humanoid to the side, behind a low wall", enemies=[H(1.3, 9.5)],
         obstacles=[wall(-1.2, 6.0, 1.4, 0.6)], blocks=3),
    dict(note="two humanoids, one nearer", enemies=[H(-1.0, 10.0), H(1.2, 7.0)], blocks=4),
    # 4-9: one new kind or feature per level.
    dict(note="a scout runs in beside a humanoid", enemies=[H(-1.2, 9.5), S(1.2, 11.0)], blocks=4),
    dict(note="the first walker", enemies=[W(0.8, 10.5, lean=8), H(-1.3, 9.0)], blocks=4),
    dict(note="a sleeper that need not be woken", enemies=[H(-1.5, 9.0), H(1.2, 10.5), H(0.0, 12.0, sleeping=True, optional=True, in_view=True)],
         blocks=4),
    dict(note="the first bird, quick on its feet", enemies=[D(1.0, 11.5, lean=0), H(-1.0, 8.5)], blocks=4),
    dict(note="two walkers around a wall", enemies=[W(-1.9, 10.0, lean=8), W(1.9, 10.5, lean=8)],
         obstacles=[wall(0.0, 7.0, 1.2, 0.8)], blocks=3),
    dict(note="a wall slides across the field", enemies=[H(-1.2, 10.0), H(1.2, 10.5), S(0.0, 12.0)],
         obstacles=[mover([(-2.0, 6.5), (2.0, 6.5)], 1.4, 0.9, speed=0.8)], blocks=3),
    # 10-18: the other kinds and features, one at a time, among known ones.
    dict(note="a brute, zoomed on when last", enemies=[B(0.0, 9.0, zoom=True), S(-1.5, 11.5)], blocks=4),
    dict(note="a gunner at the back", enemies=[G(0.0, 11.5, fire=7, reload=5), H(-1.4, 8.5), H(1.4, 9.0)], blocks=4),
    dict(note="humanoids come round a wall", enemies=[H(0.0, 11.0, path=[(-2.6, 7.5)], in_view=True), H(0.6, 11.5, path=[(2.6, 7.5)], in_view=True)],
         obstacles=[wall(0.0, 7.5, 3.2, 1.0)], blocks=2),
    dict(note="the first heron: a bird with a head", enemies=[N(0.8, 11.5, lean=0), W(-1.2, 10.0, lean=8)], blocks=4),
    dict(note="a hazard sweeps between the walkers", enemies=[W(-1.6, 10.5, lean=8), W(1.6, 10.5, lean=8), H(0.0, 12.0)],
         obstacles=[mover([(-2.2, 7.0), (2.2, 7.0)], 0.8, 0.8, speed=1.0, lethal=True)], blocks=2),
    dict(note="gunner, bird and humanoid", enemies=[G(1.2, 11.5, fire=6, reload=5), D(-1.0, 11.0, lean=0), H(-0.5, 8.5)], blocks=4),
    dict(note="four humanoids and a sleeper", enemies=[H(-1.8, 9.0), H(-0.6, 10.5), H(0.6, 10.0), H(1.8, 9.5),
                                                       S(0.0, 12.2, sleeping=True, optional=True, in_view=True)], blocks=3),
    dict(note="a brute and two scouts", enemies=[B(0.0, 10.0, zoom=True), S(-1.6, 11.5), S(1.6, 12.0)], blocks=3),
    dict(note="two herons", enemies=[N(-1.2, 11.5, lean=0), N(1.2, 12.0, lean=2), H(0.0, 9.0)], blocks=4),
    # 19-27: mixed kinds, more at once.
    dict(note="walkers and a bird behind a wall", enemies=[W(-2.0, 10.5, lean=9), W(2.0, 10.5, lean=9), D(0.0, 12.0, lean=0, path=[(1.8, 7.0)], in_view=True)],
         obstacles=[wall(0.0, 6.0, 0.9, 0.9)], blocks=3),
    dict(note="a gunner behind two walls", enemies=[G(0.0, 12.0, fire=6, reload=5), S(-0.45, 10.5), S(0.45, 10.8)],
         obstacles=[wall(-1.5, 8.0, 1.2, 0.9), wall(1.5, 8.0, 1.2, 0.9)], blocks=2),
    dict(note="an optional brute sleeps among scouts", enemies=[S(-1.4, 10.0), S(1.4, 10.5), H(0.0, 11.0),
                                                                B(2.2, 12.2, sleeping=True, optional=True, in_view=True)], blocks=3),
    dict(note="a wall gate slides over the lane", enemies=[H(-0.8, 11.0), H(0.8, 11.5), W(0.0, 11.5, lean=8)],
         obstacles=[mover([(-2.4, 6.5), (2.4, 6.5)], 1.4, 0.9, speed=1.2)], blocks=2),
    dict(note="heron, walker, gunner", enemies=[N(-1.0, 11.0, lean=0), W(1.3, 10.0, lean=9), G(0.0, 12.2, fire=6, reload=4)], blocks=3),
    dict(note="birds from both sides", enemies=[D(-2.0, 11.5, lean=0), D(2.0, 11.5, lean=0), H(0.0, 9.5), H(0.0, 11.5)], blocks=3),
    dict(note="round the wall, then the brute", enemies=[S(-0.4, 11.0, path=[(-2.7, 7.0)], in_view=True), S(0.4, 11.2, path=[(2.7, 7.0)], in_view=True),
                                                         B(0.0, 11.0, zoom=True, path=[(-3.0, 8.0)], in_view=True)],
         obstacles=[wall(0.0, 7.0, 3.4, 1.1)], blocks=2),
    dict(note="two gunners", enemies=[G(-1.2, 11.8, fire=6, reload=5), G(1.2, 12.0, fire=8, reload=5), H(0.0, 9.0)], blocks=3),
    dict(note="hazards and walkers", enemies=[W(-1.6, 10.0, lean=10), W(0.0, 11.0, lean=10, path=[(1.3, 8.6)], in_view=True), W(1.6, 10.0, lean=10)],
         obstacles=[hazard(-2.2, 5.0, 0.6, 0.6), hazard(2.2, 5.0, 0.6, 0.6), hazard(0.0, 9.0, 0.5, 1.2)], blocks=2),
    # 28-36: everything at once, more pressure.
    dict(note="the crowd", enemies=[H(-2.0, 9.5), H(-0.7, 10.5), H(0.7, 10.5), H(2.0, 9.5), S(0.0, 12.0)], blocks=2),
    dict(note="herons and a moving hazard", enemies=[N(-1.2, 11.5, lean=2), N(1.2, 11.5, lean=2), W(0.0, 10.0, lean=9)],
         obstacles=[mover([(-2.3, 6.8), (2.3, 6.8)], 0.9, 0.9, speed=1.3, lethal=True)], blocks=2),
    dict(note="a gunner guarded by a brute", enemies=[B(0.0, 9.5), G(0.0, 12.2, fire=7, reload=4), S(-1.8, 11.0), S(1.8, 11.0)], blocks=2),
    dict(note="birds, walkers, a sleeping heron", enemies=[D(-1.5, 11.5, lean=2), W(1.5, 10.5, lean=10), W(-0.4, 10.0, lean=10),
                                                            N(2.3, 12.3, sleeping=True, optional=True, in_view=True)], blocks=2),
    dict(note="three ways round", enemies=[H(0.0, 11.5, path=[(-2.8, 7.5)], in_view=True), H(0.5, 11.8, path=[(2.8, 7.5)], in_view=True),
                                           D(0.0, 12.3, lean=0, path=[(2.9, 8.5)], in_view=True), S(-0.5, 12.0, path=[(-2.9, 8.5)], in_view=True)],
         obstacles=[wall(0.0, 7.5, 3.6, 1.0)], blocks=2),
    dict(note="two brutes", enemies=[B(-1.0, 9.5), B(1.0, 10.5, zoom=True), S(0.0, 12.0)], blocks=2),
    dict(note="the gunners' gallery", enemies=[G(-1.8, 12.0, fire=6, reload=4), G(1.8, 12.0, fire=7, reload=4), W(-0.9, 10.0, lean=10, path=[(-1.4, 8.0)], in_view=True), W(0.9, 10.5, lean=10, path=[(1.4, 8.0)], in_view=True)],
         obstacles=[wall(0.0, 8.0, 1.0, 0.8)], blocks=1),
    dict(note="everything moves", enemies=[N(-1.4, 11.5, lean=2), D(1.4, 11.5, lean=2), S(-0.6, 10.5), S(0.6, 11.0), H(0.0, 12.2)],
         obstacles=[mover([(-2.4, 7.2), (2.4, 7.2)], 1.2, 0.9, speed=1.4)], blocks=1),
    dict(note="the last stand", enemies=[B(0.0, 9.5, zoom=True), G(-1.6, 12.0, fire=6, reload=4), N(1.6, 11.8, lean=2), W(-1.8, 10.5, lean=10),
                                         S(1.0, 10.5)], blocks=1),
]

# Table 45 plays the same levels with neighbours swapped after the first three, so its curve keeps the same shape.
ORDER_45 = [0, 2, 1] + [i for pair in zip(range(4, len(PLANS), 2), range(3, len(PLANS), 2)) for i in pair]
ORDER_45 += [i for i in range(len(PLANS)) if i not in ORDER_45]


def level_name(i):
    return f"Level_{i + 1:02d}"


def render(obj):
    return json.dumps(obj, indent=2, ensure_ascii=False) + "\n"


def outputs():
    files = {}
    for i, plan in enumerate(PLANS):
        files[os.path.join(LEVELS, level_name(i) + ".json")] = render(level_object(level_name(i), plan, seed=1000 + i))
    for table, order in (("41", list(range(len(PLANS)))), ("45", ORDER_45)):
        path = os.path.join(TABLES, table + ".json")
        with open(path, encoding="utf-8") as f:
            text = f.read()
        files[path] = replace_level_names(text, [level_name(i) for i in order])
    return files


def replace_level_names(text, names):
    """The table's text with its levelNames array replaced, every other line kept as it is."""
    start = text.index('"levelNames"')
    open_at = text.index("[", start)
    close_at = text.index("]", open_at)
    rows = []
    for k in range(0, len(names), 6):
        rows.append("    " + ", ".join(json.dumps(n) for n in names[k:k + 6]))
    return text[:open_at] + "[\n" + ",\n".join(rows) + "\n  " + text[close_at:]


def main():
    check = "--check" in sys.argv[1:]
    files = outputs()
    stale = []
    for path, text in files.items():
        old = None
        if os.path.exists(path):
            with open(path, encoding="utf-8") as f:
                old = f.read()
        if old == text:
            continue
        stale.append(os.path.relpath(path, ROOT))
        if not check:
            with open(path, "w", encoding="utf-8") as f:
                f.write(text)
    known = {os.path.basename(p) for p in files}
    extra = [n for n in sorted(os.listdir(LEVELS)) if n.endswith(".json") and n not in known]
    if check:
        for name in stale + [os.path.join("assets", "Levels", "Main", n) + " (no plan)" for n in extra]:
            print("out of date: " + name)
        return 1 if stale or extra else 0
    for name in extra:
        os.remove(os.path.join(LEVELS, name))
    print(f"{len(PLANS)} levels; {len(stale)} files written, {len(extra)} removed")
    return 0


if __name__ == "__main__":
    sys.exit(main())
