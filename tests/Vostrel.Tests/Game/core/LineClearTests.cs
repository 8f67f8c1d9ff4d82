/*
 * Drops pieces that complete rows and columns, and checks the score, the sounds, the cell statuses
 * and the timing of the effects. PrepareLines builds a board that lacks just the cells the piece
 * will cover, Drag makes the drop, and BreakEffects then finds the effects on show in the pool by
 * their jewel number. The statuses change at the drop while flashes and breaks follow over time,
 * so the tests differ in how long they run the host before they look. The last test starts the
 * clear of the continue directly on the board, without a drop.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Core;

/// <summary>Drops through the touch path that complete rows and columns: points, praise, clearing and its timing.</summary>
public sealed class LineClearTests
{
    /// <summary>
    /// An empty string is handled apart, because Split would return one empty part and int.Parse
    /// would throw on it.
    /// </summary>
    static int[] Parse(string list) => list.Length == 0 ? Array.Empty<int>() : list.Split(',').Select(int.Parse).ToArray();

    /// <summary>Fills the listed rows and columns completely, then empties the cells the piece will cover.</summary>
    static void PrepareLines(Block piece, int i, int j, string rows, string cols)
    {
        // Filling comes first, or the lines would cover the piece's cells again. For the domino at
        // (3, 3) with row 3 and column 3 on the small board, 15 cells are filled and (3, 3) and
        // (3, 4) emptied: 13 stay, and the drop completes both lines.
        foreach (var r in Parse(rows)) GameDriver.FillRow(r);
        foreach (var c in Parse(cols)) GameDriver.FillColumn(c);
        GameDriver.EmptyUnder(piece, i, j);
    }

    /// <summary>
    /// The pool names its effects after the jewel, so the number is turned into the name to look
    /// for. Effects given back stay children of the pool but are inactive, hence the test on
    /// ActiveSelf.
    /// </summary>
    static List<SceneObject> BreakEffects(int jewel) =>
        Pools.instance!.Transform.Children.Select(t => t.Object)
            .Where(o => o.IsAlive && o.ActiveSelf && o.Name == jewel.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// The score is one point per cell of the piece plus the points of the lines: the domino that
    /// clears one row makes 2 + 72 = 74, the square over three rows 9 + 432 = 441. Against the 72
    /// of one line, two to five lines bring 3, 6, 12 and 20 times as much, and six bring no more
    /// than five. The larger board pays the same for two lines.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 0, 0, "0", "", 1, 72, null)]
    [InlineData(8, 0, 3, 3, "3", "3", 2, 216, "sound_good")]
    [InlineData(10, 0, 3, 3, "3", "3", 2, 216, "sound_good")]
    [InlineData(8, 3, 0, 0, "0,1,2", "", 3, 432, "sound_great")]
    [InlineData(8, 7, 0, 0, "0,1,2,3", "", 4, 864, "sound_amazing")]
    [InlineData(8, 13, 0, 0, "0,1,2,3,4", "", 5, 1440, "sound_exilent")]
    [InlineData(8, 3, 0, 0, "0,1,2", "0,1,2", 6, 1440, "sound_exilent")]
    public void A_drop_scores_its_lines_and_plays_each_of_its_sounds_once(int mode, int kind, int i, int j, string rows, string cols,
        int lines, int points, string? praise)
    {
        using var d = GameDriver.Start(mode);
        d.SetTray((kind, 2), (0, 1), (1, 1));
        var piece = GameDriver.Slot(0);
        PrepareLines(piece, i, j, rows, cols);
        var shown = new List<(int lines, int points)>();
        // Each call of the event adds an entry, so the comparison with a single pair below proves
        // that the lines are announced together, in one label with their sum.
        GameDriver.Board.onLabelScore += (row, jewel, at, pts) => shown.Add((row, pts));
        var heard = d.Host.Sounds.Count;

        d.Drag(piece, i, j);

        Assert.Equal(piece.trans.Length + points, GameDriver.Manager.score);
        Assert.Equal(new[] { (lines, points) }, shown);
        // the clear asks for each of its sounds once
        var expected = new List<string> { "move", "erase" };
        if (praise != null) expected.Add(praise);
        Assert.Equal(expected, d.SoundsSince(heard));
        // No time is run between the drop and this check: the cells count as empty at once, even
        // though their breaks are still to come.
        foreach (var r in Parse(rows))
            Assert.All(Enumerable.Range(0, GameDriver.N), c => Assert.Equal(CellStatus.Empty, GameDriver.Board.cells[r, c].status));
        foreach (var c in Parse(cols))
            Assert.All(Enumerable.Range(0, GameDriver.N), r => Assert.Equal(CellStatus.Empty, GameDriver.Board.cells[r, c].status));
    }

    /// <summary>
    /// The crossing cell belongs to two lines and would be cleared, and shown breaking, twice if
    /// the lines were handled apart. The farthest cells of the row are four columns from the anchor
    /// and break after 0.4 s, so 0.6 s is enough for the lot.
    /// </summary>
    [Fact]
    public void A_row_and_a_column_share_their_crossing_cell_and_clear_it_once()
    {
        using var d = GameDriver.Start();
        d.SetTray((0, 2), (1, 1), (1, 1));
        var piece = GameDriver.Slot(0);
        PrepareLines(piece, 3, 3, "3", "3");

        d.Drag(piece, 3, 3);
        d.Host.RunSeconds(0.6f);

        // 8 + 8 cells, the crossing counted once; each break effect lives 1.5 s, so all are still there
        Assert.Equal(15, BreakEffects(2).Count);
        Assert.Equal(0, GameDriver.FilledCount());
        Assert.All(GameDriver.Board.cells.Cast<Cell>(), c => Assert.False(c.IsAbilityEat));
    }

    /// <summary>
    /// The counterpart of the scoring test: the domino earns its two cells and nothing else, and
    /// the label event is not raised.
    /// </summary>
    [Fact]
    public void A_drop_that_completes_nothing_plays_only_its_move_and_shows_no_popup()
    {
        using var d = GameDriver.Start();
        // a drop that clears nothing may bring a rocket: not this one
        GameDriver.NoRockets();
        d.SetTray((0, 2), (1, 1), (1, 1));
        var shown = 0;
        GameDriver.Board.onLabelScore += (_, _, _, _) => shown++;
        var heard = d.Host.Sounds.Count;

        d.Drag(GameDriver.Slot(0), 5, 2);

        Assert.Equal(new[] { "move" }, d.SoundsSince(heard));
        Assert.Equal(0, shown);
        Assert.Equal(2, GameDriver.Manager.score);
        Assert.Equal(CellStatus.Filled, GameDriver.Board.cells[5, 2].status);
        Assert.Equal(CellStatus.Filled, GameDriver.Board.cells[5, 3].status);
        Assert.Equal(2, GameDriver.FilledCount());
    }

    /// <summary>
    /// The delay counts from the anchor on column 3, not from the nearest cell of the piece: column
    /// 5, covered by the piece too, breaks after 0.2 s, column 0 after 0.3 s and column 7 after 0.4
    /// s.
    /// </summary>
    [Fact]
    public void A_row_clears_outward_from_the_first_piece_cell_a_tenth_of_a_second_per_cell()
    {
        using var d = GameDriver.Start();
        d.SetTray((4, 5), (1, 1), (1, 1)); // a line of 3 across: its anchor is its left cell
        var piece = GameDriver.Slot(0);
        PrepareLines(piece, 2, 3, "2", "");
        var seen = new Dictionary<int, float>();

        d.Drag(piece, 2, 3);
        var dropped = d.Host.Time;
        // Looking comes before the step, so the anchor's break at time zero is caught in the first
        // round. The 40 frames have to outlast the 0.4 s of the farthest cell.
        for (int f = 0; f < 40; f++)
        {
            foreach (var e in BreakEffects(5))
            {
                var column = Data.PosToMatrix(e.Transform.Position).y;
                // TryAdd keeps the first sighting, as an effect stays on show for many frames. A
                // break is seen up to a frame after it is due, which is the width allowed below.
                seen.TryAdd(column, d.Host.Time - dropped);
            }
            d.Host.Step();
        }

        Assert.Equal(GameDriver.N, seen.Count);
        foreach (var (column, after) in seen)
            Assert.InRange(after, Math.Abs(3 - column) * 0.1f - 1e-3f, Math.Abs(3 - column) * 0.1f + HeadlessHost.FrameTime + 1e-3f);
        Assert.All(BreakEffects(5), e => Assert.Equal(-4f, e.Transform.Position.Z));
    }

    /// <summary>
    /// Watches the cell farthest from the anchor: (0, 7) is seven cells from (0, 0), so its break
    /// is due after 0.7 s. The flash must still be on at 0.65 s and be back in the pool at 0.75 s.
    /// </summary>
    [Fact]
    public void A_cleared_cell_flashes_in_the_piece_jewel_until_its_break_is_due()
    {
        using var d = GameDriver.Start();
        d.SetTray((0, 4), (1, 1), (1, 1));
        var piece = GameDriver.Slot(0);
        PrepareLines(piece, 0, 0, "0", "");
        var far = GameDriver.Board.CellWorld(0, 7);

        d.Drag(piece, 0, 0);

        var flashes = PoolsCellShadown.instance!.Transform.Children.Select(t => t.Object.GetComponent<CellShadown>()!)
            .Where(s => s.Object.ActiveSelf && s.IsAlive).ToList();
        // Position is compared in x and y alone, since the flash lies at a depth of its own,
        // checked separately.
        var flash = Assert.Single(flashes, s => Vector2.Distance(new(s.mTransform.Position.X, s.mTransform.Position.Y), new(far.X, far.Y)) < 1e-3f);
        Assert.Equal(MyResources.instance!.spriteCellFront[4], flash.spr.Sprite);
        Assert.Equal(-0.1f, flash.mTransform.Position.Z, 4);
        d.Host.RunSeconds(0.65f);
        Assert.True(flash.Object.ActiveSelf);
        d.Host.RunSeconds(0.1f);
        Assert.False(flash.Object.ActiveSelf);
        Assert.Contains(flash, PoolsCellShadown.instance.pooledObjects);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void The_continue_clears_its_whole_square_once_the_last_shake_has_ended(int mode)
    {
        // Cells side by side differ by one in i + j, so two of them cannot both be multiples of 3,
        // and the 3 × 3 square in the tray has no place.
        using var d = GameDriver.Start(mode);
        // no two empty cells side by side, points scored: out of moves, and the rules grant the continue
        GameDriver.Put(GameDriver.Now.FillWhere((i, j) => (i + j) % 3 != 0, 2).Score(10).Tray((3, 0)));
        var game = GameDriver.Manager.model;
        Assert.Equal(EndReason.OutOfMoves, game.Check().Ended);
        var granted = game.Continue();
        var (row, column) = (granted.SquareRow, granted.SquareColumn);
        bool Inside(int i, int j) => i >= row && i < row + 5 && j >= column && j < column + 5;
        var before = GameDriver.Statuses();
        // k runs over the 25 cells of the square, k / 5 giving the row and k % 5 the column.
        // Depending on its corner, the square holds 8 or 9 empty cells and so 17 or 16 filled
        // ones.
        var filledInside = Enumerable.Range(0, 25).Count(k => before[row + k / 5, column + k % 5] != 0);
        // Set by hand so that the test can see the clear take it back once it is done.
        Data.isGameOver = true;
        var heard = d.Host.Sounds.Count;

        GameDriver.Board.EatCellsSaveMe(row, column);

        // every shake waits 0.1 to 0.3 s and lasts 1.5 s: none has ended before 1.6 s, all have by 1.8 s
        d.Host.RunSeconds(1.55f);
        Assert.Equal(before, GameDriver.Statuses());
        Assert.Empty(d.SoundsSince(heard));
        d.Host.RunSeconds(0.3f);

        Assert.Equal(new[] { "erase" }, d.SoundsSince(heard));
        Assert.False(Data.isGameOver);
        var after = GameDriver.Statuses();
        for (int i = 0; i < GameDriver.N; i++)
            for (int j = 0; j < GameDriver.N; j++)
            {
                Assert.Equal(Inside(i, j) ? CellStatus.Empty : before[i, j], after[i, j]);
                Assert.Equal(0f, GameDriver.Board.transformsCells[i, j].LocalRotation);
            }
        // the cells that were empty go through the same clear, with jewel 0
        Assert.Equal(filledInside, BreakEffects(2).Count);
        Assert.Equal(25 - filledInside, BreakEffects(0).Count);
    }
}
