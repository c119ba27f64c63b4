#!/usr/bin/env bash
# Runs every test class on its own (a fresh test process per class, several processes at a time)
# and lists the classes that fail. A class that passes in the full run but fails here leans on
# another class's state or ordering; one that fails only sometimes is flaky under load.
#
#   scripts/test-alone.sh [-j JOBS] [-p PROJECT]... [-k CLASS-SUBSTRING]
#
# Builds once, then runs with --no-build. Logs of failing classes are kept in the folder it names.
set -euo pipefail
cd "$(dirname "$0")/.."

jobs=4
projects=()
only=""
while [ $# -gt 0 ]; do
  case "$1" in
    -j) jobs="$2"; shift 2 ;;
    -p) projects+=("$2"); shift 2 ;;
    -k) only="$2"; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done
if [ ${#projects[@]} -eq 0 ]; then
  for p in tests/*.Tests; do projects+=("$p"); done
fi

# Each window-test process starts a private virtual display of its own (TestDisplay): windows of
# classes running at once must not take the focus from one another.
unset DISPLAY

logs=$(mktemp -d "${TMPDIR:-/tmp}/coil-test-alone.XXXXXX")
dotnet build -warnaserror Coil.sln -v quiet -nologo >"$logs/build.log" 2>&1 || { cat "$logs/build.log"; exit 1; }

# Class names from the test lists: "Ns.Class.Method(args)" or "Ns.Outer+Inner.Method".
: >"$logs/classes"
for p in "${projects[@]}"; do
  dotnet test "$p" --no-build --list-tests 2>/dev/null \
    | sed -n '/The following Tests are available:/,$p' | tail -n +2 \
    | sed -e 's/^[[:space:]]*//' -e 's/(.*$//' -e 's/\.[^.]*$//' \
    | grep -v '^$' | sort -u | grep -F -- "$only" | sed "s|^|$p |" >>"$logs/classes" || true
done
total=$(wc -l <"$logs/classes")
echo "$total classes, $jobs at a time; logs in $logs"

run_one() {
  local project="$1" class="$2" logs="$3"
  local log="$logs/${class//[^A-Za-z0-9_.]/_}.log"
  # The trailing dot keeps "FooTests" from also picking "FooTestsMore"; a nested class follows a '+'.
  if dotnet test "$project" --no-build --filter "FullyQualifiedName~$class.|FullyQualifiedName~$class+" >"$log" 2>&1; then
    rm -f "$log"
    echo "pass $class"
  else
    echo "FAIL $class"
  fi
}
export -f run_one

start=$(date +%s)
xargs -P "$jobs" -L 1 bash -c 'run_one "$0" "$1" "'"$logs"'"' <"$logs/classes" | tee "$logs/results" | grep '^FAIL' || true
failed=$(grep -c '^FAIL' "$logs/results" || true)
echo "$failed of $total classes failed alone ($(( $(date +%s) - start )) s)"
[ "$failed" -eq 0 ]
