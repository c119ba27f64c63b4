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

# From / : the caller's folder may be one the postgres user cannot enter, and every program
# would say so ("could not change directory") on each call.
as_owner() {
  if [ "$(id -u)" = 0 ]; then (cd / && runuser -u postgres -- "$@"); else "$@"; fi
}

fail() { echo "$*" >&2; exit 1; }

case "$action" in
  start)
    [[ "$port" =~ ^[0-9]+$ ]] && [ "$port" -ge 1024 ] && [ "$port" -le 65535 ] || { echo "PORT must be a number from 1024 to 65535." >&2; exit 2; }
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      [ ! -e "$dir/data" ] || fail "$dir/data exists but holds no cluster; move it away or choose another DIR."
      made=""
      if [ ! -d "$dir" ]; then
        made=$dir   # the topmost folder this run makes
        while [ ! -d "$(dirname -- "$made")" ]; do made=$(dirname -- "$made"); done
        parent=$(dirname -- "$made")
        [ -w "$parent" ] || fail "Cannot create $dir: $parent is not writable for $(id -un)."
        mkdir -p -- "$dir"
      fi
      # Nothing half made: a cluster that did not come up is taken away again, with the folder if it was made here.
      cleanup() { rm -rf -- "$dir/data" "$dir/initdb.log"; [ -z "$made" ] || rm -rf -- "$made"; }
      trap cleanup EXIT
      [ -w "$dir" ] || fail "Cannot write in $dir as $(id -un); choose a folder you can write."
      chmod 700 -- "$dir"
      if [ "$(id -u)" = 0 ]; then
        chown postgres:postgres -- "$dir"
        as_owner test -w "$dir" -a -x "$dir" \
          || fail "The postgres user cannot reach $dir (a folder above it is closed to other users); choose a folder such as /tmp/coil-pg."
      fi
      as_owner "$bin/initdb" -D "$dir/data" -U coil -A trust -E UTF8 --locale=C >"$dir/initdb.log" 2>&1 \
        || fail "initdb failed; its output was: $(tail -n 3 "$dir/initdb.log" 2>/dev/null | tr '\n' ' ')"
      trap - EXIT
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
    [ -f "$dir/data/PG_VERSION" ] || fail "There is no cluster in $dir."
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop
    ;;
  status)
    [ -f "$dir/data/PG_VERSION" ] || fail "There is no cluster in $dir."
    as_owner "$bin/pg_ctl" -D "$dir/data" status
    ;;
  *) usage ;;
esac
