"""The application icon: a cat landing on the meadow under the sky, with a chick dropping in.

Drawn on a 256 square with rounded corners; it has to read at 16 px too, so the shapes are few
and large and the cat fills most of it.
"""

from svg import INK, circle, document, group, lin_grad, path, P, rect
import animals


def icon():
    s = 256
    defs = [
        lin_grad("isky", [(0, "#7ec8ef"), (0.6, "#b7e3f6"), (1, "#e3f5f3")], 0, 0, 0, 1),
        lin_grad("ihill", [(0, "#92d178"), (1, "#74bd5b")], 0, 0, 0, 1),
    ]
    defs.append('<clipPath id="iframe">' + rect(8, 8, s - 16, s - 16, 52) + "</clipPath>")
    inner = [rect(0, 0, s, s, fill="url(#isky)")]
    inner.append(circle(206, 58, 30, fill="#fff6c9", opacity="0.9"))
    inner.append(path(P("M", 0, 200, "C", 70, 180, 170, 186, 256, 196, "L", 256, 256, "L", 0, 256, "Z"),
                      fill="url(#ihill)"))
    cat_defs, cat = animals.embedded(4, "happy", 120, 150, 170, "cat")
    chick_defs, chick = animals.embedded(1, "calm", 200, 70, 62, "chick")
    defs += [cat_defs, chick_defs]
    inner += [cat, chick]
    body = [
        group(inner, clip_path="url(#iframe)"),
        rect(8, 8, s - 16, s - 16, 52, fill="none", stroke=INK, stroke_width="8"),
    ]
    return document(s, s, defs, body)


def all_pieces():
    yield "icon.svg", icon()
