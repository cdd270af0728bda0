#!/usr/bin/env bash
# What the player's process pays on each screen, side by side with bench/BareWindow drawing a frame
# at 30 frames a second (a bare raylib loop, 4x multisampling as a window without drawing on demand
# had): the CPU time of the whole process (every thread, user and system, read from /proc) over
# SECS seconds once the screen is up, and its resident memory at the end. Screens:
#   menu    the main menu, untouched
#   game    a challenge at decimal place 1, before the first key
#   typing  the same challenge while the digits of pi are typed at 20 a second (xdotool)
#   match   the host's match screen with four opponent boards (four joined players on this machine,
#           loopback only), before anyone types
#   frame   the game screen drawing every frame (ZENTHRALL_DRAW_EVERY_FRAME=1): the cost of a drawn
#           frame, buffer swap included, is the process's CPU over the frames it drew
# The game and the bare loop alternate (the game first in odd pairs). Prints every pair and the
# medians. Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 2400x1200x24 -noreset" bench/scripts/screen-cpu.sh [PAIRS] [SCREENS...]
# PAIRS defaults to 3, SCREENS to all five; SECS (environment) to 20. GAME_DLL (environment) runs
# another build of the game instead of this checkout's Release build.
set -euo pipefail
cd "$(dirname "$0")/../.."
pairs=${1:-3}
shift || true
screens=("$@")
[[ ${#screens[@]} -gt 0 ]] || screens=(menu game typing match frame)
secs=${SECS:-20}
settle=3

out=bench/bin/screen-cpu
if [[ -z ${GAME_DLL:-} ]]; then
  dotnet build src/Zenthrall -c Release -v q -nologo >/dev/null
  app=src/Zenthrall/bin/Release/net10.0/Zenthrall.dll
else
  app=$GAME_DLL
fi
dotnet build bench/BareWindow -c Release -o "$out/bare" -v q -nologo >/dev/null
font=src/Zenthrall/assets/fonts/NotoSansCJKsc-Regular.otf
pi=$(head -c 1000 src/Zenthrall/assets/pi.txt)

tmp=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]:-}"; do [[ -n $p ]] && kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"; }
trap cleanup EXIT
export LIBGL_ALWAYS_SOFTWARE=1
hz=$(getconf CLK_TCK)

wait_log() { for _ in $(seq 1 600); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done; echo "no '$2' in $1" >&2; sed 's/^/  | /' "$1" >&2; exit 1; }
# user + system clock ticks of a whole process (all its threads)
ticks() { awk '{ sub(/.*\) /, ""); print $12 + $13 }' "/proc/$1/stat"; }
rss_mib() { awk '/VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }
window_of() { for _ in $(seq 1 100); do local w; w=$(xdotool search --onlyvisible --pid "$1" 2>/dev/null | head -1) && [[ -n $w ]] && { echo "$w"; return; }; sleep 0.1; done; echo "no window of $1" >&2; exit 1; }
stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }

# Measures process $1 over $secs seconds: prints "cpu% rss-MiB"
measure() {
  local t0 t1
  t0=$(ticks "$1")
  sleep "$secs"
  t1=$(ticks "$1")
  awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s="$secs" -v r="$(rss_mib "$1")" 'BEGIN { printf "%.2f %s", (b - a) * 100 / hz / s, r }'
}

run_bare() {
  dotnet "$out/bare/BareWindow.dll" "$font" 600x800 --loop $((secs + settle + 5)) 2>"$tmp/bare.log" & local pid=$!
  pids+=("$pid")
  wait_log "$tmp/bare.log" "First frame presented"
  sleep "$settle"
  measure "$pid"
  stop "$pid"
}

game() { # log, extra args... (starts the game in the background, sets $gpid)
  local log=$1; shift
  rm -rf "$tmp/data"
  dotnet "$app" --data-dir "$tmp/data" --window 600x800 "$@" 2>"$log" >/dev/null & gpid=$!
  pids+=("$gpid")
  wait_log "$log" "First frame presented"
}

run_game() {
  local screen=$1 log=$tmp/game.log
  case $screen in
    menu) game "$log"; sleep "$settle"; measure "$gpid" ;;
    game) game "$log" --scene GameScene; sleep "$settle"; measure "$gpid" ;;
    typing)
      game "$log" --scene GameScene
      local win; win=$(window_of "$gpid")
      sleep "$settle"
      # 20 digits a second for the whole measurement
      (xdotool type --window "$win" --delay 50 "${pi:0:$((secs * 20 + 40))}" >/dev/null 2>&1 || true) & local typer=$!
      sleep 1
      measure "$gpid"
      stop "$typer" ;;
    frame)
      ZENTHRALL_DRAW_EVERY_FRAME=1 game "$log" --scene GameScene
      sleep "$settle"
      measure "$gpid" ;;
    match)
      local port; port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
      local common=(--touch --game-port "$port" --bind-address 127.0.0.1 --broadcast-address 127.255.255.255)
      game "$log" --player-name Host --host 5 "${common[@]}"
      local clients=()
      for i in 1 2 3 4; do
        LP_NUM_THREADS=1 dotnet "$app" --data-dir "$tmp/c$i" --window 450x600 --player-name "P$i" --join 127.0.0.1 "${common[@]}" 2>"$tmp/c$i.log" >/dev/null & clients+=($!)
        pids+=("${clients[-1]}")
      done
      wait_log "$log" "Match started"
      sleep "$settle"
      measure "$gpid"
      for c in "${clients[@]}"; do stop "$c"; done ;;
  esac
  stop "$gpid"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

for screen in "${screens[@]}"; do
  : >"$tmp/ratios"; : >"$tmp/g"; : >"$tmp/b"; : >"$tmp/grss"; : >"$tmp/brss"
  for ((i = 1; i <= pairs; i++)); do
    if ((i % 2)); then g=$(run_game "$screen"); b=$(run_bare); else b=$(run_bare); g=$(run_game "$screen"); fi
    read -r gc gr <<<"$g"
    read -r bc br <<<"$b"
    ratio=$(awk -v g="$gc" -v b="$bc" 'BEGIN { printf "%.3f", (b > 0) ? g / b : 0 }')
    echo "$gc" >>"$tmp/g"; echo "$bc" >>"$tmp/b"; echo "$ratio" >>"$tmp/ratios"; echo "$gr" >>"$tmp/grss"; echo "$br" >>"$tmp/brss"
    printf '%-6s pair %d: game %6.2f%% of a core, %4s MiB   bare loop %6.2f%%, %4s MiB   ratio %s\n' "$screen" "$i" "$gc" "$gr" "$bc" "$br" "$ratio"
  done
  printf '%-6s median of %d: game %.2f%%, bare loop %.2f%%, ratio %.3f; resident memory %s MiB against %s MiB\n' "$screen" "$pairs" \
    "$(median <"$tmp/g")" "$(median <"$tmp/b")" "$(median <"$tmp/ratios")" "$(median <"$tmp/grss")" "$(median <"$tmp/brss")"
  if [[ $screen == frame ]]; then
    # the bare loop draws 30 frames a second; the game's drawn frames over its measured run
    awk -v g="$(median <"$tmp/g")" -v b="$(median <"$tmp/b")" 'BEGIN { printf "frame  a drawn frame with its swap: game %.1f ms of CPU, bare loop %.1f ms (both at 30 frames a second)\n", g * 10 / 30, b * 10 / 30 }'
  fi
done
