#!/usr/bin/env bash
# Backups of the cluster that scripts/cluster.sh runs in DIR, and a check that they restore.
# The primary archives every finished WAL segment into DIR/wal-archive (cluster.sh sets that up);
# a base backup plus that archive restores the database to any moment since the backup.
#
#   scripts/backup.sh base DIR            a base backup of the primary into DIR/backups/base-TIME
#   scripts/backup.sh restore-check DIR [BACKUP]
#       restores BACKUP (the newest by default) with the archive into a new cluster on a free
#       port, up to a restore point made now, and checks its counts of players, submissions
#       and ranked scores against the primary's at that point; the new cluster is removed after
#       (COIL_KEEP_RESTORE=1 keeps it). Writes to those tables wait a moment while the point is made.
set -euo pipefail

usage() { echo "usage: $0 base DIR | restore-check DIR [BACKUP]" >&2; exit 2; }
[ $# -ge 2 ] || usage
action=$1
dir=$(realpath -m -- "$2")
[ -f "$dir/ports.env" ] || { echo "No cluster in $dir (scripts/cluster.sh up $dir first)." >&2; exit 1; }
. "$dir/ports.env"
pg_bin=${COIL_PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)}
[ -n "$pg_bin" ] && [ -x "$pg_bin/pg_basebackup" ] || { echo "PostgreSQL is missing: apt-get install postgresql" >&2; exit 1; }

as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
psql_at() { as_pg "$pg_bin/psql" -X -q -h 127.0.0.1 -p "$1" -U coil -d coil -v ON_ERROR_STOP=1 -tA -c "$2"; }
port_in_use() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
free_port() {
  local p
  for _ in $(seq 1 200); do p=$((20000 + RANDOM % 30000)); port_in_use "$p" || { echo "$p"; return; }; done
  echo "No free port found." >&2; exit 1
}

COUNTS="SELECT (SELECT count(*) FROM players) || ' players, ' || (SELECT count(*) FROM submissions) || ' submissions, ' || (SELECT count(*) FROM ranking_bests) || ' ranked scores'"

case "$action" in
  base)
    mkdir -p "$dir/backups"
    if [ "$(id -u)" = 0 ]; then chown postgres:postgres "$dir/backups"; fi
    target=$dir/backups/base-$(date -u +%Y%m%dT%H%M%SZ)
    as_pg "$pg_bin/pg_basebackup" -h 127.0.0.1 -p "$port_primary" -U coil -D "$target" -X stream -c fast --label "coil $(basename "$target")"
    echo "Base backup: $target ($(du -sh "$target" | cut -f1)); WAL since then: $dir/wal-archive"
    ;;
  restore-check)
    backup=${3:-$(ls -d "$dir"/backups/base-* 2>/dev/null | sort | tail -n 1 || true)}
    [ -n "$backup" ] && [ -f "$backup/PG_VERSION" ] || { echo "No base backup (scripts/backup.sh base $dir first)." >&2; exit 1; }
    point="coil-check-$(date -u +%Y%m%dT%H%M%SZ)-$$"
    # The counts and the restore point under one lock that writers of these tables wait for:
    # no write to them falls between the two.
    source=$(psql_at "$port_primary" "BEGIN; LOCK TABLE players, submissions, ranking_bests IN SHARE MODE; $COUNTS; SELECT pg_create_restore_point('$point'); COMMIT;" | head -n 1)
    segment=$(psql_at "$port_primary" "SELECT pg_walfile_name(pg_switch_wal())")
    for _ in $(seq 1 300); do
      [ -f "$dir/wal-archive/$segment" ] && break
      sleep 0.1
    done
    [ -f "$dir/wal-archive/$segment" ] || { echo "The primary did not archive $segment; see $dir/logs/primary.log" >&2; exit 1; }

    restore=$dir/restore-check-$(date -u +%Y%m%dT%H%M%SZ)
    port=$(free_port)
    mkdir -p "$restore"; if [ "$(id -u)" = 0 ]; then chown postgres:postgres "$restore"; fi
    as_pg cp -a "$backup" "$restore/data"
    rm -f "$restore/data/standby.signal"
    cat >>"$restore/data/postgresql.conf" <<EOF
# Restore check (scripts/backup.sh)
archive_mode = off
restore_command = 'cp $dir/wal-archive/%f %p'
recovery_target_name = '$point'
recovery_target_action = 'promote'
EOF
    as_pg touch "$restore/data/recovery.signal"
    stop() {
      as_pg "$pg_bin/pg_ctl" -D "$restore/data" -m fast -w stop >/dev/null 2>&1 || true
      if [ "${COIL_KEEP_RESTORE:-0}" != 1 ]; then rm -rf -- "$restore"; fi
    }
    trap stop EXIT
    as_pg "$pg_bin/pg_ctl" -D "$restore/data" -l "$restore/server.log" -o "-c listen_addresses=127.0.0.1 -p $port -k $restore" -w -t 120 start >/dev/null
    for _ in $(seq 1 600); do
      [ "$(psql_at "$port" "SELECT pg_is_in_recovery()" 2>/dev/null || echo t)" = f ] && break
      sleep 0.1
    done
    restored=$(psql_at "$port" "$COUNTS")
    echo "source:   $source (at restore point $point)"
    echo "restored: $restored (from $(basename "$backup") and the WAL archive)"
    if [ "$source" = "$restored" ]; then echo "The backup restores: counts equal."; else echo "The counts differ." >&2; exit 1; fi
    ;;
  *) usage ;;
esac
