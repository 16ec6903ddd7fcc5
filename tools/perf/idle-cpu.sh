#!/usr/bin/env bash
# CPU of still screens (docs/performance.md, "Idle CPU"): level 88 on screen, not played, and the lobby, each
# measured awake (ambient decoration moving) and settled (after the quiet period), against the minimal MonoGame
# program drawing every frame, REPEATS times, interleaved, under its own Xvfb with software GL at 450x975.
# CPU = utime+stime from /proc/PID/stat over 10 s of wall time.
# Also the level unfocused and unmapped (minimised). Needs Xvfb, xdotool, xmessage (x11-utils).
# usage: tools/perf/idle-cpu.sh OUTDIR [REPEATS] [BEFORE_EXE]   then: python3 tools/perf/idle-summary.py OUTDIR
# Both executables run from their own repository's build folder (they find content/ there).
set -uo pipefail
cd "$(dirname "$0")/../.."
out=$(realpath -m "$1"); repeats=${2:-3}; before=${3:-}
mkdir -p "$out"
game=$PWD/src/Tessera.Desktop/bin/Release/net10.0/Tessera
minimal=$PWD/tools/Tessera.MinimalDraw/bin/Release/net10.0/Tessera.MinimalDraw

. tools/perf/common.sh
start_xvfb 400

# screen label exe: awake from 4 s to 14 s after the start, settled from 22 s to 32 s (the quiet period is 15 s
# from the last input: the level's start press at 1.5 s, or the lobby's first frame).
still() {
  local screen=$1 label=$2 exe=$3 d pid args=""
  [ "$screen" = level ] && args="--set Progress=87 --press StartButton@1.5"
  d=$(mktemp -d)
  "$exe" --offline --data-dir "$d" --size 450x975 --frame-report $args > "$out/$screen-$label-$r.log" 2>&1 &
  pid=$!
  sleep 4
  echo "cpu $screen awake $label $(cores $pid 10)" >> "$out/results.txt"
  sleep 8
  echo "cpu $screen settled $label $(cores $pid 10)" >> "$out/results.txt"
  kill -TERM $pid; wait $pid 2>/dev/null
  rm -rf "$d"
}

# The level with the focus taken by another window at 5 s (xmessage), or the window unmapped at 5 s (what
# minimising does without a window manager): CPU from 8 s to 18 s, inside the quiet period.
away() {
  local how=$1 label=$2 exe=$3 d pid win
  d=$(mktemp -d)
  "$exe" --offline --data-dir "$d" --size 450x975 --frame-report --set Progress=87 --press StartButton@1.5 \
    > "$out/$how-$label-$r.log" 2>&1 &
  pid=$!
  sleep 4
  win=$(xdotool search --pid $pid 2>/dev/null | tail -1)
  xdotool windowfocus "$win" 2>/dev/null; sleep 1
  if [ "$how" = unfocused ]; then xdotool windowfocus "$other"; else xdotool windowunmap "$win"; fi
  sleep 3
  echo "cpu level $how $label $(cores $pid 10)" >> "$out/results.txt"
  kill -TERM $pid; wait $pid 2>/dev/null
  rm -rf "$d"
}
xmessage -geometry 200x100+900+2200 "another window" >/dev/null 2>&1 &
xmsg=$!
trap 'kill $xmsg $xvfb 2>/dev/null' EXIT
sleep 1
other=$(xdotool search --class xmessage | head -1)

for r in $(seq 1 "$repeats"); do
  echo "repeat $r" >&2
  "$minimal" "$PWD/content" --size 450x975 --frames 1200 > "$out/minimal-$r.log" 2>&1 &
  pid=$!; sleep 5
  echo "cpu minimal - - $(cores $pid 10)" >> "$out/results.txt"
  kill -TERM $pid 2>/dev/null; wait $pid 2>/dev/null
  for screen in level lobby; do
    [ -n "$before" ] && still $screen before "$before"
    still $screen after "$game"
  done
  for how in unfocused hidden; do
    [ -n "$before" ] && away $how before "$before"
    away $how after "$game"
  done
done
echo "done: $out/results.txt" >&2
