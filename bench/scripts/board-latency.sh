#!/usr/bin/env bash
# Key -> opponent board between real processes: a host and two joined players in windows on this
# machine, everyone typing the same digits at once. Each game logs, on the monotonic clock the
# processes share, when it judged each of its own correct digits and the end of the drawing of the
# first frame that shows an opponent's new count (ZENTHRALL_BOARD_TIMES=1). The figure per pair
# (host->client, client->host, client->client) is the median and the 95th percentile of
# shown - judged, against one frame (30 a second) plus the round trip between the two devices,
# measured with small datagrams while the three play (the round trip grows when the CPUs are busy).
#
#   board-latency.sh [DIGITS]                       over loopback (127.0.0.1)
#   board-latency.sh [DIGITS] --lab [DELAY JITTER]  three network namespaces on a bridge; with
#       DELAY (ms) the second joined player's link goes through vde2's wire filter, DELAY ± JITTER
#       each way (needs root, iproute2, vde-switch, vde-wirefilter)
#
# LOAD=N (environment) keeps N more cores busy meanwhile (N shell loops, ended by their ids).
#
# Run under a display, e.g.:
#   xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" bench/scripts/board-latency.sh 300 --lab 50 20
set -euo pipefail
cd "$(dirname "$0")/../.."
digits=${1:-400}
lab=0; delay=0; jitter=0
if [[ "${2:-}" == "--lab" ]]; then lab=1; delay=${3:-0}; jitter=${4:-0}; fi
if [[ -z ${GAME_DLL:-} ]]; then
  dotnet build -c Release src/Zenthrall -v q -nologo >/dev/null
  app=$PWD/src/Zenthrall/bin/Release/net10.0/Zenthrall.dll
else
  app=$(realpath "$GAME_DLL") # another build of the game, to compare
fi
pi=$(head -c 2000 src/Zenthrall/assets/pi.txt)
tmp=$(mktemp -d)
pids=()
P=zbench$$
cleanup() {
  for p in "${pids[@]:-}"; do [[ -n "$p" ]] && kill "$p" 2>/dev/null || true; done
  if [[ $lab == 1 ]]; then
    # whatever still runs in this run's own namespaces
    for n in 1 2 3; do for p in $(ip netns pids "$P-$n" 2>/dev/null); do kill "$p" 2>/dev/null || true; done; done
    [[ -f "$tmp/filter.pid" ]] && kill -TERM -- "-$(cat "$tmp/filter.pid")" 2>/dev/null || true
    [[ -f "$tmp/hub.pid" ]] && kill "$(cat "$tmp/hub.pid")" 2>/dev/null || true
    sleep 0.3
    for n in sw 1 2 3; do ip netns del "$P-$n" 2>/dev/null || true; done
  fi
  [[ -n "${KEEP:-}" ]] && cp -r "$tmp" "$KEEP"; rm -rf "$tmp"
}
trap cleanup EXIT
export LIBGL_ALWAYS_SOFTWARE=1 LP_NUM_THREADS=1 ZENTHRALL_BOARD_TIMES=1

# where each device runs, and the address the others reach it at
if [[ $lab == 1 ]]; then
  used=$( (ip -4 addr; ip -4 route; for n in $(ip netns list | cut -d' ' -f1); do ip -n "$n" -4 addr; done) 2>/dev/null | grep -oE '[0-9]+\.[0-9]+\.[0-9]+\.[0-9]+' | cut -d. -f1-3 | sort -u)
  for _ in $(seq 1 200); do sub="10.$((77 + RANDOM % 174)).$((RANDOM % 256))"; grep -qx "$sub" <<<"$used" || break; done
  ip netns add "$P-sw"
  ip -n "$P-sw" link set lo up
  ip -n "$P-sw" link add br0 type bridge stp_state 0 forward_delay 0 mcast_snooping 0
  ip -n "$P-sw" link set br0 up
  for i in 1 2 3; do
    ip netns add "$P-$i"
    ip -n "$P-$i" link set lo up
    ip link add "p$i" netns "$P-sw" type veth peer name eth0 netns "$P-$i"
    ip -n "$P-sw" link set "p$i" master br0
    ip -n "$P-sw" link set "p$i" up
    ip -n "$P-$i" addr add "$sub.$i/24" broadcast "$sub.255" dev eth0
    ip -n "$P-$i" link set eth0 up
  done
  # every machine knows the others' hardware addresses: no lookup waits for a slow link
  for i in 1 2 3; do for j in 1 2 3; do
    [[ $i == "$j" ]] && continue
    mac=$(ip -n "$P-$j" link show dev eth0 | grep -oE 'link/ether [0-9a-f:]+' | cut -d' ' -f2)
    ip -n "$P-$i" neigh replace "$sub.$j" lladdr "$mac" dev eth0 nud permanent
  done; done
  if (( delay > 0 )); then
    # machine 3's cable: eth0 - p3 - bridge d3 - tap a3 = hub = wire filter = tap b3 - br0
    ip -n "$P-sw" link add d3 type bridge stp_state 0 forward_delay 0
    ip -n "$P-sw" link set p3 nomaster
    ip -n "$P-sw" link set p3 master d3
    ip -n "$P-sw" tuntap add dev a3 mode tap
    ip -n "$P-sw" tuntap add dev b3 mode tap
    ip -n "$P-sw" link set a3 master d3
    ip -n "$P-sw" link set b3 master br0
    for d in d3 a3 b3; do ip -n "$P-sw" link set "$d" up; done
    ip netns exec "$P-sw" vde_switch --daemon --hub --tap a3 --sock "$tmp/hub" --pidfile "$tmp/hub.pid" </dev/null >"$tmp/hub.log" 2>&1
    for _ in $(seq 1 100); do [[ -S "$tmp/hub/ctl" && -s "$tmp/hub.pid" ]] && break; sleep 0.05; done
    ip netns exec "$P-sw" setsid -f sh -c "echo \$\$ >'$tmp/filter.pid'; sleep infinity | wirefilter -v '$tmp/hub:tap://b3' -d $delay+$jitter" </dev/null >"$tmp/filter.log" 2>&1
    for _ in $(seq 1 100); do grep -q starting "$tmp/filter.log" 2>/dev/null && break; sleep 0.05; done
    grep -q starting "$tmp/filter.log" || { echo "wirefilter did not start: $(cat "$tmp/filter.log")" >&2; exit 1; }
  fi
  run_in() { local i=$1; shift; ip netns exec "$P-$i" "$@"; }
  addr() { echo "$sub.$1"; }
  port=7777
  common=(--touch --window 300x400 --game-port "$port" --broadcast-address "$sub.255")
else
  run_in() { shift; "$@"; }
  addr() { echo 127.0.0.1; }
  port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  common=(--touch --window 300x400 --game-port "$port" --bind-address 127.0.0.1 --broadcast-address 127.255.255.255)
fi

wait_log() { for _ in $(seq 1 600); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done; echo "no '$2' in $1" >&2; exit 1; }
run_in 1 dotnet "$app" --data-dir "$tmp/d0" --player-name Host --host 3 "${common[@]}" 2>"$tmp/d0.log" & pids+=($!)
wait_log "$tmp/d0.log" "Hosting a competition"
for i in 1 2; do
  run_in $((i + 1)) dotnet "$app" --data-dir "$tmp/d$i" --player-name "P$i" --join "$(addr 1)" "${common[@]}" 2>"$tmp/d$i.log" & pids+=($!)
done
for i in 0 1 2; do wait_log "$tmp/d$i.log" "Match started"; done
win=(); game=()
for i in 0 1 2; do
  # the game's own process (under `ip netns exec` the launcher's child)
  gp=$(pgrep -n -f -- "--data-dir $tmp/d$i " || true)
  pids+=("$gp"); game+=("$gp")
  win+=("$(xdotool search --onlyvisible --pid "$gp" | head -1)")
done

# round trips between the three devices' machines while they play: 64-byte datagrams to an echo
# on machines 1 and 3, every 50 ms
cat >"$tmp/rtt.py" <<'PY'
import socket, statistics, sys, time
if sys.argv[1] == "echo":
    s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind((sys.argv[2], int(sys.argv[3]))); s.settimeout(float(sys.argv[4]))
    try:
        while True:
            d, f = s.recvfrom(2048); s.sendto(d, f)
    except socket.timeout: pass
else:
    s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.settimeout(1.0); s.bind((sys.argv[2], 0))
    rt, end = [], time.monotonic() + float(sys.argv[5])
    while time.monotonic() < end:
        t = time.monotonic_ns(); s.sendto(b"x" * 64, (sys.argv[3], int(sys.argv[4])))
        try: s.recvfrom(2048); rt.append((time.monotonic_ns() - t) / 1e6)
        except socket.timeout: pass
        time.sleep(0.05)
    print(f"{statistics.median(rt):.3f}" if rt else "nan")
PY
typing_s=$(( digits * 90 / 1000 + 2 ))
echo_port=$((port + 1000))
for i in 1 3; do run_in $i python3 "$tmp/rtt.py" echo "$(addr $i)" $((echo_port + i)) 3 & pids+=($!); done
sleep 0.5
rtts=()
for pair in "2 1" "3 1" "2 3"; do
  set -- $pair
  run_in "$1" python3 "$tmp/rtt.py" ping "$(addr "$1")" "$(addr "$2")" $((echo_port + $2)) "$typing_s" >"$tmp/rtt-$1-$2" & rtts+=($!)
done

keys=$(echo "${pi:0:$digits}" | sed 's/./& /g')
# the three type at once, each at its own pace (about 11, 13 and 15 digits a second), so that the
# pairs do not settle at one offset between their frame loops
delays=(90 77 67)
for _ in $(seq 1 "${LOAD:-0}"); do timeout $((typing_s + 5)) sh -c 'while :; do :; done' & pids+=($!); done
# CPU time of each game process (every thread, user and system) over the typing
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
cpu0=(); for g in "${game[@]}"; do cpu0+=("$(cpu_ticks "$g")"); done
t0=$(date +%s.%N)
typers=()
for i in 0 1 2; do
  # shellcheck disable=SC2086
  xdotool key --window "${win[$i]}" --delay "${delays[$i]}" $keys & typers+=($!)
done
wait "${typers[@]}" 2>/dev/null || true
cpu=(); for i in 0 1 2; do cpu+=("$(python3 -c "import os,sys; print(f'{($(cpu_ticks "${game[$i]}") - ${cpu0[$i]}) / os.sysconf(\"SC_CLK_TCK\") / ($(date +%s.%N) - $t0) * 100:.1f}')")"); done
wait "${rtts[@]}" 2>/dev/null || true
sleep 1
(( ${LOAD:-0} > 0 )) && echo "with ${LOAD} more cores kept busy (of $(nproc))"
echo "CPU of each game process while the three typed: host ${cpu[0]} %, client ${cpu[1]} %, $( ((delay > 0)) && echo 'slow ')client ${cpu[2]} % of a core"
python3 - "$tmp" "$lab" "$delay" "$jitter" "$(cat "$tmp/rtt-2-1")" "$(cat "$tmp/rtt-3-1")" "$(cat "$tmp/rtt-2-3")" <<'PY'
import re, sys, statistics
tmp, lab, delay, jitter = sys.argv[1], sys.argv[2] == "1", int(sys.argv[3]), int(sys.argv[4])
rtt = {frozenset((2, 1)): float(sys.argv[5]), frozenset((3, 1)): float(sys.argv[6]), frozenset((2, 3)): float(sys.argv[7])}
typed, shown, me = {}, [], {}
for d in range(3):
    for line in open(f"{tmp}/d{d}.log", encoding="utf-8", errors="replace"):
        m = re.search(r"Board time: (typed|shown) (\d+) (\d+) at (\d+) ns", line)
        if not m: continue
        kind, p, n, t = m.group(1), int(m.group(2)), int(m.group(3)), int(m.group(4))
        if kind == "typed": typed[(p, n)] = t; me[p] = d
        else: shown.append((d, p, n, t))
slow = delay > 0
name = {0: "host", 1: "client 1", 2: "slow client 2" if slow else "client 2"}
pairs = {}
for d, p, n, t in shown:
    if (p, n) not in typed: continue
    src = me[p]
    pairs.setdefault((src, d), []).append((t - typed[(p, n)]) / 1e6)
frame = 1000 / 30
where = f"three network namespaces on a bridge" + (f", the slow client's link {delay} ± {jitter} ms each way (vde2 wire filter)" if slow else "") if lab else "loopback"
print(f"{where}; round trips while playing (median, 64-byte datagrams every 50 ms):")
for a, b in ((1, 0), (2, 0), (1, 2)):
    print(f"  {name[a]} <-> {name[b]}: {rtt[frozenset((a + 1, b + 1))]:.3f} ms")
print(f"limit per pair = one 30 fps frame ({frame:.1f} ms) + that pair's round trip")
print(f"{'pair':26} {'samples':>7} {'median ms':>10} {'p95 ms':>8} {'max ms':>8} {'limit ms':>9}  median / p95 within")
def key(k): return (k[0] != 0, k[1] != 0, k)
rows = []
for (s, d) in sorted(pairs, key=key):
    v = sorted(pairs[(s, d)]); med = statistics.median(v); p95 = v[min(len(v) - 1, int(len(v) * 0.95))]
    limit = frame + rtt[frozenset((s + 1, d + 1))]
    print(f"{name[s] + ' -> ' + name[d]:26} {len(v):7} {med:10.1f} {p95:8.1f} {v[-1]:8.1f} {limit:9.1f}  {'yes' if med <= limit else 'NO'} / {'yes' if p95 <= limit else 'NO'}")
PY
