#!/usr/bin/env bash
# Runs the Windows build under Wine on a virtual display and clicks PLAY once with no hold (press and release back to
# back, as a touchpad tap): the check passes when the planet selection is reached, which needs the Windows pointer
# events (the window's messages) since a press and release inside one frame never show in the polled button state.
# Exits 0 when it passed, 1 when it did not or could not run; says what it showed either way.
# Usage: packaging/wine-check.sh [--published DIR]   (DIR: a win-x64 build already published as a plain folder)
# Needs: wine (apt-get install wine wine64: installed here when run as root), Xvfb, xdotool, openbox.
set -uo pipefail
cd "$(dirname "$0")/.."

say() { echo "wine-check: $*"; }
published=""
if [ "${1:-}" = "--published" ]; then published=${2:?--published needs a folder}; fi

need() { command -v "$1" >/dev/null; }
if ! need wine && [ "$(id -u)" = 0 ] && need apt-get; then
  say "installing Wine (apt-get install wine wine64)"
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wine wine64 >/dev/null 2>&1 \
    || { apt-get update -qq >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wine wine64 >/dev/null 2>&1; }
fi
for program in wine Xvfb xdotool openbox; do
  need "$program" || { say "FAIL: $program is not installed, nothing was checked"; exit 1; }
done

work=$(mktemp -d /tmp/orbitward-wine.XXXXXX)
pids=()
cleanup() {
  # The game and Wine's own server go with the prefix; then our window manager and display, by their ids.
  WINEPREFIX=$work/prefix wineserver -k >/dev/null 2>&1
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

if [ -z "$published" ]; then
  published=$work/win-x64
  say "publishing the Windows build as a plain folder"
  dotnet publish src/OrbitWard -c Release -r win-x64 -p:PublishSingleFile=false -o "$published" >"$work/publish.log" 2>&1 \
    || { tail -n 20 "$work/publish.log"; say "FAIL: the Windows build did not publish"; exit 1; }
fi
[ -f "$published/OrbitWard.exe" ] || { say "FAIL: no OrbitWard.exe in $published"; exit 1; }

# A display of our own (its number chosen by Xvfb), and a window manager as a desktop has one.
Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset >"$work/display" 2>"$work/xvfb.log" &
pids+=($!)
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { say "FAIL: Xvfb did not start: $(cat "$work/xvfb.log")"; exit 1; }
export DISPLAY=:$(head -n 1 "$work/display")
openbox >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ "$(xdotool get_num_desktops 2>/dev/null)" -gt 0 ] 2>/dev/null && break; sleep 0.1; done

# A fresh prefix, quiet, without the .NET Framework and browser add-ons Wine would offer to download.
export WINEPREFIX=$work/prefix WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
# .NET maps its generated code twice (writable and executable apart); Wine's memory mapping loses track of such
# code when it is freed and the runtime stops with an internal error soon after the menu opens. One mapping is
# what .NET did before version 7.
export DOTNET_EnableWriteXorExecute=0
timeout 120 wineboot -i >"$work/wineboot.log" 2>&1 || { tail -n 5 "$work/wineboot.log"; say "FAIL: Wine could not make its prefix"; exit 1; }

data=$work/data
mkdir -p "$data"
# No ad fills: an app-open ad would hold the menu.
echo '{ "ads": { "fillRate": 0 } }' >"$data/settings.json"
log=$data/orbitward.log
wine "$published/OrbitWard.exe" --data-dir "Z:${data//\//\\}" --seconds 120 >"$work/game.out" 2>"$work/game.err" &
disown $!   # ended with the prefix's server, not by its id: Wine's processes are the server's

shown() { grep -q "$1" "$log" 2>/dev/null; }
wait_for() {   # TEXT SECONDS
  for _ in $(seq $(($2 * 10))); do shown "$1" && return 0; sleep 0.1; done
  return 1
}
window=""
for _ in $(seq 600); do
  window=$(xdotool search --onlyvisible --name OrbitWard 2>/dev/null | head -n 1)
  [ -n "$window" ] && break
  sleep 0.1
done
if [ -z "$window" ]; then
  tail -n 15 "$work/game.err"
  say "FAIL: no game window appeared under Wine within 60 s"
  exit 1
fi
if ! wait_for "\[info\] Scene loaded: MainMenu" 60; then
  tail -n 15 "$log" "$work/game.err" 2>/dev/null
  say "FAIL: the window opened but the menu was never reached"
  exit 1
fi
# The menu's fade-in is over well before this.
sleep 3

# PLAY's centre in the 540x960 design (the window letterboxes it, so scale to what it shows).
read -r width height < <(xdotool getwindowgeometry --shell "$window" | sed -n 's/^WIDTH=//p; s/^HEIGHT=//p' | paste -sd' ')
x=$(python3 -c "w,h=$width,$height; s=min(w/540,h/960); print(int((w-540*s)/2+270*s))")
y=$(python3 -c "w,h=$width,$height; s=min(w/540,h/960); print(int((h-960*s)/2+592*s))")
xdotool mousemove --window "$window" "$x" "$y" click 1

polled=$(grep -o "Pointer: .*" "$log" | head -n 1)
if wait_for "\[info\] Scene loaded: PlanetSelection" 20; then
  say "PASS: under $(wine --version), one click with no hold on PLAY (at $x,$y of a ${width}x${height} window) reached the planet selection${polled:+ ($polled)}"
  exit 0
fi
tail -n 10 "$log"
say "FAIL: under $(wine --version), one click with no hold on PLAY (at $x,$y of a ${width}x${height} window) did not reach the planet selection within 20 s${polled:+ ($polled)}"
exit 1
