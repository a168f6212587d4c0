#!/usr/bin/env python3
"""Checks the tuner shop's tuning panel after the unlock: the right column holds the dark panel with its slider
labels and values (light text), the orange reset button at its foot and the colour swatches (pure green among
them), and the garage beyond it shows the car."""
import importlib.util
import os
import sys

spec = importlib.util.spec_from_file_location("shot", os.path.join(os.path.dirname(__file__), "check-screenshot.py"))
shot = importlib.util.module_from_spec(spec)
spec.loader.exec_module(shot)

# The right column of the 1280 x 720 layout: 380 wide, 16 from the right, 56 from the top, 16 from the bottom.
COLUMN = (884, 56, 1264, 704)


def main():
    path = sys.argv[1]
    width, height, channels, rows = shot.decode(path)
    box = text = accent = green = car = 0
    for y in range(height):
        row = rows[y]
        for x in range(width):
            r, g, b = row[x * channels], row[x * channels + 1], row[x * channels + 2]
            if COLUMN[0] <= x < COLUMN[2] and COLUMN[1] <= y < COLUMN[3]:
                if max(r, g, b) < 60:
                    box += 1
                elif min(r, g, b) > 170:
                    text += 1
                if r > 200 and 90 < g < 160 and b < 60:
                    accent += 1
                if g > 200 and r < 80 and b < 80:
                    green += 1
            elif x < COLUMN[0] - 20 and y > 80 and r > 150 and r > 2 * g and r > 2 * b:
                car += 1
    print(f"tuner check: {box} panel box pixels, {text} text pixels, {accent} accent pixels, {green} green swatch pixels, {car} red car pixels")
    failures = []
    if box < 60000: failures.append("the tuning panel is missing")
    if text < 800: failures.append("the panel shows too little text")
    if accent < 3000: failures.append("the reset button is missing")
    if green < 300: failures.append("the colour swatches are missing")
    if car < 5000: failures.append("the car is not in view")
    for f in failures: print(f"tuner check failed: {path}: {f}", file=sys.stderr)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
