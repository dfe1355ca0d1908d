#!/bin/sh
# Removes what install.sh put under ~/.local. The data folder (~/.local/share/tovanta: the state,
# favourites, logs, the games' browser profile) is kept; delete it by hand to forget everything.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=${XDG_BIN_HOME:-$HOME/.local/bin}
lib=$HOME/.local/lib/tovanta
[ -L "$bin/tovanta" ] && rm -f "$bin/tovanta"
rm -rf "$lib"
rm -f "$data/applications/tovanta.desktop" "$data/metainfo/example.tovanta.tovanta.metainfo.xml"
rm -f "$data/icons/hicolor/"*/apps/tovanta.png
command -v update-desktop-database >/dev/null 2>&1 && [ -d "$data/applications" ] && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Removed Tovanta from $HOME/.local (its data folder $data/tovanta is kept)"
