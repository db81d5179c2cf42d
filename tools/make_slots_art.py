#!/usr/bin/env python3
"""Draws the sample slot machine's art (standard library plus tools/AtlasPack).

The symbols (one 128 x 128 picture each, named after the machine's symbol ids in lower case), the coin frames of
the big-win shower, the buttons, panels and the reel frame go to tools/art/slots/ and are packed, untrimmed so the
glow material has room for its halo, into samples/Slots/resources/images/slots.png and slots.atlas.json. The
cabinet background is a plain image, samples/Slots/resources/images/slots_bg.png.
Run from the repository root: python3 tools/make_slots_art.py
"""
import json
import math
import os
import random
import subprocess
import sys

sys.path.insert(0, os.path.dirname(__file__))
from make_art import coverage, hex_rgb, image, mix, rounded, rounded_rect_sd, write_png  # noqa: E402
from make_sprite_art import bell, cherry, coin, over, segment_sd, spark  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..")
ART = os.path.join(os.path.dirname(__file__), "art", "slots")
IMAGES = os.path.join(ROOT, "samples", "Slots", "resources", "images")
CLEAR = (1, 1, 1, 0)


def ball(x, y, cx, cy, r, hi, mid, lo):
    """A shaded sphere lit from the upper left: (colour, coverage)."""
    d = math.hypot(x - cx, y - cy)
    a = coverage(d - r)
    if a <= 0:
        return None, 0.0
    light = max(0.0, min(1.0, 0.55 + ((cx - r * 0.35 - x) + (cy - r * 0.35 - y)) / (r * 2.6)))
    col = mix(lo, mid, min(1.0, light * 1.6))
    col = mix(col, hi, max(0.0, light - 0.6) * 2.2)
    return col, a


def leaf(x, y, ax, ay, bx, by, width, colour):
    """A leaf from a to b: (colour, coverage)."""
    sd = segment_sd(x, y, ax, ay, bx, by, 0)
    t = max(0.0, min(1.0, ((x - ax) * (bx - ax) + (y - ay) * (by - ay)) / ((bx - ax) ** 2 + (by - ay) ** 2)))
    a = coverage(sd - width * math.sin(math.pi * t))
    return colour, a


def symbol(parts):
    """Layers drawn bottom first; each part is a function (x, y) -> (colour, coverage)."""
    def shade(x, y):
        col = CLEAR
        for p in parts:
            c, a = p(x, y)
            if a > 0:
                col = over((*c, a), col)
        return col
    return image(128, 128, shade)


def seven():
    red_hi, red, red_lo, edge = hex_rgb("#ff8a7a"), hex_rgb("#f01c2c"), hex_rgb("#7a0010"), hex_rgb("#ffe27a")

    def shade(x, y):
        sd = min(segment_sd(x, y, 30, 28, 98, 28, 11), segment_sd(x, y, 98, 28, 58, 108, 11))
        a = coverage(sd - 4)
        if a <= 0:
            return CLEAR
        c = mix(red_hi, red, min(1.0, (y - 18) / 40))
        c = mix(c, red_lo, max(0.0, (y - 70) / 60))
        c = mix(edge, c, coverage(sd + 1))
        return (*c, a)
    return image(128, 128, shade)


def bar():
    black, edge, gold = hex_rgb("#1a1020"), hex_rgb("#ffd84a"), hex_rgb("#fff3a1")

    def slab(cy):
        def part(x, y):
            sd = rounded_rect_sd(x - 14, y - (cy - 14), 100, 28, 9)
            a = coverage(sd)
            if a <= 0:
                return None, 0.0
            c = mix(black, hex_rgb("#3a2450"), max(0.0, 1 - abs(y - cy) / 14))
            c = mix(edge, c, coverage(sd + 3))
            if abs(y - cy) < 3 and 28 < x < 100:
                c = mix(c, gold, 0.8)
            return c, a
        return part
    return symbol([slab(34), slab(64), slab(94)])


def melon():
    rind, rind_lo, flesh, flesh_lo = hex_rgb("#3fbf4a"), hex_rgb("#1a6a22"), hex_rgb("#ff4d5e"), hex_rgb("#c01830")

    def part(x, y):
        d = math.hypot(x - 64, y - 44)
        if y < 44:
            return None, 0.0
        a = coverage(d - 56) * coverage(44 - y + 0.5)
        if a <= 0:
            return None, 0.0
        if d > 48:
            c = mix(rind, rind_lo, (d - 48) / 8)
        elif d > 44:
            c = hex_rgb("#f3ffd8")
        else:
            c = mix(flesh, flesh_lo, d / 60)
            for sx, sy in ((48, 62), (64, 70), (80, 62), (56, 80), (72, 80)):
                if math.hypot((x - sx) * 1.4, y - sy) < 4.5:
                    c = hex_rgb("#201018")
        return c, a
    return symbol([part])


def grape():
    hi, mid, lo = hex_rgb("#d9a6ff"), hex_rgb("#8a3ad0"), hex_rgb("#3a0a6a")
    berries = [(64, 106), (50, 90), (78, 90), (36, 72), (64, 74), (92, 72), (48, 56), (80, 56), (64, 40)]
    parts = [lambda x, y: leaf(x, y, 64, 30, 96, 14, 9, hex_rgb("#3fbf4a")),
             lambda x, y: (hex_rgb("#6b3b12"), coverage(segment_sd(x, y, 64, 36, 68, 14, 3)))]
    for bx, by in reversed(berries):
        parts.append(lambda x, y, bx=bx, by=by: ball(x, y, bx, by, 15, hi, mid, lo))
    return symbol(parts)


def plum():
    hi, mid, lo = hex_rgb("#ff9ad8"), hex_rgb("#b0207a"), hex_rgb("#4a0630")

    def body(x, y):
        c, a = ball(x, (y - 72) * 1.12 + 72, 64, 72, 42, hi, mid, lo)
        if a > 0 and abs(x - 64 - (y - 72) * 0.15) < 2 and y < 100:
            c = mix(c, lo, 0.5)
        return c, a
    return symbol([body, lambda x, y: leaf(x, y, 66, 32, 98, 20, 9, hex_rgb("#3fbf4a"))])


def orange():
    hi, mid, lo = hex_rgb("#fff0a0"), hex_rgb("#ff9a1a"), hex_rgb("#b04a00")

    def body(x, y):
        c, a = ball(x, y, 64, 72, 44, hi, mid, lo)
        if a > 0:
            # Dimpled peel.
            c = mix(c, lo, 0.06 * (1 + math.sin(x * 1.7) * math.sin(y * 1.9)))
        return c, a
    return symbol([body, lambda x, y: leaf(x, y, 62, 30, 34, 14, 9, hex_rgb("#3fbf4a")),
                   lambda x, y: (hex_rgb("#6b3b12"), coverage(math.hypot(x - 64, y - 30) - 4))])


def lemon():
    hi, mid, lo = hex_rgb("#fffbd0"), hex_rgb("#ffe23a"), hex_rgb("#b09000")

    def body(x, y):
        # An ellipse with a point at each end.
        dx, dy = (x - 64) / 50, (y - 66) / 36
        d = math.hypot(dx, dy)
        tips = max(0.0, 1 - abs(dy) * 6) * max(0.0, abs(dx) - 0.85) * 0.9
        a = coverage((d - 1 - tips) * 36)
        if a <= 0:
            return None, 0.0
        light = max(0.0, min(1.0, 0.6 - dx * 0.35 - dy * 0.45))
        return mix(mix(lo, mid, min(1.0, light * 1.8)), hi, max(0.0, light - 0.55) * 2), a
    return symbol([body, lambda x, y: leaf(x, y, 86, 36, 108, 20, 7, hex_rgb("#3fbf4a"))])


def wild():
    top, bottom, edge, gold = hex_rgb("#7a2ad0"), hex_rgb("#2a0a60"), hex_rgb("#ffd84a"), hex_rgb("#fff3a1")

    def badge(x, y):
        sd = rounded_rect_sd(x - 6, y - 6, 116, 116, 26)
        a = coverage(sd)
        if a <= 0:
            return None, 0.0
        c = mix(top, bottom, y / 128)
        c = mix(edge, c, coverage(sd + 5))
        return c, a

    def letter(x, y):
        pts = [(24, 40), (42, 92), (64, 54), (86, 92), (104, 40)]
        sd = min(segment_sd(x, y, *pts[i], *pts[i + 1], 7) for i in range(4))
        a = coverage(sd)
        if a <= 0:
            return None, 0.0
        return mix(gold, hex_rgb("#f2a800"), max(0.0, (y - 40) / 52)), a

    def sub(x, y):
        # "WILD" underline: a small gold bar.
        return gold, coverage(rounded_rect_sd(x - 38, y - 100, 52, 8, 4))
    return symbol([badge, letter, sub])


def scatter():
    blue_hi, blue, blue_lo, edge = hex_rgb("#a8f0ff"), hex_rgb("#1aa8e8"), hex_rgb("#06306a"), hex_rgb("#ffffff")

    def gem(x, y):
        # A diamond gem with facets.
        dx, dy = abs(x - 64), y - 66
        sd = (dx / 50 + abs(dy) / 54) - 1
        if dy < -20:
            sd = max(sd, -(dy + 34) / 20)
        a = coverage(sd * 40)
        if a <= 0:
            return None, 0.0
        facet = ((x - 64) // 17 + (y // 20)) % 2
        c = mix(blue, blue_hi if facet else blue_lo, 0.35 + 0.3 * max(0.0, -dy) / 54)
        c = mix(edge, c, coverage(sd * 40 + 3))
        return c, a

    def glint(x, y):
        dx, dy = abs(x - 44) / 20, abs(y - 40) / 20
        ray = max(0.0, 1 - (dx * 10 + dy) ** 0.8) + max(0.0, 1 - (dy * 10 + dx) ** 0.8)
        return (1, 1, 1), min(1.0, ray)
    return symbol([gem, glint])


def spin_button():
    top, bottom, edge = hex_rgb("#5ef07a"), hex_rgb("#0a8a2a"), hex_rgb("#ffe27a")

    def shade(x, y):
        d = math.hypot(x - 80, y - 80)
        a = coverage(d - 78)
        if a <= 0:
            return CLEAR
        c = mix(top, bottom, y / 160)
        if y < 70:
            c = mix(c, (1, 1, 1), 0.3 * (1 - y / 70))
        c = mix(edge, c, coverage(d - 70))
        # A round arrow.
        ring = abs(math.hypot(x - 80, y - 80) - 36) - 7
        ang = math.degrees(math.atan2(y - 80, x - 80))
        if ring < 0 and not (-60 < ang < -10):
            c = mix(c, (1, 1, 1), 0.95)
        tip = max(abs(x - 108) + abs(y - 50) - 16, 0)
        if tip == 0 and y > 38:
            c = mix(c, (1, 1, 1), 0.95)
        return (*c, a)
    return image(160, 160, shade)


def button(top_hex, bottom_hex):
    top, bottom, edge = hex_rgb(top_hex), hex_rgb(bottom_hex), hex_rgb("#ffe27a")

    def fill(x, y):
        c = mix(top, bottom, y / 64)
        if y < 26:
            c = mix(c, (1, 1, 1), 0.25 * (1 - y / 26))
        return c
    return rounded(96, 64, 22, fill, border=3, border_color=edge)


def panel():
    top, bottom, edge = hex_rgb("#3a1766"), hex_rgb("#16082c"), hex_rgb("#f4c542")
    return rounded(96, 96, 28, lambda x, y: mix(top, bottom, y / 96), border=5, border_color=edge)


def reel_frame():
    """The cabinet's gold frame around the reels: a nine-slice with a transparent middle."""
    gold_hi, gold, gold_lo = hex_rgb("#fff3a1"), hex_rgb("#f2b824"), hex_rgb("#8a5206")

    def shade(x, y):
        outer = rounded_rect_sd(x, y, 96, 96, 24)
        inner = rounded_rect_sd(x - 14, y - 14, 68, 68, 12)
        a = coverage(outer) * (1 - coverage(inner))
        if a <= 0:
            return CLEAR
        t = max(0.0, min(1.0, -outer / 14))
        c = mix(gold_hi, gold_lo, abs(t - 0.35) * 1.6)
        return (*mix(c, gold, 0.2), a)
    return image(96, 96, shade)


def cell():
    """The light strip behind one reel."""
    top, mid = hex_rgb("#d8cce8"), hex_rgb("#ffffff")

    def shade(x, y):
        t = abs(y - 32) / 32
        return (*mix(mid, top, t ** 2), 1)
    return image(16, 64, shade)


def white():
    return image(8, 8, lambda x, y: (1, 1, 1, 1))


def glow_dot():
    def shade(x, y):
        d = math.hypot(x - 32, y - 32) / 32
        return (1, 1, 1, max(0.0, 1 - d) ** 2)
    return image(64, 64, shade)


def background():
    w, h = 360, 640
    top, mid, bottom = hex_rgb("#3a0a4a"), hex_rgb("#6a1260"), hex_rgb("#12062a")
    rnd = random.Random(11)
    bulbs = [(x, 14) for x in range(12, w, 24)] + [(x, h - 14) for x in range(12, w, 24)]
    stars = [(rnd.uniform(0, w), rnd.uniform(0, h), rnd.uniform(0.4, 1.2), rnd.uniform(0.2, 0.6)) for _ in range(60)]

    def shade(x, y):
        t = y / h
        col = mix(top, mid, t / 0.5) if t < 0.5 else mix(mid, bottom, (t - 0.5) / 0.5)
        # Light from the reels and a warm floor glow.
        g1 = math.exp(-(((x - w / 2) / 170) ** 2 + ((y - h * 0.42) / 140) ** 2))
        g2 = math.exp(-(((x - w / 2) / 200) ** 2 + ((y - h * 0.98) / 90) ** 2))
        col = mix(col, hex_rgb("#ff5ec8"), 0.28 * g1)
        col = mix(col, hex_rgb("#ffb347"), 0.3 * g2)
        # Diagonal sunburst rays.
        ang = math.atan2(y - h * 0.42, x - w / 2)
        col = mix(col, hex_rgb("#ff8ad8"), 0.05 * (1 + math.sin(ang * 16)))
        light = 0.0
        for sx, sy, sr, sa in stars:
            d = math.hypot(x - sx, y - sy)
            if d < 4:
                light = max(light, sa * max(0, 1 - d / (sr * 2.2)))
        for bx, by in bulbs:
            d = math.hypot(x - bx, y - by)
            if d < 8:
                light = max(light, max(0.0, 1 - d / 6) ** 1.5)
        col = mix(col, (1, 0.92, 0.7), light)
        return (*col, 1)
    return w, h, image(w, h, shade)


def main():
    frames = {
        "cherry": cherry(1.08), "bell": bell(), "seven": seven(), "bar": bar(), "melon": melon(),
        "grape": grape(), "plum": plum(), "orange": orange(), "lemon": lemon(), "wild": wild(),
        "scatter": scatter(),
        "spin": spin_button(), "button": button("#8a4ad8", "#3a1470"), "button_green": button("#4ad86a", "#0a6a2a"),
        "button_red": button("#f0606a", "#8a1020"), "panel": panel(), "frame": reel_frame(), "cell": cell(),
        "white": white(), "glow": glow_dot(), "spark": spark(),
    }
    for i in range(8):
        frames[f"coin_{i}"] = coin(i / 8)
    os.makedirs(ART, exist_ok=True)
    for old in os.listdir(ART):
        if old.endswith(".png"):
            os.remove(os.path.join(ART, old))
    for name, px in frames.items():
        write_png(os.path.join(ART, name + ".png"), len(px[0]), len(px), px)
    settings = {"borders": {"button": [30, 30, 30, 30], "button_green": [30, 30, 30, 30],
                            "button_red": [30, 30, 30, 30], "panel": [32, 32, 32, 32], "frame": [30, 30, 30, 30],
                            "cell": [0, 20, 0, 20]},
                "fps": {"coin": 16}}
    with open(os.path.join(ART, "pack.json"), "w") as f:
        json.dump(settings, f, indent=2)
        f.write("\n")
    os.makedirs(IMAGES, exist_ok=True)
    subprocess.run(["dotnet", "run", "--project", os.path.join(os.path.dirname(__file__), "AtlasPack"), "--",
                    ART, os.path.join(IMAGES, "slots"), "--no-trim", "--padding", "2"], check=True)
    w, h, px = background()
    write_png(os.path.join(IMAGES, "slots_bg.png"), w, h, px)
    print("slots.png, slots.atlas.json, slots_bg.png")


if __name__ == "__main__":
    main()
