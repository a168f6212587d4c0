#!/usr/bin/env python3
"""Checks that pairs of PNGs hold the same pixels: a scripted run must replay exactly.
Usage: same-pictures.py A1 B1 [A2 B2 ...]"""
import importlib.util
import os
import sys

spec = importlib.util.spec_from_file_location("shot", os.path.join(os.path.dirname(__file__), "check-screenshot.py"))
shot = importlib.util.module_from_spec(spec)
spec.loader.exec_module(shot)

status = 0
paths = sys.argv[1:]
for first, second in zip(paths[0::2], paths[1::2]):
    a, b = shot.decode(first), shot.decode(second)
    if a[0] != b[0] or a[1] != b[1]:
        print(f"{first} and {second} differ in size")
        status = 1
        continue
    differing = sum(1 for ra, rb in zip(a[3], b[3]) for x in range(len(ra)) if ra[x] != rb[x])
    if differing:
        print(f"{first} and {second} differ in {differing} channel values")
        status = 1
sys.exit(status)
