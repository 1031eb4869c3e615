#!/usr/bin/env bash
# Frames per second at 1280x720 under Xvfb (Mesa software GL), uncapped, for: the city at the medium preset with the
# Traffic toggle on and route 1 live; the city at Ultra (traffic shown, sun shadow map, finishing pass off); the same
# with blob shadows in place of the shadow map (ultra-blob, --set graphics.shadowMaps=false); an empty
# map (ground, sun, camera: the game window's own cost); and a bare Raylib-cs window drawing 400 lit boxes
# (bench/LitBoxes: the cost of the window and of a plain 3D load without the game); the city at medium with traffic
# at 23:00 in rain (rain-night: street lamps, lit windows, the traffic's lamps and the bus's headlights on, drops falling,
# wet roads); and the winter map (Pine Ridge, taken out of the map archive, its entry advert left out) at medium with
# traffic in falling snow. Shipped settings otherwise
# (anti-aliasing 2 = the picture drawn 1.5x larger). Prints each scene's median frame time, p95 and fps (medians of
# the runs), the draw calls, and the ratios against the empty map.
# Usage: bench/fps-presets.sh [runs] [frames]   (default 3 runs of 600 frames)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
frames=${2:-600}
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 1; }

dotnet build src/Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/LitBoxes -c Release -v q -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/BusGame.dll
boxes=bench/LitBoxes/bin/Release/net10.0/LitBoxes.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r src/Desktop/bin/Release/net10.0/content "$work/content"
cat > "$work/content/scenes/EmptyMap.json" <<'SCENE'
{ "name": "EmptyMap", "objects": [
  { "name": "Ground", "scale": [400, 1, 400], "position": [0, -0.5, 0], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Color": [90, 130, 80] } } ] },
  { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light" } ] },
  { "name": "Camera", "position": [0, 6, -14], "rotation": [15, 0, 0], "components": [ { "type": "Camera" } ] } ] }
SCENE
printf 'at 2 load EmptyMap\n' > "$work/empty.txt"
# The winter map lives in the map archive; for a frame count it is loaded like a shipped scene, without its advert.
unzip -p "$work/content/archives/map0.zip" scenes/WinterMap.json | python3 -c '
import json, sys
scene = json.load(sys.stdin)
scene["objects"] = [o for o in scene["objects"] if o["name"] != "EntryAd"]
json.dump(scene, sys.stdout)' > "$work/content/scenes/WinterMap.json"
cat > "$work/winter.txt" <<'SCRIPT'
at 1 set-int itsgamefirstime 1
at 2 load WinterMap
at 20 click canvas/GraphicsButton
at 21 click canvas/GraphicsPanel/Traffic
at 22 click canvas/GraphicsPanel/CloseButton
SCRIPT
cat > "$work/medium.txt" <<'SCRIPT'
at 1 set-int route 1
at 1 set-int zone1Job 1
at 2 load City
at 20 click canvas/GraphicsButton
at 21 click canvas/GraphicsPanel/Traffic
at 22 click canvas/GraphicsPanel/CloseButton
SCRIPT
cat > "$work/ultra.txt" <<'SCRIPT'
at 1 set-int route 1
at 1 set-int zone1Job 1
at 2 load City
at 20 click canvas/GraphicsButton
at 21 click canvas/GraphicsPanel/Ultra
at 22 click canvas/GraphicsPanel/CloseButton
SCRIPT

xvfb-run -a -s "-screen 0 1280x720x24" bash -s "$exe" "$boxes" "$work" "$runs" "$frames" <<'INNER'
exe=$1; boxes=$2; work=$3; runs=$4; frames=$5
run() {  # scene -> "median_ms p95_ms median_fps draw_calls"
  local line data="$work/data-$1" script=$1 extra=()
  if [ "$1" = ultra-blob ]; then script=ultra; extra=(--set graphics.shadowMaps=false); fi
  if [ "$1" = rain-night ]; then script=medium; extra=(--set daynight.hour=23 --set weather.mode=rain); fi
  if [ "$1" = winter ]; then extra=(--set weather.mode=snow); fi
  rm -rf "$data"; mkdir -p "$data"
  if [ "$1" = boxes ]; then
    line=$(dotnet "$boxes" "$frames" 2>"$work/$1.err" | grep '^stats ')
  else
    line=$(dotnet "$exe" --width 1280 --height 720 --uncapped --stats --frames "$frames" --data-dir "$data" --content "$work/content" \
             "${extra[@]}" --script "$work/$script.txt" 2>"$work/$1.err" | grep '^stats ')
  fi || { echo "run failed ($1):" >&2; cat "$work/$1.err" >&2; exit 1; }
  echo "$line" | sed -E 's/.*median_ms=([0-9.]+) p95_ms=([0-9.]+) median_fps=([0-9.]+) draw_calls=([0-9]+).*/\1 \2 \3 \4/'
}
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
scenes="empty boxes medium ultra ultra-blob rain-night winter"
for s in $scenes; do : > "$work/$s.res"; done
# The scenes alternate so that a noisy neighbour hits all alike.
for i in $(seq "$runs"); do
  for s in $scenes; do run "$s" >> "$work/$s.res"; done
done
col() { awk -v c="$2" '{print $c}' "$work/$1.res" | median; }
em=$(col empty 1); ef=$(col empty 3)
for s in $scenes; do
  m=$(col "$s" 1); p=$(col "$s" 2); f=$(col "$s" 3); d=$(col "$s" 4)
  printf '%-10s: median frame %7.3f ms, p95 %7.3f ms, %6.1f fps, %4.0f draw calls; frame time / empty %.2f, fps / empty %.2f\n' \
    "$s" "$m" "$p" "$f" "$d" "$(echo "$m / $em" | bc -l)" "$(echo "$f / $ef" | bc -l)"
done
printf 'ultra with the shadow map / with blob shadows: frame time %.2f\n' "$(echo "$(col ultra 1) / $(col ultra-blob 1)" | bc -l)"
echo "(medians of $runs runs of $frames frames each)"
INNER
