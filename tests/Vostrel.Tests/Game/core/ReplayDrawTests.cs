using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>The game after REPLAY on the game-over screen is drawn as its rules have it, cell by cell.</summary>
public sealed class ReplayDrawTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void After_REPLAY_every_cell_of_the_last_game_is_drawn_again(int mode)
    {
        using var d = GameDriver.Start(mode);
        d.SetUpLastMove();
        d.PlayLastMove();
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 4f, "the game-over screen");
        d.CloseNewBest();
        d.Host.RunSeconds(0.5f);

        GameOver.instance!.ReSetButton();
        d.Host.RunUntil(() => GameDriver.Tray.Count == 3 && !Data.isPauseGame, 4f, "the next game");
        d.Host.RunSeconds(2f);

        BoardView.AssertDrawsModel(GameDriver.Manager.model);
    }
}
