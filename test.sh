#!/usr/bin/env bash
# Builds everything and runs every test, in two test processes side by side: the window tests
# (one display and raylib's one window, so one at a time) in one, all the others in the other.
# The window tests need a display: under no display they run through xvfb-run when it is installed.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Blockfield.slnx -c Release
# A machine without a sound card gets a default device that drops the samples at a card's pace, so
# the window tests load and play real sound; a machine with a card keeps its own setup.
if [ -z "${ALSA_CONFIG_PATH:-}" ] && ! { grep -q '[0-9]' /proc/asound/cards 2>/dev/null || aplay -l >/dev/null 2>&1; }; then
  export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"
fi
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # xvfb-run -a probes upward from one display number, and two runs started together can both
  # take the same one; a random start keeps side-by-side runs (several checkouts) apart.
  # -noreset: the server stays up between clients instead of resetting when the last one leaves.
  runner=(xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 2560x1440x24 -noreset")
fi
tests=(dotnet test tests/Blockfield.Tests -c Release --no-build)
window='FullyQualifiedName~Blockfield.Tests.Window.'
# The window run writes to a file of its own, shown whole after the other run's output, so the
# two runs' lines (each ends with its "Failed: N, Passed: N" totals) never interleave.
window_log=$(mktemp)
trap 'rm -f "$window_log"' EXIT
"${runner[@]}" "${tests[@]}" --filter "$window" >"$window_log" 2>&1 &
window_pid=$!
status=0
"${tests[@]}" --filter "${window/\~/!~}" || status=$?
window_status=0
wait "$window_pid" || window_status=$?
echo
echo "Window tests:"
cat "$window_log"
[ "$status" -eq 0 ] || exit "$status"
exit "$window_status"
