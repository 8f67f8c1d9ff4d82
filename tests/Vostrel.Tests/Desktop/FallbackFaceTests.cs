using Raylib_cs;
using Vostrel.Desktop;
using Vostrel.Game.Language;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// Letters of a name that the main font lacks come from other fonts: in a bold weight of their family where the
/// system has one (else drawn bolder), a set share taller than the main font's capitals and on its baseline. The probe fonts
/// (tools/fonts/make-test-fonts.py) draw ideographs as hollow squares 880 units tall, 100 of them under the
/// baseline, with strokes of 40 units in the regular and 120 in the bold, on a line far taller than the letters.
/// </summary>
public sealed unsafe class FallbackFaceTests
{
    // the window's atlas size and padding
    const int Size = 96, Padding = 4;
    const int Ideograph = 0x9F98;
    const float ProbeHeight = 880, ProbeUnder = 100;

    static string Probes(string folder) => Path.Combine(Repository.Root, "tests", "Vostrel.Tests", "Desktop", "fonts", folder);

    public static TheoryData<string, string, string, int, bool> Systems => new()
    {
        // where the system's font is found, the file and font the letters come from, whether drawn bolder
        { "the bold file beside the regular, not another family's black", "family/ProbeSans-Regular.ttf", "family/ProbeSans-Bold.ttf", 0, false },
        { "the bold inside the regular's collection, past its medium", "collection/ProbeSans.ttc", "collection/ProbeSans.ttc", 2, false },
        { "no bold beside it: the regular drawn bolder", "alone/ProbeSans-Regular.ttf", "alone/ProbeSans-Regular.ttf", 0, true },
        { "an italic, a regular named heavy, another family: none is its bold", "decoys/ProbeSans-Regular.ttf", "decoys/ProbeSans-Regular.ttf", 0, true },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void A_name_s_ideograph_comes_bold_sized_to_the_capitals_and_on_their_baseline(string system, string found, string used, int index, bool bolder)
    {
        using var main = new MainFont("HZo");
        var faces = new FallbackFaces(_ => [Path.Combine(Probes(""), found)]);

        var glyph = main.Search(faces, Ideograph);

        var face = faces.FaceFor(Ideograph)!;
        Assert.True((Path.Combine(Probes(""), used), index) == (face.File, face.Index), $"{system}: drawn from {face.File} font {face.Index}");
        // in font units: a bold's stroke, or the regular's grown on every side
        float grow = bolder ? 1000 * FallbackGlyphs.WidenUp : 0;
        var (height, under) = (ProbeHeight + 2 * grow, ProbeUnder + grow);
        var stroke = bolder ? 40 + 2 * 1000 * FallbackGlyphs.WidenAcross : 120;
        AssertSetLikeCapitals(system, glyph, main.Line, height, under, stroke);
    }

    [Fact]
    public void The_game_s_own_ideographs_are_sized_as_the_system_s()
    {
        // a name with one ideograph the game carries and one it does not must not mix two sizes
        using var main = new MainFont("HZo");
        var faces = new FallbackFaces(_ => [Path.Combine(Probes("family"), "ProbeSans-Regular.ttf")]);
        faces.Add(FontFace.FromBytes(Letters.ResourceName, Letters.Bytes)!);

        var own = main.Search(faces, 0x65E5, Ideograph);

        Assert.Equal(Letters.ResourceName, faces.FaceFor(0x65E5)!.File);
        var height = Ink(own[0]).Height;
        var wanted = main.Line.CapHeight * FallbackGlyphs.IdeographToCapitals;
        Assert.InRange(height, wanted * 0.97f, wanted * 1.03f);
        Assert.InRange(Ink(own[1]).Height, height * 0.97f, height * 1.03f);
    }

    [Fact]
    public void A_face_s_style_is_read_from_its_tables_in_a_file_or_a_collection()
    {
        var styles = FontStyle.OfFile(Path.Combine(Probes("collection"), "ProbeSans.ttc"));
        Assert.Equal(new[] { (0, "Vostrel Probe Sans", 400), (1, "Vostrel Probe Sans", 500), (2, "Vostrel Probe Sans", 700) },
            styles.Select(s => (s.Index, s.Style.Family, s.Style.Weight)));
        var heavy = Assert.Single(FontStyle.OfFile(Path.Combine(Probes("decoys"), "ProbeSans-Heavy.ttf")));
        Assert.False(heavy.Style.IsBold);
        Assert.True(Assert.Single(FontStyle.OfFile(Path.Combine(Probes("decoys"), "ProbeSans-BoldItalic.ttf"))).Style.IsItalic);
        Assert.Empty(FontStyle.OfFile("/proc/no-such-font.ttc"));
        // a collection's later font loads as itself
        var bold = FontFace.Load(Path.Combine(Probes("collection"), "ProbeSans.ttc"), 2)!;
        Assert.Equal((700, 1000, 1400, -600), (bold.Style.Weight, bold.UnitsPerEm, bold.Ascent, bold.Descent));
        Assert.Null(FontFace.Load(Path.Combine(Probes("collection"), "ProbeSans.ttc"), 3));
        Assert.Null(FontFace.Load(Path.Combine(Probes("family"), "ProbeSans-Bold.ttf"), 1));
    }

    /// <summary>
    /// The ideograph's ink (<paramref name="height"/> font units, <paramref name="under"/> of them below the baseline)
    /// stands its set share taller than the capitals within 3 %, reaches below the baseline by its share, and its left stroke is as
    /// thick as <paramref name="stroke"/> font units at that size.
    /// </summary>
    static void AssertSetLikeCapitals(string system, GlyphInfo glyph, FallbackGlyphs.Line line, float height, float under, float stroke)
    {
        var ink = Ink(glyph);
        var wanted = line.CapHeight * FallbackGlyphs.IdeographToCapitals;
        var unit = wanted / height;
        Assert.True(Math.Abs(ink.Height - wanted) <= wanted * 0.03f, $"{system}: ideograph {ink.Height:0.0} px, {wanted:0.0} px wanted (capitals {line.CapHeight:0.0} px)");
        Assert.True(Math.Abs(ink.Bottom - (line.Baseline + under * unit)) <= 1.5f,
            $"{system}: ink ends {ink.Bottom:0.0} px down, the baseline is at {line.Baseline} (+{under * unit:0.0} under it)");
        Assert.True(Math.Abs(ink.Stroke - stroke * unit) <= 1.5f, $"{system}: stroke {ink.Stroke:0.0} px, {stroke * unit:0.0} px wanted");
    }

    /// <summary>A glyph's ink: its height and bottom (pixels below the line's top, partial rows by their coverage) and its left stroke halfway up.</summary>
    static (float Height, float Bottom, float Stroke) Ink(GlyphInfo g)
    {
        var p = (byte*)g.Image.Data;
        int w = g.Image.Width, h = g.Image.Height;
        float height = FallbackGlyphs.InkHeight(g.Image);
        int last = h - 1;
        while (last > 0 && RowMost(p, w, last) == 0) last--;
        var bottom = g.OffsetY + last + RowMost(p, w, last) / 255f;
        float stroke = 0;
        var row = p + h / 2 * w;
        int x = 0;
        while (x < w && row[x] == 0) x++;
        for (; x < w && row[x] > 0; x++) stroke += row[x] / 255f;
        return (height, bottom, stroke);
    }

    static int RowMost(byte* p, int w, int y)
    {
        int most = 0;
        for (int x = 0; x < w; x++) most = Math.Max(most, p[y * w + x]);
        return most;
    }

    /// <summary>The game's Latin letters as the main font, rasterised as the window's atlas has them.</summary>
    sealed class MainFont : IDisposable
    {
        readonly GlyphInfo* glyphs;
        readonly int count;
        readonly List<FallbackSearch> searches = new();

        public MainFont(string letters)
        {
            var face = FontFace.FromBytes(Letters.CapsResourceName, Letters.CapsBytes)!;
            var codepoints = letters.Select(c => (int)c).ToArray();
            count = codepoints.Length;
            fixed (byte* d = face.Bytes)
            fixed (int* c = codepoints)
                glyphs = Raylib.LoadFontData(d, face.Bytes.Length, Size, c, count, FontType.Default);
            Line = FallbackGlyphs.MainLine(glyphs, count, Size, face);
        }

        public FallbackGlyphs.Line Line { get; }

        /// <summary>The glyph of <paramref name="codepoint"/> as a search for it from <paramref name="faces"/> adds it.</summary>
        public GlyphInfo Search(FallbackFaces faces, int codepoint) => Search(faces, [codepoint])[0];

        public GlyphInfo[] Search(FallbackFaces faces, params int[] codepoints)
        {
            var search = new FallbackSearch(codepoints, glyphs, count, faces, Line, Size, Padding);
            search.Make();
            searches.Add(search);
            Assert.Empty(search.Missing);
            var added = new GlyphInfo[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
                added[i] = Enumerable.Range(count, search.Count - count).Select(k => search.Glyphs[k]).Single(g => g.Value == codepoints[i]);
            return added;
        }

        public void Dispose()
        {
            foreach (var s in searches)
            {
                // the main font's glyphs are shared with each search's copy: freed once, with the main font
                for (int k = count; k < s.Count; k++) Raylib.UnloadImage(s.Glyphs[k].Image);
                Raylib.MemFree(s.Glyphs);
                Raylib.MemFree(s.Recs);
                Raylib.UnloadImage(s.Atlas);
            }
            Raylib.UnloadFontData(glyphs, count);
        }
    }
}
