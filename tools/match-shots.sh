#!/usr/bin/env bash
# Pictures of a LAN match on this machine, over loopback only: a host and four joined players, in
# the four screen shapes and the three languages. The host's window is the one of the screen shape;
# the four others are small. Per shape and language: the match under way (four boards, a stopped and
# a lost player) and the end (the host wins in English, loses in traditional Chinese, falls behind in
# simplified Chinese).
#   tools/match-shots.sh [OUTPUT]          (default: match-shots/ at the top of the repository)
# Needs a display; without one it starts its own with xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-match-shots}")
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 2800x1440x24 -noreset" "$0" "$out"; fi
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
type_digits() { # window from count
  local keys; keys=$(echo "${pi:$(( $2 - 1 )):$3}" | sed 's/./& /g')
  # shellcheck disable=SC2086
  [ -n "$keys" ] && xdotool key --window "$1" --delay 40 $keys
}
type_wrong() { # window place times
  local d=$(( (${pi:$(( $2 - 1 )):1} + 1) % 10 ))
  for _ in $(seq 1 "$3"); do xdotool key --window "$1" "$d"; sleep 0.05; done
}

for shape in ${SHAPES:-4x3:600x800 15x10:600x900 16x10:600x960 16x9:600x1067 16x10l:1280x800 16x9l:1920x1080 21x9l:2560x1080}; do
  name=${shape%%:*}; size=${shape#*:}
  for lang in en zh-Hant zh-Hans; do
    port=$(free_port)
    common=(--touch --language "$lang" --game-port "$port" --bind-address 127.0.0.1 --broadcast-address 127.255.255.255)
    pids=()
    dotnet "$app" --data-dir "$tmp/h-$name-$lang" --window "$size" --player-name "Host" --host 5 "${common[@]}" 2>"$tmp/host.log" &
    pids+=($!)
    wait_log "$tmp/host.log" "Hosting a competition" 60
    names=("Ada's laptop" "Bo" "Chen-desktop-in-the-lab" "Dee")
    for i in 1 2 3 4; do
      dotnet "$app" --data-dir "$tmp/c$i-$name-$lang" --window 300x400 --player-name "${names[$((i-1))]}" --join 127.0.0.1 "${common[@]}" 2>"$tmp/c$i.log" &
      pids+=($!)
    done
    win=(); x=0
    for i in 0 1 2 3 4; do
      w=$(window_of "${pids[$i]}"); win+=("$w")
      xdotool windowmove "$w" "$x" 0; x=$(( x + (i == 0 ? 620 : 320) ))
    done
    wait_log "$tmp/host.log" "Match started" 60
    for i in 1 2 3 4; do wait_log "$tmp/c$i.log" "Match started" 30; done
    type_digits "${win[1]}" 1 25            # Ada races
    type_digits "${win[2]}" 1 8; type_wrong "${win[2]}" 9 3    # Bo: three wrong keys at 8
    type_digits "${win[3]}" 1 4             # Chen types 4, then leaves
    kill "${pids[3]}"
    type_digits "${win[4]}" 1 12            # Dee types 12
    type_digits "${win[0]}" 1 18            # the host is second
    sleep 7                                 # Chen's board shows the lost connection
    import -window "${win[0]}" "$out/$name-$lang-1-race.png"
    case $lang in
      en)      type_wrong "${win[4]}" 13 3; type_wrong "${win[1]}" 26 3; type_digits "${win[0]}" 19 8 ;;   # host passes 25: wins
      zh-Hant) type_wrong "${win[4]}" 13 3; type_wrong "${win[0]}" 19 3; type_digits "${win[1]}" 26 2 ;;  # host stops at 18, Ada wins
      zh-Hans) type_wrong "${win[4]}" 13 3; type_digits "${win[1]}" 26 44; type_wrong "${win[1]}" 70 3 ;; # host falls behind, Ada tops
    esac
    sleep 8
    import -window "${win[0]}" "$out/$name-$lang-2-end.png"
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    echo "$name $lang: $(grep -o 'Verdict applied: player [0-9] [a-z]* (this device)' "$tmp/host.log" | head -1)"
  done
done
ls "$out" | wc -l
