#!/usr/bin/env bash
# CI: checks what the release ships. Builds this machine's Debian packages with scripts/release.sh, installs both with
# apt-get, plays a seeded game to its end with the installed game (headless, PATH and DOTNET_ROOT far from any SDK),
# starts the installed server as its systemd unit does (its user, its command, its config) and checks /health, then
# removes and purges both packages and checks nothing is left. Runs as root (it installs packages).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

case $(dpkg --print-architecture) in
  amd64) rid=linux-x64 ;;
  arm64) rid=linux-arm64 ;;
  *) echo "packages: no release for $(dpkg --print-architecture)"; exit 1 ;;
esac
version=$(tr -d ' \n\r' < VERSION)
tmp=$(mktemp -d)
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT
fail() {
  echo "packages: $*" >&2
  exit 1
}

start=$(date +%s)
KERLO_DEB_COMPRESSION=gzip KERLO_RELEASE_OUT="$tmp/release" scripts/release.sh "$version" "$rid"
game_deb=$(ls "$tmp"/release/kerlo_*.deb 2>/dev/null || true)
server_deb=$(ls "$tmp"/release/kerlo-server_*.deb)
debs=("$server_deb")
[ -n "$game_deb" ] && debs+=("$game_deb")
for d in "${debs[@]}"; do echo "$(basename "$d"): $(du -h --apparent-size "$d" | cut -f1), $(wc -l < "$d.files.txt") entries"; done
# Where lintian is installed (it is not installed for this: it takes a minute to install), an error fails the run.
if command -v lintian >/dev/null; then
  report=$(lintian --fail-on error --tag-display-limit 0 "${debs[@]}" 2>&1) || { echo "$report"; fail "lintian found errors"; }
  grep -v "root privileges" <<<"$report" || true
fi

export DEBIAN_FRONTEND=noninteractive
if ! apt-get install -y -qq --reinstall "${debs[@]}" >"$tmp/apt.log" 2>&1; then
  # The package lists may be older than the dependencies' versions: read them again once.
  apt-get update -qq
  apt-get install -y -qq --reinstall "${debs[@]}" >"$tmp/apt.log" 2>&1 || { cat "$tmp/apt.log"; fail "apt-get install failed"; }
fi

# A PATH that holds only what the launcher and the game start (no dotnet), and a DOTNET_ROOT that leads nowhere.
mkdir -p "$tmp/bin" "$tmp/home"
for tool in sh readlink dirname fc-match; do
  p=$(command -v "$tool") || fail "$tool is missing"
  ln -s "$p" "$tmp/bin/$tool"
done
[ -z "$game_deb" ] || ln -s /usr/bin/kerlo "$tmp/bin/kerlo"
[ ! -e "$tmp/bin/dotnet" ] || fail "dotnet in the bare PATH"
bare=(env -i "HOME=$tmp/home" "PATH=$tmp/bin" "DOTNET_ROOT=$tmp/no-dotnet" "LANG=C.UTF-8")

if [ -n "$game_deb" ]; then
  [ "$("${bare[@]}" kerlo --version)" = "kerlo $version" ] || fail "kerlo --version: $("${bare[@]}" kerlo --version)"
  for f in /usr/share/applications/kerlo.desktop /usr/share/icons/hicolor/256x256/apps/kerlo.png /opt/kerlo/lib/libraylib.so; do
    [ -f "$f" ] || fail "$f is not installed"
  done
  # A seeded computer-only game on the short board, played to its end.
  cat > "$tmp/game.txt" <<EOF
set manager.fastAnimations true
scene GameShort
wait 3
set controller.playingPlayers [true,true,true,true]
set controller.AIPlayers [true,true,true,true]
start-game
wait-until manager.state "Finished" 900
dump $tmp/dump.json
quit
EOF
  # The host's own trace says which runtime it loaded: the package's, never an installed SDK's.
  "${bare[@]}" COREHOST_TRACE=1 COREHOST_TRACEFILE="$tmp/host.txt" \
    kerlo --headless --no-ads --seed 7 --prefs "$tmp/prefs.json" --trace "$tmp/trace.jsonl" --script "$tmp/game.txt" \
    >"$tmp/game.out" 2>&1 || { cat "$tmp/game.out"; fail "the installed game failed"; }
  grep -q "/opt/kerlo/lib/libcoreclr.so" "$tmp/host.txt" || fail "the game did not load the package's runtime"
  ! grep -q "/usr/share/dotnet\|$HOME/.dotnet" "$tmp/host.txt" || fail "the game looked at an installed .NET"
  jq -e '
    .scene == "GameShort" and .manager.state == "Finished"
    and ([.controller.playerFinished[] | select(.)] | length) == 3
    and ([.controller.playerMedal[] | select(. > 0)] | sort) == [1, 2, 3]
  ' "$tmp/dump.json" >/dev/null || { cat "$tmp/dump.json"; fail "the dump does not show a finished game"; }
  # Every figure of a seat with a place stands in its target house.
  jq -e '.board.fields as $f | .controller.playerFinished as $done
    | all(.figures[] | select($done[.player - 1]); .shifted > $f)' "$tmp/dump.json" >/dev/null ||
    fail "a finished seat has a figure outside its target house"
  [ "$(tail -1 "$tmp/trace.jsonl")" = '{"event":"end"}' ] || fail "the trace does not end with the game's end"
  echo "installed game: a seeded game played to its end ($(grep -c '"move"' "$tmp/trace.jsonl") moves)"
else
  echo "installed game: no game package for $rid (see release.sh), the server alone is checked"
fi

# The server as its unit starts it: the unit's user and group, its command line and environment, no privileges.
unit=/lib/systemd/system/kerlo-server.service
[ -f "$unit" ] || fail "$unit is not installed"
if command -v systemd-analyze >/dev/null; then systemd-analyze verify "$unit"; fi
key() { sed -n "s/^$1=//p" "$unit"; }
user=$(key User)
group=$(key Group)
read -r -a exec_start <<<"$(key ExecStart)"
read -r -a environment <<<"$(key Environment)"
getent passwd "$user" >/dev/null || fail "the package made no user $user"
[ "$("${bare[@]}" "${exec_start[0]}" --version)" = "kerlo-server $version" ] || fail "kerlo-server --version"
address=$(jq -r .Urls <(sed 's#^\s*//.*##' /etc/kerlo/server.json))
if curl -fsS "$address/health" >/dev/null 2>&1; then
  # Another server holds the configured port (a developer's machine): the same start on a port of its own.
  address=http://127.0.0.1:$((20000 + RANDOM % 20000))
  environment+=("Urls=$address")
fi
setpriv --reuid="$user" --regid="$group" --init-groups --no-new-privs -- \
  env -i HOME=/nonexistent "PATH=$tmp/bin" "DOTNET_ROOT=$tmp/no-dotnet" "${environment[@]}" "${exec_start[@]}" \
  >"$tmp/server.out" 2>&1 &
server_pid=$!
health=""
for _ in $(seq 1 300); do
  if health=$(curl -fsS "$address/health" 2>/dev/null); then break; fi
  kill -0 "$server_pid" 2>/dev/null || { cat "$tmp/server.out"; fail "the installed server ended"; }
  sleep 0.1
done
[ -n "$health" ] || { cat "$tmp/server.out"; fail "no answer from $address/health"; }
jq -e --arg v "$version" '.status == "ok" and .version == $v and .store == "memory"' <<<"$health" >/dev/null ||
  fail "/health: $health"
[ "$(stat -c %U "/proc/$server_pid")" = "$user" ] || fail "the server does not run as $user"
echo "installed server: $health"
if [ -n "$game_deb" ]; then
  # The installed (trimmed) game makes a room on the installed server and takes a seat: the room protocol works.
  printf 'wait 3\nonline-create short4player\nonline-seat 1\ndump %s\nquit\n' "$tmp/online.json" > "$tmp/online.txt"
  "${bare[@]}" kerlo --headless --realtime --no-ads --prefs "$tmp/online-prefs.json" --online-server "${address#http://}" \
    --script "$tmp/online.txt" >"$tmp/online.out" 2>&1 || { cat "$tmp/online.out"; fail "the installed game could not use a room"; }
  jq -e '.online.state == "InRoom" and (.online.room | test("^[23456789ABCDEFGHJKMNPQRSTWXYZ]{6,8}$")) and .online.mySeat == 1' "$tmp/online.json" >/dev/null ||
    { jq .online "$tmp/online.json"; fail "the room is not as made"; }
  jq -e '.rooms == 1' <(curl -fsS "$address/health") >/dev/null || fail "the server does not count the room"
  echo "installed game and server: room $(jq -r .online.room "$tmp/online.json") made, seat 1 taken"
fi
grep -q " /usr/lib/kerlo-server/libcoreclr.so" "/proc/$server_pid/maps" || fail "the server did not load the package's runtime"
! grep -q "/usr/share/dotnet" "/proc/$server_pid/maps" || fail "the server loaded an installed .NET"
kill -TERM "$server_pid"
wait "$server_pid" || fail "the server did not stop cleanly"
server_pid=""

apt-get purge -y -qq kerlo kerlo-server >"$tmp/apt.log" 2>&1 || { cat "$tmp/apt.log"; fail "apt-get purge failed"; }
for p in kerlo kerlo-server; do
  ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q installed || fail "$p is still installed"
done
for f in /opt/kerlo /usr/bin/kerlo /usr/games/kerlo /usr/bin/kerlo-server /usr/lib/kerlo-server /etc/kerlo "$unit" \
  /usr/share/applications/kerlo.desktop /usr/share/icons/hicolor/256x256/apps/kerlo.png; do
  [ ! -e "$f" ] && [ ! -L "$f" ] || fail "$f is left after the purge"
done
echo "packages: built, installed, checked and purged in $(($(date +%s) - start)) s"
