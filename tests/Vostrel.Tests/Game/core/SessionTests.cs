using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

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
}
