#!/usr/bin/env python3
"""Draws the settings and item sprites into src/Game/content/Sprites (standard library only)."""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Game", "content", "Sprites")


def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def hexc(s, a=1.0):
    return (int(s[1:3], 16) / 255, int(s[3:5], 16) / 255, int(s[5:7], 16) / 255, a)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.c = [(0.0, 0.0, 0.0, 0.0)] * (w * h)

    def fill(self, sdf, color):
        """Paints where the signed distance is below 0, with a one-pixel soft edge."""
        r, g, b, a = color
        for y in range(self.h):
            for x in range(self.w):
                d = sdf(x + 0.5, y + 0.5)
                cov = min(1.0, max(0.0, 0.5 - d)) * a
                if cov <= 0:
                    continue
                i = y * self.w + x
                pr, pg, pb, pa = self.c[i]
                oa = cov + pa * (1 - cov)
                if oa <= 0:
                    continue
                self.c[i] = ((r * cov + pr * pa * (1 - cov)) / oa, (g * cov + pg * pa * (1 - cov)) / oa,
                             (b * cov + pb * pa * (1 - cov)) / oa, oa)

    def save(self, name):
        px = []
        for r, g, b, a in self.c:
            px += [round(r * 255), round(g * 255), round(b * 255), round(a * 255)]
        png(os.path.join(OUT, name), self.w, self.h, px)


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def rrect(cx, cy, hw, hh, r, angle=0.0):
    ca, sa = math.cos(angle), math.sin(angle)
    def f(x, y):
        dx, dy = x - cx, y - cy
        dx, dy = dx * ca + dy * sa, -dx * sa + dy * ca
        qx, qy = abs(dx) - hw + r, abs(dy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return f


def diff(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def toggle(name, on):
    w, h = 240, 136
    c = Canvas(w, h)
    c.fill(rrect(w / 2, h / 2 + 5, 112, 60, 60), (0, 0, 0, 0.28))
    c.fill(rrect(w / 2, h / 2, 112, 60, 60), hexc("#3CC774") if on else hexc("#56607A"))
    kx = w - 68 if on else 68
    c.fill(circle(kx, h / 2 + 4, 48), (0, 0, 0, 0.22))
    c.fill(circle(kx, h / 2, 48), hexc("#FFFFFF"))
    # A small mark on the free side: a bar for on, a ring for off.
    if on:
        c.fill(rrect(76, h / 2, 5, 22, 5), (1, 1, 1, 0.9))
    else:
        c.fill(diff(circle(w - 72, h / 2, 20), circle(w - 72, h / 2, 12)), (1, 1, 1, 0.75))
    c.save(name)


def gear(name):
    s = 192
    c = Canvas(s, s)
    cx = cy = s / 2
    c.fill(circle(cx, cy, 94), hexc("#18223A"))
    teeth = [rrect(cx + 50 * math.cos(k * math.pi / 4), cy + 50 * math.sin(k * math.pi / 4), 14, 13, 4, k * math.pi / 4)
             for k in range(8)]
    body = union(circle(cx, cy, 44), *teeth)
    c.fill(diff(body, circle(cx, cy, 18)), hexc("#FFFFFF"))
    c.save(name)


def stone(name):
    s = 160
    c = Canvas(s, s)
    c.fill(rrect(80, 92, 58, 42, 36, -0.15), hexc("#6B7280"))
    c.fill(rrect(72, 80, 42, 26, 24, -0.15), hexc("#9CA3AF"))
    c.fill(rrect(60, 70, 14, 8, 8, -0.3), hexc("#D1D5DB"))
    c.save(name)


def wood(name):
    s = 160
    c = Canvas(s, s)
    c.fill(rrect(74, 86, 56, 30, 28, -0.35), hexc("#8B5A2B"))
    c.fill(rrect(70, 78, 48, 10, 10, -0.35), hexc("#A86F3A"))
    ex, ey = 74 + 54 * math.cos(-0.35), 86 + 54 * math.sin(-0.35)
    c.fill(circle(ex, ey, 30), hexc("#E3B778"))
    c.fill(diff(circle(ex, ey, 20), circle(ex, ey, 15)), hexc("#B7834A"))
    c.fill(circle(ex, ey, 6), hexc("#B7834A"))
    c.save(name)


def pickaxe(name):
    s = 160
    c = Canvas(s, s)
    c.fill(rrect(84, 84, 9, 62, 7, -0.78), hexc("#8B5A2B"))
    head = diff(circle(98, 110, 84), circle(98, 122, 80))
    clip = rrect(70, 46, 66, 34, 6, -0.78)
    c.fill(lambda x, y: max(head(x, y), clip(x, y)), hexc("#9CA3AF"))
    c.fill(rrect(58, 58, 14, 14, 4, -0.78), hexc("#6B7280"))
    c.save(name)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    toggle("toggle-on.png", True)
    toggle("toggle-off.png", False)
    gear("settings-gear.png")
    stone("item-stone.png")
    wood("item-wood.png")
    pickaxe("item-pickaxe.png")
