#!/bin/sh
# Rebuilds the game's font files from the fonts of this machine's Debian packages
# (fonts-dejavu-core, fonts-dejavu-extra, fonts-droid-fallback, fonts-nanum; pyftsubset from fonttools).
# A tool of the maker's machine only: the results are committed.
set -eu
# A fixed timestamp in the head tables, so running this again gives the same files.
export SOURCE_DATE_EPOCH=1700000000
cd "$(dirname "$0")"
DEJAVU=/usr/share/fonts/truetype/dejavu
DROID=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
NANUM=/usr/share/fonts/truetype/nanum

# Latin, Greek, Cyrillic, punctuation, currency, arrows, maths and the common symbol blocks.
LATIN="U+0000-036F,U+0370-03FF,U+0400-052F,U+1E00-1EFF,U+2000-20CF,U+2100-23FF,U+2460-27BF,U+FB00-FB06,U+FFFD"
for face in DejaVuSans DejaVuSans-Bold DejaVuSansCondensed-Bold; do
    pyftsubset "$DEJAVU/$face.ttf" --unicodes="$LATIN" --name-IDs='*' --output-file="$face.ttf"
done

# Japanese: ASCII, Latin-1, general punctuation, CJK symbols and punctuation, Hiragana, Katakana,
# the CJK Unified Ideographs (U+4E00-9FFF) and the half- and full-width forms.
pyftsubset "$DROID" \
    --unicodes="U+0020-007E,U+00A0-00FF,U+2000-206F,U+3000-303F,U+3040-309F,U+30A0-30FF,U+4E00-9FFF,U+FF00-FFEF" \
    --name-IDs='*' --output-file=DroidSansFallbackFull-Subset.ttf

# Korean: the Hangul syllables U+AC00-D7A3 and the Hangul jamo. The Open Font License reserves the original
# family name for the original, so the subset is renamed.
for weight in Regular Bold; do
    src="$NANUM/NanumGothic.ttf"; [ "$weight" = Bold ] && src="$NANUM/NanumGothicBold.ttf"
    pyftsubset "$src" --unicodes="U+1100-11FF,U+3130-318F,U+AC00-D7A3" --name-IDs='*' --output-file="VelmoraHangul-$weight.ttf"
    /usr/bin/python3 - "VelmoraHangul-$weight.ttf" "$weight" <<'PY'
import sys
from fontTools.ttLib import TTFont
path, weight = sys.argv[1], sys.argv[2]
font = TTFont(path)
name = font["name"]
name.names = [r for r in name.names if r.nameID not in (1, 3, 4, 6, 16, 17, 20)]
name.setName("Velmora Hangul", 1, 3, 1, 0x409)
name.setName(f"Velmora Hangul {weight}", 3, 3, 1, 0x409)
name.setName(f"Velmora Hangul {weight}", 4, 3, 1, 0x409)
name.setName(f"VelmoraHangul-{weight}", 6, 3, 1, 0x409)
font.save(path)
PY
done
