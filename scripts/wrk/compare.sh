#!/usr/bin/env bash
# The player mix under wrk, in one run: one instance over SQLite, one over PostgreSQL and Redis behind nginx, and
# three behind nginx, each against the health route through the same path (medians of ROUNDS rounds of ROUND_SECONDS s,
# health and mix taking turns). With READS=1 the SQLite instance's page and own-rank routes are measured alone too.
#
#   scripts/wrk/compare.sh            # needs wrk, python3, and what scripts/local-cluster.sh needs
#
# Settings: ROUNDS (3), ROUND_SECONDS (8), CONNECTIONS (64), THREADS (8), PLAYERS (2000), READS (0), BASE_PORT (58000),
# TESSERA_SERVER_DLL (a built Release Tessera.Server.dll; built when not given). Everything listens on 127.0.0.1.
set -euo pipefail

here="$(cd "$(dirname "$0")/../.." && pwd)"
rounds="${ROUNDS:-3}" conns="${CONNECTIONS:-64}" threads="${THREADS:-8}"
secs="${ROUND_SECONDS:-8}"
players="${PLAYERS:-2000}" base="${BASE_PORT:-58000}"
work="$(mktemp -d)"
# PostgreSQL runs as its own user under this folder; the tickets stay in a folder only this user reads.
chmod 755 "$work"
mkdir -m 700 "$work/private"
limits="--login-limit 2000000000 --read-limit 2000000000 --write-limit 2000000000 --address-read-limit 2000000000 --rank-unverified"
dll="${TESSERA_SERVER_DLL:-}"
if [ -z "$dll" ]; then
    dotnet build -c Release -v q --nologo "$here/src/Tessera.Server" >"$work/build.log"
    dll="$here/src/Tessera.Server/bin/Release/net10.0/Tessera.Server.dll"
fi
sqlite_pid=""
cleanup() {
    [ -z "$sqlite_pid" ] || kill "$sqlite_pid" 2>/dev/null || true
    for c in one three; do
        [ ! -d "$work/$c" ] || CLUSTER_DIR="$work/$c" SERVER_PORTS="$(cat "$work/$c.ports" 2>/dev/null || echo 1)" "$here/scripts/local-cluster.sh" stop >/dev/null 2>&1 || true
    done
    rm -rf "$work"
}
trap cleanup EXIT

run() { # MIX URL SECONDS -> rate; the mix's rounds also sample the cores of each process (cpu_groups) and the machine
    MIX="$1" TICKETS="$work/private/tickets" wrk -t"$threads" -c"$conns" -d"$3"s -s "$here/scripts/wrk/mix.lua" "$2" >"$work/wrk.out" &
    local wrk_pid=$! cpu=""
    if [ "$1" = mix ] && [ "$3" -gt 3 ]; then
        sleep 1
        # shellcheck disable=SC2086
        cpu="$(python3 "$here/scripts/wrk/cpu.py" "$(($3 - 2))" $cpu_groups wrk="$wrk_pid")"
    fi
    wait "$wrk_pid"
    echo "$(grep '^RESULT' "$work/wrk.out") cpu: $cpu" | tee -a "$work/results"
}

measure() { # NAME URL KINDS...
    local name="$1" url="$2"; shift 2
    python3 "$here/scripts/wrk/seed.py" "$url" "$players" "$work/private/tickets"
    run health "$url" 2 >/dev/null
    for _ in $(seq 1 "$rounds"); do
        for kind in "$@"; do
            echo "$name $kind $(run "$kind" "$url" "$secs")" >>"$work/table"
        done
    done
}

wait_port() {
    for _ in $(seq 1 200); do (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && return 0; sleep 0.1; done
    echo "nothing listened on $1" >&2; exit 1
}

kinds=(health mix)
[ "${READS:-0}" != 1 ] || kinds=(health mix page rank)
mkdir -p "$work/sqlite"
# shellcheck disable=SC2086
dotnet "$dll" --urls "http://127.0.0.1:$base" --db "$work/sqlite/backend.db" $limits >"$work/sqlite.log" 2>&1 &
sqlite_pid=$!
wait_port "$base"
cpu_groups="server=$sqlite_pid"
measure sqlite "http://127.0.0.1:$base" "${kinds[@]}"
kill "$sqlite_pid"; wait "$sqlite_pid" 2>/dev/null || true; sqlite_pid=""

for c in one three; do
    if [ $c = one ]; then ports="$((base + 11))"; else ports="$((base + 21)) $((base + 22)) $((base + 23))"; fi
    echo "$ports" >"$work/$c.ports"
    CLUSTER_DIR="$work/$c" PG_PORT="$((base + 1))" REDIS_PORT="$((base + 2))" NGINX_PORT="$((base + 3))" SERVER_PORTS="$ports" \
        SERVER_ARGS="$limits" TESSERA_SERVER_DLL="$dll" "$here/scripts/local-cluster.sh" start >/dev/null
    cpu_groups="postgres=tree:$(head -n 1 "$work/$c/pg/data/postmaster.pid") redis=$(cat "$work/$c/redis.pid") nginx=tree:$(cat "$work/$c/nginx/nginx.pid")"
    for f in "$work/$c"/server-*.pid; do cpu_groups="$cpu_groups $(basename "$f" .pid)=$(cat "$f")"; done
    measure "$c" "http://127.0.0.1:$((base + 3))" health mix
    CLUSTER_DIR="$work/$c" SERVER_PORTS="$ports" "$here/scripts/local-cluster.sh" stop >/dev/null
done

python3 - "$work/table" "$conns" "$secs" "$rounds" <<'PY'
import re, statistics, sys
rows = {}
bad = 0
for line in open(sys.argv[1]):
    name, kind, rest = line.split(" ", 2)
    f = dict(re.findall(r"(\w+)=([\d.]+)", rest.split(" cpu: ")[0]))
    rows.setdefault((name, kind), []).append(float(f["rate"]))
    bad += int(f["fivexx"]) + int(f["connect_errors"]) + int(f["read_errors"]) + int(f["write_errors"]) + int(f["timeouts"])
med = {k: statistics.median(v) for k, v in rows.items()}
print(f"wrk, {sys.argv[2]} connections, medians of {sys.argv[4]} rounds of {sys.argv[3]} s; mix 20 % updates, 40 % pages of 20, 40 % own ranks")
label = {"sqlite": "one instance, SQLite (direct)", "one": "one instance, PostgreSQL + Redis, behind nginx", "three": "three instances, PostgreSQL + Redis, behind nginx"}
for name in ("sqlite", "one", "three"):
    h = med[(name, "health")]
    print(f"  {label[name]}: health {h:,.0f} req/s; mix {med[(name, 'mix')]:,.0f} req/s = {med[(name, 'mix')] / h:.2f} x health")
    for kind in ("page", "rank"):
        if (name, kind) in med:
            print(f"    {kind} alone {med[(name, kind)]:,.0f} req/s = {med[(name, kind)] / h:.2f} x health")
cpu = {}
for line in open(sys.argv[1]):
    name, kind, rest = line.split(" ", 2)
    if kind == "mix" and "cpu: " in rest and rest.split("cpu: ", 1)[1].strip():
        cpu.setdefault(name, []).append(rest.split("cpu: ", 1)[1].strip())
for name in ("sqlite", "one", "three"):
    for sample in cpu.get(name, []):
        print(f"  cores during a mix round, {name}: {sample}")
print(f"  three / one: {med[('three', 'mix')] / med[('one', 'mix')]:.2f} x; three / SQLite: {med[('three', 'mix')] / med[('sqlite', 'mix')]:.2f} x")
print(f"  5xx answers, failed connections, read/write errors and time-outs in all runs: {bad}")
PY
