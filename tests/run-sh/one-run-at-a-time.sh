#!/usr/bin/env bash
# One run of ./run.sh in a session of its own, with a DISPLAY that names no server and the lock file of a run
# that has ended: the run takes over the lock and starts its own Xvfb. While it runs, a second ./run.sh is refused
# with a line naming the first and changes nothing; when the development server ends, the console says so.
# Prints one line per check; exits non-zero when one fails.
set -uo pipefail
cd "$(dirname "$0")/../.."
data=$(mktemp -d) log=$(mktemp) second=$(mktemp)
pid=""
trap '[ -z "$pid" ] || kill -KILL -- "-$pid" 2>/dev/null; rm -rf "$data" "$log" "$second"' EXIT

. tests/run-sh/session.sh

# A display number nobody uses, and the lock of a run whose process is long gone.
stale=""
for n in $(seq 500 600); do
  [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { stale=":$n"; break; }
done
mkdir -p out
echo 2147483647 >out/run.lock

start_run "$stale" "$data" "$log"
pid=$run_pid
failed=0
running=$(in_session "$pid")
if grep -q '^launchMono>' "$log" && grep -q 'Xvfb' <<<"$running" && grep -qF "DISPLAY=$stale" "$log"; then
  echo "run.sh stale display and lock: passed (private Xvfb, lock taken over)"
else
  echo "run.sh stale display and lock: FAILED, the run did not get to the game logic under its own Xvfb; output:"
  tail -n 20 "$log"
  exit 1
fi

# The first run's server goes on logging, so "changed nothing" means the log was neither restarted nor cut.
before_size=$(stat -c %s out/devserver.log) before_head=$(head -c 200 out/devserver.log | md5sum)
DISPLAY='' WAYLAND_DISPLAY='' timeout 20 ./run.sh --frames 5 >"$second" 2>&1
status=$?
if [ "$status" -eq 75 ] && grep -qF "another ./run.sh of this checkout is running (process $pid)" "$second" \
   && [ "$(stat -c %s out/devserver.log)" -ge "$before_size" ] \
   && [ "$(head -c 200 out/devserver.log | md5sum)" = "$before_head" ]; then
  echo "run.sh second run: passed (refused, naming process $pid)"
else
  echo "run.sh second run: FAILED (status $status); output:"
  cat "$second"
  failed=1
fi

server=$(ps -eo pid=,sid=,args= | awk -v s="$pid" '$2 == s && /DevServer\.dll/ { print $1 }')
[ -z "$server" ] || kill "$server"
for _ in $(seq 1 100); do grep -q 'development server .* has ended' "$log" && break; sleep 0.1; done
if grep -qF "run.sh: the development server (process $server) has ended" "$log" && kill -0 "$pid" 2>/dev/null; then
  echo "run.sh server ends: passed (said on the console, the App goes on)"
else
  echo "run.sh server ends: FAILED; output:"
  tail -n 10 "$log"
  failed=1
fi

kill -TERM "$pid"
for _ in $(seq 1 200); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
wait "$pid" 2>/dev/null
left=$(in_session "$pid")
if [ -n "$left" ]; then
  echo "run.sh stop: FAILED, still running after the script ended:"
  echo "$left"
  failed=1
fi
kill -KILL -- "-$pid" 2>/dev/null
pid=""
exit "$failed"
