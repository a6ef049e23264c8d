#!/usr/bin/env bash
# Runs every test project, then the tests of run.sh (tests/run-sh). Window tests need a display and the CJK
# font the build ships: the font (and, without a usable display, xvfb and xauth) are installed on Debian when
# missing, and without a usable display (unset, or naming a server that is gone) a private Xvfb is started for
# the run and stopped again by its process id; where none can be started the window tests are skipped.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSA_CONFIG_PATH="$PWD/assets-dev/alsa-null.conf"
export LP_NUM_THREADS=2

. tools/private-xvfb.sh
. tools/debian-packages.sh
trap stop_private_xvfb EXIT

# The display is checked as run.sh checks it.
has_display=1
display_usable || has_display=0

# The font must be there before the build, which copies it into the built-in resources.
need=()
[ -e "$cjk_font" ] || need+=(fonts-wqy-microhei)
if [ "$has_display" -eq 0 ]; then
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
fi
install_debian_packages "${need[@]}" || true

skipped_because=""
if [ "$has_display" -eq 0 ]; then
  if ! command -v Xvfb >/dev/null 2>&1; then
    skipped_because="$display_problem, and no Xvfb (Debian package xvfb)"
  elif ! start_private_xvfb; then
    skipped_because="$display_problem, and no free display number for Xvfb"
  elif [ -n "$display_problem" ] && [[ "$display_problem" != no\ display* ]]; then
    echo "test.sh: $display_problem; the window tests run under a private Xvfb ($DISPLAY)"
  fi
fi
if [ -n "$skipped_because" ]; then
  echo "test.sh: window tests are skipped: $skipped_because" >&2
  # Window tests skip, saying why, where no display is named; a stale one would make them fail instead.
  unset DISPLAY WAYLAND_DISPLAY
fi

dotnet build ClientShell.slnx -c Debug -nologo -v q
log=$(mktemp)
status=0
# --blame names the test that was running if a test host crashes.
dotnet test ClientShell.slnx -c Debug --no-build -nologo -v q --blame 2>&1 | tee "$log" || status=$?

# The argument checks run no App; the other tests of run.sh need Xvfb for runs of their own without a display.
tests/run-sh/arguments-are-checked-first.sh 2>&1 | tee -a "$log" || status=1
if command -v Xvfb >/dev/null 2>&1; then
  tests/run-sh/signal-stops-everything.sh 2>&1 | tee -a "$log" || status=1
  tests/run-sh/one-run-at-a-time.sh 2>&1 | tee -a "$log" || status=1
else
  echo "run.sh window runs: 5 skipped (no Xvfb)" | tee -a "$log"
fi

# One closing line over every test project and the script tests.
awk -v why="$skipped_because" '
     /(Passed|Failed)! +- +Failed:/ { gsub(",", ""); f += $4; p += $6; s += $8 }
     /^run\.sh [^:]*: passed/ { p++ }
     /^run\.sh [^:]*: FAILED/ { f++ }
     /^run\.sh window runs: [0-9]+ skipped/ { s += $4 }
     END { printf "%d passed, %d failed, %d skipped%s\n", p, f, s, (why != "" ? " (window tests skipped: " why ")" : "") }' "$log"
rm -f "$log"
exit "$status"
