#!/usr/bin/env python3
"""Draws the sample effect pictures (spark, beam sheet, skeleton atlas, masked picture) as PNGs; no libraries needed."""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "bundles")


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            # Rows go top to bottom in the file; pixel() takes y from the bottom, as sprite rects do.
            rows.extend(bytes(max(0, min(255, int(c))) for c in pixel(x, h - 1 - y)))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def spark(x, y):
    d = math.hypot(x + 0.5 - 16, y + 0.5 - 16) / 16
    a = max(0.0, 1 - d) ** 1.6
    return (255, 255, 255, 255 * a)


# Four frames of a beam, one per quarter: bright core bands in turning hues.
def beam(x, y):
    col, row = x // 32, y // 32
    hue = [(120, 255, 120), (120, 220, 255), (255, 255, 140), (255, 150, 255)][col + row * 2]
    v = (y % 32 + 0.5) / 32
    band = math.exp(-((v - 0.5) ** 2) / 0.02) * (0.75 + 0.25 * math.sin((x % 32) / 32 * math.pi * 2 * (1 + col + row)))
    return (hue[0], hue[1], hue[2], 255 * min(1, band * 1.3))


# The skeleton atlas: body, head and arm regions, rounded.
def figure(x, y):
    if x < 24 and y < 48:
        return (230, 230, 240, 255)
    if 24 <= x < 56 and y < 32:
        inside = math.hypot(x + 0.5 - 40, y + 0.5 - 16) <= 16
        return (255, 205, 160, 255 if inside else 0)
    if 0 <= x < 48 and 48 <= y < 60:
        return (200, 70, 220, 255)
    return (0, 0, 0, 0)


def picture(x, y):
    stripe = ((x // 16) + (y // 16)) % 2
    return (255, 60 + 120 * stripe, 40, 255)


png(os.path.join(ROOT, "effect", "stage", "spark.png"), 32, 32, spark)
png(os.path.join(ROOT, "effect", "stage", "beam_sheet.png"), 64, 64, beam)
png(os.path.join(ROOT, "effect", "stage", "stickman_atlas.png"), 64, 64, figure)
png(os.path.join(ROOT, "ui", "game", "picture.png"), 128, 128, picture)
