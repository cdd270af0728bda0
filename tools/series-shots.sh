#!/usr/bin/env bash
# Pictures of a best of 3 between three real game processes on this machine, over loopback only,
# in the three languages: the host's room-creation screen with the series chooser, the end of each
# match on the host (standings, series tally, Play again) and on a joined player (the host decides),
# the room after Play again (the tally by each seat), and the series' winner.
#   tools/series-shots.sh [OUTPUT]          (default: series-shots/ at the top of the repository)
# Needs a display; without one it starts its own with xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-series-shots}")
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" "$0" "$out"; fi
dotnet build src/Zenthrall -v q -nologo >/dev/null
app=src/Zenthrall/bin/Debug/net10.0/Zenthrall.dll
pi=$(head -c 200 src/Zenthrall/assets/pi.txt)
mkdir -p "$out"
HOST_WINDOW=${HOST_WINDOW:-600x1067}
export LIBGL_ALWAYS_SOFTWARE=1
tmp=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]:-}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"; }
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
wait_log() { # file text seconds [count]
  for _ in $(seq 1 $(( $3 * 10 ))); do [ "$(grep -c -- "$2" "$1" 2>/dev/null || true)" -ge "${4:-1}" ] && return 0; sleep 0.1; done
  echo "no '$2' (x${4:-1}) in $1" >&2; tail -20 "$1" >&2; return 1
}
window_of() { # pid
  for _ in $(seq 1 300); do
    id=$(xdotool search --onlyvisible --pid "$1" 2>/dev/null | head -1 || true)
    [ -n "$id" ] && { echo "$id"; return 0; }; sleep 0.1
  done; return 1
}
type_digits() { # window from count
  local keys; keys=$(echo "${pi:$(( $2 - 1 )):$3}" | sed 's/./& /g')
  # shellcheck disable=SC2086
  [ -n "$keys" ] && xdotool key --window "$1" --delay 40 $keys
}
type_wrong() { # window times (at the first decimal)
  local d=$(( (${pi:0:1} + 1) % 10 ))
  for _ in $(seq 1 "$2"); do xdotool key --window "$1" "$d"; sleep 0.05; done
}

for lang in ${LANGS:-en zh-Hant zh-Hans}; do
  port=$(free_port)
  common=(--touch --language "$lang" --game-port "$port" --bind-address 127.0.0.1 --broadcast-address 127.255.255.255)
  pids=()
  dotnet "$app" --data-dir "$tmp/h-$lang" --window "$HOST_WINDOW" --player-name "Zoë" --host 3 --series 3 "${common[@]}" 2>"$tmp/host.log" &
  pids+=($!)
  wait_log "$tmp/host.log" "Hosting a competition" 60
  names=("Ada" "Bo-desktop")
  for i in 1 2; do
    dotnet "$app" --data-dir "$tmp/c$i-$lang" --window 450x800 --player-name "${names[$((i-1))]}" --join 127.0.0.1 "${common[@]}" 2>"$tmp/c$i.log" &
    pids+=($!)
  done
  win=(); x=0
  for i in 0 1 2; do
    w=$(window_of "${pids[$i]}"); win+=("$w")
    xdotool windowmove "$w" "$x" 0; x=$(( x + (i == 0 ? ${HOST_WINDOW%%x*} + 20 : 470) ))
  done
  # match 1: Zoë wins; match 2: Ada wins; match 3: Zoë wins the series 2–1
  for m in 1 2 3; do
    wait_log "$tmp/host.log" "Match started" 60 "$m"
    sleep 1
    if [ "$m" = 2 ]; then winner=1; else winner=0; fi
    type_digits "${win[$winner]}" 1 6
    for i in 0 1 2; do [ "$i" = "$winner" ] || type_wrong "${win[$i]}" 3; done
    wait_log "$tmp/host.log" "Play again\|Series shown" 30
    sleep 7
    import -window "${win[0]}" "$out/$lang-$m-end-host.png"
    import -window "${win[2]}" "$out/$lang-$m-end-client.png"
    [ "$m" = 3 ] && break
    xdotool key --window "${win[0]}" Return
    wait_log "$tmp/c2.log" "Back in the room" 30 "$m"
    sleep 1.2
    import -window "${win[0]}" "$out/$lang-$m-room-host.png"
    import -window "${win[1]}" "$out/$lang-$m-room-client.png"
  done
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  echo "$lang: $(grep -o 'Series after match 3.*' "$tmp/host.log" | head -1)"
done
ls "$out" | wc -l
