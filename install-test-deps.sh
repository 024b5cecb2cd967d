#!/usr/bin/env bash
# Installs the Debian packages the tests need and this machine lacks (window tests: Xvfb, xauth, Mesa's GL;
# the real-audio test: ALSA; the window-icon test: xprop). Runs apt-get directly as root, through sudo otherwise;
# does nothing when all is there.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1)
ldconfig -p 2>/dev/null | grep 'libasound\.so\.2 ' >/dev/null || need+=(libasound2)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
if [ ${#need[@]} -eq 0 ]; then
  exit 0
fi

if [ "$(id -u)" -eq 0 ]; then
  as_root=()
elif command -v sudo >/dev/null 2>&1; then
  as_root=(sudo)
else
  echo "Installing ${need[*]} needs root or sudo." >&2
  exit 1
fi

echo "Installing ${need[*]}"
"${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq
"${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}"
