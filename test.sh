#!/usr/bin/env bash
# Sets up the machine, builds everything and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

# Warnings show (src/ makes them errors); a clean build prints nothing here.
dotnet build Kiln.slnx -c Debug -v quiet -nologo -clp:NoSummary

export LD_PRELOAD="libluajit-5.1.so.2${LD_PRELOAD:+:$LD_PRELOAD}"
export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
# Each test assembly runs in its own virtual display, all at once: window tests move the one
# pointer of their display and send clicks to it, so two assemblies sharing a display could take
# each other's clicks. -noreset: a display resets when its last client leaves, and a window test
# starting in that moment is refused.
projects=(tests/*/*.Tests.csproj)
first=$((1000 + RANDOM % 800 * 10))  # display numbers apart from another checkout's run on this machine
log=$(mktemp -d)
pids=()
set +e
# Job control on: a background job of a script otherwise starts with SIGINT ignored, and so would
# every server a test starts and then stops with SIGINT. Jobs get their own process groups then,
# so an interrupt of this script is handed on to them.
set -m
trap 'for p in "${pids[@]}"; do kill -INT -- "-$p" 2>/dev/null; done' INT TERM
for i in "${!projects[@]}"; do
  xvfb-run -n $((first + i)) -a -s "-screen 0 1280x720x24 -noreset" -e "$log/$i.xvfb" \
    dotnet test "${projects[$i]}" -c Debug --no-build -nologo "$@" >"$log/$i.log" 2>&1 &
  pids+=($!)
done
rc=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || { rc=1; failed=1; }
  cat "$log/$i.log"
  # What the virtual display said, for a failed assembly's window tests.
  if [ "${failed:-0}" = 1 ] && [ -s "$log/$i.xvfb" ]; then echo "virtual display of ${projects[$i]}:"; tail -n 20 "$log/$i.xvfb"; fi
  failed=0
done
set +m
trap - INT TERM
set -e

# One closing line over all test assemblies.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"/*.log
rm -rf "$log"
exit $rc
