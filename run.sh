#!/usr/bin/env bash
# Builds everything, puts the sample game logic where the launcher looks for it and starts the shell
# in a window. Without a display it starts a private Xvfb and saves a screenshot.
#   ./run.sh                               run in a window until it is closed
#   ./run.sh --screenshot FILE --frames N  save frame N as FILE, then exit
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSA_CONFIG_PATH="$PWD/assets-dev/alsa-null.conf"
export LP_NUM_THREADS="${LP_NUM_THREADS:-2}"

args=("$@")
has_screenshot=0
for a in "$@"; do if [ "$a" = "--screenshot" ]; then has_screenshot=1; fi; done

no_display=0
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then no_display=1; fi

# The build copies the CJK font into the built-in resources, so it is installed first.
need=()
[ -e /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
if [ "$no_display" -eq 1 ]; then
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
fi
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}"
fi

dotnet build ClientShell.slnx -c Debug -nologo -v q

# The build packs the sample game logic into assets/ds_pkg_352_.bytes (inside the packed built-in file),
# where the launcher finds it when the persistent data folder holds no "GameLogic.dll".

. tools/private-xvfb.sh
trap stop_private_xvfb EXIT

if [ "$no_display" -eq 1 ]; then
  start_private_xvfb || { echo "run.sh: no free display number for Xvfb" >&2; exit 1; }
  # Nobody can see this window: save a picture of it instead of running forever.
  if [ "$has_screenshot" -eq 0 ]; then
    mkdir -p out
    args+=(--screenshot out/screenshot.png --frames 300)
    echo "run.sh: no display; the screenshot goes to out/screenshot.png"
  fi
fi

dotnet src/App/bin/Debug/net10.0/ClientShell.dll "${args[@]}"
