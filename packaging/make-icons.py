#!/usr/bin/env python3
"""Paints KESH's application icon into icons/ as PNGs at the usual hicolor sizes: plain Python, no libraries.

The picture is the title screen's fan of four cards, one of each colour, on a rounded felt-green tile. Each
size is painted from the same shapes at its own resolution, with edges smoothed by their signed distance.
Run it again after changing the picture: python3 make-icons.py
"""
import math
import os
import struct
import zlib

SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512]
RED, YELLOW, GREEN, BLUE = (244, 58, 58), (255, 198, 0), (21, 169, 21), (59, 85, 244)
IVORY = (250, 248, 242)


def rounded_rect(x, y, half_w, half_h, radius):
    qx = abs(x) - half_w + radius
    qy = abs(y) - half_h + radius
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - radius


def cov(d):
    return min(max(0.5 - d, 0.0), 1.0)


def over(top, bottom):
    ta, ba = top[3], bottom[3]
    a = ta + ba * (1 - ta)
    if a <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    return tuple((top[i] * ta + bottom[i] * ba * (1 - ta)) / a for i in range(3)) + (a,)


def paint(u, v, px):
    """The colour at (u, v) in a 256-unit design square; px is one pixel in design units."""
    tile = rounded_rect(u - 128, v - 128, 124, 124, 44)
    if tile / px > 1:
        return (0.0, 0.0, 0.0, 0.0)
    light = min(math.hypot((u - 128) / 170, (v - 70) / 190), 1)
    felt = tuple(a + (b - a) * light for a, b in zip((30, 118, 98), (10, 44, 46))) + (1.0,)
    c = felt
    for angle, colour in zip((-30, -10, 10, 30), (RED, YELLOW, GREEN, BLUE)):
        t = math.radians(angle)
        dx, dy = u - 128, v - 236
        x = dx * math.cos(t) + dy * math.sin(t)
        y = -dx * math.sin(t) + dy * math.cos(t) + 128
        edge = rounded_rect(x, y, 46, 68, 10)
        if edge / px > 8:
            continue
        face = rounded_rect(x, y, 38, 60, 6)
        oval = (math.hypot(x / 26, y / 42) - 1) * 26
        shade = 1 - 0.16 * min(max((y + 68) / 136, 0), 1)
        body = IVORY if face >= 0 or oval < 0 else colour
        # At the smallest sizes the ivory oval would be mush: the card is its colour with a rim.
        if px > 5 and face < 0:
            body = colour
        card = tuple(ch * shade for ch in body) + (cov(edge / px),)
        shadow = (0.0, 0.0, 0.0, 0.3 * cov((edge - 4) / px))
        c = over(card, over(shadow, c))
    return c[:3] + (c[3] * cov(tile / px),)


def png(size):
    px = 256 / size
    rows = []
    for j in range(size):
        row = bytearray([0])
        for i in range(size):
            # Four samples a pixel keep thin rims from flickering at small sizes.
            acc = [0.0, 0.0, 0.0, 0.0]
            for sx, sy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)):
                r, g, b, a = paint((i + sx) * px, (j + sy) * px, px)
                acc[0] += r * a
                acc[1] += g * a
                acc[2] += b * a
                acc[3] += a
            a = acc[3] / 4
            if a > 0:
                rgb = [acc[k] / acc[3] for k in range(3)]
            else:
                rgb = [0, 0, 0]
            row += bytes([round(min(max(ch, 0), 255)) for ch in rgb] + [round(a * 255)])
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", raw) + chunk(b"IEND", b""))


def ico(pngs):
    """A Windows icon whose entries are the PNGs themselves, as Windows has read them since Vista."""
    head = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    entries, data = b"", b""
    for size, blob in pngs:
        side = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return head + entries + data


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, "icons")
    os.makedirs(out, exist_ok=True)
    painted = {}
    for s in SIZES:
        painted[s] = png(s)
        with open(os.path.join(out, f"kesh-{s}.png"), "wb") as f:
            f.write(painted[s])
    with open(os.path.join(here, "..", "src", "Kesh.Desktop", "kesh.ico"), "wb") as f:
        f.write(ico([(s, painted[s]) for s in (16, 24, 32, 48, 64, 128, 256)]))
