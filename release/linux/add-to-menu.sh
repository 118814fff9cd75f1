#!/bin/sh
# Adds Aerolith to the desktop's application menu, pointing at this folder; run it again after
# moving the folder. `./add-to-menu.sh --remove` takes the entry out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/aerolith.desktop" "$icons/aerolith.png"
  echo "Aerolith is no longer in the application menu."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/aerolith.png" "$icons/aerolith.png"
sed -e "s|^Exec=.*|Exec=\"$here/aerolith\"|" -e "s|^Icon=.*|Icon=$icons/aerolith.png|" "$here/aerolith.desktop" >"$apps/aerolith.desktop"
chmod +x "$apps/aerolith.desktop"
echo "Aerolith is in the application menu (games)."
