#!/usr/bin/env python3
"""Writes assets/scenes/stage02.yaml ... stage10.yaml: copies of stage01.yaml with its objects shuffled.

Placeholders until the real stages are built. Every copy keeps stage01's ground, hole, HUD, result shelves and
offers; only the swallowable objects move: stage N mirrors the park for even N, trades places among objects of
the same size class, nudges every object a little and turns it, keeping objects apart, inside the curbs and off
the hole's start. The same N always gives the same stage.

usage: python3 tools/make_placeholder_stages.py [first last]   (default 2 10)
"""
import math
import random
import re
import sys
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
SCENES = ROOT / "assets" / "scenes"

# footprint radius by template, and the size class whose members may trade places
RADIUS = {"Cone": 0.25, "Crate": 0.36, "Bush": 0.34, "Tree": 0.45, "Bench": 0.7, "Car": 0.85, "Gem": 0.2}
CLASS = {"Cone": "small", "Crate": "small", "Bush": "mid", "Tree": "mid", "Bench": "big", "Car": "big", "Gem": "gem"}
HALF_X, HALF_Z = 6.0, 9.0        # the ground is 12 x 18
HOLE_START = (0.0, -6.0)
YAWS = [0, 15, 30, 45, 60, 75, 90]

ENTRY = re.compile(
    r"  - template: Prefabs/stage/(?P<kind>\w+)\n"
    r"    name: (?P<name>[^\n]+)\n"
    r"    position: \[(?P<pos>[^\]]+)\]\n"
    r"    rotation: \[(?P<rot>[^\]]+)\]\n")


def fits(x, z, r, placed):
    if abs(x) > HALF_X - 0.35 - r or abs(z) > HALF_Z - 0.35 - r:
        return False
    if math.hypot(x - HOLE_START[0], z - HOLE_START[1]) < 1.3 + r:
        return False
    return all(math.hypot(x - px, z - pz) >= r + pr + 0.08 for px, pz, pr in placed)


def shuffle(objects, n):
    rng = random.Random(1000 + n)
    mirror = -1.0 if n % 2 == 0 else 1.0
    spots = {}
    for o in objects:
        spots.setdefault(CLASS[o["kind"]], []).append((o["x"] * mirror, o["z"]))
    for s in spots.values():
        rng.shuffle(s)
    placed, out = [], []
    # big ones first, so that the small ones find room around them
    for o in sorted(objects, key=lambda o: -RADIUS[o["kind"]]):
        r = RADIUS[o["kind"]]
        bx, bz = spots[CLASS[o["kind"]]].pop()
        for attempt in range(400):
            spread = 0.35 + attempt * 0.02
            x, z = bx + rng.uniform(-spread, spread), bz + rng.uniform(-spread, spread)
            if fits(x, z, r, placed):
                break
        else:
            raise SystemExit(f"stage{n:02d}: no room for {o['name']}")
        placed.append((x, z, r))
        out.append(dict(o, x=x, z=z, yaw=rng.choice(YAWS)))
    return sorted(out, key=lambda o: o["index"])


def main():
    first, last = (int(a) for a in sys.argv[1:3]) if len(sys.argv) >= 3 else (2, 10)
    source = (SCENES / "stage01.yaml").read_text(encoding="utf-8")
    matches = list(ENTRY.finditer(source))
    objects = []
    for i, m in enumerate(matches):
        x, _, z = (float(v) for v in m["pos"].split(","))
        objects.append({"index": i, "kind": m["kind"], "name": m["name"], "x": x, "z": z})
    head, tail = source[: matches[0].start()], source[matches[-1].end():]
    between = [source[matches[i].end(): matches[i + 1].start()] for i in range(len(matches) - 1)]
    for n in range(first, last + 1):
        body = []
        for i, o in enumerate(shuffle(objects, n)):
            body.append(f"  - template: Prefabs/stage/{o['kind']}\n    name: {o['name']}\n"
                        f"    position: [{o['x']:.2f}, 0, {o['z']:.2f}]\n    rotation: [0, {o['yaw']}, 0]\n")
            if i < len(between):
                body.append(between[i])
        text = head + "".join(body) + tail
        text = re.sub(r"^# Stage 1,.*\n(?:#.*\n)*",
                      f"# Stage {n}: a placeholder, the park of stage01 with its objects shuffled. Made by\n"
                      "# tools/make_placeholder_stages.py; edit stage01.yaml or the tool, not this file.\n",
                      text, count=1, flags=re.M)
        (SCENES / f"stage{n:02d}.yaml").write_text(text, encoding="utf-8")
        print(f"wrote assets/scenes/stage{n:02d}.yaml ({len(objects)} objects)")


if __name__ == "__main__":
    main()
