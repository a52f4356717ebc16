#!/bin/sh
# Adds Zoo Drop to this user's application menu, no administrator rights needed:
#   ./install.sh              from the unpacked folder; the game stays where it is
#   ./install.sh --uninstall  removes the menu entry and icons again (your progress stays)
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
id=io.zoodrop.ZooDrop

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
    for f in "$data"/icons/hicolor/*/apps/$id.png; do rm -f "$f"; done
    echo "Zoo Drop removed from the application menu."
else
    mkdir -p "$data/applications" "$data/metainfo"
    # The entry points at this folder, quoted as desktop entries want it. Their string escapes come
    # first (a backslash is doubled), then the quoting (a backslash before " ` $ and \), so one
    # backslash in the path is four in the file; a % is written %%, since a lone one would start a
    # field code. The Path value is a plain string: only its backslashes are doubled.
    exec_path="\"$(printf '%s' "$here/ZooDrop" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')\""
    dir_value="$(printf '%s' "$here" | sed 's/\\/\\\\/g')"
    sed -e "s|@EXEC@|$(printf '%s' "$exec_path" | sed 's/[|&\\]/\\&/g')|" \
        -e "s|@DIR@|$(printf '%s' "$dir_value" | sed 's/[|&\\]/\\&/g')|" \
        "$here/zoodrop.desktop.in" >"$data/applications/$id.desktop"
    cp "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
    for dir in "$here"/icons/hicolor/*/apps; do
        size="$(basename "$(dirname "$dir")")"
        mkdir -p "$data/icons/hicolor/$size/apps"
        cp "$dir/$id.png" "$data/icons/hicolor/$size/apps/$id.png"
    done
    echo "Zoo Drop added to the application menu ($data/applications/$id.desktop)."
fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
