#!/usr/bin/env python3
"""Writes the demo mascot's pictures into content/art/Mascot as RGBA PNG files.

Every part is drawn here from circles and rounded boxes (antialiased by 4x4 supersampling), so the
files carry no third-party material and come out the same on every run. The rig that places them,
Mascot.skeleton.json, lies beside them.
"""
import os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "art", "Mascot")


def png(path, w, h, pixel):
    rows = []
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            acc = [0, 0, 0, 0]
            for sy in range(4):
                for sx in range(4):
                    c = pixel((x + (sx + 0.5) / 4) / w, (y + (sy + 0.5) / 4) / h)
                    if c:
                        for i in range(3):
                            acc[i] += c[i] * 255
                        acc[3] += 255
            n = acc[3] // 255  # covered samples
            row += bytes([int(acc[0] / n), int(acc[1] / n), int(acc[2] / n), acc[3] // 16]) if n else b"\0\0\0\0"
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def disc(cx, cy, r):
    return lambda u, v: (u - cx) ** 2 + (v - cy) ** 2 <= r * r


def rounded(x0, y0, x1, y1, r):
    def inside(u, v):
        if not (x0 <= u <= x1 and y0 <= v <= y1):
            return False
        cx, cy = min(max(u, x0 + r), x1 - r), min(max(v, y0 + r), y1 - r)
        return (u - cx) ** 2 + (v - cy) ** 2 <= r * r
    return inside


def paint(*layers):
    """Later layers draw over earlier ones; each is (shape, (r, g, b))."""
    def pixel(u, v):
        for shape, colour in reversed(layers):
            if shape(u, v):
                return colour
        return None
    return pixel


ORANGE, DARK, YELLOW, GOLD, WHITE, INK, PINK = (0.93, 0.47, 0.16), (0.62, 0.27, 0.07), (1.0, 0.84, 0.36), (1.0, 0.72, 0.1), (1, 1, 1), (0.1, 0.1, 0.14), (0.95, 0.45, 0.5)


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "body.png"), 60, 70, paint((rounded(0, 0, 1, 1, 0.42), DARK), (rounded(0.05, 0.04, 0.95, 0.96, 0.4), ORANGE),
                                                     (disc(0.5, 0.62, 0.24), YELLOW)))
    png(os.path.join(OUT, "head.png"), 56, 56, paint((disc(0.5, 0.5, 0.5), DARK), (disc(0.5, 0.5, 0.46), YELLOW),
                                                     (rounded(0.36, 0.7, 0.64, 0.8, 0.05), PINK)))
    png(os.path.join(OUT, "head_party.png"), 56, 56, paint((disc(0.5, 0.5, 0.5), DARK), (disc(0.5, 0.5, 0.46), GOLD),
                                                           (rounded(0.3, 0.66, 0.7, 0.82, 0.08), PINK)))
    png(os.path.join(OUT, "eye.png"), 12, 12, paint((disc(0.5, 0.5, 0.5), WHITE), (disc(0.55, 0.55, 0.26), INK)))
    png(os.path.join(OUT, "eye_closed.png"), 12, 4, paint((rounded(0, 0, 1, 1, 0.5), INK)))
    png(os.path.join(OUT, "arm.png"), 36, 12, paint((rounded(0, 0, 1, 1, 0.5), DARK), (rounded(0.04, 0.12, 0.96, 0.88, 0.4), ORANGE)))


if __name__ == "__main__":
    main()
