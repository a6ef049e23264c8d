#!/usr/bin/env python3
"""Draws the pictures of the launch views (plain PNG, no dependencies) into samples/Content/Bundles/launch:
the loading backgrounds "ui_loadingbg_NN" and the pop-up's window frame and buttons, one bundle folder each."""
import math
import os
import struct
import zlib

# Top and horizon colours of each background's sky; the tests probe the top-left corner for the first.
SKIES = [
    ((38, 64, 120), (214, 150, 96)),   # dusk
    ((20, 92, 110), (150, 200, 170)),  # sea green
    ((70, 40, 100), (220, 120, 140)),  # violet
    ((30, 30, 60), (90, 110, 170)),    # night
    ((90, 120, 60), (230, 210, 140)),  # meadow
]


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


def background(w, h, top, horizon, seed):
    ridge_far = [h * 0.55 + h * 0.06 * math.sin(x / w * 6.3 * 1.5 + seed) + h * 0.03 * math.sin(x / w * 31 + seed * 2)
                 for x in range(w)]
    ridge_near = [h * 0.68 + h * 0.05 * math.sin(x / w * 6.3 * 2.2 + seed * 3) + h * 0.02 * math.sin(x / w * 57 + seed)
                  for x in range(w)]
    far = mix(horizon, (20, 20, 30), 0.55)
    near = mix(horizon, (10, 10, 16), 0.8)
    rows = []
    for y in range(h):
        sky = mix(top, horizon, min(1.0, y / (h * 0.6)))
        row = []
        for x in range(w):
            if y >= ridge_near[x]:
                c = near
            elif y >= ridge_far[x]:
                c = far
            else:
                c = sky
            row.append(c + (255,))
        rows.append(row)
    return rows


def rounded_panel(w, h, r, fill, border, bw, band=None):
    rows = []
    for y in range(h):
        row = []
        for x in range(w):
            dx = max(r - x, 0, x - (w - 1 - r))
            dy = max(r - y, 0, y - (h - 1 - r))
            d = math.hypot(dx, dy)
            if d > r:
                row.append((0, 0, 0, 0))
            elif d > r - bw or (dx == 0 and dy == 0 and (x < bw or y < bw or x >= w - bw or y >= h - bw)):
                row.append(border + (255,))
            elif band and band[0] <= y < band[1]:
                row.append(band[2] + (255,))
            else:
                row.append(fill + (255,))
        rows.append(row)
    return rows


def cross(rows, colour, thickness):
    h, w = len(rows), len(rows[0])
    for y in range(h):
        for x in range(w):
            if rows[y][x][3] and min(abs(x - y), abs(x - (w - 1 - y))) < thickness and 10 <= x < w - 10:
                rows[y][x] = colour + (255,)
    return rows


def write_png(path, rows):
    h, w = len(rows), len(rows[0])
    raw = bytearray()
    for row in rows:
        flat = bytes(c for p in row for c in p)
        raw.append(1)  # "sub" filter: flat runs of colour compress to almost nothing
        raw += bytes((flat[i] - (flat[i - 4] if i >= 4 else 0)) & 0xFF for i in range(len(flat)))

    def chunk(tag, data):
        return struct.pack('>I', len(data)) + tag + data + struct.pack('>I', zlib.crc32(tag + data) & 0xffffffff)

    png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(bytes(raw), 9)) + chunk(b'IEND', b'')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'wb') as f:
        f.write(png)


def bundle(out, name, rows):
    write_png(os.path.join(out, name, name + '.png'), rows)


if __name__ == '__main__':
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'samples', 'Content', 'Bundles', 'launch')
    for i, (top, horizon) in enumerate(SKIES, start=1):
        bundle(out, 'ui_loadingbg_%02d' % i, background(1024, 576, top, horizon, i))
    bundle(out, 'common_frame', rounded_panel(600, 360, 16, (43, 45, 53), (215, 190, 120), 4, (8, 64, (58, 52, 46))))
    bundle(out, 'common_btn_yellow', rounded_panel(200, 64, 12, (181, 118, 45), (240, 200, 120), 3))
    bundle(out, 'common_btn_grey', rounded_panel(200, 64, 12, (90, 95, 110), (170, 175, 190), 3))
    bundle(out, 'common_btn_close', cross(rounded_panel(42, 42, 21, (90, 74, 60), (215, 190, 120), 2), (255, 255, 255), 3))
