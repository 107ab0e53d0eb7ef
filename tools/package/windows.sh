#!/usr/bin/env bash
# The Windows folder of the release zip:
#   tools/package/windows.sh DIR VERSION [ICON.ico] [-- MORE PUBLISH ARGUMENTS]
# writes into DIR (which must not exist): Arrowtone.exe (windowed), the game's own assemblies,
# raylib.dll and the content at the top, and the .NET runtime in DIR/runtime, where the exe looks
# for it (an app-relative runtime: the folder reads as a game, not as 200 runtime files). The
# runtime is the one a self-contained build of the game carries, laid out as a .NET install
# (host/fxr/V/hostfxr.dll, shared/Microsoft.NETCore.App/V/...). A build whose runtime rides inside
# the exe (single-file) did not start under Wine 8, and neither did a trimmed one.
set -euo pipefail
dir="${1:?usage: windows.sh DIR VERSION [ICON] [-- PUBLISH ARGS]}"
version="${2:?usage: windows.sh DIR VERSION [ICON] [-- PUBLISH ARGS]}"
shift 2
dir="$(realpath -m "$dir")"
icon=()
if [ $# -gt 0 ] && [ "$1" != "--" ]; then icon=(-p:ApplicationIcon="$(realpath "$1")"); shift; fi
cd "$(dirname "$0")/../.."
[ "${1:-}" = "--" ] && shift
[ -e "$dir" ] && { echo "windows.sh: $dir exists" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

common=(src/Arrowtone.Desktop -c Release -r win-x64 "${icon[@]}" -p:Version="$version" -v q -nologo "$@")
# The runtime's files: those of a self-contained build that the game's own build lacks.
dotnet publish "${common[@]}" --self-contained -o "$work/whole"
dotnet publish "${common[@]}" --self-contained false -p:AppHostRelativeDotNet=runtime -o "$work/game"

runtime_version="$(python3 -c '
import json, sys
config = json.load(open(sys.argv[1]))["runtimeOptions"]
print(next(f["version"] for f in config["includedFrameworks"] if f["name"] == "Microsoft.NETCore.App"))' \
    "$work/whole/Arrowtone.Desktop.runtimeconfig.json")"
framework="$work/game/runtime/shared/Microsoft.NETCore.App/$runtime_version"
fxr="$work/game/runtime/host/fxr/$runtime_version"
mkdir -p "$framework" "$fxr"
for file in "$work/whole"/*; do
    name="$(basename "$file")"
    [ -e "$work/game/$name" ] && continue
    case "$name" in
        hostfxr.dll) cp "$file" "$fxr/" ;;
        *.pdb) ;;
        *) cp -r "$file" "$framework/" ;;
    esac
done
# The framework's own description, which the host needs to count the folder as a runtime: from
# the runtime pack the self-contained build was made of.
packs="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')"
pack="$packs/microsoft.netcore.app.runtime.win-x64/$runtime_version/runtimes/win-x64/lib"
cp "$pack"/net*/Microsoft.NETCore.App.deps.json "$pack"/net*/Microsoft.NETCore.App.runtimeconfig.json "$framework/"
# The game asks for the very runtime it carries.
python3 - "$work/game/Arrowtone.Desktop.runtimeconfig.json" "$runtime_version" <<'PY'
import json, sys
path, version = sys.argv[1], sys.argv[2]
config = json.load(open(path))
config["runtimeOptions"]["framework"]["version"] = version
config["runtimeOptions"]["rollForward"] = "Disable"
json.dump(config, open(path, "w"), indent=2)
PY
rm -f "$work/game"/*.pdb
mv "$work/game/Arrowtone.Desktop.exe" "$work/game/Arrowtone.exe"
mv "$work/game" "$dir"
