"""What the icon drawing scripts share: 96x96 white-on-transparent icons in the stroke style of the
bundled set, drawn from a distance function (the distance of a point to the icon's lines), with
4x4 supersampling, written as RGBA PNG without any imaging library."""
import math, os, struct, zlib

SIZE, SS = 96, 4
STROKE = 7.0
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "icons")


def seg(px, py, ax, ay, bx, by):
    """Distance of (px, py) to the segment from (ax, ay) to (bx, by)."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy or 1)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))


def render(shape):
    """RGBA rows (each with its PNG filter byte) of the pixels within half a stroke of the shape."""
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


def png(path, pixels, width=SIZE, height=SIZE):
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)
