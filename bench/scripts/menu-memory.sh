#!/usr/bin/env bash
# Resident memory of the whole process at the main menu, side by side with bench/BareWindow (a bare
# raylib loop that opens the same window, loads one of the game's fonts and draws 60 glyphs at 30
# frames a second). Each run is a new process (the game with a new data folder); its VmRSS is read
# SETTLE seconds (default 8) after its first presented frame, with a breakdown from
# /proc/PID/smaps: the C heap ([heap]), anonymous mappings (the managed heap, thread stacks, large
# C allocations, Mesa's buffers), the managed images (.dll, the composite image, the single file
# itself) and all pages written by the process (private dirty). The two alternate N times (the game
# first in odd pairs). The game's data folder is that of a returning player (the first-run guide
# seen), so the main menu itself shows; GUIDE=1 starts from an empty one, where the first-run guide
# covers the menu. Prints every pair, the medians and their ratio. Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" bench/scripts/menu-memory.sh [N] [game options...]
# N defaults to 5. BUILD (environment) picks the game's build as bench/scripts/cold-start.sh does:
# publish (the default), single or dev. GAME (environment) runs another command for the game instead
# (for instance an older build's single file), without building anything.
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-5}
shift || true
build=${BUILD:-publish}
settle=${SETTLE:-8}

out=bench/bin/menu-memory
tmp=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]:-}"; do [[ -n $p ]] && kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"; }
trap cleanup EXIT
if [[ -n ${GAME:-} ]]; then
  read -r -a game <<<"$GAME"
  build=given
  export DOTNET_BUNDLE_EXTRACT_BASE_DIR=$tmp/unpacked
else
  case $build in
    publish)
      dotnet publish src/Zenthrall -c Release -r linux-x64 --self-contained false -o "$out/game" -v q -nologo >/dev/null
      game=(dotnet "$out/game/Zenthrall.dll") ;;
    single)
      dotnet publish src/Zenthrall -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true \
        -p:IncludeAllContentForSelfExtract=true -p:DebugType=embedded -o "$out/single" -v q -nologo >/dev/null
      export DOTNET_BUNDLE_EXTRACT_BASE_DIR=$tmp/unpacked
      game=("$out/single/Zenthrall") ;;
    dev)
      dotnet build src/Zenthrall -c Release -v q -nologo >/dev/null
      game=(dotnet src/Zenthrall/bin/Release/net10.0/Zenthrall.dll) ;;
    *) echo "BUILD is publish, single or dev" >&2; exit 2 ;;
  esac
fi
dotnet build bench/BareWindow -c Release -o "$out/bare" -v q -nologo >/dev/null
bare=(dotnet "$out/bare/BareWindow.dll" src/Zenthrall/assets/fonts/NotoSansCJKsc-Regular.otf 600x800 --loop $((settle + 30)))
export LIBGL_ALWAYS_SOFTWARE=1

wait_log() { for _ in $(seq 1 600); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done; echo "no '$2' in $1" >&2; sed 's/^/  | /' "$1" >&2; exit 1; }

# "rss heap anon images dirty" in MiB of process $1
measure() {
  awk -v rss="$(awk '/VmRSS/ { print $2 }' "/proc/$1/status")" '
    /^[0-9a-f]+-[0-9a-f]+ / { name = $6; kind = (name == "") ? "anon" : (name == "[heap]") ? "heap" : (name ~ /\.dll$|\/Zenthrall$/) ? "image" : "other"; next }
    /^Rss:/ { r[kind] += $2 }
    /^Private_Dirty:/ { dirty += $2 }
    END { printf "%.1f %.1f %.1f %.1f %.1f", rss / 1024, r["heap"] / 1024, r["anon"] / 1024, r["image"] / 1024, dirty / 1024 }' "/proc/$1/smaps"
}

run() { # command... : prints the figures of one run
  local log=$tmp/run.log
  "$@" >/dev/null 2>"$log" & local pid=$!
  pids+=("$pid")
  wait_log "$log" "First frame presented"
  sleep "$settle"
  measure "$pid"
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
}
# a returning player's data folder: made by a headless run, with the first-run guide marked seen
if [[ ${GUIDE:-0} != 1 ]]; then
  "${game[@]}" --headless --data-dir "$tmp/returning" --quit-after-frames 3 >/dev/null 2>&1
  python3 -c 'import sqlite3, sys; c = sqlite3.connect(sys.argv[1]); c.execute("insert or replace into settings values (?, 1)", ("GuideSeen",)); c.commit()' "$tmp/returning/settings.db"
fi
run_game() {
  rm -rf "$tmp/data"
  if [[ -d $tmp/returning ]]; then cp -r "$tmp/returning" "$tmp/data"; fi
  run "${game[@]}" --data-dir "$tmp/data" --window 600x800 "$@"
}
run_bare() { run "${bare[@]}"; }

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# one unmeasured run of each: the files they read are then in the page cache (and the single file unpacked)
run_game "$@" >/dev/null
run_bare >/dev/null

: >"$tmp/game"; : >"$tmp/bare"
for ((i = 1; i <= n; i++)); do
  if ((i % 2)); then g=$(run_game "$@"); b=$(run_bare); else b=$(run_bare); g=$(run_game "$@"); fi
  echo "$g" >>"$tmp/game"; echo "$b" >>"$tmp/bare"
  read -r gr gh ga gi gd <<<"$g"
  read -r br bh ba bi bd <<<"$b"
  printf 'pair %d: game %6.1f MiB (C heap %5.1f, anonymous %5.1f, managed images %5.1f, written %5.1f)   bare %6.1f MiB (%5.1f, %5.1f, %5.1f, %5.1f)\n' \
    "$i" "$gr" "$gh" "$ga" "$gi" "$gd" "$br" "$bh" "$ba" "$bi" "$bd"
done
col() { awk -v c="$1" '{ print $c }' "$2" | median; }
printf '%s build, median of %d: game %.1f MiB (C heap %.1f, anonymous %.1f, managed images %.1f, written %.1f), bare window %.1f MiB, ratio %.3f\n' \
  "$build" "$n" "$(col 1 "$tmp/game")" "$(col 2 "$tmp/game")" "$(col 3 "$tmp/game")" "$(col 4 "$tmp/game")" "$(col 5 "$tmp/game")" \
  "$(col 1 "$tmp/bare")" "$(awk -v g="$(col 1 "$tmp/game")" -v b="$(col 1 "$tmp/bare")" 'BEGIN { print g / b }')"
