#!/usr/bin/env python3
"""Checks the night street picture: the panel in the top left carries legible text on its dark box, and the
street beyond it shows the cars' lamps (red and amber glows) and the headlights' pools on the road.

The panel's line under "Lamps lit" shows the frame loop's live timings ("Frame 0.4 ms  Draw 67.5 ms"), whose
digits differ from run to run; that line is left out of the panel's counts, so the check holds whatever it says."""
import importlib.util
import os
import sys

spec = importlib.util.spec_from_file_location("shot", os.path.join(os.path.dirname(__file__), "check-screenshot.py"))
shot = importlib.util.module_from_spec(spec)
spec.loader.exec_module(shot)


PANEL = (16, 300)
# The timing line's height below the last row of the "Lamps lit" text, in pixels (an 11 px font and its spacing).
TIMING_LINE = 18


def is_value_text(r, g, b):
    """The panel's light-blue value text ("Ultra", "Lamps lit: 60"), not the blue of its buttons and slider."""
    return 120 <= r <= 200 and g > 190 and b > 220


def timing_rows(rows, channels):
    """The rows of the live timing line: just below the lowest light-blue value text in the panel."""
    last = None
    for y in range(PANEL[0], PANEL[1]):
        row = rows[y]
        if any(is_value_text(row[x * channels], row[x * channels + 1], row[x * channels + 2]) for x in range(PANEL[0], PANEL[1])):
            last = y
    return range(0) if last is None else range(last + 1, last + 1 + TIMING_LINE)


def main():
    path = sys.argv[1]
    width, height, channels, rows = shot.decode(path)
    skipped = timing_rows(rows, channels)
    text = box = red = pools = 0
    for y in range(height):
        row = rows[y]
        for x in range(width):
            r, g, b = row[x * channels], row[x * channels + 1], row[x * channels + 2]
            if PANEL[0] <= x < PANEL[1] and PANEL[0] <= y < PANEL[1]:
                if y in skipped:
                    continue
                if min(r, g, b) > 170:
                    text += 1
                elif max(r, g, b) < 60:
                    box += 1
            elif x >= 320 or y >= 320:
                if r > 110 and r > 1.8 * g and r > 1.8 * b:
                    red += 1
                elif 45 < (r + g + b) / 3 < 200 and abs(r - b) < 40:
                    pools += 1
    if skipped: print(f"night check: rows {skipped.start}-{skipped.stop - 1} (the live timings) left out of the panel counts")
    print(f"night check: {text} panel text pixels, {box} panel box pixels, {red} lamp-red pixels, {pools} lit road pixels")
    failures = []
    if text < 300: failures.append("the panel shows too little text")
    if box < 40000: failures.append("the panel box is missing")
    if red < 300: failures.append("too few red and amber lamp glows")
    if pools < 2500: failures.append("too little of the road is lit")
    for f in failures: print(f"night check failed: {path}: {f}", file=sys.stderr)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
