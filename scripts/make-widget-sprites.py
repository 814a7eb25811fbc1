#!/usr/bin/env python3
"""Draws the widgets demo's sprites into content/bundles/atlas/widgets: damage digits d0-d9 (a 5x7
pixel font, gold with a dark edge), six frames of a turning coin, and a name plate frame. Plain
Python, no imaging library: run it again after changing a shape; the output is the same each run."""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "bundles", "atlas", "widgets")

FONT = {
    "0": ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "2": ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    "3": ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    "4": ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    "5": ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    "6": ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    "7": ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    "8": ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    "9": ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
}


def png(path, w, h, pixels):
    """pixels: rows from the top, each a list of (r, g, b, a)."""
    raw = b"".join(b"\x00" + bytes(c for p in row for c in p) for row in pixels)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def digit(ch, scale=3):
    rows = FONT[ch]
    w, h = 5 * scale + 2, 7 * scale + 2
    ink = [[False] * w for _ in range(h)]
    for y, row in enumerate(rows):
        for x, bit in enumerate(row):
            if bit == "1":
                for dy in range(scale):
                    for dx in range(scale):
                        ink[1 + y * scale + dy][1 + x * scale + dx] = True
    out = []
    for y in range(h):
        line = []
        for x in range(w):
            if ink[y][x]:
                t = y / (h - 1)  # light gold at the top, deep orange at the bottom
                line.append((255, int(236 - 120 * t), int(120 - 100 * t), 255))
            elif any(ink[y + dy][x + dx] for dy in (-1, 0, 1) for dx in (-1, 0, 1)
                     if 0 <= y + dy < h and 0 <= x + dx < w):
                line.append((60, 16, 8, 255))
            else:
                line.append((0, 0, 0, 0))
        out.append(line)
    return w, h, out


def coin(frame, frames=6, size=24):
    half = (size - 2) / 2
    squeeze = max(abs(math.cos(math.pi * frame / frames)), 0.12)
    out = []
    for y in range(size):
        line = []
        for x in range(size):
            dx = (x + 0.5 - size / 2) / (half * squeeze)
            dy = (y + 0.5 - size / 2) / half
            d = dx * dx + dy * dy
            if d <= 0.62:
                shade = 0.8 + 0.2 * (1 - (y / size))
                line.append((int(250 * shade), int(200 * shade), 40, 255))
            elif d <= 1.0:
                line.append((170, 110, 20, 255))
            else:
                line.append((0, 0, 0, 0))
        out.append(line)
    return size, size, out


def plate(size=24, edge=2, radius=6):
    out = []
    for y in range(size):
        line = []
        for x in range(size):
            cx = min(x, size - 1 - x)
            cy = min(y, size - 1 - y)
            corner = cx < radius and cy < radius and (radius - cx - 0.5) ** 2 + (radius - cy - 0.5) ** 2 > radius * radius
            if corner:
                line.append((0, 0, 0, 0))
            elif cx < edge or cy < edge:
                line.append((230, 220, 190, 255))
            else:
                line.append((25, 28, 40, 220))
        out.append(line)
    return size, size, out


def main():
    os.makedirs(OUT, exist_ok=True)
    for ch in FONT:
        w, h, px = digit(ch)
        png(os.path.join(OUT, "d" + ch + ".png"), w, h, px)
    for i in range(6):
        w, h, px = coin(i)
        png(os.path.join(OUT, "coin%d.png" % (i + 1)), w, h, px)
    w, h, px = plate()
    png(os.path.join(OUT, "plate.png"), w, h, px)


if __name__ == "__main__":
    main()
