#!/bin/sh
# Installs Arrowtone for this user by the XDG rules, from the folder this script is in:
#   the game         $XDG_DATA_HOME/arrowtone/          (else ~/.local/share/arrowtone/)
#   the command      ~/.local/bin/arrowtone             (a link to the game)
#   the menu entry   $XDG_DATA_HOME/applications/arrowtone.desktop (it starts the game by its
#                    full path, so it works whatever PATH holds)
#   the icons        $XDG_DATA_HOME/icons/hicolor/SIZExSIZE/apps/arrowtone.png and scalable/apps/arrowtone.svg
#   the metadata     $XDG_DATA_HOME/metainfo/io.github.arrowtone.Arrowtone.metainfo.xml
#   the take files' type $XDG_DATA_HOME/mime/packages/arrowtone.xml (a file manager then opens a
#                    take with the game); the MIME database beside it is made again by the
#                    system's update-mime-database, where it is installed
# A file of the user's own at any of those names stops the install, in one line, before
# anything is written. Every file it makes is listed with its checksum in
# $XDG_DATA_HOME/arrowtone/installed.txt; `install.sh --uninstall` removes exactly those, and
# only where they lie under the folders above and are still as it made them (folders only when
# they are left empty). Takes and anything else of the player's are never touched.
set -eu

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
bin="$HOME/.local/bin"
game="$data/arrowtone"
list="$game/installed.txt"
link="$bin/arrowtone"
entry="$data/applications/arrowtone.desktop"
metainfo="$data/metainfo/io.github.arrowtone.Arrowtone.metainfo.xml"
mime="$data/mime/packages/arrowtone.xml"

checksum() { sha256sum -- "$1" | cut -d' ' -f1; }

# True for a path this installer may have made: the game's folder, and its own names elsewhere.
ours() {
    case "$1" in
        */../*|*/..|*/./*) return 1 ;;
        "$game"/*|"$link"|"$entry"|"$metainfo"|"$mime"|"$data"/icons/hicolor/*/apps/arrowtone.png|"$data"/icons/hicolor/*/apps/arrowtone.svg) return 0 ;;
        *) return 1 ;;
    esac
}

# True for a folder the installer may have made on the way to one of its files.
our_folder() {
    case "$1" in
        */../*|*/..|*/./*) return 1 ;;
        "$game"|"$game"/*|"$bin"|"$data"|"$data"/applications|"$data"/metainfo|"$data"/mime|"$data"/mime/packages|"$data"/icons|"$data"/icons/*) return 0 ;;
        "$HOME/.local") return 0 ;;
        *) return 1 ;;
    esac
}

uninstall() {
    if [ ! -f "$list" ]; then
        echo "arrowtone is not installed here (no $list)" >&2
        exit 1
    fi
    # Files first, then the folders it made, deepest first, each only if it is left empty.
    made_dirs=$(grep '^d ' "$list.dirs" 2>/dev/null | cut -c3- | sort -r || true)
    while IFS= read -r line; do
        kind=${line%% *}
        rest=${line#* }
        case "$kind" in
            f) sum=${rest%% *}; path=${rest#* } ;;
            l) path=$rest ;;
            *) continue ;;
        esac
        if ! ours "$path"; then
            echo "kept $path: arrowtone does not install there" >&2
        elif [ "$kind" = l ]; then
            if [ -L "$path" ] && [ "$(readlink -- "$path")" = "$game/arrowtone" ]; then rm -f -- "$path"
            elif [ -e "$path" ] || [ -L "$path" ]; then echo "kept $path: it is no longer arrowtone's link" >&2; fi
        elif [ -f "$path" ] && [ ! -L "$path" ]; then
            if [ "$sum" = - ] || [ "$(checksum "$path")" = "$sum" ]; then rm -f -- "$path"
            else echo "kept $path: it was changed after arrowtone installed it" >&2; fi
        fi
    done < "$list"
    mime_database "$made_dirs"
    printf '%s\n' "$made_dirs" | while IFS= read -r path; do
        [ -n "$path" ] && our_folder "$path" && rmdir -- "$path" 2>/dev/null || true
    done
    echo "arrowtone removed"
}

# The MIME database of $data/mime is made from the packages beside it by update-mime-database.
# After an uninstall ($1: the folders the install made), a mime folder the install made whose
# packages are all gone holds only what the tool made from ours: it goes with them.
mime_database() {
    command -v update-mime-database >/dev/null 2>&1 || return 0
    [ -d "$data/mime" ] || return 0
    if [ -n "${1:-}" ] && [ -z "$(ls -A -- "$data/mime/packages" 2>/dev/null)" ] && printf '%s\n' "$1" | grep -qxF -- "$data/mime"; then
        rm -rf -- "$data/mime"
    else
        update-mime-database "$data/mime" >/dev/null 2>&1 || true
    fi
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
case "$game" in *"
"*) echo "cannot install into a folder whose name holds a line break: $game" >&2; exit 1 ;; esac

# What goes where, as "SOURCE<tab>TARGET<tab>MODE" lines.
plan=$(mktemp)
made=$(mktemp)
dirs=$(mktemp)
names=$(mktemp)
trap 'rm -f "$plan" "$made" "$dirs" "$names"' EXIT
tab=$(printf '\t')
(cd "$here" && find . -type f ! -name install.sh ! -path './share/*' | sed 's|^\./||') | while IFS= read -r f; do
    mode=644
    [ -x "$here/$f" ] && mode=755
    printf '%s\t%s\t%s\n' "$here/$f" "$game/$f" "$mode"
done > "$plan"
printf '%s\t%s\t644\n' "$here/share/io.github.arrowtone.Arrowtone.metainfo.xml" "$metainfo" >> "$plan"
for size in 16 32 48 64 128 256 512; do
    printf '%s\t%s\t644\n' "$here/share/icons/arrowtone-$size.png" "$data/icons/hicolor/${size}x${size}/apps/arrowtone.png" >> "$plan"
done
printf '%s\t%s\t644\n' "$here/share/icons/arrowtone.svg" "$data/icons/hicolor/scalable/apps/arrowtone.svg" >> "$plan"
printf '%s\t%s\t644\n' "$here/share/arrowtone-take.xml" "$mime" >> "$plan"

# Nothing of the user's is written over: every name is free before anything is written. The
# names are read from a file, not a pipe: a loop at the end of a pipe that stops early leaves the
# writer writing into a closed pipe, which prints an error where SIGPIPE is ignored.
{ cut -f2 "$plan"; echo "$entry"; } > "$names"
while IFS= read -r target; do
    if [ -e "$target" ] || [ -L "$target" ]; then
        echo "not installed: $target is already there and is not arrowtone's; move it away, then run install.sh again" >&2
        exit 1
    fi
done < "$names"
if [ -e "$link" ] || [ -L "$link" ]; then
    echo "not installed: $link is already there and is not arrowtone's; move it away, then run install.sh again" >&2
    exit 1
fi

# A folder, noting each level this makes.
folder() {
    missing=""
    p=$1
    while [ ! -d "$p" ]; do missing="$p
$missing"; p=$(dirname -- "$p"); done
    mkdir -p -- "$1"
    printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && echo "d $m" >> "$dirs"; done
}

put() { # put SOURCE TARGET MODE
    folder "$(dirname -- "$2")"
    cp -- "$1" "$2"
    chmod "$3" -- "$2"
    echo "f $(checksum "$2") $2" >> "$made"
}

folder "$game"
while IFS="$tab" read -r source target mode; do
    put "$source" "$target" "$mode"
done < "$plan"
folder "$bin"
ln -s -- "$game/arrowtone" "$link"
echo "l $link" >> "$made"

# The menu entry names the game by its full path, quoted as the desktop entry format asks:
# inside the quotes a backslash goes before " ` $ and \, then every backslash is doubled, and
# a % is %%.
exec_path=$(printf '%s' "$game/arrowtone" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
folder "$(dirname -- "$entry")"
EXEC_LINE="Exec=\"$exec_path\" %f" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' "$here/share/arrowtone.desktop" > "$entry"
chmod 644 -- "$entry"
echo "f $(checksum "$entry") $entry" >> "$made"

mime_database ""
cp -- "$made" "$list"
cp -- "$dirs" "$list.dirs"
echo "f - $list" >> "$list"
echo "f - $list.dirs" >> "$list"
# No desktop or icon cache is rebuilt: menus find a new entry in ~/.local/share/applications by
# themselves, and a cache would be one more file that is not ours to leave or to remove. The MIME
# database is (above): a file type is known only through it, and what it holds of ours goes with
# the uninstall.
echo "arrowtone installed: run it from the menu, or as $link"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works all the same)" ;; esac
