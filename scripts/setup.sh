#!/usr/bin/env bash
# Installs what the project needs on a Debian 12 machine; quiet and quick when all is there.
set -euo pipefail

packages=(libluajit-5.1-2 lua-cjson lua-lpeg patchelf fonts-droid-fallback
          xvfb xauth libgl1-mesa-dri libxcursor1 libxrandr2 libxinerama1 libxi6 libasound2 xdotool
          gettext librecast-dev g++  # gettext: msgfmt makes the translation catalogs the tests read; librecast-dev and g++ build the navigation shim
          libspeex1)  # the voice recorder's speech codec

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}" >&2
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

# Virtual displays put their sockets here; made once, before several servers start at the same time
# and race to make it (the loser then listens on its abstract socket only).
if [ ! -d /tmp/.X11-unix ]; then
  if [ "$(id -u)" -eq 0 ]; then install -d -m 1777 /tmp/.X11-unix; else sudo install -d -m 1777 /tmp/.X11-unix || true; fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
