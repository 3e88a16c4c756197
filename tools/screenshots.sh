#!/usr/bin/env bash
# Screenshots of the sample game for the documentation: plays a short tour in a real window under Xvfb and
# writes docs/screenshots/*.png, then shows a hot update with the development server's demo and saves the store
# login that follows the update's restart. Needs xvfb-run (Debian: xvfb, xauth) and the Mesa GL packages .ci/run
# installs.
set -euo pipefail
cd "$(dirname "$0")/.."
screen=(-s "-screen 0 1600x1000x24")
xvfb-run -a "${screen[@]}" dotnet run --project tools/Screenshots -- content docs/screenshots

# The update: the development server packs and serves the sample's resource version 1.0.1; the player, on the
# base package and a data folder of its own, updates, restarts its scripts and asks for the store login.
dotnet build -v q tools/DevServer
dotnet build -v q src/Player
work=$(mktemp -d)
server=""
cleanup() {
    if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT
tools/DevServer/bin/Debug/net10.0/tavremond-devserver --demo --port 0 --no-battle \
    --reports "$work/reports.log" --accounts-db "$work/accounts.db" > "$work/server.log" 2>&1 &
server=$!
for _ in $(seq 1 120); do
    grep -q '^tavremond-devserver on ' "$work/server.log" && break
    kill -0 "$server" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
    sleep 1
done
url=$(sed -n 's/^tavremond-devserver on \(http[^ ]*\).*/\1/p' "$work/server.log")
[ -n "$url" ] || { echo "screenshots: the development server did not start" >&2; cat "$work/server.log" >&2; exit 1; }
xvfb-run -a "${screen[@]}" src/Player/bin/Debug/net10.0/Tavremond.Player --data-dir "$work/player" --center-url "$url" \
    --frames 900 --screenshot docs/screenshots/login-after-update.png
grep -q 'resource version 1.0.1, online' "$work/player/Player.log" \
    || { echo "screenshots: the player did not update to 1.0.1" >&2; tail -20 "$work/player/Player.log" >&2; exit 1; }
echo "  docs/screenshots/login-after-update.png"
