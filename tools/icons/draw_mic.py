#!/usr/bin/env python3
"""Draws the two microphone icons (white on transparent, 96x96, tinted by the UI) in the stroke
style of the bundled set: icon_mic_chat (a microphone) and icon_mic_live (a microphone with
sound waves either side, for live narration). Writes them into assets/icons."""
import math, os, struct, zlib

SIZE, SS = 96, 4
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "icons")
STROKE = 7.0


def seg_dist(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy or 1)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))


def mic(px, py, cx, scale):
    # capsule outline, the cradle under it, the stem and the foot
    top, bottom, half = 14 * scale, 52 * scale, 11 * scale
    d = abs(seg_dist(px, py, cx, top + half, cx, bottom - half) - half)
    r = 21 * scale
    cy = (bottom - half)
    if py >= cy:
        d = min(d, abs(math.hypot(px - cx, py - cy) - r))
    else:
        d = min(d, seg_dist(px, py, cx - r, cy - 4 * scale, cx - r, cy), seg_dist(px, py, cx + r, cy - 4 * scale, cx + r, cy))
    d = min(d, seg_dist(px, py, cx, cy + r, cx, 80 * scale))
    d = min(d, seg_dist(px, py, cx - 13 * scale, 80 * scale, cx + 13 * scale, 80 * scale))
    return d


def waves(px, py):
    d = 1e9
    for side in (-1, 1):
        for radius in (30, 40):
            ang = math.atan2(py - 40, (px - 48) * side)
            if abs(ang) < 0.6:
                d = min(d, abs(math.hypot(px - 48, py - 40) - radius))
    return d


def render(shape):
    rows = []
    for y in range(SIZE):
        row = bytearray([0])
        for x in range(SIZE):
            hits = 0
            for sy in range(SS):
                for sx in range(SS):
                    px, py = x + (sx + 0.5) / SS, y + (sy + 0.5) / SS
                    if shape(px, py) <= STROKE / 2:
                        hits += 1
            row += bytes([255, 255, 255, round(255 * hits / (SS * SS))])
        rows.append(bytes(row))
    return b"".join(rows)


def png(path, pixels):
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(data)


png(os.path.join(OUT, "icon_mic_chat.png"), render(lambda x, y: mic(x, y, 48, 1.0)))
png(os.path.join(OUT, "icon_mic_live.png"), render(lambda x, y: min(mic((x - 48) / 0.8 + 48, y / 0.8, 48, 1.0) * 0.8, waves(x, y))))
