"""Writes every SVG of the game's art into src/ZooDrop/assets/art.

Run from anywhere: python3 tools/artgen/gen.py. The SVG files it writes are the art and are
committed; this script only saves redrawing shared parts by hand.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from svg import write  # noqa: E402
import animals  # noqa: E402
import scene  # noqa: E402
import ui  # noqa: E402
import icon  # noqa: E402

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
ART = os.path.join(ROOT, "src", "ZooDrop", "assets", "art")


def main():
    count = 0
    producers = [animals.all_animals, scene.all_pieces, ui.all_pieces, icon.all_pieces]
    for produce in producers:
        for rel, text in produce():
            write(ART, rel, text)
            count += 1
    print(f"wrote {count} SVG files into {ART}")


if __name__ == "__main__":
    main()
