/*
 * Turns an upload into record bytes in two separately bounded steps, so that the caller can check
 * the signature over the compressed bytes before any are unpacked. Both steps report a refusal as
 * a Read carrying an HTTP status and a message, while cancellation and connection errors still
 * throw.
 */
using System.Buffers;
using System.IO.Compression;

namespace Vostrel.Server.Trust;

/// <summary>Reads a posted record within bounds: the body as sent, then its gzip unpacked.</summary>
public static class RecordBody
{
    /// <summary>
    /// Bytes is null exactly when the input was refused, and Problem is set only then; an empty
    /// body gives an empty array.
    /// </summary>
    public readonly record struct Read(byte[]? Bytes, int Status, string? Problem);

    /// <summary>The body, refused with 413 as soon as it passes <paramref name="max"/> bytes (however it is sent).</summary>
    public static async Task<Read> ReadBodyAsync(HttpRequest request, int max, CancellationToken cancel)
    {
        string tooLarge = "the record is larger than " + max + " bytes";
        // A body sent without a length has a null ContentLength, which compares false here, so the
        // count in the loop below is what bounds it.
        if (request.ContentLength > max) return new Read(null, StatusCodes.Status413PayloadTooLarge, tooLarge);
        using var buffer = new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
            {
                if (buffer.Length + n > max) return new Read(null, StatusCodes.Status413PayloadTooLarge, tooLarge);
                buffer.Write(chunk, 0, n);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(chunk); }
        return new Read(buffer.ToArray(), 200, null);
    }

    /// <summary>Unpacks gzip, stopping at <paramref name="max"/> bytes: a small body that unpacks to gigabytes costs no more than that.</summary>
    public static Read Unpack(byte[] packed, int max)
    {
        if (packed.Length < 2 || packed[0] != 0x1f || packed[1] != 0x8b)
            return new Read(null, StatusCodes.Status400BadRequest, "the record must be sent compressed with gzip");
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        // The cap is max + 1 because the one extra byte tells a record of exactly max from a
        // longer one. With max 10000 and 1000 packed bytes, the buffer starts at 8000 and grows to
        // 10001; filling that means refusal.
        var output = new byte[Math.Min(max + 1, Math.Max(4096, packed.Length * 8))];
        int length = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read: reading into zero free bytes
                // returns 0, which would pass for the end of the data.
                if (length == output.Length)
                {
                    if (length > max)
                        return new Read(null, StatusCodes.Status413PayloadTooLarge, "the record unpacks to more than " + max + " bytes");
                    Array.Resize(ref output, (int)Math.Min(max + 1L, output.Length * 2L));
                }
                int n = gzip.Read(output, length, output.Length - length);
                if (n == 0) break;
                length += n;
            }
        }
        catch (InvalidDataException)
        {
            return new Read(null, StatusCodes.Status400BadRequest, "the record's gzip is damaged");
        }
        if (length > max) return new Read(null, StatusCodes.Status413PayloadTooLarge, "the record unpacks to more than " + max + " bytes");
        Array.Resize(ref output, length);
        return new Read(output, 200, null);
    }
}
