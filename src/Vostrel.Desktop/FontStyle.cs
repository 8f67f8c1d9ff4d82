using System.Buffers.Binary;
using System.Text;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// What a font's own tables say it is: its family, weight and slant (name, OS/2 and head tables). File names are
/// no guide: "Heavy" in a file name may hold a regular, and a collection holds several weights under one name.
/// </summary>
public sealed record FontStyle(string Family, string Subfamily, int Weight, bool IsItalic)
{
    /// <summary>Semibold and heavier: as bold as the game's own letters, or near enough.</summary>
    public bool IsBold => Weight >= 600;

    /// <summary>A face with no name or weight tables: taken as a regular of no family.</summary>
    public static readonly FontStyle Unknown = new("", "", 400, false);

    /// <summary>Whether the two are weights of one family: the typographic family, or the legacy one less a weight word.</summary>
    public bool SameFamily(FontStyle other)
    {
        if (Family.Length == 0 || other.Family.Length == 0) return false;
        return string.Equals(Stem(Family), Stem(other.Family), StringComparison.OrdinalIgnoreCase);
    }

    static readonly string[] weightWords =
        ["Thin", "ExtraLight", "Light", "DemiLight", "Regular", "Medium", "SemiBold", "DemiBold", "Bold", "ExtraBold", "UltraBold", "Heavy", "Black"];

    /// <summary>The family without a trailing weight word: fonts without a typographic family put the weight in it.</summary>
    static string Stem(string family)
    {
        foreach (var w in weightWords)
            if (family.Length > w.Length + 1 && family.EndsWith(" " + w, StringComparison.OrdinalIgnoreCase))
                return family[..^(w.Length + 1)];
        return family;
    }

    /// <summary>Reads <paramref name="length"/> bytes at <paramref name="offset"/> of a font file, or null past its end.</summary>
    public delegate byte[]? ReadAt(long offset, int length);

    /// <summary>Largest name table read: real ones are a few kilobytes, a CJK font's with many languages tens.</summary>
    const int MostNameBytes = 1 << 20;

    /// <summary>The style of the font whose table directory starts at <paramref name="directory"/>; null when it is not a font.</summary>
    public static FontStyle? Read(ReadAt read, long directory)
    {
        var head = read(directory, 12);
        if (head == null) return null;
        var version = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
        if (tables is 0 or > 200) return null;
        var entries = read(directory + 12, 16 * tables);
        if (entries == null) return null;
        byte[]? name = null, os2 = null, headTable = null;
        for (int k = 0; k < tables; k++)
        {
            var e = entries.AsSpan(16 * k);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(e);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
            if (tag == 0x6E616D65 && length <= MostNameBytes) name = read(offset, (int)length);
            else if (tag == 0x4F532F32 && length >= 64) os2 = read(offset, 64);
            else if (tag == 0x68656164 && length >= 54) headTable = read(offset, 54);
        }
        string family = "", subfamily = "";
        if (name != null)
        {
            family = Name(name, 16) ?? Name(name, 1) ?? "";
            subfamily = Name(name, 17) ?? Name(name, 2) ?? "";
        }
        int weight = os2 != null ? BinaryPrimitives.ReadUInt16BigEndian(os2.AsSpan(4)) : 0;
        // a few old fonts count weights 1 to 9
        if (weight is > 0 and < 10) weight *= 100;
        if (weight == 0) weight = WeightOf(subfamily);
        bool italic = os2 != null && (BinaryPrimitives.ReadUInt16BigEndian(os2.AsSpan(62)) & 1) != 0
            || headTable != null && (BinaryPrimitives.ReadUInt16BigEndian(headTable.AsSpan(44)) & 2) != 0
            || subfamily.Contains("Italic", StringComparison.OrdinalIgnoreCase) || subfamily.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
        return new FontStyle(family, subfamily, weight, italic);
    }

    static int WeightOf(string subfamily)
    {
        var s = subfamily.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        if (s.Contains("black") || s.Contains("heavy") || s.Contains("extrabold") || s.Contains("ultrabold")) return 900;
        if (s.Contains("semibold") || s.Contains("demibold")) return 600;
        if (s.Contains("bold")) return 700;
        if (s.Contains("medium")) return 500;
        if (s.Contains("light") || s.Contains("thin")) return 300;
        return 400;
    }

    /// <summary>
    /// A name record's text: Windows Unicode in American English first (every font has it), then any Windows
    /// Unicode one, then the Macintosh Roman one.
    /// </summary>
    static string? Name(byte[] table, int id)
    {
        var t = table.AsSpan();
        if (t.Length < 6) return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(t[2..]), strings = BinaryPrimitives.ReadUInt16BigEndian(t[4..]);
        string? windows = null, mac = null;
        for (int k = 0; k < count && 6 + 12 * k + 12 <= t.Length; k++)
        {
            var r = t[(6 + 12 * k)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r), encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]), nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]), offset = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (nameId != id || strings + offset + length > t.Length) continue;
            var text = t.Slice(strings + offset, length);
            if (platform == 3 && encoding is 1 or 10)
            {
                var s = Encoding.BigEndianUnicode.GetString(text);
                if (language == 0x409) return s.Trim();
                windows ??= s;
            }
            else if (platform == 1 && encoding == 0) mac ??= Encoding.Latin1.GetString(text);
        }
        return (windows ?? mac)?.Trim();
    }

    /// <summary>Each font in <paramref name="path"/> (one, or a collection's) with its index and style; reads only their headers.</summary>
    public static List<(int Index, FontStyle Style)> OfFile(string path)
    {
        var found = new List<(int, FontStyle)>();
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
            byte[]? Bytes(long offset, int length)
            {
                if (offset < 0 || length < 0 || offset + length > file.Length) return null;
                var bytes = new byte[length];
                file.Position = offset;
                file.ReadExactly(bytes);
                return bytes;
            }
            foreach (var (index, at) in Directories(Bytes))
                if (Read(Bytes, at) is { } style) found.Add((index, style));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // an unreadable file holds no sibling
        }
        return found;
    }

    /// <summary>Where each font's table directory starts: 0 for a single font, the collection's list for a .ttc.</summary>
    public static List<(int Index, long At)> Directories(ReadAt read)
    {
        var list = new List<(int, long)>();
        var head = read(0, 12);
        if (head == null) return list;
        if (BinaryPrimitives.ReadUInt32BigEndian(head) != CollectionTag)
        {
            list.Add((0, 0));
            return list;
        }
        var fonts = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8));
        if (fonts is 0 or > MostInCollection || read(12, 4 * (int)fonts) is not { } offsets) return list;
        for (int k = 0; k < fonts; k++) list.Add((k, BinaryPrimitives.ReadUInt32BigEndian(offsets.AsSpan(4 * k))));
        return list;
    }

    /// <summary>"ttcf": a collection of fonts in one file.</summary>
    public const uint CollectionTag = 0x74746366;

    /// <summary>More fonts than any real collection holds (a CJK one holds a few tens).</summary>
    public const int MostInCollection = 256;

    /// <summary>Reads from bytes in memory, as <see cref="ReadAt"/> does from a file.</summary>
    public static ReadAt In(byte[] bytes) => (offset, length) =>
        offset < 0 || length < 0 || offset + length > bytes.Length ? null : bytes.AsSpan((int)offset, length).ToArray();
}
