"""The eleven round animals, each drawn in a unit frame: centre (0, 0), body radius 1, y down.

Every animal is a full circle (the physics collider) with its features inside it; ears, eye
bumps, a tail or a spout may reach into the corners of the square picture but never past its
edges. Outlines keep a steady weight in pixels, so small animals get relatively bolder lines
and stay readable at 40-80 px.
"""

import math

from svg import (INK, WHITE, P, circle, clip, darken, document, ellipse, group, lighten, n, path,
                 polar, prefix_ids, rad_grad)

RADII = [0.40, 0.52, 0.66, 0.80, 0.96, 1.12, 1.30, 1.50, 1.72, 1.96, 2.25]
FACES = ["calm", "blink", "happy"]
NAMES = ["mouse", "chick", "frog", "rabbit", "cat", "penguin", "fox", "panda", "lion", "bear", "whale"]

CHEEK = "#ff8aa0"
MOUTH = "#8a2f45"
TONGUE = "#ff7d93"


class Ctx:
    """Per-picture drawing state: line weights in unit-frame numbers and the face shown."""

    def __init__(self, level, face, d_px=None):
        self.level = level
        self.face = face
        self.d_px = d_px or round(RADII[level] * 200)
        self.r_px = self.d_px / 2
        outline_px = 2.6 + self.d_px * 0.013
        feature_px = 2.3 + self.d_px * 0.0115
        self.ow = outline_px / self.r_px
        self.fw = feature_px / self.r_px
        self.body_r = 1 - self.ow / 2
        self.defs = []

    def stroke(self, w=None, color=INK):
        return dict(fill="none", stroke=color, stroke_width=n(w if w is not None else self.fw),
                    stroke_linecap="round", stroke_linejoin="round")

    def outlined(self, fill, w=None):
        return dict(fill=fill, stroke=INK, stroke_width=n(w if w is not None else self.ow),
                    stroke_linejoin="round")

    def corner_fit(self, angle, reach):
        """Distance from the centre at which a round feature of radius `reach` placed at
        `angle` just stays inside the square picture, stroke included."""
        a = math.radians(angle)
        m = max(abs(math.sin(a)), abs(math.cos(a)))
        return (1 - reach - self.ow / 2) / m


# ---------------------------------------------------------------- face parts

def eyes(c, xs, y, s=1.0, light=False, pupil_only=False):
    """A pair of eyes in the face `c.face`: open (calm), closed (blink) or happy arcs."""
    out = []
    ink = WHITE if light else INK
    for x in xs:
        if c.face == "calm":
            if light:
                out.append(circle(x, y, 0.1 * s, fill=WHITE))
                out.append(circle(x + 0.012 * s, y + 0.012 * s, 0.066 * s, fill=INK))
                out.append(circle(x + 0.035 * s, y - 0.018 * s, 0.026 * s, fill=WHITE))
            else:
                out.append(ellipse(x, y, 0.088 * s, 0.108 * s, fill=INK))
                out.append(circle(x + 0.03 * s, y - 0.042 * s, 0.036 * s, fill=WHITE))
                out.append(circle(x - 0.03 * s, y + 0.045 * s, 0.017 * s, fill=WHITE, opacity="0.85"))
        elif c.face == "blink":
            out.append(path(P("M", x - 0.095 * s, y - 0.005 * s, "Q", x, y + 0.075 * s, x + 0.095 * s, y - 0.005 * s),
                            **c.stroke(c.fw * 1.05, ink)))
        else:
            out.append(path(P("M", x - 0.1 * s, y + 0.04 * s, "Q", x, y - 0.1 * s, x + 0.1 * s, y + 0.04 * s),
                            **c.stroke(c.fw * 1.15, ink)))
    return out


def cheeks(c, xs, y, rx=0.13, ry=0.08, color=CHEEK, strength=1.0):
    op = n(min(1.0, (0.75 if c.face == "happy" else 0.55) * strength))
    return [ellipse(x, y, rx, ry, fill=color, opacity=op) for x in xs]


def open_mouth(c, x, y, w, h, cid):
    """A round open mouth with a tongue, top edge at y."""
    d = P("M", x - w, y, "C", x - w * 0.95, y + h * 1.3, x + w * 0.95, y + h * 1.3, x + w, y,
          "Q", x, y + h * 0.18, x - w, y, "Z")
    c.defs.append(clip(cid, path(d)))
    return [path(d, fill=MOUTH),
            group([ellipse(x, y + h * 0.95, w * 0.62, h * 0.42, fill=TONGUE)], clip_path=f"url(#{cid})"),
            path(d, **c.stroke())]


def smile(c, x, y, w, cid="m", depth=0.55, happy_h=None):
    if c.face == "happy":
        return open_mouth(c, x, y, w * 1.05, happy_h or w * 0.95, cid)
    return [path(P("M", x - w, y, "Q", x, y + w * depth * 2, x + w, y), **c.stroke())]


def cat_mouth(c, x, y, w, cid="m"):
    """The little 'w' mouth under a nose; opens below it when happy."""
    out = []
    if c.face == "happy":
        out += open_mouth(c, x, y + w * 0.35, w * 1.1, w * 1.05, cid)
    out.append(path(P("M", x - w * 1.1, y + w * 0.2, "Q", x - w * 0.55, y + w * 0.95, x, y + w * 0.2,
                      "Q", x + w * 0.55, y + w * 0.95, x + w * 1.1, y + w * 0.2), **c.stroke()))
    out.append(path(P("M", x, y - w * 0.15, "L", x, y + w * 0.25), **c.stroke()))
    return out


def whiskers(c, x0, y0, side, length, spread=0.12, count=3):
    out = []
    for i in range(count):
        t = (i - (count - 1) / 2)
        out.append(path(P("M", x0 * side, y0 + t * spread * 0.35,
                          "Q", (x0 + length * 0.5) * side, y0 + t * spread * 0.8 - 0.02,
                          (x0 + length) * side, y0 + t * spread * 1.2),
                        **c.stroke(c.fw * 0.6, INK), opacity="0.7"))
    return out


def gloss(c, x=-0.52, y=-0.6, s=1.0):
    """The soft shine that gives every body the same light from the upper left."""
    return [ellipse(x, y, 0.2 * s, 0.1 * s, rot=-40, fill=WHITE, opacity="0.55"),
            circle(x + 0.2 * s, y - 0.13 * s, 0.035 * s, fill=WHITE, opacity="0.6")]


def round_ear(c, angle, r, fill, inner=None, inner_scale=0.58, dist=None):
    d = dist if dist is not None else c.corner_fit(angle, r)
    x, y = polar(angle, d)
    out = [circle(x, y, r, **c.outlined(fill))]
    if inner:
        ix, iy = polar(angle, d - r * 0.05)
        out.append(circle(ix, iy, r * inner_scale, fill=inner))
    return out


def tri_ear(c, angle, tip, spread, base, fill, inner=None, tipcolor=None, cid=None, tip_from=0.5):
    """A pointed ear behind the head: tip at `tip` from the centre, base on a circle of radius
    `base`, `spread` degrees either side of the ear's axis."""
    tx, ty = polar(angle, tip)
    ax, ay = polar(angle - spread, base)
    bx, by = polar(angle + spread, base)
    # soften the tip with a short curve
    t1x, t1y = tx + (ax - tx) * 0.16, ty + (ay - ty) * 0.16
    t2x, t2y = tx + (bx - tx) * 0.16, ty + (by - ty) * 0.16
    d = P("M", ax, ay, "L", t1x, t1y, "Q", tx, ty, t2x, t2y, "L", bx, by, "Z")
    out = [path(d, **c.outlined(fill))]
    if tipcolor and cid:
        c.defs.append(clip(cid, path(d)))
        # the dark tip: everything beyond a line across the ear
        perp = math.radians(angle + 90)
        dx, dy = math.sin(perp), -math.cos(perp)
        mx, my = polar(angle, base + (tip - base) * tip_from)
        far_x, far_y = polar(angle, tip + 0.5)
        tipd = P("M", mx - dx, my - dy, "L", mx + dx, my + dy, "L", far_x + dx, far_y + dy, "L", far_x - dx, far_y - dy, "Z")
        out = [path(d, fill=fill), group([path(tipd, fill=tipcolor)], clip_path=f"url(#{cid})"),
               path(d, **c.outlined("none"))]
    if inner:
        s = 0.52
        ix, iy = polar(angle, base + (tip - base) * 0.12)
        i_tx, i_ty = polar(angle, base + (tip - base) * 0.78)
        iax, iay = polar(angle - spread * s, base * 1.02)
        ibx, iby = polar(angle + spread * s, base * 1.02)
        out.append(path(P("M", iax, iay, "Q", (iax + i_tx) / 2 - 0.0, (iay + i_ty) / 2, i_tx, i_ty,
                          "Q", (ibx + i_tx) / 2, (iby + i_ty) / 2, ibx, iby, "Z"), fill=inner))
    return out


def place_point(x, y, angle, dist, scale):
    """Maps a point of a feature drawn pointing up (local y < 0 is outward) to the spot at
    `angle` (clockwise from up) and `dist` from the centre, scaled by `scale`."""
    a = math.radians(angle)
    ca, sa = math.cos(a), math.sin(a)
    ox, oy = polar(angle, dist)
    x, y = x * scale, y * scale
    return ox + x * ca - y * sa, oy + x * sa + y * ca


def placed(cmds, angle, dist, scale):
    out = []
    for item in cmds:
        if isinstance(item, str):
            out.append(item)
        else:
            out += place_point(item[0], item[1], angle, dist, scale)
    return P(*out)


# ---------------------------------------------------------------- the animals

def mouse(c):
    base = "#c3bdd3"
    behind = []
    for a in (-45, 45):
        behind += round_ear(c, a, 0.34, base, inner="#f6a5bb", inner_scale=0.62)
    inside = [ellipse(0, 0.3, 0.4, 0.27, fill=lighten(base, 0.55))]
    face = []
    face += cheeks(c, (-0.54, 0.54), 0.2)
    face += eyes(c, (-0.32, 0.32), -0.04, 1.05)
    for side in (-1, 1):
        face += whiskers(c, 0.3, 0.24, side, 0.5)
    face += [ellipse(0, 0.16, 0.095, 0.07, fill="#f07898", stroke=INK, stroke_width=n(c.fw * 0.7))]
    if c.face == "happy":
        face += open_mouth(c, 0, 0.28, 0.12, 0.13, "m")
    else:
        face += [path(P("M", -0.12, 0.26, "Q", -0.06, 0.33, 0, 0.25, "Q", 0.06, 0.33, 0.12, 0.26), **c.stroke())]
        face += [path(P("M", 0, 0.23, "L", 0, 0.26), **c.stroke())]
    return dict(base=base, behind=behind, inside=inside, face=face)


def chick(c):
    base = "#ffd73e"
    tuft = "#ffb52e"
    beak = "#ff9533"
    inside = [
        ellipse(-0.88, 0.42, 0.2, 0.34, rot=18, fill="#f7bd28"),
        ellipse(0.88, 0.42, 0.2, 0.34, rot=-18, fill="#f7bd28"),
    ]
    over = [
        path(P("M", -0.02, -0.58, "C", -0.16, -0.68, -0.2, -0.84, -0.12, -0.97, "C", -0.04, -0.9, -0.01, -0.84, 0.01, -0.78,
               "C", 0.05, -0.9, 0.15, -0.97, 0.26, -0.95, "C", 0.22, -0.8, 0.12, -0.66, -0.02, -0.58, "Z"),
             **c.outlined(tuft, c.fw * 0.8)),
    ]
    face = []
    face += cheeks(c, (-0.56, 0.56), 0.24, 0.14, 0.09, "#ff9c7a")
    face += eyes(c, (-0.34, 0.34), -0.04, 1.05)
    if c.face == "happy":
        face += [path(P("M", -0.17, 0.13, "Q", 0, 0.04, 0.17, 0.13, "L", 0, 0.23, "Z"), **c.outlined(beak, c.fw)),
                 path(P("M", -0.13, 0.27, "L", 0.13, 0.27, "L", 0, 0.42, "Z"), **c.outlined(darken(beak, 0.08), c.fw)),
                 path(P("M", -0.12, 0.2, "L", 0.12, 0.2, "L", 0.11, 0.26, "L", -0.11, 0.26, "Z"), fill=MOUTH)]
    else:
        face += [path(P("M", -0.17, 0.14, "Q", 0, 0.06, 0.17, 0.14, "L", 0, 0.36, "Z"), **c.outlined(beak, c.fw)),
                 path(P("M", -0.15, 0.16, "Q", 0, 0.24, 0.15, 0.16), **c.stroke(c.fw * 0.8))]
    return dict(base=base, inside=inside, over=over, face=face)


def frog(c):
    base = "#6cc04a"
    behind = []
    eye_r = 0.3
    bumps = []
    for a in (-36, 36):
        d = c.corner_fit(a, eye_r)
        bumps.append(polar(a, d))
    inside = [
        ellipse(0, 0.72, 0.72, 0.46, fill="#d3f0a0"),
        circle(-0.78, 0.05, 0.09, fill="#4fa033"), circle(-0.66, 0.3, 0.06, fill="#4fa033"),
        circle(0.8, 0.12, 0.08, fill="#4fa033"), circle(0.0, -0.55, 0.07, fill="#4fa033"),
        circle(-0.18, -0.4, 0.05, fill="#4fa033"), circle(0.2, -0.42, 0.045, fill="#4fa033"),
    ]
    over = []
    for (x, y) in bumps:
        over.append(circle(x, y, eye_r, **c.outlined(base)))
    face = []
    for (x, y) in bumps:
        if c.face == "calm":
            face += [circle(x, y + 0.02, 0.2, **c.outlined(WHITE, c.fw * 0.9)),
                     circle(x + 0.02, y + 0.04, 0.12, fill=INK),
                     circle(x + 0.06, y - 0.01, 0.045, fill=WHITE)]
        elif c.face == "blink":
            face += [path(P("M", x - 0.15, y + 0.02, "Q", x, y + 0.13, x + 0.15, y + 0.02), **c.stroke(c.fw * 1.05))]
        else:
            face += [path(P("M", x - 0.15, y + 0.07, "Q", x, y - 0.1, x + 0.15, y + 0.07), **c.stroke(c.fw * 1.15))]
    face += cheeks(c, (-0.6, 0.6), 0.12, 0.14, 0.085, "#ff8c9c", 1.35)
    face += [circle(-0.07, -0.12, 0.025, fill=INK, opacity="0.6"), circle(0.07, -0.12, 0.025, fill=INK, opacity="0.6")]
    if c.face == "happy":
        face += open_mouth(c, 0, 0.06, 0.42, 0.3, "m")
    else:
        face += [path(P("M", -0.46, 0.04, "Q", 0, 0.36, 0.46, 0.04), **c.stroke())]
    return dict(base=base, behind=behind, inside=inside, over=over, face=face, gloss=(-0.66, -0.12, 0.75))


def rabbit(c):
    base = "#fbf6f1"
    inner = "#ffb1c3"
    inside = []
    for side in (-1, 1):
        inside.append(ellipse(0.3 * side, -0.56, 0.2, 0.46, rot=14 * side, **c.outlined(base, c.fw)))
        inside.append(ellipse(0.31 * side, -0.52, 0.1, 0.33, rot=14 * side, fill=inner))
    inside.append(ellipse(0, 0.62, 0.55, 0.4, fill="#fff", opacity="0.9"))
    face = []
    face += cheeks(c, (-0.55, 0.55), 0.3, 0.14, 0.09)
    face += eyes(c, (-0.34, 0.34), 0.1, 1.05)
    face += [path(P("M", -0.08, 0.22, "Q", 0, 0.18, 0.08, 0.22, "Q", 0.05, 0.3, 0, 0.31, "Q", -0.05, 0.3, -0.08, 0.22, "Z"),
                  fill="#f27a98", stroke=INK, stroke_width=n(c.fw * 0.7), stroke_linejoin="round")]
    if c.face == "happy":
        face += open_mouth(c, 0, 0.38, 0.13, 0.15, "m")
        face += [path(P("M", -0.05, 0.385, "L", -0.05, 0.44, "L", 0.05, 0.44, "L", 0.05, 0.385), fill=WHITE, stroke=INK, stroke_width=n(c.fw * 0.5))]
    else:
        face += [path(P("M", 0, 0.31, "L", 0, 0.36), **c.stroke()),
                 path(P("M", -0.13, 0.35, "Q", -0.06, 0.43, 0, 0.36, "Q", 0.06, 0.43, 0.13, 0.35), **c.stroke())]
    return dict(base=base, inside=inside, face=face, shade="#e8d9e0", gloss=(-0.7, -0.2, 0.7))


def cat(c):
    base = "#f8a84a"
    stripe = "#d9741f"
    behind = []
    for a in (-50, 50):
        behind += tri_ear(c, a, c.corner_fit(a, 0.0) - 0.06, 24, 0.8, base, inner="#ffb3a2")
    inside = [
        path(P("M", -0.1, -1.0, "L", 0.1, -1.0, "L", 0.03, -0.6, "Q", 0, -0.56, -0.03, -0.6, "Z"), fill=stripe),
        path(P("M", -0.36, -0.96, "L", -0.2, -0.99, "L", -0.2, -0.68, "Q", -0.23, -0.64, -0.26, -0.68, "Z"), fill=stripe),
        path(P("M", 0.36, -0.96, "L", 0.2, -0.99, "L", 0.2, -0.68, "Q", 0.23, -0.64, 0.26, -0.68, "Z"), fill=stripe),
    ]
    for side in (-1, 1):
        for yy in (0.02, 0.26):
            inside.append(path(P("M", side * 1.02, yy - 0.07, "L", side * 0.7, yy - 0.01, "Q", side * 0.66, yy + 0.01, side * 0.7, yy + 0.03, "L", side * 1.02, yy + 0.08, "Z"), fill=stripe))
    inside.append(ellipse(0, 0.82, 0.5, 0.3, fill="#ffe8c8"))
    inside.append(ellipse(-0.13, 0.3, 0.2, 0.15, fill="#ffe8c8"))
    inside.append(ellipse(0.13, 0.3, 0.2, 0.15, fill="#ffe8c8"))
    face = []
    face += cheeks(c, (-0.55, 0.55), 0.22)
    face += eyes(c, (-0.36, 0.36), -0.06, 1.05)
    for side in (-1, 1):
        face += whiskers(c, 0.36, 0.3, side, 0.46)
    face += [path(P("M", -0.08, 0.15, "L", 0.08, 0.15, "Q", 0.08, 0.17, 0, 0.23, "Q", -0.08, 0.17, -0.08, 0.15, "Z"), fill="#f06e88", stroke=INK, stroke_width=n(c.fw * 0.7), stroke_linejoin="round")]
    face += cat_mouth(c, 0, 0.24, 0.11)
    return dict(base=base, behind=behind, inside=inside, face=face)


def penguin(c):
    base = "#36425f"
    inside = [
        ellipse(-0.98, 0.42, 0.22, 0.44, rot=12, fill="#262f47"),
        ellipse(0.98, 0.42, 0.22, 0.44, rot=-12, fill="#262f47"),
        path(P("M", 0, -0.42, "C", -0.25, -0.72, -0.82, -0.55, -0.8, -0.1, "C", -0.8, 0.35, -0.55, 0.75, 0, 1.05,
               "C", 0.55, 0.75, 0.8, 0.35, 0.8, -0.1, "C", 0.82, -0.55, 0.25, -0.72, 0, -0.42, "Z"), fill="#fbfbf8"),
    ]
    face = []
    face += cheeks(c, (-0.5, 0.5), 0.22, 0.13, 0.08)
    face += eyes(c, (-0.34, 0.34), -0.06, 1.05)
    beak = "#ffa53a"
    if c.face == "happy":
        face += [path(P("M", -0.16, 0.12, "Q", 0, 0.04, 0.16, 0.12, "L", 0, 0.2, "Z"), **c.outlined(beak, c.fw)),
                 path(P("M", -0.12, 0.25, "L", 0.12, 0.25, "L", 0, 0.36, "Z"), **c.outlined(darken(beak, 0.08), c.fw)),
                 path(P("M", -0.11, 0.18, "L", 0.11, 0.18, "L", 0.1, 0.24, "L", -0.1, 0.24, "Z"), fill=MOUTH)]
    else:
        face += [path(P("M", -0.15, 0.12, "Q", 0, 0.05, 0.15, 0.12, "L", 0, 0.3, "Z"), **c.outlined(beak, c.fw)),
                 path(P("M", -0.13, 0.14, "Q", 0, 0.21, 0.13, 0.14), **c.stroke(c.fw * 0.8))]
    return dict(base=base, inside=inside, face=face, gloss=(-0.55, -0.58, 1.0))


def fox(c):
    base = "#e8662c"
    cream = "#fff4e6"
    behind = []
    for i, a in enumerate((-40, 40)):
        tip = c.corner_fit(a, 0.0) - 0.03
        behind += tri_ear(c, a, tip, 15, 0.84, base, tipcolor="#4a3130", cid=f"ear{i}", tip_from=0.5)
    inside = [
        path(P("M", -1.1, -0.02, "Q", -0.6, -0.1, -0.3, 0.08, "Q", -0.12, 0.18, 0, 0.14, "Q", 0.12, 0.18, 0.3, 0.08,
               "Q", 0.6, -0.1, 1.1, -0.02, "L", 1.1, 1.1, "L", -1.1, 1.1, "Z"), fill=cream),
        path(P("M", -0.2, -0.98, "Q", 0, -0.86, 0.2, -0.98, "L", 0.2, -1.05, "L", -0.2, -1.05, "Z"), fill=darken(base, 0.1)),
    ]
    face = []
    face += cheeks(c, (-0.56, 0.56), 0.24)
    face += eyes(c, (-0.36, 0.36), -0.04, 1.05)
    face += [ellipse(0, 0.2, 0.1, 0.075, fill=INK), circle(-0.03, 0.18, 0.025, fill=WHITE, opacity="0.7")]
    if c.face == "happy":
        face += open_mouth(c, 0, 0.3, 0.16, 0.17, "m")
    else:
        face += [path(P("M", 0, 0.26, "L", 0, 0.3), **c.stroke()),
                 path(P("M", -0.14, 0.29, "Q", -0.07, 0.37, 0, 0.3, "Q", 0.07, 0.37, 0.14, 0.29), **c.stroke())]
    return dict(base=base, behind=behind, inside=inside, face=face)


def panda(c):
    base = "#f7f6f2"
    black = "#2f2a35"
    behind = []
    for a in (-44, 44):
        behind += round_ear(c, a, 0.3, black)
    inside = [
        ellipse(-0.38, 0.0, 0.21, 0.27, rot=35, fill=black),
        ellipse(0.38, 0.0, 0.21, 0.27, rot=-35, fill=black),
    ]
    face = []
    face += cheeks(c, (-0.6, 0.6), 0.3, 0.12, 0.075)
    face += eyes(c, (-0.36, 0.36), -0.0, 0.95, light=True)
    face += [ellipse(0, 0.25, 0.11, 0.075, fill=black), circle(-0.03, 0.23, 0.025, fill=WHITE, opacity="0.7")]
    if c.face == "happy":
        face += open_mouth(c, 0, 0.36, 0.15, 0.15, "m")
    else:
        face += [path(P("M", 0, 0.31, "L", 0, 0.35), **c.stroke()),
                 path(P("M", -0.13, 0.34, "Q", -0.065, 0.41, 0, 0.35, "Q", 0.065, 0.41, 0.13, 0.34), **c.stroke())]
    return dict(base=base, behind=behind, inside=inside, face=face, shade="#dcdde6")


def lion(c):
    mane = "#b8581f"
    face_col = "#fbcf57"
    inside = []
    # flame-like locks around the face make the mane read as fur
    locks = 16
    for i in range(locks):
        a = i * 360 / locks
        tx, ty = polar(a, 1.02)
        lx, ly = polar(a - 13, 0.62)
        rx_, ry_ = polar(a + 13, 0.62)
        c1x, c1y = polar(a - 16, 0.88)
        c2x, c2y = polar(a + 10, 0.98)
        inside.append(path(P("M", lx, ly, "Q", c1x, c1y, tx, ty, "Q", c2x, c2y, rx_, ry_, "Z"), fill="#e68c3c"))
    ears = []
    for side in (-1, 1):
        ears.append(circle(0.44 * side, -0.5, 0.17, **c.outlined(face_col, c.fw)))
        ears.append(circle(0.44 * side, -0.5, 0.09, fill="#e8a444"))
    inside += ears
    inside.append(circle(0, 0.06, 0.64, **c.outlined(face_col, c.fw)))
    inside.append(ellipse(-0.12, 0.32, 0.17, 0.13, fill="#fff1c6"))
    inside.append(ellipse(0.12, 0.32, 0.17, 0.13, fill="#fff1c6"))
    face = []
    face += cheeks(c, (-0.42, 0.42), 0.22, 0.1, 0.065)
    face += eyes(c, (-0.26, 0.26), -0.02, 0.9)
    face += [path(P("M", -0.09, 0.18, "L", 0.09, 0.18, "Q", 0.09, 0.2, 0, 0.27, "Q", -0.09, 0.2, -0.09, 0.18, "Z"),
                  fill="#8c4636", stroke=INK, stroke_width=n(c.fw * 0.7), stroke_linejoin="round")]
    face += cat_mouth(c, 0, 0.28, 0.09)
    return dict(base=mane, inside=inside, face=face, gloss=(-0.72, -0.22, 0.7))


def bear(c):
    base = "#9a6843"
    behind = []
    for a in (-42, 42):
        behind += round_ear(c, a, 0.29, base, inner="#d9a77c", inner_scale=0.55)
    inside = [ellipse(0, 0.36, 0.42, 0.31, fill="#e9c79f")]
    face = []
    face += cheeks(c, (-0.58, 0.58), 0.22, 0.13, 0.08)
    face += eyes(c, (-0.34, 0.34), -0.06, 0.95)
    face += [ellipse(0, 0.24, 0.14, 0.095, fill=INK), ellipse(-0.04, 0.21, 0.045, 0.025, fill=WHITE, opacity="0.7")]
    if c.face == "happy":
        face += open_mouth(c, 0, 0.4, 0.16, 0.16, "m")
        face += [path(P("M", 0, 0.33, "L", 0, 0.4), **c.stroke())]
    else:
        face += [path(P("M", 0, 0.33, "L", 0, 0.39), **c.stroke()),
                 path(P("M", -0.15, 0.38, "Q", -0.075, 0.47, 0, 0.39, "Q", 0.075, 0.47, 0.15, 0.38), **c.stroke())]
    return dict(base=base, behind=behind, inside=inside, face=face)


def whale(c):
    base = "#4a8ad6"
    belly = "#d4efff"
    behind = []
    # tail fluke in the upper right corner, spout in the upper left one
    fluke = ["M", (-0.13, 0.0), "C", (-0.1, -0.12), (-0.08, -0.18), (-0.07, -0.22),
             "C", (-0.16, -0.2), (-0.3, -0.24), (-0.35, -0.41),
             "C", (-0.26, -0.49), (-0.08, -0.46), (0.0, -0.33),
             "C", (0.08, -0.46), (0.26, -0.49), (0.35, -0.41),
             "C", (0.3, -0.24), (0.16, -0.2), (0.07, -0.22),
             "C", (0.08, -0.18), (0.1, -0.12), (0.13, 0.0), "Z"]
    behind.append(path(placed(fluke, 45, 0.84, 0.66), **c.outlined(darken(base, 0.06), c.fw * 1.1)))
    inside = [
        path(P("M", -1.1, 0.28, "Q", 0, 0.72, 1.1, 0.28, "L", 1.1, 1.1, "L", -1.1, 1.1, "Z"), fill=belly),
        circle(-0.2, 0.78, 0.05, fill=WHITE, opacity="0.7"), circle(0.3, 0.7, 0.035, fill=WHITE, opacity="0.7"),
    ]
    spout = "#a6e0ff"
    over = []
    # a splash of separate drops flying out of the blowhole
    bx, by = polar(-40, 0.96)
    for off, dist, r in ((-38, 0.24, 0.06), (38, 0.24, 0.06), (0, 0.3, 0.075)):
        ang = math.radians(-40 + off)
        ux, uy = math.sin(ang), -math.cos(ang)
        cx_, cy_ = bx + ux * dist, by + uy * dist
        px, py = -uy, ux
        tx_, ty_ = cx_ - ux * r * 2.3, cy_ - uy * r * 2.3
        over.append(path(P("M", tx_, ty_,
                           "C", tx_ + ux * r * 0.8 + px * r * 0.35, ty_ + uy * r * 0.8 + py * r * 0.35,
                           cx_ - ux * r * 0.7 + px * r, cy_ - uy * r * 0.7 + py * r, cx_ + px * r, cy_ + py * r,
                           "A", r, r, 0, 1, 0, cx_ - px * r, cy_ - py * r,
                           "C", cx_ - ux * r * 0.7 - px * r, cy_ - uy * r * 0.7 - py * r,
                           tx_ + ux * r * 0.8 - px * r * 0.35, ty_ + uy * r * 0.8 - py * r * 0.35, tx_, ty_, "Z"),
                         **c.outlined(spout, c.fw * 0.85)))
    over.append(ellipse(bx, by + 0.02, 0.07, 0.03, rot=-40, fill=darken(base, 0.25)))
    face = []
    face += cheeks(c, (-0.6, 0.6), 0.12, 0.14, 0.085)
    face += eyes(c, (-0.38, 0.38), -0.08, 1.0)
    if c.face == "happy":
        face += open_mouth(c, 0, 0.08, 0.34, 0.22, "m")
    else:
        face += [path(P("M", -0.36, 0.07, "Q", 0, 0.3, 0.36, 0.07), **c.stroke())]
    return dict(base=base, behind=behind, inside=inside, over=over, face=face, gloss=(-0.56, -0.46, 0.9))


DRAW = [mouse, chick, frog, rabbit, cat, penguin, fox, panda, lion, bear, whale]


def animal_parts(level, face, d_px=None):
    """The picture's definitions and its content in unit-frame coordinates (centre 0, radius 1);
    `d_px` sets the line weights for another drawn size than the level's own."""
    c = Ctx(level, face, d_px)
    parts = DRAW[level](c)
    base = parts["base"]
    shade = parts.get("shade")
    br = c.body_r
    c.defs.append(clip("body", circle(0, 0, br)))
    c.defs.append(rad_grad("shine", [
        (0.0, WHITE, 0.32), (0.42, WHITE, 0.0), (0.7, "#000000", 0.0), (1.0, "#1b0f2a", 0.22)],
        cx=-0.28, cy=-0.34, r=1.55, units="userSpaceOnUse"))
    if shade:
        # near-white bodies shade towards a cool tint instead of grey
        c.defs[-1] = rad_grad("shine", [
            (0.0, WHITE, 0.3), (0.45, WHITE, 0.0), (0.72, shade, 0.0), (1.0, shade, 0.85)],
            cx=-0.28, cy=-0.34, r=1.55, units="userSpaceOnUse")
    g = []
    g += parts.get("behind", [])
    g.append(circle(0, 0, br, fill=base))
    g.append(group(parts.get("inside", []) + [circle(0, 0, 1.2, fill="url(#shine)")], clip_path="url(#body)"))
    g.append(circle(0, 0, br, fill="none", stroke=INK, stroke_width=n(c.ow)))
    g += parts.get("over", [])
    gx, gy, gs = parts.get("gloss", (-0.52, -0.6, 1.0))
    g += gloss(c, gx, gy, gs)
    g += parts["face"]
    return c.defs, g


def animal_svg(level, face):
    defs, g = animal_parts(level, face)
    d = round(RADII[level] * 200)
    body = [group(g, transform=f"translate({n(d / 2)} {n(d / 2)}) scale({n(d / 2)})")]
    return document(d, d, defs, body)


def embedded(level, face, cx, cy, diameter, prefix, extra_transform=""):
    """An animal placed inside another picture; its ids get a prefix so several can share a file."""
    defs, g = animal_parts(level, face, round(diameter))
    t = f"translate({n(cx)} {n(cy)}) {extra_transform} scale({n(diameter / 2)})"
    return prefix_ids("".join(defs), prefix), prefix_ids(group(g, transform=t), prefix)


def all_animals():
    for level in range(len(RADII)):
        for face in FACES:
            yield f"animals/animal_{level:02d}_{face}.svg", animal_svg(level, face)
