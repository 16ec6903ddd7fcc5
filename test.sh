#!/usr/bin/env bash
# Runs every test project and prints one summary line: "N passed, N failed, N skipped".
# On a fresh machine it first installs what the window tests need (when it can).
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
fc-list 2>/dev/null | grep -qi dejavu || need+=(fonts-dejavu-core fontconfig)
fc-list 2>/dev/null | grep -qi comfortaa || need+=(fonts-comfortaa)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 || need+=(ffmpeg)
[ -x /usr/bin/chromium ] || need+=(chromium)
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && SUDO="sudo -n"
  echo "Installing: ${need[*]}"
  { $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}"; } >/tmp/tessera-apt.log 2>&1 \
    || echo "warning: could not install ${need[*]} (see /tmp/tessera-apt.log); window tests may be skipped"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results=$(mktemp -d)
# The result files are read below and then removed: a run leaves nothing in /tmp.
trap 'rm -rf "$results"' EXIT
if ! dotnet build Tessera.slnx -c Release -v quiet -nologo; then
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

# The projects run at the same time (the window tests run their classes in parallel too); each one's output is
# kept apart and printed when it ends, and its own result file holds its counts.
status=0
pids=(); names=()
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c Release --no-build -nologo -v quiet \
    --logger "trx;LogFileName=$results/$name.trx" --logger "console;verbosity=minimal" >"$results/$name.log" 2>&1 &
  pids+=($!); names+=("$name")
done
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$results/${names[$i]}.log"
done

python3 - "$results" "${names[@]}" <<'PY'
import sys, glob, re, os
p = f = s = 0
for name in sys.argv[2:]:
    path = os.path.join(sys.argv[1], name + ".trx")
    # A project whose run died before writing its results counts as one failure, not as nothing.
    text = open(path, encoding="utf-8").read() if os.path.exists(path) else ""
    m = re.search(r"<Counters\b[^>]*>", text)
    if not m:
        f += 1
        continue
    c = dict(re.findall(r'(\w+)="(\d+)"', m.group(0)))
    p += int(c.get("passed", 0))
    f += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0)) + int(c.get("aborted", 0))
    # Skipped tests are listed as not executed but not always counted as such: count what did not run.
    s += max(int(c.get("notExecuted", 0)), int(c.get("total", 0)) - int(c.get("executed", 0)))
print(f"{p} passed, {f} failed, {s} skipped")
PY
exit $status
