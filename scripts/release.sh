#!/usr/bin/env bash
# Builds Kerlo's releases: self-contained game builds for each platform (no SDK or runtime needed on the player's
# machine) and the room server's Debian packages.
#
#   scripts/release.sh [VERSION] [RID ...]
#
# VERSION defaults to the git tag on HEAD (v1.2.3 gives 1.2.3), else the VERSION file. RIDs default to every
# platform: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64. What it makes lands in out/release/:
#   linux:   kerlo-VERSION-RID.tar.gz, kerlo_VERSION_ARCH.deb, kerlo-server_VERSION_ARCH.deb
#   windows: kerlo-VERSION-win-x64.zip          macOS: kerlo-VERSION-RID.zip (Kerlo.app)
# with NAME.files.txt beside each package (its files and sizes).
#
# Settings (environment):
#   KERLO_RELEASE_OUT         where the results go (default out/release)
#   KERLO_DEB_COMPRESSION     xz (default), gzip or none: the CI takes gzip, which is much quicker
#   KERLO_RAYLIB_LINUX_ARM64  a libraylib.so (raylib 5.5) built for linux-arm64: Raylib-cs ships none for that platform
#   KERLO_READY_TO_RUN        1 (default) or 0: ReadyToRun code in the game and the server
#   KERLO_TRIM                1 (default) or 0: the game trimmed (the server is not: its JSON is not trim-safe yet)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version=""
if [ $# -gt 0 ] && [[ "$1" =~ ^[0-9] ]]; then
  version=$1
  shift
fi
if [ -z "$version" ]; then
  if tag=$(git describe --tags --exact-match 2>/dev/null); then version=${tag#v}; else version=$(tr -d ' \n\r' < VERSION); fi
fi
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "release: '$version' is not a version such as 1.2.3 or 1.2.3-rc.1" >&2
  exit 2
fi
# Debian orders 1.2.3~rc.1 before 1.2.3, as the version's own pre-release rule does.
debversion=${version/-/\~}

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case $rid in linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) ;; *) echo "release: unknown platform $rid" >&2; exit 2 ;; esac
done

out=${KERLO_RELEASE_OUT:-$root/out/release}
compression=${KERLO_DEB_COMPRESSION:-xz}
r2r=${KERLO_READY_TO_RUN:-1}
trim=${KERLO_TRIM:-1}
work=$out/work
rm -rf "$work"
mkdir -p "$out" "$work"
# Every file of a release carries the time of the commit it was built from.
epoch=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
years="2026-$(date -u -d "@$epoch" +%Y)"

echo "release $version for ${rids[*]}"

# The icon, drawn by our own tool: PNGs of every size, an .icns for macOS and an .ico for Windows.
dotnet run -c Release --project tools/Kerlo.Icon -- "$work/icon" >/dev/null

publish() { # project rid folder [trim]
  local extra=()
  [ "$r2r" = 1 ] && extra+=(-p:PublishReadyToRun=true)
  if [ "${4:-0}" = 1 ]; then
    extra+=(-p:PublishTrimmed=true)
    # The trimmer's output of an earlier run does not notice changed settings.
    rm -rf "$1/obj/Release/net10.0/$2/linked"
  fi
  dotnet publish "$1" -c Release -r "$2" --self-contained -nologo -v q -p:KerloVersion="$version" \
    -p:DebugType=none -p:DebugSymbols=false "${extra[@]}" -o "$3" >"$work/publish-$(basename "$1")-$2.log" 2>&1 ||
    { cat "$work/publish-$(basename "$1")-$2.log" >&2; echo "release: publishing $1 for $2 failed" >&2; exit 1; }
  rm -f "$3"/*.pdb "$3"/Kerlo*.xml
  # raylib comes with its symbols; a player needs none of them.
  if [ -f "$3/libraylib.so" ] && command -v strip >/dev/null; then strip --strip-unneeded "$3/libraylib.so" 2>/dev/null || true; fi
}

native_library() { # rid
  case $1 in linux-*) echo libraylib.so ;; osx-*) echo libraylib.dylib ;; win-*) echo raylib.dll ;; esac
}

# Files 0644 and folders 0755; the programs named after the folder 0755.
normalise() { # folder executable...
  local dir=$1
  shift
  find "$dir" -type d -exec chmod 0755 {} +
  find "$dir" -type f -exec chmod 0644 {} +
  for f in "$@"; do chmod 0755 "$dir/$f"; done
}

listing() { # package file list
  case $1 in
    *.deb) dpkg-deb -c "$1" | awk '{ printf "%10s  %s%s%s\n", $3, $6, ($7 == "->" ? " -> " : ""), $8 }' ;;
    *.tar.gz) tar -tzvf "$1" | awk '{ printf "%10s  %s%s%s\n", $3, $6, ($7 == "->" ? " -> " : ""), $8 }' ;;
    *.zip) unzip -l "$1" | awk 'NR > 3 && $4 != "" { printf "%10s  %s\n", $1, $4 }' ;;
  esac > "$2"
}

doc_files() { # package-root name
  local doc=$1/usr/share/doc/$2
  mkdir -p "$doc"
  sed "s/@YEARS@/$years/" packaging/debian/copyright > "$doc/copyright"
  printf '%s (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- Kerlo developers <kerlo@example.org>  %s\n' \
    "$2" "$debversion" "$version" "$(LC_ALL=C date -u -R -d "@$epoch")" | gzip -9n > "$doc/changelog.gz"
}

man_page() { # package-root source section
  local name
  name=$(basename "$2")
  mkdir -p "$1/usr/share/man/man$3"
  sed "s/@VERSION@/$version/" "$2" | gzip -9n > "$1/usr/share/man/man$3/$name.gz"
}

build_deb() { # package-root name arch
  local pkg=$1 name=$2 arch=$3 size
  size=$(du -sk --apparent-size "$pkg" | cut -f1)
  mkdir -p "$pkg/DEBIAN"
  sed -e "s/@VERSION@/$debversion/" -e "s/@ARCH@/$arch/" -e "s/@SIZE@/$size/" "packaging/$name/control" > "$pkg/DEBIAN/control"
  for s in conffiles postinst prerm postrm; do
    [ -f "packaging/$name/$s" ] && install -m "$([ "$s" = conffiles ] && echo 0644 || echo 0755)" "packaging/$name/$s" "$pkg/DEBIAN/$s"
  done
  (cd "$pkg" && find . -type f ! -path './DEBIAN/*' -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum) > "$pkg/DEBIAN/md5sums"
  chmod 0644 "$pkg/DEBIAN/md5sums" "$pkg/DEBIAN/control"
  find "$pkg" -exec touch -h -d "@$epoch" {} +
  local deb=$out/${name}_${debversion}_${arch}.deb
  dpkg-deb --root-owner-group -Z"$compression" --build "$pkg" "$deb" >/dev/null
  listing "$deb" "$deb.files.txt"
  made+=("$deb")
}

game_linux() { # rid arch game-folder
  local rid=$1 arch=$2 game=$3 name=kerlo-$version-$1 icons=(16 24 32 48 64 128 256 512)
  # The tarball: the launcher beside the program's folder, the desktop entry and the icon.
  local tree=$work/$rid/tar/$name
  mkdir -p "$tree/icons"
  cp -a "$game" "$tree/lib"
  cp packaging/kerlo/kerlo packaging/kerlo/kerlo.desktop "$tree/"
  for s in "${icons[@]}"; do cp "$work/icon/kerlo-$s.png" "$tree/icons/kerlo-$s.png"; done
  cat > "$tree/README.txt" <<EOF
Kerlo $version for $rid

Start the game with ./kerlo (nothing else to install but the system's OpenGL, X and font libraries).
For a menu entry, copy kerlo.desktop to ~/.local/share/applications/ with Exec= set to this folder's kerlo,
and icons/kerlo-256.png to ~/.local/share/icons/hicolor/256x256/apps/kerlo.png.
EOF
  normalise "$tree" kerlo lib/Kerlo
  local tarball=$out/$name.tar.gz
  tar -C "$work/$rid/tar" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -czf "$tarball" "$name"
  listing "$tarball" "$tarball.files.txt"
  made+=("$tarball")

  # The Debian package: /opt/kerlo with /usr/bin/kerlo, the desktop entry and the icons where desktops look.
  local pkg=$work/$rid/deb-kerlo
  mkdir -p "$pkg/opt" "$pkg/usr/bin" "$pkg/usr/share/applications"
  mkdir -p "$pkg/opt/kerlo"
  cp -a "$game" "$pkg/opt/kerlo/lib"
  cp packaging/kerlo/kerlo "$pkg/opt/kerlo/kerlo"
  mkdir -p "$pkg/usr/games"
  ln -s /opt/kerlo/kerlo "$pkg/usr/bin/kerlo"
  ln -s /opt/kerlo/kerlo "$pkg/usr/games/kerlo"
  cp packaging/kerlo/kerlo.desktop "$pkg/usr/share/applications/kerlo.desktop"
  for s in "${icons[@]}"; do
    mkdir -p "$pkg/usr/share/icons/hicolor/${s}x${s}/apps"
    cp "$work/icon/kerlo-$s.png" "$pkg/usr/share/icons/hicolor/${s}x${s}/apps/kerlo.png"
  done
  doc_files "$pkg" kerlo
  man_page "$pkg" packaging/debian/kerlo.6 6
  mkdir -p "$pkg/usr/share/lintian/overrides"
  cp packaging/debian/kerlo.lintian-overrides "$pkg/usr/share/lintian/overrides/kerlo"
  normalise "$pkg" opt/kerlo/kerlo opt/kerlo/lib/Kerlo
  build_deb "$pkg" kerlo "$arch"
}

server_linux() { # rid arch server-folder
  local rid=$1 arch=$2 server=$3 pkg=$work/$1/deb-kerlo-server
  mkdir -p "$pkg/usr/lib" "$pkg/usr/bin" "$pkg/etc/kerlo" "$pkg/lib/systemd/system"
  cp -a "$server" "$pkg/usr/lib/kerlo-server"
  ln -s ../lib/kerlo-server/Kerlo.Server "$pkg/usr/bin/kerlo-server"
  cp packaging/kerlo-server/server.json "$pkg/etc/kerlo/server.json"
  cp packaging/kerlo-server/kerlo-server.service "$pkg/lib/systemd/system/kerlo-server.service"
  doc_files "$pkg" kerlo-server
  man_page "$pkg" packaging/debian/kerlo-server.8 8
  mkdir -p "$pkg/usr/share/lintian/overrides"
  cp packaging/debian/kerlo-server.lintian-overrides "$pkg/usr/share/lintian/overrides/kerlo-server"
  normalise "$pkg" usr/lib/kerlo-server/Kerlo.Server
  build_deb "$pkg" kerlo-server "$arch"
}

game_zip() { # rid game-folder
  local rid=$1 game=$2 name=kerlo-$version-$1 tree=$work/$1/zip
  mkdir -p "$tree"
  if [[ $rid == osx-* ]]; then
    # A bundle: the program in Contents/MacOS, the icon in Contents/Resources.
    local app=$tree/Kerlo.app/Contents
    mkdir -p "$app/Resources"
    cp -a "$game" "$app/MacOS"
    sed "s/@VERSION@/$version/" packaging/macos/Info.plist > "$app/Info.plist"
    cp "$work/icon/kerlo.icns" "$app/Resources/kerlo.icns"
    normalise "$tree" Kerlo.app/Contents/MacOS/Kerlo
  else
    cp -a "$game" "$tree/Kerlo"
    cp "$work/icon/kerlo.ico" "$tree/Kerlo/kerlo.ico"
    normalise "$tree"
  fi
  local zip=$out/$name.zip
  rm -f "$zip"
  find "$tree" -exec touch -h -d "@$epoch" {} +
  (cd "$tree" && find . -mindepth 1 -printf '%P\n' | LC_ALL=C sort | zip -q -X -y -@ "$zip")
  listing "$zip" "$zip.files.txt"
  made+=("$zip")
}

made=()
skipped=()
for rid in "${rids[@]}"; do
  echo "$rid: publishing"
  game=$work/$rid/game
  publish src/Kerlo "$rid" "$game" "$trim"
  lib=$(native_library "$rid")
  if [ ! -f "$game/$lib" ] && [ "$rid" = linux-arm64 ] && [ -n "${KERLO_RAYLIB_LINUX_ARM64:-}" ]; then
    cp "$KERLO_RAYLIB_LINUX_ARM64" "$game/$lib"
  fi
  game_ok=1
  if [ ! -f "$game/$lib" ]; then
    game_ok=0
    skipped+=("the game for $rid: no $lib (Raylib-cs ships none for it; set KERLO_RAYLIB_LINUX_ARM64)")
  fi
  case $rid in
    linux-*)
      arch=$([ "$rid" = linux-x64 ] && echo amd64 || echo arm64)
      [ $game_ok = 1 ] && game_linux "$rid" "$arch" "$game"
      publish src/Kerlo.Server "$rid" "$work/$rid/server"
      server_linux "$rid" "$arch" "$work/$rid/server"
      ;;
    *)
      [ $game_ok = 1 ] && game_zip "$rid" "$game"
      ;;
  esac
done

echo "made:"
for f in "${made[@]}"; do printf '  %8s  %s\n' "$(du -h --apparent-size "$f" | cut -f1)" "${f#"$root"/}"; done
for s in "${skipped[@]}"; do echo "not made: $s"; done
