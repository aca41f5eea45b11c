#!/usr/bin/env bash
# Starts Velmora in its desktop window on the embedded defaults. Any options are passed on,
# for example:  scripts/run.sh --headless   or   scripts/run.sh --data /tmp/velmora-demo
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project src/Velmora.Desktop -c Release -- "$@"
