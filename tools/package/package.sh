#!/usr/bin/env bash
# Release builds of Arrowtone, from a clean clone:
#   tools/package/package.sh VERSION [--linux-only] [--out DIR]
# writes into DIR (default dist/):
#   arrowtone-VERSION-linux-x64.tar.gz   the native (ahead-of-time) build, its content, Raylib's
#                                        library, the licences, the menu entry, the icons and install.sh
#   arrowtone-VERSION-win-x64.zip        Arrowtone.exe (windowed, with its icon and version), raylib.dll,
#                                        the content and the licences, the .NET runtime in runtime/
#   arrowtone-VERSION-osx-arm64.tar.gz, -osx-x64.tar.gz
#                                        Arrowtone.app for each (not run here: each archive is checked
#                                        to hold the executable, the native library, the content and,
#                                        for the app, its Info.plist and icon)
# Needs the .NET 10 SDK, a C toolchain and zlib1g-dev (for the native build), python3, and for
# the checks desktop-file-validate and appstreamcli (Debian: desktop-file-utils, appstream).
set -euo pipefail
cd "$(dirname "$0")/../.."

version="${1:-}"
shift || true
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([.-][0-9A-Za-z.-]+)?$ ]]; then
    echo "usage: tools/package/package.sh VERSION [--linux-only] [--out DIR]   (VERSION like 1.2.0)" >&2
    exit 2
fi
linux_only=0
out=dist
while [ $# -gt 0 ]; do
    case "$1" in
        --linux-only) linux_only=1 ;;
        --out) out="$2"; shift ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
    shift
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
pkg=tools/package
today="$(date -u +%Y-%m-%d)"

licences() { # licences DIR
    mkdir -p "$1/licenses"
    cp "$pkg"/licenses/*.txt "$1/licenses/"
    dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
    cp "$dotnet_root/LICENSE.txt" "$1/licenses/dotnet-LICENSE.txt"
    cp "$dotnet_root/ThirdPartyNotices.txt" "$1/licenses/dotnet-ThirdPartyNotices.txt"
}

require() { # require ARCHIVE-LISTING NAME...
    local listing="$1"; shift
    local wanted
    for wanted in "$@"; do
        grep -qE "$wanted" "$listing" || { echo "package: the archive lacks $wanted" >&2; exit 1; }
    done
}

# --- linux-x64: the native build --------------------------------------------------------------
start=$(date +%s)
name="arrowtone-$version-linux-x64"
dir="$work/$name"
dotnet publish src/Arrowtone.Desktop -c Release -r linux-x64 -p:PublishAot=true -p:Version="$version" -o "$work/publish-linux" -v q -nologo
mkdir -p "$dir"
cp "$work/publish-linux/Arrowtone.Desktop" "$dir/arrowtone"
cp "$work/publish-linux/"*.so "$dir/"
cp -r "$work/publish-linux/content" "$dir/content"
licences "$dir"
mkdir -p "$dir/share/icons"
cp "$pkg/arrowtone.desktop" "$dir/share/"
cp "$pkg/arrowtone-take.xml" "$dir/share/"
sed "s/@VERSION@/$version/; s/@DATE@/$today/" "$pkg/io.github.arrowtone.Arrowtone.metainfo.xml" > "$dir/share/io.github.arrowtone.Arrowtone.metainfo.xml"
cp "$pkg"/icons/arrowtone.svg "$pkg"/icons/arrowtone-*.png "$dir/share/icons/"
cp "$pkg/install.sh" "$dir/install.sh"
chmod +x "$dir/install.sh" "$dir/arrowtone"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$dir/share/arrowtone.desktop"; fi
if command -v appstreamcli >/dev/null; then appstreamcli validate --no-net --pedantic "$dir/share/io.github.arrowtone.Arrowtone.metainfo.xml" >/dev/null; fi
[ "$("$dir/arrowtone" --version)" = "$version" ] || { echo "package: the native build does not say version $version" >&2; exit 1; }
tar -czf "$out/$name.tar.gz" -C "$work" "$name"
tar -tzf "$out/$name.tar.gz" > "$work/list"
require "$work/list" "$name/arrowtone$" "$name/libraylib.so" "$name/content/scenes/stage.json" "$name/content/fonts/DejaVu-LICENSE.txt" \
    "$name/licenses/raylib.txt" "$name/install.sh" "$name/share/arrowtone.desktop" "$name/share/arrowtone-take.xml" "$name/share/icons/arrowtone-512.png"
echo "package: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1), native build and packing $(( $(date +%s) - start )) s)"
[ "$linux_only" = 1 ] && exit 0

# --- win-x64, osx-arm64, osx-x64: self-contained builds ---------------------------------------
# Windows: a windowed Arrowtone.exe with the game's icon and version information, Raylib's
# library and the content, the .NET runtime in a folder of its own (windows.sh). macOS:
# Arrowtone.app, one executable (the runtime inside it) and Raylib's library in Contents/MacOS,
# the content and the icon in Contents/Resources; the .NET SDK signs the executable ad hoc, and
# the bundle is signed as a whole where a signing tool that runs here is installed (rcodesign),
# else left so (the README says how a Mac player opens it the first time).
python3 "$pkg/make_icons.py" "$work/icons"
for rid in win-x64 osx-arm64 osx-x64; do
    name="arrowtone-$version-$rid"
    dir="$work/$name"
    publish="$work/publish-$rid"
    case "$rid" in
        win-*)
            "$pkg/windows.sh" "$dir" "$version" "$work/icons/arrowtone.ico"
            licences "$dir"
            (cd "$work" && python3 -c "import shutil,sys; shutil.make_archive(sys.argv[1], 'zip', '.', sys.argv[2])" "$out/$name" "$name")
            python3 -c "import zipfile,sys; print('\n'.join(zipfile.ZipFile(sys.argv[1]).namelist()))" "$out/$name.zip" > "$work/list"
            require "$work/list" "$name/Arrowtone.exe" "$name/raylib.dll" "$name/content/scenes/stage.json" \
                "$name/runtime/host/fxr/[^/]+/hostfxr.dll" "$name/runtime/shared/Microsoft.NETCore.App/[^/]+/coreclr.dll"
            echo "package: $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))" ;;
        *)
            dotnet publish src/Arrowtone.Desktop -c Release -r "$rid" --self-contained -p:PublishSingleFile=true \
                -p:ApplicationIcon="$work/icons/arrowtone.ico" -p:Version="$version" -o "$publish" -v q -nologo
            app="$dir/Arrowtone.app/Contents"
            # The bundled Raylib's own load commands say the oldest macOS it runs on.
            macos_min="$(python3 "$pkg/macho_min.py" "$publish/libraylib.dylib")"
            mkdir -p "$app/MacOS" "$app/Resources"
            cp "$publish/Arrowtone.Desktop" "$app/MacOS/Arrowtone"
            cp "$publish/libraylib.dylib" "$app/MacOS/"
            chmod +x "$app/MacOS/Arrowtone"
            cp -r "$publish/content" "$app/Resources/content"
            cp "$work/icons/arrowtone.icns" "$app/Resources/arrowtone.icns"
            sed "s/@VERSION@/$version/g; s/@MACOS_MIN@/$macos_min/g" "$pkg/Info.plist" > "$app/Info.plist"
            python3 -c "import plistlib,sys; plistlib.load(open(sys.argv[1],'rb'))" "$app/Info.plist"
            licences "$dir"
            if command -v rcodesign >/dev/null; then
                rcodesign sign "$dir/Arrowtone.app" >/dev/null
                echo "package: $name signed ad hoc (rcodesign)"
            fi
            tar -czf "$out/$name.tar.gz" -C "$work" "$name"
            tar -tzf "$out/$name.tar.gz" > "$work/list"
            require "$work/list" "$name/Arrowtone.app/Contents/MacOS/Arrowtone$" "$name/Arrowtone.app/Contents/MacOS/libraylib.dylib" \
                "$name/Arrowtone.app/Contents/Info.plist" "$name/Arrowtone.app/Contents/Resources/arrowtone.icns" \
                "$name/Arrowtone.app/Contents/Resources/content/scenes/stage.json"
            echo "package: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1), macOS $macos_min or later)" ;;
    esac
done
