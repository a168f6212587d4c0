#!/usr/bin/env python3
"""Checks the night street picture: the panel in the top left carries legible text on its dark box, and the
street beyond it shows the cars' lamps (red and amber glows) and the headlights' pools on the road."""
import importlib.util
import os
import sys

spec = importlib.util.spec_from_file_location("shot", os.path.join(os.path.dirname(__file__), "check-screenshot.py"))
shot = importlib.util.module_from_spec(spec)
spec.loader.exec_module(shot)


def main():
    path = sys.argv[1]
    width, height, channels, rows = shot.decode(path)
    text = box = red = pools = 0
    for y in range(height):
        row = rows[y]
        for x in range(width):
            r, g, b = row[x * channels], row[x * channels + 1], row[x * channels + 2]
            if 16 <= x < 300 and 16 <= y < 300:
                if min(r, g, b) > 170:
                    text += 1
                elif max(r, g, b) < 60:
                    box += 1
            elif x >= 320 or y >= 320:
                if r > 110 and r > 1.8 * g and r > 1.8 * b:
                    red += 1
                elif 45 < (r + g + b) / 3 < 200 and abs(r - b) < 40:
                    pools += 1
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
