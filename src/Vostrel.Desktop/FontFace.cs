using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// One font file as the glyph loader takes it, with the characters it has. A collection (.ttc) is reduced to one
/// of its fonts: the loader reads a font's table directory from the start of the bytes it is given.
/// </summary>
public sealed class FontFace
{
    readonly (uint first, uint last, bool mapped)[] ranges;

    FontFace(string file, int index, byte[] bytes, (uint, uint, bool)[] ranges)
    {
        File = file;
        Index = index;
        Bytes = bytes;
        this.ranges = ranges;
        Style = FontStyle.Read(FontStyle.In(bytes), 0) ?? FontStyle.Unknown;
        var f = bytes.AsSpan();
        if (Table(f, "head") is var head and >= 0) UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(f[(head + 18)..]);
        if (Table(f, "hhea") is var hhea and >= 0)
        {
            Ascent = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 4)..]);
            Descent = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 6)..]);
        }
    }

    public string File { get; }
    /// <summary>Which font of a collection this is; 0 for a file of one font.</summary>
    public int Index { get; }
    public byte[] Bytes { get; }
    /// <summary>Family, weight and slant, as the font's tables say.</summary>
    public FontStyle Style { get; }
    public int UnitsPerEm { get; }
    /// <summary>The line's top and bottom (hhea), by which the glyph loader sizes and places the glyphs.</summary>
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>Pixels per font unit when the glyph loader rasterises at <paramref name="size"/> pixels (its line height).</summary>
    public float ScaleAt(int size) => Ascent - Descent > 0 ? size / (float)(Ascent - Descent) : 0;

    /// <summary>Where the loader puts the baseline, in pixels below the line's top, at <paramref name="size"/>.</summary>
    public int BaselineAt(int size) => (int)(Ascent * ScaleAt(size));

    /// <summary>Measured once per face by whoever draws it (ink heights of reference letters); any thread, one at a time.</summary>
    internal float[]? ReferenceHeights;

    static int Table(ReadOnlySpan<byte> f, string name)
    {
        uint tag = (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        for (int k = 0; k < tables; k++)
            if (BinaryPrimitives.ReadUInt32BigEndian(f[(12 + 16 * k)..]) == tag)
            {
                var at = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(12 + 16 * k + 8)..]);
                return at + 54 <= f.Length ? at : -1;
            }
        return -1;
    }

    /// <summary>Larger than any font a system ships (a whole CJK collection is a few tens of megabytes).</summary>
    public const long MostBytes = 64L << 20;

    /// <summary>Whether the font draws <paramref name="codepoint"/> (its character map names a glyph for it).</summary>
    public bool Has(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = ranges[mid];
            if (c < r.first) hi = mid - 1;
            else if (c > r.last) lo = mid + 1;
            else return r.mapped;
        }
        return false;
    }

    /// <summary>The font in <paramref name="file"/> (of a collection, the one at <paramref name="index"/>), or null when it cannot be read or is not a whole font.</summary>
    public static FontFace? Load(string file, int index = 0)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(file, MostBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return FromBytes(file, bytes, index);
    }

    public static FontFace? FromBytes(string file, byte[] bytes, int index = 0)
    {
        try
        {
            if (bytes.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(bytes) == FontStyle.CollectionTag)
            {
                if (!OneOfCollection(bytes, index)) return null;
            }
            else if (index != 0) return null;
            if (FontCheck.Problem(bytes) != null) return null;
            var ranges = ReadCmap(bytes);
            return ranges == null ? null : new FontFace(file, index, bytes, ranges);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// Puts the table directory of the collection's font <paramref name="index"/> at the start, in place: its tables'
    /// offsets count from the start of the file already, and the headers of a collection come before every table.
    /// </summary>
    static bool OneOfCollection(byte[] bytes, int index)
    {
        var fonts = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (index < 0 || index >= fonts || index >= FontStyle.MostInCollection || 16 + 4 * index > bytes.Length) return false;
        var at = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + 4 * index));
        if (at < 12 || at + 12 > bytes.Length) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 4));
        int length = 12 + 16 * tables;
        if (at + length > bytes.Length) return false;
        for (int k = 0; k < tables; k++)
            // only the bytes the directory is copied over must hold none of the font's tables
            if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 12 + 16 * k + 8)) < length) return false;
        Buffer.BlockCopy(bytes, at, bytes, 0, length);
        return true;
    }

    /// <summary>The character ranges of the best Unicode map (format 12, else 4), in order; null when there is none.</summary>
    static (uint, uint, bool)[]? ReadCmap(byte[] bytes)
    {
        var f = bytes.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        int cmap = -1;
        for (int k = 0; k < tables; k++)
            if (BinaryPrimitives.ReadUInt32BigEndian(f[(12 + 16 * k)..]) == 0x636D6170)
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(12 + 16 * k + 8)..]);
        if (cmap < 0) return null;
        int maps = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int k = 0; k < maps; k++)
        {
            var rec = f[(cmap + 4 + 8 * k)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            if (!(platform == 0 || platform == 3 && encoding is 1 or 10)) continue;
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
            if (format == 12 || format == 4 && bestFormat != 12)
            {
                best = at;
                bestFormat = format;
            }
        }
        if (best < 0) return null;
        var list = new List<(uint, uint, bool)>();
        if (bestFormat == 12)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(f[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var e = f[(best + 16 + 12 * g)..];
                list.Add((BinaryPrimitives.ReadUInt32BigEndian(e), BinaryPrimitives.ReadUInt32BigEndian(e[4..]),
                    BinaryPrimitives.ReadUInt32BigEndian(e[8..]) != 0));
            }
        }
        else
        {
            int segments = BinaryPrimitives.ReadUInt16BigEndian(f[(best + 6)..]) / 2;
            int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                uint end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + 2 * s)..]);
                uint start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + 2 * s)..]);
                if (start > end || start == 0xFFFF) continue;
                int offset = BinaryPrimitives.ReadUInt16BigEndian(f[(offsets + 2 * s)..]);
                if (offset == 0)
                {
                    // every character of the segment maps through the delta; one that lands on glyph 0 is missing
                    int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + 2 * s)..]);
                    for (uint c = start; c <= end;)
                    {
                        uint run = c;
                        bool mapped = ((c + delta) & 0xFFFF) != 0;
                        while (run + 1 <= end && (((run + 1 + delta) & 0xFFFF) != 0) == mapped) run++;
                        list.Add((c, run, mapped));
                        c = run + 1;
                    }
                    continue;
                }
                for (uint c = start; c <= end; c++)
                {
                    int at = offsets + 2 * s + offset + 2 * (int)(c - start);
                    bool mapped = at + 2 <= f.Length && BinaryPrimitives.ReadUInt16BigEndian(f[at..]) != 0;
                    list.Add((c, c, mapped));
                }
            }
        }
        list.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return list.ToArray();
    }

    // ---- where a fallback may be found ------------------------------------------------------------------------

    /// <summary>
    /// Font files that may have <paramref name="codepoint"/>, likeliest first: on Linux what fontconfig sorts for a
    /// bold sans-serif with that character, elsewhere the system's own fonts with wide coverage.
    /// </summary>
    public static IEnumerable<string> Candidates(int codepoint)
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in new[] { "segoeuib.ttf", "msyhbd.ttc", "msyh.ttc", "YuGothB.ttc", "meiryob.ttc", "malgunbd.ttf",
                         "simhei.ttf", "msgothic.ttc", "seguisym.ttf", "arialuni.ttf", "Nirmala.ttf", "seguiemj.ttf" })
                yield return Path.Combine(fonts, name);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var path in new[]
                     {
                         "/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/Hiragino Sans GB.ttc",
                         "/System/Library/Fonts/AppleSDGothicNeo.ttc",
                         "/System/Library/Fonts/Supplemental/Arial Unicode.ttf", "/Library/Fonts/Arial Unicode.ttf",
                         "/System/Library/Fonts/Apple Symbols.ttf",
                     })
                yield return path;
            yield break;
        }
        foreach (var path in FontConfigSorted(codepoint)) yield return path;
    }

    /// <summary>How many of fontconfig's sorted answers are looked at: past the first few, none has the character.</summary>
    const int SortedLooked = 6;

    static List<string> FontConfigSorted(int codepoint) =>
        FontConfig(SortedLooked, "-s", "-f", "%{file}\\n", "sans:bold:charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture));

    /// <summary>The first <paramref name="most"/> lines fc-match answers, none without fontconfig.</summary>
    internal static List<string> FontConfig(int most, params string[] arguments)
    {
        var found = new List<string>();
        var info = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p == null) return found;
            string? line;
            // read to the end, so the process never waits on a full pipe
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (found.Count < most && line.Trim().Length > 0) found.Add(line.Trim());
            if (!p.WaitForExit(5000) || p.ExitCode != 0) found.Clear();
        }
        catch (Win32Exception)
        {
            // no fontconfig
        }
        return found;
    }
}
