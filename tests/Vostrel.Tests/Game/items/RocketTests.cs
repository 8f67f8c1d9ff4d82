/*
 * Tests rockets from the draw that places one to the end of the flights it sends out. A rocket in
 * a cleared line does not launch at once: the marker waits 0.1 s per cell of distance, then gives
 * way to four flights that clear its row and column and can set off further rockets.
 * Data.isHaveRocketFly stays set from the drop until the last flight is gone, and the end-of-game
 * check waits for that. The tests therefore step the host until Flights fills or empties.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Items;

/// <summary>Rockets in every mode: their chance, their launch from a cleared line, their flights and chains.</summary>
public sealed class RocketTests
{
    /// <summary>
    /// Follows the chance drop by drop: misses take it from 5 to 8, 11 and so on, and a placement
    /// that brings a rocket leaves it at 5 again.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(9)]
    public void The_chance_grows_by_3_from_5_with_each_quiet_placement_and_falls_back_to_5_when_a_rocket_comes(int mode)
    {
        using var d = GameDriver.Start(mode, seed: 7);
        var m = GameDriver.Manager;
        Assert.Equal(5, m.ratioShowRocket);
        // the upper half full but for the last column, and two cells left free in every lower row: no drop
        // completes a line
        var n = GameDriver.N;
        for (int i = n / 2; i < n; i++) GameDriver.FillRow(i, n - 1);
        bool grew = false, fell = false;
        // On a board of 8 these are nine drops, on rows 0 to 2 at columns 0, 2 and 4; row 3 is
        // kept for the clearing drop at the end.
        for (int i = 0; i < n / 2 - 1; i++)
        for (int j = 0; j < n - 2; j += 2)
        {
            var before = (m.ratioShowRocket, Rockets.Count);
            // each drop from another seed: the chance is what is carried from one to the next
            GameDriver.Put(GameDriver.Now.Tray((0, 0)), seed: 100 + i * n + j);
            d.Host.Step();
            d.Drag(GameDriver.Slot(0), i, j);
            if (Rockets.Count > before.Count)
            {
                Assert.Equal(5, m.ratioShowRocket);
                fell = true;
            }
            else
            {
                Assert.Equal(before.ratioShowRocket + 3, m.ratioShowRocket);
                grew = true;
            }
        }
        Assert.True(grew && fell, "both a miss and a rocket were seen");
        Assert.All(Rockets, r => Assert.Equal(Color.FromBytes(255, 255, 255, 200), GameDriver.Board.cells[r.IRocket, r.JRocket].sprFront.Color));

        // a drop that clears a line neither draws nor moves the chance
        var chance = m.ratioShowRocket;
        var rockets = Rockets.Count;
        GameDriver.FillRow(3, 0, 1);
        Drop(d, 0, 3, 0);
        Assert.Equal(chance, m.ratioShowRocket);
        // The clear may launch rockets that stand in its lines, so the number can fall but must
        // not grow.
        Assert.True(Rockets.Count <= rockets);
    }

    /// <summary>Column 0 full but for its two lowest cells, where a two-cell piece standing up completes it.</summary>
    static GameDriver StartWithColumnToClear(int mode = 8)
    {
        var d = GameDriver.Start(mode);
        GameDriver.NoRockets();
        // Column 0 lacks rows 0 and 1, so kind 1, the standing two-cell piece, completes it when
        // dropped at (0, 0).
        GameDriver.FillColumn(0, 0, 1);
        return d;
    }

    [Fact]
    public void A_rocket_in_a_cleared_line_launches_after_its_distance_and_clears_its_whole_row_and_column()
    {
        using var d = StartWithColumnToClear();
        var rocket = PutRocket(5, 0);
        // Row 5 is only partly filled, so the drop cannot clear it and its cells are left to the
        // flights; the cell at (2, 4) lies in neither line and must survive.
        foreach (var j in new[] { 2, 3, 7 }) GameDriver.Fill(5, j);
        GameDriver.Fill(2, 4);
        var heard = d.Host.Sounds.Count;

        Drop(d, 1, 0, 0);
        var dropped = d.Host.Time;
        // Read after the drop has scored and before the launch, so the comparison at the end
        // covers the flights alone.
        var score = GameDriver.Manager.score;

        Assert.True(Data.isHaveRocketFly);
        Assert.True(OnBoard(rocket));
        d.Host.RunUntil(() => Flights.Count > 0, 1f, "the launch");
        // five cells from the piece's first cell, 0.1 s each
        Assert.Equal(dropped + 0.5f, FirstHeard(d, "RocketsFlight", heard)!.Value, 0.05f);
        Assert.Equal(0.6f, ItemVolume(d, "RocketsFlight"));
        Assert.False(OnBoard(rocket));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Flights.Select(f => f.ZRocket));
        Assert.Equal(new[] { 0f, 90f, 180f, 270f }, Flights.Select(f => f.mTransform.LocalRotation));

        d.Host.RunUntil(() => Flights.Count == 0, 1.5f, "the flights to end");
        Assert.All(Enumerable.Range(0, GameDriver.N), j => Assert.True(Empty(5, j)));
        Assert.False(Empty(2, 4));
        Assert.False(Data.isHaveRocketFly);
        // cells a rocket clears score nothing
        Assert.Equal(score, GameDriver.Manager.score);
    }

    static float ItemVolume(GameDriver d, string name) => d.Host.Sounds.First(s => s.Name == name).Volume;

    [Fact]
    public void A_flight_that_meets_another_rocket_launches_it_at_once_and_the_check_waits_for_the_last_flight()
    {
        using var d = StartWithColumnToClear();
        PutRocket(5, 0);
        var second = PutRocket(5, 4);
        GameDriver.Fill(1, 4);
        GameDriver.Fill(7, 4);
        var heard = d.Host.Sounds.Count;

        Drop(d, 1, 0, 0);
        d.Host.RunUntil(() => !OnBoard(second), 2f, "the second launch");
        // All eight at once: the second rocket goes off while the first one's four are still in
        // the air, not after they land.
        Assert.Equal(8, Flights.Count);
        Assert.Equal(2, Heard(d, "RocketsFlight", heard));
        // Set inside the condition below and asserted afterwards; otherwise the check on the flag
        // could be skipped unnoticed if the count were never 4.
        var firstDown = false;
        d.Host.RunUntil(() =>
        {
            // the first launch's flights are down while the second's still fly: the flag holds
            if (Flights.Count == 4 && !firstDown)
            {
                firstDown = true;
                Assert.True(Data.isHaveRocketFly);
            }
            return Flights.Count == 0;
        }, 2f, "the chain to end");

        Assert.True(firstDown);
        Assert.False(Data.isHaveRocketFly);
        Assert.All(Enumerable.Range(0, GameDriver.N), i => Assert.True(Empty(i, 4)));
    }

    [Fact]
    public void When_the_last_flight_lands_on_a_board_where_nothing_fits_the_game_ends()
    {
        using var d = GameDriver.Start(8);
        var m = GameDriver.Manager;
        GameDriver.NoRockets();
        // a checkerboard beside a column that a standing two-cell piece completes: no 3 x 3 fits, before or after
        GameDriver.FillColumn(0, 0, 1);
        // Even with row 4 and column 0 swept bare, a 3 x 3 piece covers at least two other rows
        // and two other columns, and there it meets a filled cell: placed at (3, 0), it hits (3,
        // 1).
        GameDriver.FillWhere((i, j) => j > 0 && (i + j) % 2 == 0);
        PutRocket(4, 0);
        d.SetTray((1, 0), (3, 1), (3, 2));

        d.Drag(GameDriver.Slot(0), 0, 0);

        d.Host.RunUntil(() => Flights.Count > 0, 1f, "the launch");
        while (Flights.Count > 0)
        {
            Assert.False(Data.isGameOver);
            d.Host.Step();
        }
        // The check runs in the same step that takes the last flight away, with no further frame
        // needed.
        Assert.True(Data.isGameOver);
        Assert.False(Data.isHaveRocketFly);
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 5f, "the game-over screen");
    }

    [Theory]
    [InlineData(11, "boomEat")]
    [InlineData(9, "appear")]
    public void A_flight_over_a_bomb_or_a_time_bonus_takes_it_away_at_once_and_adds_no_time(int mode, string sound)
    {
        using var d = StartWithColumnToClear(mode);
        PutRocket(5, 0);
        if (mode == 11) PutBomb(5, 6, 3);
        else PutBonus(5, 6, 9);
        // Taken before the drop: 1.5 s after the hit the clock may have run down, but it must not
        // stand higher than this.
        var seconds = mode == 9 ? Countdown.countTimeLeft : 0;
        var heard = d.Host.Sounds.Count;

        Drop(d, 1, 0, 0);
        d.Host.RunUntil(() => Flights.Count > 0, 1f, "the launch");
        var launched = d.Host.Time;
        d.Host.RunUntil(() => Empty(5, 6), 1f, "the flight to reach the item");

        Assert.Empty(Bombs);
        Assert.Empty(Bonuses);
        var at = d.Host.Sounds.Skip(heard).Last(s => s.Name == sound).Time;
        Assert.True(at > launched && at <= d.Host.Time);
        if (mode == 9)
        {
            d.Host.RunSeconds(1.5f);
            Assert.True(Countdown.countTimeLeft <= seconds);
            Assert.Null(Countdown.frame.Transform.Children.FirstOrDefault(t => t.Object.Name == "AddTime"));
        }
    }

    [Fact]
    public void A_flight_on_slow_frames_still_clears_every_cell_it_passed()
    {
        using var d = GameDriver.Start(8);
        var n = GameDriver.N;
        GameDriver.NoRockets();
        // the drop completes the rocket's column; its flights take the row
        GameDriver.Put(GameDriver.Now.FillWhere((i, j) => (j == 3 && i < 6) || (i == 2 && j < 7)).Rocket(2, 3).Tray((1, 0), (12, 1), (13, 2)));

        // Column 7 of row 2 is open, so this drop leaves the row standing for the flights.
        d.Drag(GameDriver.Slot(0), 6, 3);
        // Normal frames up to the launch, then frames of 0.1 s, in which a flight may pass several
        // cells between two steps; cells it skipped would stay filled.
        d.Host.RunUntil(() => Flights.Count > 0, 2f, "the rocket to launch");
        while (Flights.Count > 0) d.Host.Step(0.1f);

        Assert.All(Enumerable.Range(0, n), i => Assert.True(Empty(i, 3), $"row {i} of the column"));
        Assert.All(Enumerable.Range(0, n), j => Assert.True(Empty(2, j), $"column {j} of the row"));
        Assert.Equal(0, GameDriver.FilledCount());
    }

    public enum Ending { GameOver, Restart, Replay }

    [Theory]
    [InlineData(Ending.GameOver)]
    [InlineData(Ending.Restart)]
    [InlineData(Ending.Replay)]
    public void Markers_waiting_to_launch_when_the_game_ends_or_restarts_go_without_a_flight(Ending ending)
    {
        using var d = StartWithColumnToClear();
        // In the column about to clear, seven cells from the piece, so its launch is due some 0.7
        // s after the drop; the other rocket is off that line and must go as well.
        var waiting = PutRocket(7, 0);
        var standing = PutRocket(3, 5);
        var heard = d.Host.Sounds.Count;

        Drop(d, 1, 0, 0);
        Assert.True(Data.isHaveRocketFly);
        switch (ending)
        {
            case Ending.GameOver: GameDriver.Manager.GameOverFunction(); break;
            case Ending.Restart: GameDriver.Manager.ResetButton(); break;
            case Ending.Replay:
                GameDriver.Manager.GameOverFunction();
                d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 5f, "the game-over screen");
                GameOver.instance!.ReSetButton();
                break;
        }
        d.Host.RunSeconds(2.5f);

        Assert.Equal(0, Heard(d, "RocketsFlight", heard));
        Assert.False(OnBoard(waiting) || OnBoard(standing));
        Assert.Empty(Rockets);
        Assert.Empty(Flights);
        Assert.False(Data.isHaveRocketFly);
        Assert.Null(GameDriver.Board.cells[3, 5].item);
        // A plain game over leaves no new game to play; only the two restarts go on to the last
        // move.
        if (ending == Ending.GameOver) return;
        // the new game's end-of-game check runs again: a last move ends it
        d.Host.RunSeconds(1f);
        d.SetUpLastMove();
        d.PlayLastMove();
        Assert.True(Data.isGameOver);
    }
}
