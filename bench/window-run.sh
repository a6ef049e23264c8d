#!/usr/bin/env bash
# The window run against a bare Raylib-cs window (bench/BareWindow), in the same run: start to first frame
# and peak memory over 300 frames. Each round runs the bare window, then the App as ./run.sh runs it (Release,
# development server, demo settings), both on one private Xvfb; the ratios are taken per round and their
# medians printed.
#   bench/window-run.sh [ROUNDS]     (default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-5}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export ALSA_CONFIG_PATH="$PWD/assets-dev/alsa-null.conf" LP_NUM_THREADS="${LP_NUM_THREADS:-2}"
. tools/private-xvfb.sh
trap stop_private_xvfb EXIT
if [ -z "${DISPLAY:-}" ]; then start_private_xvfb || { echo "window-run.sh: no free display for Xvfb" >&2; exit 1; }; fi

dotnet build bench/BareWindow/BareWindow.csproj -c Release -nologo -v q --disable-build-servers >/dev/null
data=$(mktemp -d) out=$(mktemp)
trap 'rm -rf "$data" "$out"; stop_private_xvfb' EXIT
# One run first, so that the App and the server are built and packed before anything is timed.
SHELL_DATA_DIR="$data" ./run.sh --frames 30 >/dev/null

figure() { sed -n "s/^report: $1 \([0-9.]*\) .*/\1/p" "$out" | tail -n 1; }
rows=()
for i in $(seq 1 "$rounds"); do
  SHELL_WINDOW_REPORT=1 dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll 300 >"$out" 2>&1
  bare_start=$(figure "first frame") bare_peak=$(figure "peak memory")
  rm -rf "$data"/*
  SHELL_WINDOW_REPORT=1 SHELL_DATA_DIR="$data" ./run.sh --frames 300 >"$out" 2>&1
  app_start=$(figure "first frame") app_peak=$(figure "peak memory")
  if [ -z "$bare_start" ] || [ -z "$bare_peak" ] || [ -z "$app_start" ] || [ -z "$app_peak" ]; then
    echo "window-run.sh: round $i gave no figures; the last output:" >&2
    cat "$out" >&2
    exit 1
  fi
  row=$(awk -v bs="$bare_start" -v as="$app_start" -v bp="$bare_peak" -v ap="$app_peak" \
    'BEGIN { printf "%.0f %.0f %.3f %.1f %.1f %.3f", bs, as, as / bs, bp, ap, ap / bp }')
  echo "round $i: first frame bare $(cut -d' ' -f1 <<<"$row") ms, app $(cut -d' ' -f2 <<<"$row") ms ($(cut -d' ' -f3 <<<"$row")x);" \
       "peak memory bare $(cut -d' ' -f4 <<<"$row") MiB, app $(cut -d' ' -f5 <<<"$row") MiB ($(cut -d' ' -f6 <<<"$row")x)"
  rows+=("$row")
done
printf '%s\n' "${rows[@]}" | awk '
  { s[NR] = $3; m[NR] = $6 }
  function median(a, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  END { printf "median of %d rounds: start to first frame %.2fx the bare window, peak memory %.2fx\n", NR, median(s, NR), median(m, NR) }'
