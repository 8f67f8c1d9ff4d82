/*
 * Exercises FontAtlas.Pack with glyphs made up in memory and with glyphs rasterised from an
 * installed CJK font, and checks which fonts FontCheck accepts as the main one. Both packing tests
 * hand the returned atlas and rectangles to AssertPacked, which checks bounds, spacing and pixels.
 * The glyphs, rectangles and atlas are unmanaged memory, so each test must release them through
 * raylib. Tests that need a particular font pass without checking it where the font is not
 * installed.
 */
using Raylib_cs;
using Vostrel.Desktop;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// The glyph atlas is packed in our own code: every glyph inside the picture, none over another, whatever the
/// font's glyphs are (few, tall, too large, too many). The library's packer wrote past its atlas on such fonts.
/// </summary>
public sealed unsafe class FontAtlasTests
{
    const int Size = 96, Padding = 4;

    /// <summary>A font with CJK letters, as CI installs one; null on a machine without.</summary>
    public static string? CjkFont { get; } = new[]
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
    }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Each row holds a label for failure messages, the glyph sizes, and how many glyphs Pack must
    /// report as dropped. In the row of 2000, a 90 by 100 glyph takes 98 by 108 with 4 pixels of
    /// padding on each side. The expected 41 columns span 4018 pixels and 37 rows span 3996, so
    /// 1517 glyphs fit and 483 are dropped.
    /// </summary>
    public static TheoryData<string, (int W, int H)[], int> Shapes => new()
    {
        // one space as tall as the font: the library made a 64-pixel atlas for it and wrote 96 rows
        { "one glyph as tall as the font", [(19, 96)], 0 },
        { "a few glyphs far taller than the font", [(40, 300), (30, 200), (20, 120), (8, 8)], 0 },
        { "a glyph larger than any real one, and empty ones", [(1000, 50), (50, 1000), (0, 0), (0, 40), (30, 30)], 2 },
        { "more than the largest atlas takes", Enumerable.Repeat((90, 100), 2000).ToArray(), 2000 - 41 * 37 },
        { "the usual alphabet", Enumerable.Range(0, 400).Select(i => (20 + i % 60, 60 + i % 40)).ToArray(), 0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Glyphs_of_any_shape_are_packed_inside_the_atlas_and_apart(string shapes, (int W, int H)[] sizes, int dropped)
    {
        // The array comes from raylib's allocator because MemFree releases it below; memory from a
        // different allocator must not be passed there.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizes.Length * sizeof(GlyphInfo)));
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                var (w, h) = sizes[i];
                // A glyph with no area gets a null picture, as with (0, 40), so Pack is also tried
                // on glyphs that have nothing to copy.
                var data = w * h > 0 ? (byte*)Raylib.MemAlloc((uint)(w * h)) : null;
                // The bytes run from 1 to 255 and their start shifts with the glyph's index. Zero
                // never occurs, so blank atlas pixels cannot pass for a copied glyph, and a
                // neighbour's picture is told apart.
                for (int k = 0; k < w * h; k++) data[k] = (byte)(1 + (i * 31 + k) % 255);
                glyphs[i] = new GlyphInfo
                {
                    Value = 0x4E00 + i,
                    Image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
                };
            }

            var atlas = FontAtlas.Pack(glyphs, sizes.Length, Size, Padding, out var recs, out var missed);

            Assert.True(dropped == missed, $"{shapes}: {missed} dropped, {dropped} expected");
            AssertPacked(glyphs, sizes.Length, atlas, recs);
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
        }
        finally
        {
            for (int i = 0; i < sizes.Length; i++) Raylib.MemFree(glyphs[i].Image.Data);
            Raylib.MemFree(glyphs);
        }
    }

    [Theory]
    [InlineData("the Latin letters it lacks but the space", 0x20, 0x7E)]
    [InlineData("two thousand CJK letters", 0x4E00, 0x4E00 + 1999)]
    public void A_large_CJK_font_s_glyphs_pack_inside_the_atlas(string which, int first, int last)
    {
        if (CjkFont == null) return;
        var face = FontFace.Load(CjkFont);
        Assert.NotNull(face);
        // Only code points the font really has are loaded. The ranges include both ends: 0x20 to
        // 0x7E offers 95 candidates and the CJK one 2000.
        var codepoints = Enumerable.Range(first, last - first + 1).Where(face.Has).ToArray();
        Assert.True(codepoints.Length > 0, which);
        GlyphInfo* glyphs;
        // Both arrays are pinned only for the call, so the garbage collector cannot move them
        // while native code reads them.
        fixed (byte* d = face.Bytes)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, face.Bytes.Length, Size, c, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null, which);

        var atlas = FontAtlas.Pack(glyphs, codepoints.Length, Size, Padding, out var recs, out var missed);

        Assert.Equal(0, missed);
        AssertPacked(glyphs, codepoints.Length, atlas, recs);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(recs);
        Raylib.UnloadImage(atlas);
    }

    [Fact]
    public void A_CJK_font_without_Latin_letters_is_refused_as_the_main_font_and_a_Latin_one_is_taken()
    {
        if (CjkFont != null) Assert.Equal("has no Latin letters", FontCheck.MainFontProblem(CjkFont));
        var latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        if (File.Exists(latin)) Assert.Null(FontCheck.MainFontProblem(latin));
        // A path that cannot be read must come back as a described problem, not as an exception.
        Assert.StartsWith("is damaged (unreadable", FontCheck.MainFontProblem("/proc/no-such-font.ttf"));
    }

    /// <summary>Each placed glyph lies inside the atlas with its padding, overlaps no other, and carries its own picture.</summary>
    static void AssertPacked(GlyphInfo* glyphs, int count, Raylib_cs.Image atlas, Rectangle* recs)
    {
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
        Assert.InRange(atlas.Width, 1, FontAtlas.MaxSide);
        Assert.InRange(atlas.Height, 1, FontAtlas.MaxSide);
        var pixels = (byte*)atlas.Data;
        var placed = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < count; i++)
        {
            var r = recs[i];
            // A zero width marks a glyph without a place in the atlas. It is passed over here, and
            // the callers check the number of dropped glyphs separately.
            if (r.Width == 0) continue;
            int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
            var image = glyphs[i].Image;
            Assert.Equal((image.Width, image.Height), (w, h));
            Assert.True(x >= Padding && y >= Padding && x + w + Padding <= atlas.Width && y + h + Padding <= atlas.Height,
                $"glyph {i} at {x},{y} {w}x{h} leaves the {atlas.Width}x{atlas.Height} atlas");
            var source = (byte*)image.Data;
            // Steps of a seventh keep the check quick on large glyphs: a height of 100 gives steps
            // of 14 and 8 sampled rows, while heights below 14 are read in full.
            for (int row = 0; row < h; row += Math.Max(1, h / 7))
                for (int col = 0; col < w; col += Math.Max(1, w / 7))
                {
                    // An atlas pixel is two bytes, grey then alpha. Grey must be full white, and
                    // alpha must carry the glyph's own value.
                    var at = ((long)(y + row) * atlas.Width + x + col) * 2;
                    Assert.Equal(255, pixels[at]);
                    Assert.Equal(source[row * w + col], pixels[at + 1]);
                }
            // The box includes the padding on all sides, so boxes that do not overlap leave at
            // least 8 pixels between two pictures.
            placed.Add((x - Padding, y - Padding, w + 2 * Padding, h + 2 * Padding));
        }
        // Tuples sort by X first, which lets the inner loop stop at the first box starting at or
        // beyond the right edge of box a; later ones start no further left.
        placed.Sort();
        for (int a = 0; a < placed.Count; a++)
            for (int b = a + 1; b < placed.Count && placed[b].X < placed[a].X + placed[a].W; b++)
            {
                var (p, q) = (placed[a], placed[b]);
                Assert.False(q.Y < p.Y + p.H && p.Y < q.Y + q.H, $"{p} and {q} overlap");
            }
    }
}
