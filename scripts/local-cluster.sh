#!/usr/bin/env bash
# A local cluster on loopback: PostgreSQL, Redis, three Tessera.Server instances and nginx balancing them.
#
#   scripts/local-cluster.sh start    # prints the address to give the game (--backend) or a client
#   scripts/local-cluster.sh status
#   scripts/local-cluster.sh stop     # stops everything it started and removes its folder
#
# Settings (environment): CLUSTER_DIR (default $TMPDIR/tessera-cluster), PG_PORT (55432), REDIS_PORT (56379),
# SERVER_PORTS ("55081 55082 55083"), NGINX_PORT (55080), NGINX_WORKERS (4), SERVER_ARGS (more options for every instance),
# REDIS_IO_THREADS (4), REDIS_ARGS (more options for Redis),
# TESSERA_SERVER_DLL (a built Tessera.Server.dll; by default the script builds one in Release).
# Everything listens on 127.0.0.1 only. PostgreSQL refuses to run as root: as root, it runs as the postgres user.
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
dir="${CLUSTER_DIR:-${TMPDIR:-/tmp}/tessera-cluster}"
pg_port="${PG_PORT:-55432}"
redis_port="${REDIS_PORT:-56379}"
read -r -a server_ports <<<"${SERVER_PORTS:-55081 55082 55083}"
nginx_port="${NGINX_PORT:-55080}"

pg_bin() {
    local name="$1"
    if command -v "$name" >/dev/null 2>&1; then command -v "$name"; return; fi
    # Debian's package keeps its programs under its own folder.
    local found
    found="$(ls -d /usr/lib/postgresql/*/bin/"$name" 2>/dev/null | sort -V | tail -n 1 || true)"
    [ -n "$found" ] || { echo "PostgreSQL's $name is not installed (apt-get install postgresql)" >&2; exit 1; }
    echo "$found"
}

as_pg() {
    if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

wait_port() {
    local port="$1" what="$2"
    for _ in $(seq 1 200); do
        if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then return 0; fi
        sleep 0.1
    done
    echo "$what did not listen on 127.0.0.1:$port within 20 s; see $dir" >&2
    return 1
}

start() {
    if [ -e "$dir/started" ]; then
        echo "A cluster already runs in $dir; stop it first." >&2
        exit 1
    fi

    for tool in redis-server nginx; do
        command -v "$tool" >/dev/null 2>&1 || [ -x "/usr/sbin/$tool" ] || { echo "$tool is not installed" >&2; exit 1; }
    done

    mkdir -p "$dir"
    chmod 755 "$dir"
    touch "$dir/started"

    # PostgreSQL: its data folder belongs to the user it runs as.
    mkdir -p "$dir/pg"
    [ "$(id -u)" -ne 0 ] || chown postgres "$dir/pg"
    as_pg "$(pg_bin initdb)" -D "$dir/pg/data" -U tessera --auth=trust -E UTF8 >"$dir/initdb.log" 2>&1
    # synchronous_commit=off is the durability of the SQLite store's synchronous=NORMAL: a crash of PostgreSQL
    # itself may lose the last commits, never corrupts; a crash of a server instance loses nothing acknowledged.
    as_pg "$(pg_bin pg_ctl)" -D "$dir/pg/data" -l "$dir/pg/log" -w \
        -o "-p $pg_port -k $dir/pg -c listen_addresses=127.0.0.1 -c max_connections=500 -c synchronous_commit=off" start >/dev/null
    "$(pg_bin createdb)" -h 127.0.0.1 -p "$pg_port" -U tessera tessera

    # Redis without persistence: the ranks are rebuilt from PostgreSQL when an instance starts. Every request of
    # every instance goes through its one main thread; threads of its own read and write the instances' connections
    # (42,776 mixed requests a second on three instances with 4 of them against 35,391 without, in one run).
    # shellcheck disable=SC2086
    redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --dir "$dir" \
        --io-threads "${REDIS_IO_THREADS:-4}" --io-threads-do-reads yes \
        --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" ${REDIS_ARGS:-}
    wait_port "$redis_port" "Redis"

    # One secret for every instance: tickets and identity hashes must agree across them.
    umask 077
    head -c 64 /dev/urandom | base64 -w 0 >"$dir/secret"
    umask 022

    local dll="${TESSERA_SERVER_DLL:-}"
    if [ -z "$dll" ]; then
        dotnet build -c Release -v q --nologo "$here/src/Tessera.Server" >"$dir/build.log"
        dll="$here/src/Tessera.Server/bin/Release/net10.0/Tessera.Server.dll"
    fi

    local i=0
    for port in "${server_ports[@]}"; do
        i=$((i + 1))
        # shellcheck disable=SC2086
        TESSERA_BACKEND_SECRET="$(cat "$dir/secret")" \
        TESSERA_STORE="postgres://tessera@127.0.0.1:$pg_port/tessera" \
        TESSERA_RANKS="redis://127.0.0.1:$redis_port" \
            setsid dotnet "$dll" --urls "http://127.0.0.1:$port" ${SERVER_ARGS:-} \
            </dev/null >"$dir/server-$i.log" 2>&1 &
        echo $! >"$dir/server-$i.pid"
    done
    i=0
    for port in "${server_ports[@]}"; do
        i=$((i + 1))
        wait_port "$port" "server $i"
    done

    # nginx, our own instance (never the system one), balancing round-robin. A request whose instance
    # fails before answering goes to the next one: the game's writes may be sent twice (log-ins, names,
    # links, max statistics); an analytics event, a server event or a sum statistic may then count twice.
    mkdir -p "$dir/nginx"
    {
        echo "worker_processes ${NGINX_WORKERS:-4};"
        echo "pid $dir/nginx/nginx.pid;"
        echo "error_log $dir/nginx/error.log warn;"
        echo "events { worker_connections 4096; }"
        echo "http {"
        echo "  access_log off;"
        # A client's connection, and each one to an instance, stays open for as many requests as come; nginx's
        # default closes it after 1000, and the next request then waits for a new connection.
        echo "  keepalive_requests 1000000;"
        echo "  client_body_temp_path $dir/nginx/body; proxy_temp_path $dir/nginx/proxy;"
        echo "  fastcgi_temp_path $dir/nginx/fastcgi; uwsgi_temp_path $dir/nginx/uwsgi; scgi_temp_path $dir/nginx/scgi;"
        echo "  upstream tessera {"
        for port in "${server_ports[@]}"; do echo "    server 127.0.0.1:$port max_fails=1 fail_timeout=5s;"; done
        echo "    keepalive 128;"
        echo "    keepalive_requests 1000000;"
        echo "  }"
        echo "  server {"
        echo "    listen 127.0.0.1:$nginx_port;"
        echo "    location / {"
        echo "      proxy_pass http://tessera;"
        echo "      proxy_http_version 1.1;"
        echo "      proxy_set_header Connection \"\";"
        echo "      proxy_connect_timeout 1s;"
        echo "      proxy_next_upstream error timeout non_idempotent;"
        echo "      proxy_next_upstream_tries 3;"
        echo "    }"
        echo "  }"
        echo "}"
    } >"$dir/nginx/nginx.conf"
    local nginx_bin
    nginx_bin="$(command -v nginx || echo /usr/sbin/nginx)"
    "$nginx_bin" -p "$dir/nginx" -c "$dir/nginx/nginx.conf" -e "$dir/nginx/error.log"
    wait_port "$nginx_port" "nginx"

    echo "http://127.0.0.1:$nginx_port"
}

stop_pid_file() {
    local file="$1" signal="${2:-TERM}"
    [ -f "$file" ] || return 0
    local pid
    pid="$(cat "$file")"
    if kill -0 "$pid" 2>/dev/null; then
        kill "-$signal" "$pid" 2>/dev/null || true
        for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
        kill -0 "$pid" 2>/dev/null && kill -KILL "$pid" 2>/dev/null || true
    fi
    rm -f "$file"
}

stop() {
    # Only a folder this script made is taken down and removed.
    [ -f "$dir/started" ] || { echo "No cluster in $dir."; return 0; }
    stop_pid_file "$dir/nginx/nginx.pid" QUIT
    for file in "$dir"/server-*.pid; do stop_pid_file "$file"; done
    stop_pid_file "$dir/redis.pid"
    if [ -f "$dir/pg/data/postmaster.pid" ]; then
        as_pg "$(pg_bin pg_ctl)" -D "$dir/pg/data" -m fast -w stop >/dev/null || true
    fi
    rm -rf "$dir"
    echo "Stopped."
}

status() {
    [ -d "$dir" ] || { echo "No cluster in $dir."; return 0; }
    for file in "$dir"/nginx/nginx.pid "$dir"/server-*.pid "$dir"/redis.pid "$dir"/pg/data/postmaster.pid; do
        [ -f "$file" ] || continue
        local pid
        pid="$(head -n 1 "$file")"
        if kill -0 "$pid" 2>/dev/null; then echo "running  $pid  $file"; else echo "stopped  $pid  $file"; fi
    done
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    status) status ;;
    *) echo "Usage: $0 start|stop|status" >&2; exit 2 ;;
esac
