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
        Manager.instance!.ratioShowRocket = int.MinValue / 2;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Prepare()
    {
        host.RunSeconds(1.6f); // the last chain's effects finish and are swept
        PlayingScene.EmptyBoard();
        var board = Cells.instance!;
        var n = Data.MATRIX_N;
        // column 2 full above its two lowest cells, and row 5 across it with three rockets
        for (int i = 2; i < n; i++) board.SetActiveCell(true, 1, CellStatus.Filled, i, 2);
        for (int j = 0; j < n; j++) board.SetActiveCell(true, 2, CellStatus.Filled, 5, j);
        board.CreateRocket(5, 2);
        board.CreateRocket(5, 5);
        board.CreateRocket(5, 7);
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
[MemoryDiagnoser]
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
        Manager.instance!.ratioShowRocket = int.MinValue / 2;
        var board = Cells.instance!;
        for (int k = 0; k < 4; k++)
        {
            board.SetActiveCell(true, k, CellStatus.Filled, 2 * k, k);
            board.CreateAddTime(2 * k, k, 100);
        }
        clock = TimeCount.instance!;
        host.RunSeconds(8f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float Frame()
    {
        host.Step();
        // kept from running out, so every frame measured is one of play
        if (clock.countTimeLeft < 30) clock.countTimeLeft = 120;
        var bonuses = PoolAddTime.instance!.listAddTime;
        for (int k = 0; k < bonuses.Count; k++)
            if (bonuses[k].Count < 5) bonuses[k].Count = 100;
        return clock.countTimeLeft;
    }
}
