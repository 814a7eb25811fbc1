#!/usr/bin/env bash
# Runs the game on the embedded default: local content and local servers.
# Arguments go to the program, e.g. ./run.sh --headless --frames 60
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

if ! build_log=$(dotnet build src/Player/Player.csproj -c Release -v quiet -nologo 2>&1); then
  echo "$build_log" >&2
  exit 1
fi
exe=src/Player/bin/Release/net10.0/kiln

# The demo content's bundles, built by the packer into .kiln/content (manifest, file list, bundles);
# packed again only when the content or the packer changed. The packer comes with the program's build.
if [ -d content/bundles ]; then
  scripts/pack-if-changed.sh tools/Kiln.Pack/bin/Release/net10.0/kiln-pack.dll content .kiln/content
fi

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done

# LuaJIT must be mapped before the .NET runtime so its JIT finds machine-code memory near it.
export LD_PRELOAD="libluajit-5.1.so.2${LD_PRELOAD:+:$LD_PRELOAD}"
export ALSA_CONFIG_PATH="${ALSA_CONFIG_PATH:-$PWD/scripts/alsa-null.conf}"
shot=0
for a in "$@"; do [ "$a" = "--screenshot" ] && shot=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  if [ $shot -eq 0 ]; then
    echo "run.sh: no display here: the window opens under Xvfb, where nobody can see it;" \
         "--screenshot FILE writes its last frame to a PNG, --headless runs without a window" >&2
  fi
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$exe" "$@"
fi
exec "$exe" "$@"
