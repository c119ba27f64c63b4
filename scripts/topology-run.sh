#!/usr/bin/env bash
# The topology run: the whole cluster of scripts/cluster.sh on this machine, many simulated
# players through HAProxy while the parts fail in turn (an API node killed, the replica stopped
# and started, PgBouncer restarted, a verifier killed with SIGKILL, the primary restarted), then
# every acknowledged score checked stored once and decided, every ranking against its
# recomputation, and one client hammering all three API nodes held to one limit.
# Loopback only; bounded (the run stops itself); the cluster is taken down at the end.
#
#   scripts/topology-run.sh [DIR] [-- LOADTEST OPTIONS]   e.g. scripts/topology-run.sh /tmp/coil-topo -- --players 1000
#
# DIR defaults to a new temporary folder, removed afterwards; a DIR given is kept (logs, data).
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
dir=""
if [ $# -gt 0 ] && [ "$1" != "--" ]; then dir=$1; shift; fi
[ "${1:-}" = "--" ] && shift
keep=1
if [ -z "$dir" ]; then dir=$(mktemp -d /tmp/coil-topology-XXXXXX); chmod 755 "$dir"; keep=0; fi
limit=120
# Every simulated player calls from loopback through the one balancer: the address limits are
# lifted; the per-player limit stays, and the hammering client is held to it.
export COIL_API_ARGS="--address-requests-per-minute 100000000 --registrations-per-minute 100000000 --player-requests-per-minute $limit"
export COIL_VERIFIER_WORKERS=${COIL_VERIFIER_WORKERS:-2}
cleanup() {
  "$repo/scripts/cluster.sh" down "$dir" >/dev/null 2>&1 || true
  if [ "$keep" = 0 ]; then rm -rf -- "$dir"; fi
}
trap cleanup EXIT
"$repo/scripts/cluster.sh" up "$dir"
dotnet build "$repo/bench/Coil.LoadTest" -c Release --nologo -v q >/dev/null
timeout 900 dotnet "$repo/bench/Coil.LoadTest/bin/Release/net10.0/Coil.LoadTest.dll" topology --dir "$dir" --player-limit "$limit" "$@"
