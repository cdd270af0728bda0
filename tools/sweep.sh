#!/usr/bin/env bash
# Saves a picture of every screen, in the three languages, in windows of the four screen shapes.
#   tools/sweep.sh [OUTPUT]          (default: sweep/ at the top of the repository)
# Needs a display; on a machine without one it starts its own with xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-sweep}")
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" "$0" "$out"; fi
dotnet build src/Zenthrall -v q -nologo >/dev/null
app=src/Zenthrall/bin/Debug/net10.0/Zenthrall.dll
mkdir -p "$out"
export LIBGL_ALWAYS_SOFTWARE=1
# 4:3, 15:10, 16:10 and 16:9 portrait windows; --touch keeps the window watch from reshaping them.
for size in 600x800 600x900 600x960 540x960; do
  data=$(mktemp -d)
  dotnet "$app" --data-dir "$data" --window "$size" --touch --sweep "$out" 2>&1 | grep -E "Screen sweep|ERR" || true
  rm -rf "$data"
done
ls "$out" | wc -l
