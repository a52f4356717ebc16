"""Small helpers for writing SVG markup by hand-tuned numbers."""

import math
import os

INK = "#3a2a3c"          # the one outline colour used by every piece of art
WHITE = "#ffffff"


def n(v):
    """Formats a number compactly (three decimals at most, no trailing zeros)."""
    s = f"{v:.3f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def attrs(**kw):
    out = []
    for k, v in kw.items():
        if v is None:
            continue
        k = k.rstrip("_").replace("_", "-")
        if isinstance(v, float):
            v = n(v)
        out.append(f'{k}="{v}"')
    return " ".join(out)


def el(tag, **kw):
    return f"<{tag} {attrs(**kw)}/>"


def group(children, **kw):
    a = attrs(**kw)
    return f"<g{(' ' + a) if a else ''}>" + "".join(children) + "</g>"


def circle(cx, cy, r, **kw):
    return el("circle", cx=n(cx), cy=n(cy), r=n(r), **kw)


def ellipse(cx, cy, rx, ry, rot=0.0, **kw):
    t = f"rotate({n(rot)} {n(cx)} {n(cy)})" if rot else None
    return el("ellipse", cx=n(cx), cy=n(cy), rx=n(rx), ry=n(ry), transform=t, **kw)


def rect(x, y, w, h, r=0.0, **kw):
    return el("rect", x=n(x), y=n(y), width=n(w), height=n(h), rx=n(r) if r else None, **kw)


def path(d, **kw):
    return el("path", d=d, **kw)


def P(*parts):
    """Builds path data: strings are commands, numbers are coordinates."""
    out = []
    for p in parts:
        out.append(p if isinstance(p, str) else n(p))
    return " ".join(out)


def polar(angle_deg, dist, cx=0.0, cy=0.0):
    """A point at an angle measured clockwise from straight up."""
    a = math.radians(angle_deg)
    return cx + dist * math.sin(a), cy - dist * math.cos(a)


def lin_grad(gid, stops, x1=0, y1=0, x2=0, y2=1, units=None):
    s = "".join(
        f'<stop offset="{n(o)}" stop-color="{c}"' + (f' stop-opacity="{n(a)}"' if a is not None and a < 1 else "") + "/>"
        for o, c, a in norm_stops(stops))
    u = f' gradientUnits="{units}"' if units else ""
    return (f'<linearGradient id="{gid}" x1="{n(x1)}" y1="{n(y1)}" x2="{n(x2)}" y2="{n(y2)}"{u}>'
            f"{s}</linearGradient>")


def rad_grad(gid, stops, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None, units=None):
    s = "".join(
        f'<stop offset="{n(o)}" stop-color="{c}"' + (f' stop-opacity="{n(a)}"' if a is not None and a < 1 else "") + "/>"
        for o, c, a in norm_stops(stops))
    u = f' gradientUnits="{units}"' if units else ""
    f = ""
    if fx is not None:
        f = f' fx="{n(fx)}" fy="{n(fy)}"'
    return f'<radialGradient id="{gid}" cx="{n(cx)}" cy="{n(cy)}" r="{n(r)}"{f}{u}>{s}</radialGradient>'


def norm_stops(stops):
    for s in stops:
        if len(s) == 2:
            yield s[0], s[1], None
        else:
            yield s


def clip(cid, *shapes):
    return f'<clipPath id="{cid}">' + "".join(shapes) + "</clipPath>"


def document(w, h, defs, body, vb=None):
    vb = vb or f"0 0 {n(w)} {n(h)}"
    d = f"<defs>{''.join(defs)}</defs>" if defs else ""
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{n(w)}" height="{n(h)}" viewBox="{vb}">'
            + d + "".join(body) + "</svg>\n")


def pretty(svg_text):
    """One element per line keeps diffs of the committed art readable."""
    return svg_text.replace("><", ">\n<")


def write(root, rel, text):
    p = os.path.join(root, rel)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, "w", encoding="utf-8", newline="\n") as f:
        f.write(pretty(text))


def mix(c1, c2, t):
    """Mixes two #rrggbb colours, t = 0 gives c1."""
    a = [int(c1[i:i + 2], 16) for i in (1, 3, 5)]
    b = [int(c2[i:i + 2], 16) for i in (1, 3, 5)]
    return "#" + "".join(f"{round(x + (y - x) * t):02x}" for x, y in zip(a, b))


def lighten(c, t):
    return mix(c, "#ffffff", t)


def darken(c, t):
    return mix(c, "#000000", t)


def prefix_ids(text, prefix):
    return text.replace('id="', f'id="{prefix}').replace("url(#", f"url(#{prefix}")
