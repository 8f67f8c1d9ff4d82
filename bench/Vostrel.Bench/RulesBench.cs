using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vostrel.Bench;

/// <summary>
/// The rules alone: one drop that completes a row (its points, the clear, the test whether play goes on), and a whole
/// long game played again from its record.
/// </summary>
// every drop starts from a fresh copy of the same position, so each is timed on its own
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 10, iterationCount: 100, invocationCount: 1)]
public class RulesBench
{
    GameModel drop = null!;
    GameRecord longGame = null!;

    [GlobalSetup]
    public void Setup()
    {
        Refill();
        longGame = LongGame();
        Console.WriteLine($"long game: {longGame.Events.Count} events, {longGame.Events.Count(e => e.Kind == EventKind.Place)} drops");
    }

    // the bottom row full but for two cells, a scattering above it, and two lines of 2 in the tray
    static readonly Position start = new Position(TypeGame.Classic8)
        .FillWhere((i, j) => i == 0 && j < 6, 1).FillWhere((i, j) => i == j && i >= 2 && i % 2 == 0, 2).Tray((0, 3), (0, 4));

    [IterationSetup(Target = nameof(Place))]
    public void Refill() => drop = start.Play(1, new GameCarry { RatioShowRocket = int.MinValue / 2 }, reserve: 4);

    [Benchmark]
    public int Place()
    {
        return drop.Place(0, 0, 6).Lines;
    }

    [Benchmark]
    public int ReplayLongGame() => Replay.Run(longGame).Score;

    /// <summary>A classic 10 × 10 game played to its end by a greedy player: the drop that completes most lines, then the lowest.</summary>
    static GameRecord LongGame()
    {
        var m = GameModel.NewGame(TypeGame.Classic10, 2026);
        m.Check();
        while (!m.Ended)
        {
            (int slot, int i, int j, int lines) best = (-1, 0, 0, -1);
            foreach (var p in m.Tray)
                for (int i = 0; i < m.N; i++)
                    for (int j = 0; j < m.N; j++)
                    {
                        if (!m.Fits(p.Kind, i, j)) continue;
                        var lines = LinesOf(m, p.Kind, i, j);
                        if (lines > best.lines) best = (p.Slot, i, j, lines);
                    }
            if (best.slot < 0) break;
            m.Place(best.slot, best.i, best.j);
            // a rocket cleared by a line flies out and lands before play goes on
            if (m.IsHaveRocketFly) m.FlightsLanded();
        }
        if (!m.IsOver) m.GameOver();
        return m.Record;
    }

    static readonly int[] rowsBuffer = new int[10], columnsBuffer = new int[10];

    static int LinesOf(GameModel m, int kind, int i0, int j0) =>
        m.LinesIfPlaced(kind, i0, j0, rowsBuffer, out _, columnsBuffer, out _);
}
