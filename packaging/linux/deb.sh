#!/usr/bin/env bash
# Packs the published linux-x64 build (artifacts/linux-x64, with its share/ and notices) as a Debian package,
# artifacts/orbitward_VERSION_amd64.deb: the game in /opt/orbitward, /usr/bin/orbitward linking to it, the desktop
# entry, icons and AppStream metadata in /usr/share, and a copyright file made from the build's notices. Built with
# dpkg-deb alone (no network, no source package); checked with lintian where it is installed.
# Usage: packaging/linux/deb.sh VERSION [PROJECT_URL]   (publish.sh runs it after the Linux build)
set -euo pipefail
cd "$(dirname "$0")/../.."
version=$1
url=${2:-}
fail() { echo "deb: $*" >&2; exit 1; }
command -v dpkg-deb >/dev/null || fail "needs dpkg-deb (Debian's dpkg)"
build=artifacts/linux-x64
[ -x "$build/OrbitWard" ] && [ -d "$build/share" ] && [ -f artifacts/linux-x64.notices.json ] \
  || fail "publish linux-x64 first (packaging/publish.sh linux-x64)"
id=io.orbitward.OrbitWard
# Who answers for the package; DEB_MAINTAINER names another ("Name <address>").
maintainer=${DEB_MAINTAINER:-"OrbitWard authors <hello@orbitward.example>"}

root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT
opt=$root/opt/orbitward
mkdir -p "$opt" "$root/usr/bin" "$root/usr/share/doc/orbitward" "$root/usr/share/lintian/overrides" "$root/DEBIAN"
# The program's folder as the archive has it, less what only the per-user install needs.
(cd "$build" && tar -cf - --exclude=./share --exclude=./install.sh .) | tar -xf - -C "$opt"
# The libraries' own symbol tables are not needed to run (the notices were read from them before this).
strip --strip-unneeded --remove-section=.comment "$opt"/*.so
ln -s /opt/orbitward/OrbitWard "$root/usr/bin/orbitward"
# The font is Debian's own: linked to its package rather than carried twice.
for f in "$opt"/fonts/*.ttf; do ln -sf "/usr/share/fonts/truetype/dejavu/${f##*/}" "$f"; done
cp -r "$build/share/applications" "$build/share/icons" "$build/share/metainfo" "$root/usr/share/"
python3 packaging/buildinfo.py deb-copyright artifacts/linux-x64.notices.json "$root/usr/share/doc/orbitward/copyright" \
  opt/orbitward >/dev/null
# A manual page (games are section 6): the program's own --help as its options.
mkdir -p "$root/usr/share/man/man6"
{
  printf '.TH ORBITWARD 6 "%s" "OrbitWard %s" "Games"\n' "$(python3 packaging/buildinfo.py release-date CHANGELOG.md "$version")" "$version"
  printf '.SH NAME\norbitward \\- tap the rocks before they reach your planet\n'
  printf '.SH SYNOPSIS\n.B orbitward\n[\\fIoptions\\fR]\n.br\n.B orbitward store dump\n[\\fB\\-\\-data\\-dir\\fR \\fIDIR\\fR]\n'
  printf '.SH DESCRIPTION\nA casual 3D tap game: click or touch the rocks before they reach your planet.\n'
  printf 'Saves, the log and settings overrides are in \\fI$XDG_DATA_HOME/orbitward\\fR, else \\fI~/.local/share/orbitward\\fR.\n'
  printf '.SH OPTIONS\n.nf\n'
  "$build/OrbitWard" --help | sed -n '/^Options:/,$p' | tail -n +2 | sed -e 's/\\/\\e/g' -e "s/^[.']/\\\\\&&/" -e 's/-/\\-/g'
  printf '.fi\n.SH SEE ALSO\n/usr/share/doc/orbitward/copyright, /opt/orbitward/THIRD-PARTY-NOTICES.txt\n'
} | gzip -9n >"$root/usr/share/man/man6/orbitward.6.gz"
python3 packaging/buildinfo.py deb-changelog CHANGELOG.md "$version" "$maintainer" \
  | gzip -9n >"$root/usr/share/doc/orbitward/changelog.gz"
# A game from outside Debian: it lives in /opt (with its private libraries beside it) rather than /usr/games, and
# its command is /usr/bin/orbitward, as for every other way the game is installed.
cat >"$root/usr/share/lintian/overrides/orbitward" <<'EOF'
orbitward: package-section-games-but-contains-no-game
orbitward: dir-or-file-in-opt [opt/orbitward/]
orbitward: dir-or-file-in-opt [opt/orbitward/*]
EOF

# The lowest glibc any of the ELF files asks for, and the libraries raylib opens at run time (GLFW the X and GL
# ones, miniaudio ALSA or PulseAudio), which no ELF header names.
glibc=$(for f in "$opt/OrbitWard" "$opt"/*.so; do objdump -T "$f"; done | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' \
  | sort -uV | tail -n 1)
depends="libc6 (>= $glibc), fonts-dejavu-core, libx11-6, libxcursor1, libxi6, libxinerama1, libxrandr2, libgl1, libglx-mesa0 | libglx-vendor"
recommends="libgl1-mesa-dri, libasound2t64 | libasound2 | libpulse0"
find "$root" -type d -exec chmod 755 {} +
find "$root/usr/share" "$opt" -type f -exec chmod 644 {} +
chmod 755 "$opt/OrbitWard"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
{
  echo "Package: orbitward"
  echo "Version: $version"
  echo "Architecture: amd64"
  echo "Maintainer: $maintainer"
  echo "Installed-Size: $size"
  echo "Depends: $depends"
  echo "Recommends: $recommends"
  echo "Section: games"
  echo "Priority: optional"
  [ -z "$url" ] || echo "Homepage: $url"
  echo "Description: tap the rocks before they reach your planet"
  echo " A casual 3D tap game. Rocks fly in from beyond the edges of the view toward"
  echo " your planet; click or touch them before they arrive. Power-ups slow time down"
  echo " or double the score; every rock that reaches the planet costs a life. Your"
  echo " score becomes coins that buy further planets."
  echo " ."
  echo " The game shows sample advertisements made by itself, labelled as samples;"
  echo " it uses no network."
} >"$root/DEBIAN/control"
(cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum) >"$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

deb=artifacts/orbitward_${version}_amd64.deb
rm -f "$deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
if command -v lintian >/dev/null; then
  # Errors fail; warnings are shown. Run as root, lintian needs to be told that is meant.
  report=$(lintian --allow-root --fail-on error --tag-display-limit 0 "$deb" 2>&1) \
    || fail "lintian reports errors in $deb:"$'\n'"$report"
  [ -z "$report" ] || echo "$report" | sed 's/^/deb: lintian: /'
fi
echo "publish: $deb"
