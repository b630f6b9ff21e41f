#!/bin/sh
# Rebuilds the fallback fonts and the emoji sheet in src/Tessaro.Engine.Raylib/assets/fonts from Debian
# packages (all under the SIL Open Font License): only the characters the game needs are kept.
#   apt-get install fonts-noto-core fonts-noto-color-emoji python3-fonttools python3-pil
set -e
out="$(dirname "$0")/../src/Tessaro.Engine.Raylib/assets/fonts"
noto=/usr/share/fonts/truetype/noto
subset() { /usr/bin/python3 -m fontTools.subset "$noto/$1" --unicodes="$2" --no-hinting --layout-features="$3" --output-file="$out/$1"; }
latin="U+0020-007E,U+00A0-024F,U+0250-036F,U+0370-03FF,U+0400-052F,U+1E00-1EFF,U+1F00-1FFF,U+2000-206F,U+20A0-20CF,U+2100-214F"
subset NotoSans-Regular.ttf "$latin" ""
subset NotoSans-Bold.ttf "$latin" ""
subset NotoSansArabic-Regular.ttf "U+0600-06FF,U+0750-077F,U+FB50-FDFF,U+FE70-FEFF" ""
subset NotoSansDevanagari-Regular.ttf "U+0900-097F,U+A8E0-A8FF,U+1CD0-1CFF" "*"
/usr/bin/python3 "$(dirname "$0")/make_emoji_sheet.py" "$out/NotoColorEmoji-48"
