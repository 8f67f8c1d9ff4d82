/*
 * Starts a game through GameDriver, drops the first piece that fits at (3, 3), and passes once a
 * board cell is filled.
 */
using Vostrel.Game;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Core;

public sealed class SmokeTests
{
    [Fact]
    public void Scene_starts_and_a_piece_can_be_dropped()
    {
        using var d = GameDriver.Start();
        Assert.Equal(3, GameDriver.Tray.Count);
        var fit = GameDriver.FirstFit()!.Value;
        d.Drag(fit.block, 3, 3);
        Assert.True(GameDriver.FilledCount() > 0, string.Join(",", d.Host.Sounds.Select(s => s.Name)));
    }
}
