#!/usr/bin/env bash
# Publishes the linux-x64 native build and plays it headless against a fresh data folder, so a change that
# breaks ahead-of-time compilation or trimming fails here rather than on a player's machine.
# Usage: packaging/smoke-aot.sh     (a minute or two, most of it the native compile)
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "smoke-aot: FAILED: $*" >&2; [ -f "$work/run.log" ] && tail -n 20 "$work/run.log" >&2; exit 1; }
quiet() { "$@" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; fail "$*"; }; }

# The native compile links with clang (Debian's machine image has clang-14).
if ! command -v clang >/dev/null && ! command -v clang-14 >/dev/null && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
  quiet apt-get install -y -qq clang zlib1g-dev
fi
quiet dotnet publish src/OrbitWard -c Release -r linux-x64 -nologo
program=$PWD/artifacts/linux-x64/OrbitWard

# A player's machine has no .NET: run with a bare environment and, where we may, with the SDK hidden.
hide_sdk=()
if [ "$(id -u)" = 0 ] && command -v unshare >/dev/null && unshare --mount true 2>/dev/null; then
  dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
  hide_sdk=(unshare --mount sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_root")
fi
run() { env -i HOME="$work/home" PATH=/usr/bin:/bin "${hide_sdk[@]}" "$program" "$@"; }

version=$(run --version) || fail "--version exited with $?"
[[ $version =~ \+[0-9a-f]{7,} ]] || fail "--version names no commit: '$version'"

# Ninety seconds of game time: the splash, the menu, the planet choice, loading and a game, then the save. Ad loads,
# the loading screen and the game's effects go on through delayed calls found by name, which trimming must keep.
# No ad fills, so none halts the game and the clicks' fixed times hold.
printf '6 click UIButton_PlayButton\n8 click OnclickSelect\n' >"$work/play.txt"
for d in data jit; do mkdir -p "$work/$d" && echo '{ "ads": { "fillRate": 0 } }' >"$work/$d/settings.json"; done
play=(--headless --seconds 90 --seed 3 --input "$work/play.txt")
run "${play[@]}" --data-dir "$work/data" >"$work/run.log" 2>&1 || fail "the game exited with $?"
grep -q '^\[info\] Scene loaded: GameScene$' "$work/run.log" || fail "the game scene was never reached"
grep -q '^\[info\] OrbitWard quit normally\.$' "$work/run.log" || fail "the game did not quit normally"
if grep -q '^\[error\]' "$work/run.log"; then fail "the game logged errors: $(grep -m 3 '^\[error\]' "$work/run.log")"; fi
[ -s "$work/data/store.db" ] || fail "no store was saved"

dump=$(run store dump --data-dir "$work/data") || fail "store dump exited with $?"
echo "$dump" | grep -q 'NumberOfGamesPlayed[^0-9]*[1-9]' || fail "the store shows no game played: $dump"

# The same seeded game on the JIT must go the same way, line for line and key for key: trimming and native
# compilation changed nothing the game does.
quiet dotnet build src/OrbitWard -c Release -nologo
jit=src/OrbitWard/bin/Release/net10.0/OrbitWard.dll
dotnet "$jit" "${play[@]}" --data-dir "$work/jit" >"$work/jit.log" 2>&1 || fail "the JIT build exited with $?"
# Stack frames are left out: the JIT names source lines, the native build code offsets.
same() { sed -e "s|$2|DATA|" -e '/^   at /d' "$1"; }
diff <(same "$work/jit.log" "$work/jit") <(same "$work/run.log" "$work/data") >"$work/log.diff" \
  || fail "the native game's log differs from the JIT's: $(head -n 6 "$work/log.diff")"
[ "$(dotnet "$jit" store dump --data-dir "$work/jit")" = "$dump" ] || fail "the native game saved other data than the JIT's"

run icons "$work/icons" >/dev/null || fail "icons exited with $?"
head -c 8 "$work/icons/256x256/apps/io.orbitward.OrbitWard.png" | od -An -tx1 | grep -q '89 50 4e 47 0d 0a 1a 0a' \
  || fail "the icon is not a PNG file"

echo "smoke-aot: $version: native build started, played and saved ($(du -sh "${program%/*}" | cut -f1) on disk)"
