#!/usr/bin/env bash
# ./run.sh stops everything it started when its own process gets TERM or INT: the App, the development
# server and its private Xvfb. Each round starts it in a session of its own, without a display and with the
# screenshot frame out of reach, signals its process id once the game logic runs, and then looks for what is
# left in that session. Prints one line per round; exits non-zero when a round fails.
set -uo pipefail
cd "$(dirname "$0")/../.."
data=$(mktemp -d) log=$(mktemp)
trap 'rm -rf "$data" "$log"' EXIT

. tests/run-sh/session.sh

failed=0
for sig in TERM INT; do
  start_run '' "$data" "$log"
  pid=$run_pid
  running=$(in_session "$pid")
  if ! grep -q '^launchMono>' "$log" || ! grep -q 'ClientShell.dll' <<<"$running" \
     || ! grep -q 'DevServer.dll' <<<"$running" || ! grep -q 'Xvfb' <<<"$running"; then
    echo "run.sh $sig: FAILED, the run did not get to the game logic with App, server and Xvfb; output:"
    cat "$log"
    kill -KILL -- "-$pid" 2>/dev/null
    failed=1
    continue
  fi
  kill "-$sig" "$pid"
  for _ in $(seq 1 200); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  wait "$pid"
  status=$?
  left=$(in_session "$pid")
  if [ -n "$left" ]; then
    echo "run.sh $sig: FAILED, still running after the script ended (status $status):"
    echo "$left"
    kill -KILL -- "-$pid" 2>/dev/null
    failed=1
  elif grep -q '^screenshot saved' "$log"; then
    echo "run.sh $sig: FAILED, the App ran to its last frame instead of being stopped"
    failed=1
  elif [ "$status" -ne $((128 + $(kill -l "$sig"))) ]; then
    echo "run.sh $sig: FAILED, exit status $status"
    failed=1
  else
    echo "run.sh $sig: passed (App, development server and Xvfb stopped, status $status)"
  fi
done
exit "$failed"
