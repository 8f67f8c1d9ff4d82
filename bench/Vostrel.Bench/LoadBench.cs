using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Audio;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Bench;

/// <summary>
/// From the mode button's scene change to a playable board (the manager's load done), headless, with the
/// board's art already made as the menu has it made in the window. Each iteration starts from a fresh menu.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class SceneLoadBench
{
    HeadlessHost host = null!;
    Menu menu = null!;

    [IterationSetup]
    public void Setup()
    {
        host = GameApp.Headless(seed: 1);
        host.RunSeconds(2f);
        GameArt.Prepare();
        foreach (var o in Vostrel.Platform.Engine.Objects)
            if (o.GetComponent<Menu>() is { } m) menu = m;
    }

    [IterationCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public long MenuToPlayableBoard()
    {
        var start = host.Frame;
        menu.GotoGame(TypeGame.Classic8);
        host.RunUntil(() => Manager.instance is { isGameLoaded: true }, 5f, "the game to load");
        return host.Frame - start;
    }
}

/// <summary>
/// What the disk cache saves: the largest dialog panel and the background music made by their recipes,
/// against the same read back from the cache (checked, as every start does).
/// </summary>
[MemoryDiagnoser]
public class AssetCacheBench
{
    const string PanelKey = "art:panel620x900", MusicKey = "sound:music_bg";
    string root = null!;
    AssetCache cache = null!;
    Func<short[]> music = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "vostrel-bench-cache-" + Guid.NewGuid().ToString("N"));
        cache = new AssetCache(root, "bench");
        foreach (var (name, render) in SoundSynth.Recipes())
            if (name == SoundLibrary.MusicBackground) music = () => Pcm16.From(render());
        cache.GetImage(PanelKey, MakePanel);
        cache.GetPcm(MusicKey, music);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    static Image MakePanel() => Art.Panel(620, 900);
    static Image NotMade() => throw new InvalidOperationException("the cache should hold the panel");
    static short[] NotRendered() => throw new InvalidOperationException("the cache should hold the music");

    [Benchmark(Baseline = true)]
    public Image GeneratePanel() => MakePanel();

    [Benchmark]
    public Image LoadPanel() => cache.GetImage(PanelKey, NotMade);

    [Benchmark]
    public short[] GenerateMusic() => music();

    [Benchmark]
    public short[] LoadMusic() => cache.GetPcm(MusicKey, NotRendered);
}
