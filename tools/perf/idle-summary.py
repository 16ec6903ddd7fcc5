#!/usr/bin/env python3
"""Min / median of tools/perf/idle-cpu.sh's results (cores), per screen, phase and build."""
import statistics, sys
from collections import defaultdict

rows = defaultdict(list)
for line in open(sys.argv[1] + "/results.txt"):
    _, screen, phase, label, value = line.split()
    if value:
        rows[(screen, phase, label)].append(float(value))
for key in sorted(rows):
    v = rows[key]
    print(f"{' '.join(k for k in key if k != '-'):28s} {min(v):.3f} / {statistics.median(v):.3f} cores  (n={len(v)}: {', '.join(f'{x:.3f}' for x in v)})")
