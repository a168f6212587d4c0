#!/usr/bin/env python3
"""Checks a 1280 x 720 picture of the InterfaceSample scene after the scripted pointer of .ci/run has used it:
the slider was dragged to three quarters (fill up to there, bare track after), the toggle's check mark is on,
the radial gauge shows about three quarters of its ring, the mask keeps its stripes inside its frame, and the
title is drawn as text (bright glyph pixels with anti-aliased edges over the backdrop)."""
import importlib.util
import math
import os
import sys
import zlib

here = os.path.dirname(os.path.abspath(__file__))
loader_info = importlib.util.spec_from_file_location("check_screenshot", os.path.join(here, "check-screenshot.py"))
check_screenshot = importlib.util.module_from_spec(loader_info)
loader_info.loader.exec_module(check_screenshot)


def orange(p):
    r, g, b = p
    return r > 200 and 80 < g < 160 and b < 60


def stripe(p):
    r, g, b = p
    return orange(p) or (b > 180 and r < 110 and 90 < g < 160)


def main():
    if len(sys.argv) < 2:
        print("usage: check-interface-shot.py PATH.png", file=sys.stderr)
        return 2
    path = sys.argv[1]
    try:
        width, height, channels, rows = check_screenshot.decode(path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"interface picture check failed: {path}: {e}", file=sys.stderr)
        return 1
    if (width, height) != (1280, 720):
        print(f"interface picture check failed: {path}: {width}x{height}, expected 1280x720", file=sys.stderr)
        return 1

    def px(x, y):
        row = rows[y]
        return row[x * channels], row[x * channels + 1], row[x * channels + 2]

    def share(points, test):
        points = list(points)
        return sum(1 for x, y in points if test(px(x, y))) / len(points)

    failures = []
    filled = share(((x, 254) for x in range(45, 315)), orange)
    bare = share(((x, 254) for x in range(345, 425)), orange)
    if filled < 0.9 or bare > 0.05:
        failures.append(f"slider fill {filled:.0%} before the handle, {bare:.0%} after it")
    if not orange(px(52, 289)):
        failures.append(f"toggle check mark not on (pixel {px(52, 289)})")
    ring = share(((int(660 + 86 * math.sin(a * math.pi / 180)), int(220 + 86 * math.cos(a * math.pi / 180))) for a in range(0, 360, 2)), orange)
    if not 0.65 <= ring <= 0.85:
        failures.append(f"gauge ring {ring:.0%} filled, expected about 75%")
    inside = share(((x, y) for x in range(480, 840, 4) for y in range(545, 670, 4)), stripe)
    outside = share(((x, y) for x in range(480, 840, 4) for y in range(500, 530, 3)), stripe)
    if inside < 0.2 or outside > 0.0:
        failures.append(f"mask: stripes cover {inside:.0%} inside and {outside:.0%} above the frame")
    title = [px(x, y) for x in range(24, 312) for y in range(22, 52)]
    bright = sum(1 for p in title if min(p) > 200) / len(title)
    edges = sum(1 for p in title if 130 < sum(p) / 3 < 190) / len(title)
    if not (0.05 < bright < 0.45 and edges > 0.01):
        failures.append(f"title text: {bright:.0%} glyph pixels, {edges:.1%} edge pixels")
    text = f"slider {filled:.0%}/{bare:.0%}, ring {ring:.0%}, mask {inside:.0%}/{outside:.0%}, title {bright:.0%}"
    if failures:
        print(f"interface picture check failed: {path}: {'; '.join(failures)} ({text})", file=sys.stderr)
        return 1
    print(f"interface picture check passed: {path} ({text})")
    return 0


if __name__ == "__main__":
    sys.exit(main())
