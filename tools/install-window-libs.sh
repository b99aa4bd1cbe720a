#!/usr/bin/env bash
# Installs, from Debian's packages, the native libraries the game's window, drawing and sound load at run time and
# that a fresh machine may lack. raylib opens X11, OpenGL (mesa's software renderer works under Xvfb) and ALSA
# itself, so ldd on it shows none of them: they are checked here by name.
set -euo pipefail

declare -A packages=(
  [libGL.so.1]=libgl1
  [libGLX_mesa.so.0]=libglx-mesa0
  [libX11.so.6]=libx11-6
  [libX11-xcb.so.1]=libx11-xcb1
  [libXcursor.so.1]=libxcursor1
  [libXrandr.so.2]=libxrandr2
  [libXinerama.so.1]=libxinerama1
  [libXi.so.6]=libxi6
  [libXext.so.6]=libxext6
  [libXrender.so.1]=libxrender1
  [libasound.so.2]=libasound2
  [libfontconfig.so.1]=libfontconfig1
  [libfreetype.so.6]=libfreetype6
)

missing=()
for lib in "${!packages[@]}"; do
  ldconfig -p | grep -q "[[:space:]]$lib " || missing+=("${packages[$lib]}")
done
# mesa's drivers are loaded from a folder, not through the linker's cache.
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || missing+=(libgl1-mesa-dri)

if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi
if [ "$(id -u)" != 0 ]; then
  echo "missing native libraries; install them with: sudo apt-get install ${missing[*]}" >&2
  exit 1
fi
apt-get update -qq
DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
