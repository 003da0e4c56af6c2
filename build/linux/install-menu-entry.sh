#!/usr/bin/env bash
# Puts Furrow in the desktop's application menu for this user, started from this folder:
#   ./install-menu-entry.sh            (again after moving the folder; --remove takes the entry away)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/furrow.desktop"
if [ "${1:-}" = "--remove" ]; then rm -f "$entry"; echo "Removed $entry"; exit 0; fi
mkdir -p "$apps"
sed "s|@FOLDER@|$here|g" "$here/furrow.desktop" > "$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Installed $entry: Furrow is in the application menu."
