using Raylib_cs;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// Finds fonts for characters, rasterises them and makes the atlas again with them, on a worker. The glyphs
/// already in the font are only read: the frame loop swaps the font once this is done.
/// </summary>
public sealed unsafe class FallbackSearch(int[] codepoints, GlyphInfo* glyphs, int count, FallbackFaces faces, FallbackGlyphs.Line main, int size, int padding)
    : IMakeable
{
    volatile bool done;
    public bool IsDone => done;
    public readonly List<int> Found = new(), Missing = new();
    /// <summary>Which face drew which characters, said for the log.</summary>
    public readonly List<string> Sources = new();
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public Raylib_cs.Image Atlas;
    public int Count, Dropped;

    public void Make()
    {
        try
        {
            Search();
        }
        finally
        {
            done = true;
        }
    }

    void Search()
    {
        // ideographs and letters of one face are sized apart: each kind to the main font's capitals
        var byFace = new Dictionary<(FontFace, bool), List<int>>();
        foreach (var c in codepoints)
        {
            var face = faces.FaceFor(c);
            if (face == null) Missing.Add(c);
            else
            {
                var key = (face, FallbackGlyphs.IsCjk(c));
                if (!byFace.TryGetValue(key, out var list)) byFace[key] = list = new List<int>();
                list.Add(c);
            }
        }
        if (byFace.Count == 0) return;
        var parts = new List<(IntPtr glyphs, int n)>();
        int total = count;
        foreach (var ((face, cjk), list) in byFace)
        {
            var cps = list.ToArray();
            var g = FallbackGlyphs.Load(face, cps, cjk, main, size);
            if (g == null)
            {
                Missing.AddRange(cps);
                continue;
            }
            parts.Add(((IntPtr)g, cps.Length));
            total += cps.Length;
            Found.AddRange(cps);
            Sources.Add($"The characters {string.Join(' ', cps.Select(c => $"U+{c:X4}"))} come from \"{face.File}\""
                + (face.Index > 0 ? $" (font {face.Index})" : "") + (face.Style.IsBold ? "." : ", a regular face drawn bolder."));
        }
        if (parts.Count == 0) return;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        System.Buffer.MemoryCopy(glyphs, all, (long)total * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
        int at = count;
        foreach (var (g, n) in parts)
        {
            System.Buffer.MemoryCopy((void*)g, all + at, (long)(total - at) * sizeof(GlyphInfo), (long)n * sizeof(GlyphInfo));
            at += n;
            Raylib.MemFree((void*)g);
        }
        Atlas = FontAtlas.Pack(all, total, size, padding, out var r, out Dropped);
        Glyphs = all;
        Recs = r;
        Count = total;
    }
}
