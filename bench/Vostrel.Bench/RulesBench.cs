using BenchmarkDotNet.Attributes;

namespace Vostrel.Bench;

/// <summary>
/// The rules alone: one drop that completes a row (its points, the clear, the test whether play goes on), and a whole
/// long game played again from its record.
/// </summary>
[MemoryDiagnoser]
public class RulesBench
{
    GameModel drop = null!;
    GameRecord longGame = null!;

    [GlobalSetup]
    public void Setup()
    {
        drop = GameModel.NewGame(TypeGame.Classic8, 1);
        drop.RatioShowRocket = int.MinValue / 2;
        Refill();
        longGame = LongGame();
        Console.WriteLine($"long game: {longGame.Events.Count} events, {longGame.Events.Count(e => e.Kind == EventKind.Place)} drops");
    }

    // the bottom row full but for two cells, a scattering above it, and two lines of 2 in the tray
    void Refill()
    {
        for (int j = 0; j < 6; j++) drop.SetCell(0, j, CellStatus.Filled, 1);
        for (int i = 2; i < 8; i += 2) drop.SetCell(i, i, CellStatus.Filled, 2);
        drop.ClearTray();
        drop.AddToTray(0, 0, 3);
        drop.AddToTray(0, 1, 4);
        drop.Record.Events.Clear();
    }

    [Benchmark]
    public int Place()
    {
        var lines = drop.Place(0, 0, 6).Lines;
        Refill();
        return lines;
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

    static int LinesOf(GameModel m, int kind, int i0, int j0)
    {
        var cells = m.Shapes[kind].Cells;
        bool Covered(int i, int j)
        {
            if (m.IsActiveCell(i, j)) return true;
            foreach (var c in cells)
                if (i0 + c.row == i && j0 + c.column == j) return true;
            return false;
        }
        var lines = 0;
        foreach (var c in cells)
        {
            int i = i0 + c.row, j = j0 + c.column, inRow = 0, inColumn = 0;
            for (int k = 0; k < m.N; k++)
            {
                if (Covered(i, k)) inRow++;
                if (Covered(k, j)) inColumn++;
            }
            if (inRow == m.N) lines++;
            if (inColumn == m.N) lines++;
        }
        return lines;
    }
}
