# Sourced by run.sh and test.sh. start_private_xvfb starts Xvfb on the first free display from :90,
# exports DISPLAY and sets xvfb_pid; stop_private_xvfb stops that one process again (by its id).
# -noreset: by default the server resets whenever its last client leaves, and refuses connections while it
# does, which a window opened right after another one closed would run into.
xvfb_pid=""

start_private_xvfb() {
  local n
  for n in $(seq 90 120); do
    { [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; } && continue
    Xvfb ":$n" -screen 0 1600x900x24 -nolisten tcp -noreset >/dev/null 2>&1 &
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
