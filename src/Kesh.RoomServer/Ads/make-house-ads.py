#!/usr/bin/env python3
"""Paints KESH's own house ads into house/ as PNGs: plain Python, no libraries.

The letters are a small pixel font drawn here, scaled up whole; the cards behind them are rounded
rectangles with smooth edges. Run it again after changing a text: python3 make-house-ads.py
"""
import math
import os
import struct
import zlib

FONT = {
    'A': ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    'B': ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
    'C': ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
    'D': ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
    'E': ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    'F': ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
    'G': ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
    'H': ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
    'I': ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
    'J': ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
    'K': ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
    'L': ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
    'M': ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
    'N': ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    'O': ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    'P': ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
    'Q': ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
    'R': ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    'S': ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    'T': ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    'U': ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
    'V': ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
    'W': ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
    'X': ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
    'Y': ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
    'Z': ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
    '0': ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    '1': ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    '2': ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    '3': ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    '4': ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    '5': ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    '6': ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    '7': ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    '8': ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    '9': ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    ' ': ["00000"] * 7,
    '!': ["00100", "00100", "00100", "00100", "00100", "00000", "00100"],
    '.': ["00000", "00000", "00000", "00000", "00000", "00000", "00100"],
    ',': ["00000", "00000", "00000", "00000", "00000", "00100", "01000"],
    ':': ["00000", "00100", "00000", "00000", "00000", "00100", "00000"],
    '-': ["00000", "00000", "00000", "01110", "00000", "00000", "00000"],
    '+': ["00000", "00100", "00100", "11111", "00100", "00100", "00000"],
    '?': ["01110", "10001", "00001", "00010", "00100", "00000", "00100"],
    "'": ["00100", "00100", "01000", "00000", "00000", "00000", "00000"],
}

INK = (244, 241, 232)
GOLD = (242, 184, 75)
CARDS = [(214, 69, 65), (67, 160, 71), (41, 121, 214), (242, 184, 75)]


class Canvas:
    def __init__(self, w, h, top, bottom):
        self.w, self.h = w, h
        self.px = bytearray()
        for y in range(h):
            t = y / max(h - 1, 1)
            c = bytes(int(top[i] + (bottom[i] - top[i]) * t) for i in range(3))
            self.px += c * w

    def blend(self, x, y, colour, a):
        if a <= 0 or x < 0 or y < 0 or x >= self.w or y >= self.h:
            return
        i = (y * self.w + x) * 3
        for k in range(3):
            self.px[i + k] = int(self.px[i + k] * (1 - a) + colour[k] * a + 0.5)

    def card(self, cx, cy, w, h, angle, colour, radius=14):
        """A rounded card turned by angle (degrees), with a smooth edge and a pale oval on its face."""
        s, c = math.sin(math.radians(angle)), math.cos(math.radians(angle))
        reach = int(math.hypot(w, h) / 2) + 2
        for y in range(max(0, int(cy - reach)), min(self.h, int(cy + reach))):
            for x in range(max(0, int(cx - reach)), min(self.w, int(cx + reach))):
                dx, dy = x + 0.5 - cx, y + 0.5 - cy
                u, v = dx * c + dy * s, -dx * s + dy * c
                qx, qy = abs(u) - (w / 2 - radius), abs(v) - (h / 2 - radius)
                d = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - radius
                a = min(max(0.5 - d, 0), 1)
                if a <= 0:
                    continue
                border = min(max(0.5 - (d + 7), 0), 1)
                self.blend(x, y, (250, 248, 240), a)
                self.blend(x, y, colour, border)
                oval = (u / (w * 0.36)) ** 2 + (v / (h * 0.40)) ** 2
                if oval < 1:
                    self.blend(x, y, (255, 255, 255), 0.28 * min((1 - oval) * 8, 1))

    def text(self, s, x, y, scale, colour, centre=False):
        width = text_width(s, scale)
        if centre:
            x = x - width // 2
        for ch in s:
            rows = FONT[ch.upper()]
            for r, row in enumerate(rows):
                for col, bit in enumerate(row):
                    if bit == '1':
                        for yy in range(scale):
                            for xx in range(scale):
                                self.blend(x + col * scale + xx, y + r * scale + yy, colour, 1)
            x += 6 * scale

    def save(self, path):
        raw = b''.join(b'\x00' + bytes(self.px[y * self.w * 3:(y + 1) * self.w * 3]) for y in range(self.h))

        def chunk(tag, data):
            body = tag + data
            return struct.pack('>I', len(data)) + body + struct.pack('>I', zlib.crc32(body) & 0xffffffff)

        png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', self.w, self.h, 8, 2, 0, 0, 0))
        png += chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
        with open(path, 'wb') as f:
            f.write(png)


def text_width(s, scale):
    return len(s) * 6 * scale - scale


def banner(path, headline, detail):
    c = Canvas(960, 64, (31, 46, 61), (22, 33, 45))
    for i, colour in enumerate(CARDS):
        c.card(40 + i * 16, 33, 30, 44, -14 + i * 9, colour, radius=5)
    c.text(headline, 120, 12, 3, GOLD)
    c.text(detail, 120, 40, 2, INK)
    c.save(path)


def full(path, headline, lines, footer, tint):
    c = Canvas(1280, 720, tint, (12, 18, 26))
    for i, colour in enumerate(CARDS):
        c.card(250 + i * 70, 380, 190, 280, -24 + i * 16, colour)
    c.text(headline, 860, 200, 12, GOLD, centre=True)
    for i, line in enumerate(lines):
        c.text(line, 860, 340 + i * 60, 5, INK, centre=True)
    c.text(footer, 640, 640, 3, (169, 184, 198), centre=True)
    c.save(path)


if __name__ == '__main__':
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), 'house')
    os.makedirs(out, exist_ok=True)
    banner(os.path.join(out, 'banner-online.png'), "PLAY KESH ONLINE", "A RANDOM ROOM OF TWO TO FOUR SEATS, ANY TIME")
    banner(os.path.join(out, 'banner-friends.png'), "PLAY WITH FRIENDS", "OPEN A PRIVATE ROOM AND SHARE ITS TEN-DIGIT CODE")
    full(os.path.join(out, 'interstitial-call.png'), "KESH!", ["TWO CARDS LEFT?", "CALL KESH AS", "YOU LAY ONE,", "OR DRAW TWO."],
         "A REMINDER FROM THE KESH TABLE", (36, 58, 48))
    full(os.path.join(out, 'interstitial-chat.png'), "CHAT", ["SAY HELLO AT", "ONLINE TABLES:", "TAP CHAT."],
         "NEW IN KESH", (34, 44, 70))
    full(os.path.join(out, 'rewarded-tips.png'), "TIP", ["KEEP A WILD CARD", "FOR THE END:", "IT FITS ANYTHING."],
         "KESH TIPS - WATCH TO THE END", (58, 40, 34))
