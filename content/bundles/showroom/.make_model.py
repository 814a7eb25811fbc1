#!/usr/bin/env python3
"""Makes the showroom's own model and images (run from this folder; the packer skips this file).

showroom.gltf + showroom.bin: mesh 0 a floor plane, mesh 1 a pedestal (a cube of stone with a
normal map, primitive 0) carrying an emissive gem (primitive 1), mesh 2 a quad for a screen.
Images: tiles.png, stone.png, stone_normal.png, glow.png; sky/*.png the cube map's faces.
"""
import json, math, struct, zlib

def png(path, w, h, pixel):
    rows = b"".join(b"\0" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))

# Images (y runs down from the top, as PNG stores them).
png("tiles.png", 64, 64, lambda x, y: (40, 40, 44, 255) if x % 32 < 2 or y % 32 < 2 else
    ((150, 150, 160, 255) if (x // 32 + y // 32) % 2 == 0 else (110, 110, 122, 255)))
png("stone.png", 64, 64, lambda x, y: (190 + (x * 7 + y * 13) % 23, 150 + (x * 5 + y * 3) % 19, 110, 255))
def stud_normal(x, y):
    cx, cy = x % 16 - 7.5, y % 16 - 7.5
    r = math.hypot(cx, cy)
    if r > 6: return (128, 128, 255, 255)
    # A dome of radius 6: the normal leans out from the stud's centre (y down in the image is -v).
    nx, ny = cx / 6.0, -cy / 6.0
    nz = math.sqrt(max(0.0, 1 - nx * nx - ny * ny))
    return (int((nx * 0.5 + 0.5) * 255), int((ny * 0.5 + 0.5) * 255), int((nz * 0.5 + 0.5) * 255), 255)
png("stone_normal.png", 64, 64, stud_normal)
png("glow.png", 32, 32, lambda x, y: (255, 255, 255, 255) if (x + y) % 8 < 5 else (40, 40, 40, 255))
faces = {"right": (220, 90, 60), "left": (60, 200, 90), "top": (250, 250, 255), "bottom": (40, 30, 20), "front": (70, 110, 230), "back": (230, 200, 60)}
for name, (r, g, b) in faces.items():
    png(f"sky/{name}.png", 16, 16, lambda x, y, r=r, g=g, b=b: (r * (16 - y // 2) // 16, g * (16 - y // 2) // 16, b * (16 - y // 2) // 16, 255))

# Geometry, right-handed as glTF has it; counter-clockwise front faces.
def box(c, half):
    pos, nrm, uv, idx = [], [], [], []
    for n in [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)]:
        up = (0, 0, -1) if abs(n[1]) > 0.5 else (0, 1, 0)
        right = (up[1] * n[2] - up[2] * n[1], up[2] * n[0] - up[0] * n[2], up[0] * n[1] - up[1] * n[0])
        base = len(pos)
        for su, sv, tu, tv in [(-1, -1, 0, 1), (1, -1, 1, 1), (1, 1, 1, 0), (-1, 1, 0, 0)]:
            pos.append(tuple(c[i] + half[i] * (n[i] + su * right[i] + sv * up[i]) for i in range(3)))
            nrm.append(n)
            uv.append((tu, tv))
        idx += [base, base + 1, base + 2, base, base + 2, base + 3]
    return pos, nrm, uv, idx

floor = ([(-4, 0, -4), (4, 0, -4), (4, 0, 4), (-4, 0, 4)], [(0, 1, 0)] * 4, [(0, 4), (4, 4), (4, 0), (0, 0)], [0, 2, 1, 0, 3, 2])
stone = box((0, 0.5, 0), (0.5, 0.5, 0.5))
gem = box((0, 1.2, 0), (0.2, 0.2, 0.2))
quad = ([(-0.5, -0.5, 0), (0.5, -0.5, 0), (0.5, 0.5, 0), (-0.5, 0.5, 0)], [(0, 0, 1)] * 4, [(0, 1), (1, 1), (1, 0), (0, 0)], [0, 1, 2, 0, 2, 3])

buf = bytearray()
views, accessors = [], []
def add(data, fmt, count, kind, ctype, target, minmax=None):
    while len(buf) % 4: buf.append(0)
    start = len(buf)
    for item in data: buf.extend(struct.pack(fmt, *(item if isinstance(item, tuple) else (item,))))
    views.append({"buffer": 0, "byteOffset": start, "byteLength": len(buf) - start, "target": target})
    a = {"bufferView": len(views) - 1, "componentType": ctype, "count": count, "type": kind}
    if minmax: a["min"], a["max"] = minmax
    accessors.append(a)
    return len(accessors) - 1

def prim(geom, material):
    p, n, t, i = geom
    lo = [min(v[k] for v in p) for k in range(3)]; hi = [max(v[k] for v in p) for k in range(3)]
    return {"attributes": {"POSITION": add(p, "<3f", len(p), "VEC3", 5126, 34962, (lo, hi)),
                           "NORMAL": add(n, "<3f", len(n), "VEC3", 5126, 34962),
                           "TEXCOORD_0": add(t, "<2f", len(t), "VEC2", 5126, 34962)},
            "indices": add(i, "<H", len(i), "SCALAR", 5123, 34963), "material": material}

meshes = [{"name": "floor", "primitives": [prim(floor, 0)]},
          {"name": "pedestal", "primitives": [prim(stone, 1), prim(gem, 2)]},
          {"name": "screen", "primitives": [prim(quad, 0)]}]
with open("showroom.bin", "wb") as f: f.write(buf)
model = {
    "asset": {"version": "2.0", "generator": "showroom .make_model.py"},
    "scene": 0, "scenes": [{"nodes": [0, 1, 2]}],
    "nodes": [{"name": "floor", "mesh": 0}, {"name": "pedestal", "mesh": 1, "translation": [-1.2, 0, -0.5]},
              {"name": "screen", "mesh": 2, "translation": [0, 1.6, -2.5], "scale": [1.6, 0.9, 1]}],
    "meshes": meshes,
    "materials": [
        {"name": "tiles", "pbrMetallicRoughness": {"baseColorTexture": {"index": 0}}},
        {"name": "stone", "pbrMetallicRoughness": {"baseColorTexture": {"index": 1}}, "normalTexture": {"index": 2}},
        {"name": "gem", "pbrMetallicRoughness": {"baseColorFactor": [0.1, 0.3, 0.35, 1]}, "emissiveFactor": [0.2, 1, 0.9], "emissiveTexture": {"index": 3}}],
    "textures": [{"source": 0}, {"source": 1}, {"source": 2}, {"source": 3}],
    "images": [{"uri": "tiles.png"}, {"uri": "stone.png"}, {"uri": "stone_normal.png"}, {"uri": "glow.png"}],
    "buffers": [{"byteLength": len(buf), "uri": "showroom.bin"}],
    "bufferViews": views, "accessors": accessors,
}
with open("showroom.gltf", "w") as f: json.dump(model, f, indent=1)
