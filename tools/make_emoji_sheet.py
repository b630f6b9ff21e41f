"""Cuts the colour emoji sheet out of Debian's fonts-noto-color-emoji (needs python3-fonttools and python3-pil).

Every single-character emoji of the font becomes one 48-pixel cell (2 pixels of margin, so mipmaps do
not bleed), 32 cells a row; the .txt beside it lists the characters, one hexadecimal code a line.
"""
import io, math, sys
from fontTools.ttLib import TTFont
from PIL import Image

CELL = 48
source = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf"
out = sys.argv[1] if len(sys.argv) > 1 else "NotoColorEmoji-48"
font = TTFont(source)
strike = font["CBDT"].strikeData[0]
codes, cells = [], []
for cp, glyph in sorted(font.getBestCmap().items()):
    # Digits, # and * are text; variation selectors, skin tones, tags and flag letters only modify others.
    if cp < 0x2000 or 0xFE00 <= cp <= 0xFE0F or 0x1F3FB <= cp <= 0x1F3FF or cp >= 0xE0000 or 0x1F1E6 <= cp <= 0x1F1FF:
        continue
    data = strike.get(glyph)
    if data is None:
        continue
    im = Image.open(io.BytesIO(data.imageData)).convert("RGBA")
    scale = (CELL - 4) / max(im.size)
    im = im.resize((max(1, round(im.width * scale)), max(1, round(im.height * scale))), Image.LANCZOS)
    cell = Image.new("RGBA", (CELL, CELL), (0, 0, 0, 0))
    cell.paste(im, ((CELL - im.width) // 2, (CELL - im.height) // 2))
    codes.append(cp)
    cells.append(cell)
cols = 32
sheet = Image.new("RGBA", (cols * CELL, math.ceil(len(cells) / cols) * CELL), (0, 0, 0, 0))
for i, cell in enumerate(cells):
    sheet.paste(cell, ((i % cols) * CELL, (i // cols) * CELL))
# A palette of 256 colours keeps the picture small; emoji art has few colours.
sheet.quantize(256, method=Image.FASTOCTREE, dither=Image.NONE).save(out + ".png", optimize=True)
open(out + ".txt", "w").write("\n".join("%X" % c for c in codes) + "\n")
print(len(codes), "emoji,", sheet.size)
