#!/usr/bin/env bash
# Builds everything, packs the demo content, starts the development server on 127.0.0.1 (content tree
# over HTTP, scripted game server over TCP, both on free ports) and runs the shell in a window against
# it. Without a display it starts a private Xvfb and saves a screenshot.
#   ./run.sh                               run in a window until it is closed (or Ctrl+C / SIGTERM)
#   ./run.sh --screenshot FILE --frames N  save frame N as FILE, then exit
#   ./run.sh --scenario NAME               a start-up scenario (README): first (default), second, maintenance,
#                                          repair, app-update, unreachable
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSA_CONFIG_PATH="$PWD/assets-dev/alsa-null.conf"
export LP_NUM_THREADS="${LP_NUM_THREADS:-2}"

. tools/private-xvfb.sh
server_pid=""
# The server gets five seconds to stop on SIGTERM before it is killed.
stop_server() {
  [ -n "$server_pid" ] || return 0
  kill "$server_pid" 2>/dev/null || return 0
  for _ in $(seq 1 50); do kill -0 "$server_pid" 2>/dev/null || return 0; sleep 0.1; done
  kill -KILL "$server_pid" 2>/dev/null || true
}
app_pid=""
# The App runs in the background so that a signal to this script is handled at once (bash defers traps
# while a foreground command runs); the App then gets five seconds to end before it is killed.
stop_app() {
  [ -n "$app_pid" ] || return 0
  kill -TERM "$app_pid" 2>/dev/null || return 0
  for _ in $(seq 1 50); do kill -0 "$app_pid" 2>/dev/null || return 0; sleep 0.1; done
  kill -KILL "$app_pid" 2>/dev/null || true
}
cleanup() {
  stop_app
  stop_server
  stop_private_xvfb
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# --scenario is this script's and the development server's; everything else goes to the App.
args=() scenario=first
while [ $# -gt 0 ]; do
  if [ "$1" = "--scenario" ]; then
    [ $# -ge 2 ] || { echo "run.sh: --scenario needs a name" >&2; exit 64; }
    scenario=$2
    shift 2
    continue
  fi
  args+=("$1")
  shift
done
case "$scenario" in
  first|second|maintenance|repair|app-update|unreachable) ;;
  *) echo "run.sh: unknown scenario $scenario (first, second, maintenance, repair, app-update, unreachable)" >&2; exit 64 ;;
esac
has_screenshot=0 has_frames=0
for a in "${args[@]}"; do
  if [ "$a" = "--screenshot" ]; then has_screenshot=1; fi
  if [ "$a" = "--frames" ]; then has_frames=1; fi
done

no_display=0
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then no_display=1; fi

# The build copies the CJK font into the built-in resources, so it is installed first.
. tools/debian-packages.sh
need=()
[ -e "$cjk_font" ] || need+=(fonts-wqy-microhei)
if [ "$no_display" -eq 1 ]; then
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
fi
install_debian_packages "${need[@]}" || true

# Release, as players run it. Without build servers, so that nothing this script starts outlives it.
build() { dotnet build "$1" -c Release -nologo -v q --disable-build-servers; }
build src/App/App.csproj
build tools/DevServer/DevServer.csproj

# The build packs the sample game logic as the bundle "ds_pkg_352_.bytes" inside the packed built-in file
# under assets/, where the launcher finds it when the persistent data folder holds no "GameLogic.dll".
# The development server's content tree (bundles the package lacks, and their file list) is packed apart.
mkdir -p out
dotnet tools/Pack/bin/Release/net10.0/Pack.dll samples/Content out/pack --dll samples/GameLogic/bin/Release/net10.0/GameLogic.dll

# The server names its ports once it listens; where curl is at hand, the file list must also be served.
answers() { ! command -v curl >/dev/null 2>&1 || curl -sf -o /dev/null --max-time 2 "$1"; }

# Port 0 lets the system pick free ports; the server names them in its first lines.
server_log=out/devserver.log
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --game-port 0 --root out/pack/server --port 0 --hall-port 0 \
  --scenario "$scenario" >"$server_log" 2>&1 &
server_pid=$!
game_port="" content_url="" hall_url=""
for _ in $(seq 1 300); do
  game_port=$(sed -n 's/^game server listening on 127\.0\.0\.1:\([0-9]*\)$/\1/p' "$server_log" | head -n 1)
  content_url=$(sed -n 's|^content server on \(http://127\.0\.0\.1:[0-9]*/\) serving .*|\1|p' "$server_log" | head -n 1)
  hall_url=$(sed -n 's|^hall server on \(http://127\.0\.0\.1:[0-9]*\)/ .*|\1|p' "$server_log" | head -n 1)
  if [ -n "$game_port" ] && [ -n "$content_url" ] && [ -n "$hall_url" ] && answers "${content_url}ab/back_files.json"; then break; fi
  kill -0 "$server_pid" 2>/dev/null || break
  game_port="" content_url="" hall_url=""
  sleep 0.1
done
if [ -z "$game_port" ] || [ -z "$content_url" ] || [ -z "$hall_url" ]; then
  echo "run.sh: the development server did not come up; its output:" >&2
  cat "$server_log" >&2
  exit 1
fi
echo "run.sh: development server: content $content_url, game server 127.0.0.1:$game_port (log $server_log)"
# The packaged local configuration names the content server, whose port is known only now.
dotnet tools/Pack/bin/Release/net10.0/Pack.dll samples/Content src/App/bin/Release/net10.0 --assets-only \
  --dll samples/GameLogic/bin/Release/net10.0/GameLogic.dll --server-url "$content_url" >/dev/null
# The game server the sample enters comes from the server list, which names the server's own game server.
export SHELL_DEMO_CONTENTURL="$content_url"
# Business-intelligence reports go to the server's "/tracking/"; the hall arguments name its hall peer,
# which greets the sample game logic with one message.
export SHELL_BI_TRACKINGHOST="$hall_url"
args+=(id=run-sh "port=${hall_url##*:}")
# A data folder of this checkout, unless one is given: a "GameLogic.dll" left in the user's folder would
# take the place of the one just built, and downloads from this server stay with this checkout. The scenarios
# of a first start begin with that folder empty; a folder given through SHELL_DATA_DIR is never emptied.
own_data=0
[ -n "${SHELL_DATA_DIR:-}" ] || own_data=1
export SHELL_DATA_DIR="${SHELL_DATA_DIR:-$PWD/out/data}"
case "$scenario" in
  second|repair) ;;
  *)
    if [ "$own_data" -eq 1 ]; then rm -rf out/data
    else echo "run.sh: SHELL_DATA_DIR is given, so it is used as it is (not emptied for a first start)"; fi ;;
esac

if [ "$no_display" -eq 1 ]; then
  start_private_xvfb || { echo "run.sh: no free display number for Xvfb" >&2; exit 1; }
  # Nobody can see this window: save a picture of it instead of running forever.
  if [ "$has_screenshot" -eq 0 ]; then
    mkdir -p out
    args+=(--screenshot out/screenshot.png)
    [ "$has_frames" -eq 1 ] || args+=(--frames 600)
    echo "run.sh: no display; the screenshot goes to out/screenshot.png"
  fi
fi

if [ "$has_screenshot" -eq 0 ] && [ "$no_display" -eq 0 ]; then
  echo "run.sh: the window runs until it is closed; Ctrl+C (or kill $$) stops it and everything this script started"
fi
# A second start needs a first one that finished: without a saved local configuration in the data folder one
# runs first, hidden, long enough for the paced forced update.
if [ "$scenario" = second ] && [ ! -e "$SHELL_DATA_DIR/config/LocalConfig.json" ]; then
  echo "run.sh: no finished start in $SHELL_DATA_DIR yet; a first start runs hidden before the second"
  dotnet src/App/bin/Release/net10.0/ClientShell.dll id=run-sh "port=${hall_url##*:}" --hidden --frames 900 \
    --screenshot out/first-start.png >out/first-start.log 2>&1 &
  app_pid=$!
  wait "$app_pid" || { echo "run.sh: the first start failed; see out/first-start.log" >&2; exit 1; }
  app_pid=""
  [ -e "$SHELL_DATA_DIR/config/LocalConfig.json" ] || { echo "run.sh: the first start did not finish; see out/first-start.log" >&2; exit 1; }
fi
echo "run.sh: start-up scenario $scenario"
status=0
dotnet src/App/bin/Release/net10.0/ClientShell.dll "${args[@]}" &
app_pid=$!
wait "$app_pid" || status=$?
app_pid=""
exit "$status"
