#!/usr/bin/env bash
# ./run.sh checks its arguments before it installs, builds, packs, starts the server or empties the data folder:
# a bad one gets a line that names it and status 64, and nothing in the checkout changes; --help prints the
# usage and exits 0. Prints one line per case; exits non-zero when a case fails.
set -uo pipefail
cd "$(dirname "$0")/../.."
marker=$(mktemp) log=$(mktemp)
trap 'rm -f "$marker" "$log"' EXIT

# What a run would touch: the checkout's top level, out/ and the build output run.sh builds.
touched() {
  find . -maxdepth 1 -newer "$marker" ! -name . -print
  for d in out src/App/bin/Release; do [ -e "$d" ] && find "$d" -newer "$marker" -print; done
}

failed=0
check() {
  local want_status=$1 want_line=$2
  shift 2
  touch -d '-2 seconds' "$marker"
  local had_out=0
  [ -e out ] && had_out=1
  DISPLAY='' WAYLAND_DISPLAY='' timeout 20 ./run.sh "$@" >"$log" 2>&1
  local status=$? what="run.sh arguments '$*'"
  local now_out=0
  [ -e out ] && now_out=1
  if [ "$status" -ne "$want_status" ]; then
    echo "$what: FAILED, status $status instead of $want_status; output:"
    head -n 5 "$log"
    failed=1
  elif ! grep -qF -- "$want_line" "$log"; then
    echo "$what: FAILED, no line with \"$want_line\"; output:"
    head -n 5 "$log"
    failed=1
  elif [ -n "$(touched)" ] || [ "$had_out" -ne "$now_out" ]; then
    echo "$what: FAILED, the checkout changed:"
    touched | head -n 5
    failed=1
  else
    echo "$what: passed"
  fi
}

check 64 "run.sh: --screenshot needs the file to save the picture in" --screenshot
check 64 "run.sh: --frames needs a number of frames" --screenshot out/x.png --frames
check 64 "run.sh: --frames needs a whole number of at least 1, not abc" --frames abc
check 64 "run.sh: --scenario needs a name" --scenario
check 64 "run.sh: write --scenario and its value apart: --scenario second" --scenario=second
check 64 "run.sh: unknown scenario bogus" --scenario bogus
check 64 "run.sh: unknown argument --bogus" --frames 5 --bogus
check 64 "run.sh: --skill-at needs seconds" --stage --skill --skill-at=soon
check 0 "usage: ./run.sh" --help
exit "$failed"
