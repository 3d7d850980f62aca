#!/usr/bin/env bash
# The window's cost against its floor, measured side by side: the bare Raylib-cs program in this folder and OrbitWard
# playing a recorded game (`--replay FILE --window`), run in turn on one Xvfb of this script's own, each for the same
# seconds, with 4 and 1 renderer threads for both, both native, then each program's own threads. Prints CPU cores, frame rate and RSS of each
# run, then the medians and OrbitWard's ratios to the floor.
# Then start-up, in turn: process start to the first picture and to the first game frame, on the JIT and native
# (ahead of time) builds, against the floor's first frame; and a native headless start to 6 frames against the
# runtime's own start (`--version`).
# Renderer threads: "default" leaves each program its own choice (the floor gets Mesa's, one per core; the game
# picks its own few), then both run with the same count, 4 and 1; "native" runs both ahead-of-time builds (what
# Linux ships) with their own choice.
# Last, still screens in live games: paused with P against play, and the game-over card against play at 2560×1080.
# Usage: bench/window-floor/measure.sh [rounds] [seconds]
set -euo pipefail
rounds=${1:-3}
seconds=${2:-16}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; [ -n "${wide_pid:-}" ] && kill "$wide_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# The JIT builds, both as the Windows and macOS builds ship: self-contained, trimmed, one file, precompiled to
# ReadyToRun code (here for Linux, the one platform the script runs on), so the JIT compiles only what that code leaves
# to it. (A framework-dependent build of the game held about 12 MB more: the whole framework's code mapped.)
jit_build=(-c Release -r linux-x64 -p:SelfContained=true -p:PublishTrimmed=true -p:PublishSingleFile=true -p:PublishReadyToRun=true -nologo -v quiet)
dotnet publish "$root/src/OrbitWard" "${jit_build[@]}" -p:PublishAot=false -o "$work/jit" >/dev/null
dotnet publish "$root/bench/window-floor" "${jit_build[@]}" -o "$work/floor-jit" >/dev/null
game="$work/jit/OrbitWard"
floor="$work/floor-jit/WindowFloor"
# The load: a minute of a game played by the benchmarks' tapper (launches, taps, power-ups, shakes, pop-ups).
dotnet run -c Release --project "$root/bench/OrbitWard.Benchmarks" -- replay "$work/load.replay" 60 >/dev/null
dotnet publish "$root/src/OrbitWard" -c Release -r linux-x64 -nologo -v quiet -o "$work/native" >/dev/null
dotnet publish "$root/bench/window-floor" -c Release -r linux-x64 -nologo -v quiet -p:PublishAot=true -p:SelfContained=true -o "$work/floor-native" >/dev/null

# Our own X server: -displayfd picks a free display, -noreset keeps it up between the runs.
exec 3> >(cat > "$work/display")
Xvfb -displayfd 3 -screen 0 1280x1024x24 -noreset -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
exec 3>&-
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.05; done
[ -s "$work/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$(head -n1 "$work/display")"

tick=$(getconf CLK_TCK)
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat" 2>/dev/null || echo 0; }
rss_kib() { awk '/^VmRSS:/ {print $2}' "/proc/$1/status" 2>/dev/null || echo 0; }

# run NAME THREADS COMMAND...: prints "cores fps rss_mib" measured from 4 s in to 1 s before the end.
run() {
  local threads=$1; shift
  local out="$work/out.$RANDOM"
  if [ "$threads" = default ]; then "$@" > "$out" 2>/dev/null & else LP_NUM_THREADS=$threads "$@" > "$out" 2>/dev/null & fi
  local pid=$! from=4 to=$((seconds - 1))
  sleep "$from"
  local t0 c0 t1 c1 peak=0 r
  t0=$(date +%s%N); c0=$(cpu_ticks $pid)
  while [ $(( ($(date +%s%N) - t0) / 1000000000 )) -lt $((to - from)) ]; do
    r=$(rss_kib $pid); [ "$r" -gt "$peak" ] && peak=$r
    sleep 0.5
  done
  t1=$(date +%s%N); c1=$(cpu_ticks $pid)
  wait $pid || true
  local fps
  fps=$(sed -n 's/^Drawn at \([0-9.]*\) fps.*/\1/p' "$out" | tail -n1)
  awk -v c=$((c1 - c0)) -v t=$((t1 - t0)) -v k="$tick" -v f="${fps:-0}" -v r="$peak" \
    'BEGIN { printf "%.2f %.1f %.0f\n", c / k / (t / 1e9), f, r / 1024 }'
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "window floor vs OrbitWard: $rounds rounds of $seconds s each, interleaved, on $DISPLAY; load average $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-6s %-9s %-8s %6s %6s %8s\n' round threads program cores fps "RSS MiB"
for threads in 4 1 native default; do
  for i in $(seq 1 "$rounds"); do
    # "native": both programs compiled ahead of time (what Linux ships), each with its own renderer threads.
    if [ "$threads" = native ]; then
      floor_cmd=("$work/floor-native/WindowFloor"); game_cmd=("$work/native/OrbitWard"); mode=default
    else
      floor_cmd=("$floor"); game_cmd=("$game"); mode=$threads
    fi
    read -r c f r < <(run $mode "${floor_cmd[@]}" --seconds "$seconds")
    echo "$c $f $r" >> "$work/floor.$threads"
    printf '%-6s %-9s %-8s %6s %6s %8s\n' "$i" "$threads" floor "$c" "$f" "$r"
    read -r c f r < <(run $mode "${game_cmd[@]}" --replay "$work/load.replay" --window --seconds "$seconds")
    echo "$c $f $r" >> "$work/game.$threads"
    printf '%-6s %-9s %-8s %6s %6s %8s\n' "$i" "$threads" OrbitWard "$c" "$f" "$r"
  done
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
echo
printf '%-40s %10s %10s %7s\n' "median" OrbitWard floor ratio
# Equal threads first: those rows compare drawing with drawing. The "own threads" row last, as it is: the game's
# few renderer threads against the floor's one per core, a measure of thread overhead more than of drawing.
for threads in 4 1 native default; do
  for col in 1 2 3; do
    name=$(case $col in 1) echo cores;; 2) echo fps;; 3) echo "RSS MiB";; esac)
    g=$(awk -v c=$col '{print $c}' "$work/game.$threads" | median)
    f=$(awk -v c=$col '{print $c}' "$work/floor.$threads" | median)
    case $threads in default) label="own threads (4 vs $(nproc): overhead)";; native) label="native, own threads";; *) label="LP_NUM_THREADS=$threads";; esac
    awk -v n="$name ($label)" -v g="$g" -v f="$f" \
      'BEGIN { printf "%-40s %10s %10s %7.2f\n", n, g, f, (f > 0 ? g / f : 0) }'
  done
done

# arrivals CMD... : milliseconds from launch to the floor's first frame / the game's first picture and first game frame.
arrivals() {
  local start now first="" game=""
  start=$(date +%s%N)
  while IFS= read -r line; do
    now=$(( ($(date +%s%N) - start) / 1000000 ))
    case "$line" in
      *"First frame drawn"*|*"First picture drawn"*) [ -z "$first" ] && first=$now ;;
      *"First game frame drawn"*) game=$now ;;
    esac
  done < <("$@" 2>/dev/null)
  echo "${first:-0} ${game:-0}"
}
wall_ms() { local s; s=$(date +%s%N); "$@" >/dev/null 2>&1; echo $(( ($(date +%s%N) - s) / 1000000 )); }

echo
echo "start-up, $rounds rounds in turn (milliseconds from process start)"
for i in $(seq 1 "$rounds"); do
  d=$(mktemp -d "$work/data.XXXX")
  read -r f _ < <(arrivals "$floor" --seconds 1); echo "$f" >> "$work/s.floor.jit"
  read -r p g < <(arrivals "$game" --data-dir "$d" --seconds 1.5); echo "$p" >> "$work/s.pic.jit"; echo "$g" >> "$work/s.frame.jit"
  # The first frame of play itself (the game scene straight away), against the floor's first full frame.
  read -r _ g < <(arrivals "$game" --data-dir "$d.p" --scene GameScene --seconds 1.5); echo "$g" >> "$work/s.play.jit"
  read -r f _ < <(arrivals "$work/floor-native/WindowFloor" --seconds 1); echo "$f" >> "$work/s.floor.native"
  read -r p g < <(arrivals "$work/native/OrbitWard" --data-dir "$d.n" --seconds 1.5); echo "$p" >> "$work/s.pic.native"; echo "$g" >> "$work/s.frame.native"
  read -r _ g < <(arrivals "$work/native/OrbitWard" --data-dir "$d.np" --scene GameScene --seconds 1.5); echo "$g" >> "$work/s.play.native"
  wall_ms "$work/native/OrbitWard" --version >> "$work/s.version"
  wall_ms "$work/native/OrbitWard" --headless --seconds 0.1 --data-dir "$d.h" >> "$work/s.headless"
  echo "round $i: floor first frame JIT $(tail -n1 "$work/s.floor.jit") / native $(tail -n1 "$work/s.floor.native"); first picture JIT $(tail -n1 "$work/s.pic.jit") / native $(tail -n1 "$work/s.pic.native"); first game frame JIT $(tail -n1 "$work/s.frame.jit") / native $(tail -n1 "$work/s.frame.native"); headless 6 frames native $(tail -n1 "$work/s.headless"); --version $(tail -n1 "$work/s.version")"
done
m() { median < "$work/$1"; }
echo
printf '%-44s %10s %10s %7s\n' "median (ms)" OrbitWard floor ratio
row() { awk -v n="$1" -v g="$2" -v f="$3" 'BEGIN { printf "%-44s %10s %10s %7.2f\n", n, g, f, (f > 0 ? g / f : 0) }'; }
# Like with like: the floor's first frame is a full one (sky, planet, rocks, text), so it stands against the game's
# first frame of play; the game's title card (its first picture) is listed apart, as the floor has none.
row "first frame of play (--scene GameScene), JIT" "$(m s.play.jit)" "$(m s.floor.jit)"
row "first frame of play (--scene GameScene), native" "$(m s.play.native)" "$(m s.floor.native)"
row "first game frame (the splash), JIT" "$(m s.frame.jit)" "$(m s.floor.jit)"
row "first game frame (the splash), native" "$(m s.frame.native)" "$(m s.floor.native)"
printf '%-44s %10s\n' "title card (first picture), JIT" "$(m s.pic.jit)"
printf '%-44s %10s\n' "title card (first picture), native" "$(m s.pic.native)"
row "headless start to 6 frames, native (floor: --version)" "$(m s.headless)" "$(m s.version)"


# Still screens, in live games of a fixed seed with ads off (no full-screen ad covers either): paused with P against
# play, both at 540×960; then one game at 2560×1080 (the window stretched on a second Xvfb of that size) read in play
# and, once no tap has ended it, on the game-over card.
# spans COMMAND... : cores in each "from to" pair of $SPANS (seconds from launch), on one line.
spans() {
  local -a marks=($SPANS)
  "$@" >/dev/null 2>&1 &
  local pid=$! start i c0 w0 out=""
  start=$(date +%s%N)
  until_s() { local left; left=$(( $1 * 1000 - ($(date +%s%N) - start) / 1000000 )); [ "$left" -gt 0 ] && sleep "$(awk -v m="$left" 'BEGIN { print m / 1000 }')"; return 0; }
  for ((i = 0; i < ${#marks[@]}; i += 2)); do
    until_s "${marks[i]}"; c0=$(cpu_ticks $pid); w0=$(date +%s%N)
    until_s "${marks[i + 1]}"
    out+=$(awk -v c=$(($(cpu_ticks $pid) - c0)) -v t=$(($(date +%s%N) - w0)) -v k="$tick" 'BEGIN { printf "%.3f ", c / k / (t / 1e9) }')
  done
  wait $pid || true
  echo "$out"
}
still_data() { local d; d=$(mktemp -d "$work/still.XXXX"); echo '{ "ads": { "fillRate": 0 } }' > "$d/settings.json"; echo "$d"; }
echo "3 key p" > "$work/pause.txt"
echo
echo "still screens, $rounds rounds, LP_NUM_THREADS=4, seed 7, ads off (cores)"
wide=""
if command -v xdotool >/dev/null; then
  exec 3> >(cat > "$work/display.wide")
  Xvfb -displayfd 3 -screen 0 2560x1080x24 -noreset -nolisten tcp >/dev/null 2>&1 &
  wide_pid=$!
  exec 3>&-
  for _ in $(seq 1 100); do [ -s "$work/display.wide" ] && break; sleep 0.05; done
  [ -s "$work/display.wide" ] && wide=":$(head -n1 "$work/display.wide")"
fi
for i in $(seq 1 "$rounds"); do
  play=$(SPANS="5 12" LP_NUM_THREADS=4 spans "$game" --data-dir "$(still_data)" --scene GameScene --seed 7 --seconds 13)
  paused=$(SPANS="5 12" LP_NUM_THREADS=4 spans "$game" --data-dir "$(still_data)" --scene GameScene --seed 7 --input "$work/pause.txt" --seconds 13)
  echo "$play" >> "$work/still.play"; echo "$paused" >> "$work/still.paused"
  line="round $i: play $play / paused with P $paused at 540×960"
  if [ -n "$wide" ]; then
    # The game is stretched once its window is up; no tap, so the third rock to arrive ends it (about 35 s in).
    ( sleep 2; w=$(DISPLAY=$wide timeout 20 xdotool search --sync --name '^OrbitWard$' | head -n1); DISPLAY=$wide xdotool windowmove "$w" 0 0 windowsize "$w" 2560 1080 ) &
    stretch=$!
    read -r wplay wcard < <(DISPLAY=$wide SPANS="8 15 46 53" LP_NUM_THREADS=4 spans "$game" --data-dir "$(still_data)" --scene GameScene --seed 7 --seconds 54)
    wait "$stretch" || true
    echo "$wplay" >> "$work/still.wplay"; echo "$wcard" >> "$work/still.wcard"
    line+="; at 2560×1080 play $wplay / game-over card $wcard"
  fi
  echo "$line"
done
[ -n "${wide_pid:-}" ] && kill "$wide_pid" 2>/dev/null
echo
printf '%-44s %10s %10s %7s\n' "median (cores)" screen play ratio
row "paused with P, 540×960 (against play)" "$(m still.paused)" "$(m still.play)"
[ -n "$wide" ] && row "game-over card, 2560×1080 (against play)" "$(m still.wcard)" "$(m still.wplay)"
[ -z "$wide" ] && echo "(no xdotool: the 2560×1080 rows were not measured)"
exit 0
