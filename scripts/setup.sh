#!/usr/bin/env bash
# Installs the native pieces Bookglass needs on Debian when they are missing, and says what it installs.
# Safe to run again: it installs nothing that is already there.
set -euo pipefail

packages=(
  xvfb xauth                     # a virtual display for the window in tests
  libxtst6                       # typed keys on that display, for the tests of the quit keys
  libvlc5 vlc-plugin-base        # video decoding and streaming
  libgtk-3-0                     # OpenCV's native library links against GTK 3
  libgl1 libgl1-mesa-dri         # OpenGL 3.3 in software for the window
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1  # the X11 libraries raylib's GLFW opens
  libgomp1                       # OpenMP runtime used by OpenCV
  fontconfig fonts-dejavu-core   # a TrueType font with Cyrillic, found through fontconfig
  ffmpeg                         # encodes the demo book's clips (H.264 and AAC, index first)
)

missing=()
for package in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$package")
  fi
done

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH); install it first" >&2
  exit 1
fi

if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi

sudo=""
if [ "$(id -u)" -ne 0 ]; then
  sudo="sudo"
fi

echo "setup: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
echo "setup: done"
