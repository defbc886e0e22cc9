#!/bin/sh
# Adds MergeKeep to the desktop's application menu for this user: the .desktop file, pointing at
# the program in this folder, and the icon at every size, under ~/.local/share (or $XDG_DATA_HOME).
# The program stays where it is; run ./install.sh again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
for icon in "$here"/icons/hicolor/*/apps/mergekeep.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/mergekeep.png"
done
# The Exec line names the program by its full path, quoted as the desktop entry rules want: inside
# the quotes \ " ` $ take a backslash, then every backslash is doubled (the string rule), and a %
# is written %%.
exec_path=$(printf '%s' "$here/mergekeep" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/mergekeep.desktop" > "$data/applications/mergekeep.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "MergeKeep is in your application menu ($data/applications/mergekeep.desktop)"
