#!/usr/bin/env python3
"""Writes the die's mesh, face atlas and the dice table's floor into content/art/Dice.

The die is a unit cube of 24 vertices (four per face, so each face keeps its own normal and uvs).
Its face numbers follow the dice scene's axis map: +X 4, -X 3, +Y 5, -Y 2, +Z 1, -Z 6. The atlas is
three cells by two, number n in cell n-1 (left to right, bottom row first in uv terms).
"""
import json, math, struct, zlib, os

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "art", "Dice")
CELL = 64

FACES = [  # normal, right, up (right x up = normal in a left-handed frame), number
    ((1, 0, 0), (0, 0, 1), (0, 1, 0), 4),
    ((-1, 0, 0), (0, 0, -1), (0, 1, 0), 3),
    ((0, 1, 0), (1, 0, 0), (0, 0, 1), 5),
    ((0, -1, 0), (1, 0, 0), (0, 0, -1), 2),
    ((0, 0, 1), (-1, 0, 0), (0, 1, 0), 1),
    ((0, 0, -1), (1, 0, 0), (0, 1, 0), 6),
]

def die_mesh():
    verts, normals, uv, tris = [], [], [], []
    for normal, right, up, num in FACES:
        base = len(verts)
        cx, cy = (num - 1) % 3, (num - 1) // 3
        for sx, sy in ((-1, -1), (-1, 1), (1, 1), (1, -1)):
            p = [0.5 * (normal[i] + sx * right[i] + sy * up[i]) for i in range(3)]
            verts.append(p)
            normals.append(list(normal))
            # A small inset keeps bilinear sampling inside the cell.
            u = (cx + 0.5 + sx * 0.48) / 3
            v = (cy + 0.5 + sy * 0.48) / 2
            uv.append([round(u, 5), round(v, 5)])
        tris += [base, base + 1, base + 2, base, base + 2, base + 3]
    return {"vertices": verts, "normals": normals, "uv": uv, "triangles": tris}

def floor_mesh(half=12.0):
    v = [[-half, 0, -half], [-half, 0, half], [half, 0, half], [half, 0, -half]]
    return {"vertices": v, "normals": [[0, 1, 0]] * 4, "uv": [[0, 0], [0, 1], [1, 1], [1, 0]], "triangles": [0, 1, 2, 0, 2, 3]}

PIPS = {
    1: [(0.5, 0.5)],
    2: [(0.25, 0.25), (0.75, 0.75)],
    3: [(0.25, 0.25), (0.5, 0.5), (0.75, 0.75)],
    4: [(0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)],
    5: [(0.25, 0.25), (0.75, 0.25), (0.5, 0.5), (0.25, 0.75), (0.75, 0.75)],
    6: [(0.25, 0.22), (0.75, 0.22), (0.25, 0.5), (0.75, 0.5), (0.25, 0.78), (0.75, 0.78)],
}

def atlas():
    w, h = CELL * 3, CELL * 2
    px = [[(246, 244, 236, 255)] * w for _ in range(h)]  # rows from the top
    for num, pips in PIPS.items():
        cx, cy = (num - 1) % 3, (num - 1) // 3
        for y in range(CELL):
            for x in range(CELL):
                gx, gy = cx * CELL + x, h - 1 - (cy * CELL + y)  # uv v runs up, PNG rows down
                fx, fy = (x + 0.5) / CELL, (y + 0.5) / CELL
                edge = min(fx, fy, 1 - fx, 1 - fy)
                c = (246, 244, 236, 255) if edge > 0.04 else (200, 196, 186, 255)
                r = 0.13 if num == 1 else 0.09
                for (pxx, pyy) in pips:
                    if (fx - pxx) ** 2 + (fy - pyy) ** 2 <= r * r:
                        c = (200, 30, 40, 255) if num == 1 else (25, 25, 30, 255)
                px[gy][gx] = c
    return w, h, px

def smoke_puff(size=64):
    """A soft white blot, alpha falling off smoothly from the middle."""
    px = []
    for y in range(size):
        row = []
        for x in range(size):
            dx, dy = (x + 0.5 - size / 2) / (size / 2), (y + 0.5 - size / 2) / (size / 2)
            r = math.sqrt(dx * dx + dy * dy)
            a = max(0.0, 1.0 - r * r) ** 2
            row.append((255, 255, 255, int(round(a * 255))))
        px.append(row)
    return size, size, px

def write_png(path, w, h, rows):
    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in rows)
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)

if __name__ == "__main__":
    with open(os.path.join(OUT, "Die.mesh.json"), "w") as f:
        json.dump(die_mesh(), f, separators=(",", ":"))
    with open(os.path.join(OUT, "Floor.mesh.json"), "w") as f:
        json.dump(floor_mesh(), f, separators=(",", ":"))
    w, h, px = atlas()
    write_png(os.path.join(OUT, "DieFaces.png"), w, h, px)
    w, h, px = smoke_puff()
    write_png(os.path.join(OUT, "SmokePuff.png"), w, h, px)
