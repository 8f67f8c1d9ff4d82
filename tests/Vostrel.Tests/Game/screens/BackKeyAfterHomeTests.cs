/*
 * Plays a game, returns to the menu in one of three ways and checks what the back key does there.
 * HomeFromGame performs the journey named by the theory data and hands back the running driver,
 * which the test disposes. Back then presses the key, and the tests read QuitRequested and the
 * settings frame to see who took the press.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>The menu's back key after coming home from a game: every press acts as its table says.</summary>
public sealed class BackKeyAfterHomeTests
{
    public static TheoryData<string> Ways => new() { "settings", "game over", "new best" };

    /// <summary>A game, then home the given way, waiting until the menu's enter animation is over.</summary>
    static GameDriver HomeFromGame(string way)
    {
        var d = GameDriver.Start();
        switch (way)
        {
            case "settings":
                GamePlayUI.instance!.SettingClick();
                d.Host.RunSeconds(0.5f);
                Setting.instance!.HomeButton();
                break;
            case "game over":
            case "new best":
                d.SetUpLastMove();
                d.PlayLastMove();
                d.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 5f, "the game-over screen");
                // For "new best" that screen is left open, and Home is pressed on the game-over
                // screen beneath it.
                if (way == "game over") d.CloseNewBest();
                d.Host.RunSeconds(0.5f);
                GameOver.instance!.HomeButton();
                break;
        }
        // The scene has to be active before the enter animation's seconds are counted, or part of
        // the wait would pass in the old scene.
        d.Host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene, 3f, "the menu");
        d.Host.RunSeconds(MenuScript.EnterSeconds);
        return d;
    }

    /// <summary>
    /// The step is what processes the key, so results can be read straight after the call.
    /// </summary>
    static void Back(HeadlessHost host)
    {
        host.Key(Keys.Back);
        host.Step();
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_first_back_key_in_the_menu_quits(string way)
    {
        using var d = HomeFromGame(way);

        Back(d.Host);

        Assert.True(d.Host.QuitRequested);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Settings_opened_in_the_menu_close_on_the_first_back_key_and_the_next_quits(string way)
    {
        using var d = HomeFromGame(way);
        Setting.instance!.SetActive(true);
        d.Host.RunSeconds(0.5f);

        Back(d.Host);
        d.Host.RunSeconds(0.5f);
        // The first press must be used up by the dialog alone, without also asking to quit.
        Assert.False(d.Host.QuitRequested);
        Assert.False(Setting.instance.frame.ActiveSelf);

        Back(d.Host);
        Assert.True(d.Host.QuitRequested);
    }
}
