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
#
# the medians of the --draw-stats lines taken while turning (the first two are left out: they
# straddle the start of the turn). Everything but the drive itself comes from the program's own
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

before=$(grep -c '^draw fps' "$log" || true)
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
after=$(grep -c '^draw fps' "$log" || true)

grep '^draw fps' "$log" | sed -n "$((before + 3)),${after}p" | awk '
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
    printf "turning fps %.1f frame ms %.1f triangles %d-%d calls %d-%d lines %d\n",
      median(fps, NR), median(ms, NR), lo(tri, NR), hi(tri, NR), lo(calls, NR), hi(calls, NR), NR
  }'
