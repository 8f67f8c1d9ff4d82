using System.Buffers.Binary;
using System.IO.Compression;

namespace Vostrel.Platform.Imaging;

/// <summary>Encodes an <see cref="Image"/> as an 8-bit RGBA PNG, or as 8-bit RGB with the alpha dropped.</summary>
public static class PngWriter
{
    static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] crcTable = BuildCrcTable();

    public static void Write(Image image, Stream output) => Write(image, output, alpha: true);

    /// <summary>Encodes the picture; without <paramref name="alpha"/> it is 24-bit RGB (colour type 2).</summary>
    public static void Write(Image image, Stream output, bool alpha)
    {
        output.Write(signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;  // bits per channel
        header[9] = alpha ? (byte)6 : (byte)2;  // RGBA or RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, header);

        using (var data = new MemoryStream())
        {
            using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
                WriteScanlines(image, zlib, alpha ? 4 : 3);
            WriteChunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }

        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    /// <summary>
    /// Writes <paramref name="image"/> to a file, replacing it. The picture goes to a file beside it first, so a
    /// write that fails (a full disk) leaves the earlier file as it was and no part of a picture behind.
    /// </summary>
    public static void Write(Image image, string path, bool alpha = true)
    {
        var part = path + ".part";
        try
        {
            using (var file = File.Create(part)) Write(image, file, alpha);
            File.Move(part, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(part); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // Each row takes the filter whose output has the smallest sum of magnitudes, the usual heuristic.
    static void WriteScanlines(Image image, Stream zlib, int channels)
    {
        int stride = image.Width * channels;
        var px = channels == 4 ? image.Pixels : DropAlpha(image.Pixels);
        var best = new byte[stride + 1];
        var trial = new byte[stride + 1];
        for (int y = 0; y < image.Height; y++)
        {
            int row = y * stride, above = row - stride;
            long bestScore = long.MaxValue;
            for (byte filter = 0; filter < 5; filter++)
            {
                trial[0] = filter;
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= channels ? px[row + i - channels] : 0;
                    int b = y > 0 ? px[above + i] : 0;
                    int c = i >= channels && y > 0 ? px[above + i - channels] : 0;
                    int predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    byte v = (byte)(px[row + i] - predicted);
                    trial[i + 1] = v;
                    score += v < 128 ? v : 256 - v;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    (best, trial) = (trial, best);
                }
            }
            zlib.Write(best, 0, stride + 1);
        }
    }

    static byte[] DropAlpha(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int s = 0, d = 0; s < rgba.Length; s += 4, d += 3)
        {
            rgb[d] = rgba[s];
            rgb[d + 1] = rgba[s + 1];
            rgb[d + 2] = rgba[s + 2];
        }
        return rgb;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>Continues a CRC-32 (the PNG and zip polynomial) over <paramref name="data"/>; start with all ones and invert at the end.</summary>
    public static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
