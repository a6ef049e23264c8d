#!/usr/bin/env python3
"""Draws the built-in splash pictures (plain PNG, no dependencies) into samples/Content/BuiltIn/splash."""
import os
import struct
import zlib

FONT = {  # 5x7 capitals, one string per row
    'A': ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    'C': ["01111", "10000", "10000", "10000", "10000", "10000", "01111"],
    'E': ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    'H': ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
    'I': ["11111", "00100", "00100", "00100", "00100", "00100", "11111"],
    'L': ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
    'N': ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    'P': ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
    'R': ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    'S': ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    'T': ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    'W': ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
    ' ': ["00000"] * 7,
}


def picture(w, h, panel, emblem, caption):
    px = [[(255, 255, 255, 0)] * w for _ in range(h)]
    r = 24
    for y in range(h):
        for x in range(w):
            dx = max(r - x, 0, x - (w - 1 - r))
            dy = max(r - y, 0, y - (h - 1 - r))
            if dx * dx + dy * dy <= r * r:
                px[y][x] = panel + (255,)
    cx, cy, cr = w // 2, h * 2 // 5, h // 4
    for y in range(h):
        for x in range(w):
            if (x - cx) ** 2 + (y - cy) ** 2 <= cr * cr:
                px[y][x] = emblem + (255,)
    scale = 6
    tw = len(caption) * 6 * scale
    ox, oy = (w - tw) // 2, h * 3 // 4
    for i, ch in enumerate(caption):
        for row, bits in enumerate(FONT[ch]):
            for col, bit in enumerate(bits):
                if bit == '1':
                    for yy in range(scale):
                        for xx in range(scale):
                            px[oy + row * scale + yy][ox + (i * 6 + col) * scale + xx] = (255, 255, 255, 255)
    return px


def write_png(path, px):
    h, w = len(px), len(px[0])
    raw = b''.join(b'\x00' + bytes(c for p in row for c in p) for row in px)

    def chunk(tag, data):
        return struct.pack('>I', len(data)) + tag + data + struct.pack('>I', zlib.crc32(tag + data) & 0xffffffff)

    png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    with open(path, 'wb') as f:
        f.write(png)


if __name__ == '__main__':
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'samples', 'Content', 'BuiltIn', 'splash')
    os.makedirs(out, exist_ok=True)
    write_png(os.path.join(out, 'logo_cn.png'), picture(640, 320, (200, 16, 46), (242, 193, 78), 'CLIENT SHELL'))
    write_png(os.path.join(out, 'logo_tw.png'), picture(640, 320, (31, 78, 158), (242, 193, 78), 'CLIENT SHELL'))
    write_png(os.path.join(out, 'xiao7_splash.png'), picture(640, 320, (46, 139, 87), (255, 255, 255), 'PARTNER'))
