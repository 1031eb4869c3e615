#!/usr/bin/env bash
# Eight headless games (frames kept to the clock) meet in one room on the embedded room server of the first and play
# there for MINUTES: every 20 s each drives for two seconds. Every 30 s the RSS of each game is sampled (the first one
# also carries the server); at the end it prints the samples and, from each game's log, whether it reached the room,
# whether it was disconnected and how many others it saw leave (only at the end, where the others quit before the
# host: a joiner that quits later than another sees that one go).
#   bash bench/room-soak.sh [minutes=10] [games=8]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-10}
games=${2:-8}
work=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
[ -n "${SOAK_NO_BUILD:-}" ] || dotnet build -c Release src/Desktop >/dev/null
# Played from a copy of the build, so that a build meanwhile does not change the running games under them.
bin=$work/bin
cp -r src/Desktop/bin/Release/net10.0 "$bin"
exe=$bin/BusGame.dll
start=$((60 * 60))                     # the room starts a minute in, once everybody has joined
end=$((start + minutes * 60 * 60))
pids=()
for i in $(seq 0 $((games - 1))); do
  script=$work/game$i.txt
  {
    echo "at 20 click MenuCanvas/Welcome/CloseButton"
    echo "at 30 click MenuCanvas/MultiplayerButton"
    echo "at 40 click MenuCanvas/MultiplayerPanel/GermanyButton"
    echo "at 25 set-int selectBus $((1 + i % 6))"
    if [ "$i" -eq 0 ]; then
      echo "at 300 click LobbyCanvas/Title/CreateButton"
      echo "at 305 click LobbyCanvas/Create/RoomNameInput"
      echo "at 307 type Soak"
      echo "at 310 click LobbyCanvas/Create/CreateRoomButton"
      echo "at $start click LobbyCanvas/Room/StartButton"
    else
      echo "at $((600 + i * 120)) click LobbyCanvas/Title/RoomList/RoomListItem"
    fi
    for f in $(seq $((start + 600 + i * 30)) 1200 $end); do echo "at $f hold W 120"; done
    # The host (it carries the server) stays a little longer, so that nobody's last frames see it go.
    if [ "$i" -eq 0 ]; then echo "at $((end + 600)) quit"; else echo "at $end quit"; fi
  } > "$script"
  mkdir -p "$work/data$i"
  dotnet $exe --headless --realtime --data-dir "$work/data$i" --script "$script" --set "multiplayer.port=$port" \
    > "$work/out$i.txt" 2>&1 &
  pids+=($!)
  sleep 2
done
echo "soak: $games games, port $port, $minutes min in the room; work folder $work"
printf "%8s" "seconds"; for i in "${!pids[@]}"; do printf "%9s" "game$i"; done; echo "   (RSS MB)"
t0=$(date +%s)
while kill -0 "${pids[0]}" 2>/dev/null; do
  printf "%8s" $(( $(date +%s) - t0 ))
  for p in "${pids[@]}"; do
    rss=$(awk '/VmRSS/ {print int($2/1024)}' /proc/$p/status 2>/dev/null || echo -)
    printf "%9s" "${rss:--}"
  done
  echo
  sleep 30
done
for p in "${pids[@]}"; do wait "$p" || true; done
for i in $(seq 0 $((games - 1))); do
  log=$work/data$i/game.log
  dropped=$(grep -c "network: disconnected" "$log" || true)
  left=$(grep -c "left the room" "$log" || true)
  inroom=$(grep -m1 -o "network: in room Soak as player [0-9]*" "$log" || echo "never in the room")
  # The bind error of a game that finds the port held (it joins the host there) is expected.
  errors=$(grep -i "exception\|switched off" "$log" | grep -vc "Bind exception" || true)
  echo "game$i: $inroom; disconnected $dropped; saw players leave $left; errors $errors; log $(du -k "$log" | cut -f1) KB"
done
