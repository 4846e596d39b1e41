#!/bin/sh
# Adds HoleTown to your application menu, for you alone: the menu entry goes into ~/.local/share/applications
# and the icon into ~/.local/share/icons/hicolor (or under $XDG_DATA_HOME when that is set to a full path).
# The entry starts the game in this folder, so move the folder where it is to stay before you run this; run it
# again after a move.
#
#   ./install.sh               add the entry and the icons (again, to update them)
#   ./install.sh --uninstall   remove them; the game's folder and your saves stay
set -eu

id=org.holetown.HoleTown
sizes="16 32 48 64 128 256 512"

case "${1-}" in
  "") action=install ;;
  --uninstall) action=uninstall ;;
  -h | --help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *) echo "install.sh: unknown option '$1' (use --uninstall to remove the entry, or nothing to add it)" >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "install.sh: one option at most" >&2; exit 2; }

here="$(cd "$(dirname "$0")" && pwd -P)"
case "${XDG_DATA_HOME-}" in
  /*) data="$XDG_DATA_HOME" ;;
  *)
    case "${HOME-}" in
      /*) data="$HOME/.local/share" ;;
      *) echo "install.sh: HOME is not set to a full path; cannot tell where your menu entries go" >&2; exit 1 ;;
    esac ;;
esac
entry="$data/applications/$id.desktop"

refresh() {
  # Menus notice a new or removed entry by themselves. An icon cache of the user's own, where one was made
  # before, would hide the new icon until it is brought up to date; none is made where there is none.
  if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
  fi
}

if [ "$action" = uninstall ]; then
  # Only the files this script writes, by their own names: nothing else in those folders is touched.
  removed=0
  for n in entry $sizes; do
    f="$data/icons/hicolor/${n}x$n/apps/$id.png"
    [ "$n" != entry ] || f="$entry"
    if [ -f "$f" ] || [ -L "$f" ]; then rm -f "$f"; removed=$((removed + 1)); fi
  done
  refresh
  echo "install.sh: removed HoleTown's menu entry and icons ($removed files)"
  exit 0
fi

game="$here/HoleTown"
[ -x "$game" ] || { echo "install.sh: no game at $game: run the install.sh of the unpacked HoleTown folder" >&2; exit 1; }
[ -f "$here/share/applications/$id.desktop" ] || { echo "install.sh: the archive's share/applications/$id.desktop is missing: unpack the whole archive again" >&2; exit 1; }
case "$game" in
  *"
"*) echo "install.sh: the folder's path holds a line break, which a menu entry cannot name; move the folder" >&2; exit 1 ;;
esac

# The entry's Exec: the game's full path in double quotes, with \ " \` and \$ escaped inside them, % doubled
# (the entry's field codes), then every \ doubled once more, as the entry's text values escape it.
exec_line="$(printf '%s' "$game" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/^/"/' -e 's/$/"/' -e 's/\\/\\\\/g')"

mkdir -p "$data/applications"
for n in $sizes; do
  src="$here/share/icons/hicolor/${n}x$n/apps/$id.png"
  [ -f "$src" ] || continue
  mkdir -p "$data/icons/hicolor/${n}x$n/apps"
  cp "$src" "$data/icons/hicolor/${n}x$n/apps/$id.png.new"
  mv -f "$data/icons/hicolor/${n}x$n/apps/$id.png.new" "$data/icons/hicolor/${n}x$n/apps/$id.png"
done
# The Exec line is given to awk through the environment, never as program text, so a path can change nothing
# but that line.
EXEC_LINE="$exec_line" awk '/^Exec=/ { print "Exec=" ENVIRON["EXEC_LINE"]; next } { print }' \
  "$here/share/applications/$id.desktop" >"$entry.new"
chmod 644 "$entry.new"
mv -f "$entry.new" "$entry"
refresh
echo "install.sh: HoleTown is in your application menu ($entry, starting $game)"
echo "install.sh: to remove it: $here/install.sh --uninstall"
