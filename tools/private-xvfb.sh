# Sourced by run.sh and test.sh. display_usable says whether the display of the environment can be used;
# start_private_xvfb starts Xvfb on the first free display from :90, exports DISPLAY and sets xvfb_pid;
# stop_private_xvfb stops that one process again (by its id).
# -noreset: by default the server resets whenever its last client leaves, and refuses connections while it
# does, which a window opened right after another one closed would run into.
xvfb_pid=""
display_problem=""

# True when DISPLAY names an X server that is there (or WAYLAND_DISPLAY is set); otherwise false with the reason
# in display_problem. A DISPLAY left over from a session that has ended names a server that is gone, and a window
# opened on it fails. xdpyinfo answers for certain where it is installed; without it a local display counts when
# its socket is there and the server that wrote its lock file still runs, a remote one when its port answers.
display_usable() {
  display_problem=""
  if [ -z "${DISPLAY:-}" ]; then
    [ -n "${WAYLAND_DISPLAY:-}" ] && return 0
    display_problem="no display (DISPLAY is unset)"
    return 1
  fi
  local host=${DISPLAY%:*} number=${DISPLAY##*:}
  number=${number%%.*}
  if ! [[ "$number" =~ ^[0-9]+$ ]]; then
    display_problem="DISPLAY=$DISPLAY is not a display name"
    return 1
  fi
  if command -v xdpyinfo >/dev/null 2>&1; then
    DISPLAY=$DISPLAY timeout 5 xdpyinfo >/dev/null 2>&1 && return 0
    display_problem="the display DISPLAY=$DISPLAY does not answer"
    return 1
  fi
  case "$host" in
    ""|unix)
      local lock="/tmp/.X$number-lock" pid
      if [ ! -S "/tmp/.X11-unix/X$number" ]; then
        display_problem="the display DISPLAY=$DISPLAY is gone (no /tmp/.X11-unix/X$number)"
        return 1
      fi
      pid=$(tr -d ' \n' <"$lock" 2>/dev/null || true)
      if [[ "$pid" =~ ^[0-9]+$ ]] && [ ! -d "/proc/$pid" ]; then
        display_problem="the display DISPLAY=$DISPLAY is gone (its server, process $pid, has ended)"
        return 1
      fi ;;
    *)
      if ! timeout 2 bash -c 'exec 3<>"/dev/tcp/$0/$1"' "$host" "$((6000 + 10#$number))" 2>/dev/null; then
        display_problem="the display DISPLAY=$DISPLAY does not answer"
        return 1
      fi ;;
  esac
  return 0
}

start_private_xvfb() {
  local n
  for n in $(seq 90 120); do
    { [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; } && continue
    # Without run.sh's lock (descriptor 9): the lock is the run's own, and ends with it.
    Xvfb ":$n" -screen 0 1600x900x24 -nolisten tcp -noreset >/dev/null 2>&1 9>&- &
    xvfb_pid=$!
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    # Another run that took the same number at the same moment won it: this server has gone, try the next.
    kill -0 "$xvfb_pid" 2>/dev/null || { xvfb_pid=""; continue; }
    export DISPLAY=":$n"
    return 0
  done
  return 1
}

# It gets two seconds to go before it is killed, so that it is gone when the caller ends.
stop_private_xvfb() {
  [ -n "$xvfb_pid" ] || return 0
  kill "$xvfb_pid" 2>/dev/null || { xvfb_pid=""; return 0; }
  for _ in $(seq 1 20); do kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$xvfb_pid" 2>/dev/null || true
  xvfb_pid=""
}
