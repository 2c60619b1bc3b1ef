#!/bin/sh
# Installs a published linux-x64 build for the current user: the program under ~/.local/lib/bloomline,
# a `bloomline` command in ~/.local/bin, and the menu entry with its icon.
# Usage: packaging/linux/install.sh [PUBLISH_DIR]   (default: out/linux-x64)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
src=${1:-"$here/../../out/linux-x64"}
[ -x "$src/Bloomline" ] || { echo "install.sh: no published build in '$src' (run: dotnet publish src/Desktop -p:PublishProfile=linux-x64)" >&2; exit 1; }
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
lib="$HOME/.local/lib/bloomline"
mkdir -p "$lib" "$HOME/.local/bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
cp -R "$src/." "$lib/"
ln -sf "$lib/Bloomline" "$HOME/.local/bin/bloomline"
cp "$src/assets/Resources/Icon/bloomline.png" "$data/icons/hicolor/256x256/apps/bloomline.png"
sed "s|^Exec=.*|Exec=$lib/Bloomline|" "$here/bloomline.desktop" > "$data/applications/bloomline.desktop"
echo "installed in $lib; start it from the menu or with 'bloomline'"
