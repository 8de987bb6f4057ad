#!/usr/bin/env bash
# Two game windows play one online game on a room server of their own:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash scripts/screenshots/online.sh
# The first window creates a room by clicks, the second joins it by typing its code; both take a seat,
# type a name, get ready and play. PNG files land in out/screenshots/ (online-*.png).
set -euo pipefail
cd "$(dirname "$0")/../.."
port=${PORT:-5179}
mkdir -p out/screenshots/online
rm -f out/screenshots/online/room.json
dotnet build src/Kerlo.Server -nologo -v q >/dev/null
dotnet build src/Kerlo -nologo -v q >/dev/null
dotnet run --no-build --project src/Kerlo.Server -- --urls "http://127.0.0.1:$port" --Rooms:ComputerDelayMs 300 >out/screenshots/online/server.log 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
sleep 3
game() { dotnet run --no-build --project src/Kerlo -- --no-ads --online-server "127.0.0.1:$port" "$@"; }
game --prefs out/screenshots/online/creator-prefs.json --script scripts/screenshots/online-creator.txt &
creator=$!
for _ in $(seq 1 300); do [ -s out/screenshots/online/room.json ] && break; sleep 0.2; done
code=$(sed -n 's/.*"room": "\([A-Z0-9]*\)".*/\1/p' out/screenshots/online/room.json | head -1)
echo "room $code"
sed "s/ROOMCODE/$code/" scripts/screenshots/online-joiner.txt >out/screenshots/online/joiner.txt
game --prefs out/screenshots/online/joiner-prefs.json --script out/screenshots/online/joiner.txt
wait $creator
