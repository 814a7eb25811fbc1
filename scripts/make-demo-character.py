#!/usr/bin/env python3
"""Writes the demo character: content/bundles/actor/hero/hero.gltf, a blocky 30-bone figure (one box per
bone, each moved by its bone alone) with four animations: idle, run, attack and wave. Run it again
after changing it; the output is deterministic."""
import base64, json, math, os, struct

# name, parent, head (glTF space: y up, the figure faces +z, its left is +x)
BONES = [("Hips", None, (0, 1.0, 0)), ("Spine", "Hips", (0, 1.12, 0)), ("Belly", "Spine", (0, 1.2, 0.06)),
         ("Chest", "Spine", (0, 1.32, 0)), ("Neck", "Chest", (0, 1.55, 0)), ("Head", "Neck", (0, 1.62, 0)),
         ("Jaw", "Head", (0, 1.66, 0.07)), ("HeadTop", "Head", (0, 1.82, 0))]
for side, s in (("L", 1), ("R", -1)):
    BONES += [(f"Shoulder{side}", "Chest", (0.08 * s, 1.5, 0)), (f"Arm{side}", f"Shoulder{side}", (0.2 * s, 1.5, 0)),
              (f"Fore{side}", f"Arm{side}", (0.46 * s, 1.5, 0)), (f"Hand{side}", f"Fore{side}", (0.7 * s, 1.5, 0)),
              (f"Finger{side}", f"Hand{side}", (0.8 * s, 1.5, 0)), (f"Thumb{side}", f"Hand{side}", (0.76 * s, 1.5, 0.05)),
              (f"Thigh{side}", "Hips", (0.1 * s, 0.95, 0)), (f"Shin{side}", f"Thigh{side}", (0.1 * s, 0.52, 0)),
              (f"Foot{side}", f"Shin{side}", (0.1 * s, 0.08, 0)), (f"Toe{side}", f"Foot{side}", (0.1 * s, 0.03, 0.14)),
              (f"Eye{side}", "Head", (0.04 * s, 1.72, 0.09))]
assert len(BONES) == 30
index = {b[0]: i for i, b in enumerate(BONES)}
children = {b[0]: [c[0] for c in BONES if c[1] == b[0]] for b in BONES}
THICK = {"Hips": 0.13, "Spine": 0.12, "Belly": 0.05, "Chest": 0.15, "Neck": 0.05, "Head": 0.1, "HeadTop": 0.02, "Jaw": 0.04}

def sub(a, b): return tuple(x - y for x, y in zip(a, b))

# One box per bone, from its head towards its first child's head.
pos, nrm, joints, tris = [], [], [], []
for i, (name, parent, head) in enumerate(BONES):
    kids = [k for k in children[name] if not k.startswith(("Eye", "Jaw", "Thumb", "Belly", "Shoulder"))] or children[name]
    tail = BONES[index[kids[0]]][2] if kids else (head[0], head[1] + 0.06, head[2])
    if name.startswith(("Eye", "Finger", "Thumb", "Toe", "Jaw", "HeadTop")): tail = (head[0], head[1] + 0.04, head[2] + 0.02)
    t = THICK.get(name, 0.045 if not name.startswith(("Thigh", "Shin")) else 0.06)
    lo = [min(head[k], tail[k]) - t for k in range(3)]
    hi = [max(head[k], tail[k]) + t for k in range(3)]
    if name.startswith(("Shin", "Thigh", "Foot")): lo[1], hi[1] = min(head[1], tail[1]), max(head[1], tail[1])
    for axis in range(3):
        for sign in (-1, 1):
            n = [0, 0, 0]; n[axis] = sign
            u, v = (axis + 1) % 3, (axis + 2) % 3
            base = len(pos)
            for a, b in ((0, 0), (1, 0), (1, 1), (0, 1)):
                p = [0, 0, 0]
                p[axis] = hi[axis] if sign > 0 else lo[axis]
                p[u] = hi[u] if a else lo[u]
                p[v] = hi[v] if b else lo[v]
                pos.append(p); nrm.append(n); joints.append(i)
            # counter-clockwise seen from outside (glTF's front faces)
            quad = [base, base + 1, base + 2, base, base + 2, base + 3] if sign > 0 else [base, base + 2, base + 1, base, base + 3, base + 2]
            tris += quad

def q(axis, deg):
    r = math.radians(deg) / 2
    n = math.sqrt(sum(a * a for a in axis))
    return [axis[0] / n * math.sin(r), axis[1] / n * math.sin(r), axis[2] / n * math.sin(r), math.cos(r)]

def qmul(a, b):
    ax, ay, az, aw = a; bx, by, bz, bw = b
    return [aw * bx + ax * bw + ay * bz - az * by, aw * by + ay * bw + az * bx - ax * bz, aw * bz + az * bw + ax * by - ay * bx, aw * bw - ax * bx - ay * by - az * bz]

X, Y, Z = (1, 0, 0), (0, 1, 0), (0, 0, 1)
S = lambda f: math.sin(2 * math.pi * f)
ARMS_DOWN = {"ArmL": lambda t: q(Z, -72), "ArmR": lambda t: q(Z, 72)}
ANIMS = {
    "idle": (2.0, {**ARMS_DOWN, "Spine": lambda t: q(X, 3 * S(t / 2)), "Head": lambda t: q(Y, 12 * S(t / 2)),
                   "ForeL": lambda t: q(Z, -8), "ForeR": lambda t: q(Z, 8),
                   # The legs stand, swaying a little: keyed so that nothing of a walk stays in them.
                   "ThighL": lambda t: q(X, 2 * S(t / 2)), "ThighR": lambda t: q(X, -2 * S(t / 2)),
                   "ShinL": lambda t: q(X, 3 - 2 * S(t / 2)), "ShinR": lambda t: q(X, 3 + 2 * S(t / 2))},
            {"Hips": lambda t: [0, 0.01 * S(t), 0]}),
    "run": (1.0, {"ArmL": lambda t: qmul(q(X, 40 * S(t)), q(Z, -72)), "ArmR": lambda t: qmul(q(X, -40 * S(t)), q(Z, 72)),
                  "ForeL": lambda t: q(Y, -60), "ForeR": lambda t: q(Y, 60), "Spine": lambda t: q(X, 12),
                  "ThighL": lambda t: q(X, -40 * S(t)), "ThighR": lambda t: q(X, 40 * S(t)),
                  "ShinL": lambda t: q(X, 25 + 25 * S(t + 0.25)), "ShinR": lambda t: q(X, 25 - 25 * S(t + 0.25))},
            {"Hips": lambda t: [0, 0.04 * abs(S(t)), 0]}),
    "attack": (1.2, {"ArmL": lambda t: q(Z, -72), "ArmR": lambda t: qmul(q(X, -150 * math.sin(math.pi * min(t / 0.5, 1)) if t < 0.5 else -150 + 180 * min((t - 0.5) / 0.3, 1)), q(Z, 72)),
                     "Chest": lambda t: q(Y, -30 * math.sin(math.pi * t / 1.2)), "ThighL": lambda t: q(X, -25), "ShinL": lambda t: q(X, 20)}, {}),
    "wave": (1.0, {"ArmL": lambda t: q(Z, 60), "ForeL": lambda t: q(Z, 25 + 25 * S(t * 2)), "HandL": lambda t: q(Z, 10 * S(t * 2))}, {}),
}

buf = bytearray()
views, accessors = [], []
def add(data, fmt, comp, typ, count, extra=None, target=None):
    while len(buf) % 4: buf.append(0)
    start = len(buf)
    buf.extend(struct.pack("<" + fmt * (len(data)), *data))
    v = {"buffer": 0, "byteOffset": start, "byteLength": len(buf) - start}
    if target: v["target"] = target
    views.append(v)
    a = {"bufferView": len(views) - 1, "componentType": comp, "count": count, "type": typ}
    if extra: a.update(extra)
    accessors.append(a)
    return len(accessors) - 1

flat = lambda xs: [c for x in xs for c in x]
P = add(flat(pos), "f", 5126, "VEC3", len(pos), {"min": [min(p[k] for p in pos) for k in range(3)], "max": [max(p[k] for p in pos) for k in range(3)]}, 34962)
N = add(flat(nrm), "f", 5126, "VEC3", len(nrm), None, 34962)
J = add(flat([[j, 0, 0, 0] for j in joints]), "H", 5123, "VEC4", len(joints), None, 34962)
W = add(flat([[1, 0, 0, 0] for _ in joints]), "f", 5126, "VEC4", len(joints), None, 34962)
I = add(tris, "H", 5123, "SCALAR", len(tris), None, 34963)
IBM = add(flat([[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -h[0], -h[1], -h[2], 1] for _, _, h in BONES]), "f", 5126, "MAT4", len(BONES))

# Clip events, carried in the animation's extras: the hand's greeting reaches Game.HeroGreeting.
EVENTS = {"wave": [{"time": 0.5, "function": "Greet", "argument": "hello"}]}

animations = []
for name, (length, rots, moves) in ANIMS.items():
    n = int(round(length * 15)) + 1
    times = [length * k / (n - 1) for k in range(n)]
    T = add(times, "f", 5126, "SCALAR", n, {"min": [0], "max": [length]})
    samplers, channels = [], []
    for bone, f in rots.items():
        out = add(flat([f(t) for t in times]), "f", 5126, "VEC4", n)
        samplers.append({"input": T, "output": out, "interpolation": "LINEAR"})
        channels.append({"sampler": len(samplers) - 1, "target": {"node": index[bone], "path": "rotation"}})
    for bone, f in moves.items():
        rest = sub(BONES[index[bone]][2], BONES[index[BONES[index[bone]][1]]][2]) if BONES[index[bone]][1] else BONES[index[bone]][2]
        out = add(flat([[rest[k] + f(t)[k] for k in range(3)] for t in times]), "f", 5126, "VEC3", n)
        samplers.append({"input": T, "output": out, "interpolation": "LINEAR"})
        channels.append({"sampler": len(samplers) - 1, "target": {"node": index[bone], "path": "translation"}})
    anim = {"name": name, "samplers": samplers, "channels": channels}
    if name in EVENTS: anim["extras"] = {"events": EVENTS[name]}
    animations.append(anim)

nodes = []
for name, parent, head in BONES:
    local = sub(head, BONES[index[parent]][2]) if parent else head
    node = {"name": name, "translation": [round(c, 6) for c in local]}
    if children[name]: node["children"] = [index[c] for c in children[name]]
    nodes.append(node)
nodes.append({"name": "Body", "mesh": 0, "skin": 0})
gltf = {
    "asset": {"version": "2.0", "generator": "scripts/make-demo-character.py"},
    "scene": 0, "scenes": [{"nodes": [0, len(nodes) - 1]}], "nodes": nodes,
    "skins": [{"joints": list(range(len(BONES))), "inverseBindMatrices": IBM, "skeleton": 0}],
    "materials": [{"name": "clay", "pbrMetallicRoughness": {"baseColorFactor": [0.85, 0.55, 0.3, 1], "metallicFactor": 0}}],
    "meshes": [{"name": "hero", "primitives": [{"attributes": {"POSITION": P, "NORMAL": N, "JOINTS_0": J, "WEIGHTS_0": W}, "indices": I, "material": 0}]}],
    "animations": animations, "accessors": accessors, "bufferViews": views,
    "buffers": [{"byteLength": len(buf), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(buf)).decode()}],
}
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "bundles", "actor", "hero", "hero.gltf")
with open(out, "w") as f: json.dump(gltf, f, separators=(",", ":"))
print(out, len(pos), "vertices", len(BONES), "bones")
