#!/usr/bin/env bash
# Runs every test project. Window tests need a display: without one, a private Xvfb is started
# for the run and stopped again by its process id.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSA_CONFIG_PATH="$PWD/assets-dev/alsa-null.conf"
export LP_NUM_THREADS=2

. tools/private-xvfb.sh
trap stop_private_xvfb EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  start_private_xvfb || echo "test.sh: no free display number for Xvfb; window tests are skipped" >&2
fi

dotnet build ClientShell.slnx -c Debug -nologo -v q
log=$(mktemp)
status=0
dotnet test ClientShell.slnx -c Debug --no-build -nologo -v q 2>&1 | tee "$log" || status=$?
# One closing line over every test project.
awk '/(Passed|Failed)! +- +Failed:/ { gsub(",", ""); f += $4; p += $6; s += $8 }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
