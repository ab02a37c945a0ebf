#!/usr/bin/env bash
# Builds the game a player installs: a self-contained linux-x64 release with its content beside it, a menu entry
# and an icon, in one archive (out/meadowkin-linux-x64.tar.gz). Before archiving it starts the packaged game
# headless up to the login state, so the archive holds rules the script domain loads and verifies.
#
#   scripts/package.sh                      the archive
#   scripts/package.sh --into DIR           the checked game folder in DIR, without the archive
#   scripts/package.sh --publish PROJ DIR   publish another program the same way into DIR (the start-up
#                                           benchmark's empty window is published like this)
set -euo pipefail
cd "$(dirname "$0")/.."

rid=linux-x64
# Ahead-of-time code for our assemblies (the runtime's own already have it), so the launch starts from compiled
# code instead of the JIT. Not trimmed: the rules assembly, loaded at run time, may use any framework member
# that its rules allow. Docs: docs/benchmarks.md, "Start-up".
publish() {
  dotnet publish "$1" -c Release -r "$rid" --self-contained --nologo -v q \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:TieredPGO=false -p:ConcurrentGarbageCollection=false \
    -o "$2"
}

usage="usage: scripts/package.sh [--into DIR | --publish PROJECT DIR]"
into=
case "${1:-}" in
  --publish)
    [ $# -eq 3 ] || { echo "$usage" >&2; exit 2; }
    publish "$2" "$3"
    exit 0 ;;
  --into)
    [ $# -eq 2 ] || { echo "$usage" >&2; exit 2; }
    into="$2" ;;
  "") ;;
  *) echo "$usage" >&2; exit 2 ;;
esac

stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
game="$stage/meadowkin"
echo "package: publishing the game for $rid"
publish src/Meadowkin.App "$game"

# The content build writes the built-in resources, bundles and catalog into the build's output, not the publish
# folder: copy them beside the executable, where the game looks for them.
built="src/Meadowkin.App/bin/Release/net10.0/$rid"
for folder in builtin content scenes; do
  [ -d "$built/$folder" ] && cp -r "$built/$folder" "$game/"
done
[ -f "$game/content/catalog.sig" ] || { echo "package: the content build left no signed catalog in $built/content" >&2; exit 1; }
find "$game" -name '*.pdb' -delete
cp scripts/package/meadowkin.desktop scripts/package/meadowkin.svg scripts/package/install.sh "$game/"
chmod +x "$game/install.sh" "$game/Meadowkin"

# The packaged game, in a fresh user folder, must reach the login state: its content verifies against the catalog
# (the demo scene downloads it first, without windows to answer), and its rules assembly loads into the script
# domain. The folder already holds the agreement and the permission, which a player gives in the windows.
check="$stage/check"
mkdir -p "$check"
echo "package: starting the packaged game up to its login state"
if ! "$game/Meadowkin" --headless --scene demo --frames 1 --user-data "$check" > "$check/log.txt" 2>&1; then
  cat "$check/log.txt" >&2
  echo "package: the packaged game could not bring its content into a fresh user folder" >&2
  exit 1
fi
printf '%s' '{"ints":{"AgreePrivacy":1},"floats":{},"texts":{"GrantedPermissions":"android.permission.READ_PHONE_STATE"}}' > "$check/stored-settings.json"
if ! "$game/Meadowkin" --headless --quit-at-login --frames 2000 --user-data "$check" --perf-report "$check/report.json" >> "$check/log.txt" 2>&1 \
   || ! grep -q '"login state entered"' "$check/report.json"; then
  cat "$check/log.txt" >&2
  echo "package: the packaged game did not reach its login state" >&2
  exit 1
fi

if [ -n "$into" ]; then
  rm -rf "$into"
  mkdir -p "$(dirname "$into")"
  cp -r "$game" "$into"
  echo "package: the game is in $into"
  exit 0
fi

mkdir -p out
archive="out/meadowkin-$rid.tar.gz"
tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" meadowkin
echo "package: $archive ($(du -h "$archive" | cut -f1))"
