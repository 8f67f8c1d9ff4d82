/*
 * Checks the piece kinds as real objects in the tray: their cells, pick boxes, place and layer.
 * Each test starts a driver and puts kinds into the slots with SetTray, which replaces the tray,
 * then measures the piece that GameDriver.Slot returns. Shape and Box turn a piece into plain
 * values that can be compared, the cells relative to the anchor and the pick box in world units.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Tests.Game.Core;

/// <summary>The piece kinds as the game makes them from the catalogue.</summary>
public sealed class PieceTemplatesTests
{
    /// <summary>
    /// x is the row and y the column, both counted from the anchor, and the tuples compare by
    /// value.
    /// </summary>
    static (int x, int y)[] Shape(Block b) => b.matrixLocal.Select(p => (p.x, p.y)).ToArray();

    /// <summary>
    /// ToArray has to run the query here: left lazy, it would put pieces into the tray after the
    /// driver was disposed.
    /// </summary>
    static (int x, int y)[][] Shapes(int mode)
    {
        using var d = GameDriver.Start(mode);
        return Enumerable.Range(0, GameDriver.Manager.objectPrefabs.Length)
            .Select(k =>
            {
                d.SetTray((k, 0));
                return Shape(GameDriver.Slot(0));
            }).ToArray();
    }

    /// <summary>
    /// Cells are compared in order, not just as sets, and the anchor must come first. Kind 11 has a
    /// cell at column -1, so an anchor need not be the leftmost cell and offsets may be negative.
    /// </summary>
    [Fact]
    public void Fourteen_kinds_whose_shapes_are_the_same_on_both_boards_and_start_at_their_anchor()
    {
        var small = Shapes(8);
        var large = Shapes(10);

        Assert.Equal(14, small.Length);
        Assert.Equal(small, large);
        Assert.All(small, s => Assert.Equal((0, 0), s[0]));
        Assert.All(small, s => Assert.Equal(s.Length, s.Distinct().Count()));
        Assert.Equal(9, small[3].Length); // the square that the draw rule holds back
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) }, small[12]);
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }, small[13]);
        Assert.Equal(new[] { (0, 0), (1, -1), (1, 0) }, small[11]); // a cell up and left of the anchor
        // the rules measure the same shapes the pieces measure from their own cells
        Assert.Equal(small, PieceCatalogue.Kinds.Select(k => k.Cells.Select(c => (c.row, c.column)).ToArray()).ToArray());
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void Neighbouring_pieces_in_the_tray_never_share_a_pick_box(int mode)
    {
        using var d = GameDriver.Start(mode);
        var m = GameDriver.Manager;
        var kinds = m.objectPrefabs.Length;

        // Both orders of a pair are tried, 14 × 14 = 196 trays in all, because a wide piece may
        // stand on either side. The comparison is strict: boxes that merely touch fail too.
        for (int a = 0; a < kinds; a++)
            for (int b = 0; b < kinds; b++)
            {
                d.SetTray((a, 0), (b, 0));
                var left = Box(GameDriver.Slot(0));
                var right = Box(GameDriver.Slot(1));
                Assert.True(left.max.X < right.min.X, $"kinds {a} and {b}");
            }
    }

    /// <summary>
    /// The offset and size of the collider are local and are scaled to world units, with the x
    /// scale serving both axes. At x = 2 with scale 0.5, offset 1 and size 3, the centre is 2.5 and
    /// the box runs from 1.75 to 3.25.
    /// </summary>
    static (Vector2 min, Vector2 max) Box(Block b)
    {
        var box = b.GetComponent<BoxCollider>()!;
        var s = b.mTransform.LossyScale.X;
        var c = new Vector2(b.mTransform.Position.X, b.mTransform.Position.Y) + box.Offset * s;
        return (c - box.Size * s / 2, c + box.Size * s / 2);
    }

    [Fact]
    public void A_touch_on_any_cell_of_a_piece_in_the_left_or_middle_slot_picks_that_piece()
    {
        using var d = GameDriver.Start();
        var m = GameDriver.Manager;
        for (int kind = 0; kind < m.objectPrefabs.Length; kind++)
        {
            d.SetTray((kind, 0), (kind, 0), (kind, 0));
            d.Host.Step(); // the cells take their tray size on the first frame
            foreach (var slot in new[] { 0, 1 })
                foreach (var cell in GameDriver.Slot(slot).trans)
                {
                    // The ray goes from the manager's position to the cell and ends there, so
                    // another piece's box on the way would be hit in place of the right one. A
                    // miss gives null and fails as well.
                    var from = m.Transform.Position;
                    var to = cell.Position;
                    var dir = new Vector2(to.X - from.X, to.Y - from.Y);
                    var hit = Physics2D.Raycast(new Vector2(from.X, from.Y), dir, dir.Length(), m.layerMask);
                    Assert.Same(GameDriver.Slot(slot).Object, hit?.Object);
                }
        }
    }

    [Fact]
    public void Pieces_sit_centred_in_their_slot_on_the_tray_row()
    {
        using var d = GameDriver.Start();
        var m = GameDriver.Manager;
        for (int kind = 0; kind < m.objectPrefabs.Length; kind++)
        {
            d.SetTray((kind, 0));
            var b = GameDriver.Slot(0);
            var xs = b.trans.Select(t => t.Position.X).ToArray();
            var ys = b.trans.Select(t => t.Position.Y).ToArray();
            // The middle is taken between the outermost cells, not as the mean of them all, which
            // an uneven shape would pull to one side.
            Assert.Equal(Data.POS_BLOCK_BOT[0], (xs.Min() + xs.Max()) / 2, 3);
            Assert.Equal(Manager.TRAY_Y, (ys.Min() + ys.Max()) / 2, 3);
            Assert.Equal(Manager.TRAY_Y, b.posY, 4);
            Assert.Equal(PieceTemplates.LAYER, b.Object.Layer);
        }
    }
}
