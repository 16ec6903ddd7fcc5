#!/usr/bin/env bash
# Measures the performance table of docs/performance.md: cold start, draw time against the minimal MonoGame
# program, CPU of a level on screen (not played), memory, collections over a played level. Each figure is taken REPEATS times,
# the game and the minimal program interleaved, under its own Xvfb with software GL.
# usage: tools/perf/measure.sh OUTDIR [REPEATS] [BEFORE_EXE] [cold]
#   cold: only the cold starts (quick; run it on a quiet machine, they suffer most from other load).
#   BEFORE_EXE: an older build of the game to measure beside this one (cold start, idle CPU, memory).
# Needs: Xvfb, xdotool; a Release build and `dotnet publish src/Tessera.Desktop -c Release -r linux-x64 -o OUT/publish`
# (done here unless OUT/publish exists).
set -uo pipefail
cd "$(dirname "$0")/../.."
out=$(realpath -m "$1"); repeats=${2:-3}; before=${3:-}; only=${4:-}
mkdir -p "$out"
game=src/Tessera.Desktop/bin/Release/net10.0/Tessera
minimal=tools/Tessera.MinimalDraw/bin/Release/net10.0/Tessera.MinimalDraw
[ -x "$out/publish/Tessera" ] || dotnet publish src/Tessera.Desktop -c Release -r linux-x64 --self-contained false -o "$out/publish" -nologo -v quiet
published=$out/publish/Tessera
export TESSERA_CONTENT=$PWD/content

. tools/perf/common.sh
start_xvfb 200

cold() { # label exe args...
  local label=$1 exe=$2; shift 2
  local d; d=$(mktemp -d)
  local ms
  ms=$("$exe" --data-dir "$d" --frame-report --frames 90 "$@" 2>&1 | awk '/first lobby frame/ {print $1}')
  echo "cold $label $ms" >> "$out/results.txt"
  rm -rf "$d"
}

idle_level() { # label exe
  local label=$1 exe=$2 d pid
  d=$(mktemp -d)
  "$exe" --offline --data-dir "$d" --size 450x975 --set Progress=87 --press StartButton@1.5 > "$out/idle-$label.log" 2>&1 &
  pid=$!
  sleep 9
  echo "idlecpu $label $(cores $pid 10)" >> "$out/results.txt"
  echo "rss_idle_level $label $(awk '/VmRSS/ {print $2}' /proc/$pid/status)" >> "$out/results.txt"
  kill -TERM $pid; wait $pid 2>/dev/null
  rm -rf "$d"
}

for r in $(seq 1 "$repeats"); do
  echo "repeat $r" >&2
  for mode in --offline ""; do
    m=${mode:+offline}; m=${m:-services}
    [ -n "$before" ] && cold "before-$m" "$before" $mode
    cold "build-$m" "$game" $mode
    cold "published-$m" "$published" $mode
  done
  [ "$only" = cold ] && continue
  # The minimal program: draw time and CPU (it draws every frame), then the game's level on screen, not played.
  for size in 450x975 1080x2340; do
    "$minimal" content --size $size --frames 900 > "$out/minimal-$size-$r.log" 2>&1 &
    pid=$!; sleep 6
    echo "minimal_cpu $size $(cores $pid 5)" >> "$out/results.txt"
    echo "minimal_rss $size $(awk '/VmRSS/ {print $2}' /proc/$pid/status)" >> "$out/results.txt"
    wait $pid
    echo "minimal_draw $size $(awk '/minimal draw/ {print $(NF-3)}' "$out/minimal-$size-$r.log")" >> "$out/results.txt"
    tools/perf/play-level.sh "$published" "$out/play-$size-$r" $size --seed 1
    f="$out/play-$size-$r/log.txt"
    draw=$(awk '/^  draw / {print $3}' "$f"); present=$(awk '/^  present / {print $3}' "$f")
    echo "game_draw $size $(echo "$draw + $present" | bc)" >> "$out/results.txt"
  done
  [ -n "$before" ] && idle_level before "$before"
  idle_level after "$published"
done
echo "done: $out/results.txt" >&2
