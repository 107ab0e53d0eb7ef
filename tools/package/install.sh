#!/bin/sh
# Installs Arrowtone for this user by the XDG rules, from the folder this script is in:
#   the game         $XDG_DATA_HOME/arrowtone/          (else ~/.local/share/arrowtone/)
#   the command      ~/.local/bin/arrowtone             (a link to the game)
#   the menu entry   $XDG_DATA_HOME/applications/arrowtone.desktop
#   the icons        $XDG_DATA_HOME/icons/hicolor/SIZExSIZE/apps/arrowtone.png and scalable/apps/arrowtone.svg
#   the metadata     $XDG_DATA_HOME/metainfo/io.github.arrowtone.Arrowtone.metainfo.xml
# Every file and folder it makes is listed in $XDG_DATA_HOME/arrowtone/installed.txt, and
# `install.sh --uninstall` removes exactly those (folders only when they are left empty).
set -eu

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
bin="$HOME/.local/bin"
game="$data/arrowtone"
list="$game/installed.txt"

uninstall() {
    if [ ! -f "$list" ]; then
        echo "arrowtone is not installed here (no $list)" >&2
        exit 1
    fi
    # Files first, then the folders it made, deepest first, each only if it is left empty.
    made_dirs=$(grep '^d ' "$list.dirs" 2>/dev/null | cut -c3- | sort -r || true)
    grep '^f ' "$list" | cut -c3- | while IFS= read -r path; do rm -f -- "$path"; done
    printf '%s\n' "$made_dirs" | while IFS= read -r path; do [ -n "$path" ] && rmdir -- "$path" 2>/dev/null || true; done
    echo "arrowtone removed"
}

if [ "${1:-}" = "--uninstall" ]; then
    uninstall
    exit 0
fi
if [ $# -gt 0 ]; then
    echo "usage: install.sh [--uninstall]" >&2
    exit 2
fi
if [ -f "$list" ]; then
    echo "arrowtone is already installed; run install.sh --uninstall first" >&2
    exit 1
fi

made=$(mktemp)
dirs=$(mktemp)
trap 'rm -f "$made" "$dirs"' EXIT

# A folder, noting each level this makes.
folder() {
    missing=""
    p=$1
    while [ ! -d "$p" ]; do missing="$p
$missing"; p=$(dirname -- "$p"); done
    mkdir -p -- "$1"
    printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && echo "d $m" >> "$dirs"; done
}

put() { # put SOURCE TARGET [MODE]
    folder "$(dirname -- "$2")"
    cp -- "$1" "$2"
    chmod "${3:-644}" -- "$2"
    echo "f $2" >> "$made"
}

folder "$game"
(cd "$here" && find . -type f ! -name install.sh ! -path './share/*' | sed 's|^\./||') | while IFS= read -r f; do
    mode=644
    [ -x "$here/$f" ] && mode=755
    put "$here/$f" "$game/$f" "$mode"
done
folder "$bin"
ln -sf -- "$game/arrowtone" "$bin/arrowtone"
echo "f $bin/arrowtone" >> "$made"
put "$here/share/arrowtone.desktop" "$data/applications/arrowtone.desktop"
put "$here/share/io.github.arrowtone.Arrowtone.metainfo.xml" "$data/metainfo/io.github.arrowtone.Arrowtone.metainfo.xml"
for size in 16 32 48 64 128 256 512; do
    put "$here/share/icons/arrowtone-$size.png" "$data/icons/hicolor/${size}x${size}/apps/arrowtone.png"
done
put "$here/share/icons/arrowtone.svg" "$data/icons/hicolor/scalable/apps/arrowtone.svg"

cp -- "$made" "$list"
echo "f $list" >> "$list"
cp -- "$dirs" "$list.dirs"
echo "f $list.dirs" >> "$list"
# No desktop or icon cache is rebuilt: menus find a new entry in ~/.local/share/applications by
# themselves, and a cache would be one more file that is not ours to leave or to remove.
echo "arrowtone installed: run it from the menu, or as $bin/arrowtone"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH)" ;; esac
