using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

namespace Vostrel.Bench;

/// <summary>
/// A drop that completes column 2 through a rocket whose flights launch two more, timed from the release until the
/// last flight is down. Each drop changes the board, so every iteration sets it up again.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class RocketChainBench
{
    HeadlessHost host = null!;
    Block piece = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = PlayingScene.Start();
        // no rockets of chance: only the ones set up here fly
        PlayingScene.Put(PlayingScene.Empty(), new GameCarry { RatioShowRocket = int.MinValue / 2 });
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Prepare()
    {
        host.RunSeconds(1.6f); // the last chain's effects finish and are swept
        // column 2 full above its two lowest cells, and row 5 across it with three rockets
        PlayingScene.Put(PlayingScene.Empty().FillWhere((i, j) => j == 2 && i >= 2, 1).FillWhere((i, _) => i == 5, 2)
            .Rocket(5, 2, 2).Rocket(5, 5, 2).Rocket(5, 7, 2));
        piece = PlayingScene.Tray(host, 1, 2, 4)[0];
        PlayingScene.Hold(piece, 0, 2);
    }

    [Benchmark]
    public int DropThroughLastFlight()
    {
        piece.Up();
        if (!Data.isHaveRocketFly) throw new InvalidOperationException("The drop cleared no rocket's line.");
        int frames = 0;
        while (Data.isHaveRocketFly)
        {
            host.Step();
            frames++;
        }
        return frames;
    }
}

/// <summary>A frame of time mode with four bonuses counting down beside the clock: nothing may be allocated.</summary>
// an iteration is 10 s of play: the clock set up before it never runs out within it
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 20, invocationCount: 600)]
public class TimeFrameBench
{
    HeadlessHost host = null!;
    TimeCount clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameApp.Headless("GamePlay", 9, seed: 1);
        Data.isTipTime = true;
        host.RunUntil(() => Manager.instance is { isGameLoaded: true }, 5f, "the game to load");
        clock = TimeCount.instance!;
        Refill();
        host.RunSeconds(8f);
    }

    // bonuses of 100 s and a full clock, so every frame measured is one of play
    [IterationSetup]
    public void Refill()
    {
        var p = PlayingScene.Empty().Clock(120);
        for (int k = 0; k < 4; k++) p.Bonus(2 * k, k, 100, k);
        PlayingScene.Put(p, new GameCarry { RatioShowRocket = int.MinValue / 2 });
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float Frame()
    {
        host.Step();
        return clock.countTimeLeft;
    }
}
