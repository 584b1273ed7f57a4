#!/bin/sh
# Puts Waystation in the desktop's application menu for this user, started from this folder: the entry
# goes to ~/.local/share/applications, the icon to the user's icon theme. Run it again after moving the
# folder; "./install-desktop-entry.sh --remove" takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/waystation.desktop"
icon="$data/icons/hicolor/256x256/apps/waystation.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry and $icon"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/waystation.png" "$icon"
# The menu starts the program by its full path; a path with spaces is quoted as the entry format asks.
sed -e "s|^Exec=.*|Exec=\"$here/Waystation\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/waystation.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Waystation is in the application menu ($entry)"
