#!/usr/bin/env bash
# Builds everything, packs the demo content, starts the development server on 127.0.0.1 (content tree
# over HTTP, scripted game server over TCP, both on free ports) and runs the shell in a window against
# it. Without a display it starts a private Xvfb and saves a screenshot. ./run.sh --help lists the options.
# One run at a time per checkout: the runs would share out/ and the data folder.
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
# Waits for the App and gives its exit status. When the development server ends first, the console hears of it
# (the shell itself goes on as it does when its servers are gone), and the wait goes on for the App.
wait_app() {
  local ended="" status=0
  if [ -n "$server_pid" ]; then
    wait -n -p ended "$app_pid" "$server_pid" || status=$?
    if [ "$ended" = "$server_pid" ]; then
      echo "run.sh: the development server (process $server_pid) has ended (status $status) while the App runs; its log: $server_log" >&2
      server_pid=""
      status=0
    else
      return "$status"
    fi
  fi
  wait "$app_pid" || status=$?
  return "$status"
}
cleanup() {
  stop_app
  stop_server
  stop_private_xvfb
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

usage() {
  cat <<'USAGE'
usage: ./run.sh [--scenario NAME] [--screenshot FILE] [--frames N] [--hidden] [--stroke]
                [--stage [--radial-blur] [--glitch] [--beam] [--skill [--skill-at=SECONDS]]] [NAME=VALUE ...]
  --scenario NAME    a start-up scenario (README): first (default), second, maintenance, repair, app-update,
                     unreachable
  --screenshot FILE  save a frame as a PNG picture and exit (frame 60, the splash, unless --frames says)
  --frames N         end after frame N (a whole number of at least 1)
  --hidden           run without showing the window
  --stroke           script the mouse through the log window's trigger stroke and a click on Open
  --stage            the sample's 3D stage; --radial-blur, --glitch, --beam and --skill switch its effects on,
                     --skill-at=SECONDS stops the game's clock at that point of the skill
  NAME=VALUE         a hall argument for the shell (id=, key=, pfkey=, port=, -parentHWND=)
  --help             this text
USAGE
}

# Arguments are checked before anything is installed, built, started or emptied.
bad_usage() {
  echo "run.sh: $1" >&2
  echo "run.sh: ./run.sh --help lists the options" >&2
  exit 64
}
scenarios="first, second, maintenance, repair, app-update, unreachable"
# --scenario is this script's and the development server's; everything else goes to the App.
args=() scenario=first has_screenshot=0 has_frames=0
while [ $# -gt 0 ]; do
  case "$1" in
    --help|-h) usage; exit 0 ;;
    --scenario|--screenshot|--frames)
      if [ $# -lt 2 ] || [ -z "$2" ] || [[ "$2" == --* ]]; then
        case "$1" in
          --scenario) bad_usage "--scenario needs a name ($scenarios)" ;;
          --screenshot) bad_usage "--screenshot needs the file to save the picture in" ;;
          *) bad_usage "--frames needs a number of frames" ;;
        esac
      fi
      case "$1" in
        --scenario)
          case "$2" in
            first|second|maintenance|repair|app-update|unreachable) scenario=$2 ;;
            *) bad_usage "unknown scenario $2 ($scenarios)" ;;
          esac ;;
        --screenshot) has_screenshot=1; args+=("$1" "$2") ;;
        --frames)
          [[ "$2" =~ ^[1-9][0-9]{0,8}$ ]] || bad_usage "--frames needs a whole number of at least 1, not $2"
          has_frames=1; args+=("$1" "$2") ;;
      esac
      shift 2
      continue ;;
    --scenario=*|--screenshot=*|--frames=*) bad_usage "write ${1%%=*} and its value apart: ${1%%=*} ${1#*=}" ;;
    --hidden|--stroke|--stage|--radial-blur|--glitch|--beam|--skill) args+=("$1") ;;
    --skill-at=*)
      [[ "${1#*=}" =~ ^[0-9]+([.][0-9]+)?$ ]] || bad_usage "--skill-at needs seconds, for example --skill-at=1.9, not ${1#*=}"
      args+=("$1") ;;
    # Hall arguments, as a hall client passes them.
    -parentHWND=*|[A-Za-z]*=*) args+=("$1") ;;
    *) bad_usage "unknown argument $1" ;;
  esac
  shift
done

# One run at a time: a second one would empty the data folder and repack out/pack under the first one's feet.
# The lock is the kernel's: it ends with this script's process, so the lock of a run that was killed is free
# again. The file names the process that holds it.
mkdir -p out
run_lock=out/run.lock
if command -v flock >/dev/null 2>&1; then
  exec 9>>"$run_lock"
  if ! flock -n 9; then
    holder=$(tr -cd '0-9' <"$run_lock" 2>/dev/null || true)
    echo "run.sh: another ./run.sh of this checkout is running (process ${holder:-unknown}); end it (Ctrl+C in its terminal, or kill ${holder:-its process id}) and start again" >&2
    exit 75
  fi
  echo "$$" >"$run_lock"
else
  echo "run.sh: flock (Debian package util-linux) is missing, so a second run at the same time is not refused" >&2
fi

no_display=0
if ! display_usable; then
  no_display=1
  [ -z "${DISPLAY:-}" ] || echo "run.sh: $display_problem; a private Xvfb stands in for it"
fi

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
build() { dotnet build "$1" -c Release -nologo -v q --disable-build-servers 9>&-; }
build src/App/App.csproj
build tools/DevServer/DevServer.csproj

# The build packs the sample game logic as the bundle "ds_pkg_352_.bytes" inside the packed built-in file
# under assets/, where the launcher finds it when the persistent data folder holds no "GameLogic.dll".
# The development server's content tree (bundles the package lacks, and their file list) is packed apart.
dotnet tools/Pack/bin/Release/net10.0/Pack.dll samples/Content out/pack --dll samples/GameLogic/bin/Release/net10.0/GameLogic.dll

# The server names its ports once it listens; where curl is at hand, the file list must also be served.
answers() { ! command -v curl >/dev/null 2>&1 || curl -sf -o /dev/null --max-time 2 "$1"; }

# Port 0 lets the system pick free ports; the server names them in its first lines.
server_log=out/devserver.log
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --game-port 0 --root out/pack/server --port 0 --hall-port 0 \
  --scenario "$scenario" >"$server_log" 2>&1 9>&- &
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
# The packaged local configuration names the content server, whose port is known only now. It goes into a copy
# of the built-in resources under out/app, so that the build's own copy keeps naming 127.0.0.1:8080 for the App
# started directly (README).
rm -rf out/app
mkdir -p out/app
cp -R src/App/bin/Release/net10.0/assets out/app/assets
dotnet tools/Pack/bin/Release/net10.0/Pack.dll samples/Content out/app --assets-only \
  --dll samples/GameLogic/bin/Release/net10.0/GameLogic.dll --server-url "$content_url" >/dev/null
export SHELL_ASSETS_DIR="$PWD/out/app/assets"
# The game server the sample enters comes from the server list, which names the server's own game server.
export SHELL_DEMO_CONTENTURL="$content_url"
# Business-intelligence reports go to the server's "/tracking/"; the hall arguments name its hall peer,
# which greets the sample game logic with one message.
export SHELL_BI_TRACKINGHOST="$hall_url"
# They go before the user's arguments, so that no option of the user's can take one of them as its value.
args=(id=run-sh "port=${hall_url##*:}" ${args[@]+"${args[@]}"})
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
    --screenshot out/first-start.png >out/first-start.log 2>&1 9>&- &
  app_pid=$!
  wait_app || { echo "run.sh: the first start failed; see out/first-start.log" >&2; exit 1; }
  app_pid=""
  [ -e "$SHELL_DATA_DIR/config/LocalConfig.json" ] || { echo "run.sh: the first start did not finish; see out/first-start.log" >&2; exit 1; }
fi
echo "run.sh: start-up scenario $scenario"
status=0
dotnet src/App/bin/Release/net10.0/ClientShell.dll "${args[@]}" 9>&- &
app_pid=$!
wait_app || status=$?
app_pid=""
exit "$status"
