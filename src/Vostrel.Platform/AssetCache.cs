using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Vostrel.Platform.Imaging;

namespace Vostrel.Platform;

/// <summary>
/// Generated pictures and sounds kept on disk between runs, so a second start loads what the first one made.
/// An entry is found by a hash of its recipe's key and the generator's version, and carries both, its size
/// and a checksum: an entry of another generator, a damaged or a truncated one is made again, never trusted.
/// The checksum is a 64-bit XXH3, not a cryptographic hash: it is there to catch damage (a cut-short write, a bad
/// sector), and the cache is the player's own scratch folder, so a forged entry could only change the player's own
/// pictures; XXH3 reads the whole cache in a small part of SHA-256's time.
/// Safe to use from several threads at once (each entry is one file, written whole then moved into place).
/// </summary>
public sealed class AssetCache
{
    const uint Magic = 0x43545356; // "VSTC"
    // 2: the checksum is a 64-bit XXH3 (1 had SHA-256)
    const int FormatVersion = 2;
    /// <summary>The checksum closing every entry.</summary>
    public const int ChecksumBytes = 8;
    // 2 held float samples (earlier builds): a kind of its own, so they are never taken for 16-bit ones
    const byte KindImage = 1, KindPcm = 3;

    /// <summary>All of one build's pictures and sounds take about 80 MB; a cache never grows past this.</summary>
    public const long DefaultMaxBytes = 128L << 20;
    /// <summary>
    /// Room an entry leaves free on its volume: the player's progress (the preferences file and its copy while it
    /// is replaced, the log) must always find space, and the cache is only a saving of time.
    /// </summary>
    public const long FreeSpaceMargin = 32L << 20;
    /// <summary>No picture of the game comes near this side; a header that claims more is never allocated.</summary>
    public const int MaxImageSide = 4096;
    /// <summary>Four minutes at 44.1 kHz: longer than any sound the game makes.</summary>
    public const int MaxSamples = 4 * 60 * 44100;

    readonly string root;
    readonly string folder;
    readonly string version;
    readonly long maxBytes;
    readonly Func<string, long> freeSpace;
    readonly object gate = new();
    // bytes of this build's entries on disk, counted at the first write; -1 until then
    long used = -1;
    bool givenUp;

    /// <param name="root">The cache folder (the app's temporary cache).</param>
    /// <param name="generatorVersion">Changes whenever the recipes might draw differently (a new build).</param>
    /// <param name="maxBytes">The most the entries of this build may take on disk.</param>
    /// <param name="freeSpace">Free bytes on the volume of a folder (tests stand in for a small disk).</param>
    public AssetCache(string root, string generatorVersion, long maxBytes = DefaultMaxBytes, Func<string, long>? freeSpace = null)
    {
        this.root = root;
        version = generatorVersion;
        folder = Path.Combine(root, "generated", Hex(Hash("version\n" + generatorVersion))[..16]);
        this.maxBytes = maxBytes;
        this.freeSpace = freeSpace ?? FreeSpaceOf;
    }

    /// <summary>Whether the cache has stopped keeping anything on disk for the rest of the run.</summary>
    public bool GivenUp
    {
        get { lock (gate) return givenUp; }
    }

    /// <summary>
    /// Stops writing for the rest of the run and deletes every entry, to free room for what cannot be made again
    /// (a save that failed calls this first). Reads find nothing from then on and the pictures are made afresh.
    /// </summary>
    public void GiveUp()
    {
        lock (gate)
        {
            givenUp = true;
            used = 0;
        }
        try
        {
            var all = Path.Combine(root, "generated");
            if (Directory.Exists(all)) Directory.Delete(all, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // what is left goes at the next start
        }
    }

    /// <summary>The cache the game's pictures and sounds go through; null keeps nothing on disk.</summary>
    public static AssetCache? Shared { get; set; }

    /// <summary>Entries written or read again since this cache was made (for the log and benchmarks).</summary>
    public int Loads => Volatile.Read(ref loads);
    public int Makes => Volatile.Read(ref makes);
    int loads, makes;

    /// <summary>
    /// The stored picture for <paramref name="key"/>, or a fresh one from <paramref name="make"/>, stored. A stored
    /// size other than <paramref name="width"/> × <paramref name="height"/> (when given; 0 when the recipe's size is
    /// only known once drawn) is damage, refused before anything is allocated for it.
    /// </summary>
    public Image GetImage(string key, Func<Image> make, int width = 0, int height = 0)
    {
        var path = PathOf(KindImage, key);
        Image? image = null;
        // the picture's size first, checked against what the recipe makes, then its pixels straight into it
        if (Read(path, KindImage, key, length =>
            {
                if (length < 8) return null;
                return new Chunk(new byte[8], header =>
                {
                    var w = BinaryPrimitives.ReadInt32LittleEndian(header);
                    var h = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
                    if (w <= 0 || h <= 0 || w > MaxImageSide || h > MaxImageSide) return null;
                    if (width > 0 && height > 0 && (w != width || h != height)) return null;
                    if ((long)w * h * 4 != length - 8) return null;
                    image = new Image(w, h);
                    return image.Pixels;
                });
            }) && image != null)
        {
            Interlocked.Increment(ref loads);
            return image;
        }
        var made = make();
        Span<byte> size = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(size, made.Width);
        BinaryPrimitives.WriteInt32LittleEndian(size[4..], made.Height);
        Write(path, KindImage, key, size.ToArray(), made.Pixels);
        Interlocked.Increment(ref makes);
        return made;
    }

    /// <summary>The stored 16-bit samples for <paramref name="key"/>, or fresh ones from <paramref name="make"/>, stored.</summary>
    public short[] GetPcm(string key, Func<short[]> make)
    {
        var path = PathOf(KindPcm, key);
        short[]? samples = null;
        if (Read(path, KindPcm, key, length =>
            {
                if (length <= 0 || length % 2 != 0 || length / 2 > MaxSamples) return null;
                samples = new short[length / 2];
                return new Chunk(samples);
            }) && samples != null)
        {
            Interlocked.Increment(ref loads);
            return samples;
        }
        var made = make();
        Write(path, KindPcm, key, [], MemoryMarshal.AsBytes(made.AsSpan()));
        Interlocked.Increment(ref makes);
        return made;
    }

    /// <summary>
    /// Where a payload is read to: <see cref="Head"/> first (when set), then what <see cref="Rest"/> makes of it
    /// (null: the payload does not fit), or all of it into <see cref="Samples"/>.
    /// </summary>
    sealed class Chunk
    {
        public readonly byte[]? Head;
        public readonly Func<byte[], byte[]?>? Rest;
        public readonly short[]? Samples;

        public Chunk(byte[] head, Func<byte[], byte[]?> rest)
        {
            Head = head;
            Rest = rest;
        }

        public Chunk(short[] samples) => Samples = samples;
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
    // 64-bit XXH3 of everything before it. Read and written in pieces, so no entry is held twice in memory.
    bool Read(string path, byte kind, string key, Func<long, Chunk?> into)
    {
        if (!File.Exists(path)) return false;
        if (ReadEntry(path, kind, key, into)) return true;
        // a damaged or forged entry goes now, not only when its fresh copy is written over it (which a full disk
        // would stop)
        Forget(path);
        return false;
    }

    void Forget(string path)
    {
        long size;
        try
        {
            size = new FileInfo(path).Length;
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        lock (gate)
            if (used >= 0) used = Math.Max(0, used - size);
    }

    bool ReadEntry(string path, byte kind, string key, Func<long, Chunk?> into)
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var expected = Header(kind, key, 0);
            var header = new byte[expected.Length];
            if (!ReadAll(file, header)) return false;
            // the header must be this generator's and this key's, byte for byte (the length aside)
            if (!header.AsSpan(0, header.Length - 8).SequenceEqual(expected.AsSpan(0, expected.Length - 8))) return false;
            var length = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(header.Length - 8));
            if (length < 0 || header.Length + length + ChecksumBytes != file.Length) return false;
            var chunk = into(length);
            if (chunk == null) return false;
            var sum = new XxHash3();
            sum.Append(header);
            if (chunk.Samples != null)
            {
                var bytes = MemoryMarshal.AsBytes(chunk.Samples.AsSpan());
                if (!ReadAll(file, bytes)) return false;
                sum.Append(bytes);
            }
            else
            {
                if (!ReadAll(file, chunk.Head!)) return false;
                sum.Append(chunk.Head!);
                var body = chunk.Rest!(chunk.Head!);
                if (body == null || !ReadAll(file, body)) return false;
                sum.Append(body);
            }
            Span<byte> stored = stackalloc byte[ChecksumBytes];
            if (!ReadAll(file, stored)) return false;
            Span<byte> computed = stackalloc byte[ChecksumBytes];
            sum.GetCurrentHash(computed);
            return computed.SequenceEqual(stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool ReadAll(Stream s, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = s.Read(into);
            if (n <= 0) return false;
            into = into[n..];
        }
        return true;
    }

    /// <summary>
    /// Whether an entry of <paramref name="bytes"/> may be written now: the cache has not given up, stays within
    /// its bound, and leaves the volume its margin. The bytes are counted as taken when it may.
    /// </summary>
    bool MakeRoom(long bytes)
    {
        lock (gate)
        {
            if (givenUp) return false;
            if (used < 0) used = BytesOnDisk();
            if (used + bytes > maxBytes) return false;
        }
        long free;
        try
        {
            free = freeSpace(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            free = -1;
        }
        // a volume whose free space cannot be told is treated as full
        if (free < bytes + FreeSpaceMargin) return false;
        lock (gate)
        {
            used += bytes;
            return true;
        }
    }

    long BytesOnDisk()
    {
        try
        {
            if (!Directory.Exists(folder)) return 0;
            long sum = 0;
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*.bin")) sum += file.Length;
            return sum;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    static long FreeSpaceOf(string path)
    {
        // the nearest folder that is there already (the cache's own is made at its first write); on Unix any
        // folder names its volume, on Windows the drive's root does
        var at = Path.GetFullPath(path);
        while (!Directory.Exists(at) && Path.GetDirectoryName(at) is { } parent) at = parent;
        return new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(at)! : at).AvailableFreeSpace;
    }

    void Write(string path, byte kind, string key, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var header = Header(kind, key, head.Length + body.Length);
        if (!MakeRoom(header.Length + head.Length + body.Length + ChecksumBytes)) return;
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                file.Write(header);
                file.Write(head);
                file.Write(body);
                var sum = new XxHash3();
                sum.Append(header);
                sum.Append(head);
                sum.Append(body);
                Span<byte> sumBytes = stackalloc byte[ChecksumBytes];
                sum.GetCurrentHash(sumBytes);
                file.Write(sumBytes);
            }
            File.Move(temp, path, overwrite: true);
            // given up meanwhile: its room is wanted
            if (GivenUp) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a cache that cannot be written only costs the next start its time; it stops trying for this run,
            // so a disk that filled up is not filled again the moment room comes back
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            lock (gate) givenUp = true;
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

    // a 128-bit name: distinct for every recipe key there will ever be, with no cryptography library to load at start
    static byte[] Hash(string s) => XxHash128.Hash(Encoding.UTF8.GetBytes(s));
    static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();
}
