#!/usr/bin/env python3
"""Writes the store's "share" and "app" collections (share.json, app.json) and their icons.

The sharing platforms carry one address per system with "{url}" where the app puts the link.
The apps are the maker's other (invented) apps and games with their names in every language,
store links and icons, one of them not yet published, and the document of this app itself, which
keeps its users' ratings. Icons are drawn here: a coloured rounded square with a white figure.
Run with --check to only compare the files already there."""
import json
import math
import os
import struct
import sys
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SEED = os.path.join(ROOT, "src", "DocStore", "seed")

PLATFORMS = [
    ("facebook", "Facebook", "#1877F2", "circle", {"window": "https://www.facebook.com/sharer/sharer.php?u={url}"}),
    ("x", "X", "#14171A", "cross", {"window": "https://x.com/intent/post?url={url}"}),
    ("reddit", "Reddit", "#FF4500", "ring", {"window": "https://www.reddit.com/submit?url={url}"}),
    ("telegram", "Telegram", "#26A5E4", "triangle", {"window": "https://t.me/share/url?url={url}"}),
    ("whatsapp", "WhatsApp", "#25D366", "bubble", {"window": "https://wa.me/?text={url}", "android": "https://api.whatsapp.com/send?text={url}"}),
    ("linkedin", "LinkedIn", "#0A66C2", "square", {"window": "https://www.linkedin.com/sharing/share-offsite/?url={url}"}),
    ("mail", "E-mail", "#6C757D", "envelope", {"window": "mailto:?body={url}"}),
]

# id, English, Vietnamese, Spanish, type, colour, figure, extra links
APPS = [
    ("starlit_garden", "Starlit Garden", "Khu vườn đầy sao", "Jardín estrellado", "game", "#6F42C1", "star", {}),
    ("pocket_chef", "Pocket Chef", "Đầu bếp bỏ túi", "Chef de bolsillo", "app", "#FD7E14", "circle", {"samsung_galaxy_store": True}),
    ("cloud_hopper", "Cloud Hopper", "Nhảy mây", "Saltanubes", "game", "#0DCAF0", "bubble", {}),
    ("lumen_notes", "Lumen Notes", "Ghi chú Lumen", "Notas Lumen", "app", "#FFC107", "square", {"tamsel_store": True}),
    ("tiny_tides", "Tiny Tides", "Sóng nhỏ", "Mareas diminutas", "game", "#0D6EFD", "wave", {}),
    ("word_lantern", "Word Lantern", "Đèn lồng chữ", "Farol de palabras", "app", "#DC3545", "ring", {}),
    ("maple_run", "Maple Run", "Chạy cùng lá phong", "Carrera del arce", "game", "#D63384", "triangle", {"huawei_store": True}),
    ("focus_owl", "Focus Owl", "Cú tập trung", "Búho concentrado", "app", "#198754", "circle", {"microsoft_store": True}),
    ("pixel_pond", "Pixel Pond", "Ao điểm ảnh", "Estanque de píxeles", "game", "#20C997", "square", {}),
    ("sleepy_sheep", "Sleepy Sheep", "Cừu buồn ngủ", "Oveja dormilona", "app", "#ADB5BD", "bubble", {"amazon_app_store": True}),
    ("comet_courier", "Comet Courier", "Người đưa thư sao chổi", "Mensajero cometa", "game", "#343A40", "star", {"uptodown": True}),
    ("habit_sprout", "Habit Sprout", "Mầm thói quen", "Brote de hábitos", "app", "#6610F2", "triangle", {"no_itch": True}),
    ("puzzle_peaks", "Puzzle Peaks", "Đỉnh núi xếp hình", "Cumbres de rompecabezas", "game", "#FF6B6B", "cross", {}),
    ("rainy_radio", "Rainy Radio", "Đài phát thanh ngày mưa", "Radio lluviosa", "app", "#495057", "wave", {"unpublished": True}),
]

SELF = ("Velmora", "#E83E8C", "heart")


def rgb(hex_colour):
    h = hex_colour.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def inside(figure, x, y):
    """Whether the point (-1..1 on both axes, y down) lies in the white figure."""
    r = math.hypot(x, y)
    if figure == "circle":
        return r < 0.5
    if figure == "ring":
        return 0.32 < r < 0.55
    if figure == "square":
        return abs(x) < 0.42 and abs(y) < 0.42 and not (abs(x) < 0.2 and abs(y) < 0.2)
    if figure == "cross":
        return (abs(x - y) < 0.16 or abs(x + y) < 0.16) and abs(x) < 0.5 and abs(y) < 0.5
    if figure == "triangle":
        return -0.45 < y < 0.45 and abs(x) < (y + 0.45) * 0.6
    if figure == "bubble":
        return math.hypot(x, y + 0.08) < 0.45 or (0.15 < y < 0.55 and -0.4 < x < -0.1 and x - (-0.4) < (0.55 - y))
    if figure == "envelope":
        box = abs(x) < 0.55 and abs(y) < 0.36
        flap = abs(y + 0.36 - abs(x) * 0.65) < 0.07
        return box and not flap
    if figure == "wave":
        return abs(y - 0.18 * math.sin(x * 6)) < 0.12 and abs(x) < 0.6 or abs(y + 0.3 - 0.18 * math.sin(x * 6)) < 0.08 and abs(x) < 0.5
    if figure == "star":
        a = math.atan2(y, x)
        k = (math.cos(5 * (a + math.pi / 2)) + 1) / 2
        return r < 0.25 + 0.33 * k
    if figure == "heart":
        x2, y2 = x * 1.3, -(y * 1.3) + 0.25
        return (x2 * x2 + y2 * y2 - 0.5) ** 3 - x2 * x2 * y2 ** 3 < 0
    raise ValueError(figure)


def icon(colour, figure, size=96):
    back = rgb(colour)
    rows = []
    radius = size * 0.2
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            # rounded square: transparent outside its corners
            cx = min(max(px + 0.5, radius), size - radius)
            cy = min(max(py + 0.5, radius), size - radius)
            if math.hypot(px + 0.5 - cx, py + 0.5 - cy) > radius:
                row += b"\0\0\0\0"
                continue
            x = (px + 0.5) / size * 2 - 1
            y = (py + 0.5) / size * 2 - 1
            row += bytes((255, 255, 255, 255)) if inside(figure, x, y) else bytes((*back, 255))
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def documents():
    files = {}
    share = []
    for pid, name, colour, figure, addresses in PLATFORMS:
        path = f"files/share/{pid}.png"
        files[path] = icon(colour, figure)
        share.append({"id": pid, "fields": {"name": name, "icon": path, **addresses}})
    apps = []
    for aid, en, vi, es, kind, colour, figure, extra in APPS:
        path = f"files/apps/{aid}.png"
        files[path] = icon(colour, figure)
        slug = aid.replace("_", "-")
        fields = {"name_en": en, "name_vi": vi, "name_es": es, "icon": path, "type": kind,
                  "status": "draft" if extra.get("unpublished") else "publish",
                  "google_play": f"https://play.google.com/store/apps/details?id=app.velmora.{aid}"}
        if not extra.get("no_itch"):
            fields["itch"] = f"https://velmora-studio.itch.io/{slug}"
        links = {
            "samsung_galaxy_store": f"https://galaxystore.samsung.com/detail/app.velmora.{aid}",
            "tamsel_store": f"https://velmora.app/store?p=app&id={aid}",
            "huawei_store": f"https://appgallery.huawei.com/app/velmora-{slug}",
            "microsoft_store": f"https://apps.microsoft.com/detail/velmora-{slug}",
            "amazon_app_store": f"https://www.amazon.com/dp/velmora-{slug}",
            "uptodown": f"https://{slug}.en.uptodown.com/android",
        }
        for store, link in links.items():
            if extra.get(store):
                fields[store] = link
        apps.append({"id": aid, "fields": fields})
    name, colour, figure = SELF
    path = "files/apps/velmora.png"
    files[path] = icon(colour, figure)
    apps.append({"id": name, "fields": {"name_en": name, "name_vi": name, "name_es": name, "icon": path, "type": "app",
                                        "status": "publish", "itch": "https://velmora-studio.itch.io/velmora",
                                        "google_play": "https://play.google.com/store/apps/details?id=app.velmora",
                                        "tamsel_store": "https://velmora.app/store?p=app&id=Velmora", "rates": []}})
    return {"share.json": share, "app.json": apps}, files


def text(docs):
    return "[\n" + ",\n".join(json.dumps(d, ensure_ascii=False) for d in docs) + "\n]\n"


def main():
    collections, files = documents()
    check = "--check" in sys.argv
    faults = []
    for name, docs in collections.items():
        path = os.path.join(SEED, name)
        if check:
            if not os.path.exists(path) or open(path, encoding="utf-8").read() != text(docs):
                faults.append(name)
        else:
            open(path, "w", encoding="utf-8").write(text(docs))
    for rel, data in files.items():
        path = os.path.join(SEED, rel)
        if check:
            if not os.path.exists(path) or open(path, "rb").read() != data:
                faults.append(rel)
        else:
            os.makedirs(os.path.dirname(path), exist_ok=True)
            open(path, "wb").write(data)
    if faults:
        print("out of date: " + ", ".join(faults))
        sys.exit(1)
    print(f"{len(collections['share.json'])} platforms, {len(collections['app.json'])} apps")


main()
