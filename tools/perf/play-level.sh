#!/usr/bin/env bash
# Plays one level of the real game to a win by X clicks (xdotool) under the current DISPLAY and records it.
# usage: tools/perf/play-level.sh EXE OUTDIR [WxH] [extra game args...]
# Writes OUTDIR/log.txt (game output: start-up timeline, frame report, level lines), OUTDIR/frames.csv and
# OUTDIR/memory.txt (VmRSS, VmHWM and the /proc smaps_rollup of the game sampled at the win).
set -uo pipefail
exe=$1; out=$2; size=${3:-450x975}; shift $(( $# >= 3 ? 3 : $# ))
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
# Level 88 of the built-in order is layout 386 (183 tiles on 7 layers).
"$exe" --offline --data-dir "$data" --size "$size" --set Progress=87 --press StartButton@1.5 \
  --guide-clicks --frame-report --frame-csv "$out/frames.csv" "$@" > "$out/log.txt" 2>&1 &
pid=$!
wid=""
for _ in $(seq 1 100); do
  wid=$(xdotool search --pid "$pid" --onlyvisible 2>/dev/null | head -1) && [ -n "$wid" ] && break
  sleep 0.1
done
clicks=0
tail -n +1 -f "$out/log.txt" --pid "$pid" 2>/dev/null | while read -r line; do
  case "$line" in
    "guide click "*)
      set -- $line
      xdotool mousemove --window "$wid" "$3" "$4" click 1 >/dev/null 2>&1
      ;;
    "guide level won"*)
      { grep -E "VmRSS|VmHWM" /proc/$pid/status; cat /proc/$pid/smaps_rollup; } > "$out/memory.txt" 2>/dev/null
      ;;
  esac
done
wait "$pid"
