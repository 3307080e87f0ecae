#!/usr/bin/env bash
# Regenerates assets/fonts/NotoSansSymbols2-Game.ttf from Debian's fonts-noto-core:
# the symbols streamers put in their names (❤ ✧ ✦ ✩ ❣ …) that the Chinese face
# lacks, from the arrow, technical, shape, symbol and dingbat blocks. Characters
# shown as colour emoji by default (⭐ ✨ ⚡ …, Emoji_Presentation in Unicode's
# emoji data) are left out: a name keeps refusing those. Also writes the face's
# licence, assets/fonts/OFL-NotoSansSymbols2.txt.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out_dir="$repo/assets/fonts"
src=/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf
emoji=/usr/share/unicode/emoji/emoji-data.txt
py=/usr/bin/python3

have_tools() {
  [[ -f "$src" && -f "$emoji" && -x "$py" ]] && "$py" -c 'import fontTools.subset' 2>/dev/null
}

if ! have_tools; then
  if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null; then
    echo "symbols.sh: installing fonts-noto-core, unicode-data and python3-fonttools" >&2
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-noto-core unicode-data python3-fonttools >&2
  fi
  if ! have_tools; then
    echo "symbols.sh: needs the Debian packages fonts-noto-core, unicode-data and python3-fonttools:" >&2
    echo "  sudo apt-get update && sudo apt-get install -y fonts-noto-core unicode-data python3-fonttools" >&2
    exit 1
  fi
fi

unicodes="$(mktemp)"
trap 'rm -f "$unicodes"' EXIT
dst="$out_dir/NotoSansSymbols2-Game.ttf"

# What the Chinese face maps (the subset and its -Extra together are the whole
# face) stays with it, so the two never hold the same character.
"$py" - "$src" "$emoji" "$unicodes" "$out_dir"/NotoSansTC-Game-Regular.otf "$out_dir"/NotoSansTC-Game-Regular-Extra.otf <<'PY'
import re, sys
from fontTools.ttLib import TTFont
src, emoji, out, *faces = sys.argv[1:]
blocks = [(0x2190, 0x21FF), (0x2300, 0x23FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF), (0x2B00, 0x2BFF)]
taken = set()
for f in faces:
    taken |= set(TTFont(f, lazy=True).getBestCmap())
colour = set()
for line in open(emoji, encoding="utf-8"):
    m = re.match(r"([0-9A-F]+)(?:\.\.([0-9A-F]+))?\s*;\s*Emoji_Presentation\b", line)
    if m:
        a = int(m.group(1), 16)
        colour.update(range(a, int(m.group(2) or m.group(1), 16) + 1))
have = TTFont(src, lazy=True).getBestCmap()
keep = sorted(cp for a, b in blocks for cp in range(a, b + 1) if cp in have and cp not in taken and cp not in colour)
with open(out, "w") as o:
    for cp in keep: o.write("U+%04X\n" % cp)
PY

# FontStashSharp does no shaping or hinting: no hints, no layout features.
"$py" -m fontTools.subset "$src" \
  --unicodes-file="$unicodes" \
  --layout-features='' --no-hinting \
  --name-IDs='*' --name-languages='*' \
  --output-file="$dst"
echo "$(basename "$dst"): $(stat -c %s "$dst") bytes, $(wc -l < "$unicodes") characters"

# The licence travels with the font: the copyright notice from the font's name
# table and the OFL text from the Debian package's copyright file.
{
  "$py" -c 'import sys
from fontTools.ttLib import TTFont
print("Noto Sans Symbols 2: " + TTFont(sys.argv[1], lazy=True)["name"].getDebugName(0))' "$src"
  echo "Packaged by Debian (fonts-noto-core $(dpkg-query -W -f='${Version}' fonts-noto-core 2>/dev/null || echo unknown))."
  echo
  echo "-----------------------------------------------------------"
  echo "SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007"
  echo "-----------------------------------------------------------"
  echo
  # The stand-alone "License: OFL-1.1" paragraph holds the text, one space in.
  awk '/^License: OFL-1.1$/ {on=1; next}
       on && !/^ / {if (n) exit; on=0; next}
       on { sub(/^ /, ""); if ($0 == ".") $0 = ""; print; n++ }' /usr/share/doc/fonts-noto-core/copyright
} > "$out_dir/OFL-NotoSansSymbols2.txt"
