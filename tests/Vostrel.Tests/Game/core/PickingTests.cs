/*
 * Aims 2D rays from the manager's position at each cell of three five-cell lines in the tray, and
 * requires the hit object to be the piece that owns the cell.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Tests.Game.Core;

public class PickingTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void Every_point_of_a_tray_piece_picks_that_piece_and_never_the_settings_button(int mode)
    {
        using var d = GameDriver.Start(mode);
        // the widest pieces in the tray: lines of five across, where the right end reaches under the button
        d.SetTray((12, 0), (12, 1), (12, 2));
        var m = GameDriver.Manager;
        foreach (var piece in GameDriver.Tray)
        {
            foreach (var cell in piece.trans)
            {
                var origin = new Vector2(m.Transform.Position.X, m.Transform.Position.Y);
                var p = cell.Position;
                // The ray is only as long as the distance to the cell, so a collider in front of
                // the piece fails the check.
                var hit = Physics2D.Raycast(origin, new Vector2(p.X, p.Y) - origin, (new Vector2(p.X, p.Y) - origin).Length(), m.layerMask);
                Assert.NotNull(hit);
                Assert.Same(piece.Object, hit!.Value.Object);
            }
        }
    }
}
