#!/usr/bin/env bash
# Window figures that a BenchmarkDotNet run cannot take: the game's own CPU time per frame in a
# real window (update + draw calls, without the buffer swap and the frame-rate wait) and the cold
# start to the first presented frame. Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" bench/scripts/window-figures.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release src/Zenthrall -v q -nologo >/dev/null
app=src/Zenthrall/bin/Release/net10.0/Zenthrall.dll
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

for scene in GameScene MainScene; do
  for i in 1 2 3; do
    rm -rf "$tmp/cold"
    start=$(date +%s%N)
    line=$(dotnet "$app" --data-dir "$tmp/cold" --scene "$scene" --quit-after-frames 1 2>&1 | grep -o 'First frame presented [0-9]* ms' || true)
    end=$(date +%s%N)
    echo "cold start $scene run $i: process $(( (end - start) / 1000000 )) ms in all; $line"
  done
done
