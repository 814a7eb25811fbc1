# Writes the demo effects' textures: a soft round spark (1001), a sheet of 4 x 2 ring frames
# growing from small to large (1002) and a footprint atlas of 4 x 2 prints (the walker's level).
import math, struct, zlib, os

def png(path, w, h, pixel):
    rows = b"".join(b"\0" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))
    chunk = lambda t, d: struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(data)

here = os.path.dirname(os.path.abspath(__file__))

def spark(x, y):
    d = math.hypot(x - 15.5, y - 15.5) / 16
    a = max(0.0, 1 - d) ** 2
    return (255, 255, 255, int(a * 255))
png(os.path.join(here, "1001.prefab", "spark.png"), 32, 32, spark)
png(os.path.join(here, "1003.prefab", "mote.png"), 32, 32, spark)

def rings(x, y):
    col, row = x // 32, y // 32
    frame = row * 4 + col
    r = 4 + frame * 1.5
    d = abs(math.hypot(x % 32 - 15.5, y % 32 - 15.5) - r)
    a = max(0.0, 1 - d / 2.0)
    return (120, 200, 255, int(a * 255))
png(os.path.join(here, "1002.prefab", "rings.png"), 128, 64, rings)

def prints(x, y):
    col, row = x // 16, y // 32
    px, py = x % 16 - 7.5, y % 32 - 15.5
    # A sole and a heel, a little narrower on each further cell.
    k = 1 - 0.05 * (row * 4 + col)
    sole = (px / (5 * k)) ** 2 + ((py + 5) / 9) ** 2 <= 1
    heel = (px / (4 * k)) ** 2 + ((py - 9) / 5) ** 2 <= 1
    return (60, 45, 30, 200 if sole or heel else 0)
os.makedirs(os.path.join(here, "..", "walker"), exist_ok=True)
png(os.path.join(here, "..", "walker", "prints.png"), 64, 64, prints)
