#!/usr/bin/env python3
"""One window-test run (a folder with r.trx and, if TESSERA_TEST_TIMELINE was set, tl/): each class's span in the
run, the sum of the spans over the 14 parallel slots, and for every GameWindow game the phases of its life in
seconds since it was started: first lobby frame, level started, board ready, first tile taken, first ad shown.
"pre" is the time from the test's start to its game's, "post" from the game's end to the test's."""
import glob, os, re, sys
import xml.etree.ElementTree as ET
from datetime import datetime, timedelta

NS = {'t': 'http://microsoft.com/schemas/VisualStudio/TeamTest/2010'}
PHASES = [('screen opened LobbyScreen', 'lobby'), (' started (layout', 'level'), ('board ready', 'board'),
          ('tile taken', 'tap1'), ('Test ad shown', 'ad')]


def when(s):
    return datetime.fromisoformat(re.sub(r'(\.\d{6})\d*', r'\1', s).replace('Z', '+00:00'))


def main(folder, slots=14):
    root = ET.parse(os.path.join(folder, 'r.trx')).getroot()
    cls = {u.get('id'): u.find('t:TestMethod', NS).get('className').split('.')[-1] for u in root.findall('.//t:UnitTest', NS)}
    results = [(when(x.get('startTime')), when(x.get('endTime')), cls[x.get('testId')]) for x in root.findall('.//t:UnitTestResult', NS)]
    t0 = min(a for a, _, _ in results)
    games = []
    for f in glob.glob(os.path.join(folder, 'tl', '*.txt')):
        lines = open(f, encoding='utf-8').read().split('\n')
        m = re.match(r'# started (\S+), ended (\S+)', lines[0])
        if not m:
            continue
        ev = {}
        for line in lines[1:]:
            try:
                t = float(line[:7])
            except ValueError:
                continue
            for text, name in PHASES:
                if text in line and name not in ev:
                    ev[name] = t
        games.append((when(m.group(1)), when(m.group(2)), ev, os.path.basename(f).split('-')[0]))
    spans = {}
    for a, b, c in results:
        s, e = spans.get(c, (a, b))
        spans[c] = (min(s, a), max(e, b))
    total = 0.0
    for c, (a, b) in sorted(spans.items(), key=lambda kv: kv[1][0] - kv[1][1]):
        d = (b - a).total_seconds()
        total += d
        row = f"{(a - t0).total_seconds():5.1f} {(b - t0).total_seconds():5.1f} {d:5.1f}  {c:34}"
        for gs, ge, ev, gc in games:
            if gc == c and a - timedelta(seconds=2) <= gs <= b:
                row += (f" | pre {(gs - a).total_seconds():4.1f} life {(ge - gs).total_seconds():5.1f} "
                        + " ".join(f"{n}={ev[n]:.1f}" for _, n in PHASES if n in ev)
                        + f" post {(b - ge).total_seconds():4.1f}")
        print(row)
    end = max((b - t0).total_seconds() for _, b, _ in results)
    print(f"classes {len(spans)}, sum of spans {total:.1f} s, over {slots} slots {total / slots:.1f} s, last test ended at {end:.1f} s")


if __name__ == '__main__':
    main(sys.argv[1])
