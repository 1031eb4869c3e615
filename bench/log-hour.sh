#!/usr/bin/env bash
# The size of game.log over an hour of game time: headless and uncapped, with a fixed seed, the bot plays. With the
# bot's tour (--bot-routes) it takes the city's routes in turn from the main menu, resting where the game makes it
# rest; a build without the tour drives the city's route 1 again and again (one run per route, the logs added up).
# The game also echoes every line it logs (--log-console); the script checks that `--read-log` gives back exactly
# those lines from the file, then prints the log's bytes per hour of game time: in all, the plain lines (messages,
# errors), the bot's own status lines among them, and the compact lines (~) of the values written every frame.
# Aim: < 200 KB per hour of play, every line given back.
#   bash bench/log-hour.sh [minutes=60] [seed=1]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-60}
seed=${2:-1}
work=$(mktemp -d)
trap '[ -n "${LOG_HOUR_KEEP:-}" ] || rm -rf "$work"' EXIT
[ -n "${LOG_HOUR_NO_BUILD:-}" ] || dotnet build -c Release src/Desktop -v q -nologo >/dev/null
game=(dotnet src/Desktop/bin/Release/net10.0/BusGame.dll)
frames=$(( minutes * 3600 ))
# Lines the host prints on stdout that are not log lines.
not_log='^(bot finished=|tour routes=|memory seconds=)'

logs=()
if "${game[@]}" --help | grep -q -- '--bot-routes'; then
  mkdir -p "$work/data"
  "${game[@]}" --headless --bot-routes 0 --frames "$frames" --seed "$seed" --data-dir "$work/data" --log-console \
    | grep -Ev "$not_log" > "$work/echo0.txt" || true
  logs+=("$work/data/game.log")
  how="the bot's tour of the routes"
else
  printf 'at 3 set-int route 1\nat 3 set-int zone1Job 1\nat 4 load City\n' > "$work/route.txt"
  played=0 i=0
  while [ "$played" -lt "$frames" ]; do
    mkdir -p "$work/data$i"
    "${game[@]}" --headless --bot --seed "$((seed + i))" --frames $((frames - played)) --data-dir "$work/data$i" \
      --script "$work/route.txt" --log-console > "$work/out$i.txt" || true
    # The frames this run played: the bot's seconds, 60 frames each.
    n=$(grep -o '^bot finished=.* seconds=[0-9.]*' "$work/out$i.txt" | tail -1 | sed 's/.*seconds=//' | awk '{ printf "%d", $1 * 60 }')
    [ -n "$n" ] || { echo "run $i did not say how long it played" >&2; exit 1; }
    # A last run too short for the bot to start plays out the frames that were left.
    [ "$n" -gt 0 ] || n=$((frames - played))
    grep -Ev "$not_log" "$work/out$i.txt" > "$work/echo$i.txt" || true
    logs+=("$work/data$i/game.log")
    played=$((played + n)) i=$((i + 1))
  done
  how="route 1 by the bot, $i runs"
fi

# Bytes of the lines that match (none is no fault).
count() { { grep "$@" || true; } | wc -c; }
bytes=0 plain=0 bot=0 compact=0 lines=0 i=0
for log in "${logs[@]}"; do
  "${game[@]}" --read-log "$log" > "$work/read$i.txt"
  if ! cmp -s "$work/read$i.txt" "$work/echo$i.txt"; then
    echo "FAIL: --read-log does not give back the lines the game logged ($log):" >&2
    diff "$work/echo$i.txt" "$work/read$i.txt" | head -5 >&2
    exit 1
  fi
  bytes=$((bytes + $(stat -c %s "$log")))
  plain=$((plain + $(count -v '^~' "$log")))
  bot=$((bot + $(count '^bot: ' "$log")))
  compact=$((compact + $(count '^~' "$log")))
  lines=$((lines + $(wc -l < "$work/read$i.txt")))
  i=$((i + 1))
done
per_hour() { echo $(( $1 * 60 / minutes )); }
echo "log over $minutes min of game time ($how), seed $seed: every one of $lines lines given back by --read-log"
printf '%-44s %10s\n' "bytes per hour of game time" "$(per_hour "$bytes")"
printf '%-44s %10s\n' "  plain lines (messages, errors, stamps)" "$(per_hour "$plain")"
printf '%-44s %10s\n' "    of which the bot's own status lines" "$(per_hour "$bot")"
printf '%-44s %10s\n' "  compact lines of every frame's values" "$(per_hour "$compact")"
printf '%-44s %10s\n' "lines logged per hour" "$(per_hour "$lines")"
