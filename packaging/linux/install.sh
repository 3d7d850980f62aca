#!/bin/sh
# Puts OrbitWard in the desktop's menu for this user: `orbitward` on the PATH (~/.local/bin), the desktop entry,
# AppStream metadata and icons under ~/.local/share. The game stays in this folder; `./install.sh --uninstall`
# takes all of it out again (the saved data is left alone).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
bin=$HOME/.local/bin
share=${XDG_DATA_HOME:-$HOME/.local/share}
id=io.orbitward.OrbitWard
sizes="16 32 48 64 128 256 512"

if [ "${1:-}" = --uninstall ]; then
  rm -f "$bin/orbitward" "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x$s/apps/$id.png"; done
  echo "OrbitWard is out of the menu. Its saved data stays in $share/orbitward; delete that folder to remove it too."
  exit 0
fi

case $here in
  *'
'*) echo "install.sh: the folder's name holds a line break, which a menu entry cannot name; move the game elsewhere." >&2
      exit 1 ;;
esac
mkdir -p "$bin" "$share/applications" "$share/metainfo"
ln -sf "$here/OrbitWard" "$bin/orbitward"
# The entry names the program by its full path, so it starts even where ~/.local/bin is not on the PATH. Quoted as
# the desktop entry rules ask: inside the double quotes \ " ` $ take a backslash, the value's own escaping then
# doubles every backslash, and a % is written %% (a single one starts a field code).
program=$(printf '%s' "$here/OrbitWard" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=orbitward*) printf 'Exec="%s"%s\n' "$program" "${line#Exec=orbitward}" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/share/applications/$id.desktop" >"$share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$share/metainfo/"
for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x$s/apps"
  cp "$here/share/icons/hicolor/${s}x$s/apps/$id.png" "$share/icons/hicolor/${s}x$s/apps/"
done
# Quoted as a shell would need it, so it can be pasted as it stands whatever the folder's name.
uninstall=$(printf "'%s' --uninstall" "$(printf '%s' "$here/install.sh" | sed "s/'/'\\\\''/g")")
echo "OrbitWard is in the menu (Games). To take it out: $uninstall"
case ":${PATH:-}:" in
  *":$bin:"*) echo "Start it with 'orbitward'." ;;
  *) echo "warning: $bin is not on your PATH, so 'orbitward' alone will not start it; start it from the menu, or add" \
       "$bin to PATH (e.g. in ~/.profile: export PATH=\"\$HOME/.local/bin:\$PATH\")." >&2 ;;
esac
