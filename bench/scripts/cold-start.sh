#!/usr/bin/env bash
# Cold start to the first presented frame, side by side: the game against bench/BareWindow, a bare
# raylib program that opens the same window, loads one of the game's fonts and draws 60 glyphs.
# The two alternate N times (game first in odd pairs, the bare program first in even ones), each
# in a new process with a new data folder, under software OpenGL. A run is timed from the moment
# its process is spawned (taken just before the exec) to the moment its first frame has been
# presented (both programs report it on the same monotonic clock). Prints each pair, the medians
# and their ratio. Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" bench/scripts/cold-start.sh [N] [game options...]
# N defaults to 15; game options default to none (the main menu opens, as for a player).
# BUILD (environment) picks the game's build:
#   publish  the framework-dependent publish, ReadyToRun (the default)
#   single   the published single file of the README (self-contained, unpacked by its first run)
#   dev      what `dotnet build -c Release` (and so `dotnet run`) makes
# WHOLE=1 times each run to its exit instead (spawn, first frame, exit), as a stopwatch around
# the command would: the game quits after its first frame, the bare program after its own.
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-15}
shift || true
build=${BUILD:-publish}

out=bench/bin/cold-start
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
case $build in
  publish)
    dotnet publish src/Zenthrall -c Release -r linux-x64 --self-contained false -o "$out/game" -v q -nologo >/dev/null
    game=(dotnet "$out/game/Zenthrall.dll" "$@") ;;
  single)
    dotnet publish src/Zenthrall -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true \
      -p:IncludeAllContentForSelfExtract=true -p:DebugType=embedded -o "$out/single" -v q -nologo >/dev/null
    export DOTNET_BUNDLE_EXTRACT_BASE_DIR=$tmp/unpacked
    game=("$out/single/Zenthrall" "$@") ;;
  dev)
    dotnet build src/Zenthrall -c Release -v q -nologo >/dev/null
    game=(dotnet src/Zenthrall/bin/Release/net10.0/Zenthrall.dll "$@") ;;
  *) echo "BUILD is publish, single or dev" >&2; exit 2 ;;
esac
dotnet build bench/BareWindow -c Release -o "$out/bare" -v q -nologo >/dev/null
bare=("$out/bare/BareWindow.dll" src/Zenthrall/assets/fonts/NotoSansCJKsc-Regular.otf 600x800)
export LIBGL_ALWAYS_SOFTWARE=1

# Milliseconds from spawn to the first presented frame of one run of the given command.
first_frame_ms() {
  local log=$tmp/run.log
  perl -MTime::HiRes=clock_gettime,CLOCK_MONOTONIC \
    -e 'printf STDERR "spawned (monotonic clock %.0f ns)\n", clock_gettime(CLOCK_MONOTONIC) * 1e9; exec { $ARGV[0] } @ARGV or die "exec: $!"' \
    -- "$@" >/dev/null 2>"$log" || true
  perl -MTime::HiRes=clock_gettime,CLOCK_MONOTONIC -e 'printf STDERR "exited (monotonic clock %.0f ns)\n", clock_gettime(CLOCK_MONOTONIC) * 1e9' 2>>"$log"
  local spawned presented
  spawned=$(grep -o 'spawned (monotonic clock [0-9]*' "$log" | grep -o '[0-9]*$' || true)
  presented=$(grep -o 'First frame presented.*monotonic clock [0-9]*' "$log" | grep -o '[0-9]*$' || true)
  if [[ ${WHOLE:-0} == 1 ]]; then
    presented=$(grep -o 'exited (monotonic clock [0-9]*' "$log" | grep -o '[0-9]*$' || true)
  fi
  if [[ -z $spawned || -z $presented ]]; then
    echo "no first frame from: $*" >&2
    sed 's/^/  | /' "$log" >&2
    exit 1
  fi
  awk -v a="$spawned" -v b="$presented" 'BEGIN { printf "%.1f", (b - a) / 1e6 }'
}

run_game() { rm -rf "$tmp/data"; first_frame_ms "${game[@]}" --data-dir "$tmp/data" --quit-after-frames 1; }
run_bare() { first_frame_ms dotnet "${bare[@]}"; }

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# one unmeasured pair: the files the runs read are then in the page cache for every measured run
run_game >/dev/null
run_bare >/dev/null

: >"$tmp/game.ms"
: >"$tmp/bare.ms"
for ((i = 1; i <= n; i++)); do
  if ((i % 2)); then g=$(run_game); b=$(run_bare); else b=$(run_bare); g=$(run_game); fi
  echo "$g" >>"$tmp/game.ms"
  echo "$b" >>"$tmp/bare.ms"
  printf 'pair %2d: game %7.1f ms  bare %7.1f ms  ratio %.2f\n' "$i" "$g" "$b" "$(awk -v g="$g" -v b="$b" 'BEGIN { print g / b }')"
done
mg=$(median <"$tmp/game.ms")
mb=$(median <"$tmp/bare.ms")
printf '%s build, median of %d: game %.1f ms, bare window %.1f ms, ratio %.2f\n' "$build" "$n" "$mg" "$mb" "$(awk -v g="$mg" -v b="$mb" 'BEGIN { print g / b }')"
