using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Vostrel.Platform.Imaging;

namespace Vostrel.Platform;

/// <summary>
/// Generated pictures and sounds kept on disk between runs, so a second start loads what the first one made.
/// An entry is found by a hash of its recipe's key and the generator's version, and carries both, its size
/// and a checksum: an entry of another generator, a damaged or a truncated one is made again, never trusted.
/// Safe to use from several threads at once (each entry is one file, written whole then moved into place).
/// </summary>
public sealed class AssetCache
{
    const uint Magic = 0x43545356; // "VSTC"
    const int FormatVersion = 1;
    const byte KindImage = 1, KindSamples = 2;

    readonly string folder;
    readonly string version;

    /// <param name="root">The cache folder (the app's temporary cache).</param>
    /// <param name="generatorVersion">Changes whenever the recipes might draw differently (a new build).</param>
    public AssetCache(string root, string generatorVersion)
    {
        version = generatorVersion;
        folder = Path.Combine(root, "generated", Hex(Hash("version\n" + generatorVersion))[..16]);
    }

    /// <summary>The cache the game's pictures and sounds go through; null keeps nothing on disk.</summary>
    public static AssetCache? Shared { get; set; }

    /// <summary>Entries written or read again since this cache was made (for the log and benchmarks).</summary>
    public int Loads => Volatile.Read(ref loads);
    public int Makes => Volatile.Read(ref makes);
    int loads, makes;

    /// <summary>The stored picture for <paramref name="key"/>, or a fresh one from <paramref name="make"/>, stored.</summary>
    public Image GetImage(string key, Func<Image> make)
    {
        var path = PathOf(KindImage, key);
        var payload = Read(path, KindImage, key).AsSpan();
        if (payload.Length >= 8)
        {
            var w = BinaryPrimitives.ReadInt32LittleEndian(payload);
            var h = BinaryPrimitives.ReadInt32LittleEndian(payload[4..]);
            if (w > 0 && h > 0 && (long)w * h * 4 == payload.Length - 8)
            {
                var image = new Image(w, h);
                payload[8..].CopyTo(image.Pixels);
                Interlocked.Increment(ref loads);
                return image;
            }
        }
        var made = make();
        var data = new byte[8 + made.Pixels.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, made.Width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), made.Height);
        made.Pixels.CopyTo(data.AsSpan(8));
        Write(path, KindImage, key, data);
        Interlocked.Increment(ref makes);
        return made;
    }

    /// <summary>The stored samples for <paramref name="key"/>, or fresh ones from <paramref name="make"/>, stored.</summary>
    public float[] GetSamples(string key, Func<float[]> make)
    {
        var path = PathOf(KindSamples, key);
        var payload = Read(path, KindSamples, key).AsSpan();
        if (payload.Length > 0 && payload.Length % 4 == 0)
        {
            var samples = new float[payload.Length / 4];
            payload.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
            Interlocked.Increment(ref loads);
            return samples;
        }
        var made = make();
        Write(path, KindSamples, key, MemoryMarshal.AsBytes(made.AsSpan()).ToArray());
        Interlocked.Increment(ref makes);
        return made;
    }

    /// <summary>Removes the entries of other generator versions (earlier builds) from the cache folder.</summary>
    public void DropOtherVersions()
    {
        try
        {
            var parent = Path.GetDirectoryName(folder)!;
            if (!Directory.Exists(parent)) return;
            foreach (var dir in Directory.GetDirectories(parent))
                if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(folder), StringComparison.Ordinal))
                    Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another instance may be using them; they go next time
        }
    }

    string PathOf(byte kind, string key) => Path.Combine(folder, Hex(Hash(kind + "\n" + key))[..32] + ".bin");

    // file: magic, format, kind, the version and key it was made for, the payload's length, the payload, then a
    // SHA-256 of everything before it
    /// <summary>The entry's payload, or an empty segment when there is none to trust.</summary>
    ArraySegment<byte> Read(string path, byte kind, string key)
    {
        byte[] file;
        try
        {
            if (!File.Exists(path)) return default;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        var header = Header(kind, key, 0);
        var bodyStart = header.Length;
        if (file.Length < bodyStart + 32) return default;
        var length = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(bodyStart - 8));
        if (length < 0 || bodyStart + length + 32 != file.Length) return default;
        // the header must be this generator's and this key's, byte for byte (the length aside)
        if (!file.AsSpan(0, bodyStart - 8).SequenceEqual(header.AsSpan(0, bodyStart - 8))) return default;
        var sum = SHA256.HashData(file.AsSpan(0, (int)(bodyStart + length)));
        if (!sum.AsSpan().SequenceEqual(file.AsSpan((int)(bodyStart + length)))) return default;
        return new ArraySegment<byte>(file, bodyStart, (int)length);
    }

    void Write(string path, byte kind, string key, byte[] payload)
    {
        var header = Header(kind, key, payload.Length);
        var file = new byte[header.Length + payload.Length + 32];
        header.CopyTo(file, 0);
        payload.CopyTo(file, header.Length);
        SHA256.HashData(file.AsSpan(0, header.Length + payload.Length), file.AsSpan(header.Length + payload.Length));
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, file);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a cache that cannot be written only costs the next start its time
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    byte[] Header(byte kind, string key, long length)
    {
        var v = Encoding.UTF8.GetBytes(version);
        var k = Encoding.UTF8.GetBytes(key);
        var h = new byte[4 + 4 + 1 + 4 + v.Length + 4 + k.Length + 8];
        var s = h.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], FormatVersion);
        s[8] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(s[9..], v.Length);
        v.CopyTo(s[13..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(13 + v.Length)..], k.Length);
        k.CopyTo(s[(17 + v.Length)..]);
        BinaryPrimitives.WriteInt64LittleEndian(s[^8..], length);
        return h;
    }

    static byte[] Hash(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));
    static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();
}
