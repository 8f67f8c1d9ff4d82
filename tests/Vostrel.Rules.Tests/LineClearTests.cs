/*
 * Checks how GameModel finds, clears and scores full rows and columns after a drop. Boards are
 * drawn as text with the top row first, while row numbers count up from 0 at the bottom, so the
 * last string is row 0. A test builds a model from such a drawing, drops the piece in tray slot 0
 * with Place, and reads the outcome and the score. The Drops table feeds two tests, which hold the
 * preview from LinesIfPlaced and the real drop to the same line counts.
 */
using static Vostrel.Rules.Tests.Boards;

namespace Vostrel.Rules.Tests;

public sealed class LineClearTests
{
    /// <summary>
    /// The steps are 72 times 1, 3, 6, 12 and 20. Nine lines score the same as five.
    /// </summary>
    [Theory]
    [InlineData(1, 72)]
    [InlineData(2, 216)]
    [InlineData(3, 432)]
    [InlineData(4, 864)]
    [InlineData(5, 1440)]
    [InlineData(9, 1440)]
    public void Lines_cleared_at_once_score_by_their_number(int lines, int points) =>
        Assert.Equal(points, GameModel.LineScore(lines));

    /// <summary>
    /// The score is written as cells plus lines: a two-cell piece that fills one row gives 2 + 72 =
    /// 74, the four-cell square that fills two gives 4 + 216 = 220. Anchor (0, 6) puts the two-cell
    /// piece on the last two columns of the bottom row.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, string> Drops => new()
    {
        // board, kind, row, column, lines, score, board after
        { Lines("........", "........", "........", "........", "........", "........", "........", "######.."), 0, 0, 6, 1, 2 + 72,
          Empty8 },
        // a row and a column through one cell: 216, their crossing cleared once
        { Lines("......#.", "......#.", "......#.", "......#.", "......#.", "......#.", "......#.", "######.."), 0, 0, 6, 2, 2 + 216,
          Empty8 },
        // nothing completed: the cells stay
        { Lines("........", "........", "........", "........", "........", "........", "........", "#####..."), 0, 0, 6, 0, 2,
          Lines("........", "........", "........", "........", "........", "........", "........", "#####.##") },
        // two rows by a square: 216; the line above is untouched
        { Lines("........", "........", "........", "........", "........", "#.......", "######..", "######.."), 2, 0, 6, 2, 4 + 216,
          Lines("........", "........", "........", "........", "........", "#.......", "........", "........") },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_scores_its_cells_and_the_lines_it_completes(string board, int kind, int row, int column, int lines, int score, string after)
    {
        var m = Quiet(TypeGame.Classic8, board, kind, 4);
        var o = m.Place(0, row, column);
        Assert.True(o.Ok, o.Error);
        Assert.Equal(lines, o.Lines);
        Assert.Equal(score, m.Score);
        Assert.Equal(after, Show(m));
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void The_lines_a_drop_would_clear_are_the_lines_it_clears_and_asking_changes_nothing(string board, int kind, int row, int column, int lines, int score, string after)
    {
        // The table is shared, so the theory must accept its score and final board too; the
        // discards show they are left unused on purpose.
        _ = score;
        _ = after;
        var m = Quiet(TypeGame.Classic8, board, kind, 4);
        // An 8 by 8 board has at most eight full lines each way. Only the first rowCount and
        // columnCount entries count as results.
        int[] rows = new int[8], columns = new int[8];
        Assert.Equal(lines, m.LinesIfPlaced(kind, row, column, rows, out var rowCount, columns, out var columnCount));
        // Compared before Place runs, so a preview that left the piece or a cleared line on the
        // board would show here.
        Assert.Equal(board, Show(m));
        var o = m.Place(0, row, column);
        // every cell of a lit line is one the drop clears, and the drop clears no other
        var lit = new HashSet<(int, int)>();
        // A set counts a crossing once: a row and a column give 8 + 8 - 1 = 15 cells.
        for (int k = 0; k < rowCount; k++) for (int c = 0; c < 8; c++) lit.Add((rows[k], c));
        for (int k = 0; k < columnCount; k++) for (int r = 0; r < 8; r++) lit.Add((r, columns[k]));
        Assert.Equal(lit, o.Cleared.Select(c => (c.Row, c.Column)).ToHashSet());
    }

    [Fact]
    public void A_piece_that_does_not_fit_would_clear_nothing()
    {
        var m = Quiet(TypeGame.Classic8, Lines("........", "........", "........", "........", "........", "........", "......#.", "######.."), 0);
        int[] rows = new int[8], columns = new int[8];
        // over a jewel, and half off the board
        Assert.Equal(0, m.LinesIfPlaced(0, 1, 5, rows, out _, columns, out _));
        Assert.Equal(0, m.LinesIfPlaced(0, 0, 7, rows, out _, columns, out _));
        // Same board and buffers with a place that fits: the zeros above come from the misfit, not
        // from a row that could not fill.
        Assert.Equal(1, m.LinesIfPlaced(0, 0, 6, rows, out var r, columns, out _));
        Assert.Equal((1, 0), (r, rows[0]));
    }

    [Fact]
    public void A_row_clears_outward_from_the_first_piece_cell_that_reaches_it()
    {
        var m = Game(TypeGame.Classic8, Lines("........", "........", "........", "........", "........", "........", "........", "###..###"), 0, 4);
        var o = m.Place(0, 0, 3);
        // Delta is the column of the first piece cell minus the cell's own: 3 - 0 = 3 at the left
        // edge, 3 - 7 = -4 at the right. The second piece cell, in column 4, is measured from
        // column 3 too.
        Assert.Equal(
            "0,0:3 0,1:2 0,2:1 0,3:0 0,4:-1 0,5:-2 0,6:-3 0,7:-4",
            string.Join(" ", o.Cleared.Select(c => $"{c.Row},{c.Column}:{c.Delta}")));
        // Cleared cells report the jewel of the dropped piece, not the one they held.
        Assert.All(o.Cleared, c => Assert.Equal(o.Jewel, c.Jewel));
    }

    [Fact]
    public void The_score_stops_at_its_ceiling()
    {
        // The game starts 10 below the ceiling and the drop is worth 2 + 72 = 74, so an uncapped
        // sum would end 64 above it.
        var m = Drawn(TypeGame.Classic8, Lines("........", "........", "........", "........", "........", "........", "........", "######.."), 0, 4)
            .Score(GameModel.MAX_SCORE - 10).Play(7);
        m.Place(0, 0, 6);
        Assert.Equal(GameModel.MAX_SCORE, m.Score);
    }
}
