#!/usr/bin/env bash
# Runs every test, window tests included, on a virtual display. A test host that crashes or hangs
# is named with its assembly and the test that was running (--blame; a hang ends after 15 minutes).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test ClientCore.slnx --blame --blame-hang-timeout 15m --blame-hang-dump-type none "$@"
