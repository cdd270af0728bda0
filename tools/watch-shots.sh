#!/usr/bin/env bash
# Pictures of watching a LAN race on this machine, over loopback only, in the three languages: the
# join list with a room that can be watched, the game room of a spectator, a spectator's race, a
# stopped player who watches the others (boards grown), a fourth spectator refused, and the end on
# a spectator's screen. A host and two players (Ada stops first, then Bo), three spectators (the
# first picked in the join list, two without a window) and a fourth that is refused.
#   tools/watch-shots.sh [OUTPUT]          (default: watch-shots/ at the top of the repository)
# Needs a display; without one it starts its own with xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-watch-shots}")
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 2560x1600x24 -noreset" "$0" "$out"; fi
dotnet build src/Zenthrall -v q -nologo >/dev/null
app=src/Zenthrall/bin/Debug/net10.0/Zenthrall.dll
pi=$(head -c 200 src/Zenthrall/assets/pi.txt)
mkdir -p "$out"
export LIBGL_ALWAYS_SOFTWARE=1
tmp=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]:-}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"; }
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
# a data folder whose player has seen the first-run guide (the searcher starts at the main menu)
data() { mkdir -p "$1"; sqlite3 "$1/settings.db" "create table if not exists settings(key TEXT PRIMARY KEY, value); insert or replace into settings values('GuideSeen',1);"; }
wait_log() { # file text seconds
  for _ in $(seq 1 $(( $3 * 10 ))); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  echo "no '$2' in $1" >&2; tail -20 "$1" >&2; return 1
}
window_of() { # pid
  for _ in $(seq 1 300); do
    id=$(xdotool search --onlyvisible --pid "$1" 2>/dev/null | head -1 || true)
    [ -n "$id" ] && { echo "$id"; return 0; }; sleep 0.1
  done; return 1
}
click() { xdotool mousemove --window "$1" "$2" "$3"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.6; }
type_digits() { # window from count
  local keys; keys=$(echo "${pi:$(( $2 - 1 )):$3}" | sed 's/./& /g')
  # shellcheck disable=SC2086
  xdotool key --window "$1" --delay 40 $keys
}
type_wrong() { # window place times
  local d=$(( (${pi:$(( $2 - 1 )):1} + 1) % 10 ))
  for _ in $(seq 1 "$3"); do xdotool key --window "$1" "$d"; sleep 0.05; done
}

for lang in en zh-Hant zh-Hans; do
  port=$(free_port)
  common=(--language "$lang" --game-port "$port" --bind-address 127.0.0.1 --broadcast-address 127.255.255.255)
  d="$tmp/$lang"; for n in h p1 p2 s2 s3 s4 q; do data "$d/$n"; done
  shot() { xdotool windowraise "$1"; sleep 0.3; import -window "$1" "$out/$lang-$2.png"; }
  pids=()
  dotnet "$app" --data-dir "$d/h" --window 600x800 --player-name "Host" --host 3 "${common[@]}" 2>"$d/h.log" & pids+=($!)
  wait_log "$d/h.log" "Hosting a competition" 60
  hw=$(window_of "${pids[0]}"); xdotool windowmove "$hw" 0 0
  # the searcher: Competition, Join a Room (the places of the buttons in a 600x800 window)
  dotnet "$app" --data-dir "$d/q" --window 600x800 --player-name "Sofa" "${common[@]}" 2>"$d/q.log" & pids+=($!)
  qw=$(window_of "${pids[1]}"); xdotool windowmove "$qw" 620 0; sleep 3
  click "$qw" 222 488; click "$qw" 300 457
  wait_log "$d/q.log" "Competition heard" 30; sleep 1.5
  shot "$qw" 1-join-list
  click "$qw" 426 239                      # its Watch button
  wait_log "$d/q.log" "Connected to" 20; sleep 1.5
  shot "$qw" 2-room-watching
  dotnet "$app" --data-dir "$d/p1" --window 600x800 --player-name "Ada" --join "127.0.0.1:$port" "${common[@]}" 2>"$d/p1.log" & pids+=($!)
  dotnet "$app" --data-dir "$d/s2" --headless --player-name "Watcher 2" --watch "127.0.0.1:$port" "${common[@]}" 2>"$d/s2.log" & pids+=($!)
  dotnet "$app" --data-dir "$d/s3" --headless --player-name "Watcher 3" --watch "${common[@]}" 2>"$d/s3.log" & pids+=($!)
  wait_log "$d/s2.log" "Connected to" 30; wait_log "$d/s3.log" "Connected to" 30
  p1w=$(window_of "${pids[2]}"); xdotool windowmove "$p1w" 1240 0
  dotnet "$app" --data-dir "$d/p2" --window 450x600 --player-name "Bo" --join "127.0.0.1:$port" "${common[@]}" 2>"$d/p2.log" & pids+=($!)
  p2w=$(window_of "${pids[5]}"); xdotool windowmove "$p2w" 1860 0
  for l in h p1 p2; do wait_log "$d/$l.log" "Match started" 60; done
  sleep 1
  type_digits "$p1w" 1 14; type_digits "$hw" 1 9; type_digits "$p2w" 1 11
  sleep 1
  shot "$qw" 3-spectator-race
  type_wrong "$p1w" 15 3                    # Ada stops at 14: she watches the others
  sleep 5; type_digits "$hw" 10 3; sleep 1
  shot "$p1w" 4-stopped-player-watching
  dotnet "$app" --data-dir "$d/s4" --window 600x800 --player-name "Fourth" --watch "127.0.0.1:$port" "${common[@]}" 2>"$d/s4.log" & pids+=($!)
  s4w=$(window_of "${pids[6]}"); xdotool windowmove "$s4w" 0 850
  wait_log "$d/s4.log" "Pop-up: no room to watch" 30; sleep 1.5
  shot "$s4w" 5-fourth-spectator-refused
  type_wrong "$p2w" 12 3; sleep 1; type_digits "$hw" 13 4   # Bo stops, the host passes Ada
  sleep 7
  shot "$qw" 6-spectator-end
  shot "$p1w" 7-stopped-player-end
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait
done
echo "pictures in $out"
