#!/usr/bin/env bash
# Builds everything and runs every test in test processes side by side: the window tests (one
# display and raylib's one window per process, so one at a time in each) in four, each on an X
# server of its own, and all the others in a fifth.
# The window tests need a display: under no display they run through xvfb-run when it is installed.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Blockfield.slnx -c Release
# A machine without a sound card gets a default device that drops the samples at a card's pace, so
# the window tests load and play real sound; a machine with a card keeps its own setup.
if [ -z "${ALSA_CONFIG_PATH:-}" ] && ! { grep -q '[0-9]' /proc/asound/cards 2>/dev/null || aplay -l >/dev/null 2>&1; }; then
  export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"
fi
tests=(dotnet test tests/Blockfield.Tests -c Release --no-build)
window='FullyQualifiedName~Blockfield.Tests.Window.'
# The window test classes that take longest, in groups of about equal time, each run in a process
# of its own; the remaining window tests make one more. Keep them balanced as the tests grow.
heavy_groups=("GameWindowTests SolidGroundWindowTests" "MergedFacesWindowTests" "MenuWindowTests TextFitWindowTests" "TurnAroundWindowTests")
# Runs the window tests that match $2, on an X server of its own when $1 (where its display
# number is looked for) is given.
run_window() {
  if [ -n "$1" ]; then
    # xvfb-run -a probes upward from one display number, and two runs started together can both
    # take the same one: each run starts in a range of its own, at random, which also keeps
    # side-by-side runs (several checkouts) apart.
    # -noreset: the server stays up between clients instead of resetting when the last one leaves.
    xvfb-run -a -n "$(($1 + RANDOM % 300))" -s "-screen 0 2560x1440x24 -noreset" "${tests[@]}" --filter "$2"
  else
    "${tests[@]}" --filter "$2"
  fi
}
# Each window run writes to a file of its own, shown whole after the other run's output, so the
# runs' lines (each ends with its "Failed: N, Passed: N" totals) never interleave.
logs=()
pids=()
trap 'rm -f "${logs[@]}"' EXIT
start_window() {
  local log
  log=$(mktemp)
  logs+=("$log")
  run_window "$@" >"$log" 2>&1 &
  pids+=($!)
}
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  rest="$window"
  base=100
  for group in "${heavy_groups[@]}"; do
    filter=""
    for class in $group; do
      filter="${filter:+$filter|}${window}${class}."
      rest="$rest&${window/\~/!~}${class}."
    done
    start_window "$base" "$filter"
    base=$((base + 400))
  done
  start_window "$base" "$rest"
else
  # On the caller's own display two windows would take each other's focus and keys: one process.
  start_window "" "$window"
fi
status=0
# The window tests keep real time (sound mixed by the device's own thread, events through the X
# server); the others run on clocks of their own. These yield the processor to the window tests.
nice -n 5 "${tests[@]}" --filter "${window/\~/!~}" || status=$?
for i in "${!pids[@]}"; do
  rc=0
  wait "${pids[$i]}" || rc=$?
  [ "$status" -ne 0 ] || status=$rc
  echo
  echo "Window tests ($((i + 1)) of ${#pids[@]}):"
  cat "${logs[$i]}"
done
exit "$status"
