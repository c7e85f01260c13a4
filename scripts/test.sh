#!/usr/bin/env bash
# Runs every test, window tests included, on a virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test ClientCore.slnx "$@"
