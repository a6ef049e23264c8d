# Sourced by the tests of run.sh. start_run DISPLAY DATA LOG starts ./run.sh with the screenshot frame out of reach
# in a session of its own, its data folder DATA and its output in LOG, and waits until the game logic runs or the
# run ends; run_pid is the script's process id, which is also the session's. in_session SID lists what runs there.
in_session() { ps -eo pid=,sid=,args= | awk -v s="$1" '$2 == s { $2 = ""; print }'; }

start_run() {
  # A background command of a script starts with INT ignored, which its shell could not trap: reset it, as
  # a terminal's foreground job has it.
  DISPLAY="$1" WAYLAND_DISPLAY='' SHELL_DATA_DIR="$2" setsid env --default-signal=INT ./run.sh --frames 1000000 >"$3" 2>&1 &
  run_pid=$!
  for _ in $(seq 1 3000); do
    grep -q '^launchMono>' "$3" && break
    kill -0 "$run_pid" 2>/dev/null || break
    sleep 0.1
  done
}
