#!/bin/sh
# Adds Purselle to the desktop's application menu for this user: the launcher entry and the icon in
# every size, pointing at the executable in this folder. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
for size in 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/content/icons/purselle-$size.png" "$data/icons/hicolor/${size}x${size}/apps/purselle.png"
done
# the Exec path is quoted for the desktop entry's own rules (a folder name may hold spaces)
sed "s|^Exec=.*|Exec=\"$here/Purselle\"|" "$here/purselle.desktop" > "$data/applications/purselle.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Purselle added to the application menu ($data/applications/purselle.desktop)"
