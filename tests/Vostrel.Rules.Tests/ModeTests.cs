using static Vostrel.Rules.Tests.Boards;

namespace Vostrel.Rules.Tests;

/// <summary>The one table of the modes, and the rules reading it: board, items, clock, ends, names.</summary>
public sealed class ModeTests
{
    const string Half = "........\n........\n........\n........\n########\n########\n########\n########";

    [Theory]
    [InlineData(TypeGame.Classic8, 8, false, false, 0f)]
    [InlineData(TypeGame.Time, 8, false, true, 120f)]
    [InlineData(TypeGame.Classic10, 10, false, false, 0f)]
    [InlineData(TypeGame.Bomb, 8, true, false, 0f)]
    public void Each_mode_brings_only_its_own_items_and_clock(TypeGame mode, int size, bool bombs, bool bonuses, float clock)
    {
        var rules = GameModes.Of(mode);
        Assert.Equal(size, GameModel.BoardSize(mode));
        Assert.Equal(clock, GameModel.NewGame(mode, 1).TimeLeft);
        // quiet drops from many seeds, the bomb step counter at its last step and a certain rocket chance
        var seen = new HashSet<CellStatus>();
        var board = size == 8 ? Half : string.Join("\n", Enumerable.Repeat("..........", 5).Concat(Enumerable.Repeat("##########", 5)));
        for (int seed = 0; seed < 60; seed++)
        {
            var m = Drawn(mode, board, 0).Steps(5).Play(seed, new GameCarry { RatioShowRocket = 1000 });
            var o = m.Place(0, size - 1, 0);
            Assert.True(o.Ok, o.Error);
            foreach (var c in o.Created) seen.Add(c.Kind);
        }
        Assert.Equal(bombs, seen.Contains(CellStatus.Bomb));
        Assert.Equal(bonuses, seen.Contains(CellStatus.TimeBonus));
        Assert.Contains(CellStatus.Rocket, seen);
        Assert.Equal(bombs, rules.HasBombs);
        Assert.Equal(bonuses, rules.HasTimeBonuses);
    }

    [Theory]
    [InlineData(TypeGame.Classic8)]
    [InlineData(TypeGame.Time)]
    [InlineData(TypeGame.Classic10)]
    [InlineData(TypeGame.Bomb)]
    public void A_game_ends_only_by_the_ends_its_mode_has(TypeGame mode)
    {
        var rules = GameModes.Of(mode);
        Assert.True(rules.EndsBy(EndReason.OutOfMoves));

        // the clock: a tick at zero ends a game of a clock mode, and is no event elsewhere
        var timed = new Position(mode).Clock(0).Tray((0, 0)).Play(1);
        var tick = timed.Tick();
        Assert.Equal(rules.HasClock, tick.Ok);
        Assert.Equal(rules.HasClock ? EndReason.TimeUp : EndReason.None, timed.EndReason);
        Assert.Equal(rules.EndsBy(EndReason.TimeUp), rules.HasClock);

        // a bomb at 1 under a quiet drop goes off only where the mode has bombs
        var n = GameModel.BoardSize(mode);
        var bombed = new Position(mode).Bomb(n - 1, n - 1, 1).Tray((0, 0)).Play(1, NoRockets);
        var drop = bombed.Place(0, 0, 0);
        Assert.Equal(rules.HasBombs ? EndReason.Bomb : EndReason.None, drop.Ended);
        Assert.Equal(rules.EndsBy(EndReason.Bomb), rules.HasBombs);
    }

    [Fact]
    public void The_modes_names_at_the_service_lead_back_to_their_modes_and_an_unknown_mode_plays_as_bomb_mode()
    {
        foreach (var m in GameModes.RankedModes) Assert.Same(m, GameModes.ByGameName(m.GameName));
        Assert.Equal(GameModes.RankedModes.Count, GameModes.RankedModes.Select(m => m.GameName).Distinct().Count());
        Assert.Null(GameModes.ByGameName("nothing"));
        Assert.False(GameModes.IsMode((TypeGame)7));
        Assert.Equal(TypeGame.Bomb, GameModes.Of((TypeGame)7).Mode);
        Assert.Throws<ArgumentException>(() => GameModel.NewGame((TypeGame)7, 1));
    }
}
