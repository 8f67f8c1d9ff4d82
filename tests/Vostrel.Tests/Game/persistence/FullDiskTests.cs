using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Tests.Game.Core;

namespace Vostrel.Tests.Game.Persistence;

/// <summary>A disk with no room for the player's progress: the picture cache goes first, and a save comes back with the room.</summary>
public sealed class FullDiskTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-full-disk", Guid.NewGuid().ToString("N"));
    readonly AssetCache? before = AssetCache.Shared;

    public void Dispose()
    {
        AssetCache.Shared = before;
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    int CacheEntries() => Directory.Exists(AppFiles.TemporaryCachePath)
        ? Directory.GetFiles(AppFiles.TemporaryCachePath, "*.bin", SearchOption.AllDirectories).Length : 0;

    [Fact]
    public void A_save_that_fails_gives_up_the_picture_cache_first_and_the_next_save_point_keeps_the_game()
    {
        using var d = GameDriver.Start(8, dataDir: dir);
        var cache = AssetCache.Shared = new AssetCache(AppFiles.TemporaryCachePath, "build 1");
        cache.GetImage("art:any", () => new Image(20, 20));
        Assert.Equal(1, CacheEntries());
        // the preferences file cannot be replaced: a folder where its new copy would go (as a full disk would refuse it)
        var blocker = Directory.CreateDirectory(PreferencesStore.fileName + ".tmp");
        File.WriteAllText(Path.Combine(blocker.FullName, "x"), "");
        var fit = GameDriver.FirstFit()!.Value;
        d.Drag(fit.block, fit.i, fit.j);
        Log.Clear();

        d.Host.SetFocus(false);
        d.Host.Step();

        Assert.True(cache.GivenUp);
        Assert.Equal(0, CacheEntries());
        Assert.Contains(Log.Entries, e => e.Message.Contains("gave up the picture cache"));
        // the cache writes nothing more in this run
        cache.GetImage("art:other", () => new Image(20, 20));
        Assert.Equal(0, CacheEntries());

        // room again: the next save point keeps the game
        blocker.Delete(recursive: true);
        d.Host.SetFocus(true);
        d.Host.Step();
        var score = GameDriver.Manager.score;
        d.Host.SetFocus(false);
        d.Host.Step();

        Assert.True(AppFiles.CanSave);
        PreferencesStore.Reset();
        var saved = JsonRecords.FromJson(PreferencesStore.GetString(Data.KEY_GAME_DATA)!, RulesJson.Default.GameData)!;
        Assert.Equal(score, saved.score);
        Assert.True(score > 0);
    }
}
