#!/usr/bin/env bash
# The bot drives route 1 in the real window with its keys typed from outside: the game (--bot-keys) prints each key
# the bot presses or lets go ("botkey W down"), and this script types it into the window with xdotool, so the keys
# reach the game the way a player's do (X server, window, key map). Prints the bot's figures and the wall time.
# Usage: bench/xdotool-route.sh [route]   (default 1; needs xvfb-run and xdotool: apt-get install xvfb xdotool)
set -euo pipefail
cd "$(dirname "$0")/.."
route=${1:-1}
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "xdotool is needed (apt-get install xdotool)" >&2; exit 1; }
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
exe=$PWD/src/Desktop/bin/Release/net10.0/BusGame.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
zone=$(( route <= 3 ? 1 : route <= 6 ? 2 : 3 ))
printf 'at 3 set-int route %s\nat 3 set-int zone%sJob 1\nat 4 load City\n' "$route" "$zone" > "$work/route.txt"
mkdir -p "$work/data"

xvfb-run -a -s "-screen 0 1280x720x24" bash -s "$exe" "$work" <<'INNER'
set -euo pipefail
exe=$1; work=$2
start=$(date +%s.%N)
# The window's key names for the bot's keys.
keysym() { case $1 in W) echo w;; S) echo s;; A) echo a;; D) echo d;; Space) echo space;; O) echo o;; *) echo "$1" | tr 'A-Z' 'a-z';; esac; }
dotnet "$exe" --width 1280 --height 720 --bot-keys --data-dir "$work/data" --script "$work/route.txt" > "$work/out.fifo.txt" 2>"$work/err.txt" &
game=$!
wid=""
for _ in $(seq 1 300); do
  wid=$(xdotool search --name "City Bus" 2>/dev/null | head -1 || true)
  [ -n "$wid" ] && break
  sleep 0.1
done
[ -n "$wid" ] || { echo "the game's window did not appear" >&2; kill "$game"; exit 1; }
xdotool windowfocus --sync "$wid" 2>/dev/null || true
# Follow the game's output as it is written and type its keys. The bot presses keys many times a second (it steers by
# pulsing A and D); one xdotool call per key would fall further and further behind the game on a busy machine, so the
# keys that are already waiting go out together, in their order, in one call, and without xdotool's default pause of
# 12 ms between keys (at two keys a frame that pause alone left the window seconds behind the bot).
tail -n +1 -f --pid="$game" "$work/out.fifo.txt" | {
  keys=()
  take() {
    case $1 in
      botkey) case $3 in down) keys+=(keydown --delay 0 "$(keysym "$2")") ;; up) keys+=(keyup --delay 0 "$(keysym "$2")") ;; esac ;;
      bot|stats) echo "$*" ;;
    esac
  }
  while read -r word key state rest; do
    take "$word" "$key" "$state" "$rest"
    # "read -t 0" only asks whether more is waiting; the read after it takes a whole line. (A read with a timeout
    # keeps what it got when the timeout falls inside a line, and "botkey S do" then went out as a key up.)
    while read -r -t 0 && read -r word key state rest; do take "$word" "$key" "$state" "$rest"; done
    if [ ${#keys[@]} -gt 0 ]; then xdotool "${keys[@]}"; keys=(); fi
  done
}
wait "$game" || true
end=$(date +%s.%N)
awk -v s="$start" -v e="$end" 'BEGIN { printf "wall_seconds=%.1f\n", e - s }'
INNER
