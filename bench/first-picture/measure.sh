#!/usr/bin/env bash
# Time from process start to the first picture in the window, over several runs.
# Usage: bench/first-picture/measure.sh [runs]   (builds Release first; starts its own Xvfb when DISPLAY is unset)
set -euo pipefail
runs=${1:-10}; shift || true
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$root/src/OrbitWard" -v q -nologo >/dev/null
game="$root/src/OrbitWard/bin/Release/net10.0/OrbitWard.dll"
xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:97
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  sleep 1
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid"' EXIT
data=$(mktemp -d)
times=()
for i in $(seq 1 "$runs"); do
  start=$(date +%s%N)
  # The line is printed right after the first drawn frame; its arrival time is the figure.
  while IFS= read -r line; do
    case "$line" in
      *"First picture drawn"*)
        now=$(date +%s%N)
        ms=$(( (now - start) / 1000000 ))
        times+=("$ms")
        echo "run $i: ${ms} ms from process start; ${line#*\] }"
        ;;
    esac
  done < <(dotnet exec "$game" --data-dir "$data" --seconds 1.5 "$@" 2>/dev/null)
done
sorted=$(printf '%s\n' "${times[@]}" | sort -n)
echo "median of ${#times[@]} runs: $(echo "$sorted" | sed -n "$(( (${#times[@]} + 1) / 2 ))p") ms"
rm -rf "$data"
