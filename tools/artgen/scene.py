"""The play box, the backgrounds, the logo and the small play-field pieces."""

import json
import math
import os
import random

import animals
from svg import (INK, WHITE, P, circle, clip, darken, document, ellipse, group, lighten, lin_grad, n,
                 path, rad_grad, rect)

HERE = os.path.dirname(os.path.abspath(__file__))


# ---------------------------------------------------------------- the box

def box():
    """The open box: 100 px per world unit, x -4.8..4.8, y 7.4 (top) .. -6.7 (bottom).
    The inner faces of the walls and floor sit exactly on the colliders: x = 30 and 930 px,
    floor top at y = 1380 px."""
    w, h = 960, 1410
    t = 30           # wall thickness
    sw = 4.0         # outline weight, kept inside the wood so the inner faces stay put
    e = sw / 2
    cap = (t - sw) / 2
    wood = "#e9a55a"
    defs = [
        lin_grad("wallL", [(0, "#f6c27e"), (0.55, wood), (1, "#cf8440")], 0, 0, 1, 0),
        lin_grad("wallR", [(0, "#cf8440"), (0.45, wood), (1, "#f6c27e")], 0, 0, 1, 0),
        lin_grad("floor", [(0, "#f6c27e"), (0.5, wood), (1, "#c97c3a")], 0, 0, 0, 1),
        lin_grad("glass", [(0, WHITE, 0.0), (0.55, WHITE, 0.06), (1, WHITE, 0.16)], 0, 0, 0, 1),
        lin_grad("sideShade", [(0, "#5a3d2a", 0.12), (0.06, "#5a3d2a", 0.0), (0.94, "#5a3d2a", 0.0), (1, "#5a3d2a", 0.12)], 0, 0, 1, 0),
    ]
    body = []
    # faint glass inside so the scene shows through
    body.append(rect(t, 0, w - 2 * t, h - t, fill="url(#glass)"))
    body.append(rect(t, 0, w - 2 * t, h - t, fill="url(#sideShade)"))
    # glass glints
    for x0, wd, op in ((58, 14, 0.22), (82, 6, 0.18)):
        body.append(rect(x0, 60, wd, 520, wd / 2, fill=WHITE, opacity=str(op)))
    body.append(rect(w - 70, 880, 10, 300, 5, fill=WHITE, opacity="0.14"))

    # floor first, walls over its ends so the joints read as a built box
    fy = h - t
    body.append(path(P("M", e, fy + e, "L", w - e, fy + e, "L", w - e, h - e - 8, "Q", w - e, h - e, w - e - 8, h - e,
                       "L", e + 8, h - e, "Q", e, h - e, e, h - e - 8, "Z"),
                     fill="url(#floor)", stroke=INK, stroke_width=n(sw), stroke_linejoin="round"))
    for i in range(1, 6):
        x = i * w / 6
        body.append(path(P("M", x, fy + 7, "L", x, h - 7), stroke=darken(wood, 0.22), stroke_width="2.5", stroke_linecap="round", opacity="0.55"))
    for side in ("L", "R"):
        x0 = e if side == "L" else w - t + e
        x1 = x0 + t - sw
        d = P("M", x0, h - e - 8, "L", x0, cap + e, "A", cap, cap, 0, 0, 1, x1, cap + e, "L", x1, h - e - 8,
              "Q", x1, h - e, x1 - 6, h - e, "L", x0 + 6, h - e, "Q", x0, h - e, x0, h - e - 8, "Z")
        body.append(path(d, fill=f"url(#wall{side})", stroke=INK, stroke_width=n(sw), stroke_linejoin="round"))
        mid = (x0 + x1) / 2
        # a soft highlight running down the wall, and a few wood knots
        body.append(path(P("M", mid - 4 if side == "L" else mid + 4, cap + 10, "L", mid - 4 if side == "L" else mid + 4, h - 60),
                         stroke=WHITE, stroke_width="3", stroke_linecap="round", opacity="0.45"))
        for ky in (260, 700, 1120):
            body.append(ellipse(mid + (3 if side == "L" else -3), ky + (0 if side == "L" else 90), 3.2, 9, fill=darken(wood, 0.25), opacity="0.5"))
    return document(w, h, defs, body)


def lid():
    """The lid laid on the box during a shake: the box's wood, 960 x 60 px (x -4.8..4.8), a plank
    with a handle, its bottom edge on the walls' tops."""
    w, h = 960, 70
    wood = "#e9a55a"
    defs = [lin_grad("plank", [(0, "#f6c27e"), (0.5, wood), (1, "#c97c3a")], 0, 0, 0, 1)]
    body = [
        rect(420, 2, 120, 30, 14, fill=darken(wood, 0.1), stroke=INK, stroke_width="4"),
        rect(2, 20, w - 4, h - 22, 16, fill="url(#plank)", stroke=INK, stroke_width="4"),
        rect(24, 28, w - 48, 8, 4, fill=WHITE, opacity="0.4"),
    ]
    for i in range(1, 6):
        x = i * w / 6
        body.append(path(P("M", x, 40, "L", x, h - 8), stroke=darken(wood, 0.22), stroke_width="2.5", stroke_linecap="round", opacity="0.55"))
    return document(w, h, defs, body)


# ---------------------------------------------------------------- backgrounds

def cloud(cx, cy, s, op=1.0, fill=WHITE, shade="#dcecf7"):
    bumps = [(-0.55, 0.12, 0.38), (-0.18, -0.14, 0.5), (0.3, -0.05, 0.42), (0.62, 0.16, 0.3)]
    parts = [circle(cx + x * s, cy + y * s, r * s, fill=shade) for x, y, r in bumps]
    parts.append(rect(cx - 0.86 * s, cy + 0.06 * s, 1.72 * s, 0.4 * s, 0.2 * s, fill=shade))
    parts2 = [circle(cx + x * s, cy + y * s - 0.04 * s, r * s * 0.96, fill=fill) for x, y, r in bumps]
    parts2.append(rect(cx - 0.8 * s, cy + 0.02 * s, 1.6 * s, 0.3 * s, 0.15 * s, fill=fill))
    return group(parts + parts2, opacity=n(op))


def hills(defs, w, h, layers):
    out = []
    for i, (y, amp, color, top, seed) in enumerate(layers):
        gid = f"hill{i}"
        defs.append(lin_grad(gid, [(0, top), (1, color)], 0, 0, 0, 1))
        rnd = random.Random(seed)
        pts = []
        steps = 6
        for k in range(steps + 1):
            pts.append((k * w / steps, y + rnd.uniform(-amp, amp)))
        d = ["M", -20, h + 20, "L", -20, pts[0][1]]
        for k in range(steps):
            x0, y0 = pts[k]
            x1, y1 = pts[k + 1]
            mx = (x0 + x1) / 2
            d += ["C", mx, y0, mx, y1, x1, y1]
        d += ["L", w + 20, pts[-1][1], "L", w + 20, h + 20, "Z"]
        out.append(path(P(*d), fill=f"url(#{gid})"))
    return out


def flower(x, y, s, petal, centre="#ffd54a"):
    parts = []
    for k in range(5):
        a = math.radians(k * 72 - 90)
        parts.append(circle(x + math.cos(a) * 0.55 * s, y + math.sin(a) * 0.55 * s, 0.45 * s, fill=petal))
    parts.append(circle(x, y, 0.38 * s, fill=centre))
    return group(parts)


def grass_tuft(x, y, s, color):
    d = P("M", x - 0.5 * s, y, "Q", x - 0.45 * s, y - 0.6 * s, x - 0.7 * s, y - 1.0 * s,
          "Q", x - 0.2 * s, y - 0.7 * s, x - 0.1 * s, y - 0.35 * s, "Q", x, y - 0.9 * s, x + 0.1 * s, y - 1.25 * s,
          "Q", x + 0.2 * s, y - 0.8 * s, x + 0.15 * s, y - 0.4 * s, "Q", x + 0.4 * s, y - 0.75 * s, x + 0.75 * s, y - 0.9 * s,
          "Q", x + 0.5 * s, y - 0.5 * s, x + 0.5 * s, y, "Z")
    return path(d, fill=color)


def background():
    """The play scene: a soft sky over a meadow, kept quiet where the box stands."""
    w, h = 1080, 1920
    defs = [
        lin_grad("sky", [(0, "#7ec8ef"), (0.45, "#b7e3f6"), (0.8, "#e3f5f3"), (1, "#f1f8e8")], 0, 0, 0, 1),
        rad_grad("sun", [(0, "#fff8d6", 0.95), (0.35, "#fff3b8", 0.6), (1, "#fff3b8", 0.0)], 0.5, 0.5, 0.5),
    ]
    body = [rect(0, 0, w, h, fill="url(#sky)")]
    body.append(circle(930, 170, 260, fill="url(#sun)"))
    body.append(circle(930, 170, 78, fill="#fff6c9", opacity="0.9"))
    body += [cloud(150, 170, 120, 0.95), cloud(640, 110, 80, 0.8), cloud(470, 420, 95, 0.45),
             cloud(960, 560, 70, 0.4), cloud(90, 760, 80, 0.35)]
    body += hills(defs, w, h, [
        (1450, 40, "#a9d98e", "#c7e9ad", 3),
        (1580, 35, "#8fcd72", "#addf92", 7),
        (1720, 30, "#74bd5b", "#92d178", 11),
    ])
    rnd = random.Random(5)
    for _ in range(26):
        x = rnd.uniform(0, w)
        y = rnd.uniform(1760, 1905)
        body.append(grass_tuft(x, y, rnd.uniform(14, 24), "#5fa84a"))
    # No flower on the grass's top edge: the banner's edge falls about there and would cut one to a
    # small white mark over the banner.
    for (x, y, s, c) in ((60, 1800, 14, "#ffffff"), (170, 1860, 12, "#ff9fb6"), (1010, 1790, 13, "#ffffff"),
                         (930, 1880, 11, "#ffb347"), (560, 1900, 10, "#ff9fb6"), (300, 1805, 9, "#ffffff"),
                         (770, 1770, 9, "#ffffff")):
        body.append(flower(x, y, s, c))
    return document(w, h, defs, body)


def menu_background():
    """The main menu: sunburst sky, hills and a few of the animals peeking over the grass."""
    w, h = 1080, 1920
    defs = [
        lin_grad("sky", [(0, "#63bdf0"), (0.55, "#a8def7"), (1, "#e6f7ef")], 0, 0, 0, 1),
    ]
    body = [rect(0, 0, w, h, fill="url(#sky)")]
    cx, cy = 540, 760
    rays = []
    for k in range(18):
        a0 = math.radians(k * 20)
        a1 = math.radians(k * 20 + 10)
        r = 1800
        rays.append(path(P("M", cx, cy, "L", cx + math.cos(a0) * r, cy + math.sin(a0) * r,
                           "L", cx + math.cos(a1) * r, cy + math.sin(a1) * r, "Z"), fill=WHITE))
    body.append(group(rays, opacity="0.14"))
    defs.append(rad_grad("glow", [(0, WHITE, 0.6), (1, WHITE, 0.0)], 0.5, 0.5, 0.5))
    body.append(circle(cx, cy, 520, fill="url(#glow)"))
    body += [cloud(140, 230, 110, 0.95), cloud(900, 330, 95, 0.9), cloud(760, 120, 60, 0.7),
             cloud(250, 1150, 80, 0.55), cloud(880, 1060, 70, 0.5)]
    body += hills(defs, w, h, [
        (1380, 45, "#9fd684", "#c3eaa6", 21),
        (1520, 40, "#84c96a", "#a5dc8b", 25),
    ])
    # a little fence on the far hill
    fence = []
    for i in range(13):
        x = 40 + i * 85
        y = 1440 + math.sin(i * 0.8) * 10
        fence.append(path(P("M", x - 10, y + 70, "L", x - 10, y + 8, "L", x, y - 4, "L", x + 10, y + 8, "L", x + 10, y + 70, "Z"),
                          fill="#f7e2c0", stroke=INK, stroke_width="4", stroke_linejoin="round"))
    fence.insert(0, rect(0, 1466, w, 14, 7, fill="#f7e2c0", stroke=INK, stroke_width="4"))
    fence.insert(0, rect(0, 1500, w, 14, 7, fill="#f7e2c0", stroke=INK, stroke_width="4"))
    body.append(group(fence, opacity="0.9"))
    # animals peeking over the front hill
    peek = [(1, "happy", 120, 1690, 170), (4, "calm", 330, 1660, 230), (7, "happy", 600, 1640, 290),
            (9, "blink", 880, 1650, 260), (2, "calm", 1020, 1720, 150)]
    front_defs = []
    front = []
    for i, (lvl, face, x, y, d) in enumerate(peek):
        dd, g = animals.embedded(lvl, face, x, y, d, f"a{i}")
        front_defs.append(dd)
        front.append(g)
    defs += front_defs
    body += front
    body += hills(defs, w, h, [(1775, 26, "#66b54e", "#86cc6c", 31)])
    rnd = random.Random(9)
    for _ in range(30):
        body.append(grass_tuft(rnd.uniform(0, w), rnd.uniform(1800, 1915), rnd.uniform(16, 26), "#52a040"))
    for (x, y, s, c) in ((80, 1830, 15, "#ffffff"), (240, 1880, 13, "#ff9fb6"), (460, 1820, 12, "#ffb347"),
                         (700, 1890, 14, "#ffffff"), (850, 1830, 12, "#ff9fb6"), (1000, 1880, 13, "#ffffff")):
        body.append(flower(x, y, s, c))
    return document(w, h, defs, body)


# ---------------------------------------------------------------- logo

def logo():
    """"Zoo" over "Drop": the letters are the shipped font's outlines (logo_glyphs.json beside
    this script, made by the preview tool's glyphs command); the three o's are animals."""
    with open(os.path.join(HERE, "logo_glyphs.json"), encoding="utf-8") as f:
        glyphs = {g["char"]: g for g in json.load(f)}
    s = 1.7                  # glyph scale (outlines were taken at 200 px)
    cap = 140 * s
    w, h = 900, 660
    o_d = 172                # diameter of an animal standing in for an o
    gap = 4
    lines = [
        (265, [("Z", None), ("o", (0, "happy")), ("o", (1, "calm"))], "zoo"),
        (533, [("D", None), ("r", None), ("o", (7, "happy")), ("p", None)], "drop"),
    ]
    defs = [
        lin_grad("zoo", [(0, "#c6f06a"), (0.55, "#7fd14a"), (1, "#4fae3b")], 0, 0, 0, 1),
        lin_grad("drop", [(0, "#ffe066"), (0.5, "#ffad33"), (1, "#f57a1f")], 0, 0, 0, 1),
    ]
    shadow, outline, fills, shines, faces = [], [], [], [], []
    for baseline, items, word in lines:
        widths = [(o_d + gap * 2) if animal else glyphs[ch]["advance"] * s * 0.94 for ch, animal in items]
        x = (w - sum(widths)) / 2
        for (ch, animal), wd in zip(items, widths):
            if animal:
                lvl, face = animal
                cy = baseline - o_d / 2 + 4
                shadow.append(circle(x + wd / 2, cy + 12, o_d / 2, fill=INK, opacity="0.3"))
                dd, g = animals.embedded(lvl, face, x + wd / 2, cy, o_d, f"o{len(faces)}")
                defs.append(dd)
                faces.append(g)
            else:
                t = f"translate({n(x)} {baseline}) scale({n(s)})"
                d = glyphs[ch]["path"]
                wide = dict(stroke=INK, stroke_width=n(24 / s), stroke_linejoin="round")
                shadow.append(path(d, transform=f"translate({n(x)} {baseline + 12}) scale({n(s)})", fill=INK, opacity="0.3", **wide))
                outline.append(path(d, transform=t, fill=INK, **wide))
                fills.append(path(d, transform=t, fill=f"url(#{word})", stroke=WHITE, stroke_width=n(6 / s), stroke_linejoin="round"))
                cid = f"c{ch}"
                defs.append(clip(cid, path(d, transform=t)))
                shines.append(group([rect(x - 10, baseline - cap - 20, wd + 20, cap * 0.45 + 20, fill=WHITE, opacity="0.3")],
                                    clip_path=f"url(#{cid})"))
            x += wd
    # sparkles around the title
    spark = []
    for (sx, sy, r) in ((150, 70, 24), (760, 90, 20), (800, 300, 14), (80, 470, 16), (830, 620, 12)):
        spark.append(path(P("M", sx, sy - r, "Q", sx, sy, sx + r, sy, "Q", sx, sy, sx, sy + r, "Q", sx, sy, sx - r, sy,
                            "Q", sx, sy, sx, sy - r, "Z"), fill="#fff3a6", stroke=INK, stroke_width="3.5", stroke_linejoin="round"))
    body = shadow + outline + fills + shines + faces + spark
    return document(w, h, defs, body)


# ---------------------------------------------------------------- play-field pieces

def drop_point():
    """The cloud the next animal hangs from."""
    w, h = 120, 80
    defs = [lin_grad("c", [(0, WHITE), (0.55, "#f4f9ff"), (1, "#cfe6f8")], 0, 6, 0, 76, units="userSpaceOnUse")]
    bumps = [(30, 44, 22), (54, 30, 26), (82, 38, 22), (98, 52, 16), (18, 56, 14)]
    outline = [circle(x, y, r, fill=INK) for x, y, r in bumps]
    outline.append(rect(6, 44, 108, 32, 16, fill=INK))
    fill = [circle(x, y, r - 4, fill="url(#c)") for x, y, r in bumps]
    fill.append(rect(10, 48, 100, 24, 12, fill="url(#c)"))
    shine = [ellipse(44, 20, 11, 5.5, rot=-20, fill=WHITE), circle(60, 16, 2.5, fill=WHITE)]
    shade = [path(P("M", 18, 63, "Q", 60, 71, 102, 63), stroke="#b5d6ee", stroke_width="4", stroke_linecap="round", fill="none")]
    return document(w, h, defs, outline + fill + shade + shine)


def aim_line():
    """Two dashes per 100 px, so that tiling keeps an even rhythm."""
    w, h = 8, 100
    body = []
    for y in (6, 56):
        body.append(rect(1, y, 6, 38, 3, fill=INK, opacity="0.25"))
        body.append(rect(2, y + 1, 4, 36, 2, fill=WHITE, opacity="0.9"))
    return document(w, h, [], body)


def warning_line():
    w, h = 900, 16
    body = []
    count = 15
    step = w / count
    for i in range(count):
        x = i * step + 8
        body.append(rect(x, 2, step - 16, 12, 6, fill="#ff5a36", stroke="#b8321c", stroke_width="2"))
        body.append(rect(x + 6, 4, step - 34, 3, 1.5, fill="#ffb199", opacity="0.9"))
    return document(w, h, [], body)


def smoke():
    """A soft puff: white lobes over a faintly blue-grey underside, fading to nothing at the rim."""
    w = h = 128
    defs = [rad_grad("p", [(0, WHITE, 1.0), (0.5, WHITE, 0.85), (1, WHITE, 0.0)], 0.5, 0.5, 0.5),
            rad_grad("q", [(0, "#e3ebf6", 0.95), (0.6, "#dbe5f2", 0.6), (1, "#dbe5f2", 0.0)], 0.5, 0.5, 0.5)]
    body = []
    for x, y, r, g in ((64, 70, 58, "q"), (62, 86, 34, "q"), (44, 54, 32, "p"), (82, 50, 30, "p"), (56, 76, 28, "p"),
                       (86, 76, 24, "p"), (64, 58, 34, "p")):
        body.append(circle(x, y, r, fill=f"url(#{g})"))
    return document(w, h, defs, body)


def all_pieces():
    yield "box.svg", box()
    yield "lid.svg", lid()
    yield "background.svg", background()
    yield "menu_background.svg", menu_background()
    yield "logo.svg", logo()
    yield "drop_point.svg", drop_point()
    yield "aim_line.svg", aim_line()
    yield "warning_line.svg", warning_line()
    yield "smoke.svg", smoke()
