using System.Buffers.Binary;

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

        int head = -1, found = 0;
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
        }
        var required = Required(trueType);
        for (int k = 0; k < required.Length; k++)
            if ((found & (1 << k)) == 0) return $"no {TagText(required[k])} table";
        if (BinaryPrimitives.ReadUInt32BigEndian(file[(head + 12)..]) != 0x5F0F3CF5) return "a head table without its magic number";
        return null;
    }

    /// <summary>The file's problem, or null when it can be handed to the loader.</summary>
    public static string? FileProblem(string path)
    {
        try
        {
            return Problem(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + e.Message;
        }
    }

    static readonly uint[] trueTypeTables = Tags("cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf");
    static readonly uint[] openTypeTables = Tags("cmap", "head", "hhea", "hmtx", "maxp", "CFF ");

    static uint[] Required(bool trueType) => trueType ? trueTypeTables : openTypeTables;

    static uint[] Tags(params string[] names) => Array.ConvertAll(names, Tag);

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
