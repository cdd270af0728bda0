#!/usr/bin/env bash
# The match screen's own CPU time per frame in a real window with four opponent boards (update and
# draw calls, without the buffer swap and the frame-rate wait): a host in a 600x1067 window and four
# small joined players on this machine, over loopback only, everyone typing for about a minute.
# Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 2400x1200x24 -noreset" bench/scripts/match-window-figures.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release src/Zenthrall -v q -nologo >/dev/null
app=src/Zenthrall/bin/Release/net10.0/Zenthrall.dll
pi=$(head -c 2000 src/Zenthrall/assets/pi.txt)
tmp=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]:-}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"' EXIT
export LIBGL_ALWAYS_SOFTWARE=1
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
common=(--touch --game-port "$port" --bind-address 127.0.0.1 --broadcast-address 127.255.255.255)
wait_log() { for _ in $(seq 1 600); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done; echo "no '$2' in $1" >&2; exit 1; }
dotnet "$app" --data-dir "$tmp/h" --window 600x1067 --player-name Host --host 5 "${common[@]}" 2>"$tmp/h.log" & pids+=($!)
wait_log "$tmp/h.log" "Hosting a competition"
# the four small windows render with one thread each, so that they take less of the machine from the
# host whose frames are measured (every window here is drawn by the software renderer)
for i in 1 2 3 4; do
  LP_NUM_THREADS=1 dotnet "$app" --data-dir "$tmp/c$i" --window 300x400 --player-name "P$i" --join 127.0.0.1 "${common[@]}" 2>"$tmp/c$i.log" & pids+=($!)
done
wait_log "$tmp/h.log" "Match started"
win=()
for p in "${pids[@]}"; do win+=("$(xdotool search --onlyvisible --pid "$p" | head -1)"); done
# everyone types the same 900 digits, 60 ms apart (about 17 a second), at once
for i in 0 1 2 3 4; do
  keys=$(echo "${pi:0:900}" | sed 's/./& /g')
  # shellcheck disable=SC2086
  xdotool key --window "${win[$i]}" --delay 60 $keys &
done
wait $(jobs -p | tail -5) 2>/dev/null || true
# "Close Competition" at the top left (140, -46 units from the corner of a 720-unit wide screen)
xdotool mousemove --window "${win[0]}" 117 38; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
wait_log "$tmp/h.log" "Match screen closed"
grep -o 'Match screen closed after .*' "$tmp/h.log"
