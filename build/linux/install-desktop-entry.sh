#!/bin/sh
# Puts ArViewer in this user's application menu, started from the folder this script is in
# (move the folder first if it is to live elsewhere). --remove takes it out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$data/applications/arviewer.desktop

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    for icon in "$data"/icons/hicolor/*/apps/arviewer.png; do rm -f "$icon"; done
    echo "ArViewer is no longer in the application menu."
    exit 0
fi

for png in "$here"/icons/arviewer-*.png; do
    size=${png##*-}
    size=${size%.png}
    mkdir -p "$data/icons/hicolor/${size}x$size/apps"
    cp "$png" "$data/icons/hicolor/${size}x$size/apps/arviewer.png"
done
mkdir -p "$data/applications"
# The menu starts the program by its full path, quoted for spaces in it.
sed "s|^Exec=.*|Exec=\"$here/ArViewer\"|" "$here/arviewer.desktop" > "$entry"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database "$data/applications" || true; fi
echo "ArViewer is in the application menu ($entry)."
