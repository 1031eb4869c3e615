#!/usr/bin/env bash
# A long run of play headless and uncapped: the bot takes the city's routes in turn from the main menu (the route board,
# the bus shop, the map board; the job points' rest skipped; back through the phone) for HOURS of game time, with a
# fixed seed. The game prints its memory every game minute ("memory seconds=.. rss_mb=.. gc_heap_mb=.. live_mb=.." and
# the same after a full collection); at the end the script prints the samples every ten game minutes and, for RSS, the GC
# heap (each as the process runs and after the collection), memory outside the GC heap and the live heap: the figure at
# 10 minutes and at the end, the medians of minutes 10-19 and of the last ten minutes, and the growth; the routes driven
# and paid, stuck events, collisions, every "switched off" component line and every exception of the log, and the log's
# size in bytes.
# Aim: memory after the first 10 minutes grows < 10 %, no component is switched off, the log stays small.
#   bash bench/bot-soak.sh [hours=2] [seed=1]
set -euo pipefail
cd "$(dirname "$0")/.."
hours=${1:-2}
seed=${2:-1}
work=$(mktemp -d)
[ -n "${SOAK_NO_BUILD:-}" ] || dotnet build -c Release src/Desktop -v q -nologo >/dev/null
# Played from a copy of the build, so that a build meanwhile does not change the running game under it.
bin=$work/bin
cp -r src/Desktop/bin/Release/net10.0 "$bin"
frames=$(awk -v h="$hours" 'BEGIN { printf "%d", h * 3600 * 60 }')
mkdir -p "$work/data"
echo "bot soak: $hours h of game time ($frames frames), seed $seed; work folder $work"
t0=$(date +%s)
set +e
dotnet "$bin/BusGame.dll" --headless --bot-routes 0 --frames "$frames" --seed "$seed" --data-dir "$work/data" \
  --memory-every 60 > "$work/out.txt" 2> "$work/err.txt" &
pid=$!
# The resident set seen from outside too, every second of wall time: its largest value. The log is set aside as
# game.log.1 each time it passes its size limit; each new game.log.1 is counted, so the bytes written are known.
peak=0; rolled=0; rolls=0; seen1=""
while kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/VmRSS/ {print int($2/1024)}' /proc/$pid/status 2>/dev/null || echo 0)
  [ "${rss:-0}" -gt "$peak" ] && peak=$rss
  stamp=$(stat -c '%Y.%s.%i' "$work/data/game.log.1" 2>/dev/null || true)
  if [ -n "$stamp" ] && [ "$stamp" != "$seen1" ]; then rolled=$((rolled + $(stat -c %s "$work/data/game.log.1"))); rolls=$((rolls + 1)); seen1=$stamp; fi
  sleep 1
done
wait "$pid"; code=$?
set -e
wall=$(( $(date +%s) - t0 ))
out=$work/out.txt

# Per ten game minutes: the process as it runs (rss, gc heap) and after the full collection each line makes
# (collected: rss, gc heap, outside the gc = rss less what the collector holds), and the live heap.
printf '%6s %7s %8s | %9s %14s %11s %8s %5s\n' minute rss_mb gc_heap rss_coll gc_heap_coll outside_gc live_mb gen2
awk '/^memory / {
  for (i = 2; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
  if (v["seconds"] % 600 == 0) printf "%6d %7s %8s | %9s %14s %11s %8s %5s\n", v["seconds"] / 60, v["rss_mb"], v["gc_heap_mb"], v["rss_collected_mb"], v["gc_heap_collected_mb"], v["outside_gc_mb"], v["live_mb"], v["gen2"]
}' "$out"

field() { sed -nE "s/.*[ ]$1=([0-9.-]+).*/\1/p"; }
at10=$(grep -m1 '^memory seconds=600 ' "$out" || true)
last=$(grep '^memory ' "$out" | tail -1 || true)
endmin=$(( $(field seconds <<<"$last") / 60 ))
# One sample can catch a scene load's garbage before it is collected, or the native part in the middle of a load:
# each figure is also given as the median of minutes 10-19 against the median of the last ten minutes, sampled the
# same way (the same line, once a game minute).
median() { # field, first minute, last minute
  awk -v f="$1" -v a="$2" -v b="$3" '/^memory / {
    for (i = 2; i <= NF; i++) { split($i, kv, "="); v[kv[1]] = kv[2] }
    m = v["seconds"] / 60; if (m >= a && m <= b) print v[f] + 0
  }' "$out" | sort -n | awk '{ x[n++] = $1 } END { if (n == 0) print 0; else print (n % 2) ? x[(n - 1) / 2] : (x[n / 2 - 1] + x[n / 2]) / 2 }'
}
growth() { awk -v a="$1" -v b="$2" 'BEGIN { if (a > 0) printf "%+.1f %%", (b - a) / a * 100; else print "-" }'; }
echo
echo "exit code $code, wall time ${wall} s; largest RSS seen from outside ${peak} MB"
printf '%-30s %9s %9s %8s | %9s %9s %8s\n' "" "at 10 min" "at $endmin" growth "median" "median" growth
printf '%-30s %9s %9s %8s | %9s %9s %8s\n' "" "" "" "" "10-19" "$((endmin - 9))-$endmin" ""
row() { # label, field
  local a b ma mb
  a=$(field "$2" <<<"$at10"); b=$(field "$2" <<<"$last")
  ma=$(median "$2" 10 19); mb=$(median "$2" $((endmin - 9)) "$endmin")
  printf '%-30s %9s %9s %8s | %9s %9s %8s\n' "$1" "${a:--}" "${b:--}" "$(growth "${a:-0}" "${b:-0}")" "$ma" "$mb" "$(growth "$ma" "$mb")"
}
row "RSS, MB" rss_mb
row "GC heap, MB" gc_heap_mb
row "RSS after collection, MB" rss_collected_mb
row "GC heap after collection, MB" gc_heap_collected_mb
row "outside the GC heap, MB" outside_gc_mb
row "live (reachable), MB" live_mb
driven=$(grep -c '^bot .* route=' "$out" || true)
paid=$(grep -c '^bot finished=1 .* route=' "$out" || true)
stuck=$(grep '^bot .* route=' "$out" | field stuck | awk '{ s += $1 } END { print s + 0 }')
collisions=$(grep '^bot .* route=' "$out" | field collisions | awk '{ s += $1 } END { print s + 0 }')
echo "routes:  $driven driven (the last one may be cut off by the end), $paid paid; stuck events $stuck; collisions $collisions"
grep '^bot finished=0 .* route=' "$out" | sed 's/^/         not paid: /' || true
grep '^tour ' "$out" || true
# What is left of the log: game.log and the last part set aside (game.log.1), both searched.
logs=("$work"/data/game.log "$work"/data/game.log.1)
[ -f "${logs[1]}" ] || logs=("${logs[0]}")
switched=$(cat "${logs[@]}" | grep -ci "switched off" || true)
exceptions=$(cat "${logs[@]}" | grep -ci "exception" || true)
written=$((rolled + $(stat -c %s "${logs[0]}")))
echo "log:     $written bytes written ($(awk -v b="$written" -v h="$hours" 'BEGIN { printf "%.0f KB per hour of play", b / 1024 / h }')); 'switched off' lines $switched; lines naming an exception $exceptions"
[ ${#logs[@]} -gt 1 ] && echo "         (it passed its size limit and was set aside $rolls times; the last two parts are searched)"
cat "${logs[@]}" | grep -i "switched off" | sort | uniq -c | head -20 || true
cat "${logs[@]}" | grep -i "exception" | sort | uniq -c | sort -rn | head -10 || true
[ -s "$work/err.txt" ] && { echo "stderr:"; head -20 "$work/err.txt"; }
rm -rf "$bin"   # the log and the output stay in the work folder
exit 0
