#!/usr/bin/env bash
# Renders the additional map's four preview pictures with the game itself (under Xvfb) into content/textures/,
# cropped to the part of the screen that no HUD piece covers. Needs xvfb-run and ImageMagick's convert.
# Usage: bash tools/previews/render.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
sed "s|SHOTS|$work|g" tools/previews/porto-verde.txt > "$work/script.txt"
dotnet build -c Release src/Desktop >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Desktop -- \
  --script "$work/script.txt" --data-dir "$work/data" --width 1280 --height 720 >/dev/null 2>&1
mkdir -p content/textures
for k in 1 2 3 4; do
  convert "$work/$k.png" -crop 590x400+332+118 +repage -strip "content/textures/porto_verde_$k.png"
done
ls -l content/textures/porto_verde_*.png
