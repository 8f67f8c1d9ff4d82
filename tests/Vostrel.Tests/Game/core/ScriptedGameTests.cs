/*
 * Plays whole games headlessly from the start. Each turn asks FirstFit for a placement, drags the
 * piece there and lets the host run until the tray has settled, looping until Data.isGameOver is
 * set. After that the game-over screen, the stored best score and the removal of the saved game
 * are checked.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Tests.Game.Core;

public sealed class ScriptedGameTests
{
    /// <summary>From the scene's start, always the first place that fits, until the game-over screen.</summary>
    [Theory]
    [InlineData(8, 1)]
    [InlineData(10, 4)]
    public void A_whole_game_played_through_the_touch_path_reaches_the_game_over_screen(int mode, int seed)
    {
        using var d = GameDriver.Start(mode, seed);
        var moves = 0;
        var lastScore = 0;

        while (!Data.isGameOver)
        {
            Assert.True(moves < 500, "the game should end");
            var fit = GameDriver.FirstFit();
            Assert.True(fit != null, "play goes on only while a piece fits");
            var (block, i, j) = fit!.Value;
            // Read before the drag, because the block is no longer alive once it has been dropped.
            var cells = block.trans.Length;
            d.Drag(block, i, j);
            Assert.False(block.IsAlive);
            Assert.True(GameDriver.Manager.score >= lastScore + cells);
            lastScore = GameDriver.Manager.score;
            d.Host.RunSeconds(0.6f); // the refill slides in
            moves++;
        }

        Assert.Null(GameDriver.FirstFit());
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");
        Assert.Equal(lastScore, PreferencesStore.GetInt(Data.KEY_BEST_SCORE));
        Assert.False(PreferencesStore.HasKey(Data.KEY_GAME_DATA));
        Assert.True(moves > 5);
    }
}
