#!/usr/bin/env bash
# Runs the deployment of deploy/ on the loopback: several instances of the service on one PostgreSQL database,
# behind nginx with deploy/nginx/velmora.conf.
#
#   deploy/run-local.sh start [--instances N] [--port P] [--folder DIR] [--database CONN] [--server CMD]
#                             [--detach] [-- SERVICE SETTINGS...]
#   deploy/run-local.sh kill I | restart I | restart-db | stop     [--folder DIR]
#
# start publishes the service (dotnet publish src/Velmora.Server -p:PublishProfile=linux-x64) unless --server
# gives the command of one instance (e.g. "dotnet path/Velmora.Server.dll"); makes a throw-away PostgreSQL
# cluster in the folder unless --database gives a connection string; starts N instances (2) on the ports after
# P (8080 for the balancer: 8081, 8082…) and nginx on P, waits until the balancer answers, and prints its
# address. Without --detach it stays in the foreground and Ctrl+C stops everything. kill I sends SIGKILL to
# instance I (1…N), restart I starts it again, restart-db restarts the cluster it made (the service's connections
# die with it), stop ends the whole set and removes a cluster it made.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/.." && pwd)

action=${1:-start}
[ $# -gt 0 ] && shift
instances=2
port=8080
folder=${TMPDIR:-/tmp}/velmora-deploy
database=""
server=""
detach=false
extra=()
while [ $# -gt 0 ]; do
    case "$1" in
        --instances) instances=$2; shift 2 ;;
        --port) port=$2; shift 2 ;;
        --folder) folder=$2; shift 2 ;;
        --database) database=$2; shift 2 ;;
        --server) server=$2; shift 2 ;;
        --detach) detach=true; shift ;;
        --) shift; extra=("$@"); break ;;
        [0-9]*) index=$1; shift ;;
        *) echo "run-local.sh: unknown switch $1" >&2; exit 2 ;;
    esac
done

pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ "$(id -u)" = "0" ]; then pg_as() { runuser -u postgres -- "$@"; }; else pg_as() { "$@"; }; fi

wait_for() { # url seconds
    for _ in $(seq 1 $(($2 * 10))); do
        if curl -fsS -o /dev/null --max-time 1 "$1" 2>/dev/null; then return 0; fi
        sleep 0.1
    done
    echo "run-local.sh: $1 did not answer within $2 s" >&2
    return 1
}

start_instance() { # index
    local i=$1 instance_port=$(($(cat "$folder/port") + $1))
    # The connection string (with its password) goes in the environment, never on a command line others can read.
    (
        set -a
        . "$folder/settings.env"
        set +a
        # shellcheck disable=SC2086
        exec $(cat "$folder/server") --urls "http://127.0.0.1:$instance_port" \
            --Velmora:DataDirectory "$folder/data-$i" $(cat "$folder/extra")
    ) >>"$folder/instance-$i.log" 2>&1 &
    echo $! >"$folder/instance-$i.pid"
    wait_for "http://127.0.0.1:$instance_port/healthz" 60
}

stop_pid() { # file signal
    if [ -f "$1" ]; then
        kill -"$2" "$(cat "$1")" 2>/dev/null || true
        for _ in $(seq 1 100); do kill -0 "$(cat "$1")" 2>/dev/null || break; sleep 0.1; done
        rm -f "$1"
    fi
}

stop_all() {
    [ -f "$folder/nginx/nginx.pid" ] && nginx -p "$folder/nginx" -c "$folder/nginx/nginx.conf" -s stop 2>/dev/null || true
    for pidfile in "$folder"/instance-*.pid; do [ -e "$pidfile" ] && stop_pid "$pidfile" TERM; done
    if [ -d "$folder/pg/data" ]; then
        pg_as "$pgbin/pg_ctl" -D "$folder/pg/data" -m fast stop >/dev/null 2>&1 || true
        rm -rf "$folder/pg"
    fi
}

case "$action" in
    kill)
        stop_pid "$folder/instance-${index:?which instance}.pid" KILL
        exit 0 ;;
    restart)
        start_instance "${index:?which instance}"
        exit 0 ;;
    restart-db)
        pg_as "$pgbin/pg_ctl" -D "$folder/pg/data" -m fast -w restart >/dev/null
        exit 0 ;;
    stop)
        stop_all
        exit 0 ;;
    start) ;;
    *) echo "run-local.sh: unknown command $action (start, kill, restart, restart-db, stop)" >&2; exit 2 ;;
esac

command -v nginx >/dev/null || { echo "run-local.sh: nginx is not installed (apt-get install nginx)" >&2; exit 1; }
mkdir -p "$folder"
# The cluster's own user must reach its folder inside when this runs as root.
if [ "$(id -u)" = "0" ]; then chmod 711 "$folder"; else chmod 700 "$folder"; fi
echo "$port" >"$folder/port"
printf '%s ' "${extra[@]}" >"$folder/extra"

if [ -z "$server" ]; then
    dotnet publish "$root/src/Velmora.Server" -p:PublishProfile=linux-x64 >/dev/null
    server="$root/artifacts/publish/service-linux-x64/Velmora.Server"
fi
echo "$server" >"$folder/server"

if [ -z "$database" ]; then
    # A throw-away cluster of this run: its own folder and port, a password made for it.
    mkdir -p "$folder/pg"
    pgport=""
    for candidate in $(seq $((port + 1000)) $((port + 1100))); do
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then pgport=$candidate; break; fi
    done
    [ "$pgport" -le 65535 ] || { echo "run-local.sh: no free port for PostgreSQL" >&2; exit 1; }
    password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
    printf '%s\n' "$password" >"$folder/pg/pwfile"
    chmod 600 "$folder/pg/pwfile"
    [ "$(id -u)" = "0" ] && chown -R postgres "$folder/pg"
    pg_as "$pgbin/initdb" -D "$folder/pg/data" -U velmora --pwfile="$folder/pg/pwfile" --auth=scram-sha-256 \
        -E UTF8 --locale=C.UTF-8 >/dev/null
    pg_as "$pgbin/pg_ctl" -D "$folder/pg/data" -l "$folder/pg/server.log" -w \
        -o "-p $pgport -k $folder/pg -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null
    database="Host=127.0.0.1;Port=$pgport;Database=postgres;Username=velmora;Password=$password"
fi
umask 077
cat >"$folder/settings.env" <<SETTINGS
Velmora__Database__Provider=postgres
Velmora__ConnectionString='$database'
Velmora__KnownProxies__0=127.0.0.1
SETTINGS

# The site file as shipped, its listen address and instances set for this run, inside a minimal nginx.conf.
mkdir -p "$folder/nginx/logs"
upstreams=""
for i in $(seq 1 "$instances"); do
    upstreams+="    server 127.0.0.1:$((port + i)) max_fails=1 fail_timeout=3s;\n"
done
awk -v listen="    listen 127.0.0.1:$port;" -v upstreams="$upstreams" '
    /^ *server 127\.0\.0\.1:[0-9]+/ { if (!done) { printf "%s", upstreams; done = 1 } next }
    /^ *listen / { print listen; next }
    { print }' "$here/nginx/velmora.conf" >"$folder/nginx/velmora.conf"
cat >"$folder/nginx/nginx.conf" <<NGINX
worker_processes 2;
pid $folder/nginx/nginx.pid;
error_log $folder/nginx/logs/error.log warn;
events { worker_connections 2048; }
http {
    access_log off;
    client_body_temp_path $folder/nginx/body;
    proxy_temp_path $folder/nginx/proxy;
    fastcgi_temp_path $folder/nginx/fastcgi;
    uwsgi_temp_path $folder/nginx/uwsgi;
    scgi_temp_path $folder/nginx/scgi;
    include $folder/nginx/velmora.conf;
}
NGINX

trap 'stop_all' ERR
for i in $(seq 1 "$instances"); do start_instance "$i"; done
nginx -p "$folder/nginx" -c "$folder/nginx/nginx.conf"
wait_for "http://127.0.0.1:$port/healthz" 10
trap - ERR
echo "http://127.0.0.1:$port/ ($instances instances; logs in $folder)"
if ! $detach; then
    trap 'stop_all; exit 0' INT TERM
    while true; do sleep 1; done
fi
