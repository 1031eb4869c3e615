#!/usr/bin/env bash
# The bot drives every route headless from its start (the route board's keys written once the menu has started), with fixed seeds, through the player's own keys, and each
# route's figures are printed: seconds of game time, metres driven, stuck events (standing 5 s while it wants to
# move), collisions, and the aim for that route (1.5x its driven length at 30 km/h plus 20 s per stop).
# Usage: bench/routes.sh [seed] [routes...]   (default seed 1, the eight city routes)
set -euo pipefail
cd "$(dirname "$0")/.."
seed=${1:-1}
shift || true
routes=("$@")
[ ${#routes[@]} -gt 0 ] || routes=(1 2 3 4 5 6 7 8)

config=${CONFIG:-Release}
dotnet build src/Desktop -c "$config" -v q -nologo >/dev/null
exe=src/Desktop/bin/$config/net10.0/BusGame.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

printf '%-6s %8s %8s %6s %10s %8s %s\n' route seconds metres stuck collisions aim done
for r in "${routes[@]}"; do
  zone=$(( r <= 3 ? 1 : r <= 6 ? 2 : 3 ))
  cat > "$work/route$r.txt" <<SCRIPT
at 3 set-int route $r
at 3 set-int zone${zone}Job 1
at 4 load City
SCRIPT
  data="$work/data$r"; mkdir -p "$data"
  line=$(dotnet "$exe" --headless --bot --seed "$seed" --frames $((60 * 600)) --data-dir "$data" --script "$work/route$r.txt" | grep '^bot ' || true)
  # bot finished=1 seconds=56.8 metres=298 stuck=0 collisions=0
  get() { sed -nE "s/.*$1=([0-9.]+).*/\1/p" <<<"$line"; }
  s=$(get seconds); m=$(get metres); st=$(get stuck); c=$(get collisions); f=$(get finished)
  aim=$(awk -v m="${m:-0}" 'BEGIN { printf "%.0f", 1.5 * m / (30 / 3.6) + 40 }')
  printf '%-6s %8s %8s %6s %10s %8s %s\n' "$r" "${s:--}" "${m:--}" "${st:--}" "${c:--}" "$aim" "$([ "${f:-0}" = 1 ] && echo yes || echo NO)"
done
