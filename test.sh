#!/usr/bin/env bash
# Runs every test project, then the test of run.sh's signal handling. Window tests need a display and the
# CJK font the build ships: the font (and, without a display, xvfb and xauth) are installed on Debian when
# missing, and without a display a private Xvfb is started for the run and stopped again by its process id.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSA_CONFIG_PATH="$PWD/assets-dev/alsa-null.conf"
export LP_NUM_THREADS=2

. tools/private-xvfb.sh
. tools/debian-packages.sh
trap stop_private_xvfb EXIT

# The font must be there before the build, which copies it into the built-in resources.
need=()
[ -e "$cjk_font" ] || need+=(fonts-wqy-microhei)
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
fi
install_debian_packages "${need[@]}" || true

skipped_because=""
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v Xvfb >/dev/null 2>&1; then
    skipped_because="no display and no Xvfb (Debian package xvfb)"
  elif ! start_private_xvfb; then
    skipped_because="no display and no free display number for Xvfb"
  fi
fi
[ -z "$skipped_because" ] || echo "test.sh: window tests are skipped: $skipped_because" >&2

dotnet build ClientShell.slnx -c Debug -nologo -v q
log=$(mktemp)
status=0
# --blame names the test that was running if a test host crashes.
dotnet test ClientShell.slnx -c Debug --no-build -nologo -v q --blame 2>&1 | tee "$log" || status=$?

# run.sh needs Xvfb for a run of its own without a display.
if command -v Xvfb >/dev/null 2>&1; then
  tests/run-sh/signal-stops-everything.sh 2>&1 | tee -a "$log" || status=1
else
  echo "run.sh signal test: skipped (no Xvfb)" | tee -a "$log"
fi

# One closing line over every test project and the script test.
awk -v why="$skipped_because" '
     /(Passed|Failed)! +- +Failed:/ { gsub(",", ""); f += $4; p += $6; s += $8 }
     /^run\.sh (TERM|INT): passed/ { p++ }
     /^run\.sh (TERM|INT): FAILED/ { f++ }
     /^run\.sh signal test: skipped/ { s += 2 }
     END { printf "%d passed, %d failed, %d skipped%s\n", p, f, s, (why != "" ? " (window tests skipped: " why ")" : "") }' "$log"
rm -f "$log"
exit "$status"
