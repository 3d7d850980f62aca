#!/usr/bin/env bash
# Publishes the game for each desktop platform into artifacts/RID/, checks that each holds the program, its native
# libraries for that platform, settings.json, the font, the game's licence and the third-party notices of what it
# bundles, and packs it for players as artifacts/orbitward-VERSION-RID.tar.gz (.zip for Windows). macOS gets an
# OrbitWard.app bundle; Windows' program carries its icon and DPI-aware manifest as resources.
# Usage: packaging/publish.sh [RID...]   (default: linux-x64 win-x64 osx-arm64; needs python3)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

fail() { echo "publish: $*" >&2; exit 1; }
command -v python3 >/dev/null || fail "the checks and the notices need python3"
info() { python3 packaging/buildinfo.py "$@"; }
# The version and the project's address, each set once in the program's project (the address may be empty).
property() { dotnet msbuild src/OrbitWard -nologo -getProperty:"$1"; }
version=$(property Version)
url=$(property PackageProjectUrl)
copyright=$(property Copyright)   # the licence's copyright line
[ -n "$copyright" ] || fail "LICENSE has no copyright line"
info release-date CHANGELOG.md "$version" >/dev/null   # CHANGELOG.md has a section for the version built
papers=(LICENSE.txt THIRD-PARTY-NOTICES.txt)

# What each output must hold, and what `file` says its program and libraries are built for.
expect() {
  case $1 in
    linux-x64) files=(OrbitWard libraylib.so libe_sqlite3.so); arch='ELF 64-bit.*x86-64' ;;
    win-x64) files=(OrbitWard.exe raylib.dll e_sqlite3.dll); arch='PE32\+.*x86-64' ;;
    osx-arm64) files=(OrbitWard libraylib.dylib libe_sqlite3.dylib); arch='Mach-O 64-bit.*arm64' ;;
    *) fail "no packaging for $1 (linux-x64, win-x64, osx-arm64)" ;;
  esac
}
data=(settings.json fonts/DejaVuSans.ttf fonts/DejaVuSans-Bold.ttf)
beside=(settings.json fonts)   # what data puts beside the program

# The game itself, for what it draws (icons): the Linux build when there is one, else the SDK's.
game() {
  if [ -x artifacts/linux-x64/OrbitWard ] && [ "$(uname -sm)" = "Linux x86_64" ]; then artifacts/linux-x64/OrbitWard "$@"
  else dotnet run --project src/OrbitWard -c Release -v quiet -- "$@"; fi
}

for rid in "${rids[@]}"; do
  expect "$rid"
  out=artifacts/$rid
  rm -rf "$out"
  echo "publish: $rid"
  dotnet publish src/OrbitWard -c Release -r "$rid" -nologo -v quiet
  for f in "${files[@]}" "${data[@]}"; do
    [ -f "$out/$f" ] || fail "$out lacks $f"
  done
  if command -v file >/dev/null; then
    for f in "${files[@]}"; do
      file -b "$out/$f" | grep -Eq "$arch" || fail "$out/$f is not built for $rid: $(file -b "$out/$f")"
    done
  fi
  extra=$(cd "$out" && ls | grep -vxF -f <(printf '%s\n' "${files[@]}" "${beside[@]}") || true)
  [ -z "$extra" ] || fail "$out holds files a player does not need: $extra"
  # Right after this platform's publish, while the restore describes its packages.
  info notices "$rid" "$out/fonts/DejaVuSans.ttf" "$out/THIRD-PARTY-NOTICES.txt" "artifacts/$rid.notices.json" >/dev/null
  # Read back against the libraries themselves: code compiled into a native library that the notices do not name,
  # or a native library (or package version) no one has reviewed, fails the publish.
  info check-notices "$rid" "$out" "$out/THIRD-PARTY-NOTICES.txt"
  cp LICENSE "$out/LICENSE.txt"
  case $rid in
    win-x64)
      info windows-version "$out/OrbitWard.exe" "$version" "$copyright"
      info windows-resources "$out/OrbitWard.exe" ;;
    osx-arm64)
      # A bundle Finder opens: the program and its libraries in Contents/MacOS, which signing expects to hold code
      # alone; settings.json, the fonts and the icon in Contents/Resources, where the game looks for them in a bundle.
      # The lowest macOS is the highest any of its Mach-O files asks for.
      app=$out/OrbitWard.app
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      for f in "${files[@]}"; do mv "$out/$f" "$app/Contents/MacOS/"; done
      for f in "${beside[@]}"; do mv "$out/$f" "$app/Contents/Resources/"; done
      minimum=$(info macos-minimum "$app/Contents/MacOS/OrbitWard" "$app/Contents/MacOS/"*.dylib)
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum/g" -e "s/@COPYRIGHT@/$copyright/g" \
        packaging/macos/Info.plist >"$app/Contents/Info.plist"
      game icons "$PWD/$app/Contents/Resources/OrbitWard.icns" >/dev/null
      info macos-bundle "$app" "$minimum"
      ;;
  esac
done

# Linux: the desktop entry, AppStream metadata and icons (drawn by the game itself) go in share/, laid out as in
# ~/.local/share, with the script that installs them.
if [ -x artifacts/linux-x64/OrbitWard ] && printf "%s\n" "${rids[@]}" | grep -qx linux-x64; then
  share=artifacts/linux-x64/share
  install -D -m 644 packaging/linux/io.orbitward.OrbitWard.desktop "$share/applications/io.orbitward.OrbitWard.desktop"
  mkdir -p "$share/metainfo"
  info metainfo packaging/linux/io.orbitward.OrbitWard.metainfo.xml "$share/metainfo/io.orbitward.OrbitWard.metainfo.xml" \
    "$version" "$url" CHANGELOG.md >/dev/null
  artifacts/linux-x64/OrbitWard icons "$share/icons/hicolor" >/dev/null
  install -m 755 packaging/linux/install.sh artifacts/linux-x64/install.sh
  # With network checks: every address the metadata names must answer (without an address it names none). Where
  # there is no network, PUBLISH_OFFLINE=1 checks everything else.
  if command -v appstreamcli >/dev/null; then
    net=(); [ -z "${PUBLISH_OFFLINE:-}" ] || net=(--no-net)
    appstreamcli validate "${net[@]}" --pedantic "$share/metainfo/io.orbitward.OrbitWard.metainfo.xml" >/dev/null \
      || fail "the AppStream metadata does not validate: $(appstreamcli validate "${net[@]}" --pedantic "$share/metainfo/io.orbitward.OrbitWard.metainfo.xml")"
  fi
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$share/applications/io.orbitward.OrbitWard.desktop" || fail "the desktop entry does not validate"
  fi
  # The Debian package, from the same folder and notices.
  packaging/linux/deb.sh "$version" "$url"
fi

for rid in "${rids[@]}"; do
  name=orbitward-$version-$rid
  rm -f "artifacts/$name.tar.gz" "artifacts/$name.zip"
  if [ "$rid" = win-x64 ]; then
    (cd artifacts && rm -rf "$name" && cp -r "$rid" "$name" && python3 -m zipfile -c "$name.zip" "$name" && rm -rf "$name")
    archive=artifacts/$name.zip
    listing=$(python3 -m zipfile -l "$archive" | awk 'NR > 1 { print $1 }')
  else
    tar -czf "artifacts/$name.tar.gz" -C artifacts --transform "s:^$rid:$name:" "$rid"
    archive=artifacts/$name.tar.gz
    listing=$(tar -tzf "$archive")
  fi
  for p in "${papers[@]}"; do
    grep -qx "$name/$p" <<<"$listing" || fail "$archive lacks $p"
  done
  echo "publish: $archive"
done
