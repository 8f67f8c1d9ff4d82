/*
 * Boards and trays are set up by hand through GameDriver, and the tests check what the manager
 * makes of them: a refill, the end of the game, a fresh deal, or marks on the only move left. Some
 * tests drop a piece with a real drag; others call CheckAbilitiContinue directly once board, tray
 * and score are in place, since its answer depends on all three. Pieces are given as pairs of
 * catalogue number and jewel.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Core;

/// <summary>Dealing the tray, refilling it, and deciding whether play can go on.</summary>
public sealed class TrayTests
{
    /// <summary>No two orthogonal neighbours are both empty: no piece of the catalogue fits anywhere.</summary>
    static void Checkerboard() => GameDriver.FillWhere((i, j) => (i + j) % 2 == 0);

    [Fact]
    public void A_restart_from_settings_lets_piece_3_come_again()
    {
        using var d = GameDriver.Start();
        var m = GameDriver.Manager;
        // Both flags start opposite to what the restart should leave, so the checks at the end
        // cannot pass on values that were never touched.
        GameDriver.Put(GameDriver.Now, new GameCarry { IsHaveBlock3 = true, IsAllowHaveBlock3 = false });
        Assert.True(m.isHaveBlock3);

        m.ResetGame(true);

        Assert.True(m.isAllowHaveBlock3);
        Assert.False(m.isHaveBlock3);
    }

    [Fact]
    public void The_tray_is_refilled_only_when_its_third_piece_is_placed()
    {
        using var d = GameDriver.Start();
        d.SetTray((0, 0), (1, 1), (2, 2));
        var counts = new List<int>();
        // The targets lie far enough apart that no piece lands on one placed before it.
        var targets = new[] { (0, 0), (3, 3), (6, 6) };

        for (int k = 0; k < 3; k++)
        {
            // The slots are read before the drop, so all but the first are what should remain: 0,
            // 1, 2 becomes 1, 2. Pieces left keep their slot numbers. The third drop is not
            // compared, as the tray is new by then.
            var slots = GameDriver.Tray.Select(b => b.idPosInBot).ToArray();
            d.Drag(GameDriver.Slot(k), targets[k].Item1, targets[k].Item2);
            counts.Add(GameDriver.Tray.Count);
            if (k < 2) Assert.Equal(slots.Skip(1), GameDriver.Tray.Select(b => b.idPosInBot));
        }

        // The count is read straight after each drag, so the 3 at the end means the refill comes
        // with the drop itself and not some frames later.
        Assert.Equal(new[] { 2, 1, 3 }, counts);
        // The new pieces need this time to reach their slots before their places are checked.
        d.Host.RunSeconds(0.6f);
        Assert.All(GameDriver.Tray, b => Assert.Equal(Data.POS_BLOCK_BOT[b.idPosInBot], b.mTransform.Position.X, 3));
    }

    [Fact]
    public void A_board_where_nothing_fits_ends_the_game_once_points_are_scored()
    {
        using var d = GameDriver.Start();
        Checkerboard();
        d.SetTray((0, 0), (3, 1), (12, 2));
        // One point is enough to make a board without moves the end of the game; with zero, as in
        // the next test, a new tray is dealt.
        GameDriver.SetScore(1);

        GameDriver.Manager.CheckAbilitiContinue();

        Assert.True(Data.isGameOver);
        Assert.True(GameDriver.Manager.spriteEnd.Object.ActiveSelf);
        // The pieces that no longer fit are neither removed nor replaced, only hidden.
        Assert.Equal(3, GameDriver.Tray.Count);
        Assert.All(GameDriver.Tray, b => Assert.False(b.isVisible));
    }

    [Fact]
    public void A_board_where_nothing_fits_before_any_points_deals_a_fresh_tray_that_can_be_played()
    {
        using var d = GameDriver.Start();
        Checkerboard();
        d.SetTray((0, 0), (3, 1), (12, 2));
        // A copy of the list is needed, because the tray is about to be dealt anew and the old
        // pieces are checked afterwards for having been destroyed.
        var old = GameDriver.Tray.ToList();
        GameDriver.SetScore(0);

        GameDriver.Manager.CheckAbilitiContinue();
        d.Host.RunSeconds(0.6f);

        Assert.False(Data.isGameOver);
        Assert.False(GameDriver.Manager.spriteEnd.Object.ActiveSelf);
        Assert.Equal(new[] { 0, 1, 2 }, GameDriver.Tray.Select(b => b.idPosInBot));
        Assert.All(old, b => Assert.False(b.Object.IsAlive));
        // no piece fits a checkerboard, so it is cleared rather than left as a game that can neither go on nor end
        Assert.NotNull(GameDriver.FirstFit());
        Assert.All(GameDriver.Tray, b => Assert.Equal(Data.POS_BLOCK_BOT[b.idPosInBot], b.mTransform.Position.X, 3));
    }

    [Theory]
    [InlineData("0,1", "0,2,3", true)]    // only the line of 2 fits, and only there
    [InlineData("0,1,2", "0,2,3", false)] // it fits in two places
    [InlineData("0,1,8", "0,1,3", false)] // two pieces fit, each in one place
    public void The_single_possible_move_is_marked(string empty, string kinds, bool marked)
    {
        using var d = GameDriver.Start();
        // Cell k is row k / 8 and column k % 8, so "0,1,8" opens (0, 0), (0, 1) and (1, 0). Piece
        // 0 then fits only across the first two and piece 1 only down the first and third: two
        // moves, so no mark.
        var holes = empty.Split(',').Select(int.Parse).Select(k => (i: k / 8, j: k % 8)).ToArray();
        GameDriver.FillWhere((i, j) => !holes.Contains((i, j)));
        d.SetTray(kinds.Split(',').Select(k => (int.Parse(k), 3)).ToArray());

        GameDriver.Manager.CheckAbilitiContinue();

        var markers = GameDriver.Board.listUnique;
        if (!marked)
        {
            Assert.Empty(markers);
            return;
        }
        // There is one mark for each cell the piece would cover, in the same order as the holes.
        Assert.Equal(2, markers.Count);
        for (int k = 0; k < 2; k++)
        {
            var cell = GameDriver.Board.CellWorld(holes[k].i, holes[k].j);
            Assert.Equal("Suggest", markers[k].Name);
            Assert.Equal(cell.X, markers[k].Transform.Position.X, 4);
            Assert.Equal(cell.Y, markers[k].Transform.Position.Y, 4);
            Assert.Equal(-0.05f, markers[k].Transform.Position.Z, 4);
            Assert.Equal(GameDriver.Board.Transform, markers[k].Transform.Parent);
        }
    }

    [Fact]
    public void The_marks_go_with_the_next_drop()
    {
        using var d = GameDriver.Start();
        // Only (0, 0) and (1, 0) stay empty, which leaves piece 1, the upright line of 2, as the
        // single move.
        GameDriver.FillWhere((i, j) => j != 0 || i > 1);
        d.SetTray((1, 3), (3, 3), (12, 3));
        GameDriver.Manager.CheckAbilitiContinue();
        // The copy keeps hold of the marks after the board empties its own list, to show that they
        // are switched off and handed back to the pool rather than destroyed.
        var markers = GameDriver.Board.listUnique.ToList();
        Assert.Equal(2, markers.Count);

        d.Drag(GameDriver.Slot(0), 0, 0);

        Assert.Empty(GameDriver.Board.listUnique);
        Assert.All(markers, m =>
        {
            Assert.False(m.ActiveSelf);
            Assert.Same(Pools.instance!.Transform, m.Transform.Parent);
        });
    }
}
