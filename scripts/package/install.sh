#!/usr/bin/env bash
# Adds Meadowkin to the desktop's menu for this user: the entry points at this folder, wherever it was unpacked.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
# A menu entry cannot name a folder with these characters in its path.
case "$here" in *[@\|\\\"\$\`]*) echo "install.sh: move the folder to a path without @ | \\ \" \$ or \` first" >&2; exit 1 ;; esac
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/scalable/apps"
cp "$here/meadowkin.svg" "$data/icons/hicolor/scalable/apps/meadowkin.svg"
sed "s|@DIR@|$here|g" "$here/meadowkin.desktop" > "$data/applications/meadowkin.desktop"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database "$data/applications" >/dev/null 2>&1 || true; fi
echo "Meadowkin is in the menu (Games)."
echo "To take it out again: rm $data/applications/meadowkin.desktop $data/icons/hicolor/scalable/apps/meadowkin.svg"
