using System.Buffers.Binary;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// Whether a font file is whole enough for the window library's font loader, which reads tables at whatever
/// offsets the file claims and crashes the process on a damaged or cut-short file.
/// </summary>
public static class FontCheck
{
    /// <summary>Null when the bytes hold a TrueType or OpenType font with the tables text drawing needs, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "too short for a font header";
        var version = BinaryPrimitives.ReadUInt32BigEndian(file);
        // TrueType outlines (1.0 or the old Apple tag) or OpenType with CFF outlines; collections are not loaded
        bool trueType = version is 0x00010000 or 0x74727565;
        if (!trueType && version != 0x4F54544F) return $"not a TrueType or OpenType font (starts 0x{version:X8})";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || tables > 200) return $"a table directory of {tables} entries";
        if (file.Length < 12 + 16 * tables) return "cut short inside its table directory";

        int head = -1, hhea = -1, found = 0;
        for (int k = 0; k < tables; k++)
        {
            var entry = file.Slice(12 + 16 * k, 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)file.Length) return $"cut short: table {TagText(tag)} ends past the file";
            int need = Array.IndexOf(Required(trueType), tag);
            if (need >= 0) found |= 1 << need;
            if (tag == Tag("head"))
            {
                if (length < 54) return "a head table too short";
                head = (int)offset;
            }
            if (tag == Tag("hhea"))
            {
                if (length < 36) return "a hhea table too short";
                hhea = (int)offset;
            }
        }
        var required = Required(trueType);
        for (int k = 0; k < required.Length; k++)
            if ((found & (1 << k)) == 0) return $"no {TagText(required[k])} table";
        if (BinaryPrimitives.ReadUInt32BigEndian(file[(head + 12)..]) != 0x5F0F3CF5) return "a head table without its magic number";
        // glyphs are rasterised at a size per line height: a font whose glyphs dwarf its line would ask for pictures
        // far larger than the loader can take
        int line = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 6)..]);
        if (line <= 0) return "no line height";
        int wide = BinaryPrimitives.ReadInt16BigEndian(file[(head + 40)..]) - BinaryPrimitives.ReadInt16BigEndian(file[(head + 36)..]);
        int tall = BinaryPrimitives.ReadInt16BigEndian(file[(head + 42)..]) - BinaryPrimitives.ReadInt16BigEndian(file[(head + 38)..]);
        if (wide < 0 || tall < 0 || wide > MostGlyphLines * line || tall > MostGlyphLines * line) return "glyphs far larger than its line height";
        return null;
    }

    /// <summary>How many line heights a font's largest glyph may span; real fonts stay well under it (a maths font near 5).</summary>
    public const int MostGlyphLines = 16;

    /// <summary>
    /// What keeps the file from being the main font, said as the end of a sentence about it ("is damaged (…)",
    /// "has no Latin letters"), or null. A font without Latin letters (a CJK font that leaves them to another) would
    /// draw every caption from other fonts.
    /// </summary>
    public static string? MainFontProblem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, FontFace.MostBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "is damaged (unreadable: " + e.Message + ")";
        }
        if (Problem(bytes) is { } problem) return "is damaged (" + problem + ")";
        var face = FontFace.FromBytes(path, bytes);
        if (face == null) return "is damaged (no usable character map)";
        foreach (var c in LatinLetters)
            if (!face.Has(c)) return "has no Latin letters";
        return null;
    }

    const string LatinLetters = "AZaz09ae";

    static readonly uint[] trueTypeTables = Tags("cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf");
    static readonly uint[] openTypeTables = Tags("cmap", "head", "hhea", "hmtx", "maxp", "CFF ");

    static uint[] Required(bool trueType) => trueType ? trueTypeTables : openTypeTables;

    static uint[] Tags(params string[] names) => Array.ConvertAll(names, Tag);

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
