#!/usr/bin/env python3
"""Draws the game's icon (a doll in front of the monster's red eye) and writes it in the forms each platform wants:
dollhunt.png (the window and the Linux desktop entry), dollhunt.ico (the Windows program), dollhunt.icns (the macOS
bundle). Plain Python, no imaging library, so any machine with Python can redraw it: python3 build/icons/make-icons.py
"""
import math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..", "..", "src", "Dollhunt.Desktop", "Assets", "Icon")


def inside_rounded_square(x, y, r):
    # the tile: a square of side 1 with rounded corners of radius r
    dx = max(r - x, 0, x - (1 - r))
    dy = max(r - y, 0, y - (1 - r))
    return dx * dx + dy * dy <= r * r


def capsule(x, y, ax, ay, bx, by, r):
    vx, vy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy)))
    px, py = ax + vx * t - x, ay + vy * t - y
    return px * px + py * py <= r * r


def colour_at(x, y):
    """The icon at (x, y) in [0,1]², y down; None is transparent."""
    if not inside_rounded_square(x, y, 0.18):
        return None
    # night-blue tile, lighter towards the top
    c = (int(30 + 30 * (1 - y)), int(34 + 30 * (1 - y)), int(64 + 50 * (1 - y)), 255)
    # the monster's eye behind the doll: a red disc with a dark pupil slit
    ex, ey = 0.5, 0.34
    d = math.hypot(x - ex, (y - ey) * 1.6)
    if d < 0.30:
        glow = 1 - d / 0.30
        c = (int(150 + 100 * glow), int(30 + 40 * glow), int(40 + 20 * glow), 255)
        if abs(x - ex) < 0.035 * (1 - abs(y - ey) / 0.19) and abs(y - ey) < 0.19:
            c = (25, 10, 15, 255)
    # the doll: a pale head and a body with arms and legs, as the game's puppets are built of parts
    doll = (245, 226, 214, 255)
    outline = (20, 18, 30, 255)
    parts = [
        ("disc", 0.5, 0.52, 0.085),
        ("cap", 0.5, 0.63, 0.5, 0.76, 0.075),
        ("cap", 0.46, 0.64, 0.33, 0.76, 0.035),
        ("cap", 0.54, 0.64, 0.67, 0.76, 0.035),
        ("cap", 0.47, 0.78, 0.41, 0.92, 0.04),
        ("cap", 0.53, 0.78, 0.59, 0.92, 0.04),
    ]
    for grow, col in ((0.022, outline), (0.0, doll)):
        for p in parts:
            hit = (math.hypot(x - p[1], y - p[2]) <= p[3] + grow) if p[0] == "disc" else capsule(x, y, p[1], p[2], p[3], p[4], p[5] + grow)
            if hit:
                c = col
                break
    # two dark eyes on the head
    for ox in (-0.03, 0.03):
        if math.hypot(x - (0.5 + ox), y - 0.515) < 0.013:
            c = outline
    return c


def render(size, samples=4):
    rows = []
    for j in range(size):
        row = bytearray()
        for i in range(size):
            acc = [0, 0, 0, 0]
            for sj in range(samples):
                for si in range(samples):
                    c = colour_at((i + (si + 0.5) / samples) / size, (j + (sj + 0.5) / samples) / size)
                    if c is not None:
                        for k in range(3):
                            acc[k] += c[k] * c[3]
                        acc[3] += c[3]
            n = samples * samples
            a = acc[3] / n
            if a > 0:
                row += bytes((int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(a)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return rows


def png(rows):
    size = len(rows)
    raw = b"".join(b"\x00" + r for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    images = {s: png(render(s)) for s in (16, 32, 48, 128, 256, 512)}
    os.makedirs(ASSETS, exist_ok=True)
    with open(os.path.join(ASSETS, "dollhunt.png"), "wb") as f:
        f.write(images[256])
    # .ico with PNG entries (Windows Vista on reads them); a width of 0 means 256
    sizes = (16, 32, 48, 256)
    header = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    entries, data = b"", b""
    for s in sizes:
        img = images[s]
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(img), offset + len(data))
        data += img
    with open(os.path.join(HERE, "dollhunt.ico"), "wb") as f:
        f.write(header + entries + data)
    # .icns with PNG entries: ic07 128, ic08 256, ic09 512
    body = b""
    for kind, s in ((b"ic07", 128), (b"ic08", 256), (b"ic09", 512)):
        body += kind + struct.pack(">I", 8 + len(images[s])) + images[s]
    with open(os.path.join(HERE, "dollhunt.icns"), "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


if __name__ == "__main__":
    main()
