#!/usr/bin/env bash
# The working tree against another commit, side by side on this machine: builds BASE (a git
# worktree of it in a temporary folder, with this tree's bench/Coil.Compare compiled against its
# code) and the working tree, then runs their verification and frame figures in interleaved
# rounds and prints every round, the medians and working tree / BASE.
#
#   bench/compare.sh BASE [--rounds N] [--seconds S] [--threads N]
#
#   verify 1     replays verified a second on one thread, and per processor-second
#   verify N     the same on N threads (default: every core), and its speed-up over one thread
#   frames       processor time per frame of whole bot matches played with all their content
set -euo pipefail
cd "$(dirname "$0")/.."

[[ $# -ge 1 && "$1" != -* ]] || { echo "usage: $0 BASE [--rounds N] [--seconds S] [--threads N]" >&2; exit 2; }
base_ref="$1"; shift
rounds=3 seconds=6 threads=$(nproc)
while [[ $# -gt 0 ]]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --threads) threads="$2"; shift 2 ;;
    *) echo "usage: $0 BASE [--rounds N] [--seconds S] [--threads N]" >&2; exit 2 ;;
  esac
done
[[ "$rounds" =~ ^[1-9][0-9]*$ && "$seconds" =~ ^[1-9][0-9]*$ && "$threads" =~ ^[1-9][0-9]*$ ]] \
  || { echo "rounds, seconds and threads are positive whole numbers" >&2; exit 2; }
base_commit=$(git rev-parse --verify --quiet "$base_ref^{commit}") || { echo "no commit $base_ref" >&2; exit 2; }

work=$(mktemp -d)
cleanup() { git worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

git worktree add --detach --quiet "$work/base" "$base_commit"
rm -rf "$work/base/bench/Coil.Compare"
cp -r bench/Coil.Compare "$work/base/bench/Coil.Compare"
rm -rf "$work/base/bench/Coil.Compare/bin" "$work/base/bench/Coil.Compare/obj"
echo "building $base_ref ($base_commit) and the working tree" >&2
(cd "$work/base" && dotnet build -v q -nologo -c Release bench/Coil.Compare -o "$work/out-base" >"$work/build-base.log" 2>&1) \
  || { tail -20 "$work/build-base.log" >&2; exit 1; }
dotnet build -v q -nologo -c Release bench/Coil.Compare -o "$work/out-work" >"$work/build-work.log" 2>&1 \
  || { tail -20 "$work/build-work.log" >&2; exit 1; }

# Each build checks the other's recordings of the same bot matches.
cross() { # recorder checker
  local dir="$work/replays-$1" line
  timeout 600 dotnet "$work/out-$1/Coil.Compare.dll" record "$dir" || { echo "$1 could not record" >&2; exit 1; }
  line=$(timeout 600 dotnet "$work/out-$2/Coil.Compare.dll" check "$dir") || true
  echo "replays recorded by $1, checked by $2: ${line:-failed}"
}
crossed=("$(cross base work)" "$(cross work base)")

figure() { sed -n "s/.*\b$2=\([-0-9.]*\).*/\1/p" <<<"$1"; }
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
declare -A got
measure() { # side round
  local side="$1" round="$2" line
  line=$(timeout 600 dotnet "$work/out-$side/Coil.Compare.dll" verify 1 "$seconds") || { echo "$side verify 1 failed" >&2; exit 1; }
  got[$side,one,$round]=$(figure "$line" perSecond); got[$side,onecpu,$round]=$(figure "$line" perCpuSecond)
  line=$(timeout 600 dotnet "$work/out-$side/Coil.Compare.dll" verify "$threads" "$seconds") || { echo "$side verify $threads failed" >&2; exit 1; }
  got[$side,many,$round]=$(figure "$line" perSecond); got[$side,manycpu,$round]=$(figure "$line" perCpuSecond)
  line=$(timeout 600 dotnet "$work/out-$side/Coil.Compare.dll" frames "$seconds") || { echo "$side frames failed" >&2; exit 1; }
  got[$side,frame,$round]=$(figure "$line" usPerFrame)
}
loads=()
for ((r = 1; r <= rounds; r++)); do
  # Alternate who goes first, so a load that rises or falls over the run weighs on both alike.
  if (( r % 2 )); then measure base "$r"; measure work "$r"; else measure work "$r"; measure base "$r"; fi
  loads+=("$(cut -d' ' -f1 /proc/loadavg)")
  echo "round $r of $rounds done" >&2
done

echo "base: $base_ref ($base_commit); working tree: $(git rev-parse --short HEAD)$(git diff --quiet HEAD || echo ' with changes')"
echo "rounds: $rounds, $seconds s each, $threads threads, $(nproc) cores; load average after each round: ${loads[*]}"
printf '%-44s %-26s %-26s %9s %9s %7s\n' figure "base (each round)" "work (each round)" base work "work/base"
row() { # key label
  local key="$1" label="$2" b w mb mw
  b=$(for ((r = 1; r <= rounds; r++)); do echo "${got[base,$key,$r]}"; done | paste -sd' ')
  w=$(for ((r = 1; r <= rounds; r++)); do echo "${got[work,$key,$r]}"; done | paste -sd' ')
  mb=$(tr ' ' '\n' <<<"$b" | median); mw=$(tr ' ' '\n' <<<"$w" | median)
  printf '%-44s %-26s %-26s %9s %9s %7s\n' "$label" "$b" "$w" "$mb" "$mw" "$(awk -v a="$mw" -v b="$mb" 'BEGIN { printf "%.2f", a / b }')"
}
printf '%s\n' "${crossed[@]}"
row one "replays a second, 1 thread"
row onecpu "replays per processor-second, 1 thread"
row many "replays a second, $threads threads"
row manycpu "replays per processor-second, $threads threads"
row frame "µs of processor time a frame of play"
for side in base work; do
  s=$(for ((r = 1; r <= rounds; r++)); do awk -v m="${got[$side,many,$r]}" -v o="${got[$side,one,$r]}" 'BEGIN { printf "%.2f\n", m / o }'; done | median)
  echo "$side: $threads threads over one, median speed-up ${s}×"
done
