"""Buttons, icons, frames and the other interface pieces, in the animals' style: soft gradients,
a glossy top and the same dark outline."""

import math

from svg import (INK, WHITE, P, circle, clip, darken, document, ellipse, group, lighten, lin_grad, n,
                 path, rad_grad, rect)

GOLD = ("#ffe27a", "#ffc233", "#e8951c")


# ---------------------------------------------------------------- buttons

BUTTONS = {
    "green": ("#a6ea6a", "#5cc23f", "#338a2b"),
    "orange": ("#ffd066", "#ff9326", "#c8601b"),
    "blue": ("#7fd8ff", "#3a9ced", "#2061b5"),
}


def button(name):
    top, bottom, depth = BUTTONS[name]
    w, h = 400, 140
    sw = 6
    defs = [lin_grad("face", [(0, top), (1, bottom)], 0, 0, 0, 1)]
    body = [
        rect(sw / 2, sw / 2, w - sw, h - sw, (h - sw) / 2, fill=depth, stroke=INK, stroke_width=n(sw)),
        rect(sw + 2, sw + 2, w - 2 * sw - 4, h - 2 * sw - 16, (h - 2 * sw - 16) / 2, fill="url(#face)"),
        rect(34, 18, w - 68, 34, 17, fill=WHITE, opacity="0.38"),
        circle(w - 52, 35, 7, fill=WHITE, opacity="0.7"),
        path(P("M", 40, h - 40, "Q", w / 2, h - 26, w - 40, h - 40), fill="none", stroke=darken(bottom, 0.08),
             stroke_width="4", stroke_linecap="round", opacity="0.35"),
    ]
    return document(w, h, defs, body)


def round_button():
    top, bottom, depth = "#ffe06b", "#ffb21f", "#cf7d12"
    w = h = 140
    sw = 6
    defs = [lin_grad("face", [(0, top), (1, bottom)], 0, 0, 0, 1)]
    r = (w - sw) / 2
    body = [
        circle(w / 2, h / 2, r, fill=depth, stroke=INK, stroke_width=n(sw)),
        ellipse(w / 2, h / 2 - 6, r - 6, r - 12, fill="url(#face)"),
        ellipse(w / 2 - 6, 34, 36, 15, rot=-12, fill=WHITE, opacity="0.4"),
        circle(w / 2 + 30, 28, 5, fill=WHITE, opacity="0.7"),
    ]
    return document(w, h, defs, body)


# ---------------------------------------------------------------- icons

def sticker(d, fill=WHITE, ow=12.0, extra=None):
    """A filled shape with a thick dark rim: the rim is a wide stroke drawn under the fill."""
    return [path(d, fill=INK, stroke=INK, stroke_width=n(ow), stroke_linejoin="round", stroke_linecap="round"),
            path(d, fill=fill, **(extra or {}))]


def line_sticker(d, width, color=WHITE, ow=12.0):
    return [path(d, fill="none", stroke=INK, stroke_width=n(width + ow), stroke_linejoin="round", stroke_linecap="round"),
            path(d, fill="none", stroke=color, stroke_width=n(width), stroke_linejoin="round", stroke_linecap="round")]


def rrect_d(x, y, w, h, r):
    return P("M", x + r, y, "L", x + w - r, y, "Q", x + w, y, x + w, y + r, "L", x + w, y + h - r,
             "Q", x + w, y + h, x + w - r, y + h, "L", x + r, y + h, "Q", x, y + h, x, y + h - r,
             "L", x, y + r, "Q", x, y, x + r, y, "Z")


def icon(body, defs=None, size=100):
    return document(size, size, defs or [], body)


def icon_pause():
    return icon(sticker(rrect_d(24, 18, 19, 64, 8)) + sticker(rrect_d(57, 18, 19, 64, 8)))


def icon_play():
    d = P("M", 32, 22, "Q", 32, 14, 40, 18, "L", 80, 44, "Q", 87, 50, 80, 56, "L", 40, 82, "Q", 32, 86, 32, 78, "Z")
    return icon(sticker(d))


def icon_home():
    roof = P("M", 14, 50, "L", 50, 16, "L", 86, 50)
    house = P("M", 24, 46, "L", 50, 24, "L", 76, 46, "L", 76, 80, "Q", 76, 86, 70, 86, "L", 60, 86, "L", 60, 64,
              "Q", 60, 60, 56, 60, "L", 44, 60, "Q", 40, 60, 40, 64, "L", 40, 86, "L", 30, 86, "Q", 24, 86, 24, 80, "Z")
    return icon(sticker(house) + line_sticker(roof, 10))


def icon_restart():
    cx, cy, r = 50, 52, 27
    a0, a1 = math.radians(-50), math.radians(220)
    x0, y0 = cx + r * math.cos(a0), cy + r * math.sin(a0)
    x1, y1 = cx + r * math.cos(a1), cy + r * math.sin(a1)
    arc = P("M", x0, y0, "A", r, r, 0, 1, 1, x1, y1)
    # the head sits on the arc's end and points along its clockwise travel
    tx, ty = -math.sin(a1), math.cos(a1)
    rx_, ry_ = math.cos(a1), math.sin(a1)
    hx, hy = x1 + tx * 6, y1 + ty * 6
    head = P("M", hx + tx * 14, hy + ty * 14, "L", hx - tx * 6 + rx_ * 15, hy - ty * 6 + ry_ * 15,
             "L", hx - tx * 6 - rx_ * 15, hy - ty * 6 - ry_ * 15, "Z")
    return icon(line_sticker(arc, 11) + sticker(head))


def icon_settings():
    cx = cy = 50
    teeth = 8
    pts = []
    for k in range(teeth * 4):
        a = math.radians(k * 360 / (teeth * 4) - 90 + 360 / (teeth * 8))
        r = 37 if (k % 4) in (1, 2) else 28
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    d = ["M", *pts[0]]
    for p in pts[1:]:
        d += ["L", *p]
    d.append("Z")
    # the hole: drawn as a second sub-path so even-odd filling cuts it out
    hole = P("M", cx + 11, cy, "A", 11, 11, 0, 1, 0, cx - 11, cy, "A", 11, 11, 0, 1, 0, cx + 11, cy, "Z")
    gear = P(*d) + " " + hole
    return icon(sticker(gear, extra=dict(fill_rule="evenodd")) + [circle(cx, cy, 11, fill="none", stroke=INK, stroke_width="6")])


def icon_close():
    d1 = P("M", 26, 26, "L", 74, 74)
    d2 = P("M", 74, 26, "L", 26, 74)
    return icon([path(d1, stroke=INK, stroke_width="26", stroke_linecap="round"),
                 path(d2, stroke=INK, stroke_width="26", stroke_linecap="round"),
                 path(d1, stroke=WHITE, stroke_width="14", stroke_linecap="round"),
                 path(d2, stroke=WHITE, stroke_width="14", stroke_linecap="round")])


def icon_trophy():
    top, mid, low = GOLD
    defs = [lin_grad("g", [(0, top), (0.6, mid), (1, low)], 0, 0, 0, 1)]
    handles = P("M", 30, 30, "Q", 12, 30, 14, 44, "Q", 16, 56, 34, 58, "M", 70, 30, "Q", 88, 30, 86, 44, "Q", 84, 56, 66, 58)
    cup = P("M", 26, 18, "L", 74, 18, "L", 72, 44, "Q", 68, 64, 50, 66, "Q", 32, 64, 28, 44, "Z")
    stem = P("M", 44, 64, "L", 56, 64, "L", 58, 76, "L", 42, 76, "Z")
    base = rrect_d(28, 76, 44, 12, 5)
    body = (line_sticker(handles, 7, mid, 10) + sticker(stem, "url(#g)", 10) + sticker(base, "#b9733b", 10)
            + sticker(cup, "url(#g)", 10))
    body += [path(P("M", 36, 24, "L", 36, 42, "Q", 38, 52, 44, 56), fill="none", stroke=WHITE, stroke_width="5",
                  stroke_linecap="round", opacity="0.75"),
             path(P("M", 50, 28, "L", 53.5, 35, "L", 61, 36, "L", 55.5, 41, "L", 57, 48.5, "L", 50, 45, "L", 43, 48.5,
                    "L", 44.5, 41, "L", 39, 36, "L", 46.5, 35, "Z"), fill=WHITE, opacity="0.9")]
    return icon(body, defs)


def icon_sound():
    spk = P("M", 16, 40, "Q", 16, 36, 20, 36, "L", 32, 36, "L", 50, 20, "Q", 54, 18, 54, 24, "L", 54, 76,
            "Q", 54, 82, 50, 80, "L", 32, 64, "L", 20, 64, "Q", 16, 64, 16, 60, "Z")
    w1 = P("M", 66, 38, "Q", 73, 50, 66, 62)
    w2 = P("M", 76, 28, "Q", 90, 50, 76, 72)
    return icon(sticker(spk) + line_sticker(w1, 8) + line_sticker(w2, 8))


def icon_music():
    stems = P("M", 38, 70, "L", 38, 24, "L", 76, 16, "L", 76, 62)
    beam = P("M", 38, 24, "L", 76, 16, "L", 76, 28, "L", 38, 36, "Z")
    body = line_sticker(stems, 8)
    body += sticker(beam)
    body += sticker(P("M", 38, 70, "m", -13, 0, "a", 13, 10, -20, 1, 0, 26, 0, "a", 13, 10, -20, 1, 0, -26, 0, "Z"))
    body += sticker(P("M", 76, 62, "m", -13, 0, "a", 13, 10, -20, 1, 0, 26, 0, "a", 13, 10, -20, 1, 0, -26, 0, "Z"))
    return icon(body)


def icon_vibrate():
    phone = rrect_d(34, 16, 32, 68, 8)
    body = sticker(phone)
    body += [rect(40, 24, 20, 44, 3, fill="#9fd8ff"), circle(50, 76, 3.5, fill=INK)]
    for side in (-1, 1):
        x = 50 + side * 28
        wig = P("M", x, 30, "L", x + side * 7, 38, "L", x, 46, "L", x + side * 7, 54, "L", x, 62, "L", x + side * 7, 70)
        body += line_sticker(wig, 5, WHITE, 8)
    return icon(body)


# ---------------------------------------------------------------- frames and panels

def panel():
    w, h = 900, 1100
    sw = 8
    defs = [lin_grad("rim", [(0, "#ffc978"), (1, "#e39443")], 0, 0, 0, 1),
            lin_grad("inner", [(0, "#fffaf0"), (1, "#fdebcf")], 0, 0, 0, 1)]
    body = [
        rect(sw / 2, sw / 2, w - sw, h - sw, 64, fill="url(#rim)", stroke=INK, stroke_width=n(sw)),
        rect(36, 36, w - 72, h - 80, 44, fill=darken("#e39443", 0.12), opacity="0.55"),
        rect(34, 30, w - 68, h - 80, 44, fill="url(#inner)", stroke=INK, stroke_width="4"),
        rect(70, 48, w - 140, 22, 11, fill=WHITE, opacity="0.7"),
        rect(60, 12, w - 120, 10, 5, fill=WHITE, opacity="0.45"),
    ]
    for x in (110, w - 110):
        body.append(circle(x, h - 26, 6, fill=WHITE, opacity="0.6"))
    return document(w, h, defs, body)


def badge():
    w = h = 56
    defs = [lin_grad("b", [(0, "#ff7a7a"), (1, "#e8303f")], 0, 0, 0, 1)]
    body = [circle(28, 28, 25.5, fill=INK),
            circle(28, 28, 22, fill=WHITE),
            circle(28, 28, 18.5, fill="url(#b)"),
            ellipse(23, 19, 8, 4, rot=-25, fill=WHITE, opacity="0.6")]
    return document(w, h, defs, body)


def next_frame():
    w = h = 200
    sw = 6
    defs = [lin_grad("rim", [(0, "#8fd9ff"), (1, "#3f94e0")], 0, 0, 0, 1)]
    outer = rrect_d(sw / 2, sw / 2, w - sw, h - sw, 48)
    inner = rrect_d(22, 22, w - 44, h - 44, 32)
    body = [path(outer + " " + inner, fill="url(#rim)", fill_rule="evenodd", stroke=INK, stroke_width=n(sw)),
            path(inner, fill=WHITE, opacity="0.55"),
            path(inner, fill="none", stroke=INK, stroke_width="4"),
            rect(40, 9, w - 80, 7, 3.5, fill=WHITE, opacity="0.6"),
            circle(20, 20, 4, fill=WHITE, opacity="0.7")]
    return document(w, h, defs, body)


def score_frame():
    w, h = 420, 150
    sw = 6
    defs = [lin_grad("rim", [(0, "#ffc978"), (1, "#e08c3c")], 0, 0, 0, 1),
            lin_grad("inner", [(0, "#fffaf0"), (1, "#fde6c2")], 0, 0, 0, 1)]
    body = [rect(sw / 2, sw / 2, w - sw, h - sw, (h - sw) / 2, fill="url(#rim)", stroke=INK, stroke_width=n(sw)),
            rect(20, 18, w - 40, h - 40, (h - 40) / 2, fill="url(#inner)", stroke=INK, stroke_width="4"),
            rect(56, 28, w - 112, 12, 6, fill=WHITE, opacity="0.8"),
            circle(w - 30, 20, 4.5, fill=WHITE, opacity="0.75")]
    return document(w, h, defs, body)


# ---------------------------------------------------------------- rewards

def star_d(cx, cy, ro, ri, points=5, rot=-90):
    pts = []
    for k in range(points * 2):
        a = math.radians(rot + k * 180 / points)
        r = ro if k % 2 == 0 else ri
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    d = ["M", *pts[0]]
    for p in pts[1:]:
        d += ["L", *p]
    return P(*d, "Z")


def coin():
    top, mid, low = GOLD
    defs = [lin_grad("g", [(0, top), (1, low)], 0, 0, 0, 1),
            lin_grad("f", [(0, mid), (1, top)], 0, 0, 0, 1)]
    body = [circle(50, 50, 44, fill="url(#g)", stroke=INK, stroke_width="6"),
            circle(50, 50, 33, fill="url(#f)", stroke="#c7791a", stroke_width="3.5")]
    paw = "#c7791a"
    body += [ellipse(50, 59, 12, 10, fill=paw)]
    for (x, y, r) in ((36, 46, 5.5), (44, 38, 5.5), (56, 38, 5.5), (64, 46, 5.5)):
        body.append(circle(x, y, r, fill=paw))
    body += [ellipse(34, 28, 10, 5, rot=-35, fill=WHITE, opacity="0.7")]
    return icon(body, defs)


def medal():
    top, mid, low = GOLD
    defs = [lin_grad("g", [(0, top), (1, low)], 0, 0, 0, 1)]
    ribbon_l = P("M", 26, 6, "L", 44, 6, "L", 56, 46, "L", 40, 50, "Z")
    ribbon_r = P("M", 74, 6, "L", 56, 6, "L", 44, 46, "L", 60, 50, "Z")
    body = sticker(ribbon_l, "#ff6b6b", 8) + sticker(ribbon_r, "#4aa3f0", 8)
    body += [circle(50, 64, 29, fill="url(#g)", stroke=INK, stroke_width="6"),
             circle(50, 64, 20, fill="none", stroke="#c7791a", stroke_width="3"),
             path(star_d(50, 65, 13, 6), fill=WHITE, opacity="0.9", stroke_linejoin="round"),
             ellipse(39, 50, 7, 3.5, rot=-35, fill=WHITE, opacity="0.7")]
    return icon(body, defs)


MEDALS = {
    1: (GOLD, "#c7791a", "#ff6b6b", "#4aa3f0"),
    2: (("#ffffff", "#d5dbe3", "#8f99a8"), "#7d8796", "#4aa3f0", "#8fd16a"),
    3: (("#ffd9ae", "#e09a5a", "#9c5a2a"), "#8a4f22", "#8fd16a", "#ff9326"),
}

DIGITS = {
    1: P("M", 44, 57, "L", 51, 51, "L", 51, 77),
    2: P("M", 42, 57, "Q", 49, 48, 56, 53, "Q", 62, 60, 43, 76, "L", 59, 76),
    3: P("M", 42, 54, "Q", 54, 46, 57, 55, "Q", 58, 62, 49, 63, "Q", 60, 64, 58, 71, "Q", 55, 80, 42, 74),
}


def rank_medal(rank):
    """The medal of a leaderboard place: gold, silver or bronze with the place written on it."""
    (top, mid, low), ring, left, right = MEDALS[rank]
    defs = [lin_grad("g", [(0, top), (0.5, mid), (1, low)], 0, 0, 0, 1)]
    ribbon_l = P("M", 26, 6, "L", 44, 6, "L", 56, 46, "L", 40, 50, "Z")
    ribbon_r = P("M", 74, 6, "L", 56, 6, "L", 44, 46, "L", 60, 50, "Z")
    body = sticker(ribbon_l, left, 8) + sticker(ribbon_r, right, 8)
    body += [circle(50, 64, 29, fill="url(#g)", stroke=INK, stroke_width="6"),
             circle(50, 64, 21, fill="none", stroke=ring, stroke_width="3")]
    body += line_sticker(DIGITS[rank], 6, WHITE, 5)
    body.append(ellipse(38, 50, 7, 3.5, rot=-35, fill=WHITE, opacity="0.7"))
    return icon(body, defs)


def pointer():
    """The pointer: an arrow cursor whose tip presses on the board, with the press's rings around it."""
    arrow = P("M", 38, 30, "L", 38, 84, "L", 51, 72, "L", 60, 92, "L", 70, 87, "L", 61, 68, "L", 78, 67, "Z")
    body = [circle(38, 30, 24, fill="none", stroke="#ffffff", stroke_width="5", opacity="0.55"),
            circle(38, 30, 14, fill="#ffd23f", stroke=INK, stroke_width="4", opacity="0.9")]
    body += sticker(arrow, WHITE, 9)
    return icon(body)


def icon_share():
    """Three linked dots: one on the left handing on to two on the right."""
    links = P("M", 30, 50, "L", 70, 26, "M", 30, 50, "L", 70, 74)
    body = line_sticker(links, 7, WHITE, 10)
    for cx, cy in ((30, 50), (70, 26), (70, 74)):
        body += [circle(cx, cy, 15, fill=INK), circle(cx, cy, 10, fill=WHITE)]
    return icon(body)


def ring_piece():
    """One piece of the countdown ring: a soft rounded block, turned by the ring to follow it."""
    defs = [lin_grad("p", [(0, "#ffe27a"), (1, "#f0a030")], 0, 0, 0, 1)]
    body = [rect(4, 4, 62, 92, 22, fill="url(#p)", stroke="#c7791a", stroke_width="5")]
    return document(70, 100, defs, body)


# The keyboard's focus ring is laid out from two pieces around any control: a corner (the top left
# one; the others are it turned) and an edge (the top one) stretched along the side. Both put the
# ring's middle line 70 units from the corner's centre, so corners and edges meet.
FOCUS_STROKES = [("#ff9a1f", 30, "0.22"), ("#ffb62e", 20, "0.45"), (INK, 14, None), ("#ffd23f", 10, None),
                 ("#fff4c2", 3.5, None)]


def focus_strokes(d):
    return [path(d, fill="none", stroke=c, stroke_width=n(w), stroke_linecap="butt", opacity=o)
            for c, w, o in FOCUS_STROKES]


def focus_corner():
    return document(100, 100, [], focus_strokes(P("M", 30, 100, "A", 70, 70, 0, 0, 1, 100, 30)))


def focus_edge():
    return document(100, 100, [], focus_strokes(P("M", 0, 30, "L", 100, 30)))


def key_cap():
    """A blank keyboard key; its label is written over it."""
    defs = [lin_grad("k", [(0, "#ffffff"), (1, "#e4dccf")], 0, 0, 0, 1)]
    body = [rect(6, 10, 88, 82, 16, fill="#b5a894", stroke=INK, stroke_width="5"),
            rect(6, 6, 88, 74, 16, fill="url(#k)", stroke=INK, stroke_width="5")]
    return icon(body, defs)


def star():
    defs = [lin_grad("g", [(0, "#fff07a"), (1, "#ffb21f")], 0, 0, 0, 1)]
    d = star_d(50, 54, 44, 21)
    body = [path(d, fill="url(#g)", stroke=INK, stroke_width="7", stroke_linejoin="round"),
            path(star_d(50, 54, 30, 14), fill=WHITE, opacity="0.18"),
            ellipse(40, 36, 7, 4, rot=-30, fill=WHITE, opacity="0.8")]
    return icon(body, defs)


def day_tile():
    """One day of the daily reward: a cream card with a soft rim, drawn to be stretched a little."""
    w, h = 220, 290
    sw = 6
    defs = [lin_grad("rim", [(0, "#ffd98f"), (1, "#f0a54e")], 0, 0, 0, 1),
            lin_grad("inner", [(0, "#fffdf6"), (1, "#fff0d6")], 0, 0, 0, 1)]
    body = [
        rect(sw / 2, sw / 2, w - sw, h - sw, 30, fill="url(#rim)", stroke=INK, stroke_width=n(sw)),
        rect(16, 14, w - 32, h - 32, 22, fill="url(#inner)", stroke=INK, stroke_width="3"),
        rect(34, 22, w - 68, 10, 5, fill=WHITE, opacity="0.8"),
    ]
    return document(w, h, defs, body)


def check():
    """The mark of a claimed day: a green disc with a white tick."""
    defs = [lin_grad("g", [(0, "#a6ea6a"), (1, "#338a2b")], 0, 0, 0, 1)]
    body = [circle(50, 50, 42, fill="url(#g)", stroke=INK, stroke_width="7")]
    body += line_sticker(P("M", 29, 52, "L", 44, 66, "L", 72, 36), 10, ow=8.0)
    return icon(body, defs)


def gift():
    """A wrapped present: the look of a day still to come."""
    defs = [lin_grad("box", [(0, "#c69cff"), (1, "#7b4fd6")], 0, 0, 0, 1),
            lin_grad("lidg", [(0, "#dcc2ff"), (1, "#9a6cf0")], 0, 0, 0, 1)]
    body = [
        rect(18, 44, 64, 46, 8, fill="url(#box)", stroke=INK, stroke_width="6"),
        rect(11, 30, 78, 20, 7, fill="url(#lidg)", stroke=INK, stroke_width="6"),
        rect(44, 30, 12, 60, 2, fill="#ffd23f", stroke=INK, stroke_width="4"),
        path(P("M", 50, 30, "Q", 30, 4, 24, 22, "Q", 22, 32, 50, 30, "Z"), fill="#ffd23f", stroke=INK, stroke_width="5", stroke_linejoin="round"),
        path(P("M", 50, 30, "Q", 70, 4, 76, 22, "Q", 78, 32, 50, 30, "Z"), fill="#ffd23f", stroke=INK, stroke_width="5", stroke_linejoin="round"),
        rect(22, 52, 16, 6, 3, fill=WHITE, opacity="0.45"),
    ]
    return icon(body, defs)


def switch(on):
    w, h = 160, 80
    sw = 5
    if on:
        defs = [lin_grad("t", [(0, "#6fd14b"), (1, "#9fe67a")], 0, 0, 0, 1)]
    else:
        defs = [lin_grad("t", [(0, "#a7a3b0"), (1, "#cfccd6")], 0, 0, 0, 1)]
    kx = w - 40 if on else 40
    body = [rect(sw / 2, sw / 2, w - sw, h - sw, (h - sw) / 2, fill="url(#t)", stroke=INK, stroke_width=n(sw)),
            rect(18, 12, w - 36, 8, 4, fill=WHITE, opacity="0.35"),
            circle(kx, h / 2 + 2, 29, fill=INK, opacity="0.2"),
            circle(kx, h / 2, 29, fill=WHITE, stroke=INK, stroke_width="4.5"),
            ellipse(kx - 8, h / 2 - 10, 9, 5, rot=-25, fill="#e8eef8")]
    if on:
        body.append(path(P("M", 30, 40, "L", 38, 48, "L", 54, 32), fill="none", stroke=WHITE, stroke_width="7",
                         stroke_linecap="round", stroke_linejoin="round"))
    else:
        body.append(circle(w - 42, 40, 11, fill="none", stroke="#8d8897", stroke_width="6"))
    return document(w, h, defs, body)


# ---------------------------------------------------------------- boosters

def booster_base(defs, color):
    """A round tile every booster sits on, so the four read as one family."""
    top, bottom = color
    defs.append(lin_grad("tile", [(0, top), (1, bottom)], 0, 0, 0, 1))
    return [circle(60, 60, 55, fill="url(#tile)", stroke=INK, stroke_width="6"),
            ellipse(44, 26, 22, 9, rot=-20, fill=WHITE, opacity="0.45")]


def booster_0():
    """Sweep away the smallest animals: a broom and three tiny balls."""
    defs = []
    body = booster_base(defs, ("#bff0ff", "#5cb8f0"))
    handle = P("M", 86, 20, "L", 56, 62)
    bristle = P("M", 50, 54, "L", 66, 66, "Q", 62, 84, 46, 100, "Q", 34, 96, 24, 84, "Q", 38, 72, 50, 54, "Z")
    body += line_sticker(handle, 8, "#b76f3a", 8)
    body += sticker(bristle, "#ffd24d", 8)
    body += [path(P("M", 44, 70, "Q", 38, 80, 32, 86), fill="none", stroke="#d99a1f", stroke_width="3", stroke_linecap="round"),
             path(P("M", 52, 74, "Q", 46, 84, 40, 93), fill="none", stroke="#d99a1f", stroke_width="3", stroke_linecap="round"),
             rect(47, 52, 22, 10, 4, fill="#e04f4f", stroke=INK, stroke_width="4", transform="rotate(36 58 57)")]
    for (x, y, r, c) in ((84, 84, 8, "#c3bdd3"), (96, 66, 6, "#ffd73e"), (78, 98, 5, "#6cc04a")):
        body += [circle(x, y, r, fill=c, stroke=INK, stroke_width="3.5")]
    body += [path(P("M", 24, 40, "Q", 24, 46, 30, 46, "Q", 24, 46, 24, 52, "Q", 24, 46, 18, 46, "Q", 24, 46, 24, 40, "Z"),
                  fill=WHITE, stroke=INK, stroke_width="2.5", stroke_linejoin="round")]
    return document(120, 120, defs, body)


def booster_1():
    """Take away one chosen animal: a pointing finger tapping it."""
    defs = []
    body = booster_base(defs, ("#ffd1e0", "#ff7fa6"))
    # the tapped animal with a little burst around it
    bx, by = 42, 78
    body += [circle(bx, by, 17, fill="#f8a84a", stroke=INK, stroke_width="4.5"),
             ellipse(bx - 5, by - 7, 6, 3.5, rot=-30, fill=WHITE, opacity="0.7")]
    for k in range(5):
        a = math.radians(-200 + k * 42)
        body.append(path(P("M", bx + 23 * math.cos(a), by + 23 * math.sin(a), "L", bx + 31 * math.cos(a), by + 31 * math.sin(a)),
                         stroke=WHITE, stroke_width="5", stroke_linecap="round"))
    # a glove pointing up, drawn with the fingertip at the origin, then turned to point at the animal
    sc = 0.68
    ow = 8 / sc
    shapes = [rrect_d(-8, 0, 16, 48, 8), rrect_d(-12, 30, 46, 40, 15)]
    thumb = P("M", -12, 42, "Q", -26, 44, -24, 56, "Q", -22, 64, -8, 62, "Z")
    cuff = rrect_d(-10, 66, 42, 14, 5)
    hand = []
    for d in shapes + [thumb]:
        hand.append(path(d, fill=INK, stroke=INK, stroke_width=n(ow), stroke_linejoin="round"))
    hand.append(path(cuff, fill="#5cb8f0", stroke=INK, stroke_width=n(ow * 0.6), stroke_linejoin="round"))
    for d in shapes + [thumb]:
        hand.append(path(d, fill="#fffaf3"))
    for yy in (42, 54):
        hand.append(path(P("M", 12, yy, "L", 30, yy), stroke=INK, stroke_width=n(3.5 / sc), stroke_linecap="round"))
    hand.append(path(P("M", 8, 32, "L", 8, 46), stroke=INK, stroke_width=n(3.5 / sc), stroke_linecap="round"))
    hand.append(ellipse(-2, 10, 3, 6, fill=WHITE))
    body.append(group(hand, transform=f"translate(55 66) rotate(212) scale({n(sc)})"))
    return document(120, 120, defs, body)


def booster_2():
    """Grow one chosen animal a level: a bold up arrow with a star."""
    defs = []
    body = booster_base(defs, ("#d8ffb8", "#6cc94c"))
    arrow = P("M", 60, 16, "L", 92, 52, "Q", 95, 57, 89, 58, "L", 74, 58, "L", 74, 92, "Q", 74, 98, 68, 98,
              "L", 52, 98, "Q", 46, 98, 46, 92, "L", 46, 58, "L", 31, 58, "Q", 25, 57, 28, 52, "Z")
    defs.append(lin_grad("ar", [(0, "#fff07a"), (1, "#ffa21f")], 0, 0, 0, 1))
    body += sticker(arrow, "url(#ar)", 9)
    body += [path(P("M", 56, 30, "L", 40, 48), stroke=WHITE, stroke_width="5", stroke_linecap="round", opacity="0.8")]
    body += [path(star_d(92, 88, 15, 7), fill=WHITE, stroke=INK, stroke_width="4", stroke_linejoin="round")]
    return document(120, 120, defs, body)


def booster_3():
    """Shake the box: a little box with animals and wobble lines either side."""
    defs = []
    body = booster_base(defs, ("#fff0b3", "#ffbf3a"))
    inner = [circle(50, 74, 13, fill="#4a8ad6", stroke=INK, stroke_width="3.5"),
             circle(72, 76, 11, fill="#f7f6f2", stroke=INK, stroke_width="3.5"),
             circle(61, 56, 10, fill="#6cc04a", stroke=INK, stroke_width="3.5")]
    box_d = P("M", 34, 40, "L", 34, 90, "L", 88, 90, "L", 88, 40)
    body.append(group(inner + line_sticker(box_d, 6, "#e9a55a", 7), transform="rotate(-8 61 66)"))
    for side in (-1, 1):
        x = 61 + side * 40
        for k, yy in enumerate((50, 70)):
            body += [path(P("M", x, yy - 8, "Q", x + side * 6, yy - 4, x, yy, "Q", x - side * 6, yy + 4, x, yy + 8),
                          fill="none", stroke=INK, stroke_width="4.5", stroke_linecap="round")]
    return document(120, 120, defs, body)


def all_pieces():
    for name in BUTTONS:
        yield f"ui/button_{name}.svg", button(name)
    yield "ui/button_round.svg", round_button()
    yield "ui/icon_pause.svg", icon_pause()
    yield "ui/icon_play.svg", icon_play()
    yield "ui/icon_home.svg", icon_home()
    yield "ui/icon_restart.svg", icon_restart()
    yield "ui/icon_settings.svg", icon_settings()
    yield "ui/icon_close.svg", icon_close()
    yield "ui/icon_trophy.svg", icon_trophy()
    yield "ui/icon_sound.svg", icon_sound()
    yield "ui/icon_music.svg", icon_music()
    yield "ui/icon_vibrate.svg", icon_vibrate()
    yield "ui/panel.svg", panel()
    yield "ui/badge.svg", badge()
    yield "ui/next_frame.svg", next_frame()
    yield "ui/score_frame.svg", score_frame()
    yield "ui/coin.svg", coin()
    yield "ui/medal.svg", medal()
    for rank in MEDALS:
        yield f"ui/medal_{rank}.svg", rank_medal(rank)
    yield "ui/pointer.svg", pointer()
    yield "ui/icon_share.svg", icon_share()
    yield "ui/ring_piece.svg", ring_piece()
    yield "ui/key.svg", key_cap()
    yield "ui/focus_corner.svg", focus_corner()
    yield "ui/focus_edge.svg", focus_edge()
    yield "ui/star.svg", star()
    yield "ui/check.svg", check()
    yield "ui/day_tile.svg", day_tile()
    yield "ui/gift.svg", gift()
    yield "ui/switch_on.svg", switch(True)
    yield "ui/switch_off.svg", switch(False)
    yield "ui/booster_0.svg", booster_0()
    yield "ui/booster_1.svg", booster_1()
    yield "ui/booster_2.svg", booster_2()
    yield "ui/booster_3.svg", booster_3()
