/*
 * Checks that the lines lit under a carried piece match those the rules would clear, and that
 * clearing lines on successive drops is counted and named as a combo. Both tests build a board
 * through GameDriver, drop by touch, and compare the scene with the model or the controller.
 */
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>What a drop will do and did, readable at a glance: the lines it would clear lit, and combos named.</summary>
public class GlanceTests
{
    /// <summary>
    /// In the third case the piece covers (0, 0) to (1, 1). Rows 0 and 1 are filled but for columns
    /// 0 and 1, and column 0 but for rows 0 and 1, so one drop completes three lines.
    /// </summary>
    [Theory]
    // piece kind, anchor, the rows and columns left one short, the lines the drop would clear
    [InlineData(0, 0, 6, "0", "", 1)]
    [InlineData(0, 3, 3, "3", "3", 2)]
    [InlineData(2, 0, 0, "0,1", "0", 3)]
    [InlineData(0, 5, 0, "", "", 0)]
    public void A_carried_piece_lights_exactly_the_lines_the_rules_say_it_would_clear(int kind, int i, int j, string rows, string cols, int lines)
    {
        using var d = GameDriver.Start();
        d.SetTray((kind, 2), (0, 1), (1, 1));
        var piece = GameDriver.Slot(0);
        foreach (var r in Parse(rows)) GameDriver.FillRow(r, Enumerable.Range(0, GameDriver.N).Where(c => Covers(kind, i, j, r, c)).ToArray());
        foreach (var c in Parse(cols)) GameDriver.FillColumn(c, Enumerable.Range(0, GameDriver.N).Where(r => Covers(kind, i, j, r, c)).ToArray());
        // Each fill puts a new position into the game, so the piece is looked up again before it
        // is picked.
        piece = GameDriver.Slot(0);

        d.Pick(piece);
        d.MoveAnchorTo(piece, i, j);
        d.Host.RunSeconds(0.1f);
        var rowsOut = new int[GameDriver.N];
        var colsOut = new int[GameDriver.N];
        // The model gives the expected count, so the lit lines are held against the rules as well
        // as the number in the data.
        GameDriver.Manager.model.LinesIfPlaced(kind, i, j, rowsOut, out int rowCount, colsOut, out int colCount);
        Assert.Equal(lines, rowCount + colCount);
        Assert.Equal(lines, GameDriver.Board.LitLines.Count());

        d.Release();
        d.Host.RunSeconds(0.1f);
        Assert.Empty(GameDriver.Board.LitLines);
    }

    static bool Covers(int kind, int i, int j, int r, int c) =>
        GameDriver.Manager.model.Shapes[kind].Cells.Any(p => p.row + i == r && p.column + j == c);

    static IEnumerable<int> Parse(string list) => list.Length == 0 ? [] : list.Split(',').Select(int.Parse);

    [Fact]
    public void Lines_cleared_drop_after_drop_are_named_a_combo_and_a_drop_that_clears_none_ends_it()
    {
        using var d = GameDriver.Start();
        GameDriver.NoRockets();
        for (int round = 1; round <= 3; round++)
        {
            // Tray and row are set up afresh every round, and the combo has to survive that, since
            // the count must equal the round.
            d.SetTray((0, 2), (0, 1), (0, 3));
            GameDriver.FillRow(0, 6, 7);
            d.Drag(GameDriver.Slot(0), 0, 6);
            d.Host.RunSeconds(0.4f);
            Assert.Equal(round, GameDriver.Manager.combo);
            var fx = ScoreAndEffect.instance!;
            // A single clear is not yet named; the label appears from the second in a row.
            Assert.Equal(round >= 2, fx.combo.Object.ActiveSelf);
            if (round >= 2) Assert.Equal($"COMBO ×{round}", fx.txtCombo.Text);
            d.Host.RunSeconds(2f);
        }
        d.SetTray((0, 2), (0, 1), (0, 3));
        // Nothing else lies in row 5, so this drop clears no line and the count falls from 3 to 0.
        d.Drag(GameDriver.Slot(0), 5, 0);
        d.Host.RunSeconds(0.4f);
        Assert.Equal(0, GameDriver.Manager.combo);
    }
}
