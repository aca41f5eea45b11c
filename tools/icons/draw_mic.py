#!/usr/bin/env python3
"""Draws the two microphone icons (white on transparent, 96x96, tinted by the UI) in the stroke
style of the bundled set: icon_mic_chat (a microphone) and icon_mic_live (a microphone with
sound waves either side, for live narration). Writes them into assets/icons."""
import math, os

from stroke_icons import OUT, SIZE, SS, STROKE, png, render, seg


def mic(px, py, cx, scale):
    # capsule outline, the cradle under it, the stem and the foot
    top, bottom, half = 14 * scale, 52 * scale, 11 * scale
    d = abs(seg(px, py, cx, top + half, cx, bottom - half) - half)
    r = 21 * scale
    cy = (bottom - half)
    if py >= cy:
        d = min(d, abs(math.hypot(px - cx, py - cy) - r))
    else:
        d = min(d, seg(px, py, cx - r, cy - 4 * scale, cx - r, cy), seg(px, py, cx + r, cy - 4 * scale, cx + r, cy))
    d = min(d, seg(px, py, cx, cy + r, cx, 80 * scale))
    d = min(d, seg(px, py, cx - 13 * scale, 80 * scale, cx + 13 * scale, 80 * scale))
    return d


def waves(px, py):
    d = 1e9
    for side in (-1, 1):
        for radius in (30, 40):
            ang = math.atan2(py - 40, (px - 48) * side)
            if abs(ang) < 0.6:
                d = min(d, abs(math.hypot(px - 48, py - 40) - radius))
    return d


png(os.path.join(OUT, "icon_mic_chat.png"), render(lambda x, y: mic(x, y, 48, 1.0)))
png(os.path.join(OUT, "icon_mic_live.png"), render(lambda x, y: min(mic((x - 48) / 0.8 + 48, y / 0.8, 48, 1.0) * 0.8, waves(x, y))))
