#!/bin/sh
# Installs Vostrel for this user under ~/.local (the XDG places), or takes it away again:
#   ./install.sh              install (or update) from this folder
#   ./install.sh --uninstall  remove the program, its menu entry and icons; saved games and scores stay
set -eu
id=com.vostrel.blocks
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
bin_home=$HOME/.local/bin
lib_dir=$HOME/.local/lib/vostrel
sizes="16 22 24 32 48 64 128 256 512"

uninstall() {
    rm -rf "$lib_dir"
    rm -f "$bin_home/vostrel" "$data_home/applications/$id.desktop" "$data_home/metainfo/$id.metainfo.xml" "$data_home/mime/packages/$id.xml"
    for s in $sizes; do rm -f "$data_home/icons/hicolor/${s}x${s}/apps/$id.png"; done
    refresh
    echo "Vostrel is removed. Saved games and scores are still in $data_home/vostrel (delete that folder to remove them too)."
}

refresh() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    command -v update-mime-database >/dev/null 2>&1 && update-mime-database "$data_home/mime" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
}

# the copy kept beside the program removes it, whatever it is given
if [ "${1:-}" = "--uninstall" ] || [ "$(basename "$0")" = uninstall.sh ]; then
    uninstall
    exit 0
fi
if [ $# -gt 0 ]; then
    echo "usage: install.sh [--uninstall]" >&2
    exit 2
fi

here=$(cd "$(dirname "$0")" && pwd)
[ -x "$here/vostrel/vostrel" ] || { echo "install.sh: run it from the unpacked archive (vostrel/vostrel is missing)" >&2; exit 1; }
# a fresh copy: files of an older version do not linger
rm -rf "$lib_dir"
mkdir -p "$lib_dir" "$bin_home" "$data_home/applications" "$data_home/metainfo" "$data_home/mime/packages"
cp -R "$here/vostrel/." "$lib_dir/"
cp "$here/install.sh" "$lib_dir/uninstall.sh"
ln -sf "$lib_dir/vostrel" "$bin_home/vostrel"
for s in $sizes; do
    mkdir -p "$data_home/icons/hicolor/${s}x${s}/apps"
    cp "$here/icons/icon-$s.png" "$data_home/icons/hicolor/${s}x${s}/apps/$id.png"
done
# the menu entry names the program by its full path (~/.local/bin is not on every PATH), quoted as the entry's
# format asks, so a home folder with spaces or quotes in its name still works
exec_path=$(printf '%s' "$lib_dir/vostrel" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g')
exec_path=$(printf '"%s"' "$exec_path" | sed -e 's/[\\&|]/\\&/g')
sed "s|@EXEC@|$exec_path|" "$here/$id.desktop" > "$data_home/applications/$id.desktop"
cp "$here/$id.metainfo.xml" "$data_home/metainfo/$id.metainfo.xml"
# replay and move files open with the game
cp "$here/$id.xml" "$data_home/mime/packages/$id.xml"
refresh
echo "Vostrel is installed: find it in your applications menu, or run $bin_home/vostrel."
echo "To remove it: $lib_dir/uninstall.sh"
