#!/usr/bin/env bash
# Wall time of the window-test project, interleaved with another checkout's (the same project as it was) in every
# repeat: tools/perf/wintests.sh OUT REPEATS [BEFORE_DIR]. Both checkouts must be built (Release). Each run writes
# OUT/<which>-<n>/ with a TRX log (r.trx), the games' timelines (tl/, TESSERA_TEST_TIMELINE) and its output; one
# line per run goes to OUT/summary: load average (1 min) before and after, wall, user and system CPU seconds, result.
# Then: python3 tools/perf/wintests.py OUT/<which>-<n> (per-class spans, the games' phases).
set -uo pipefail
out=$1; n=$2; before=${3:-}
here=$(cd "$(dirname "$0")/../.." && pwd)
mkdir -p "$out"
for r in $(seq 1 "$n"); do
  order="after"; [ -n "$before" ] && { order="before after"; [ $((r % 2)) -eq 0 ] && order="after before"; }
  for which in $order; do
    dir=$here; [ "$which" = before ] && dir=$before
    d=$out/$which-$r; mkdir -p "$d/tl"
    l0=$(cut -d' ' -f1 /proc/loadavg)
    ( cd "$dir" && TESSERA_TEST_TIMELINE="$d/tl" /usr/bin/time -o "$d/time" -f "%e %U %S" \
        dotnet test tests/Tessera.Desktop.Tests -c Release --no-build --logger "trx;LogFileName=$d/r.trx" >"$d/out" 2>&1 )
    l1=$(cut -d' ' -f1 /proc/loadavg)
    res=$(grep -oE "Failed: +[0-9]+, Passed: +[0-9]+" "$d/out" | head -1)
    echo "$which $r load $l0-$l1 wall/user/sys $(cat "$d/time") $res" | tee -a "$out/summary"
  done
done
