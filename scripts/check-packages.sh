#!/usr/bin/env bash
# Checks the packages of scripts/package.sh in dist/: installs the .deb (dpkg -i; root), starts the installed game
# headless, validates its desktop entry, removes it again, and checks that the archives for Linux, Windows and macOS
# hold the executable, the native raylib library of that system and the content folder.
# Usage: bash scripts/check-packages.sh VERSION
set -euo pipefail
cd "$(dirname "$0")/.."
version=$1
deb_version=${version//-/\~}
[[ $deb_version =~ ^[0-9] ]] || deb_version="0~$deb_version"
fail() { echo "check-packages: $*" >&2; exit 1; }

has() {  # LIST FILE...: each file is in the archive's list
  local list=$1; shift
  [ -f "$list" ] || fail "$list is missing"
  for f in "$@"; do grep -qxF -- "$f" "$list" || fail "$(basename "${list%.files}") lacks $f"; done
}
has "dist/busgame-$version-linux-x64.tar.gz.files" "busgame-$version/BusGame" "busgame-$version/libraylib.so" \
  "busgame-$version/content/scenes/MainMenu.json" "busgame-$version/content/fonts/DejaVuSans.ttf"
has "dist/busgame-$version-windows-x64.zip.files" BusGame/BusGame.exe BusGame/raylib.dll \
  BusGame/content/scenes/MainMenu.json BusGame/content/settings.json BusGame/content/fonts/DejaVuSans.ttf
app="City Bus.app/Contents"
has "dist/busgame-$version-macos-arm64.zip.files" "$app/Info.plist" "$app/MacOS/BusGame" "$app/MacOS/libraylib.dylib" \
  "$app/MacOS/content/scenes/MainMenu.json" "$app/Resources/busgame.icns" "$app/MacOS/content/fonts/DejaVuSans.ttf"
deb="dist/busgame_${deb_version}_amd64.deb"
has "$deb.files" ./opt/busgame/BusGame ./opt/busgame/libraylib.so ./opt/busgame/content/scenes/MainMenu.json \
  ./usr/bin/busgame ./usr/share/applications/busgame.desktop ./usr/share/icons/hicolor/256x256/apps/busgame.png
# No other system's native library slipped into a package.
! grep -qE '(raylib\.dll|\.dylib)$' "dist/busgame-$version-linux-x64.tar.gz.files" || fail "the Linux archive holds another system's raylib"
! grep -qE '(libraylib\.so|\.dylib)$' "dist/busgame-$version-windows-x64.zip.files" || fail "the Windows archive holds another system's raylib"
echo "file lists: linux, windows, macos and the .deb hold what they should"

[ "$(id -u)" = 0 ] || { echo "check-packages: not root, the .deb is not installed" >&2; exit 0; }
# dpkg does not fetch dependencies: a machine without them gets them from apt, then the package is configured.
dpkg -i "$deb" >/dev/null 2>&1 || { apt-get update -qq; DEBIAN_FRONTEND=noninteractive apt-get install -f -y -qq >/dev/null; }
dpkg -s busgame | grep -q "^Status: install ok installed" || fail "the .deb did not install"
data=$(mktemp -d)
trap 'rm -rf "$data"; dpkg -r busgame >/dev/null 2>&1 || true' EXIT
[ "$(command -v busgame)" = /usr/bin/busgame ] || fail "busgame is not on the PATH"
XDG_DATA_HOME=$data busgame --headless --frames 120 || fail "the installed game exited with $?"
head -1 "$data/busgame/game.log" | grep -qF "City Bus $version (" || fail "the log's first line does not name version $version"
desktop-file-validate /usr/share/applications/busgame.desktop || fail "the desktop entry is not valid"
[ -f /usr/share/icons/hicolor/48x48/apps/busgame.png ] || fail "the icons are not installed"
dpkg -r busgame >/dev/null 2>&1
[ ! -e /usr/bin/busgame ] && [ ! -e /opt/busgame ] || fail "removing the package left files behind"
echo "deb: installed, ran 120 frames headless as busgame $version, desktop entry valid, removed"
