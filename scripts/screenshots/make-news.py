#!/usr/bin/env python3
"""Writes a news document with three promoted apps and their PNG icons into out/screenshots/news/."""
import os, struct, zlib

out = os.path.join("out", "screenshots", "news")
os.makedirs(out, exist_ok=True)

def png(path, size, rgb):
    rows = b""
    for y in range(size):
        row = b"\x00"
        for x in range(size):
            # A round badge with a light rim on a transparent ground.
            dx, dy = x - size / 2 + 0.5, y - size / 2 + 0.5
            d = (dx * dx + dy * dy) ** 0.5 / (size / 2)
            if d > 1: row += b"\x00\x00\x00\x00"
            elif d > 0.85: row += bytes((255, 244, 220, 255))
            else:
                k = 1.0 - 0.35 * d
                row += bytes((int(rgb[0] * k), int(rgb[1] * k), int(rgb[2] * k), 255))
        rows += row
    def chunk(t, data): return struct.pack(">I", len(data)) + t + data + struct.pack(">I", zlib.crc32(t + data) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows)) + chunk(b"IEND", b"")
    open(path, "wb").write(data)

apps = [(1, "Kerlo Chess", (200, 60, 50)), (2, "Kerlo Mill", (60, 120, 200)), (3, "Kerlo Dominoes", (70, 160, 90))]
for i, name, rgb in apps:
    png(os.path.join(out, f"icon{i}.png"), 128, rgb)
items = "".join(f"<app><id>{i}</id><texture>icon{i}.png</texture><androidName>{name}</androidName>"
                f"<androidHref>https://example.org/kerlo/apps/{i}</androidHref></app>" for i, name, _ in apps)
open(os.path.join(out, "news.xml"), "w").write(
    f"<news><id>42</id><title>Our New Games!</title><text>Three more board games from the Kerlo table.</text>"
    f"<buttonText>View</buttonText>{items}</news>")
print(os.path.join(out, "news.xml"))
