#!/usr/bin/env bash
# Installs what the game and the tests need on a fresh Debian machine with the .NET SDK.
# Safe to run again: it installs only what is missing.
set -euo pipefail

need=()
have_cmd() { command -v "$1" >/dev/null 2>&1; }
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }

# A font with CJK glyphs: the game's texts are Chinese.
cjk_font() {
  have_cmd fc-list && fc-list ':lang=zh-cn' file 2>/dev/null | grep -qiE '\.(ttf|otf|ttc)'
}
cjk_font || need+=(fonts-noto-cjk fontconfig)

# OpenGL through Mesa for the window, and an X server for running it without a display.
for p in libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 xvfb xauth; do
  have_pkg "$p" || need+=("$p")
done

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "setup: installing ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
