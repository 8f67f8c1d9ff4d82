using Raylib_cs;

namespace Vostrel.Desktop;

/// <summary>
/// Rasterises another font's glyphs to sit beside the main font's: an ideograph a little taller than the main
/// font's capitals (<see cref="IdeographToCapitals"/>), a letter as tall as them, on its baseline, and bold. Every font has its own idea of size (the loader sizes glyphs by the line,
/// and a CJK font's line is far taller than its letters), so each face is measured once by its own letters.
/// </summary>
public static unsafe class FallbackGlyphs
{
    /// <summary>The main font at the atlas's size: its capitals' ink height and where its baseline lies below the line's top.</summary>
    public readonly record struct Line(float CapHeight, int Baseline);

    /// <summary>Letters measured for a face's height, by kind: ideographs (else Hangul, kana) for CJK, capitals for the rest.</summary>
    static readonly int[] cjkReferences = [0x65E5, 0x56FD, 0xD55C, 0x30A2];
    static readonly int[] otherReferences = ['H', 0x041D, 0x0397];

    /// <summary>
    /// How tall a full ideograph (日) stands against the main font's capitals. A square ideograph's strokes fill less
    /// of its frame than a capital does: frame for cap height it reads a size smaller, beside capitals and as a
    /// whole Japanese or Korean screen. The game's own CJK letters were drawn this size before any were matched.
    /// </summary>
    public const float IdeographToCapitals = 1.1f;

    /// <summary>How far a face may be scaled to match: past this its measure is more likely wrong than its size.</summary>
    const float MostScale = 2f;

    /// <summary>
    /// How much bolder a regular face is drawn when its family has no bold installed, per side as a share of the
    /// em: about the difference between a regular and a bold CJK face's vertical strokes.
    /// </summary>
    public const float WidenAcross = 0.03f, WidenUp = 0.02f;

    /// <summary>The main font's line at <paramref name="size"/>, measured on its 'H' (or the size's usual share when it has none).</summary>
    public static Line MainLine(GlyphInfo* glyphs, int count, int size, FontFace? face)
    {
        for (int i = 0; i < count; i++)
            if (glyphs[i].Value == 'H' && glyphs[i].Image.Data != null)
            {
                var h = glyphs[i];
                var baseline = face != null && face.Ascent - face.Descent > 0 ? face.BaselineAt(size) : h.OffsetY + h.Image.Height;
                return new Line(InkHeight(h.Image), baseline);
            }
        return new Line(0.62f * size, face?.BaselineAt(size) ?? (int)(0.8f * size));
    }

    /// <summary>Whether the character is of the scripts measured by ideographs: Han, kana, Hangul, and their punctuation.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x2FDF or >= 0x3000 and <= 0x303F or >= 0x3040 and <= 0x31FF
            or >= 0x3200 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> (all of one kind, all in the face) for an atlas of
    /// <paramref name="size"/> beside <paramref name="main"/>; null when the loader gives none. The library's memory:
    /// the font that takes them frees them.
    /// </summary>
    public static GlyphInfo* Load(FontFace face, int[] codepoints, bool cjk, Line main, int size)
    {
        var reference = ReferenceHeight(face, cjk, size);
        var widen = !face.Style.IsBold;
        // a regular made bolder grows above and below too: sized for its height once grown
        if (reference > 0 && widen) reference += 2 * WidenUp * face.UnitsPerEm * face.ScaleAt(size);
        var target = main.CapHeight * (cjk ? IdeographToCapitals : 1f);
        var scale = reference > 0 && target > 0 ? Math.Clamp(target / reference, 1 / MostScale, MostScale) : 1f;
        var at = Math.Max(1, (int)MathF.Round(size * scale));
        GlyphInfo* glyphs;
        fixed (byte* d = face.Bytes)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, face.Bytes.Length, at, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        // the loader puts each face's baseline where its own line would have it
        var shift = main.Baseline - face.BaselineAt(at);
        var em = face.UnitsPerEm * face.ScaleAt(at);
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (glyphs[i].Image.Data == null) continue;
            glyphs[i].OffsetY += shift;
            if (widen) Widen(ref glyphs[i], WidenAcross * em, WidenUp * em);
        }
        return glyphs;
    }

    /// <summary>The ink height, at <paramref name="size"/>, of the face's first reference letter of the kind; 0 when it has none.</summary>
    public static float ReferenceHeight(FontFace face, bool cjk, int size)
    {
        var heights = face.ReferenceHeights;
        if (heights == null || heights.Length != 3 || heights[2] != size)
        {
            heights = [Measure(face, cjkReferences, size), Measure(face, otherReferences, size), size];
            face.ReferenceHeights = heights;
        }
        return heights[cjk ? 0 : 1];
    }

    static float Measure(FontFace face, int[] references, int size)
    {
        foreach (var r in references)
        {
            if (!face.Has(r)) continue;
            GlyphInfo* g;
            int cp = r;
            fixed (byte* d = face.Bytes)
                g = Raylib.LoadFontData(d, face.Bytes.Length, size, &cp, 1, FontType.Default);
            if (g == null) continue;
            var h = g[0].Image.Data != null ? InkHeight(g[0].Image) : 0;
            Raylib.UnloadFontData(g, 1);
            if (h > 0) return h;
        }
        return 0;
    }

    /// <summary>A glyph picture's ink height in pixels, its partly covered top and bottom rows counted by their coverage.</summary>
    public static float InkHeight(Raylib_cs.Image image)
    {
        var p = (byte*)image.Data;
        float height = 0;
        for (int y = 0; y < image.Height; y++)
        {
            int most = 0;
            for (int x = 0; x < image.Width; x++) most = Math.Max(most, p[y * image.Width + x]);
            height += most / 255f;
        }
        return height;
    }

    /// <summary>
    /// Makes a glyph bolder: its ink grown by <paramref name="across"/> pixels each side and <paramref name="up"/>
    /// above and below (a fractional last pixel at its share), its picture enlarged to hold it. Its advance stays:
    /// ideographs keep their square, and the growth stays within their margins.
    /// </summary>
    public static void Widen(ref GlyphInfo glyph, float across, float up)
    {
        var image = glyph.Image;
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || across <= 0 && up <= 0) return;
        int rx = (int)MathF.Ceiling(across), ry = (int)MathF.Ceiling(up);
        int w = image.Width + 2 * rx, h = image.Height + 2 * ry;
        var source = (byte*)image.Data;
        // across first, into a wider picture; then up and down, into the taller one
        var wide = new byte[w * image.Height];
        var grown = (byte*)Raylib.MemAlloc((uint)(w * h));
        fixed (byte* wp = wide)
        {
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < w; x++)
                    wp[y * w + x] = Spread(source + y * image.Width, 1, x - rx, image.Width, across);
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    grown[y * w + x] = Spread(wp + x, w, y - ry, image.Height, up);
        }
        Raylib.MemFree(image.Data);
        glyph.Image = new Raylib_cs.Image { Data = grown, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        glyph.OffsetX -= rx;
        glyph.OffsetY -= ry;
    }

    /// <summary>The largest coverage within <paramref name="radius"/> of <paramref name="centre"/> in a line of <paramref name="length"/> pixels <paramref name="stride"/> apart, the farthest pixel by its share.</summary>
    static byte Spread(byte* line, int stride, int centre, int length, float radius)
    {
        int whole = (int)MathF.Floor(radius), edge = (int)MathF.Ceiling(radius);
        float part = radius - whole;
        int most = 0;
        for (int d = -edge; d <= edge; d++)
        {
            int i = centre + d;
            if (i < 0 || i >= length) continue;
            int v = line[i * stride];
            if (Math.Abs(d) > whole) v = (int)(v * part);
            most = Math.Max(most, v);
        }
        return (byte)most;
    }
}
