#!/usr/bin/env bash
# Development mode: builds the game and starts it in a window with --dev. Saving a file under src/HotFix or
# content/ runs the content build, and the running game reloads its rules (docs/hotfix.md).
# Arguments are passed to the game, e.g. scripts/dev.sh --user-data /tmp/my-dev-ud
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Meadowkin.App -c Debug --nologo -v q
exec dotnet src/Meadowkin.App/bin/Debug/net10.0/Meadowkin.dll --dev "$PWD" "$@"
