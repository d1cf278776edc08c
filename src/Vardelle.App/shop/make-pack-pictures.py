#!/usr/bin/env python3
"""Draws the shop's pack pictures (one per PackSize) into Resources/Shop/ as PNG.

Pure Python, no packages: each picture is a list of filled shapes given as signed distance functions on a
100-unit square, drawn back to front with an edge one pixel wide. The app scales them down to the size a tile
shows, so they are drawn large. Run: python3 src/Vardelle.App/shop/make-pack-pictures.py
"""
import math, os, struct, zlib

SIZE = 768
OUT = os.path.join(os.path.dirname(__file__), "..", "Resources", "Shop")

def hexc(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)

GOLD_DARK, GOLD, GOLD_LIGHT, GOLD_SHINE = hexc("#B7791F"), hexc("#F2C14E"), hexc("#F8D77E"), hexc("#FFF1C4")
LEATHER_DARK, LEATHER, LEATHER_LIGHT = hexc("#7A4A2A"), hexc("#A8683C"), hexc("#C98B57")
WOOD_DARK, WOOD, IRON = hexc("#5E3B22"), hexc("#8C5A34"), hexc("#3E4A4F")
GREEN = hexc("#2E6F5E")
SHADOW = (12, 20, 18, 60)

# ---- shapes: (sdf(x, y), bounding box) ----

def disc(cx, cy, r):
    return (lambda x, y: math.hypot(x - cx, y - cy) - r, (cx - r, cy - r, cx + r, cy + r))

def ellipse(cx, cy, rx, ry):
    def f(x, y):
        k = math.hypot((x - cx) / rx, (y - cy) / ry)
        return (k - 1) * min(rx, ry)
    return (f, (cx - rx, cy - ry, cx + rx, cy + ry))

def rrect(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - r, (y1 - y0) / 2 - r
    def f(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return (f, (x0, y0, x1, y1))

def ring(cx, cy, r, w, gap_from=None, gap_to=None):
    def f(x, y):
        d = abs(math.hypot(x - cx, y - cy) - r) - w / 2
        if gap_from is not None:
            a = math.degrees(math.atan2(y - cy, x - cx)) % 360
            if gap_from <= a <= gap_to:
                return max(d, 0.6)
        return d
    return (f, (cx - r - w, cy - r - w, cx + r + w, cy + r + w))

def union(*shapes):
    fs = [s[0] for s in shapes]
    bb = (min(s[1][0] for s in shapes), min(s[1][1] for s in shapes), max(s[1][2] for s in shapes), max(s[1][3] for s in shapes))
    return (lambda x, y: min(f(x, y) for f in fs), bb)

def star(cx, cy, r):
    # A four-pointed sparkle: two thin diamonds.
    def f(x, y):
        dx, dy = abs(x - cx), abs(y - cy)
        a = dx / r + dy / (r * 0.28) - 1
        b = dx / (r * 0.28) + dy / r - 1
        return min(a, b) * r * 0.28
    return (f, (cx - r, cy - r, cx + r, cy + r))

# ---- things ----

def coin(cx, cy, r):
    """A coin seen from the front, with a horseshoe struck on it."""
    return [
        (disc(cx, cy, r), GOLD_DARK),
        (disc(cx, cy, r * 0.84), GOLD),
        (ring(cx, cy + r * 0.05, r * 0.42, r * 0.16, 45, 135), GOLD_DARK),
        (ellipse(cx - r * 0.38, cy - r * 0.42, r * 0.2, r * 0.11), GOLD_SHINE),
    ]

def flat_coin(cx, cy, r):
    """A coin lying flat, seen from above at a slant: its edge, then its face."""
    t = r * 0.36
    return [
        (union(ellipse(cx, cy + t * 0.55, r, t), rrect(cx - r, cy, cx + r, cy + t * 0.55, 0.01)), GOLD_DARK),
        (ellipse(cx, cy, r, t), GOLD),
        (ellipse(cx, cy, r * 0.7, t * 0.62), GOLD_LIGHT),
    ]

def stack(cx, bottom, r, n):
    layers = []
    for i in range(n):
        layers += flat_coin(cx, bottom - i * r * 0.26, r)
    return layers

def shadow(cx, cy, rx):
    return [(ellipse(cx, cy, rx, rx * 0.16), SHADOW)]

def bag(cx, bottom, w):
    """A leather pouch tied at the neck."""
    h = w * 1.05
    body = union(ellipse(cx, bottom - h * 0.36, w * 0.5, h * 0.36), rrect(cx - w * 0.26, bottom - h * 0.82, cx + w * 0.26, bottom - h * 0.5, w * 0.06))
    top = union(ellipse(cx - w * 0.16, bottom - h * 0.9, w * 0.15, h * 0.1), ellipse(cx + w * 0.16, bottom - h * 0.9, w * 0.15, h * 0.1),
                ellipse(cx, bottom - h * 0.93, w * 0.12, h * 0.1))
    return [
        (top, LEATHER_DARK),
        (body, LEATHER),
        (ellipse(cx - w * 0.2, bottom - h * 0.42, w * 0.11, h * 0.16), LEATHER_LIGHT),
        (rrect(cx - w * 0.3, bottom - h * 0.84, cx + w * 0.3, bottom - h * 0.76, w * 0.04), GREEN),
    ]

def chest(cx, bottom, w):
    h = w * 0.62
    x0, x1, y1 = cx - w / 2, cx + w / 2, bottom
    y0 = bottom - h
    return [
        (rrect(x0, y0, x1, y1, w * 0.05), WOOD),
        (rrect(x0, y0, x1, y0 + h * 0.16, w * 0.04), WOOD_DARK),
        (rrect(x0 + w * 0.14, y0, x0 + w * 0.22, y1, w * 0.015), IRON),
        (rrect(x1 - w * 0.22, y0, x1 - w * 0.14, y1, w * 0.015), IRON),
        (rrect(cx - w * 0.07, y0 + h * 0.22, cx + w * 0.07, y0 + h * 0.46, w * 0.02), GOLD_DARK),
        (disc(cx, y0 + h * 0.33, w * 0.025), WOOD_DARK),
    ]

def heap(cx, base, w, rows):
    """Coins piled in rows, widest at the bottom."""
    layers = []
    r = w / (2 * rows)
    for row in range(rows):
        n = rows - row
        y = base - row * r * 0.9
        for i in range(n):
            x = cx - (n - 1) * r + i * 2 * r
            layers += coin(x, y - r, r * 1.02)
    return layers

PICTURES = {
    # PackSize.None: a single coin.
    "pack-none": shadow(50, 86, 26) + coin(50, 50, 34),
    # Tier3: a small pouch with two coins before it.
    "pack-tier3": shadow(50, 88, 34) + bag(50, 86, 56) + coin(30, 74, 13) + coin(70, 76, 12),
    # Tier6: a fuller pouch beside a stack of coins.
    "pack-tier6": shadow(50, 89, 42) + bag(40, 87, 62) + stack(74, 86, 14, 5) + coin(30, 78, 11),
    # Tier17: a chest with coins heaped on its lid.
    "pack-tier17": shadow(50, 90, 44) + heap(50, 52, 62, 3) + chest(50, 88, 78),
    # Tier30: a great heap of coins with sparkles.
    "pack-tier30": shadow(50, 91, 46) + stack(16, 88, 11, 6) + stack(84, 88, 11, 7) + heap(50, 88, 76, 4)
                   + [(star(22, 22, 9), GOLD_SHINE), (star(80, 16, 6), GOLD_SHINE), (star(66, 32, 4), GOLD_SHINE)],
}

def render(layers):
    px = 100 / SIZE
    buf = bytearray(SIZE * SIZE * 4)
    for (f, (bx0, by0, bx1, by1)), color in layers:
        ix0, iy0 = max(0, int(bx0 / px) - 2), max(0, int(by0 / px) - 2)
        ix1, iy1 = min(SIZE, int(bx1 / px) + 3), min(SIZE, int(by1 / px) + 3)
        cr, cg, cb, ca = color
        for iy in range(iy0, iy1):
            y = (iy + 0.5) * px
            row = iy * SIZE * 4
            for ix in range(ix0, ix1):
                d = f((ix + 0.5) * px, y)
                cover = 0.5 - d / px
                if cover <= 0:
                    continue
                a = min(cover, 1.0) * ca / 255
                i = row + ix * 4
                da = buf[i + 3] / 255
                oa = a + da * (1 - a)
                if oa <= 0:
                    continue
                for k, c in enumerate((cr, cg, cb)):
                    buf[i + k] = round((c * a + buf[i + k] * da * (1 - a)) / oa)
                buf[i + 3] = round(oa * 255)
    return buf

def png(path, rgba):
    raw = b"".join(b"\0" + bytes(rgba[y * SIZE * 4:(y + 1) * SIZE * 4]) for y in range(SIZE))
    def chunk(t, data):
        return struct.pack(">I", len(data)) + t + data + struct.pack(">I", zlib.crc32(t + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, layers in PICTURES.items():
        png(os.path.join(OUT, name + ".png"), render(layers))
        print(name)
