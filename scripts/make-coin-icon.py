#!/usr/bin/env python3
"""Draws the coin icon (assets/Resources/UI/Coin.png): a gold coin with a raised rim, an
embossed star and a shine, anti-aliased by 4x4 supersampling. Standard library only."""
import math
import struct
import sys
import zlib

SIZE = 128
SS = 4

OUTLINE = (122, 72, 0)
RIM_DARK = (214, 140, 8)
RIM_LIGHT = (255, 214, 74)
FACE_TOP = (255, 232, 92)
FACE_BOTTOM = (250, 178, 10)
GROOVE = (196, 120, 0)
STAR = (255, 246, 176)
STAR_SHADOW = (200, 124, 0)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def star_contains(x, y, cx, cy, outer, inner):
    # Point in a five-pointed star, one point straight up.
    dx, dy = x - cx, y - cy
    angle = math.atan2(dx, -dy) % (2 * math.pi / 5)
    r = math.hypot(dx, dy)
    half = math.pi / 5
    a = abs(angle - half)
    # Edge from an outer tip (angle 0) to an inner corner (angle half), in polar form.
    p1 = (outer, 0.0)
    p2 = (inner * math.cos(half), inner * math.sin(half))
    # The ray at angle (half - a) from the centre meets the edge p1-p2.
    theta = half - a
    d = (math.cos(theta), math.sin(theta))
    ex, ey = p2[0] - p1[0], p2[1] - p1[1]
    denom = d[0] * ey - d[1] * ex
    if abs(denom) < 1e-9:
        return r <= outer
    t = (p1[0] * ey - p1[1] * ex) / denom
    return r <= t


def shade(x, y):
    """Colour and alpha of one sample; y grows downwards."""
    c = SIZE / 2
    dx, dy = x - c, y - c
    r = math.hypot(dx, dy)
    if r > 62:
        return None
    if r > 59.5:
        return OUTLINE
    light = (-dx - dy) / (math.sqrt(2) * 60)  # +1 top left, -1 bottom right
    if r > 49:
        col = mix(RIM_DARK, RIM_LIGHT, 0.5 + 0.5 * light)
        if r > 57.5:
            col = mix(col, (255, 250, 210), 0.35 * max(0.0, light))
        return col
    if r > 47:
        return GROOVE
    col = mix(FACE_BOTTOM, FACE_TOP, 0.5 + 0.5 * light)
    if star_contains(x - 2.2, y - 2.6, c, c + 1, 30, 12.5) and not star_contains(x, y, c, c + 1, 30, 12.5):
        col = mix(col, STAR_SHADOW, 0.85)
    if star_contains(x, y, c, c + 1, 30, 12.5):
        col = mix(STAR, (255, 255, 235), 0.5 + 0.5 * light)
    # A soft shine across the upper left of the face.
    sx, sy = (dx + 16) / 26, (dy + 20) / 13
    glint = 1 - (sx * sx + sy * sy)
    if glint > 0 and r < 46:
        col = mix(col, (255, 255, 255), 0.55 * min(1.0, glint * 2))
    return col


def main(path):
    rows = []
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0]
            hits = 0
            for sy in range(SS):
                for sx in range(SS):
                    s = shade(px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                    if s is None:
                        continue
                    hits += 1
                    for i in range(3):
                        acc[i] += s[i]
            if hits == 0:
                row += bytes(4)
            else:
                row += bytes(int(round(acc[i] / hits)) for i in range(3)) + bytes([round(255 * hits / (SS * SS))])
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "assets/Resources/UI/Coin.png")
