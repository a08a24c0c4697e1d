#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: under no display
# the run goes through xvfb-run when it is installed.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Blockfield.slnx -c Release
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
"${runner[@]}" dotnet test Blockfield.slnx -c Release --no-build
