#!/usr/bin/env bash
# Whole-process start-up: the game until its first drawn menu frame (--frames 1) against a bare raylib window
# opened the same way (--empty-window), both under Xvfb. Prints the medians and their ratio.
# Given an installed executable (the self-contained package: /usr/bin/busgame, or BusGame of an unpacked archive) it
# times that one to the menu as well, and prints its ratio to the build `dotnet run` makes.
# Usage: bench/startup.sh [runs] [installed-executable]   (default 7 runs)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
installed=${2:-}
if [ -n "$installed" ]; then
  installed=$(command -v "$installed" || true)
  [ -x "$installed" ] || { echo "not an executable: ${2}" >&2; exit 1; }
fi
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 1; }

dotnet build src/Desktop -c Release -v q -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/BusGame.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
content=$(dirname "$exe")/content
if [ ! -f "$content/scenes/MainMenu.json" ]; then
  # No shipped menu yet: measure against a small stand-in menu (camera, a few shapes, a canvas).
  content=$data/content
  mkdir -p "$content/scenes"
  sed -n '/^        { "name": "MainMenu",/,/^        """;/p' tests/Desktop.Tests/TestContent.cs | sed '$d' > "$content/scenes/MainMenu.json"
  echo "note: no shipped MainMenu scene; using the stand-in menu of the desktop tests" >&2
fi

# One Xvfb for all runs, so its own start-up is not part of either figure.
xvfb-run -a -s "-screen 0 1280x720x24" bash -s "$exe" "$data" "$runs" "$content" "$installed" <<'INNER'
exe=$1; data=$2; runs=$3; content=$4; installed=$5
measure() {  # prints seconds of one run of the command
  local t0 t1
  t0=$(date +%s.%N)
  "$@" >/dev/null 2>&1 || { echo "run failed: $*" >&2; exit 1; }
  t1=$(date +%s.%N)
  echo "$t1 - $t0" | bc -l
}
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
dotnet "$exe" --empty-window >/dev/null 2>&1 || true    # warm the disk cache
dotnet "$exe" --frames 1 --data-dir "$data" --content "$content" >/dev/null 2>&1 || true
[ -n "$installed" ] && { "$installed" --frames 1 --data-dir "$data" >/dev/null 2>&1 || true; }
empty=(); game=(); inst=()
for i in $(seq "$runs"); do
  empty+=("$(measure dotnet "$exe" --empty-window)")
  game+=("$(measure dotnet "$exe" --frames 1 --data-dir "$data" --content "$content")")
  # The package's own content: what a player starts.
  [ -n "$installed" ] && inst+=("$(measure "$installed" --frames 1 --data-dir "$data")")
done
me=$(printf '%s\n' "${empty[@]}" | median)
mg=$(printf '%s\n' "${game[@]}" | median)
printf 'empty window : median %.3f s over %d runs\n' "$me" "$runs"
printf 'game to menu : median %.3f s over %d runs\n' "$mg" "$runs"
printf 'ratio game/empty: %.2f\n' "$(echo "$mg / $me" | bc -l)"
if [ -n "$installed" ]; then
  mi=$(printf '%s\n' "${inst[@]}" | median)
  printf 'installed game to menu (%s): median %.3f s over %d runs\n' "$installed" "$mi" "$runs"
  printf 'ratio installed/dotnet-build: %.2f\n' "$(echo "$mi / $mg" | bc -l)"
fi
INNER
