#!/usr/bin/env bash
# Renders a downloaded map's four preview pictures with the game itself (under Xvfb) into content/textures/,
# cropped to the part of the screen that no HUD piece covers. Needs xvfb-run and ImageMagick's convert.
# Usage: bash tools/previews/render.sh [porto-verde|pine-ridge]   (default: both)
set -euo pipefail
cd "$(dirname "$0")/../.."
maps=("${@:-porto-verde pine-ridge}")
dotnet build -c Release src/Desktop >/dev/null
for map in ${maps[@]}; do
  work=$(mktemp -d)
  sed "s|SHOTS|$work|g" "tools/previews/$map.txt" > "$work/script.txt"
  # The winter map is shown in falling snow at late morning; its script closes the interstitial the seed brings.
  extra=()
  if [ "$map" = pine-ridge ]; then extra=(--seed 3 --set weather.mode=snow --set daynight.hour=11); fi
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Desktop -- \
    --script "$work/script.txt" --data-dir "$work/data" --width 1280 --height 720 "${extra[@]}" >/dev/null 2>&1
  mkdir -p content/textures
  for k in 1 2 3 4; do
    convert "$work/$k.png" -crop 590x400+332+118 +repage -strip "content/textures/${map//-/_}_$k.png"
  done
  rm -rf "$work"
done
ls -l content/textures/*_[1-4].png
