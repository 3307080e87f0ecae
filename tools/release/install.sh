#!/bin/sh
# Adds the game to this user's application menu, run from the folder it was unpacked to (no root needed).
# The game stays where it is: move the folder and run this again. ./install.sh --uninstall takes it out.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$apps/vtb.desktop"
  for f in "$icons"/*/apps/vtb.png; do [ -e "$f" ] && rm -f "$f"; done
  # The icon cache was made at install: with no other icon left in this folder it goes too, else it is made anew.
  if [ -e "$icons/icon-theme.cache" ]; then
    if [ -z "$(find "$icons" -type f ! -name icon-theme.cache -print -quit)" ]; then
      rm -f "$icons/icon-theme.cache"
      find "$icons" -depth -type d -empty -delete 2>/dev/null || true
    else
      command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
    fi
  fi
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
  echo "removed the menu entry (the game folder and your saves are untouched)"
  exit 0
fi

[ -x "$here/vtb" ] || { echo "vtb not found beside this script" >&2; exit 1; }

# Exec takes a quoted path: inside the quotes \ " ` $ are escaped with a backslash, and the file's own string
# rules double every backslash again; % is doubled because it starts a field code.
quoted="$(printf '%s' "$here/vtb" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
mkdir -p "$apps"
tmp="$apps/.vtb.desktop.$$"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$quoted" | sed 's/[|&\\]/\\&/g')\"|" \
    -e "s|^Icon=.*|Icon=vtb|" "$here/vtb.desktop" >"$tmp"
printf 'Path=%s\n' "$(printf '%s' "$here" | sed 's/\\/\\\\/g')" >>"$tmp"
mv "$tmp" "$apps/vtb.desktop"

for png in "$here"/icons/vtb-*.png; do
  size="$(basename "$png" .png)"; size="${size#vtb-}"
  mkdir -p "$icons/${size}x${size}/apps"
  cp "$png" "$icons/${size}x${size}/apps/vtb.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
echo "added 虛擬主播養成計畫 to the application menu ($apps/vtb.desktop)"
