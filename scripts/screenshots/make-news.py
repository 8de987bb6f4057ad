#!/usr/bin/env python3
"""Writes news documents and their PNG icons into out/screenshots/news/: news.xml with three promoted apps,
news-long.xml with eight apps and texts far too long for the window (some in right-to-left scripts)."""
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

# Eight apps, a title and a text far longer than the window, names and a caption too wide for their boxes,
# Hebrew and Arabic (right to left) and letters with combining marks.
long_apps = [(1, "Kerlo Chess: the Grand Tournament Edition with Every Opening", (200, 60, 50)),
             (2, "Kerlo Mill", (60, 120, 200)), (3, "Kerlo Dominoes", (70, 160, 90)),
             (4, "\u05e9\u05d7\u05de\u05d8 \u05e7\u05e8\u05dc\u05d5", (180, 140, 40)),
             (5, "\u0634\u0637\u0631\u0646\u062c \u0643\u064a\u0631\u0644\u0648", (120, 70, 160)),
             (6, "Ka\u0308rlo Go\u0301 \u2014 combining marks", (50, 150, 150)),
             (7, "Kerlo Backgammon", (150, 90, 60)), (8, "Kerlo Checkers, the last row", (90, 90, 90))]
for i, _, rgb in long_apps:
    png(os.path.join(out, f"icon{i}.png"), 128, rgb)
items = "".join(f"<app><id>{i}</id><texture>icon{i}.png</texture><androidName>{name}</androidName>"
                f"<androidHref>https://example.org/kerlo/apps/{i}</androidHref></app>" for i, name, _ in long_apps)
text = ("Eight more board games from the Kerlo table, each with its own rules and pieces. " * 6
        + "\u05de\u05e9\u05d7\u05e7\u05d9 \u05dc\u05d5\u05d7 \u05d7\u05d3\u05e9\u05d9\u05dd. "
        + "\u0623\u0644\u0639\u0627\u0628 \u062c\u062f\u064a\u062f\u0629 \u0644\u0644\u0637\u0627\u0648\u0644\u0629. "
        + "The end of the text.")
open(os.path.join(out, "news-long.xml"), "w", encoding="utf-8").write(
    f"<news><id>43</id><title>Our New Games for the Whole Family, Every Evening of the Week and Every Weekend</title>"
    f"<text>{text}</text><buttonText>View all of our games in the store</buttonText>{items}</news>")
print(os.path.join(out, "news-long.xml"))
