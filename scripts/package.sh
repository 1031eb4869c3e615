#!/usr/bin/env bash
# Builds the packages a player installs, self-contained (no .NET needed on the player's machine), into dist/:
#   busgame-VERSION-linux-x64.tar.gz    the game in a folder; run ./BusGame
#   busgame_DEBVERSION_amd64.deb        /opt/busgame, `busgame` on the PATH, desktop entry, icons (dpkg-deb)
#   busgame-VERSION-windows-x64.zip     BusGame\BusGame.exe and its content
#   busgame-VERSION-macos-arm64.zip     City Bus.app (unsigned)
# and dist/*.files, the file list of each (checked by .ci/run).
# Usage: bash scripts/package.sh [VERSION] [linux|windows|macos ...]   (default: git's description; all three)
# Needs: the .NET SDK, dpkg-deb, zip, and fonts-dejavu-core (its fonts go into the archives that no package manager
# installs fonts for).
set -euo pipefail
cd "$(dirname "$0")/.."

version=${1:-}
[ $# -gt 0 ] && shift
if [ -z "$version" ]; then
  version=$(git describe --tags --always --dirty 2>/dev/null || echo dev)
  [[ $version =~ ^[0-9a-f]+(-dirty)?$ ]] && version="dev-$version"
fi
if ! [[ $version =~ ^[A-Za-z0-9][A-Za-z0-9.+~-]*$ ]]; then
  echo "package.sh: a version is letters, digits and . + ~ -, not '$version'" >&2
  exit 64
fi
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=(linux windows macos)

dist=dist
build=$dist/.build
rm -rf "$build"
mkdir -p "$build"
font_dir=/usr/share/fonts/truetype/dejavu

# Debian's versions start with a digit and sort "~" before anything: 1.2.0-rc1 -> 1.2.0~rc1, dev-abc -> 0~dev~abc.
deb_version=${version//-/\~}
[[ $deb_version =~ ^[0-9] ]] || deb_version="0~$deb_version"

publish() {  # RID OUT: a self-contained, ReadyToRun build of the game
  echo "publishing $1" >&2
  dotnet publish src/Desktop -c Release -r "$1" --self-contained -p:PublishReadyToRun=true \
    -p:BusGameVersion="$version" --artifacts-path "$build/artifacts" -o "$2" -v q -nologo >&2
}

with_fonts() {  # DIR: a package that no system installs fonts for carries its own
  [ -f "$font_dir/DejaVuSans.ttf" ] || { echo "package.sh: $font_dir is missing (apt-get install fonts-dejavu-core)" >&2; exit 1; }
  mkdir -p "$1/content/fonts"
  cp "$font_dir/DejaVuSans.ttf" "$font_dir/DejaVuSans-Bold.ttf" "$1/content/fonts/"
  cp /usr/share/doc/fonts-dejavu-core/copyright "$1/content/fonts/LICENSE" 2>/dev/null || true
}

list() {  # ARCHIVE: its file list beside it, for the checks of .ci/run
  case $1 in
    *.tar.gz) tar -tzf "$1" ;;
    *.zip) unzip -Z1 "$1" ;;
    *.deb) dpkg-deb -c "$1" | awk '{print $NF}' ;;
  esac | sort > "$1.files"
}

linux() {
  local app=$build/linux-x64
  publish linux-x64 "$app"

  # The archive: a folder to unpack anywhere.
  local folder=$build/tar/busgame-$version
  mkdir -p "$(dirname "$folder")"
  cp -a "$app" "$folder"
  with_fonts "$folder"
  cp content/icons/busgame-256.png "$folder/busgame.png"
  tar -C "$build/tar" -czf "$dist/busgame-$version-linux-x64.tar.gz" "busgame-$version"
  list "$dist/busgame-$version-linux-x64.tar.gz"

  # The Debian package.
  local root=$build/deb
  mkdir -p "$root/opt/busgame" "$root/usr/bin" "$root/usr/share/applications" "$root/DEBIAN"
  cp -a "$app/." "$root/opt/busgame/"
  cat > "$root/usr/bin/busgame" <<'SH'
#!/bin/sh
exec /opt/busgame/BusGame "$@"
SH
  chmod 755 "$root/usr/bin/busgame"
  cp packaging/linux/busgame.desktop "$root/usr/share/applications/busgame.desktop"
  for size in 16 24 32 48 64 128 256 512; do
    install -D -m 644 "content/icons/busgame-$size.png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/busgame.png"
  done
  find "$root" -type d -exec chmod 755 {} +
  find "$root/opt" -type f -exec chmod 644 {} +
  chmod 755 "$root/opt/busgame/BusGame"
  local size_kib
  size_kib=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  sed -e "s/@VERSION@/$deb_version/" -e "s/@SIZE@/$size_kib/" packaging/linux/control > "$root/DEBIAN/control"
  local deb=$dist/busgame_${deb_version}_amd64.deb
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >&2
  list "$deb"
}

windows() {
  local app=$build/win-x64/BusGame
  publish win-x64 "$app"
  with_fonts "$app"
  rm -f "$dist/busgame-$version-windows-x64.zip"
  (cd "$build/win-x64" && zip -qr -9 "$OLDPWD/$dist/busgame-$version-windows-x64.zip" BusGame)
  list "$dist/busgame-$version-windows-x64.zip"
}

macos() {
  local bundle="$build/osx-arm64/City Bus.app"
  publish osx-arm64 "$bundle/Contents/MacOS"
  with_fonts "$bundle/Contents/MacOS"
  mkdir -p "$bundle/Contents/Resources"
  cp content/icons/busgame.icns "$bundle/Contents/Resources/busgame.icns"
  sed -e "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$bundle/Contents/Info.plist"
  chmod 755 "$bundle/Contents/MacOS/BusGame"
  rm -f "$dist/busgame-$version-macos-arm64.zip"
  # zip keeps the executable bit that the bundle's program needs.
  (cd "$build/osx-arm64" && zip -qr -9 -y "$OLDPWD/$dist/busgame-$version-macos-arm64.zip" "City Bus.app")
  list "$dist/busgame-$version-macos-arm64.zip"
}

mkdir -p "$dist"
for t in "${targets[@]}"; do
  case $t in
    linux|windows|macos) "$t" ;;
    *) echo "package.sh: unknown target '$t' (linux, windows, macos)" >&2; exit 64 ;;
  esac
done
rm -rf "$build"
echo "version $version:"
for f in $(printf '%s\n' "$dist"/busgame*"$version"* "$dist"/busgame_"$deb_version"_* | sort -u); do
  case $f in *.files) continue ;; esac
  [ -f "$f" ] || continue
  printf '  %-48s %s\n' "$(basename "$f")" "$(du -h "$f" | cut -f1)"
done
