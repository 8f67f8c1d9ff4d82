using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Core;

/// <summary>A game lives in its scene's session: the old names reach it, and nothing of it outlives the scene.</summary>
public sealed class SessionTests
{
    [Fact]
    public void A_game_scene_loaded_anew_has_a_session_of_its_own_and_nothing_of_the_last_game()
    {
        using var d = GameDriver.Start(8);
        var first = GameSession.Current;
        Assert.Same(first.Model, GameDriver.Manager.model);
        // a flag of the last game, left standing as it leaves
        Data.isPlayEffect = true;
        Assert.True(first.IsPlayingEffect);

        ScreenKit.PlayMode(TypeGame.Classic10);
        d.Host.RunUntil(() => GameSession.Current != first && Manager.instance is { isGameLoaded: true }, 8f, "the next game scene");

        var next = GameSession.Current;
        Assert.Same(next.Model, GameDriver.Manager.model);
        Assert.Equal(10, next.Model!.N);
        Assert.False(Data.isPlayEffect);
        Assert.False(Data.isGameOver);
        // the last game's model is no one's now
        Assert.NotSame(first.Model, next.Model);
    }

    // The next game comes by REPLAY in the same scene, or home and a mode button: either way it starts clean.
    [Theory]
    [InlineData(8, false)]
    [InlineData(9, false)]
    [InlineData(11, false)]
    [InlineData(8, true)]
    [InlineData(11, true)]
    public void A_game_played_to_its_end_leaves_nothing_of_itself_to_the_next(int mode, bool throughTheMenu)
    {
        using var d = GameDriver.Start(mode);
        d.SetUpLastMove();
        // the mode's items stand on the board as the game ends
        var end = GameDriver.Now.Rocket(1, 1);
        if (mode == 11) end = end.Bomb(2, 2, 9);
        if (mode == 9) end = end.Bonus(3, 3, 5);
        GameDriver.Put(end);
        var first = (session: GameSession.Current, manager: GameDriver.Manager, model: GameDriver.Manager.model);
        d.PlayLastMove();
        d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
        d.CloseNewBest();
        Assert.True(first.model.IsOver);

        if (throughTheMenu)
        {
            // the menu reads the tips seen from the preferences
            foreach (var tip in new[] { Data.KEY_TIP_BOOMB, Data.KEY_TIP_TIME, Data.KEY_TIP_FIRST }) PreferencesStore.SetBool(tip, true);
            GameOver.instance!.HomeButton();
            d.Host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene && Data.idPopup == PopupId.None, 5f, "the menu");
            ScreenKit.PlayMode((TypeGame)mode);
        }
        else GameOver.instance!.ReSetButton();
        d.Host.RunUntil(() => Manager.instance is { isGameLoaded: true } m && m.model != first.model && m.blocks.Count == 3, 8f, "the next game");
        d.Host.RunSeconds(2f);

        var next = GameDriver.Manager;
        Assert.Equal(throughTheMenu, GameSession.Current != first.session);
        Assert.Equal(throughTheMenu, next != first.manager);
        Assert.Empty(PopupStack.Screens);
        Assert.False(GameOver.instance!.frame.ActiveSelf);
        Assert.Equal((false, false, false, false), (Data.isGameOver, Data.isPauseGame, Data.isPlayEffect, Data.isHaveRocketFly));
        Assert.Equal((false, false, false, false, 0), (next.isSaveMe, next.isWaitingContinue, next.isEndPending, next.isHighScore, next.combo));
        Assert.Equal((0, 0, false), (next.score, next.countStep, next.model.IsOver));
        Assert.All(GameDriver.Statuses().Cast<CellStatus>(), s => Assert.Equal(CellStatus.Empty, s));
        Assert.All(GameDriver.Board.cells.Cast<Cell>(), c => Assert.Null(c.item));
        // nothing of the last game is out of its pool
        Assert.Empty(PoolsBomb.instance!.listBomb);
        Assert.Empty(PoolsRocket.instance!.pooledObjects);
        Assert.Empty(PoolsRocket.instance!.rocketFlyObjects);
        Assert.Empty(PoolAddTime.instance!.listAddTime);
        Assert.Empty(PoolsBlockEnd.instance!.pooledObjects);
    }
}
