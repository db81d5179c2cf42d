#!/usr/bin/env python3
"""Draws the sprite gallery's frames and packs them into atlases (standard library plus tools/AtlasPack).

Frames go to tools/art/<atlas>/ as PNG files, one per frame, with a pack.json for pivots, borders and sequence
rates; then tools/AtlasPack packs each folder into resources/images/<atlas>.png and <atlas>.atlas.json.
Symbols keep transparent margins on purpose, so the packer trims them. Run from the repository root:
python3 tools/make_sprite_art.py
"""
import json
import math
import os
import subprocess
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_art import coverage, hex_rgb, image, mix, rounded, write_png  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..")
ART = os.path.join(os.path.dirname(__file__), "art")
IMAGES = os.path.join(ROOT, "resources", "images")
CLEAR = (1, 1, 1, 0)


def segment_sd(px, py, ax, ay, bx, by, r):
    """Distance from (px, py) to a capsule from a to b of radius r."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy) - r


def over(top, bottom):
    """Straight-alpha 'over' of two (r, g, b, a) colours."""
    a = top[3] + bottom[3] * (1 - top[3])
    if a <= 0:
        return CLEAR
    return tuple((top[i] * top[3] + bottom[i] * bottom[3] * (1 - top[3])) / a for i in range(3)) + (a,)


def turn(x, y, cx, cy, degrees):
    """The point (x, y) turned about (cx, cy) by -degrees: sampling there draws a shape turned by +degrees."""
    r = math.radians(-degrees)
    dx, dy = x - cx, y - cy
    return cx + dx * math.cos(r) - dy * math.sin(r), cy + dx * math.sin(r) + dy * math.cos(r)


# ---- symbols ---------------------------------------------------------------------------------------------------

def cherry(scale=1.0, glow=0.0):
    red_hi, red, red_lo = hex_rgb("#ff7a7a"), hex_rgb("#e01834"), hex_rgb("#7a0616")
    stem, leaf = hex_rgb("#6b3b12"), hex_rgb("#3fbf4a")

    def shade(x, y):
        # Scale about the middle of the picture's lower half, where the fruit sits.
        x, y = 64 + (x - 64) / scale, 72 + (y - 72) / scale
        col = CLEAR
        if glow > 0:
            d = math.hypot(x - 64, y - 78) / 60
            col = (1, 0.85, 0.4, glow * max(0.0, 1 - d) ** 2)
        for sx, sy, ex, ey in ((64, 34, 44, 82), (64, 34, 84, 86)):
            a = coverage(segment_sd(x, y, sx, sy, ex, ey, 2.6))
            if a > 0:
                col = over((*stem, a), col)
        la = coverage(math.hypot((x - 76) / 1.9, y - 34) - 7)
        if la > 0:
            col = over((*leaf, la), col)
        for cx, cy, r in ((44, 88, 19), (84, 92, 19)):
            d = math.hypot(x - cx, y - cy)
            a = coverage(d - r)
            if a > 0:
                light = max(0.0, min(1.0, 0.55 + ((cx - 6 - x) + (cy - 8 - y)) / (r * 2.4)))
                c = mix(red_lo, red_hi, light)
                if math.hypot(x - cx + 7, y - cy + 7) < 4.5:
                    c = mix(c, (1, 1, 1), 0.8)
                col = over((*c, a), col)
        return col
    return image(128, 128, shade)


def bell_shape(x, y):
    """Coverage and colour of a bell hanging from (64, 30), 80 pixels tall."""
    gold_hi, gold, gold_lo = hex_rgb("#fff3a1"), hex_rgb("#f2b824"), hex_rgb("#9a6206")
    col = CLEAR
    ka = coverage(math.hypot(x - 64, y - 30) - 6)
    if ka > 0:
        col = over((*gold_lo, ka), col)
    if 34 <= y <= 100:
        t = (y - 34) / 66
        half = 12 + 24 * t ** 1.6 + 4 * math.sin(t * math.pi) if t < 0.9 else 36 + (t - 0.9) * 40
        sd = abs(x - 64) - half
        if y > 96:
            sd = max(sd, y - 100)
        a = coverage(sd)
        if a > 0:
            light = max(0.0, min(1.0, 0.5 + (52 - x) / 70))
            c = mix(gold_lo, gold_hi, light)
            if 88 < y < 93:
                c = mix(c, gold_lo, 0.5)
            col = over((*mix(c, gold, 0.15), a), col)
    ca = coverage(math.hypot(x - 64, y - 104) - 7)
    if ca > 0:
        col = over((*gold_lo, ca), col)
    return col


def bell(angle=0.0):
    # Swings about the top of its handle, which is also its pivot.
    return image(128, 128, lambda x, y: bell_shape(*turn(x, y, 64, 24, angle)))


def seven():
    red, dark, edge = hex_rgb("#ff3b3b"), hex_rgb("#8a0010"), hex_rgb("#ffe27a")

    def shade(x, y):
        sd = min(segment_sd(x, y, 34, 30, 94, 30, 9), segment_sd(x, y, 94, 30, 60, 104, 9))
        a = coverage(sd - 3)
        if a <= 0:
            return CLEAR
        c = mix(red, dark, max(0.0, min(1.0, (y - 24) / 90)))
        c = mix(edge, c, coverage(sd + 1))
        return (*c, a)
    return image(128, 128, shade)


def star(radius, spikes=5, inner=0.45, colour=None):
    gold_hi, gold_lo = hex_rgb("#fff6b0"), hex_rgb("#f29a16")

    def shade(x, y):
        dx, dy = x - 64, y - 64
        d = math.hypot(dx, dy)
        ang = math.atan2(dy, dx) + math.pi / 2
        k = abs((ang % (2 * math.pi / spikes)) - math.pi / spikes) / (math.pi / spikes)
        edge = radius * (inner + (1 - inner) * (1 - k) ** 1.8)
        a = coverage((d - edge) * 1.5)
        if a <= 0:
            return CLEAR
        c = colour or mix(gold_hi, gold_lo, min(1.0, d / max(radius, 1)))
        return (*c, a)
    return image(128, 128, shade)


def panel():
    top, bottom, edge = hex_rgb("#3a1766"), hex_rgb("#1d0b38"), hex_rgb("#f4c542")
    return rounded(96, 96, 26, lambda x, y: mix(top, bottom, y / 96), border=5, border_color=edge)


# ---- effects ---------------------------------------------------------------------------------------------------

def coin(turned):
    """A 64-pixel coin seen turned `turned` (0 to 1) of a half turn: 0 face on, 0.5 edge on."""
    gold_hi, gold, gold_lo = hex_rgb("#fff3a1"), hex_rgb("#f7c52b"), hex_rgb("#a86a06")
    squash = abs(math.cos(turned * math.pi))
    rx, ry = max(3.0, 29 * squash), 29.0

    def shade(x, y):
        dx, dy = (x - 32) / rx, (y - 32) / ry
        d = math.hypot(dx, dy)
        a = coverage((d - 1) * min(rx, ry))
        if a <= 0:
            return CLEAR
        light = max(0.0, min(1.0, 0.5 + ((32 - x) + (32 - y)) / 60))
        col = mix(gold_lo, gold_hi, light)
        if 0.78 < d < 0.9:
            col = mix(col, gold_lo, 0.5)
        if squash > 0.3 and d < 0.55:
            col = mix(col, gold_hi if y < 32 else gold, 0.6)
        if squash <= 0.3:
            col = mix(col, gold, 0.4)
        return (*col, a)
    return image(64, 64, shade)


def spark():
    """A white four-pointed glint with a soft halo; particles tint it."""
    def shade(x, y):
        dx, dy = abs(x - 32) / 32, abs(y - 32) / 32
        ray = max(0.0, 1 - (dx * 12 + dy) ** 0.8) + max(0.0, 1 - (dy * 12 + dx) ** 0.8)
        halo = max(0.0, 1 - math.hypot(dx, dy) * 1.6) ** 2
        return (1, 1, 1, min(1.0, ray + halo * 0.8))
    return image(64, 64, shade)


def dot():
    def shade(x, y):
        d = math.hypot(x - 16, y - 16) / 16
        return (1, 1, 1, max(0.0, 1 - d) ** 1.5)
    return image(32, 32, shade)


# ---- packing ---------------------------------------------------------------------------------------------------

def write_folder(name, frames, settings):
    folder = os.path.join(ART, name)
    os.makedirs(folder, exist_ok=True)
    for old in os.listdir(folder):
        if old.endswith(".png"):
            os.remove(os.path.join(folder, old))
    for frame, px in frames.items():
        write_png(os.path.join(folder, frame + ".png"), len(px[0]), len(px), px)
    with open(os.path.join(folder, "pack.json"), "w") as f:
        json.dump(settings, f, indent=2)
        f.write("\n")
    subprocess.run(["dotnet", "run", "--project", os.path.join(os.path.dirname(__file__), "AtlasPack"), "--",
                    folder, os.path.join(IMAGES, name)], check=True)


def main():
    symbols = {"cherry": cherry(), "bell": bell(), "seven": seven(), "panel": panel(), "star": star(40)}
    for i in range(8):
        symbols[f"star_grow_{i}"] = star(12 + i * 6.5)
    for i, s in enumerate((1.0, 1.05, 1.1, 1.14, 1.16, 1.14, 1.1, 1.05)):
        symbols[f"cherry_win_{i}"] = cherry(s, glow=(s - 1) * 5)
    for i, a in enumerate((-14, -7, 0, 7, 14)):
        symbols[f"bell_ring_{i}"] = bell(a)
    pivots = {"bell": [0.5, 0.81]}
    pivots.update({f"bell_ring_{i}": [0.5, 0.81] for i in range(5)})
    write_folder("symbols", symbols, {"pivots": pivots, "borders": {"panel": [30, 30, 30, 30]},
                                      "fps": {"star_grow": 8, "cherry_win": 12, "bell_ring": 10}})

    fx = {f"coin_{i}": coin(i / 8) for i in range(8)}
    fx["spark"] = spark()
    fx["dot"] = dot()
    write_folder("fx", fx, {"fps": {"coin": 16}})


if __name__ == "__main__":
    main()
