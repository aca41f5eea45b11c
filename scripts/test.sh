#!/usr/bin/env bash
# Runs every test suite of the solution and ends with one summary line:
#   tests: N passed, N failed[, N skipped]
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || { echo "setup failed" >&2; exit 1; }

# window smoke tests draw into a virtual display when there is no real one
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  Xvfb :99 -screen 0 1600x1400x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  trap 'kill $XVFB_PID 2>/dev/null' EXIT
  export DISPLAY=:99
  sleep 1
fi

log=$(mktemp)
dotnet build Velmora.sln -c Release -nologo -v q > "$log" 2>&1
build=$?
if [ "$build" -ne 0 ]; then
  grep -E "error" "$log" | sort -u | head -30
  echo "tests: 0 passed, 1 failed"
  exit 1
fi
# the data folders the tests make go into one folder of this run, removed when it ends
runtmp=$(mktemp -d "${TMPDIR:-/tmp}/velmora-run-XXXXXX")
TMPDIR="$runtmp" dotnet test Velmora.sln -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
rm -rf "$runtmp"

summary=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\1 \2 \3/' |
  awk '{f+=$1; p+=$2; s+=$3} END {printf "%d %d %d", p, f, s}')
read -r passed failed skipped <<<"$summary"
if [ "$status" -ne 0 ] && [ "${failed:-0}" -eq 0 ]; then failed=1; fi
line="tests: ${passed:-0} passed, ${failed:-0} failed"
if [ "${skipped:-0}" -gt 0 ]; then line="$line, $skipped skipped"; fi
echo "$line"
rm -f "$log"
[ "$status" -eq 0 ]
