#!/usr/bin/env bash
# Runs the client in a window with the sample content: builds the package and the servers' content,
# starts the dev servers on 127.0.0.1 beside the client, and stops them when the client exits.
# Options after the script name go to the client (for example --frames 600 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
out="$(mkdir -p "${CLIENT_RUN_DIR:-out/run}" && cd "${CLIENT_RUN_DIR:-out/run}" && pwd)"
dotnet build src/Client -c Release -v quiet -nologo
dotnet build tools/DevServer -c Release -v quiet -nologo
# The package ships an older content version without the game's scripts and panel, so a first run
# downloads them from the CDN before the scripts start.
dotnet run --project tools/ContentBuilder -c Release -v quiet -- build content "$out/app" --cdn-only lua/,ui/game,model/,effect/ --package-res-version 0.9.0

dotnet run --project tools/DevServer -c Release --no-build -- --content "$out/app" --security "$out/app/security.json" --quiet &
servers=$!
cleanup() {
  kill "$servers" 2>/dev/null || true
  wait "$servers" 2>/dev/null || true
}
trap cleanup EXIT INT TERM
# Give the servers a moment to listen before the launcher asks them.
sleep 2
dotnet run --project src/Client -c Release --no-build -- --app-root "$out/app" --data-dir "$out/data" "$@"
