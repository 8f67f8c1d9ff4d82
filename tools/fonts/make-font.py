#!/usr/bin/python3
"""Cuts two fonts down to the letters the string tables use and stores them as TrueType outlines.

VostrelCaps-Bold.ttf (DejaVu Sans Bold): the accented Latin and the Cyrillic letters, for captions the game's
own stroke lettering cannot spell. VostrelLetters-Bold.ttf (Noto Sans CJK JP Bold): Japanese, Chinese and
Korean, for captions and for the window's text where the system font has none. Run it after a table changes
(Debian: apt-get install fonts-noto-cjk fonts-dejavu-core python3-fonttools); a test fails while they are stale.
"""
import glob, json, os, sys
from fontTools.ttLib import TTFont, newTable
from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen

here = os.path.dirname(os.path.abspath(__file__))
root = os.path.normpath(os.path.join(here, '..', '..'))
tables = os.path.join(root, 'src', 'Vostrel.Game', 'data', 'lang')
fonts = os.path.join(root, 'src', 'Vostrel.Game', 'data', 'fonts')
source = os.environ.get('VOSTREL_CJK_FONT', '/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc')
latin = os.environ.get('VOSTREL_LATIN_FONT', '/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf')

def texts(v):
    if isinstance(v, str): yield v
    elif isinstance(v, dict):
        for x in v.values(): yield from texts(x)

chars = set(chr(c) for c in range(32, 127))
# the pseudo-language's letters, and marks the game adds itself
chars.update('ÀÇÉÎÑÖÜÝàçéîñöüýÅÆåæ…·×–#%')
for path in sorted(glob.glob(os.path.join(tables, '*.json'))):
    with open(path, encoding='utf-8') as f:
        # the menu entry's and software centre's texts are not drawn by the game
        for k, v in json.load(f).items():
            if k.startswith('store.'): continue
            for t in texts(v): chars.update(t)
chars.discard('\n')
# a capital of a lower-case letter the tables use, for lettering in capitals
chars.update(c.upper() for c in list(chars) if len(c.upper()) == 1)

def cut(path, number, keep):
    font = TTFont(path, fontNumber=number, lazy=False, recalcTimestamp=False)
    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.desubroutinize = True
    options.notdef_outline = True
    options.name_IDs = ['*']
    options.name_languages = ['*']
    sub = subset.Subsetter(options)
    sub.populate(unicodes=[ord(c) for c in keep])
    sub.subset(font)
    return font

def to_truetype(font):
    """CFF outlines become quadratic TrueType ones, which the game reads itself."""
    if 'CFF ' not in font: return font
    order = font.getGlyphOrder()
    glyphs = font.getGlyphSet()
    glyf = newTable('glyf')
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyphs)
        glyphs[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    del font['CFF ']
    if 'VORG' in font: del font['VORG']
    font['glyf'] = glyf
    font['loca'] = newTable('loca')
    maxp = font['maxp']
    maxp.tableVersion = 0x00010000
    for attr in ('maxTwilightPoints', 'maxStorage', 'maxFunctionDefs', 'maxInstructionDefs', 'maxStackElements', 'maxSizeOfInstructions', 'maxComponentElements', 'maxComponentDepth'):
        setattr(maxp, attr, 0)
    maxp.maxZones = 1
    font['head'].indexToLocFormat = 0
    font['head'].glyphDataFormat = 0
    font['post'].formatType = 3.0
    font.sfntVersion = '\x00\x01\x00\x00'
    return font

os.makedirs(fonts, exist_ok=True)
latin_has = set(chr(c) for c in TTFont(latin).getBestCmap())
caps = sorted(c for c in chars if c in latin_has)
out = os.path.join(fonts, 'VostrelCaps-Bold.ttf')
cut(latin, -1, caps).save(out)
print(f'{out}: {len(caps)} characters, {os.path.getsize(out)} bytes')
# the Japanese face of the collection: its Han letters are the Japanese forms, the Chinese ones differ little in bold
out = os.path.join(fonts, 'VostrelLetters-Bold.ttf')
letters = to_truetype(cut(source, 0, chars))
# its line as tall as the Latin font's for the same size: the window's text sizes letters by the line, and Noto
# CJK's long line would draw ideographs a fifth smaller than the capitals beside them
letters['hhea'].ascent, letters['hhea'].descent, letters['hhea'].lineGap = 1000, -250, 0
letters.save(out)
print(f'{out}: {len(chars)} characters, {os.path.getsize(out)} bytes')
missing = sorted(c for c in chars if c not in latin_has and ord(c) not in TTFont(out).getBestCmap())
if missing: sys.exit('no font has ' + ' '.join(f'U+{ord(c):04X}' for c in missing))
