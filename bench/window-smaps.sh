#!/usr/bin/env bash
# Where the window run's peak memory is: runs the bare window and then the App as window-run.sh does (one
# round, one private Xvfb), keeps /proc/PID/smaps of each at its highest resident memory, and prints the
# resident kB of every mapping (file, or [anon], [heap], the runtime's memfd) side by side, largest
# difference first. The snapshots stay in OUTDIR (bare.smaps, app.smaps) for a closer look. With
# WINDOW_SMAPS_BASELINE=draw the baseline is the drawing window of window-run.sh instead of the bare one.
#   bench/window-smaps.sh OUTDIR [ARGS FOR run.sh]
set -uo pipefail
cd "$(dirname "$0")/.."
outdir=${1:?usage: bench/window-smaps.sh OUTDIR [ARGS FOR run.sh]}
shift
mkdir -p "$outdir"
# Marks the processes of this run, so that a run of someone else's on the same machine is never sampled.
export WINDOW_SMAPS_RUN=$$ DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSA_CONFIG_PATH="$PWD/assets-dev/alsa-null.conf" LP_NUM_THREADS="${LP_NUM_THREADS:-2}"
. tools/private-xvfb.sh
data=$(mktemp -d)
trap 'rm -rf "$data"; stop_private_xvfb' EXIT
if [ -z "${DISPLAY:-}" ]; then start_private_xvfb || { echo "window-smaps.sh: no free display for Xvfb" >&2; exit 1; }; fi
dotnet build bench/BareWindow/BareWindow.csproj -c Release -nologo -v q --disable-build-servers >/dev/null

# sample PATTERN PREFIX: waits (up to 5 minutes, the App's build included) for this run's process whose
# command line holds PATTERN, then copies its smaps whenever its resident memory reaches a new high.
sample() {
  local pattern=$1 prefix=$2 pid="" max=0 rss p
  for _ in $(seq 1 30000); do
    for p in $(pgrep -f "$pattern"); do
      tr '\0' '\n' <"/proc/$p/environ" 2>/dev/null | grep -qx "WINDOW_SMAPS_RUN=$$" && pid=$p
    done
    [ -n "$pid" ] && break
    sleep 0.01
  done
  [ -n "$pid" ] || return 0
  while kill -0 "$pid" 2>/dev/null; do
    rss=$(awk '/^Rss:/ { print $2 }' "/proc/$pid/smaps_rollup" 2>/dev/null)
    # A copy taken while the process exits lacks the mappings already gone: it is kept only when it adds up
    # to the figure just read.
    if [ -n "$rss" ] && [ "$rss" -gt "$max" ] && cat "/proc/$pid/smaps" >"$prefix.smaps.tmp" 2>/dev/null \
      && [ "$(awk '/^Rss:/ { s += $2 } END { print s + 0 }' "$prefix.smaps.tmp")" -ge $((rss - 1024)) ]; then
      max=$rss
      mv "$prefix.smaps.tmp" "$prefix.smaps"
    fi
    sleep 0.02
  done
  rm -f "$prefix.smaps.tmp"
}

baseline=()
if [ "${WINDOW_SMAPS_BASELINE:-bare}" = draw ]; then
  SHELL_DATA_DIR="$data" ./run.sh --frames 30 >/dev/null
  baseline=(samples/Content/Bundles/launch/ui_loadingbg_01/ui_loadingbg_01.png src/App/bin/Release/net10.0/assets/Fonts/SYHT-TC.ttf)
  rm -rf "${data:?}"/*
fi
sample "BareWindow.dll 300" "$outdir/bare" & sampler=$!
SHELL_WINDOW_REPORT=1 dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll 300 "${baseline[@]}" >"$outdir/bare.out" 2>&1
wait "$sampler"
sample "ClientShell.dll" "$outdir/app" & sampler=$!
SHELL_WINDOW_REPORT=1 SHELL_DATA_DIR="$data" ./run.sh --frames 300 "$@" >"$outdir/app.out" 2>&1
wait "$sampler"
grep -h '^report: peak memory' "$outdir/bare.out" "$outdir/app.out" | sed '1s/^/bare: /; 2s/^/app:  /'
[ -s "$outdir/bare.smaps" ] && [ -s "$outdir/app.smaps" ] || { echo "window-smaps.sh: no snapshot; see $outdir/*.out" >&2; exit 1; }

# Resident kB per mapping name, summed; the two runs side by side.
awk '
  FNR == 1 { side = (FILENAME ~ /bare\.smaps$/) ? 1 : 2 }
  /^[0-9a-f]+-[0-9a-f]+ / { name = $6; for (i = 7; i <= NF; i++) name = name " " $i; if (name == "") name = "[anon]"; next }
  /^Rss:/ { kb[name, side] += $2; names[name] = 1; total[side] += $2 }
  END {
    printf "%8s %8s %8s  %s\n", "app-bare", "bare", "app", "mapping (resident kB)"
    printf "%8d %8d %8d  %s\n", total[2] - total[1], total[1], total[2], "total"
    for (n in names) { d = kb[n, 2] - kb[n, 1]; if (d >= 100 || d <= -100) printf "%8d %8d %8d  %s\n", d, kb[n, 1], kb[n, 2], n }
  }' "$outdir/bare.smaps" "$outdir/app.smaps" | { read -r head; read -r tot; echo "$head"; echo "$tot"; sort -k1,1nr; }
