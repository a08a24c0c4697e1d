#!/usr/bin/env bash
# Measures the window's frames per second while the view turns, for comparing two builds.
#
#   tools/turning-fps.sh PROGRAM RENDER_DISTANCE [EXTRA OPTIONS...]
#
# PROGRAM is a built program (src/Blockfield/bin/Release/net10.0/blockfield of any checkout).
# It runs the game scene with no frame cap and --draw-stats in a fresh data folder on $DISPLAY,
# waits for start-up and SETTLE seconds more (default 8) standing, then turns the view with
# xdotool at a fixed pace (6 px every 15 ms, one process sending the moves) for TURN seconds
# (default 20; with STAND=1 it stands still as long instead) and prints one line:
#
#   turning fps MEDIAN frame ms MEDIAN triangles MIN-MAX calls MIN-MAX lines N
#     cpu ms per frame C main M raster R cores K
#
# the medians of the --draw-stats lines taken while turning (the first two are left out: they
# straddle the start of the turn), then the processor time the program took per frame over the
# turn, all threads (C), its main thread alone (M) and the software rasterizer's threads (R), and
# the cores it kept busy on average (K):
# on a shared machine the frame rate follows the others' load, the work per frame much less. Everything but the drive itself comes from the program's own
# report, so any two builds that print --draw-stats can be compared; run them interleaved.
set -euo pipefail
program=$1
distance=$2
shift 2
settle=${SETTLE:-8}
turn=${TURN:-20}
: "${DISPLAY:?set DISPLAY to an X server (Xvfb)}"

data=$(mktemp -d /tmp/turning-fps.XXXXXX)
log="$data/stdout.txt"
printf '{ "int": { "FrameCap": 0 } }\n' > "$data/settings.json"
xdotool mousemove 640 360 || true
"$program" --data-dir "$data" --scene Game --render-distance "$distance" --draw-stats "$@" > "$log" 2>&1 &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT

# Start-up is over once a second's line shows drawn triangles.
for _ in $(seq 1 600); do
  if grep -q '^draw fps .* triangles [1-9]' "$log"; then
    break
  fi
  kill -0 "$pid" 2>/dev/null || { echo "the program ended before start-up:" >&2; tail -20 "$log" >&2; exit 1; }
  sleep 0.5
done
sleep "$settle"

# CPU time (clock ticks) of the whole program and of its main thread, whose id is the process's.
ticks() { awk '{ print $14 + $15 }' "$1"; }
# The same summed over the rasterizer's threads (llvmpipe names them "llvmpipe-N").
raster_ticks() {
  local sum=0 task
  for task in /proc/$pid/task/*; do
    if grep -q '^llvmpipe' "$task/comm" 2>/dev/null; then
      sum=$((sum + $(ticks "$task/stat")))
    fi
  done
  echo "$sum"
}
before=$(grep -c '^draw fps' "$log" || true)
cpu0=$(ticks /proc/$pid/stat)
main0=$(ticks /proc/$pid/task/$pid/stat)
raster0=$(raster_ticks)
start=$(date +%s.%N)
if [ "${STAND:-0}" = 1 ]; then
  # Standing instead: the same count of seconds with the view held still.
  sleep "$turn"
else
  moves=$((turn * 1000 / 15))
  args=()
  for _ in $(seq 1 "$moves"); do
    args+=(mousemove_relative -- 6 0 sleep 0.015)
  done
  xdotool "${args[@]}"
fi
cpu1=$(ticks /proc/$pid/stat)
main1=$(ticks /proc/$pid/task/$pid/stat)
raster1=$(raster_ticks)
end=$(date +%s.%N)
after=$(grep -c '^draw fps' "$log" || true)
hz=$(getconf CLK_TCK)

# Frames in the measured span: each line is one second's average.
frames=$(grep '^draw fps' "$log" | sed -n "$((before + 1)),${after}p" | awk '{ n += $3 } END { print n + 0 }')
grep '^draw fps' "$log" | sed -n "$((before + 3)),${after}p" | awk -v frames="$frames" -v hz="$hz" \
    -v cpu="$((cpu1 - cpu0))" -v main="$((main1 - main0))" -v raster="$((raster1 - raster0))" -v t0="$start" -v t1="$end" '
  { fps[NR] = $3; ms[NR] = $6; tri[NR] = $12; calls[NR] = $14 }
  function median(a, n,   i, j, t, b) {
    for (i = 1; i <= n; i++) b[i] = a[i]
    for (i = 2; i <= n; i++) for (j = i; j > 1 && b[j - 1] > b[j]; j--) { t = b[j]; b[j] = b[j - 1]; b[j - 1] = t }
    return n % 2 ? b[(n + 1) / 2] : (b[n / 2] + b[n / 2 + 1]) / 2
  }
  function lo(a, n,   i, m) { m = a[1]; for (i = 2; i <= n; i++) if (a[i] < m) m = a[i]; return m }
  function hi(a, n,   i, m) { m = a[1]; for (i = 2; i <= n; i++) if (a[i] > m) m = a[i]; return m }
  END {
    if (NR == 0) { print "no draw lines while turning" > "/dev/stderr"; exit 1 }
    printf "turning fps %.1f frame ms %.1f triangles %d-%d calls %d-%d lines %d cpu ms per frame %.1f main %.1f raster %.1f cores %.1f\n",
      median(fps, NR), median(ms, NR), lo(tri, NR), hi(tri, NR), lo(calls, NR), hi(calls, NR), NR,
      1000 * cpu / hz / frames, 1000 * main / hz / frames, 1000 * raster / hz / frames, cpu / hz / (t1 - t0)
  }'
