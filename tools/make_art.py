#!/usr/bin/env python3
"""Draws the game's UI art into resources/images as PNG files (standard library only).

Shapes are drawn from signed distance functions with one pixel of anti-aliasing, so the art stays crisp when the
engine scales it. Run from the repository root: python3 tools/make_art.py
"""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "resources", "images")


def write_png(path, w, h, pixels):
    """pixels: list of rows, each a list of (r, g, b, a) floats in 0..1; top row first."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def lerp(a, b, t):
    return a + (b - a) * t


def mix(c1, c2, t):
    return tuple(lerp(x, y, t) for x, y in zip(c1, c2))


def hex_rgb(h):
    return tuple(int(h[i:i + 2], 16) / 255 for i in (1, 3, 5))


def rounded_rect_sd(x, y, w, h, r):
    """Signed distance from pixel centre (x, y) to a rounded rectangle covering the whole image."""
    cx, cy = w / 2, h / 2
    qx = abs(x - cx) - (w / 2 - r)
    qy = abs(y - cy) - (h / 2 - r)
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - r


def coverage(sd):
    return max(0.0, min(1.0, 0.5 - sd))


def image(w, h, shade):
    return [[shade(x + 0.5, y + 0.5) for x in range(w)] for y in range(h)]


def rounded(w, h, r, fill, border=0, border_color=None, inset=0.0):
    def shade(x, y):
        sd = rounded_rect_sd(x, y, w, h, r) + inset
        a = coverage(sd)
        if a <= 0:
            return (1, 1, 1, 0)
        col = fill(x, y)
        if border:
            inner = coverage(sd + border)
            col = mix(border_color, col, inner)
        return (*col, a)
    return image(w, h, shade)


def background():
    w, h = 360, 640
    top, mid, bottom = hex_rgb("#2a0d52"), hex_rgb("#4a1470"), hex_rgb("#0d1236")
    rnd = random.Random(7)
    stars = [(rnd.uniform(0, w), rnd.uniform(0, h * 0.75), rnd.uniform(0.4, 1.3), rnd.uniform(0.25, 0.8)) for _ in range(70)]

    def shade(x, y):
        t = y / h
        col = mix(top, mid, t / 0.45) if t < 0.45 else mix(mid, bottom, (t - 0.45) / 0.55)
        # A warm glow behind the title and a cool one near the bottom.
        g1 = math.exp(-(((x - w / 2) / 150) ** 2 + ((y - h * 0.28) / 120) ** 2))
        g2 = math.exp(-(((x - w / 2) / 220) ** 2 + ((y - h * 1.02) / 110) ** 2))
        col = mix(col, hex_rgb("#ff9e3d"), 0.35 * g1)
        col = mix(col, hex_rgb("#3d7bff"), 0.25 * g2)
        light = 0.0
        for sx, sy, sr, sa in stars:
            d = math.hypot(x - sx, y - sy)
            if d < 4:
                light = max(light, sa * max(0, 1 - d / (sr * 2.2)))
        col = mix(col, (1, 0.95, 0.85), light)
        return (*col, 1)
    return w, h, image(w, h, shade)


def panel_white():
    w = h = 64
    return w, h, rounded(w, h, 22, lambda x, y: (1, 1, 1))


def bar_frame():
    w, h = 64, 40
    dark, edge = hex_rgb("#1b0b30"), hex_rgb("#f4c542")
    return w, h, rounded(w, h, 19, lambda x, y: mix(dark, hex_rgb("#2e1450"), y / h), border=3, border_color=edge)


def bar_fill():
    w, h = 64, 28
    top, bottom = hex_rgb("#fff07a"), hex_rgb("#ff8a1a")

    def fill(x, y):
        t = y / h
        col = mix(top, bottom, t)
        if t < 0.35:
            col = mix(col, (1, 1, 1), 0.35 * (1 - t / 0.35))
        return col
    return w, h, rounded(w, h, 13, fill)


def button():
    w, h = 96, 64
    top, bottom = (1, 1, 1), (0.78, 0.78, 0.82)

    def fill(x, y):
        t = y / h
        col = mix(top, bottom, t)
        if t < 0.45:
            col = mix(col, (1, 1, 1), 0.5 * (1 - t / 0.45))
        return col
    return w, h, rounded(w, h, 24, fill, border=3, border_color=(0.55, 0.55, 0.6))


def dialog():
    w = h = 128
    top, bottom, edge = hex_rgb("#3a1766"), hex_rgb("#1d0b38"), hex_rgb("#f4c542")
    return w, h, rounded(w, h, 30, lambda x, y: mix(top, bottom, y / h), border=5, border_color=edge)


def coin():
    w = h = 128
    gold_hi, gold, gold_lo = hex_rgb("#fff3a1"), hex_rgb("#f7c52b"), hex_rgb("#b7770b")

    def shade(x, y):
        cx = cy = w / 2
        d = math.hypot(x - cx, y - cy)
        a = coverage(d - 60)
        if a <= 0:
            return (1, 1, 1, 0)
        lightness = 0.5 + 0.5 * ((cx - x) + (cy - y)) / (w * 0.9)
        col = mix(gold_lo, gold_hi, max(0, min(1, lightness)))
        if 46 < d < 52:
            col = mix(col, gold_lo, 0.55)
        # A five-pointed star embossed in the middle.
        ang = math.atan2(y - cy, x - cx) + math.pi / 2
        k = (ang % (2 * math.pi / 5)) - math.pi / 5
        star_r = 34 * (0.45 + 0.55 * (abs(k) / (math.pi / 5)) ** 1.6)
        if d < star_r:
            col = mix(col, gold_hi if y < cy else gold, 0.7)
        return (*mix(col, gold, 0.1), a)
    return w, h, image(w, h, shade)


def glow():
    w = h = 128

    def shade(x, y):
        d = math.hypot(x - w / 2, y - h / 2) / (w / 2)
        return (1, 1, 1, max(0.0, 1 - d) ** 2)
    return w, h, image(w, h, shade)


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, make in [("bg_loading", background), ("panel_white", panel_white), ("bar_frame", bar_frame),
                       ("bar_fill", bar_fill), ("button", button), ("dialog", dialog), ("coin", coin), ("glow", glow)]:
        w, h, px = make()
        write_png(os.path.join(OUT, name + ".png"), w, h, px)
        print(f"{name}.png {w}x{h}")


if __name__ == "__main__":
    main()
