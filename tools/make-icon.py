#!/usr/bin/env python3
"""Draws the game's icon (a yellow bus on a dark rounded square) and writes the PNG and Windows .ico files.

    python3 tools/make-icon.py

Writes src/Kerbside.Desktop/assets/kerbside.png (256 px, the window and desktop icon) and
src/Kerbside.Desktop/kerbside.ico (the program file's icon on Windows). Needs only the standard library.
"""
import struct
import zlib
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
BACK = (0x14, 0x21, 0x3d)
BUS = (0xfc, 0xb9, 0x1a)
GLASS = (0x10, 0x18, 0x28)
WHEEL = (0x10, 0x18, 0x28)
HUB = (0xb9, 0xc3, 0xd6)
SAMPLES = 4  # per axis, for smooth edges


def rounded(x, y, x0, y0, x1, y1, r):
    """Inside a rounded rectangle (unit coordinates)."""
    if x < x0 or x > x1 or y < y0 or y > y1:
        return False
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def circle(x, y, cx, cy, r):
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def colour_at(x, y):
    """The colour at a point of the unit square, or None outside the icon."""
    if not rounded(x, y, 0.02, 0.02, 0.98, 0.98, 0.2):
        return None
    for cx in (0.29, 0.71):
        if circle(x, y, cx, 0.70, 0.045):
            return HUB
        if circle(x, y, cx, 0.70, 0.105):
            return WHEEL
    if rounded(x, y, 0.10, 0.26, 0.90, 0.70, 0.09):
        # Four side windows and the door stripe.
        for i in range(4):
            if rounded(x, y, 0.16 + i * 0.175, 0.33, 0.29 + i * 0.175, 0.47, 0.02):
                return GLASS
        if 0.16 <= x <= 0.84 and 0.54 <= y <= 0.565:
            return GLASS
        return BUS
    return BACK


def render(size):
    rows = []
    n = SAMPLES
    for py in range(size):
        row = bytearray()
        for px in range(size):
            r = g = b = a = 0
            for sy in range(n):
                for sx in range(n):
                    c = colour_at((px + (sx + 0.5) / n) / size, (py + (sy + 0.5) / n) / size)
                    if c is not None:
                        r += c[0]; g += c[1]; b += c[2]; a += 1
            if a:
                row += bytes((r // a, g // a, b // a, 255 * a // (n * n)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return rows


def png(rows, size):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    raw = b"".join(b"\0" + r for r in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(images):
    """An .ico holding PNG images (sizes up to 256)."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    return head + entries + blobs


def main():
    big = png(render(256), 256)
    (ROOT / "src/Kerbside.Desktop/assets/kerbside.png").write_bytes(big)
    images = [(s, png(render(s), s)) for s in (16, 32, 48)] + [(256, big)]
    (ROOT / "src/Kerbside.Desktop/kerbside.ico").write_bytes(ico(images))


if __name__ == "__main__":
    main()
