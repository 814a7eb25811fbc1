#!/usr/bin/env bash
# Sets up the machine, builds everything and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

# Warnings show (src/ makes them errors); a clean build prints nothing here.
dotnet build Kiln.slnx -c Debug -v quiet -nologo -clp:NoSummary

export LD_PRELOAD="libluajit-5.1.so.2${LD_PRELOAD:+:$LD_PRELOAD}"
export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
wrap=()
[ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x720x24")

log=$(mktemp)
set +e
"${wrap[@]}" dotnet test Kiln.slnx -c Debug --no-build -nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e

# One closing line over all test assemblies.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $rc
