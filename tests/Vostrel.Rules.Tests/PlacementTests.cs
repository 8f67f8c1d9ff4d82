using static Vostrel.Rules.Tests.Boards;

namespace Vostrel.Rules.Tests;

public sealed class PlacementTests
{
    [Theory]
    [InlineData(0, "0,0 0,1")]
    [InlineData(1, "0,0 1,0")]
    [InlineData(2, "0,0 0,1 1,0 1,1")]
    [InlineData(3, "0,0 0,1 0,2 1,0 1,1 1,2 2,0 2,1 2,2")]
    [InlineData(8, "0,0 0,1 1,0")]
    [InlineData(11, "0,0 1,-1 1,0")]
    [InlineData(13, "0,0 1,0 2,0 3,0 4,0")]
    public void A_kind_measures_its_cells_from_its_anchor(int kind, string cells)
    {
        var shape = PieceCatalogue.Kinds[kind];
        Assert.Equal(cells, string.Join(" ", shape.Cells.Select(c => $"{c.row},{c.column}")));
    }

    [Fact]
    public void The_catalogue_has_fourteen_kinds_each_anchored_at_its_first_cell()
    {
        Assert.Equal(14, PieceCatalogue.Kinds.Count);
        Assert.All(PieceCatalogue.Kinds, k => Assert.Equal((0, 0), k.Cells[0]));
    }

    // board rows top first; the anchor is (row, column) with row 0 at the bottom
    [Theory]
    [InlineData(0, 0, 0, true)]      // empty corner
    [InlineData(0, 0, 7, false)]     // second cell past the right edge
    [InlineData(1, 7, 0, false)]     // second cell past the top
    [InlineData(11, 0, 0, false)]    // a cell left of the anchor, off the board
    [InlineData(11, 0, 1, true)]
    [InlineData(2, 3, 4, false)]     // the jewel at (4, 4)
    [InlineData(0, 5, 5, false)]     // a bomb blocks
    [InlineData(0, 6, 0, false)]     // a rocket blocks
    [InlineData(1, 2, 6, false)]     // a time bonus blocks
    [InlineData(2, 2, 0, true)]
    public void A_piece_fits_only_on_empty_cells_inside_the_board(int kind, int row, int column, bool fits)
    {
        var m = Game(TypeGame.Time, Lines(
            "........",
            "R.......",
            ".....B..",
            "....#...",
            "......T.",
            "........",
            "........",
            "........"), kind);
        Assert.Equal(fits, m.Fits(kind, row, column));
        var outcome = m.Place(0, row, column);
        Assert.Equal(fits, outcome.Ok);
        if (!fits) Assert.Contains("does not fit", outcome.Error);
    }

    [Fact]
    public void A_refused_drop_changes_nothing_and_is_not_recorded()
    {
        var m = Game(TypeGame.Classic8, Empty8, 0);
        var before = Show(m);
        Assert.False(m.Place(0, 0, 7).Ok);
        Assert.False(m.Place(2, 0, 0).Ok);
        Assert.Equal(before, Show(m));
        Assert.Single(m.Tray);
        Assert.Empty(m.Record.Events);
        Assert.Equal(0, m.Score);
    }

    [Fact]
    public void A_piece_that_fits_once_is_pointed_out_and_one_that_fits_nowhere_is_not_counted()
    {
        // only (0, 0)-(0, 1) is free for a line of 2 across; the square fits nowhere
        var m = Game(TypeGame.Classic8, Lines(
            "########",
            "########",
            "########",
            "########",
            "########",
            "########",
            "########",
            "..######"), 0, 2);
        var o = m.Check();
        Assert.Equal(1, o.FitCount);
        Assert.Equal((0, 0, 0), (o.UniqueSlot, o.UniqueRow, o.UniqueColumn));
        Assert.True(m.FitsAtLastCheck(0));
        Assert.False(m.FitsAtLastCheck(1));
    }
}
