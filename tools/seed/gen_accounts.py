#!/usr/bin/env python3
"""Builds the account seed of the store: the avatar pictures users choose from (drawn here,
files/avatars/*.png), the list "user-avatar.json", and the profile of the seed replies' author,
"velmora", in "user-en.json", "user-vi.json" and "user-es.json".

    python3 tools/seed/gen_accounts.py          # writes the files and checks them
    python3 tools/seed/gen_accounts.py --check  # only checks the files already there
"""
import json, math, os, struct, sys, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "DocStore", "seed")
PICTURES = os.path.join(ROOT, "files", "avatars")
SIZE, SS = 128, 3
LANGS = ["en", "vi", "es"]

SKIN = [(241, 194, 160), (224, 172, 130), (198, 134, 96), (141, 85, 56), (255, 219, 186), (170, 110, 75)]
HAIR = [(40, 30, 25), (110, 65, 30), (220, 180, 90), (30, 30, 40), (170, 60, 40), (90, 90, 100)]
BACK = [(92, 107, 192), (38, 166, 154), (255, 167, 38), (236, 64, 122), (126, 87, 194), (66, 165, 245)]

# (id, type, skin, hair, background, hair style, extra)
AVATARS = [
    ("avatar_boy_01", "boy", 0, 0, 0, "short", ""),
    ("avatar_boy_02", "boy", 2, 1, 1, "spiky", ""),
    ("avatar_boy_03", "boy", 3, 3, 2, "short", "glasses"),
    ("avatar_boy_04", "boy", 4, 2, 3, "side", ""),
    ("avatar_boy_05", "boy", 1, 4, 4, "spiky", "glasses"),
    ("avatar_boy_06", "boy", 5, 5, 5, "side", "cap"),
    ("avatar_girl_01", "girl", 4, 2, 3, "long", ""),
    ("avatar_girl_02", "girl", 0, 0, 4, "bun", ""),
    ("avatar_girl_03", "girl", 2, 4, 0, "long", "glasses"),
    ("avatar_girl_04", "girl", 3, 3, 1, "bob", ""),
    ("avatar_girl_05", "girl", 1, 1, 5, "bun", "flower"),
    ("avatar_girl_06", "girl", 5, 5, 2, "bob", "glasses"),
]
AUTHOR = ("velmora", "girl", 4, 4, 4, "long", "flower")


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


def shade(c, f):
    return tuple(max(0, min(255, int(c[i] * f))) for i in range(3))


def pixel(x, y, skin, hair, back, style, extra):
    """The colour at (x, y) of a 128 by 128 face, or None outside the round picture."""
    cx, cy = 64.0, 64.0
    if math.hypot(x - cx, y - cy) > 63:
        return None
    colour = back
    # shoulders
    if y > 100 and abs(x - cx) < 50 - (128 - y) * 0.4:
        colour = shade(back, 0.65)
    neck = abs(x - cx) < 9 and 78 < y < 104
    head = ((x - cx) / 27) ** 2 + ((y - 62) / 31) ** 2 <= 1
    behind = {"long": ((x - cx) / 34) ** 2 + ((y - 74) / 40) ** 2 <= 1 and y > 52,
              "bob": ((x - cx) / 34) ** 2 + ((y - 64) / 30) ** 2 <= 1,
              "bun": math.hypot(x - cx, y - 24) < 13}.get(style, False)
    if behind:
        colour = hair
    if neck:
        colour = shade(skin, 0.88)
    if head:
        colour = skin
        # cheeks
        for side in (-1, 1):
            if math.hypot(x - (cx + side * 15), y - 72) < 5:
                colour = mix(skin, (240, 120, 120), 0.35)
        # eyes
        for side in (-1, 1):
            if ((x - (cx + side * 10)) / 3.2) ** 2 + ((y - 62) / 4.2) ** 2 <= 1:
                colour = (45, 35, 35)
            if math.hypot(x - (cx + side * 10 + 1), y - 60.5) < 1.2:
                colour = (255, 255, 255)
        # smile
        d = math.hypot(x - cx, y - 70)
        if 9 < d < 11.5 and y > 74:
            colour = (150, 60, 60)
    # hair on top
    top = ((x - cx) / 29) ** 2 + ((y - 52) / 24) ** 2 <= 1 and y < 50 + 4 * math.sin(x / 5)
    if style == "spiky":
        top = top or (y < 42 and y > 28 - 6 * abs(math.sin((x - cx) / 5)) and abs(x - cx) < 26)
    if style == "side":
        top = top or (((x - cx + 8) / 24) ** 2 + ((y - 44) / 10) ** 2 <= 1)
    if style in ("long", "bob"):
        top = top or (head and (x < cx - 22 or x > cx + 22) and y < 70)
    if top:
        colour = hair
    if extra == "glasses" and head:
        for side in (-1, 1):
            if 5.5 < math.hypot(x - (cx + side * 10), y - 62) < 7.5:
                colour = (30, 30, 30)
        if abs(y - 61) < 1.2 and abs(x - cx) < 3:
            colour = (30, 30, 30)
    if extra == "cap" and (((x - cx) / 30) ** 2 + ((y - 40) / 16) ** 2 <= 1 and y < 44 or (36 < y < 44 and cx < x < cx + 40)):
        colour = (220, 60, 60)
    if extra == "flower":
        fx, fy = cx + 22, 40
        d = math.hypot(x - fx, y - fy)
        ang = math.atan2(y - fy, x - fx)
        if d < 8 + 2.5 * math.cos(5 * ang):
            colour = (255, 140, 180) if d > 3 else (255, 220, 90)
    return colour


def render(spec):
    _, _, skin, hair, back, style, extra = spec
    rows = bytearray()
    for y in range(SIZE):
        rows.append(0)
        for x in range(SIZE):
            acc = [0, 0, 0, 0]
            for sy in range(SS):
                for sx in range(SS):
                    c = pixel(x + (sx + 0.5) / SS, y + (sy + 0.5) / SS, SKIN[skin], HAIR[hair], BACK[back], style, extra)
                    if c is not None:
                        acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
            n = acc[3]
            rows += bytes([acc[0] // n, acc[1] // n, acc[2] // n, 255 * n // (SS * SS)]) if n else bytes(4)
    return bytes(rows)


def png(path, pixels):
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def documents():
    avatars = [{"id": a[0], "fields": {"icon": "files/avatars/%s.png" % a[0], "type": a[1]}} for a in AVATARS]
    profiles = {}
    for lang in LANGS:
        profiles[lang] = [{"id": "velmora", "fields": {
            "name": "Velmora", "email": "", "phone": "", "sex": "1", "status_share": "1",
            "address": {"lon": "", "lat": "", "name": ""}, "lang": lang,
            "avatar": "files/avatars/velmora.png", "date_create": "2025-04-01T09:00:00Z"}}]
    return avatars, profiles


def check():
    avatars, profiles = documents()
    faults = []
    for name, expected in [("user-avatar.json", avatars)] + [("user-%s.json" % l, p) for l, p in profiles.items()]:
        path = os.path.join(ROOT, name)
        if not os.path.exists(path) or json.load(open(path, encoding="utf-8")) != expected:
            faults.append(name + " is missing or out of date")
    for a in AVATARS + [AUTHOR]:
        if not os.path.exists(os.path.join(PICTURES, a[0] + ".png")):
            faults.append("files/avatars/%s.png is missing" % a[0])
    if sum(1 for a in avatars if a["fields"]["type"] == "boy") < 6 or sum(1 for a in avatars if a["fields"]["type"] == "girl") < 6:
        faults.append("fewer than 6 avatars of a kind")
    for f in faults:
        print("gen_accounts:", f, file=sys.stderr)
    return not faults


def main():
    if "--check" not in sys.argv:
        os.makedirs(PICTURES, exist_ok=True)
        for a in AVATARS + [AUTHOR]:
            png(os.path.join(PICTURES, a[0] + ".png"), render(a))
        avatars, profiles = documents()
        with open(os.path.join(ROOT, "user-avatar.json"), "w", encoding="utf-8") as f:
            json.dump(avatars, f, ensure_ascii=False, indent=1)
            f.write("\n")
        for lang, docs in profiles.items():
            with open(os.path.join(ROOT, "user-%s.json" % lang), "w", encoding="utf-8") as f:
                json.dump(docs, f, ensure_ascii=False, indent=1)
                f.write("\n")
    sys.exit(0 if check() else 1)


if __name__ == "__main__":
    main()
