#!/usr/bin/env bash
# Saves a picture of every screen, in the three languages, in windows of five shapes: the 3:4 a
# new window opens at, the smallest window, and the landscape 16:10, 16:9 and 21:9.
#   tools/sweep.sh [OUTPUT]          (default: sweep/ at the top of the repository)
# Needs a display; on a machine without one it starts its own with xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-sweep}")
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 2560x1440x24 -noreset" "$0" "$out"; fi
dotnet build src/Zenthrall -v q -nologo >/dev/null
app=src/Zenthrall/bin/Debug/net10.0/Zenthrall.dll
mkdir -p "$out"
export LIBGL_ALWAYS_SOFTWARE=1
for size in ${SHAPES:-600x800 450x600 1280x800 1920x1080 2560x1080}; do
  data=$(mktemp -d)
  dotnet "$app" --data-dir "$data" --window "$size" --sweep "$out" 2>&1 | grep -E "Screen sweep|ERR|layout" || true
  rm -rf "$data"
done
ls "$out" | wc -l
