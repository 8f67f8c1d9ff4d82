/*
 * Checks bombs, rockets, time bonuses and the single continue. Each test draws a board as text,
 * sets counters or item numbers on the position, and calls Play to get a model that it drives by
 * drops, ticks and flight or arrival events. Row 0 is the bottom line of a drawing, and kind 0 is
 * two cells side by side, so a drop at (0, 6) completes a bottom row that lacks its last two
 * cells. Rockets and collected bonuses act in stages: the drop starts them and later calls report
 * where they arrive.
 */
using static Vostrel.Rules.Tests.Boards;

namespace Vostrel.Rules.Tests;

public sealed class ItemTests
{
    /// <summary>
    /// Rows 4 to 7 are full and rows 0 to 3 empty, so a drop of kind 0 at (0, 0) completes no line.
    /// </summary>
    const string Jewels = "########\n########\n########\n########\n........\n........\n........\n........";

    // ---- bombs

    [Fact]
    public void The_sixth_drop_without_a_clear_brings_a_bomb_that_shows_9()
    {
        // Five steps are already counted, so the single drop below is the sixth.
        var m = Drawn(TypeGame.Bomb, Jewels, 0, 0, 0).Steps(5).Play(7, NoRockets);
        var o = m.Place(0, 0, 0);
        Assert.True(o.BombAppeared);
        var bomb = Assert.Single(m.Bombs);
        Assert.Equal(9, bomb.Number);
        Assert.Equal(CellStatus.Bomb, m.StatusAt(bomb.Row, bomb.Column));
        Assert.Equal(0, m.CountStep);
    }

    [Fact]
    public void Drops_that_clear_neither_count_nor_reset_the_steps()
    {
        var m = Drawn(TypeGame.Bomb, Lines("........", "........", "........", "........", "........", "........", "........", "######.."), 0, 0)
            .Steps(3).Play(7, NoRockets);
        // Completes row 0, and the count stays at 3; the next drop clears nothing and makes it 4.
        m.Place(0, 0, 6);
        Assert.Equal(3, m.CountStep);
        m.Place(1, 3, 3);
        Assert.Equal(4, m.CountStep);
    }

    [Fact]
    public void A_bomb_at_one_goes_off_and_ends_the_game_unless_its_line_is_cleared()
    {
        var board = Lines("........", "........", "........", "........", "........", "........", "........", "B#####..");
        var m = Drawn(TypeGame.Bomb, board, 0, 0).Bomb(0, 0, 1, 1).Play(7, NoRockets);
        // Clears nothing, so the bomb showing 1 counts down to 0 and goes off.
        var o = m.Place(0, 4, 4);
        Assert.True(o.Exploded);
        Assert.Equal(EndReason.Bomb, o.Ended);
        Assert.Empty(m.Bombs);
        // The bomb has left the list, but its cell still holds it.
        Assert.Equal(CellStatus.Bomb, m.StatusAt(0, 0));
        Assert.False(m.Place(1, 5, 5).Ok);

        var defused = Drawn(TypeGame.Bomb, board, 0, 0).Bomb(0, 0, 1, 1).Play(7, NoRockets);
        // The same bomb, but this drop completes its row: it is removed before it can go off.
        var clear = defused.Place(0, 0, 6);
        Assert.False(clear.Exploded);
        Assert.Contains(clear.Cleared, c => c.Held == CellStatus.Bomb && (c.Row, c.Column) == (0, 0));
        Assert.Empty(defused.Bombs);
        Assert.Equal(EndReason.None, defused.EndReason);
    }

    [Fact]
    public void Of_two_bombs_at_zero_the_older_goes_off_and_the_younger_is_not_counted()
    {
        // Both bombs show 1 and reach zero on the same drop; the one added first is the older.
        var m = Drawn(TypeGame.Bomb, Lines("........", "........", "........", "........", "........", "........", "........", "B.....B."), 0, 0)
            .Bomb(0, 0, 1, 1).Bomb(0, 6, 1, 1).Play(7, NoRockets);
        var o = m.Place(0, 4, 4);
        Assert.Equal((0, 0), (o.ExplodedRow, o.ExplodedColumn));
    }

    // ---- rockets

    [Fact]
    public void A_rocket_in_a_cleared_line_holds_the_end_test_until_its_flights_land()
    {
        // The gap in column 1 keeps rows 1 to 7 from being full; the drop completes row 0, where
        // the rocket stands, and columns 6 and 7.
        var full = string.Join("\n", Enumerable.Repeat("#.######", 7)) + "\nR#####..";
        var m = Game(TypeGame.Classic8, full, 0);
        var o = m.Place(0, 0, 6);
        Assert.True(o.Ok, o.Error);
        var rocket = Assert.Single(o.Cleared, c => c.Held == CellStatus.Rocket);
        Assert.Equal(6, rocket.Delta);
        Assert.True(m.IsHaveRocketFly);
        // The only piece is used, so the new tray comes at once, while the end test waits: flights
        // may still open room for it.
        Assert.True(o.Dealt);
        Assert.False(o.Checked);

        // up its column: every jewel it meets goes, unscored
        var score = m.Score;
        for (int i = 1; i < 8; i++) Assert.True(m.FlightReaches(i, 0).Ok);
        Assert.Equal(score, m.Score);
        Assert.Equal(CellStatus.Empty, m.StatusAt(5, 0));
        var landed = m.FlightsLanded();
        Assert.True(landed.Checked);
        Assert.False(m.IsHaveRocketFly);
    }

    [Fact]
    public void A_flight_meeting_another_rocket_launches_it_and_clears_a_bomb_or_bonus_without_time()
    {
        // The drop launches the rocket at (0, 1). Going up column 1, its flight meets the bonus in
        // row 1 and then the second rocket in row 2.
        var m = Game(TypeGame.Time, Lines("........", "........", "........", "........", "........", ".R......", ".T......", "#R####.."), 0);
        Assert.True(m.Place(0, 0, 6).Ok);
        Assert.True(m.IsHaveRocketFly);
        var bonus = m.FlightReaches(1, 1);
        // Destroyed by a flight, the bonus is not collected and so gives no seconds.
        Assert.False(Assert.Single(bonus.Cleared).Collected);
        Assert.Empty(m.Bonuses);
        var hit = m.FlightReaches(2, 1);
        Assert.Equal(CellStatus.Rocket, Assert.Single(hit.Cleared).Held);
    }

    [Fact]
    public void Flights_reach_only_the_lines_of_a_rocket_in_the_air()
    {
        var m = Game(TypeGame.Classic8, Lines("........", "........", "........", "........", "........", "........", "#.......", "R#####.."), 0);
        // Refused while the rocket still stands on the board; the same cell is accepted once the
        // drop has launched it.
        Assert.False(m.FlightReaches(1, 0).Ok);
        Assert.True(m.Place(0, 0, 6).Ok);
        Assert.True(m.FlightReaches(1, 0).Ok);
        // Cell (5, 5) shares neither row nor column with the rocket that started at (0, 0).
        Assert.Contains("no rocket", m.FlightReaches(5, 5).Error);
    }

    [Fact]
    public void The_rocket_chance_grows_by_3_until_a_rocket_is_placed()
    {
        var m = Game(TypeGame.Classic8, Jewels, 0, 0, 0);
        Assert.Equal(5, m.RatioShowRocket);
        m.Place(0, 0, 0);
        // The first drop may already bring a rocket, which puts the chance back to 5; otherwise it
        // is 5 + 3 = 8.
        Assert.True(m.RatioShowRocket is 8 or 5);
        var placed = 0;
        for (int k = 0; k < 200 && placed == 0; k++)
        {
            var before = m.RatioShowRocket;
            // the same drop again, on the same board, each time from another seed: only the chance is carried
            m = Position.Of(m).Empty(0, 0).Empty(0, 1).Tray((0, 0), (0, 0)).Play(k, new GameCarry { RatioShowRocket = before });
            var o = m.Place(0, 0, 0);
            placed = o.Created.Count(c => c.Kind == CellStatus.Rocket);
            // Without a rocket the chance climbs 5, 8, 11 and so on; the drop that places one
            // returns it to 5 and ends the loop.
            Assert.Equal(placed > 0 ? 5 : before + 3, m.RatioShowRocket);
        }
        // Also fails when 200 drops brought no rocket, which would leave the reset untested.
        Assert.InRange(placed, 1, 4);
    }

    // ---- the clock and time bonuses

    [Fact]
    public void The_clock_runs_down_a_second_a_tick_and_time_is_up_on_the_tick_after_zero()
    {
        Assert.Equal(120f, GameModel.NewGame(TypeGame.Time, 1).TimeLeft);
        var m = new Position(TypeGame.Time).Clock(1).Play(1);
        // The first tick takes the clock from 1 to 0 and play goes on; only the next one ends the
        // game.
        Assert.False(m.Tick().TimeUp);
        Assert.Equal(0f, m.TimeLeft);
        var up = m.Tick();
        Assert.Equal(EndReason.TimeUp, up.Ended);
        Assert.Contains("after the game ended", m.Tick().Error);
    }

    [Fact]
    public void A_bonus_never_collected_expires_into_a_plain_jewel()
    {
        var m = Drawn(TypeGame.Time, Empty8, 0).Bonus(3, 3, 5, 2).Play(7);
        // The bonus starts at 5 seconds: four ticks leave it standing and the fifth turns it into
        // its jewel, 2.
        for (int k = 0; k < 4; k++) Assert.Empty(m.Tick().Expired);
        Assert.Equal((3, 3), Assert.Single(m.Tick().Expired));
        Assert.Equal(CellStatus.Filled, m.StatusAt(3, 3));
        Assert.Equal(2, m.JewelAt(3, 3));
    }

    [Fact]
    public void A_collected_bonus_adds_the_seconds_it_showed_capped_at_120_and_nothing_after_time_is_up()
    {
        var board = Lines("........", "........", "........", "........", "........", "........", "........", "T#####..");
        var m = Drawn(TypeGame.Time, board, 0, 0).Bonus(0, 0, 7, 1).Clock(101).Play(7);
        // One tick lowers the bonus from 7 to 6 and the clock from 101 to 100, so the arrival
        // gives 100 + 6 = 106.
        m.Tick();
        var o = m.Place(0, 0, 6);
        var bonus = Assert.Single(o.Cleared, c => c.Collected);
        Assert.Equal(6, bonus.Seconds);
        Assert.Equal(6, m.TimeArrives(bonus.BonusId).ArrivedSeconds);
        Assert.Equal(106f, m.TimeLeft);
        // A collected bonus can arrive only once.
        Assert.False(m.TimeArrives(bonus.BonusId).Ok);

        // From 117, three seconds reach the cap; what goes beyond 120 is lost.
        var capped = Drawn(TypeGame.Time, board, 0, 0).Clock(117).Play(7);
        var id = capped.Place(0, 0, 6).Cleared.Single(c => c.Collected).BonusId;
        capped.TimeArrives(id);
        Assert.Equal(120f, capped.TimeLeft);

        var late = Drawn(TypeGame.Time, board, 0, 0).Clock(1).Play(7);
        var lateId = late.Place(0, 0, 6).Cleared.Single(c => c.Collected).BonusId;
        // The two ticks end the game between collecting and arrival, so the seconds come too late.
        late.Tick();
        late.Tick();
        Assert.Contains("after the game ended", late.TimeArrives(lateId).Error);
    }

    [Fact]
    public void A_drop_that_clears_never_creates_items_in_any_mode()
    {
        foreach (var mode in new[] { TypeGame.Bomb, TypeGame.Time, TypeGame.Classic8 })
            for (int seed = 0; seed < 50; seed++)
            {
                // The high step count and rocket chance make items due, so an empty Created is
                // owed to the clear and not to luck.
                var m = Drawn(mode, Lines("########", "########", "........", "........", "........", "........", "........", "######.."), 0)
                    .Steps(100).Play(seed, new GameCarry { RatioShowRocket = 1000 });
                Assert.Empty(m.Place(0, 0, 6).Created);
            }
    }

    // ---- the continue

    [Fact]
    public void The_continue_clears_a_square_clear_of_the_last_row_and_column_once_per_game()
    {
        var full = string.Join("\n", Enumerable.Repeat("########", 8));
        var m = Drawn(TypeGame.Classic8, full, 3).Score(10).Play(7, NoRockets);
        // Refused because the game has not ended yet: the check below must come first.
        Assert.False(m.Continue().Ok);
        Assert.Equal(EndReason.OutOfMoves, m.Check().Ended);
        var o = m.Continue();
        Assert.True(o.Ok);
        // The square is 5 by 5, so a start at 2 ends at 2 + 4 = 6 and leaves row and column 7
        // alone.
        Assert.InRange(o.SquareRow, 0, 2);
        Assert.InRange(o.SquareColumn, 0, 2);
        var cleared = m.ContinueCleared();
        Assert.Equal(25, cleared.Cleared.Count);
        Assert.Equal(64 - 25, Show(m).Count(c => c == '#'));
        // the 3 × 3 fits in the square now
        Assert.Equal(EndReason.None, m.EndReason);
        Assert.True(cleared.Checked);

        // played on until nothing fits again: no second continue
        for (int k = 0; k < 500 && !m.Ended; k++) Assert.True(PlayAnywhere(m), "a piece should fit while the game goes on");
        Assert.Equal(EndReason.OutOfMoves, m.EndReason);
        Assert.Contains("once per game", m.Continue().Error);
    }

    /// <summary>Drops the first tray piece that fits at its first place.</summary>
    static bool PlayAnywhere(GameModel m)
    {
        // Returns right after the drop, since Place changes the tray this loop is walking; false
        // means that no piece fits anywhere.
        foreach (var p in m.Tray)
            for (int i = 0; i < m.N; i++)
                for (int j = 0; j < m.N; j++)
                    if (m.Fits(p.Kind, i, j)) return m.Place(p.Slot, i, j).Ok;
        return false;
    }
}
