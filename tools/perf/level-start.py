#!/usr/bin/env python3
"""Worst frames at level start and around the first tap, from tools/perf/play-level.sh output folders.

usage: tools/perf/level-start.py RUN_DIR... (each holding frames.csv); prints each run, then min / median.
Frame = update + draw + present (as summarize.py); the update part alone is shown too: the game's own work,
where the buffer swap on software GL carries the machine's load.
"""
import csv, os, statistics, sys

def worst(rows, lo, hi, key):
    return max(key(r) for r in rows[max(0, lo):hi])

frame = lambda r: float(r["update_ms"]) + float(r["draw_ms"]) + float(r["present_ms"])
update = lambda r: float(r["update_ms"])
cols = {"start": [], "start_update": [], "tap": [], "tap_update": []}
for d in sys.argv[1:]:
    path = os.path.join(d, "frames.csv")
    if not os.path.exists(path):
        continue
    rows = list(csv.DictReader(open(path)))
    idx = {r["mark"]: i for i, r in enumerate(rows) if r["mark"]}
    if "level start" not in idx or "first tap" not in idx:
        continue
    s, t = idx["level start"], idx["first tap"]
    vals = {"start": worst(rows, s, s + 3, frame), "start_update": worst(rows, s, s + 3, update),
            "tap": worst(rows, t - 2, t + 2, frame), "tap_update": worst(rows, t - 2, t + 2, update)}
    for k, v in vals.items():
        cols[k].append(v)
    print(d, " ".join(f"{k} {v:.1f}" for k, v in vals.items()))
for k, v in cols.items():
    if v:
        print(f"{k}: {min(v):.1f} / {statistics.median(v):.1f} ms (min / median of {len(v)})")
