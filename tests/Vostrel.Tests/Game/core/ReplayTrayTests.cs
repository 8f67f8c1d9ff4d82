/*
 * Ends a game in one of two ways, starts the next from the game-over screen by button or back key,
 * and then watches the scene for 180 frames. In each frame the live pieces must be in the current
 * tray and none may come from the old one.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>A replay deals a fresh tray: nothing of the finished game's tray comes back into view.</summary>
public sealed class ReplayTrayTests
{
    /// <summary>
    /// Searches the engine's objects instead of the tray list, so a piece that the tray has
    /// forgotten but the scene still shows is found.
    /// </summary>
    static List<Block> LivePieces()
    {
        var list = new List<Block>();
        foreach (var o in Engine.Objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.GetComponent<Block>() is { } b) list.Add(b);
        return list;
    }

    [Theory]
    [InlineData("lost", false)]
    [InlineData("lost", true)]
    [InlineData("development key", false)]
    [InlineData("development key", true)]
    public void After_a_replay_only_the_new_trays_pieces_exist(string end, bool byBackKey)
    {
        using var d = GameDriver.Start();
        var old = GameDriver.Tray.ToList();
        if (end == "lost")
        {
            d.SetUpLastMove();
            // Taken again so that the list holds the pieces on show just before the last move.
            old = GameDriver.Tray.ToList();
            d.PlayLastMove();
        }
        else
        {
            // the new-best screen opened over a game still in play: its tray is still there
            GameApp.DevMode = true;
            d.Host.Press(d.ScreenOf(new System.Numerics.Vector3(0, 5.5f, 0)));
            d.Host.Key(Keys.X);
            d.Host.Step();
            d.Host.Release();
        }
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 5f, "the game-over screen");
        d.CloseNewBest();
        d.Host.RunSeconds(0.5f);

        if (byBackKey) d.Host.Key(Keys.Back);
        else GameOver.instance!.ReSetButton();
        d.Host.Step();

        // One look is not enough, since a delayed effect could bring an old piece back some frames
        // later.
        for (int k = 0; k < 180; k++)
        {
            d.Host.Step();
            var shown = LivePieces();
            Assert.All(old, b => Assert.DoesNotContain(b, shown));
            Assert.All(shown, b => Assert.Contains(b, GameDriver.Tray));
        }
        Assert.Equal(new[] { 0, 1, 2 }, GameDriver.Tray.Select(b => b.idPosInBot).OrderBy(x => x));
    }
}
