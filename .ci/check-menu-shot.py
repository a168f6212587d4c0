#!/usr/bin/env python3
"""Checks the demo menu: "menu" when the picture must show the scene list's panel in the top left corner (dark
grey buttons over the city), "gone" when a click on a scene has replaced it by that scene."""
import importlib.util
import os
import sys

spec = importlib.util.spec_from_file_location("shot", os.path.join(os.path.dirname(__file__), "check-screenshot.py"))
shot = importlib.util.module_from_spec(spec)
spec.loader.exec_module(shot)


def panel_share(path):
    width, height, channels, rows = shot.decode(path)
    dark = total = 0
    # The list of scene buttons, below the panel's title, in a 1280x720 window.
    for y in range(60, 280):
        row = rows[y]
        for x in range(25, 420):
            r, g, b = row[x * channels], row[x * channels + 1], row[x * channels + 2]
            total += 1
            if max(r, g, b) < 95 and max(r, g, b) - min(r, g, b) < 25:
                dark += 1
    return dark / total


def main():
    mode, path = sys.argv[1], sys.argv[2]
    share = panel_share(path)
    print(f"menu check ({mode}): {share:.2f} of the list's area is panel grey")
    if mode == "menu" and share < 0.7:
        print(f"menu check failed: {path}: no scene list in the top left corner", file=sys.stderr)
        return 1
    if mode == "gone" and share > 0.4:
        print(f"menu check failed: {path}: the scene list is still there after the click", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
