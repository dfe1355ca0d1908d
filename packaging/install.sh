#!/bin/sh
# Installs Tovanta for this user only: the program under ~/.local/lib/tovanta, the `tovanta` command
# in ~/.local/bin (XDG_BIN_HOME), and the menu entry, icons and metainfo under XDG_DATA_HOME
# (~/.local/share). uninstall.sh takes it all away again; the data folder (~/.local/share/tovanta)
# is the user's and is left alone by both.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=${XDG_BIN_HOME:-$HOME/.local/bin}
lib=$HOME/.local/lib/tovanta
[ -x "$here/program/Tovanta.Desktop" ] || { echo "install.sh: run it from the unpacked tarball (no program/ beside it)" >&2; exit 1; }

rm -rf "$lib"
mkdir -p "$lib" "$bin" "$data/applications" "$data/metainfo"
cp -R "$here/program/." "$lib/"
ln -sf "$lib/Tovanta.Desktop" "$bin/tovanta"
# The menu runs the command by its full path: ~/.local/bin is not on every session's PATH. Inside
# a desktop entry's quoted argument \ " ` $ are escaped, and the escaping backslash is doubled again.
quoted=$(printf '%s' "$bin/tovanta" | sed -e 's/[\\"`$]/\\\\&/g')
sed -e "s|^Exec=tovanta |Exec=\"$quoted\" |" "$here/share/applications/tovanta.desktop" >"$data/applications/tovanta.desktop"
cp "$here/share/metainfo/"*.metainfo.xml "$data/metainfo/"
for d in "$here/share/icons/hicolor/"*/apps; do
  size=$(basename "$(dirname "$d")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$d/tovanta.png" "$data/icons/hicolor/$size/apps/"
done
# Where the desktop's caches are kept, they learn of the entry (and its tovanta:// links) and the icons now.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Installed Tovanta in $lib; run it with: $bin/tovanta"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works without it)";; esac
