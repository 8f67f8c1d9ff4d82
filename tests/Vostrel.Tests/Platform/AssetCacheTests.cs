/*
 * Checks the disk cache that keeps generated pictures and sounds between starts. A caller hands
 * the cache a key and a recipe; the cache either loads a stored entry or runs the recipe, and its
 * Loads and Makes counters tell which. A new AssetCache over the same folder plays the part of the
 * next start. The tests make an entry, then change its file, the build name, the size bound or the
 * reported free space, and use recipes of different colours to see where the served picture came
 * from.
 */
using System.Buffers.Binary;
using System.Text;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Platform;

public sealed class AssetCacheTests : IDisposable
{
    const string Key = "art:jewel0";
    /// <summary>
    /// A new folder name for each test, as the class is created anew for each one, so entries of
    /// one test cannot be seen by another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "vostrel-tests", "cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing leaves no folder behind, and deleting a missing one throws.
        try { Directory.Delete(root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A picture of one opaque colour, 4 bytes to a pixel in the order red, green, blue, alpha. The
    /// colour works as a mark that tells which recipe made it.
    /// </summary>
    static Image Solid(byte r, byte g, byte b, int w = 3, int h = 2)
    {
        var image = new Image(w, h);
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = r;
            image.Pixels[i + 1] = g;
            image.Pixels[i + 2] = b;
            image.Pixels[i + 3] = 255;
        }
        return image;
    }

    /// <summary>
    /// A recipe for pictures that must come from the disk: if the cache runs it, the test fails.
    /// </summary>
    static Image MustNotMake() => throw new InvalidOperationException("made again, though the cache holds it");

    /// <summary>
    /// The path of the only entry. It fails when there is none or more than one, so it fits only
    /// tests that hold a single entry at that point.
    /// </summary>
    string EntryFile() => Assert.Single(Directory.GetFiles(root, "*.bin", SearchOption.AllDirectories));

    [Fact]
    public void A_second_start_of_the_same_build_loads_what_the_first_made()
    {
        var first = new AssetCache(root, "build 1");
        var made = first.GetImage(Key, () => Solid(10, 20, 30, 5, 4));
        var samples = first.GetPcm("sound:move", () => [8192, -16384, 32767]);

        var second = new AssetCache(root, "build 1");
        var loaded = second.GetImage(Key, MustNotMake);

        Assert.Equal((5, 4), (loaded.Width, loaded.Height));
        Assert.Equal(made.Pixels, loaded.Pixels);
        Assert.Equal(samples, second.GetPcm("sound:move", () => throw new InvalidOperationException("made again")));
        Assert.Equal((2, 0), (second.Loads, second.Makes));
    }

    [Fact]
    public void A_picture_made_by_an_older_generator_is_never_served()
    {
        new AssetCache(root, "build 1").GetImage(Key, () => Solid(255, 0, 0));
        // Kept as bytes, because the old file is dropped below and then put back under the new
        // entry's name.
        var oldFile = File.ReadAllBytes(EntryFile());

        var current = new AssetCache(root, "build 2");
        Assert.Equal(0, current.GetImage(Key, () => Solid(0, 0, 255)).Pixels[0]);
        // Leaves only the entry of build 2, which EntryFile needs to find a single file.
        current.DropOtherVersions();
        // even an old entry found where the new one belongs (a copied or restored cache folder) is made again
        File.WriteAllBytes(EntryFile(), oldFile);
        var again = new AssetCache(root, "build 2");
        var image = again.GetImage(Key, () => Solid(0, 0, 255));

        Assert.Equal((0, 0, 255), (image.Pixels[0], image.Pixels[1], image.Pixels[2]));
        Assert.Equal(1, again.Makes);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut short", f => f[..(f.Length / 2)] },
        { "one pixel changed", f => Flip(f, f.Length - 40) },
        { "header changed", f => Flip(f, 5) },
        { "checksum changed", f => Flip(f, f.Length - 1) },
        { "bytes added", f => [.. f, 0, 0, 0, 0] },
    };

    /// <summary>
    /// Turns one bit over, so the byte is sure to differ. The array passed in is itself changed and
    /// returned.
    /// </summary>
    static byte[] Flip(byte[] f, int at)
    {
        f[at] ^= 0x40;
        return f;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_file_is_made_again_and_mended(string damage, Func<byte[], byte[]> spoil)
    {
        new AssetCache(root, "build 1").GetImage(Key, () => Solid(10, 20, 30, 5, 4));
        var file = EntryFile();
        File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));

        var cache = new AssetCache(root, "build 1");
        // Another colour than the stored one, so the pixels show whether the damaged entry or this
        // recipe was served.
        var image = cache.GetImage(Key, () => Solid(40, 50, 60, 5, 4));

        Assert.True(cache.Makes == 1, $"{damage}: the damaged entry was trusted");
        Assert.Equal((40, 50, 60), (image.Pixels[0], image.Pixels[1], image.Pixels[2]));
        // A third start must load without running a recipe, which proves that the bad file was
        // replaced by a good one.
        var mended = new AssetCache(root, "build 1").GetImage(Key, MustNotMake);
        Assert.Equal(image.Pixels, mended.Pixels);
    }

    /// <summary>
    /// The entry rewritten to claim a payload of <paramref name="length"/> bytes starting with <paramref name="head"/>,
    /// the file stretched (sparse, so costing no disk) to the length that claim needs; the checksum is not redone.
    /// </summary>
    static void Forge(string file, string key, long length, ReadOnlySpan<byte> head)
    {
        // The header ends with the 8-byte payload length. With "build 1" (7 bytes) and a key of 10
        // bytes it takes 4 + 4 + 1 + 4 + 7 + 4 + 10 + 8 = 42 bytes; a change of the entry format
        // has to be followed here.
        var headerLength = 4 + 4 + 1 + 4 + Encoding.UTF8.GetByteCount("build 1") + 4 + Encoding.UTF8.GetByteCount(key) + 8;
        // Build and key are kept from the real entry, so it is still recognised and only the
        // claimed length is false.
        var header = File.ReadAllBytes(file)[..headerLength];
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(headerLength - 8), length);
        using var f = new FileStream(file, FileMode.Create);
        f.Write(header);
        f.Write(head);
        f.SetLength(headerLength + length + AssetCache.ChecksumBytes);
    }

    /// <summary>
    /// The 8 bytes that open a picture's payload: width, then height, each a little-endian int.
    /// </summary>
    static byte[] Size(int w, int h)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b, w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), h);
        return b;
    }

    public static TheoryData<string, int, int, int, int> Forged => new()
    {
        // what the header claims, and the size the recipe makes (0: not known to the cache)
        { "a picture far beyond any the game draws", 12000, 12000, 0, 0 },
        { "a picture beyond its recipe's size", 2000, 2000, 5, 4 },
        { "a side of zero", 0, 100, 0, 0 },
        { "a negative side", -5, 100, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_picture_size_is_refused_before_anything_is_allocated_and_the_entry_made_again(string what,
        int w, int h, int width, int height)
    {
        new AssetCache(root, "build 1").GetImage(Key, () => Solid(10, 20, 30, 5, 4));
        var file = EntryFile();
        // 8 bytes of size plus 4 for each pixel: 12000 x 12000 claims 576,000,008 bytes. For -5 x
        // 100 the product is negative and is raised to 0, which leaves a payload of 8.
        Forge(file, Key, 8 + Math.Max(0L, (long)w * h * 4), Size(w, h));

        var cache = new AssetCache(root, "build 1");
        // Counts the bytes allocated so far by this thread; a collection does not lower the
        // number, so the difference covers the whole call.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var image = cache.GetImage(Key, () => Solid(40, 50, 60, 5, 4), width, height);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 1 MB. Reading the claimed 2000 x 2000 picture would take 16,000,000 bytes,
        // while the real 5 x 4 one needs 80.
        Assert.True(allocated < 1 << 20, $"{what}: {allocated >> 20} MB allocated for it");
        Assert.Equal(((5, 4), 1), ((image.Width, image.Height), cache.Makes));
        Assert.Equal(image.Pixels, new AssetCache(root, "build 1").GetImage(Key, MustNotMake, 5, 4).Pixels);
    }

    [Fact]
    public void A_whole_entry_of_another_size_than_its_recipe_makes_is_not_served()
    {
        // a good entry, checksum and all, whose size the recipe no longer makes (or a forger wrote with care)
        new AssetCache(root, "build 1").GetImage(Key, () => Solid(10, 20, 30, 6, 4));

        var cache = new AssetCache(root, "build 1");
        // The stored entry is 6 x 4 and undamaged, so only the expected size passed here can rule
        // it out.
        var image = cache.GetImage(Key, () => Solid(40, 50, 60, 5, 4), 5, 4);

        Assert.Equal((5, 4, 40), (image.Width, image.Height, image.Pixels[0]));
        Assert.Equal(1, cache.Makes);
    }

    [Fact]
    public void Forged_samples_longer_than_any_sound_are_refused_before_anything_is_allocated()
    {
        new AssetCache(root, "build 1").GetPcm("sound:move", () => [8192, -16384]);
        var file = EntryFile();
        // Two bytes to a sample, and one sample more than the limit, so the claim is just too
        // long.
        Forge(file, "sound:move", 2L * (AssetCache.MaxSamples + 1), []);

        var cache = new AssetCache(root, "build 1");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var samples = cache.GetPcm("sound:move", () => [24575]);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1 << 20, $"{allocated >> 20} MB allocated for it");
        Assert.Equal([(short)24575], samples);
    }

    [Fact]
    public void A_bad_entry_is_deleted_even_when_its_fresh_copy_cannot_be_written()
    {
        new AssetCache(root, "build 1").GetImage(Key, () => Solid(10, 20, 30, 5, 4));
        var file = EntryFile();
        File.WriteAllBytes(file, Flip(File.ReadAllBytes(file), 5));

        // a full disk: nothing new is written
        var cache = new AssetCache(root, "build 1", freeSpace: _ => 0);
        // The recipe's picture cannot be stored with no space reported, so if the bad file stayed,
        // the next start would meet it again.
        cache.GetImage(Key, () => Solid(40, 50, 60, 5, 4), 5, 4);

        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// A missing folder counts as no entries, since listing it would throw.
    /// </summary>
    int EntryCount() => Directory.Exists(root) ? Directory.GetFiles(root, "*.bin", SearchOption.AllDirectories).Length : 0;

    long EntryBytes() => Directory.Exists(root)
        ? Directory.GetFiles(root, "*.bin", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;

    [Fact]
    public void The_cache_stays_within_its_bound_and_every_picture_is_still_served()
    {
        // each entry is a little over 40 KB: room for two
        var bound = 90_000;
        var cache = new AssetCache(root, "build 1", maxBytes: bound);
        for (int k = 0; k < 5; k++)
            Assert.Equal((byte)k, cache.GetImage("art:" + k, () => Solid((byte)k, 0, 0, 100, 100)).Pixels[0]);

        Assert.Equal(2, EntryCount());
        Assert.InRange(EntryBytes(), 1, bound);
        // the next start counts what is there and adds nothing past the bound
        var next = new AssetCache(root, "build 1", maxBytes: bound);
        for (int k = 0; k < 5; k++) next.GetImage("art:" + k, () => Solid((byte)k, 0, 0, 100, 100));
        // The two stored pictures are loaded and the other three are made again, and the count
        // below shows that none of those is added.
        Assert.Equal((2, 3), (next.Loads, next.Makes));
        Assert.Equal(2, EntryCount());
    }

    /// <summary>
    /// An entry of 100 x 100 pixels needs a little over 40,000 bytes. With 10,000 above the margin
    /// it would cut into it and is not written; with 100,000 it fits. The picture is served either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(AssetCache.FreeSpaceMargin, 0)]
    [InlineData(AssetCache.FreeSpaceMargin + 10_000, 0)] // the entry itself would eat into the margin
    [InlineData(AssetCache.FreeSpaceMargin + 100_000, 1)]
    public void An_entry_is_written_only_when_its_volume_keeps_the_margin_free(long free, int written)
    {
        var cache = new AssetCache(root, "build 1", freeSpace: _ => free);
        var image = cache.GetImage(Key, () => Solid(1, 2, 3, 100, 100));

        Assert.Equal(1, image.Pixels[0]);
        Assert.Equal(written, EntryCount());
    }

    [Fact]
    public void A_cache_that_could_not_write_stops_for_the_run_and_the_next_start_writes_again()
    {
        var cache = new AssetCache(root, "build 1");
        // Writes one entry only to learn which folder the cache uses, so that the folder can be
        // blocked below.
        cache.GetImage("art:first", () => Solid(1, 2, 3));
        var folder = Path.GetDirectoryName(EntryFile())!;
        // the folder taken by a file: every write fails
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");
        cache.GetImage("art:second", () => Solid(1, 2, 3));
        Assert.True(cache.GivenUp);

        // room again: this run still leaves the disk alone, the next start uses it
        File.Delete(folder);
        cache.GetImage("art:third", () => Solid(1, 2, 3));
        Assert.Equal(0, EntryCount());
        // Giving up belongs to the one cache object, so a new one over the same folder writes
        // again.
        new AssetCache(root, "build 1").GetImage("art:third", () => Solid(1, 2, 3));
        Assert.Equal(1, EntryCount());
    }

    [Fact]
    public void Giving_up_frees_every_entry_and_writes_none_after()
    {
        var cache = new AssetCache(root, "build 1");
        cache.GetImage("art:a", () => Solid(1, 2, 3));
        // An entry of another build, to show that giving up clears the entries of other builds as
        // well as its own.
        new AssetCache(root, "build 0").GetImage("art:a", () => Solid(1, 2, 3));
        Assert.Equal(2, EntryCount());

        cache.GiveUp();
        // Still served from the recipe, but it must leave no file.
        cache.GetImage("art:b", () => Solid(1, 2, 3));

        Assert.Equal(0, EntryCount());
        Assert.True(cache.GivenUp);
    }
}
