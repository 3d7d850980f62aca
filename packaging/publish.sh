#!/usr/bin/env bash
# Publishes the game for each desktop platform into artifacts/RID/, checks that each holds the program, its native
# libraries for that platform and settings.json, and packs it for players as artifacts/orbitward-VERSION-RID.tar.gz
# (.zip for Windows). Usage: packaging/publish.sh [RID...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

fail() { echo "publish: $*" >&2; exit 1; }
command -v zip >/dev/null || ! printf "%s\n" "${rids[@]}" | grep -qx win-x64 || fail "the Windows archive needs zip (apt-get install zip)"

# What each output must hold, and what `file` says its program and libraries are built for.
expect() {
  case $1 in
    linux-x64) files=(OrbitWard libraylib.so libe_sqlite3.so settings.json); arch='ELF 64-bit.*x86-64' ;;
    win-x64) files=(OrbitWard.exe raylib.dll e_sqlite3.dll settings.json); arch='PE32\+.*x86-64' ;;
    osx-arm64) files=(OrbitWard libraylib.dylib libe_sqlite3.dylib settings.json); arch='Mach-O 64-bit.*arm64' ;;
    *) fail "no packaging for $1 (linux-x64, win-x64, osx-arm64)" ;;
  esac
}

for rid in "${rids[@]}"; do
  expect "$rid"
  out=artifacts/$rid
  rm -rf "$out"
  echo "publish: $rid"
  dotnet publish src/OrbitWard -c Release -r "$rid" -nologo -v quiet
  for f in "${files[@]}"; do
    [ -f "$out/$f" ] || fail "$out lacks $f"
    if [ "$f" != settings.json ] && command -v file >/dev/null; then
      file -b "$out/$f" | grep -Eq "$arch" || fail "$out/$f is not built for $rid: $(file -b "$out/$f")"
    fi
  done
  extra=$(cd "$out" && ls | grep -vxF -f <(printf '%s\n' "${files[@]}") || true)
  [ -z "$extra" ] || fail "$out holds files a player does not need: $extra"
done

# Linux: the desktop entry, AppStream metadata and icons (drawn by the game itself) go in share/, laid out as in
# ~/.local/share, with the script that installs them.
if [ -x artifacts/linux-x64/OrbitWard ]; then
  share=artifacts/linux-x64/share
  install -D -m 644 packaging/linux/io.orbitward.OrbitWard.desktop "$share/applications/io.orbitward.OrbitWard.desktop"
  install -D -m 644 packaging/linux/io.orbitward.OrbitWard.metainfo.xml "$share/metainfo/io.orbitward.OrbitWard.metainfo.xml"
  artifacts/linux-x64/OrbitWard icons "$share/icons/hicolor" >/dev/null
  install -m 755 packaging/linux/install.sh artifacts/linux-x64/install.sh
fi

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/OrbitWard/OrbitWard.csproj)
for rid in "${rids[@]}"; do
  name=orbitward-$version-$rid
  rm -f "artifacts/$name.tar.gz" "artifacts/$name.zip"
  if [ "$rid" = win-x64 ]; then
    (cd artifacts && rm -rf "$name" && cp -r "$rid" "$name" && zip -qr "$name.zip" "$name" && rm -rf "$name")
    echo "publish: artifacts/$name.zip"
  else
    tar -czf "artifacts/$name.tar.gz" -C artifacts --transform "s:^$rid:$name:" "$rid"
    echo "publish: artifacts/$name.tar.gz"
  fi
done
