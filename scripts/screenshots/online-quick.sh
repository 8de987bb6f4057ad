#!/usr/bin/env bash
# Two game windows meet by quick match on a room server of their own and play a game and a rematch:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash scripts/screenshots/online-quick.sh
# The first window looks for players by a click and gives up, then both wait for the short board; they see the
# turn clock's ring, send reactions, play to the end and press "Play again". PNG files land in out/screenshots/.
set -euo pipefail
cd "$(dirname "$0")/../.."
port=${PORT:-5181}
mkdir -p out/screenshots/quick
rm -f out/screenshots/quick/waiting.json
dotnet build src/Kerlo.Server -nologo -v q >/dev/null
dotnet build src/Kerlo -nologo -v q >/dev/null
dotnet run --no-build --project src/Kerlo.Server -- --urls "http://127.0.0.1:$port" --Rooms:ComputerDelayMs 300 \
  --Rooms:QuickStartSeconds 3 --Rooms:TurnSeconds 15 >out/screenshots/quick/server.log 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
sleep 3
game() { dotnet run --no-build --project src/Kerlo -- --no-ads --online-server "127.0.0.1:$port" "$@"; }
game --prefs out/screenshots/quick/first-prefs.json --script scripts/screenshots/online-quick-first.txt &
first=$!
for _ in $(seq 1 300); do [ -s out/screenshots/quick/waiting.json ] && break; sleep 0.2; done
game --prefs out/screenshots/quick/second-prefs.json --script scripts/screenshots/online-quick-second.txt
wait $first
