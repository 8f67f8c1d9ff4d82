/*
 * Ends a game with the rating dialog open above the game-over screen, then presses the back key to
 * check that only the dialog answers it.
 */
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class RateBackKeyTests
{
    [Fact]
    public void The_back_key_over_the_rating_dialog_answers_later_and_leaves_the_game_over_screen_alone()
    {
        using var game = GameDriver.Start(8);
        Data.LINK_RATE = AdsScript.Store;
        game.SetUpLastMove();
        game.PlayLastMove();
        game.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
        game.CloseNewBest();
        Rate.instance!.SetActive(true);
        game.Host.RunSeconds(1.1f);
        // Read before the key press, so the last assertion can compare it: an unchanged score
        // helps show that no new round began behind the dialog.
        int score = GameDriver.Manager.score;

        game.Host.Key(Keys.Back);
        game.Host.RunSeconds(1.1f);

        Assert.False(Rate.instance.imgBG.Enabled);
        Assert.False(Data.ALLOW_RATE);
        Assert.Equal(PopupId.GameOver, Data.idPopup);
        Assert.True(GameDriver.GameOverScreenOpen, "the back key went on to the game-over screen and replayed");
        Assert.Equal(score, GameDriver.Manager.score);
    }
}
