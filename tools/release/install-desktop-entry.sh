#!/bin/sh
# Adds TrayToss, from the folder this script is in, to the desktop's application menu for the current user.
# Run it again after moving the folder. To take it out: remove the two files it names.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/traytoss.png" "$icons/traytoss.png"
# A desktop entry's Exec quotes its path: backslash, double quote, backquote and dollar need a backslash.
exe=$(printf '%s' "$here/TrayToss" | sed 's/[\\"`$]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exe\"|" "$here/traytoss.desktop" > "$apps/traytoss.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "TrayToss added to the application menu: $apps/traytoss.desktop, $icons/traytoss.png"
