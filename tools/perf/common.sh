# Shared by the perf scripts (sourced): an Xvfb of their own and CPU readings from /proc.

# Starts Xvfb on a free-looking display from FIRST (+0..199), exports DISPLAY, kills it on exit.
start_xvfb() {
  local display=$(( $1 + RANDOM % 200 ))
  Xvfb :$display -screen 0 1200x2400x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb 2>/dev/null' EXIT
  export DISPLAY=:$display
  sleep 1
}

cpu_ticks() { awk '{print $14 + $15}' /proc/$1/stat 2>/dev/null || echo 0; }
# cores used by PID over SECONDS of wall time
cores() { local a b; a=$(cpu_ticks $1); sleep $2; b=$(cpu_ticks $1); echo "scale=3; ($b - $a) / $(getconf CLK_TCK) / $2" | bc; }
