using BenchmarkDotNet.Attributes;

namespace Vostrel.Bench;

/// <summary>
/// What one hint costs: the search over the whole tray, on a fresh 10 × 10 board (every piece fits nearly
/// everywhere: the widest search) and on an 8 × 8 board some twenty hinted drops into a game.
/// </summary>
[MemoryDiagnoser]
public class HintBench
{
    GameModel wide = null!, midGame = null!;
    HintSearch wideSearch = null!, midSearch = null!;

    [GlobalSetup]
    public void Setup()
    {
        wide = GameModel.NewGame(TypeGame.Classic10, 5);
        wide.Check();
        wideSearch = HintSearch.For(wide);
        midGame = GameModel.NewGame(TypeGame.Classic8, 5);
        midGame.Check();
        midSearch = HintSearch.For(midGame);
        for (int k = 0; k < 20; k++)
        {
            if (midSearch.Best(midGame) is not { } h || !midGame.Place(h.Slot, h.Row, h.Column, 700 * (k + 1)).Ok) break;
            // rockets that took off land at once: the search is what is timed, not their flight
            if (midGame.IsHaveRocketFly) midGame.FlightsLanded();
        }
    }

    [Benchmark]
    public Hint? FreshTenByTen() => wideSearch.Best(wide);

    [Benchmark]
    public Hint? EightByEightMidGame() => midSearch.Best(midGame);
}
