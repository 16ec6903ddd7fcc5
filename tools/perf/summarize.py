#!/usr/bin/env python3
"""Prints the performance table (min / median of the repeats) from a tools/perf/measure.sh output folder."""
import csv, glob, os, re, statistics, sys

out = sys.argv[1]
res = {}
for line in open(os.path.join(out, "results.txt")):
    parts = line.split()
    if len(parts) < 3:
        continue
    try:
        res.setdefault((parts[0], parts[1]), []).append(float(parts[2]))
    except ValueError:
        pass

def mm(xs, fmt="{:.0f}"):
    xs = [x for x in xs if x is not None]
    if not xs:
        return "n/a"
    return (fmt + " / " + fmt).format(min(xs), statistics.median(xs))

def frame_ms(row):
    return float(row["update_ms"]) + float(row["draw_ms"]) + float(row["present_ms"])

plays = {}
for d in sorted(glob.glob(os.path.join(out, "play-*-*"))):
    size = os.path.basename(d).split("-")[1]
    if not os.path.exists(os.path.join(d, "frames.csv")):
        continue  # unfinished
    log = open(os.path.join(d, "log.txt"), errors="replace").read()
    p = {}
    m = re.search(r"^  draw\s+mean ([\d.]+)", log, re.M); n = re.search(r"^  present mean ([\d.]+)", log, re.M)
    p["draw"] = float(m.group(1)) + float(n.group(1)) if m and n else None
    m = re.search(r"managed allocations per frame: mean ([\d.]+) B, max (\d+) B, frames allocating (\d+) of (\d+)", log)
    p["alloc"] = float(m.group(1)) if m else None
    p["allocfrac"] = 100.0 * int(m.group(3)) / int(m.group(4)) if m else None
    m = re.search(r"gc during the level gen0 (\d+) gen1 (\d+) gen2 (\d+).*gc heap ([\d.]+) MB, gc committed ([\d.]+) MB", log)
    p["gc"] = int(m.group(1)) + int(m.group(2)) + int(m.group(3)) if m else None
    p["gccommitted"] = float(m.group(5)) if m else None
    p["won"] = "Level 88 won" in log
    try:
        mem = open(os.path.join(d, "memory.txt")).read()
        p["rss"] = int(re.search(r"VmRSS:\s+(\d+)", mem).group(1)) / 1024
        p["anon"] = int(re.search(r"^Anonymous:\s+(\d+)", mem, re.M).group(1)) / 1024
    except (OSError, AttributeError):
        p["rss"] = p["anon"] = None
    rows = list(csv.DictReader(open(os.path.join(d, "frames.csv"))))
    idx = {r["mark"]: i for i, r in enumerate(rows) if r["mark"]}
    if "level start" in idx:
        i = idx["level start"]
        p["start"] = max(frame_ms(r) for r in rows[i:i + 3])
    if "first tap" in idx:
        i = idx["first tap"]
        p["tap"] = max(frame_ms(r) for r in rows[max(0, i - 2):i + 2])
    if "level start" in idx and "level won" in idx:
        level = rows[idx["level start"] + 3:idx["level won"]]
        p["over16"] = 100.0 * sum(1 for r in level if frame_ms(r) > 16.7) / max(1, len(level))
    plays.setdefault(size, []).append(p)

def col(size, key):
    return [p.get(key) for p in plays.get(size, [])]

print("| figure | before | now (min / median of %d) |" % max([len(v) for v in plays.values()] or [0]))
print("|---|---|---|")
print("| cold start to the first lobby frame, offline | %s ms | %s ms (published, ReadyToRun); plain build %s ms |"
      % (mm(res.get(("cold", "before-offline"), [])), mm(res.get(("cold", "published-offline"), [])), mm(res.get(("cold", "build-offline"), []))))
print("| cold start, in-process services | %s ms | %s ms (published); plain build %s ms |"
      % (mm(res.get(("cold", "before-services"), [])), mm(res.get(("cold", "published-services"), [])), mm(res.get(("cold", "build-services"), []))))
for size in sorted(plays):
    game = col(size, "draw")
    mins = [float(re.search(r"mean ([\d.]+) ms", open(f).read()).group(1))
            for f in sorted(glob.glob(os.path.join(out, "minimal-%s-*.log" % size))) if "mean" in open(f).read()]
    ratios = [g / m for g, m in zip(game, mins) if g and m]
    print("| draw + present per drawn frame, %s | | game %s ms, minimal program %s ms: ratio %s |"
          % (size, mm(game, "{:.2f}"), mm(mins, "{:.2f}"), mm(ratios, "{:.2f}x")))
    print("| level-start frames (worst of 3), %s | | %s ms |" % (size, mm(col(size, "start"), "{:.1f}")))
    print("| first tap (worst frame around it), %s | | %s ms |" % (size, mm(col(size, "tap"), "{:.1f}")))
    print("| frames over 16.7 ms in play, %s | | %s %% |" % (size, mm(col(size, "over16"), "{:.1f}")))
    print("| managed allocation per frame in play, %s | | mean %s B, %s %% of frames allocate |"
          % (size, mm(col(size, "alloc"), "{:.1f}"), mm(col(size, "allocfrac"), "{:.1f}")))
    print("| GC collections over the played level, %s | | %s |" % (size, mm(col(size, "gc"))))
    print("| resident memory at the win, %s | | %s MB (anonymous %s MB, GC committed %s MB) |"
          % (size, mm(col(size, "rss")), mm(col(size, "anon")), mm(col(size, "gccommitted"), "{:.1f}")))
print("| CPU, level 88 on screen and not played, 450x975 | %s cores | %s cores; minimal program drawing every frame %s cores |"
      % (mm(res.get(("idlecpu", "before"), []), "{:.2f}"), mm(res.get(("idlecpu", "after"), []), "{:.2f}"),
         mm(res.get(("minimal_cpu", "450x975"), []), "{:.2f}")))
print("| resident memory, level 88 on screen and not played, 450x975 | %s MB | %s MB |"
      % (mm([x / 1024 for x in res.get(("rss_idle_level", "before"), [])]), mm([x / 1024 for x in res.get(("rss_idle_level", "after"), [])])))
print("| resident memory of the minimal program, 450x975 | | %s MB |" % mm([x / 1024 for x in res.get(("minimal_rss", "450x975"), [])]))
won = sum(1 for v in plays.values() for p in v if p["won"])
print("\nlevels played to a win: %d of %d" % (won, sum(len(v) for v in plays.values())))
