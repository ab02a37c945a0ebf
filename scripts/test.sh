#!/usr/bin/env bash
# Sets up the machine (first run only), builds everything and runs every test, the windowed ones
# under a virtual X display. Ends with the line "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh || { echo "setup failed"; exit 1; }

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

# The virtual display is large enough for the widest windows the layout tests open (2560 pixels).
run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 2560x1440x24" "$@"; fi
}

run dotnet test Meadowkin.slnx -c Release --nologo -v q --logger "console;verbosity=minimal" \
  --logger "trx" --results-directory "$results" "$@"
status=$?

# Count outcomes from every project's results file.
read -r passed failed skipped < <(
  cat "$results"/*.trx 2>/dev/null | grep -o '<Counters [^>]*>' | awk '
    { for (i = 1; i <= NF; i++) { split($i, kv, "="); gsub(/"/, "", kv[2]); c[kv[1]] += kv[2] } }
    END { printf "%d %d %d\n", c["passed"], c["failed"] + c["error"] + c["timeout"] + c["aborted"], c["notExecuted"] }')

if [ "${passed:-0}" -eq 0 ] && [ "${failed:-0}" -eq 0 ]; then
  echo "no test results were found"
  [ "$status" -eq 0 ] && status=1
fi
if [ "${skipped:-0}" -gt 0 ]; then
  echo "${passed:-0} passed, ${failed:-0} failed, ${skipped} skipped"
else
  echo "${passed:-0} passed, ${failed:-0} failed"
fi
exit "$status"
