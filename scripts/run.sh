#!/usr/bin/env bash
# Sets up the machine (first run only), builds the game and starts it in a window.
# Arguments are passed to the game, e.g. scripts/run.sh --frames 600
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project src/Meadowkin.App -c Release -- "$@"
