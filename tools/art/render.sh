#!/usr/bin/env bash
# Renders every SVG listed in svg/manifest.txt to PNG in src/Arrowtone/content/images/.
# Re-generate the SVG text first:  python3 tools/art/make_svgs.py && tools/art/render.sh
set -euo pipefail
ART="$(cd "$(dirname "$0")" && pwd)"
ROOT="$(cd "$ART/../.." && pwd)"
OUT="$ROOT/src/Arrowtone/content/images"
command -v rsvg-convert >/dev/null || { echo "rsvg-convert missing: apt-get install -y librsvg2-bin" >&2; exit 1; }
while read -r svg png w h; do
  [ -z "$svg" ] && continue
  mkdir -p "$(dirname "$OUT/$png")"
  rsvg-convert -w "$w" -h "$h" -o "$OUT/$png" "$ART/svg/$svg" &
  # keep a few renders in flight
  while [ "$(jobs -rp | wc -l)" -ge 8 ]; do wait -n; done
done < "$ART/svg/manifest.txt"
wait
echo "rendered $(wc -l < "$ART/svg/manifest.txt") images into $OUT"
