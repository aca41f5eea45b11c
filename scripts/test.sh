#!/usr/bin/env bash
# Runs every test suite of the solution and ends with one summary line:
#   tests: N passed, N failed[, N skipped]
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || { echo "setup failed" >&2; exit 1; }

XVFB_PID=
PULSE_PID=
PULSE_DIR=
cleanup() {
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null
  [ -n "$PULSE_PID" ] && kill "$PULSE_PID" 2>/dev/null
  [ -n "$PULSE_DIR" ] && rm -rf "$PULSE_DIR"
}
trap cleanup EXIT

# window smoke tests draw into a virtual display when there is no real one
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  Xvfb :99 -screen 0 1600x1400x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  export DISPLAY=:99
  sleep 1
fi

# the voice input test captures from a PulseAudio server of its own: a null sink whose monitor is
# remapped as the source "vmic", reached through a socket in a temporary folder
if command -v pulseaudio >/dev/null 2>&1; then
  PULSE_DIR=$(mktemp -d)
  HOME="$PULSE_DIR" XDG_RUNTIME_DIR="$PULSE_DIR" pulseaudio --daemonize=no -n --exit-idle-time=-1 --use-pid-file=no \
    -L "module-native-protocol-unix socket=$PULSE_DIR/pulse.sock auth-anonymous=1" \
    -L "module-null-sink sink_name=vmic_sink" \
    -L "module-remap-source source_name=vmic master=vmic_sink.monitor" >"$PULSE_DIR/pulseaudio.log" 2>&1 &
  PULSE_PID=$!
  for _ in 1 2 3 4 5 6 7 8 9 10; do [ -S "$PULSE_DIR/pulse.sock" ] && break; sleep 0.3; done
  if [ -S "$PULSE_DIR/pulse.sock" ]; then export VELMORA_TEST_PULSE_SERVER="unix:$PULSE_DIR/pulse.sock"
  else echo "test: PulseAudio did not start; the voice capture test is skipped" >&2; fi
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
