#!/usr/bin/env bash
# The whole server topology on one machine, from Debian's packages, on loopback, in a folder of
# your choice: a PostgreSQL primary (WAL archived) and a streaming replica, PgBouncer (transaction
# mode) in front of the primary, Redis for the shared rate limits, three API nodes, two verifier
# nodes, HAProxy in front of the API nodes (health-checked on /healthz), Prometheus scraping
# every node. docs/OPERATIONS.md describes it.
#
#   scripts/cluster.sh up DIR            build the server, create what is missing, start every part
#   scripts/cluster.sh down DIR          stop every part (the data stays in DIR)
#   scripts/cluster.sh status DIR        one line per running part: its name and address
#   scripts/cluster.sh start DIR PART    start one part (primary, replica, pgbouncer, redis,
#   scripts/cluster.sh stop DIR PART       api-1..3, verifier-1..2, balancer, prometheus)
#   scripts/cluster.sh kill DIR PART     SIGKILL: no shutdown at all (a crash)
#
# Ports are picked free on first `up` and kept in DIR/ports.env. Loopback connections are
# trusted (no passwords), which suits one machine only. COIL_SERVER=path/Coil.Server.dll uses
# a server already built instead of publishing one into DIR/server; COIL_API_ARGS and
# COIL_VERIFIER_ARGS add settings to the API and verifier nodes, COIL_VERIFIER_WORKERS sets
# each verifier's workers (2). What `up` was given is kept in DIR/settings.env for the parts
# started later.
set -euo pipefail

usage() { echo "usage: $0 up|down|status DIR | start|stop|kill DIR PART" >&2; exit 2; }
[ $# -ge 2 ] || usage
action=$1
dir=$(realpath -m -- "$2")
part=${3:-}
case "$dir" in *[[:space:]]*) echo "DIR must not contain spaces." >&2; exit 2 ;; esac
repo=$(cd "$(dirname "$0")/.." && pwd)

API_NODES=(api-1 api-2 api-3)
VERIFIER_NODES=(verifier-1 verifier-2)
PARTS=(primary replica pgbouncer redis "${API_NODES[@]}" "${VERIFIER_NODES[@]}" balancer prometheus)

pg_bin=${COIL_PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)}

# One line per missing package, naming what to install.
need() {
  local missing=0
  [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ] && [ -x "$pg_bin/pg_basebackup" ] || { echo "PostgreSQL is missing: apt-get install postgresql" >&2; missing=1; }
  command -v pgbouncer >/dev/null || { echo "PgBouncer is missing: apt-get install pgbouncer" >&2; missing=1; }
  command -v redis-server >/dev/null || { echo "Redis is missing: apt-get install redis-server" >&2; missing=1; }
  command -v haproxy >/dev/null || { echo "HAProxy is missing: apt-get install haproxy" >&2; missing=1; }
  command -v prometheus >/dev/null || { echo "Prometheus is missing: apt-get install prometheus" >&2; missing=1; }
  command -v curl >/dev/null || { echo "curl is missing: apt-get install curl" >&2; missing=1; }
  command -v dotnet >/dev/null || [ -n "${COIL_SERVER:-}" ] || { echo "The .NET SDK is missing (dotnet), needed to build the server." >&2; missing=1; }
  [ "$missing" = 0 ] || exit 1
}

# PostgreSQL and PgBouncer refuse to run as root: as root, they run as the package's postgres user.
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pg_own() { if [ "$(id -u)" = 0 ]; then chown -R postgres:postgres -- "$@"; fi; }

port_in_use() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

# A port nobody listens on and that no other part of this cluster was given, below the range
# the system hands out to outgoing connections (so none of those can be holding it).
free_port() {
  local p low=20000 high
  high=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
  [ "$high" -gt $((low + 1000)) ] || { low=10000; high=20000; }
  for _ in $(seq 1 200); do
    p=$((low + RANDOM % (high - low)))
    port_in_use "$p" && continue
    grep -q "=$p\$" "$dir/ports.env" 2>/dev/null && continue
    echo "$p"; return
  done
  echo "No free port found." >&2; exit 1
}

load_ports() {
  mkdir -p "$dir"
  touch "$dir/ports.env"
  local name var
  for name in "${PARTS[@]}" balancer-metrics; do
    var=port_${name//-/_}
    if ! grep -q "^$var=" "$dir/ports.env"; then echo "$var=$(free_port)" >>"$dir/ports.env"; fi
  done
  # shellcheck disable=SC1091
  . "$dir/ports.env"
}

port_of() { local var=port_${1//-/_}; echo "${!var}"; }

# The settings of the first `up`, unless given again; kept for `start` of one part later.
load_settings() {
  local given_server=${COIL_SERVER-} given_api=${COIL_API_ARGS-} given_verifier=${COIL_VERIFIER_ARGS-} given_workers=${COIL_VERIFIER_WORKERS-}
  # shellcheck disable=SC1091
  [ -f "$dir/settings.env" ] && . "$dir/settings.env"
  COIL_SERVER=${given_server:-${COIL_SERVER-}}
  COIL_API_ARGS=${given_api:-${COIL_API_ARGS-}}
  COIL_VERIFIER_ARGS=${given_verifier:-${COIL_VERIFIER_ARGS-}}
  COIL_VERIFIER_WORKERS=${given_workers:-${COIL_VERIFIER_WORKERS:-2}}
  {
    printf 'COIL_SERVER=%q\n' "$COIL_SERVER"
    printf 'COIL_API_ARGS=%q\n' "$COIL_API_ARGS"
    printf 'COIL_VERIFIER_ARGS=%q\n' "$COIL_VERIFIER_ARGS"
    printf 'COIL_VERIFIER_WORKERS=%q\n' "$COIL_VERIFIER_WORKERS"
  } >"$dir/settings.env"
}

pid_alive() { [ -f "$1" ] && kill -0 "$(head -n 1 "$1")" 2>/dev/null; }

db_primary() { echo "Host=127.0.0.1;Port=$port_pgbouncer;Username=coil;Database=coil;Max Auto Prepare=0;Maximum Pool Size=40;Timeout=15"; }
db_replica() { echo "Host=127.0.0.1;Port=$port_replica;Username=coil;Database=coil;Maximum Pool Size=20;Timeout=3"; }

server_dll() {
  if [ -n "${COIL_SERVER:-}" ]; then echo "$COIL_SERVER"; else echo "$dir/server/Coil.Server.dll"; fi
}

build_server() {
  [ -n "${COIL_SERVER:-}" ] && return
  echo "Building the server into $dir/server …"
  dotnet publish "$repo/src/Coil.Server" -c Release -o "$dir/server" --nologo -v q >"$dir/logs/build.log" 2>&1 \
    || { echo "The build failed; see $dir/logs/build.log" >&2; exit 1; }
}

wait_port() {
  local port=$1 name=$2
  for _ in $(seq 1 300); do port_in_use "$port" && return 0; sleep 0.1; done
  echo "$name did not open port $port; see $dir/logs/$name.log" >&2; return 1
}

wait_healthy() {
  local port=$1 name=$2
  for _ in $(seq 1 600); do
    if curl -fsS -m 2 "http://127.0.0.1:$port/healthz" >/dev/null 2>&1; then return 0; fi
    sleep 0.1
  done
  echo "$name did not become healthy; see $dir/logs/$name.log" >&2; return 1
}

pg_opts() { echo "-c listen_addresses=127.0.0.1 -p $1 -k $dir/pg"; }

start_primary() {
  local data=$dir/pg/primary
  if [ ! -f "$data/PG_VERSION" ]; then
    mkdir -p "$dir/pg" "$dir/wal-archive"
    chmod 700 "$dir/pg"
    pg_own "$dir/pg" "$dir/wal-archive"
    as_pg "$pg_bin/initdb" -D "$data" -U coil -A trust -E UTF8 --locale=C >"$dir/logs/initdb.log"
    cat >>"$data/postgresql.conf" <<EOF
# Coil's cluster (scripts/cluster.sh)
max_connections = 300
wal_level = replica
max_wal_senders = 10
hot_standby = on
hot_standby_feedback = on
archive_mode = on
# Copied under another name and renamed, so a restore never reads a segment half copied.
archive_command = 'test ! -f $dir/wal-archive/%f && cp %p $dir/wal-archive/%f.part && mv $dir/wal-archive/%f.part $dir/wal-archive/%f'
archive_timeout = 60
EOF
    local created=1
  fi
  as_pg "$pg_bin/pg_ctl" -D "$data" -l "$dir/logs/primary.log" -o "$(pg_opts "$port_primary")" -w -t 60 start >/dev/null
  if [ -n "${created:-}" ]; then as_pg "$pg_bin/createdb" -h 127.0.0.1 -p "$port_primary" -U coil coil; fi
}

start_replica() {
  local data=$dir/pg/replica
  if [ ! -f "$data/PG_VERSION" ]; then
    as_pg "$pg_bin/pg_basebackup" -h 127.0.0.1 -p "$port_primary" -U coil -D "$data" -R -X stream -c fast
  fi
  as_pg "$pg_bin/pg_ctl" -D "$data" -l "$dir/logs/replica.log" -o "$(pg_opts "$port_replica")" -w -t 60 start >/dev/null
}

stop_pg() { # name mode
  local data=$dir/pg/$1
  [ -f "$data/postmaster.pid" ] || return 0
  as_pg "$pg_bin/pg_ctl" -D "$data" -m "$2" -w -t 60 stop >/dev/null || true
}

pg_running() { [ -f "$dir/pg/$1/postmaster.pid" ] && as_pg "$pg_bin/pg_ctl" -D "$dir/pg/$1" status >/dev/null 2>&1; }

start_pgbouncer() {
  local conf=$dir/pgbouncer
  mkdir -p "$conf"
  cat >"$conf/pgbouncer.ini" <<EOF
[databases]
coil = host=127.0.0.1 port=$port_primary dbname=coil user=coil

[pgbouncer]
listen_addr = 127.0.0.1
listen_port = $port_pgbouncer
unix_socket_dir =
auth_type = trust
auth_file = $conf/userlist.txt
pool_mode = transaction
max_client_conn = 2000
default_pool_size = 60
reserve_pool_size = 10
server_reset_query =
; After the primary restarts, connect again at once rather than 15 s later.
server_login_retry = 1
ignore_startup_parameters = extra_float_digits
pidfile = $conf/pgbouncer.pid
logfile = $dir/logs/pgbouncer.log
admin_users = coil
EOF
  echo '"coil" ""' >"$conf/userlist.txt"
  pg_own "$conf"
  touch "$dir/logs/pgbouncer.log"; pg_own "$dir/logs/pgbouncer.log"
  as_pg pgbouncer -d "$conf/pgbouncer.ini"
  wait_port "$port_pgbouncer" pgbouncer
}

start_redis() {
  mkdir -p "$dir/redis"
  redis-server --bind 127.0.0.1 --port "$port_redis" --daemonize yes --pidfile "$dir/redis/redis.pid" \
    --logfile "$dir/logs/redis.log" --dir "$dir/redis" --save "" --appendonly no >/dev/null
  wait_port "$port_redis" redis
}

start_node() { # name
  local name=$1 args
  local dll; dll=$(server_dll)
  mkdir -p "$dir/run"
  case "$name" in
    api-*) args=(--urls "http://127.0.0.1:$(port_of "$name")" --verifiers 0 --read-db "$(db_replica)" --redis "127.0.0.1:$port_redis" --trusted-proxies 127.0.0.1 ${COIL_API_ARGS:-}) ;;
    verifier-*) args=(--role verifier --verifiers "$COIL_VERIFIER_WORKERS" --metrics-port "$(port_of "$name")" ${COIL_VERIFIER_ARGS:-}) ;;
  esac
  COIL_DB="$(db_primary)" setsid nohup dotnet "$dll" "${args[@]}" >>"$dir/logs/$name.log" 2>&1 </dev/null &
  echo $! >"$dir/run/$name.pid"
  case "$name" in
    api-*) wait_healthy "$(port_of "$name")" "$name" ;;
    verifier-*) wait_port "$(port_of "$name")" "$name" ;;
  esac
}

start_balancer() {
  mkdir -p "$dir/haproxy"
  {
    cat <<EOF
global
    maxconn 4000
    pidfile $dir/haproxy/haproxy.pid

defaults
    mode http
    timeout connect 2s
    timeout client 30s
    timeout server 30s
    # A request that could not reach a node (it was down or refused) goes to another.
    retries 2
    option redispatch
    retry-on conn-failure empty-response
    option forwardfor
    option http-server-close

frontend public
    bind 127.0.0.1:$port_balancer
    # The nodes' metrics are for Prometheus, which scrapes each node directly.
    http-request deny deny_status 404 if { path_beg /metrics }
    default_backend api

frontend balancer_metrics
    bind 127.0.0.1:$port_balancer_metrics
    http-request use-service prometheus-exporter if { path /metrics }

backend api
    balance roundrobin
    option httpchk GET /healthz
    http-check expect status 200
    default-server inter 1s fall 2 rise 2 maxconn 500
EOF
    for n in "${API_NODES[@]}"; do echo "    server $n 127.0.0.1:$(port_of "$n") check"; done
  } >"$dir/haproxy/haproxy.cfg"
  haproxy -c -q -f "$dir/haproxy/haproxy.cfg"
  haproxy -D -f "$dir/haproxy/haproxy.cfg" >>"$dir/logs/balancer.log" 2>&1
  wait_port "$port_balancer" balancer
}

start_prometheus() {
  mkdir -p "$dir/prometheus/data"
  {
    cat <<EOF
global:
  scrape_interval: 5s
  evaluation_interval: 5s
rule_files:
  - $repo/scripts/cluster/alerts.yml
scrape_configs:
  - job_name: coil-api
    static_configs:
      - targets: [$(for n in "${API_NODES[@]}"; do printf "'127.0.0.1:%s'," "$(port_of "$n")"; done | sed 's/,$//')]
  - job_name: coil-verifier
    static_configs:
      - targets: [$(for n in "${VERIFIER_NODES[@]}"; do printf "'127.0.0.1:%s'," "$(port_of "$n")"; done | sed 's/,$//')]
  - job_name: haproxy
    static_configs:
      - targets: ['127.0.0.1:$port_balancer_metrics']
EOF
  } >"$dir/prometheus/prometheus.yml"
  setsid nohup prometheus --config.file="$dir/prometheus/prometheus.yml" --storage.tsdb.path="$dir/prometheus/data" \
    --web.listen-address="127.0.0.1:$port_prometheus" >>"$dir/logs/prometheus.log" 2>&1 </dev/null &
  echo $! >"$dir/prometheus/prometheus.pid"
  wait_port "$port_prometheus" prometheus
}

pidfile_of() {
  case "$1" in
    pgbouncer) echo "$dir/pgbouncer/pgbouncer.pid" ;;
    redis) echo "$dir/redis/redis.pid" ;;
    balancer) echo "$dir/haproxy/haproxy.pid" ;;
    prometheus) echo "$dir/prometheus/prometheus.pid" ;;
    *) echo "$dir/run/$1.pid" ;;
  esac
}

running() {
  case "$1" in
    primary|replica) pg_running "$1" ;;
    *) pid_alive "$(pidfile_of "$1")" ;;
  esac
}

start_part() {
  running "$1" && return 0
  case "$1" in
    primary) start_primary ;;
    replica) start_replica ;;
    pgbouncer) start_pgbouncer ;;
    redis) start_redis ;;
    api-*|verifier-*) start_node "$1" ;;
    balancer) start_balancer ;;
    prometheus) start_prometheus ;;
    *) echo "No part called $1 (one of: ${PARTS[*]})." >&2; exit 2 ;;
  esac
}

# signal: TERM for a clean stop, KILL for a crash.
stop_part() {
  local signal=${2:-TERM}
  case "$1" in
    primary|replica) stop_pg "$1" "$([ "$signal" = KILL ] && echo immediate || echo fast)" ;;
    *)
      local f; f=$(pidfile_of "$1")
      [ -f "$f" ] || return 0
      local pid; pid=$(head -n 1 "$f")
      if kill -0 "$pid" 2>/dev/null; then
        kill "-$signal" "$pid" 2>/dev/null || true
        for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
        kill -0 "$pid" 2>/dev/null && kill -KILL "$pid" 2>/dev/null || true
      fi
      rm -f "$f"
      ;;
  esac
}

address_of() {
  case "$1" in
    primary|replica|pgbouncer) echo "postgresql://coil@127.0.0.1:$(port_of "$1")/coil" ;;
    redis) echo "redis://127.0.0.1:$port_redis" ;;
    api-*|balancer|prometheus) echo "http://127.0.0.1:$(port_of "$1")" ;;
    verifier-*) echo "http://127.0.0.1:$(port_of "$1")/metrics" ;;
  esac
}

case "$action" in
  up)
    need
    mkdir -p "$dir/logs"
    if [ "$(id -u)" = 0 ] && ! runuser -u postgres -- test -x "$dir"; then
      echo "The postgres user cannot reach $dir; choose a folder outside root's home (for example under /tmp or /srv)." >&2; exit 1
    fi
    touch "$dir/logs/primary.log" "$dir/logs/replica.log"; pg_own "$dir/logs/primary.log" "$dir/logs/replica.log"
    load_settings
    load_ports
    build_server
    for p in "${PARTS[@]}"; do
      if ! running "$p"; then
        port_in_use "$(port_of "$p")" && { echo "Port $(port_of "$p") of $p is taken by another program; remove its line from $dir/ports.env to pick another." >&2; exit 1; }
        if ! start_part "$p"; then
          # Another program may have taken the port between the look and the start: once more on a new one.
          case "$p" in primary|replica) exit 1 ;; esac
          var=port_${p//-/_}
          sed -i "/^$var=/d" "$dir/ports.env"; echo "$var=$(free_port)" >>"$dir/ports.env"; . "$dir/ports.env"
          echo "$p is trying port $(port_of "$p") instead." >&2
          stop_part "$p" KILL
          start_part "$p"
        fi
      fi
    done
    echo "Coil is up: http://127.0.0.1:$port_balancer  (the public address, through HAProxy)"
    echo "Prometheus: http://127.0.0.1:$port_prometheus   Logs: $dir/logs/ (one per part)"
    ;;
  down)
    [ -f "$dir/ports.env" ] || { echo "No cluster in $dir." >&2; exit 1; }
    . "$dir/ports.env"
    for (( i=${#PARTS[@]}-1; i>=0; i-- )); do stop_part "${PARTS[$i]}"; done
    echo "Coil is down; its data stays in $dir."
    ;;
  status)
    [ -f "$dir/ports.env" ] || { echo "No cluster in $dir." >&2; exit 1; }
    . "$dir/ports.env"
    for p in "${PARTS[@]}"; do
      if running "$p"; then printf '%s %s\n' "$p" "$(address_of "$p")"; fi
    done
    ;;
  start|stop|kill)
    [ -n "$part" ] || usage
    [ -f "$dir/ports.env" ] || { echo "No cluster in $dir." >&2; exit 1; }
    . "$dir/ports.env"
    load_settings
    case "$action" in
      start) start_part "$part" ;;
      stop) stop_part "$part" TERM ;;
      kill) stop_part "$part" KILL ;;
    esac
    ;;
  *) usage ;;
esac
