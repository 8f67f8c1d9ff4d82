#!/usr/bin/python3
"""Makes the tiny fonts the tests of fallback faces use (tests/Vostrel.Tests/Desktop/fonts).

A family "Vostrel Probe Sans" whose ideographs are hollow squares: thin in the regular, thick in the bold, so a
test tells the faces apart by their ink. Its line (hhea) is far taller than its letters and its baseline lower
than most fonts', so a glyph drawn at the face's own size would stand visibly short and low beside a Latin font.
Decoys sit beside it: a bold of another family, and a file named bold whose tables say regular.
Debian: apt-get install python3-fonttools. Output is the same on every run.
"""
import os
from fontTools.fontBuilder import FontBuilder
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.normpath(os.path.join(here, '..', '..', 'tests', 'Vostrel.Tests', 'Desktop', 'fonts'))

# the reference ideograph, and two that no font the game carries has
IDEOGRAPHS = [0x65E5, 0x9F98, 0x4E02]
TOP, BOTTOM = 780, -100


def square(pen, stroke):
    # outer clockwise, inner counter-clockwise: a hollow square
    x0, x1 = 80, 920
    for (a, b, c, d) in [((x0, BOTTOM), (x0, TOP), (x1, TOP), (x1, BOTTOM)),
                         ((x0 + stroke, BOTTOM + stroke), (x1 - stroke, BOTTOM + stroke),
                          (x1 - stroke, TOP - stroke), (x0 + stroke, TOP - stroke))]:
        pen.moveTo(a); pen.lineTo(b); pen.lineTo(c); pen.lineTo(d); pen.closePath()


def letter_h(pen, stroke):
    for (x0, y0, x1, y1) in [(60, 0, 60 + stroke, 700), (540 - stroke, 0, 540, 700), (60, 350 - stroke // 2, 540, 350 + stroke // 2)]:
        pen.moveTo((x0, y0)); pen.lineTo((x0, y1)); pen.lineTo((x1, y1)); pen.lineTo((x1, y0)); pen.closePath()


def font(family, style, weight, stroke, typographic=None, italic=False):
    names = ['.notdef', 'space', 'H'] + ['uni%04X' % c for c in IDEOGRAPHS]
    fb = FontBuilder(1000, isTTF=True)
    fb.setupGlyphOrder(names)
    cmap = {0x20: 'space', 0x48: 'H'}
    cmap.update({c: 'uni%04X' % c for c in IDEOGRAPHS})
    fb.setupCharacterMap(cmap)
    glyphs = {}
    for name in names:
        pen = TTGlyphPen(None)
        if name == 'H':
            letter_h(pen, stroke)
        elif name.startswith('uni') or name == '.notdef':
            square(pen, stroke)
        glyphs[name] = pen.glyph()
    fb.setupGlyf(glyphs)
    metrics = {n: (1000 if n.startswith('uni') or n == '.notdef' else 600, 0) for n in names}
    fb.setupHorizontalMetrics(metrics)
    fb.setupHorizontalHeader(ascent=1400, descent=-600)
    name = {'familyName': family, 'styleName': style, 'uniqueFontIdentifier': family + ' ' + style,
            'fullName': family + ' ' + style, 'psName': (family + '-' + style).replace(' ', ''), 'version': '1.0'}
    if typographic:
        name['typographicFamily'], name['typographicSubfamily'] = typographic
    fb.setupNameTable(name)
    fb.setupOS2(usWeightClass=weight, sTypoAscender=880, sTypoDescender=-120, usWinAscent=1400, usWinDescent=600,
                fsSelection=(0x01 if italic else 0) | (0x20 if weight >= 700 else 0) | (0x40 if weight < 700 and not italic else 0))
    fb.setupPost()
    fb.setupHead(unitsPerEm=1000, macStyle=(1 if weight >= 700 else 0) | (2 if italic else 0))
    return fb.font


def black_of_another_family():
    return font('Vostrel Probe Serif', 'Black', 900, 160, ('Vostrel Probe Serif', 'Black'))


def save(f, *path):
    target = os.path.join(out, *path)
    os.makedirs(os.path.dirname(target), exist_ok=True)
    f.save(target, reorderTables=True)


def main():
    # the head table's dates would make every run's bytes differ
    os.environ.setdefault('SOURCE_DATE_EPOCH', '0')
    regular = lambda: font('Vostrel Probe Sans', 'Regular', 400, 40)
    medium = lambda: font('Vostrel Probe Sans Medium', 'Regular', 500, 70, ('Vostrel Probe Sans', 'Medium'))
    bold = lambda: font('Vostrel Probe Sans', 'Bold', 700, 120)
    # the regular and its bold in files side by side, among a bolder one of another family
    save(regular(), 'family', 'ProbeSans-Regular.ttf')
    save(bold(), 'family', 'ProbeSans-Bold.ttf')
    save(black_of_another_family(), 'family', 'ProbeSans-Black.ttf')
    # nothing here is the regular's upright bold, though file names say so: an italic, a regular named heavy,
    # another family's black
    save(regular(), 'decoys', 'ProbeSans-Regular.ttf')
    save(font('Vostrel Probe Sans', 'Bold Italic', 700, 120, italic=True), 'decoys', 'ProbeSans-BoldItalic.ttf')
    save(font('Vostrel Probe Sans', 'Regular', 400, 40), 'decoys', 'ProbeSans-Heavy.ttf')
    save(black_of_another_family(), 'decoys', 'ProbeSans-Black.ttf')
    # one collection holding the weights, the bold last
    collection = TTCollection()
    collection.fonts = [regular(), medium(), bold()]
    target = os.path.join(out, 'collection', 'ProbeSans.ttc')
    os.makedirs(os.path.dirname(target), exist_ok=True)
    collection.save(target)
    # the regular with nothing bolder beside it
    save(regular(), 'alone', 'ProbeSans-Regular.ttf')


main()
