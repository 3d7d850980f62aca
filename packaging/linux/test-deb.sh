#!/usr/bin/env bash
# Installs the Debian package into a scratch root with its own package database (the machine's is never read or
# written), starts the installed game there on a virtual display, removes the package and checks nothing is left.
# Usage: packaging/linux/test-deb.sh [DEB]   (default: the one publish.sh made; needs dpkg and xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/../.."
deb=${1:-$(ls artifacts/orbitward_*_amd64.deb 2>/dev/null | head -n 1)}
fail() { echo "test-deb: FAILED: $*" >&2; [ -f "${work:-}/run.log" ] && tail -n 20 "$work/run.log" >&2; exit 1; }
[ -f "$deb" ] || fail "no package: run packaging/publish.sh linux-x64 first"
command -v xvfb-run >/dev/null || fail "needs xvfb-run (apt-get install xvfb)"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
root=$work/root
admin=$root/var/lib/dpkg
mkdir -p "$admin/updates" "$admin/info" && touch "$admin/status" "$admin/available"
machine_db=$(md5sum /var/lib/dpkg/status)
# The scratch database knows none of the machine's packages, so the dependencies are taken as met; the machine
# itself has them (.ci/run installs them), which the start below shows.
pkg() { dpkg --root="$root" --log="$work/dpkg.log" --force-depends --force-not-root "$@" >"$work/dpkg.out" 2>&1 \
  || { cat "$work/dpkg.out" >&2; fail "dpkg $*"; }; }

pkg --install "$deb"
[ "$(dpkg-query --admindir="$admin" -W -f='${Status}' orbitward)" = "install ok installed" ] || fail "not installed"
for f in opt/orbitward/OrbitWard usr/share/applications/io.orbitward.OrbitWard.desktop \
         usr/share/metainfo/io.orbitward.OrbitWard.metainfo.xml usr/share/icons/hicolor/256x256/apps/io.orbitward.OrbitWard.png \
         usr/share/doc/orbitward/copyright; do
  [ -e "$root/$f" ] || fail "the package put no $f in place"
done
link=$(readlink "$root/usr/bin/orbitward") || fail "no /usr/bin/orbitward"
[ "$link" = /opt/orbitward/OrbitWard ] || fail "/usr/bin/orbitward links to $link"
grep -qx 'Exec=orbitward' "$root/usr/share/applications/io.orbitward.OrbitWard.desktop" || fail "the menu entry does not start orbitward"

# The installed game, as the menu starts it (through the /usr/bin link, resolved inside the scratch root), on a
# virtual display for a few seconds, with a data folder of its own.
program=$root$link
mkdir -p "$work/home"
HOME=$work/home xvfb-run -a -s "-screen 0 1280x1024x24" "$program" --seconds 4 --data-dir "$work/data" \
  >"$work/run.log" 2>&1 || fail "the installed game exited with $?"
grep -q '^\[info\] First picture drawn' "$work/run.log" || fail "the installed game drew nothing"
grep -q '^\[info\] OrbitWard quit normally\.$' "$work/run.log" || fail "the installed game did not quit normally"
if grep -q '^\[error\]' "$work/run.log"; then fail "the installed game logged errors"; fi

pkg --purge orbitward
left=$(cd "$root" && find . -mindepth 1 ! -path './var' ! -path './var/lib' ! -path './var/lib/dpkg' ! -path './var/lib/dpkg/*')
[ -z "$left" ] || fail "removing the package left: $left"
[ -z "$(dpkg-query --admindir="$admin" -W orbitward 2>/dev/null)" ] || fail "the scratch database still knows orbitward"
[ "$(md5sum /var/lib/dpkg/status)" = "$machine_db" ] || fail "the machine's own package database changed"
echo "test-deb: $deb installed, started on a virtual display, and removed without a trace"
