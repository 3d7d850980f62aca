#!/usr/bin/env bash
# Time from process start to the first picture in the window, over several runs.
# Usage: bench/first-picture/measure.sh [runs]   (needs xvfb-run; builds Release first)
set -euo pipefail
runs=${1:-10}; shift || true
root=$(cd "$(dirname "$0")/../.." && pwd)
# Always a server of its own, never the desktop's: xvfb-run picks a free display (-a); -noreset keeps it up between
# runs (a server whose last client leaves resets, and a window opened during the reset fails); its errors show.
if [ -z "${FIRST_PICTURE_UNDER_XVFB:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "measure: needs xvfb-run (apt-get install xvfb)" >&2; exit 1; }
  dotnet build -c Release "$root/src/OrbitWard" -v q -nologo >/dev/null
  FIRST_PICTURE_UNDER_XVFB=1 exec xvfb-run -a -e /dev/stderr -s "-screen 0 1280x1024x24 -noreset" bash "$0" "$runs" "$@"
fi
game="$root/src/OrbitWard/bin/Release/net10.0/OrbitWard.dll"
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
  done < <(dotnet exec "$game" --data-dir "$data" --seconds 1.5 "$@")
done
sorted=$(printf '%s\n' "${times[@]}" | sort -n)
echo "median of ${#times[@]} runs: $(echo "$sorted" | sed -n "$(( (${#times[@]} + 1) / 2 ))p") ms"
rm -rf "$data"
