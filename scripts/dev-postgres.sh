#!/usr/bin/env bash
# A private PostgreSQL cluster for developing the Coil server: Debian's postgresql package, a
# folder of your choice, loopback only, database "coil" owned by user "coil".
#
#   scripts/dev-postgres.sh start DIR PORT   create the cluster on first use, then start it
#   scripts/dev-postgres.sh stop  DIR        stop it (the data stays in DIR)
#   scripts/dev-postgres.sh status DIR
#
# PostgreSQL refuses to run as root: when run by root, every PostgreSQL program runs as the
# package's `postgres` user and DIR is handed to that user. Loopback connections are trusted
# (no password), which suits a development machine only; a real deployment uses password or
# certificate authentication.
set -euo pipefail

usage() { echo "usage: $0 start DIR PORT | stop DIR | status DIR" >&2; exit 2; }
[ $# -ge 2 ] || usage
action=$1
dir=$(realpath -m -- "$2")
port=${3:-}

bin=${COIL_PG_BIN:-}
if [ -z "$bin" ]; then
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
fi
[ -n "$bin" ] && [ -x "$bin/initdb" ] || { echo "PostgreSQL is not installed (Debian: apt-get install postgresql)." >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "$action" in
  start)
    [[ "$port" =~ ^[0-9]+$ ]] && [ "$port" -ge 1024 ] && [ "$port" -le 65535 ] || { echo "PORT must be a number from 1024 to 65535." >&2; exit 2; }
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      mkdir -p -- "$dir"
      chmod 700 -- "$dir"
      if [ "$(id -u)" = 0 ]; then chown postgres:postgres -- "$dir"; fi
      as_owner "$bin/initdb" -D "$dir/data" -U coil -A trust -E UTF8 --locale=C >"$dir/initdb.log"
      echo "Created a cluster in $dir/data"
    fi
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir" start
    if ! as_owner "$bin/psql" -h 127.0.0.1 -p "$port" -U coil -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'coil'" | grep -q 1; then
      as_owner "$bin/createdb" -h 127.0.0.1 -p "$port" -U coil coil
    fi
    echo "Connection: Host=127.0.0.1;Port=$port;Username=coil;Database=coil"
    ;;
  stop)
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop
    ;;
  status)
    as_owner "$bin/pg_ctl" -D "$dir/data" status
    ;;
  *) usage ;;
esac
