using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Bench;

/// <summary>A headless game scene in play, as the benchmarks share it.</summary>
static class PlayingScene
{
    public static HeadlessHost Start()
    {
        var host = GameApp.Headless("GamePlay", 8, seed: 1);
        host.RunUntil(() => Manager.instance is { isGameLoaded: true }, 5f, "the game to load");
        host.RunSeconds(1f);
        return host;
    }

    /// <summary>The game goes on from the position (its tray kept unless the position names one).</summary>
    public static void Put(Position position, GameCarry? carry = null) => Manager.instance!.PutPosition(position.ToGameData(), carry);

    /// <summary>An empty board in the current game's mode, with its tray and score.</summary>
    public static Position Empty()
    {
        var m = Manager.instance!.model;
        return new Position(m.Mode).Tray(m.Tray).Score(m.Score);
    }

    /// <summary>Replaces the tray with these kinds, each resting in its slot.</summary>
    public static Block[] Tray(HeadlessHost host, params int[] kinds)
    {
        var m = Manager.instance!;
        Put(Position.Of(m.model).Tray(kinds.Select((kind, k) => (kind, k)).ToArray()));
        host.Step();
        return m.blocks.OrderBy(b => b.idPosInBot).ToArray();
    }

    /// <summary>The piece held with its anchor over cell (i, j), its preview on show, as a finger would leave it.</summary>
    public static void Hold(Block piece, int i, int j)
    {
        piece.isEffectMove = true;
        piece.mTransform.LocalScale = new Vector3(Data.SCALE_MOVE);
        var anchor = piece.trans[0].Position - piece.mTransform.Position;
        piece.mTransform.Position = Cells.instance!.CellWorld(i, j) - anchor;
        piece.SetMove();
    }
}

/// <summary>
/// One valid drop that completes a row and a column: from the release (<see cref="Block.Up"/>) through the fill,
/// the line search, the clear with its effects and the tray's refill check. Each drop changes the board, so every
/// iteration sets it up again and times a single drop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 10, iterationCount: 60, invocationCount: 1)]
public class DropBench
{
    HeadlessHost host = null!;
    Block piece = null!;

    [GlobalSetup]
    public void Setup() => host = PlayingScene.Start();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void Prepare()
    {
        host.RunSeconds(1.6f); // the last drop's effects finish and are swept
        PlayingScene.Put(PlayingScene.Empty().FillWhere((i, j) => (i == 3 && j != 3 && j != 4) || (j == 3 && i != 3), 1));
        piece = PlayingScene.Tray(host, 0, 1, 2)[0];
        PlayingScene.Hold(piece, 3, 3);
    }

    [Benchmark]
    public int DropClearingTwoLines()
    {
        piece.Up();
        return Manager.instance!.score;
    }
}

/// <summary>The end-of-game scan over three pieces on a board where none fits anywhere (every anchor tried).</summary>
[MemoryDiagnoser]
public class EndOfGameBench
{
    HeadlessHost host = null!;
    Block[] tray = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = PlayingScene.Start();
        PlayingScene.Put(PlayingScene.Empty().FillWhere((i, j) => (i + j) % 2 == 0));
        tray = PlayingScene.Tray(host, 2, 4, 7);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// What CheckAbilitiContinue does before it acts on the answer: with no fit it would end the game (or, at 0
    /// points, deal more pieces), which no repeatable benchmark can run, so the scan is timed on its own.
    /// </summary>
    [Benchmark]
    public int CheckAbilitiContinueScan()
    {
        var m = Manager.instance!;
        int fits = 0;
        foreach (var block in tray)
            if (m.model.FitsAnywhere(block.id)) fits++;
        return fits;
    }
}

/// <summary>A frame of the game scene during play with no input: nothing may be allocated.</summary>
[MemoryDiagnoser]
public class SteadyFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = PlayingScene.Start();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SteadyFrame() => host.Step();
}
