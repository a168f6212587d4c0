#!/usr/bin/env python3
"""Checks a picture of the test-track drive: enough of the car's red paint, the road's grey asphalt and the
green grass must be in view (each as a share of the sampled pixels)."""
import importlib.util
import os
import sys
import zlib

here = os.path.dirname(os.path.abspath(__file__))
loader_info = importlib.util.spec_from_file_location("check_screenshot", os.path.join(here, "check-screenshot.py"))
check_screenshot = importlib.util.module_from_spec(loader_info)
loader_info.loader.exec_module(check_screenshot)


def kind(r, g, b):
    if r > 120 and g < 70 and b < 70:
        return "paint"
    if abs(r - g) < 14 and abs(g - b) < 14 and 30 <= r <= 110:
        return "asphalt"
    if g > r + 15 and g > b + 15:
        return "grass"
    return None


def main():
    if len(sys.argv) < 2:
        print("usage: check-drive-shot.py PATH.png [MIN_SHARE]", file=sys.stderr)
        return 2
    path = sys.argv[1]
    minimum = float(sys.argv[2]) if len(sys.argv) > 2 else 0.02
    try:
        width, height, channels, rows = check_screenshot.decode(path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"drive picture check failed: {path}: {e}", file=sys.stderr)
        return 1
    counts = {"paint": 0, "asphalt": 0, "grass": 0}
    total = 0
    for y in range(0, height, 4):
        row = rows[y]
        for x in range(0, width, 4):
            r, g, b = row[x * channels], row[x * channels + 1], row[x * channels + 2]
            total += 1
            k = kind(r, g, b)
            if k:
                counts[k] += 1
    shares = {k: v / total for k, v in counts.items()}
    text = ", ".join(f"{k} {v:.1%}" for k, v in shares.items())
    missing = [k for k, v in shares.items() if v < minimum]
    if missing:
        print(f"drive picture check failed: {path}: too little {', '.join(missing)} ({text})", file=sys.stderr)
        return 1
    print(f"drive picture check passed: {path} ({text})")
    return 0


if __name__ == "__main__":
    sys.exit(main())
