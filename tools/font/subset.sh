#!/usr/bin/env bash
# Regenerates assets/fonts/NotoSansTC-Game-{Regular,Bold}.otf from Debian's
# fonts-noto-cjk: the Traditional Chinese face of the collection, cut down to
# the characters collect_chars.py lists, and NotoSansTC-Game-{Regular,Bold}-Extra.otf
# with every other character the face has (the game loads those only when a
# text needs one). Run it again whenever new texts land.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out_dir="$repo/assets/fonts"
src_dir=/usr/share/fonts/opentype/noto
py=/usr/bin/python3
face=3   # Noto Sans CJK TC inside the .ttc; checked by family name below

have_tools() {
  [[ -f "$src_dir/NotoSansCJK-Regular.ttc" && -f "$src_dir/NotoSansCJK-Bold.ttc" ]] &&
    [[ -x "$py" ]] && "$py" -c 'import fontTools.subset' 2>/dev/null
}

if ! have_tools; then
  if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null; then
    echo "subset.sh: installing fonts-noto-cjk and python3-fonttools" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-noto-cjk python3-fonttools >&2
  fi
  if ! have_tools; then
    echo "subset.sh: needs the Debian packages fonts-noto-cjk and python3-fonttools:" >&2
    echo "  sudo apt-get update && sudo apt-get install -y fonts-noto-cjk python3-fonttools" >&2
    exit 1
  fi
fi

mkdir -p "$out_dir"
unicodes="$(mktemp)"
extra="$(mktemp)"
trap 'rm -f "$unicodes" "$extra"' EXIT
"$py" "$here/collect_chars.py" --out "$unicodes"

for weight in Regular Bold; do
  src="$src_dir/NotoSansCJK-$weight.ttc"
  dst="$out_dir/NotoSansTC-Game-$weight.otf"

  family="$("$py" -c 'import sys
from fontTools.ttLib import TTFont
print(TTFont(sys.argv[1], fontNumber=int(sys.argv[2]), lazy=True)["name"].getDebugName(1))' "$src" "$face")"
  if [[ "$family" != "Noto Sans CJK TC" ]]; then
    echo "subset.sh: face $face of $src is '$family', not 'Noto Sans CJK TC'" >&2
    exit 1
  fi

  # FontStashSharp reads one face and does no shaping or hinting, so the
  # output is a single-face OTF without hints or layout features.
  "$py" -m fontTools.subset "$src" --font-number="$face" \
    --unicodes-file="$unicodes" \
    --layout-features='' --no-hinting \
    --name-IDs='*' --name-languages='*' \
    --output-file="$dst"

  # A character the source face lacks cannot be added here; say so and go on
  # (the glyph coverage test is what fails the build).
  "$py" "$here/collect_chars.py" --check "$dst" || echo "subset.sh: warning: $(basename "$dst") misses the characters above" >&2
  echo "$(basename "$dst"): $(stat -c %s "$dst") bytes"

  # The rest of the face: every character it maps that the subset above left out.
  "$py" -c 'import sys
from fontTools.ttLib import TTFont
have = {int(l.strip()[2:], 16) for l in open(sys.argv[3]) if l.strip()}
face = TTFont(sys.argv[1], fontNumber=int(sys.argv[2]), lazy=True).getBestCmap()
with open(sys.argv[4], "w") as out:
    for cp in sorted(set(face) - have): out.write("U+%04X\n" % cp)' "$src" "$face" "$unicodes" "$extra"
  ext="$out_dir/NotoSansTC-Game-$weight-Extra.otf"
  "$py" -m fontTools.subset "$src" --font-number="$face" \
    --unicodes-file="$extra" \
    --layout-features='' --no-hinting \
    --name-IDs='*' --name-languages='*' \
    --output-file="$ext"
  echo "$(basename "$ext"): $(stat -c %s "$ext") bytes, $(wc -l < "$extra") characters"
done

# The licence travels with the font: the copyright notice from the font's
# name table and the OFL text from the Debian package's copyright file.
{
  "$py" -c 'import sys
from fontTools.ttLib import TTFont
print("Noto Sans CJK TC: " + TTFont(sys.argv[1], fontNumber=3, lazy=True)["name"].getDebugName(0))' \
    "$src_dir/NotoSansCJK-Regular.ttc"
  echo "Packaged by Debian (fonts-noto-cjk): Copyright 2010-2012, Google Corporation."
  echo
  # The stand-alone "License: SIL-1.1" paragraph holds the text, one space in.
  awk '/^License: SIL-1.1$/ {on=1; next}
       on && !/^ / {if (n) exit; on=0; next}
       on { sub(/^ /, ""); if ($0 == ".") $0 = ""; print; n++ }' /usr/share/doc/fonts-noto-cjk/copyright
} > "$out_dir/OFL.txt"
