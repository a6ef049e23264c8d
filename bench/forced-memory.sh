#!/usr/bin/env bash
# Peak resident memory (VmHWM) of the forced update of one 256 MiB file against the same update of one 1 MiB file,
# each in a process of its own (development server in the process, headless host on the real clock), in rotated
# order; prints each round and the median ratio. Goal: at most 1.1x.
#   bench/forced-memory.sh [ROUNDS]     (default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-5}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Bench/Bench.csproj -c Release -nologo -v q --disable-build-servers >/dev/null
bench=bench/Bench/bin/Release/net10.0/Bench.dll
peak() { dotnet "$bench" --forced-update-memory "$1" | sed -n 's/.*peak resident memory \([0-9.]*\) MiB.*/\1/p'; }
ratios=()
for i in $(seq 1 "$rounds"); do
  if [ $((i % 2)) -eq 1 ]; then small=$(peak 1); large=$(peak 256); else large=$(peak 256); small=$(peak 1); fi
  ratio=$(awk -v s="$small" -v l="$large" 'BEGIN { printf "%.3f", l / s }')
  echo "round $i: 1 MiB $small MiB, 256 MiB $large MiB (${ratio}x)"
  ratios+=("$ratio")
done
printf '%s\n' "${ratios[@]}" | sort -n | awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "median %.3fx (%s-%s), %d rounds\n", m, v[1], v[NR], NR }'
