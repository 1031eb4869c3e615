#!/usr/bin/env bash
# Frames drawn per second in the window at 1280x720 under Xvfb: the city with route 1 accepted (bus, walkers, GPS
# live) against an empty map (ground, sun and a camera: the window's own cost), each loaded by an input script at frame 2 and run for ~600 frames with no
# vsync and no frame cap. The host's --stats gives each run's median and p95 frame time over the frames after the
# first 60; this prints the median of the runs for each scene and the ratio city/empty.
# Usage: bench/fps.sh [runs] [frames]   (default 3 runs of 600 frames)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
frames=${2:-600}
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 1; }

dotnet build src/Desktop -c Release -v q -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/BusGame.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cat > "$work/city.txt" <<'SCRIPT'
at 1 set-int route 1
at 1 set-int zone1Job 1
at 2 load City
SCRIPT
cp -r src/Desktop/bin/Release/net10.0/content "$work/content"
cat > "$work/content/scenes/EmptyMap.json" <<'SCENE'
{ "name": "EmptyMap", "objects": [
  { "name": "Ground", "scale": [400, 1, 400], "position": [0, -0.5, 0], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Color": [90, 130, 80] } } ] },
  { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light" } ] },
  { "name": "Camera", "position": [0, 6, -14], "rotation": [15, 0, 0], "components": [ { "type": "Camera" } ] } ] }
SCENE
cat > "$work/simple.txt" <<'SCRIPT'
at 2 load EmptyMap
SCRIPT

# One Xvfb for all runs; the scenes alternate so that a noisy neighbour hits both alike.
xvfb-run -a -s "-screen 0 1280x720x24" bash -s "$exe" "$work" "$runs" "$frames" <<'INNER'
exe=$1; work=$2; runs=$3; frames=$4
run() {  # scene -> "median_ms p95_ms median_fps"
  local data="$work/data-$1"
  rm -rf "$data"; mkdir -p "$data"
  local line
  line=$(dotnet "$exe" --width 1280 --height 720 --uncapped --stats --frames "$frames" --data-dir "$data" --content "$work/content" \
           --script "$work/$1.txt" 2>"$work/$1.err" | grep '^stats ') || { echo "run failed ($1):" >&2; cat "$work/$1.err" >&2; exit 1; }
  echo "$line" | sed -E 's/.*median_ms=([0-9.]+) p95_ms=([0-9.]+) median_fps=([0-9.]+).*/\1 \2 \3/'
}
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
: > "$work/city.res"; : > "$work/simple.res"
for i in $(seq "$runs"); do
  run simple >> "$work/simple.res"
  run city >> "$work/city.res"
done
for s in simple city; do
  echo "$s runs (median_ms p95_ms fps):"; sed 's/^/  /' "$work/$s.res"
done
col() { awk -v c="$2" '{print $c}' "$work/$1.res" | median; }
sm=$(col simple 1); sp=$(col simple 2); sf=$(col simple 3)
cm=$(col city 1); cp=$(col city 2); cf=$(col city 3)
printf 'EmptyMap  : median frame %.3f ms, p95 %.3f ms, %.1f fps (medians of %d runs of %d frames)\n' "$sm" "$sp" "$sf" "$runs" "$frames"
printf 'City      : median frame %.3f ms, p95 %.3f ms, %.1f fps\n' "$cm" "$cp" "$cf"
printf 'ratio city/empty: frame time %.2f, p95 %.2f, fps %.2f\n' "$(echo "$cm / $sm" | bc -l)" "$(echo "$cp / $sp" | bc -l)" "$(echo "$cf / $sf" | bc -l)"
INNER
