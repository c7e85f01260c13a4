#!/usr/bin/env bash
# Runs the client in a window with the sample content: builds the package and the servers' content,
# starts the dev servers on 127.0.0.1 beside the client, and stops them when the client exits.
# Options after the script name go to the client (for example --frames 600 --screenshot shot.png).
set -euo pipefail
cd "$(dirname "$0")/.."

usage() {
  cat <<'EOF'
usage: scripts/run.sh [--port-offset N] [--strict-accounts] [client options]
  --port-offset N    run the dev servers N ports above their defaults (CDN 8090, package
                     configuration 8066, audit 8067, centre 8055, points 8065, socket 8070);
                     the built configuration record takes the same ports
  --strict-accounts  the dev servers refuse account-check tokens they did not issue
client options:
  --headless         run without a window
  --frames N         stop after N frames
  --screenshot FILE  save the window as PNG after the last frame
  --data-dir DIR     the writable data folder (default out/run/data)
  --app-root DIR     the folder holding the package's Data folder (default: the one built here)
  --fake-sdk FILE    answer the SDK bridge with the desktop stand-in (content/fakesdk/*.json);
                     the package is then built to use the SDK
  --exit-on-init     quit once the content is up to date and the game's scripts have started
EOF
}

fail() {
  echo "run.sh: $1" >&2
  exit "${2:-1}"
}

# The options are checked before anything is built.
offset=0
sdk=false
servers_extra=()
client=()
while [ $# -gt 0 ]; do
  case "$1" in
    -h|--help) usage; exit 0 ;;
    --port-offset)
      [ $# -ge 2 ] && [[ "$2" =~ ^[0-9]+$ ]] && [ "$2" -le 50000 ] || { usage >&2; fail "--port-offset needs a number of ports" 2; }
      offset=$2; shift 2 ;;
    --strict-accounts) servers_extra+=(--strict-accounts); shift ;;
    --headless|--exit-on-init) client+=("$1"); shift ;;
    --frames)
      [ $# -ge 2 ] && [[ "$2" =~ ^[0-9]+$ ]] || { usage >&2; fail "--frames needs a whole number of frames" 2; }
      client+=("$1" "$2"); shift 2 ;;
    --screenshot|--data-dir|--app-root|--fake-sdk)
      [ $# -ge 2 ] && [ -n "$2" ] || { usage >&2; fail "$1 needs a value" 2; }
      [ "$1" != --fake-sdk ] || sdk=true
      client+=("$1" "$2"); shift 2 ;;
    *) usage >&2; fail "unknown option: $1" 2 ;;
  esac
done

scripts/setup.sh
out="$(mkdir -p "${CLIENT_RUN_DIR:-out/run}" && cd "${CLIENT_RUN_DIR:-out/run}" && pwd)"
ports=(
  --cdn-port $((8090 + offset)) --package-config-port $((8066 + offset)) --audit-port $((8067 + offset))
  --center-port $((8055 + offset)) --point-port $((8065 + offset))
)
dotnet build src/Client -c Release -v quiet -nologo
dotnet build tools/DevServer -c Release -v quiet -nologo
# The package ships an older content version without the game's scripts and panel, so a first run
# downloads them from the CDN before the scripts start.
dotnet run --project tools/ContentBuilder -c Release -v quiet -- build content "$out/app" --cdn-only lua/,ui/game,model/,effect/,story/ --package-res-version 0.9.0 "${ports[@]}" --use-sdk $sdk

portfile="$out/ports.json"
rm -f "$portfile"
dotnet run --project tools/DevServer -c Release --no-build -- --content "$out/app" --security "$out/app/security.json" --quiet \
  "${ports[@]}" --socket-port $((8070 + offset)) --port-file "$portfile" ${servers_extra[@]+"${servers_extra[@]}"} &
servers=$!
cleanup() {
  kill "$servers" 2>/dev/null || true
  wait "$servers" 2>/dev/null || true
}
trap cleanup EXIT INT TERM
# The servers write their port file once every one of them listens; a server that cannot listen
# ends them all, and the client would only wait on it.
for _ in $(seq 1 600); do
  [ -f "$portfile" ] && break
  kill -0 "$servers" 2>/dev/null || fail "the dev servers did not start (see above); if another program holds a port, run on others with --port-offset N"
  sleep 0.1
done
[ -f "$portfile" ] || fail "the dev servers did not listen within a minute"
dotnet run --project src/Client -c Release --no-build -- --app-root "$out/app" --data-dir "$out/data" ${client[@]+"${client[@]}"}
