#!/usr/bin/env bash
# Compares two builds' turning frames per second, interleaved, with tools/turning-fps.sh.
#
#   tools/turning-fps-compare.sh BEFORE AFTER RENDER_DISTANCE [ROUNDS]
#
# BEFORE and AFTER are built programs (src/Blockfield/bin/Release/net10.0/blockfield of any
# checkout). Each round runs BEFORE, then AFTER, one at a time on $DISPLAY (ROUNDS, default 3;
# SETTLE and TURN are passed on). Every run's line is printed as it ends, with the load average
# at its start, then the medians of both builds' fps and of the per-round ratios, and the ratio of
# the medians. The frame rate follows the machine's load: compare on a quiet machine.
set -euo pipefail
before=$1
after=$2
distance=$3
rounds=${4:-3}
here=$(dirname "$0")
: "${DISPLAY:?set DISPLAY to an X server (Xvfb)}"

results=$(mktemp /tmp/turning-fps-compare.XXXXXX)
trap 'rm -f "$results"' EXIT
for round in $(seq 1 "$rounds"); do
  for side in before after; do
    program=$before
    [ "$side" = after ] && program=$after
    load=$(cut -d' ' -f1 /proc/loadavg)
    line=$("$here/turning-fps.sh" "$program" "$distance")
    echo "round $round $side load $load $line"
    echo "$round $side $(echo "$line" | awk '{ print $3 }')" >> "$results"
  done
done

awk '
  function median(a, n,   i, j, t, b) {
    for (i = 1; i <= n; i++) b[i] = a[i]
    for (i = 2; i <= n; i++) for (j = i; j > 1 && b[j - 1] > b[j]; j--) { t = b[j]; b[j] = b[j - 1]; b[j - 1] = t }
    return n % 2 ? b[(n + 1) / 2] : (b[n / 2] + b[n / 2 + 1]) / 2
  }
  $2 == "before" { nb++; fb[nb] = $3; byRound[$1] = $3 }
  $2 == "after" { na++; fa[na] = $3; if (byRound[$1] > 0) { nr++; ratio[nr] = $3 / byRound[$1] } }
  END {
    mb = median(fb, nb); ma = median(fa, na)
    printf "median fps before %.1f after %.1f ratio of medians %.2f median of round ratios %.2f rounds %d\n", mb, ma, ma / mb, median(ratio, nr), nr
  }' "$results"
