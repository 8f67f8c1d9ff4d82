using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Platform;

public sealed class AssetCacheTests : IDisposable
{
    const string Key = "art:jewel0";
    readonly string root = Path.Combine(Path.GetTempPath(), "vostrel-tests", "cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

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

    static Image MustNotMake() => throw new InvalidOperationException("made again, though the cache holds it");

    string EntryFile() => Assert.Single(Directory.GetFiles(root, "*.bin", SearchOption.AllDirectories));

    [Fact]
    public void A_second_start_of_the_same_build_loads_what_the_first_made()
    {
        var first = new AssetCache(root, "build 1");
        var made = first.GetImage(Key, () => Solid(10, 20, 30, 5, 4));
        var samples = first.GetSamples("sound:move", () => [0.25f, -0.5f, 1f]);

        var second = new AssetCache(root, "build 1");
        var loaded = second.GetImage(Key, MustNotMake);

        Assert.Equal((5, 4), (loaded.Width, loaded.Height));
        Assert.Equal(made.Pixels, loaded.Pixels);
        Assert.Equal(samples, second.GetSamples("sound:move", () => throw new InvalidOperationException("made again")));
        Assert.Equal((2, 0), (second.Loads, second.Makes));
    }

    [Fact]
    public void A_picture_made_by_an_older_generator_is_never_served()
    {
        new AssetCache(root, "build 1").GetImage(Key, () => Solid(255, 0, 0));
        var oldFile = File.ReadAllBytes(EntryFile());

        var current = new AssetCache(root, "build 2");
        Assert.Equal(0, current.GetImage(Key, () => Solid(0, 0, 255)).Pixels[0]);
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
        var image = cache.GetImage(Key, () => Solid(40, 50, 60, 5, 4));

        Assert.True(cache.Makes == 1, $"{damage}: the damaged entry was trusted");
        Assert.Equal((40, 50, 60), (image.Pixels[0], image.Pixels[1], image.Pixels[2]));
        var mended = new AssetCache(root, "build 1").GetImage(Key, MustNotMake);
        Assert.Equal(image.Pixels, mended.Pixels);
    }
}
