#!/usr/bin/env bash
# The window run against two baselines (bench/BareWindow), in the same run: start to first frame and peak
# memory over 300 frames. Each round runs the bare window (clears only), the drawing window (one picture of
# the loading window's size and one TTF font, the picture and a line of text drawn every frame) and the App
# as ./run.sh runs it (Release, development server, demo settings), all on one private Xvfb, in an order
# rotated from round to round; the ratios are taken per round and their medians and ranges printed.
#   bench/window-run.sh [ROUNDS]     (default 5; run it pinned, e.g. taskset -c 12-14 bench/window-run.sh 9)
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
# The drawing baseline's picture is one of the loading window's; its font is the App's built-in one.
picture=samples/Content/Bundles/launch/ui_loadingbg_01/ui_loadingbg_01.png
font=src/App/bin/Release/net10.0/assets/Fonts/SYHT-TC.ttf
[ -e "$font" ] || { echo "window-run.sh: no built-in font at $font (Debian package fonts-wqy-microhei)" >&2; exit 1; }

figure() { sed -n "s/^report: $1 \([0-9.]*\) .*/\1/p" "$out" | tail -n 1; }
# run KIND: one run of the bare window, the drawing window or the App; sets start_KIND and peak_KIND.
run() {
  case "$1" in
    bare) SHELL_WINDOW_REPORT=1 dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll 300 >"$out" 2>&1 ;;
    draw) SHELL_WINDOW_REPORT=1 dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll 300 "$picture" "$font" >"$out" 2>&1 ;;
    app) rm -rf "${data:?}"/*; SHELL_WINDOW_REPORT=1 SHELL_DATA_DIR="$data" ./run.sh --frames 300 >"$out" 2>&1 ;;
  esac
  local start peak
  start=$(figure "first frame") peak=$(figure "peak memory")
  if [ -z "$start" ] || [ -z "$peak" ]; then
    echo "window-run.sh: the $1 run gave no figures; its output:" >&2
    cat "$out" >&2
    exit 1
  fi
  printf -v "start_$1" %s "$start"
  printf -v "peak_$1" %s "$peak"
}
kinds=(bare draw app)
rows=()
for i in $(seq 1 "$rounds"); do
  for k in 0 1 2; do run "${kinds[$(((i - 1 + k) % 3))]}"; done
  row=$(awk -v bs="$start_bare" -v ds="$start_draw" -v as="$start_app" -v bp="$peak_bare" -v dp="$peak_draw" -v ap="$peak_app" \
    'BEGIN { printf "%.0f %.0f %.0f %.1f %.1f %.1f %.3f %.3f %.3f %.3f", bs, ds, as, bp, dp, ap, as / bs, as / ds, ap / bp, ap / dp }')
  read -r bs ds as bp dp ap sb sd mb md <<<"$row"
  echo "round $i: first frame bare $bs ms, drawing $ds ms, app $as ms (${sb}x bare, ${sd}x drawing);" \
       "peak memory bare $bp MiB, drawing $dp MiB, app $ap MiB (${mb}x bare, ${md}x drawing)"
  rows+=("$row")
done
printf '%s\n' "${rows[@]}" | awk '
  { for (c = 1; c <= 10; c++) v[c, NR] = $c }
  function median(c, n,   i, j, t, a) {
    for (i = 1; i <= n; i++) a[i] = v[c, i]
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    lo[c] = a[1]; hi[c] = a[n]
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  function show(c, n, f) { m = median(c, n); return sprintf(f " [" f "-" f "]", m, lo[c], hi[c]) }
  END {
    printf "median of %d rounds [range]:\n", NR
    printf "  start to first frame: bare %s ms, drawing %s ms, app %s ms\n", show(1, NR, "%.0f"), show(2, NR, "%.0f"), show(3, NR, "%.0f")
    printf "    app against the drawing window %s, against the bare window %s\n", show(8, NR, "%.3fx"), show(7, NR, "%.3fx")
    printf "  peak memory: bare %s MiB, drawing %s MiB, app %s MiB\n", show(4, NR, "%.1f"), show(5, NR, "%.1f"), show(6, NR, "%.1f")
    printf "    app against the drawing window %s, against the bare window %s\n", show(10, NR, "%.3fx"), show(9, NR, "%.3fx")
  }'
