#!/usr/bin/env bash
# Runs the client in a window with the sample content.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build src/Client -c Release -v quiet -nologo
dotnet run --project src/Client -c Release --no-build -- "$@"
