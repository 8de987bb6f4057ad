#!/usr/bin/env bash
# Records seeded headless games on every board, with the instant and the physical die: the trace of a game
# quit halfway (the saved slot is kept), the trace of that game continued to its end, and a game a human
# seat plays through clicks. Run it before and after a change and compare the two folders with compare.sh.
#   scripts/replay/record.sh OUT_DIR [SEED]
set -euo pipefail
out=${1:?usage: record.sh OUT_DIR [SEED]}
seed=${2:-7}
root=$(cd "$(dirname "$0")/../.." && pwd)
dll="$root/src/Kerlo/bin/Release/net10.0/Kerlo.dll"
[ -f "$dll" ] || { echo "build Release first: $dll missing" >&2; exit 1; }
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

run() { # name prefs trace script
  dotnet "$dll" --headless --no-ads --seed "$seed" --prefs "$2" --trace "$3" --script "$4" >"$tmp/$1.out" 2>&1 \
    || { echo "$1 failed:"; cat "$tmp/$1.out"; exit 1; }
}

for scene in Game Game6Players GameShort; do
  case $scene in
    Game6Players) seats='[true,true,true,true,true,true]'; ai='[true,true,true,true,true,true]'; human='[false,true,true,false,true,true]' ;;
    *) seats='[true,true,true,true]'; ai='[true,true,true,true]'; human='[false,true,true,true]' ;;
  esac
  for die in instant physical; do
    anim=false; [ $die = physical ] && anim=true
    name=$scene-$die
    cat >"$tmp/$name-quit.txt" <<S
set manager.diceAnimation $anim
set manager.fastAnimations true
scene $scene
wait 3
set controller.playingPlayers $seats
set controller.AIPlayers $ai
start-game
wait 25s
key escape
wait 2
click "Yes"
wait 3
S
    cat >"$tmp/$name-continue.txt" <<S
wait 3
click "START"
wait 3
click "Continue"
wait 5
wait-until manager.state "Finished" 30000
wait 3
S
    cat >"$tmp/$name-human.txt" <<S
set manager.diceAnimation $anim
set manager.fastAnimations true
scene $scene
wait 3
set controller.playingPlayers $seats
set controller.AIPlayers $human
start-game
play-human 30000
wait 3
key escape
wait 3
S
    prefs="$tmp/$name.prefs.json"
    run "$name-quit" "$prefs" "$out/$name-quit.trace.jsonl" "$tmp/$name-quit.txt"
    cp "$prefs" "$out/$name.slot.json"
    run "$name-continue" "$prefs" "$out/$name-continue.trace.jsonl" "$tmp/$name-continue.txt"
    run "$name-human" "$tmp/$name-human.prefs.json" "$out/$name-human.trace.jsonl" "$tmp/$name-human.txt"
    echo "$name: $(wc -l <"$out/$name-quit.trace.jsonl") + $(wc -l <"$out/$name-continue.trace.jsonl") + $(wc -l <"$out/$name-human.trace.jsonl") lines"
  done
done
