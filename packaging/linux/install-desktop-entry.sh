#!/bin/sh
# Adds Kerbside to the desktop's application menu for this user: the entry points at the program in this folder,
# so run it again after moving the folder. "./install-desktop-entry.sh --remove" takes the entry away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/kerbside.desktop"
icon="$data/icons/hicolor/256x256/apps/kerbside.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Removed the Kerbside menu entry."
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/kerbside.png" "$icon"
# Exec takes the program quoted: " ` $ and \ escaped by a backslash that is itself written doubled (a backslash
# thus as four), and % doubled, as desktop entries want.
exec_path=$(printf '%s/Kerbside' "$here" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
{
  grep -vE '^(Exec|Icon)=' "$here/kerbside.desktop"
  printf 'Exec="%s"\nIcon=%s\nPath=%s\n' "$exec_path" "$icon" "$here"
} > "$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Kerbside is in the application menu ($entry)."
