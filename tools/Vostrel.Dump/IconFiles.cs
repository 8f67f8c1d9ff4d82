using System.Buffers.Binary;
using Vostrel.Platform.Imaging;

/// <summary>The icon containers the platforms want, holding PNG pictures of the sizes given.</summary>
static class IconFiles
{
    static byte[] Png(Image image)
    {
        using var m = new MemoryStream();
        PngWriter.Write(image, m);
        return m.ToArray();
    }

    /// <summary>A Windows .ico: a directory of entries, each a PNG (read by every Windows since Vista).</summary>
    public static void WriteIco(string path, IReadOnlyList<Image> images)
    {
        var pngs = images.Select(Png).ToArray();
        using var f = File.Create(path);
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)pngs.Length);
        f.Write(head);
        int offset = 6 + 16 * pngs.Length;
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < pngs.Length; i++)
        {
            entry.Clear();
            // 0 stands for 256
            entry[0] = (byte)(images[i].Width >= 256 ? 0 : images[i].Width);
            entry[1] = (byte)(images[i].Height >= 256 ? 0 : images[i].Height);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            f.Write(entry);
            offset += pngs[i].Length;
        }
        foreach (var png in pngs) f.Write(png);
    }

    /// <summary>A macOS .icns: big-endian typed chunks, each a PNG; <paramref name="entries"/> pairs a chunk type with its picture.</summary>
    public static void WriteIcns(string path, IReadOnlyList<(string Type, Image Image)> entries)
    {
        var chunks = entries.Select(e => (e.Type, Data: Png(e.Image))).ToArray();
        using var f = File.Create(path);
        var head = new byte[8];
        void Header(string type, int length)
        {
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)length);
            f.Write(head);
        }
        Header("icns", 8 + chunks.Sum(c => 8 + c.Data.Length));
        foreach (var (type, data) in chunks)
        {
            Header(type, 8 + data.Length);
            f.Write(data);
        }
    }
}
