/*
 * Decodes a PNG by hand so that tests can compare the pixels the game wrote. Read walks the
 * chunks, taking the size and format from IHDR and gathering the IDAT data, then inflates that
 * data, undoes the row filters and widens the result to four bytes per pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Support;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the game writes, back into a picture (RGB gets alpha 255).</summary>
public static class PngReader
{
    public static Image Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Starts past the 8-byte signature.
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] is not (2 or 6)) throw new NotSupportedException("Only 8-bit RGB and RGBA.");
                channels = data[9] == 2 ? 3 : 4;
            }
            else if (type == "IDAT") idat.Write(data);
            // A chunk adds 12 bytes to its data: length, type and checksum, 4 each.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is led by one byte naming its filter.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);

        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours left, above and above left, as already decoded; those outside the
                // picture count as 0.
                int a = i >= channels ? rows[y * stride + i - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? rows[(y - 1) * stride + i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                };
                // The sum wraps at 256, as the filters require: 250 + 10 gives 4.
                rows[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        var image = new Image(width, height);
        for (int p = 0; p < width * height; p++)
        {
            for (int k = 0; k < 3; k++) image.Pixels[p * 4 + k] = rows[p * channels + k];
            image.Pixels[p * 4 + 3] = channels == 4 ? rows[p * channels + 3] : (byte)255;
        }
        return image;
    }
}
