#!/usr/bin/env bash
# Measures the development reload: starts the game headless with --dev, saves a rules source (a probe file under
# src/HotFix) and then a content file (a probe table under content/groups/configs) ROUNDS times each, and prints how
# long each save took to reach the running game, as the game logs it (from the first file event to the new rules
# in effect) and as seen from here (from the save to that log line, polled every 20 ms). The probes are removed
# at the end. Usage: scripts/measure-reload.sh [ROUNDS]   (default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-5}"
work=$(mktemp -d)
rules_probe=src/HotFix/ReloadProbe.cs
content_probe=content/groups/configs/ReloadProbe.txt
game_pid=
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  rm -f "$rules_probe" "$content_probe"
  rm -rf "$work"
  # The game's folder holds the probes' last build: the next build of the game builds its content again.
  rm -f src/Meadowkin.App/obj/Debug/net10.0/content-build.stamp
}
trap cleanup EXIT

dotnet build src/Meadowkin.App -c Debug --nologo -v q >/dev/null
game=src/Meadowkin.App/bin/Debug/net10.0/Meadowkin.dll
# A player who has agreed and granted, with the content already in the cache: the launch goes straight to the rules.
mkdir -p "$work/ud"
echo '{"ints":{"AgreePrivacy":1},"floats":{},"texts":{"GrantedPermissions":"android.permission.READ_PHONE_STATE"}}' > "$work/ud/stored-settings.json"
dotnet "$game" --headless --scene demo --frames 5 --user-data "$work/ud" >/dev/null

log="$work/game.log"
dotnet "$game" --headless --frames 1000000000 --dev "$PWD" --user-data "$work/ud" --log "$log" >/dev/null 2>&1 &
game_pid=$!
until grep -q "StateLogin" "$log" 2>/dev/null; do sleep 0.1; done

now() { date +%s.%N; }
measure() { # $1: what, $2: file to write, $3: text
  local before saved seen
  before=$(grep -c "took effect\|未能加载\|失败" "$log" || true)
  saved=$(now)
  printf '%s\n' "$3" > "$2"
  until [ "$(grep -c "took effect\|未能加载\|失败" "$log" || true)" -gt "$before" ]; do sleep 0.02; done
  seen=$(now)
  local line
  line=$(grep "took effect\|未能加载\|失败" "$log" | tail -1)
  printf '%-8s  save to log line %.2f s   game: %s\n' "$1" "$(echo "$seen - $saved" | bc)" "${line#*Development mode: }"
  sleep 0.5
}
echo "machine load before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
for i in $(seq 1 "$rounds"); do measure rules "$rules_probe" "// reload probe $i"; done
for i in $(seq 1 "$rounds"); do measure content "$content_probe" "probe $i"; done
echo "machine load after: $(cut -d' ' -f1-3 /proc/loadavg)"
