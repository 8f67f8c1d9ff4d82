using System.Text;

namespace Vostrel.Platform;

/// <summary>A file longer than it can reasonably be: damage, like a file that does not parse.</summary>
public sealed class FileTooLargeException(string path, long most)
    : IOException($"\"{path}\" is longer than {most} bytes")
{
    public long Most { get; } = most;
}

/// <summary>
/// Whole-file reads that stop at a size the file can reasonably have. The file's own length is not believed:
/// a link to an endless device says 0, and a file may grow while it is read.
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's bytes; <see cref="FileTooLargeException"/> past <paramref name="most"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long most)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        if (stream.CanSeek && stream.Length > most) throw new FileTooLargeException(path, most);
        var buffer = new byte[(int)Math.Min(most + 1, stream.CanSeek && stream.Length > 0 ? stream.Length + 1 : 64 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > most) throw new FileTooLargeException(path, most);
                Array.Resize(ref buffer, (int)Math.Min(most + 1, (long)buffer.Length * 2));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > most) throw new FileTooLargeException(path, most);
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>The file's text (UTF-8 unless a byte-order mark says otherwise), bounded like <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long most)
    {
        var bytes = ReadAllBytes(path, most);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
