#!/usr/bin/env bash
# Renders every SVG listed in svg/manifest.txt to PNG in src/Arrowtone/content/images/,
# then the application icon sizes listed in svg/icon_manifest.txt (paths from the repository root).
# Re-generate the SVG text first:  python3 tools/art/make_svgs.py && tools/art/render.sh
set -euo pipefail
ART="$(cd "$(dirname "$0")" && pwd)"
ROOT="$(cd "$ART/../.." && pwd)"
OUT="$ROOT/src/Arrowtone/content/images"
command -v rsvg-convert >/dev/null || { echo "rsvg-convert missing: apt-get install -y librsvg2-bin" >&2; exit 1; }
render() {  # svg png w h
  mkdir -p "$(dirname "$2")"
  rsvg-convert -w "$3" -h "$4" -o "$2" "$1" &
  # keep a few renders in flight
  while [ "$(jobs -rp | wc -l)" -ge 8 ]; do wait -n; done
}
while read -r svg png w h; do
  [ -z "$svg" ] && continue
  render "$ART/svg/$svg" "$OUT/$png" "$w" "$h"
done < "$ART/svg/manifest.txt"
while read -r svg png w h; do
  [ -z "$svg" ] && continue
  render "$ROOT/$svg" "$ROOT/$png" "$w" "$h"
done < "$ART/svg/icon_manifest.txt"
wait
echo "rendered $(wc -l < "$ART/svg/manifest.txt") images into $OUT"
echo "rendered $(wc -l < "$ART/svg/icon_manifest.txt") icon sizes"
