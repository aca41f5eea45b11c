#!/usr/bin/env python3
"""Draws the music player's icons (white on transparent, 96x96, tinted by the UI) in the stroke
style of the bundled set: pause, previous, next, stop, the four repeat modes, a song, the
playlist, the online songs, the radio and the lyrics. Writes them into assets/icons."""
import math, os

from stroke_icons import OUT, SIZE, SS, STROKE, png, render, seg


def poly(px, py, pts):
    """Filled polygon: 0 inside, else the distance to its outline less half a stroke (so it is drawn solid)."""
    inside = False
    n = len(pts)
    for i in range(n):
        (x1, y1), (x2, y2) = pts[i], pts[(i + 1) % n]
        if (y1 > py) != (y2 > py) and px < (x2 - x1) * (py - y1) / (y2 - y1) + x1:
            inside = not inside
    if inside:
        return 0.0
    return min(seg(px, py, *pts[i], *pts[(i + 1) % n]) for i in range(n)) + STROKE / 2 - 1


def disc(px, py, cx, cy, r):
    return max(0.0, math.hypot(px - cx, py - cy) - r) + (STROKE / 2 - 1 if math.hypot(px - cx, py - cy) > r else 0)


def ring(px, py, cx, cy, r):
    return abs(math.hypot(px - cx, py - cy) - r)


def rect_outline(px, py, x0, y0, x1, y1):
    return min(seg(px, py, x0, y0, x1, y0), seg(px, py, x1, y0, x1, y1), seg(px, py, x1, y1, x0, y1), seg(px, py, x0, y1, x0, y0))


def arc(px, py, cx, cy, r, a0, a1):
    ang = math.atan2(py - cy, px - cx)
    a0, a1 = a0 % (2 * math.pi), a1 % (2 * math.pi)
    a = ang % (2 * math.pi)
    within = a0 <= a <= a1 if a0 <= a1 else (a >= a0 or a <= a1)
    if within:
        return abs(math.hypot(px - cx, py - cy) - r)
    e0 = (cx + r * math.cos(a0), cy + r * math.sin(a0))
    e1 = (cx + r * math.cos(a1), cy + r * math.sin(a1))
    return min(math.hypot(px - e0[0], py - e0[1]), math.hypot(px - e1[0], py - e1[1]))


def note(px, py, s=1.0, ox=0, oy=0):
    x, y = (px - ox) / s, (py - oy) / s
    d = disc(x, y, 34, 68, 11)
    d = min(d, seg(x, y, 44, 68, 44, 18))
    d = min(d, seg(x, y, 44, 18, 66, 26), seg(x, y, 66, 26, 66, 34))
    return d * s


def pause(px, py):
    return min(poly(px, py, [(26, 20), (40, 20), (40, 76), (26, 76)]), poly(px, py, [(56, 20), (70, 20), (70, 76), (56, 76)]))


def nxt(px, py):
    return min(poly(px, py, [(24, 20), (62, 48), (24, 76)]), seg(px, py, 70, 22, 70, 74))


def prev(px, py):
    return nxt(96 - px, py)


def stop(px, py):
    return poly(px, py, [(24, 24), (72, 24), (72, 72), (24, 72)])


def loop(px, py):
    d = arc(px, py, 48, 48, 28, math.radians(200), math.radians(340))
    d = min(d, arc(px, py, 48, 48, 28, math.radians(20), math.radians(160)))
    # arrowheads at the two gaps
    d = min(d, seg(px, py, 74, 38, 76, 28), seg(px, py, 74, 38, 84, 36))
    d = min(d, seg(px, py, 22, 58, 20, 68), seg(px, py, 22, 58, 12, 60))
    return d


def repeat_one(px, py):
    return min(loop(px, py), seg(px, py, 48, 38, 48, 60), seg(px, py, 48, 38, 42, 42))


def repeat_none(px, py):
    return min(loop(px, py), seg(px, py, 18, 18, 78, 78))


def shuffle(px, py):
    d = min(seg(px, py, 14, 28, 34, 28), seg(px, py, 34, 28, 60, 68), seg(px, py, 60, 68, 80, 68))
    d = min(d, seg(px, py, 14, 68, 34, 68), seg(px, py, 34, 68, 60, 28), seg(px, py, 60, 28, 80, 28))
    d = min(d, seg(px, py, 80, 28, 72, 20), seg(px, py, 80, 28, 72, 36), seg(px, py, 80, 68, 72, 60), seg(px, py, 80, 68, 72, 76))
    return d


def music_list(px, py):
    d = min(seg(px, py, 14, 24, 54, 24), seg(px, py, 14, 42, 54, 42), seg(px, py, 14, 60, 38, 60))
    return min(d, note(px, py, 0.62, 40, 30))


def online(px, py):
    d = ring(px, py, 48, 48, 36)
    return min(d, note(px, py, 0.55, 24, 20))


def radio(px, py):
    d = rect_outline(px, py, 14, 36, 82, 80)
    d = min(d, ring(px, py, 60, 58, 10), seg(px, py, 24, 48, 42, 48), seg(px, py, 24, 60, 42, 60), seg(px, py, 24, 70, 42, 70))
    return min(d, seg(px, py, 28, 34, 66, 14))


def lyrics(px, py):
    d = min(seg(px, py, 16, 22, 80, 22), seg(px, py, 16, 40, 80, 40), seg(px, py, 16, 58, 52, 58), seg(px, py, 16, 76, 44, 76))
    return min(d, note(px, py, 0.5, 46, 40))


ICONS = {
    "icon_pause": pause, "icon_next": nxt, "icon_prev": prev, "icon_stop": stop,
    "icon_repeat_all": loop, "icon_repeat_one": repeat_one, "icon_repeat_none": repeat_none, "icon_repeat_random": shuffle,
    "icon_music_default": lambda x, y: note(x, y, 1.0, 2, 4), "icon_music_list": music_list, "icon_music_online": online,
    "icon_radio": radio, "icon_lyrics": lyrics,
}
for name, shape in ICONS.items():
    png(os.path.join(OUT, name + ".png"), render(shape))
