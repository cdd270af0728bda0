#!/usr/bin/env bash
# Window figures that a BenchmarkDotNet run cannot take: the game's own CPU time per frame in a
# real window (update + draw calls, without the buffer swap and the frame-rate wait; apart from
# them the window and input queries at the start of the frame), the bytes a
# frame allocates while a player types (keys sent with xdotool, read by the window as a player's
# would be), and the cold start to the first presented frame. Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" bench/scripts/window-figures.sh
# The paired comparison with a bare window is bench/scripts/cold-start.sh.
set -euo pipefail
cd "$(dirname "$0")/../.."
# the game as it ships (ReadyToRun), as bench/scripts/cold-start.sh measures it
dotnet publish src/Zenthrall -c Release -r linux-x64 --self-contained false -o bench/bin/cold-start/game -v q -nologo >/dev/null
app=bench/bin/cold-start/game/Zenthrall.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
export LIBGL_ALWAYS_SOFTWARE=1

frames() { # scene, extra args...
  local scene=$1; shift
  dotnet "$app" --data-dir "$tmp/$scene" --scene "$scene" --quit-after-frames 300 "$@" 2>&1 \
    | grep -o 'mean update .*' | tail -1
}
echo "GameScene idle, 300 frames:  $(frames GameScene --length 25)"
echo "MainScene idle, 300 frames:  $(frames MainScene)"
echo "ReadScene idle, 300 frames:  $(frames ReadScene)"

# An endless challenge typed with a key every 80 ms, the digits of pi in order, until the run
# ends after 1,200 frames (the first 31 are left out of the figures).
typing() {
  local log=$tmp/typing.log
  dotnet "$app" --data-dir "$tmp/typing" --scene GameScene --quit-after-frames 1200 >"$log" 2>&1 &
  local pid=$! win=""
  for _ in $(seq 100); do
    grep -q 'First frame presented' "$log" && win=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -1)
    [[ -n $win ]] && break
    sleep 0.1
  done
  if [[ -z $win ]]; then echo "no game window"; kill "$pid" 2>/dev/null; return; fi
  sleep 0.5
  xdotool type --window "$win" --delay 80 "$(head -c 400 src/Zenthrall/assets/pi.txt)" || true
  wait "$pid" || true
  grep -o 'mean update .*' "$log" | tail -1
}
if command -v xdotool >/dev/null; then
  echo "GameScene typed, 1200 frames: $(typing)"
else
  echo "GameScene typed: xdotool is not installed"
fi
echo "typing, one key per frame:   $(dotnet run -c Release --project bench -- --typing-allocations 2>/dev/null | tail -1)"
echo "                             $(dotnet run -c Release --project bench -- --typing-allocations --window 2>/dev/null | tail -1)"

for scene in GameScene MainScene; do
  for i in 1 2 3; do
    rm -rf "$tmp/cold"
    start=$(date +%s%N)
    line=$(dotnet "$app" --data-dir "$tmp/cold" --scene "$scene" --quit-after-frames 1 2>&1 | grep -o 'First frame presented [0-9]* ms' || true)
    end=$(date +%s%N)
    echo "cold start $scene run $i: process $(( (end - start) / 1000000 )) ms in all; $line"
  done
done
