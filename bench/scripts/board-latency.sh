#!/usr/bin/env bash
# Key -> opponent board between real processes: a host and two joined players in windows on this
# machine, over loopback only, everyone typing the same digits at once. Each game logs, on the
# monotonic clock the processes share, when it judged each of its own correct digits and the end of
# the drawing of the first frame that shows an opponent's new count (ZENTHRALL_BOARD_TIMES=1). The
# figure per pair (host->client, client->host, client->client) is the median and the 95th percentile
# of shown - judged, against one frame (30 a second) plus the loopback round trip measured here.
# Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" bench/scripts/board-latency.sh [DIGITS]
set -euo pipefail
cd "$(dirname "$0")/../.."
digits=${1:-400}
dotnet build -c Release src/Zenthrall -v q -nologo >/dev/null
app=src/Zenthrall/bin/Release/net10.0/Zenthrall.dll
pi=$(head -c 2000 src/Zenthrall/assets/pi.txt)
tmp=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]:-}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"' EXIT
export LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=1 ZENTHRALL_BOARD_TIMES=1
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
common=(--touch --window 300x400 --game-port "$port" --bind-address 127.0.0.1 --broadcast-address 127.255.255.255)
wait_log() { for _ in $(seq 1 600); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done; echo "no '$2' in $1" >&2; exit 1; }
dotnet "$app" --data-dir "$tmp/d0" --player-name Host --host 3 "${common[@]}" 2>"$tmp/d0.log" & pids+=($!)
wait_log "$tmp/d0.log" "Hosting a competition"
for i in 1 2; do
  dotnet "$app" --data-dir "$tmp/d$i" --player-name "P$i" --join 127.0.0.1 "${common[@]}" 2>"$tmp/d$i.log" & pids+=($!)
done
for i in 0 1 2; do wait_log "$tmp/d$i.log" "Match started"; done
win=()
for p in "${pids[@]}"; do win+=("$(xdotool search --onlyvisible --pid "$p" | head -1)"); done
keys=$(echo "${pi:0:$digits}" | sed 's/./& /g')
# the three type at once, each at its own pace (about 11, 13 and 15 digits a second), so that the
# pairs do not settle at one offset between their frame loops
delays=(90 77 67)
typers=()
for i in 0 1 2; do
  # shellcheck disable=SC2086
  xdotool key --window "${win[$i]}" --delay "${delays[$i]}" $keys & typers+=($!)
done
wait "${typers[@]}" 2>/dev/null || true
sleep 1
rtt=$(python3 - "$port" <<'PY'
import socket, statistics, time
a = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); a.bind(("127.0.0.1", 0))
b = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); b.bind(("127.0.0.1", 0))
rt = []
for _ in range(200):
    t = time.monotonic_ns(); a.sendto(b"x" * 64, b.getsockname()); d, f = b.recvfrom(100); b.sendto(d, f); a.recvfrom(100)
    rt.append((time.monotonic_ns() - t) / 1e6)
print(f"{statistics.median(rt):.3f}")
PY
)
python3 - "$tmp" "$rtt" <<'PY'
import re, sys, statistics
tmp, rtt = sys.argv[1], float(sys.argv[2])
typed, shown, me = {}, [], {}
for d in range(3):
    for line in open(f"{tmp}/d{d}.log", encoding="utf-8", errors="replace"):
        m = re.search(r"Board time: (typed|shown) (\d+) (\d+) at (\d+) ns", line)
        if not m: continue
        kind, p, n, t = m.group(1), int(m.group(2)), int(m.group(3)), int(m.group(4))
        if kind == "typed": typed[(p, n)] = t; me[d] = p
        else: shown.append((d, p, n, t))
host = me.get(0)
pairs = {}
for d, p, n, t in shown:
    if (p, n) not in typed: continue
    src = "host" if p == host else "client"
    dst = "host" if d == 0 else "client"
    pairs.setdefault(f"{src}->{dst}", []).append((t - typed[(p, n)]) / 1e6)
limit = 1000 / 30 + rtt
print(f"loopback round trip (median of 200): {rtt:.3f} ms; limit = one 30 fps frame + round trip = {limit:.1f} ms")
print(f"{'pair':16} {'samples':>7} {'median ms':>10} {'p95 ms':>8} {'max ms':>8}  median within limit")
for k in sorted(pairs):
    v = sorted(pairs[k]); med = statistics.median(v); p95 = v[min(len(v) - 1, int(len(v) * 0.95))]
    print(f"{k:16} {len(v):7} {med:10.1f} {p95:8.1f} {v[-1]:8.1f}  {'yes' if med <= limit else 'NO'}")
PY
