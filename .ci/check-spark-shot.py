#!/usr/bin/env python3
"""Checks the night track's rail scrape, frozen in photo mode: hot spark streaks (yellow-white to orange) fly
off the car's front corner in the right half of the picture. That half also holds a street lamp and the
rail in the headlights, some 300 such pixels; the scrape makes about 1500."""
import importlib.util
import os
import sys

spec = importlib.util.spec_from_file_location("shot", os.path.join(os.path.dirname(__file__), "check-screenshot.py"))
shot = importlib.util.module_from_spec(spec)
spec.loader.exec_module(shot)


def main():
    path = sys.argv[1]
    width, height, channels, rows = shot.decode(path)
    sparks = 0
    # The right half, below the caption and above photo mode's bar.
    for y in range(40, height - 100):
        row = rows[y]
        for x in range(width // 2, width):
            r, g, b = row[x * channels], row[x * channels + 1], row[x * channels + 2]
            if r > 170 and g > 90 and r >= g >= b and r - b > 80:
                sparks += 1
    print(f"spark check: {sparks} hot spark pixels")
    if sparks < 700:
        print(f"spark check failed: {path}: too few sparks fly off the rail scrape", file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
