#!/bin/sh
# Adds Dollhunt to the desktop's application menu, pointing at this unpacked folder (run it again after moving the
# folder; delete ~/.local/share/applications/dollhunt.desktop to remove the entry).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/Dollhunt.Desktop\"|" -e "s|^Icon=.*|Icon=$here/dollhunt.png|" "$here/dollhunt.desktop" > "$apps/dollhunt.desktop"
echo "added $apps/dollhunt.desktop"
