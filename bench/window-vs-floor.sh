#!/usr/bin/env bash
# Coil's window against the floor (bench/Coil.Floor, a minimal snake on the same window library),
# run in turn ROUNDS times on one private Xvfb display. Each run is measured twice over: from
# inside by COIL_FRAME_STATS, and from outside by bench/outside/measure.py (every presented
# frame timestamped by a preloaded library, processor time and peak memory from /proc; processor
# time per frame between presented frames 61 and 1261, or the last). Prints every run's figures,
# the medians and Coil / floor for each figure.
#
#   bench/window-vs-floor.sh [--rounds N] [--frames N] [--build dev|release|r2r|aot] [--keep DIR]
#
#   dev      both as `dotnet run` builds them (Debug), started with `dotnet X.dll`
#   release  both built with -c Release (the default)
#   r2r      both published ReadyToRun (dotnet publish -c Release -r linux-x64)
#   aot      both published Native AOT (Coil without Sentry's native crash capture)
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=5 frames=1800 build=release keep=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --build) build="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    *) echo "usage: $0 [--rounds N] [--frames N] [--build dev|release|r2r|aot] [--keep DIR]" >&2; exit 2 ;;
  esac
done
[[ "$rounds" =~ ^[1-9][0-9]*$ && "$frames" =~ ^[1-9][0-9]*$ ]] || { echo "rounds and frames are positive whole numbers" >&2; exit 2; }

work=$(mktemp -d)
xvfb_pid=""
cleanup() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
out="${keep:-$work/figures}"
mkdir -p "$out"

# Each program built or published into its own folder; echo the command that starts it.
prepare() { # project name
  local project="$1" name="$2" dir="$work/$2"
  case "$build" in
    dev) dotnet build -v q -nologo "$project" -o "$dir" >&2; echo "dotnet $dir/$name.dll" ;;
    release) dotnet build -v q -nologo -c Release "$project" -o "$dir" >&2; echo "dotnet $dir/$name.dll" ;;
    r2r) dotnet publish -v q -nologo -c Release -r linux-x64 -p:PublishReadyToRun=true "$project" -o "$dir" >&2; echo "$dir/$name" ;;
    aot) dotnet publish -v q -nologo -c Release -r linux-x64 -p:PublishAot=true "$project" -o "$dir" >&2; echo "$dir/$name" ;;
    *) echo "unknown build kind $build" >&2; exit 2 ;;
  esac
}
stamps="$work/present-stamps.so"
clang -O2 -shared -fPIC -o "$stamps" bench/outside/present-stamps.c -ldl
last_frame=$(( frames < 1261 ? frames : 1261 ))
(( last_frame > 61 )) || { echo "the outside figures need more than 61 frames" >&2; exit 2; }
coil=$(prepare src/Coil.Desktop/Coil.Desktop.csproj Coil.Desktop)
floor=$(prepare bench/Coil.Floor/Coil.Floor.csproj Coil.Floor)

# One display for every run, the size the tests use.
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & echo "pid $!")
read -r _ xvfb_pid <&3
read -t 20 -r display <&3 || { echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$display"

run() { # label round command...
  local label="$1" round="$2"; shift 2
  local file="$out/$label-$round.json"
  if [[ "$round" == cold ]]; then
    COIL_FRAME_STATS=1 COIL_FRAME_STATS_FILE="$file" timeout 300 "$@" >/dev/null 2>&1 || { echo "$label cold start failed" >&2; exit 1; }
    return
  fi
  COIL_FRAME_STATS=1 COIL_FRAME_STATS_FILE="$file" timeout 300 python3 bench/outside/measure.py "$stamps" 61 "$last_frame" -- "$@" \
    >"$out/$label-$round-outside.json" || { echo "$label round $round failed" >&2; exit 1; }
}
# The game keeps a start-up profile in its cache folder (a player's every start but the first
# uses it): a private one, made by one unmeasured start before the rounds, whose start-up is
# printed as the cold start.
export XDG_CACHE_HOME="$work/cache"
run coil cold $coil --data-dir "$(mktemp -d -p "$work")" --scene Game --seed 42 --map-size 3 --autoplay --frames 60
# The floor's first start fills Mesa's shader cache too (a few MB more resident than a warm start):
# one unmeasured start of it as well, so no round of either program is a first start.
run floor cold $floor --frames 60
for ((r = 1; r <= rounds; r++)); do
  data=$(mktemp -d -p "$work")
  coil_run() { run coil "$r" $coil --data-dir "$data" --scene Game --seed 42 --map-size 3 --autoplay --frames "$frames"; }
  floor_run() { run floor "$r" $floor --frames "$frames"; }
  # Alternate who goes first, so a load that rises or falls over the run weighs on both alike.
  if (( r % 2 )); then coil_run; floor_run; else floor_run; coil_run; fi
  echo "round $r of $rounds done" >&2
done

fields="startupMs cpuPerFrameMs residentPeakMB workMedianMs workP99Ms wallP99Ms allocatedBytesAfterWarmUp gen0Collections gen1Collections gen2Collections"
value() { sed -n "s/^ *\"$2\": *\([-0-9.]*\).*/\1/p" "$1"; }
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "build: $build, rounds: $rounds, frames: $frames, load average: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "cold start (no start-up profile yet): $(value "$out/coil-cold.json" startupMs) ms"
printf '%-28s %-40s %-40s %10s %10s %8s\n' figure "coil (each round)" "floor (each round)" "coil" "floor" "ratio"
for f in $fields; do
  c=$(for ((r = 1; r <= rounds; r++)); do value "$out/coil-$r.json" "$f"; done | paste -sd' ')
  l=$(for ((r = 1; r <= rounds; r++)); do value "$out/floor-$r.json" "$f"; done | paste -sd' ')
  cm=$(tr ' ' '\n' <<<"$c" | median); lm=$(tr ' ' '\n' <<<"$l" | median)
  ratio=$(awk -v a="$cm" -v b="$lm" 'BEGIN { if (b + 0 == 0) print "-"; else printf "%.2f", a / b }')
  printf '%-28s %-40s %-40s %10s %10s %8s\n' "$f" "$c" "$l" "$cm" "$lm" "$ratio"
done
echo "from outside (presents timestamped, /proc; processor time per frame between frames 61 and $last_frame):"
for f in startupMs cpuBeforeFirstFrameMs cpuPerFrameMs presentIntervalMedianMs presentIntervalP99Ms residentPeakMB; do
  c=$(for ((r = 1; r <= rounds; r++)); do tr ',{}' '\n\n\n' <"$out/coil-$r-outside.json" | value /dev/stdin "$f"; done | paste -sd' ')
  l=$(for ((r = 1; r <= rounds; r++)); do tr ',{}' '\n\n\n' <"$out/floor-$r-outside.json" | value /dev/stdin "$f"; done | paste -sd' ')
  cm=$(tr ' ' '\n' <<<"$c" | median); lm=$(tr ' ' '\n' <<<"$l" | median)
  ratio=$(awk -v a="$cm" -v b="$lm" 'BEGIN { if (b + 0 == 0) print "-"; else printf "%.2f", a / b }')
  printf '%-28s %-40s %-40s %10s %10s %8s\n' "$f" "$c" "$l" "$cm" "$lm" "$ratio"
done
