#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: under no display
# the run goes through xvfb-run when it is installed.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Blockfield.slnx -c Release
# A machine without a sound card gets ALSA's null device as its default, so the window tests load
# and play real sound; a machine with a card keeps its own setup.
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
"${runner[@]}" dotnet test Blockfield.slnx -c Release --no-build
