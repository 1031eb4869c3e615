#!/usr/bin/env bash
# The bot drives every route headless from its start, with fixed seeds, through the player's own keys: the city's
# eight (the route board's keys written once the menu has started, then the city loaded) and Porto Verde's six (the
# menu, the shop and the map board clicked through as a player does, the arrival advert closed, the route accepted
# on the job list). Each route's figures: seconds of game time, metres driven, stuck events (standing 5 s while the
# bot wants to move), collisions, the seconds spent standing at red signals, and the aim (1.5x the driven length at
# 30 km/h plus 20 s per stop; Porto Verde's destination opens only 100 s after the route is accepted, so there the
# aim is at least that). "in aim" says whether the route took no longer than its aim plus its time at red signals.
# Usage: bench/routes.sh [seed] [route...]   routes: c1..c8 (city), p1..p6 (Porto Verde); default all fourteen
set -euo pipefail
cd "$(dirname "$0")/.."
seed=${1:-1}
shift || true
routes=("$@")
[ ${#routes[@]} -gt 0 ] || routes=(c1 c2 c3 c4 c5 c6 c7 c8 p1 p2 p3 p4 p5 p6)

config=${CONFIG:-Release}
dotnet build src/Desktop -c "$config" -v q -nologo >/dev/null
exe=src/Desktop/bin/$config/net10.0/BusGame.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

printf '%-6s %8s %8s %6s %10s %8s %6s %5s %s\n' route seconds metres stuck collisions signals aim done "in aim"
for r in "${routes[@]}"; do
  n=${r#?}
  script="$work/$r.txt"
  case $r in
    c*)
      zone=$(( n <= 3 ? 1 : n <= 6 ? 2 : 3 ))
      printf 'at 3 set-int route %s\nat 3 set-int zone%sJob 1\nat 4 load City\n' "$n" "$zone" > "$script"
      ;;
    p*)
      page=$(( n <= 3 ? 1 : 2 ))
      # The download finishes in wall time; 12000 fast headless frames of the menu leave it room on a busy machine.
      {
        echo "at 20 click MenuCanvas/Welcome/CloseButton"
        echo "at 30 click MenuCanvas/StartButton"
        echo "at 260 click ShopCanvas/Page1/SelectButton"
        echo "at 270 click ShopCanvas/Maps/PortoVerdeTab"
        echo "at 280 click ShopCanvas/Maps/PortoVerdeMap/AboutTab"
        echo "at 290 click ShopCanvas/Maps/PortoVerdeMap/DownloadButton"
        echo "at 12300 key Escape down   # closes the arrival advert"
        echo "at 12301 key Escape up"
        echo "at 12310 click JobCanvas/Welcome/Start"
        echo "at 12330 click JobCanvas/JobList/JobsTab"
        [ "$page" = 2 ] && echo "at 12332 click JobCanvas/JobList/Jobs/Page1/Next"
        echo "at 12340 click JobCanvas/JobList/Jobs/Page$page/Accept$n"
        echo "at 12341 bot on"
      } > "$script"
      ;;
    *) echo "unknown route '$r' (c1..c8, p1..p6)" >&2; exit 64 ;;
  esac
  data="$work/data-$r"; mkdir -p "$data"
  line=$(dotnet "$exe" --headless --bot --seed "$seed" --frames $((12341 + 60 * 900)) --data-dir "$data" --script "$script" | grep '^bot ' || true)
  # bot finished=1 seconds=56.8 metres=298 stuck=0 collisions=0
  get() { sed -nE "s/.*$1=([0-9.]+).*/\1/p" <<<"$line"; }
  s=$(get seconds); m=$(get metres); st=$(get stuck); c=$(get collisions); f=$(get finished)
  # bot: paid after 73.6 s, 12.5 s of them standing at signals
  sig=$(sed -nE 's/^bot: paid after .*, ([0-9.]+) s of them standing at signals.*/\1/p' "$data/game.log" 2>/dev/null | tail -1)
  aim=$(awk -v m="${m:-0}" -v p="${r:0:1}" 'BEGIN { a = 1.5 * m / (30 / 3.6) + 40; if (p == "p" && a < 100) a = 100; printf "%.0f", a }')
  inaim=$(awk -v s="${s:-0}" -v a="$aim" -v g="${sig:-0}" -v f="${f:-0}" 'BEGIN { print (f == 1 && s <= a + g) ? "yes" : "NO" }')
  printf '%-6s %8s %8s %6s %10s %8s %6s %5s %s\n' "$r" "${s:--}" "${m:--}" "${st:--}" "${c:--}" "${sig:--}" "$aim" "$([ "${f:-0}" = 1 ] && echo yes || echo NO)" "$inaim"
done
