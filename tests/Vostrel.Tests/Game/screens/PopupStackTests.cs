/*
 * Drives the popup stack in headless scenes and compares its whole content, oldest first, with
 * what a run of openings, closings and back keys should leave. One theory calls PopupStack
 * directly with small scripts; the other tests press the real buttons and the back key, then look
 * at the stack beside the frames, the pause flag and the quit request. PopupStack, Data and the
 * screens' instances are static, so each test starts its own host before touching them and
 * disposes it at the end. Between an action and its assertion the host must be run, because
 * screens open and close over frames.
 */
using Vostrel.Tests.Support;
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>
/// The open screens of a scene as one stack: what is on top, and so what the back key does, after sequences of
/// openings, closings and back keys in the real scenes.
/// </summary>
public sealed class PopupStackTests
{
    static readonly PopupId[] Nothing = [];

    // "+3" opens id 3, "-3" closes it
    [Theory]
    [InlineData("+1 +3", "1 3")]
    [InlineData("+1 +3 +5 -5", "1 3")]
    [InlineData("+2 +10 +3 -10", "2 3")]   // a screen closing under another leaves the other on top
    [InlineData("+3 +4 +3", "4 3")]        // opened again: moved up, never twice
    [InlineData("+1 -2 -1 -1", "")]        // closing what is not open changes nothing
    [InlineData("+0 +11", "11")]           // none is not a screen
    public void Opening_and_closing_keep_the_newest_on_top(string steps, string expected)
    {
        // Started before the first step, as the expected lists hold just the ids of the script and
        // so need a stack that begins empty.
        using var host = GameApp.Headless();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The sign is cut off before parsing; left on, "-3" would parse as the id -3 instead
            // of a close of 3.
            var id = (PopupId)int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            if (step[0] == '+') PopupStack.Open(id);
            else PopupStack.Close(id);
        }
        // Dropping empty entries turns "" into an empty list; without it int.Parse would be given
        // an empty string and throw.
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => (PopupId)int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The order counts as well as the content: "+3 +4 +3" goes [3], [3, 4], [4, 3], so the
        // last entry is the screen on top.
        Assert.Equal(want, PopupStack.Screens);
        Assert.Equal(want.Length == 0 ? PopupId.None : want[^1], Data.idPopup);
    }

    static string Base => Data.LINK_SERVER_SCORE + Data.CHILD_ROOT;

    /// <summary>
    /// The property names are the JSON keys of the reply, so renaming one changes what the
    /// leaderboard is given. One player stands above and nobody around.
    /// </summary>
    static string Ranking() => TestJson.Serialize(new
    {
        score = 0,
        current_position = 3,
        avt = 0,
        pre_player = new[] { new { player_name = "Top", score = 900, avt = 0, rank = 1, current_position = 1 } },
        around_player = Array.Empty<object>(),
    });

    /// <summary>
    /// Half a second lets a closing screen finish. A test passes one frame to act while the screen
    /// is still going, or several seconds to see whether the game's clock moves.
    /// </summary>
    static void Back(HeadlessHost host, float settle = 0.5f)
    {
        host.Key(Keys.Back);
        host.RunSeconds(settle);
    }

    static GameDriver GameOverWithNewBest()
    {
        // The driver is handed over running, with the new-best screen lying on the game-over
        // screen; the caller has to dispose it.
        var d = GameDriver.Start();
        d.SetUpLastMove();
        d.PlayLastMove();
        d.Host.RunUntil(() => HighScore.instance!.frame.ActiveSelf, 5f, "the new-best screen");
        return d;
    }

    [Fact]
    public void The_leaderboard_opened_as_the_new_best_pops_away_closes_onto_the_game_over_screen()
    {
        using var d = GameOverWithNewBest();
        d.Host.Net.ReplyAlways(Base, Ranking());
        Assert.Equal([PopupId.GameOver, PopupId.HighScore], PopupStack.Screens);

        // After a single frame the new-best screen is still the top entry though its closing has
        // begun. The leaderboard is opened in that gap, so the closing screen must leave from
        // beneath it and not take the newer one along.
        Back(d.Host, HeadlessHost.FrameTime);
        Assert.Equal(PopupId.HighScore, Data.idPopup);
        GameOver.instance!.RankButton();
        d.Host.RunSeconds(0.5f);
        Assert.Equal([PopupId.GameOver, PopupId.LeaderBoard], PopupStack.Screens);
        Assert.False(HighScore.instance!.frame.ActiveSelf);
        Assert.True(LeaderBoard.instance!.Frame.ActiveSelf);

        Back(d.Host);
        Assert.Equal([PopupId.GameOver], PopupStack.Screens);
        Assert.False(LeaderBoard.instance.Frame.ActiveSelf);
        Assert.True(Data.isGameOver);

        Back(d.Host);
        Assert.Equal(Nothing, PopupStack.Screens);
        Assert.False(Data.isGameOver);
    }

    [Fact]
    public void A_failed_leaderboard_over_the_game_over_screen_closes_with_its_notice_in_one_back_key()
    {
        using var d = GameOverWithNewBest();
        d.CloseNewBest();
        // Set before the button is pressed, so that the leaderboard's own request is the one that
        // fails and brings up the notice.
        d.Host.Net.Fail(Base);

        GameOver.instance!.RankButton();
        d.Host.RunFrames(2);
        Assert.Equal([PopupId.GameOver, PopupId.LeaderBoard, PopupId.LeaderBoardNoti], PopupStack.Screens);

        // One key takes two entries off, from three down to one: the notice doesn't leave an empty
        // leaderboard behind to be closed separately.
        Back(d.Host);
        Assert.Equal([PopupId.GameOver], PopupStack.Screens);
        Assert.False(LeaderBoard.instance!.noti.ActiveSelf);
    }

    [Fact]
    public void In_the_game_each_back_key_closes_the_top_dialog_of_settings_leaderboard_and_rename()
    {
        using var d = GameDriver.Start();
        d.Host.Net.ReplyAlways(Base, Ranking());

        Back(d.Host);
        Assert.Equal([PopupId.Setting], PopupStack.Screens);
        // The pause belongs to the stack as a whole: it is checked again after the rename box and
        // the leaderboard are gone, and ends when the settings close too.
        Assert.True(Data.isPauseGame);
        Setting.instance!.RankButton();
        d.Host.RunSeconds(0.5f);
        LeaderBoard.instance!.SetActiveRename(true);
        Assert.Equal([PopupId.Setting, PopupId.LeaderBoard, PopupId.LeaderBoardRename], PopupStack.Screens);

        Back(d.Host);
        Assert.Equal([PopupId.Setting, PopupId.LeaderBoard], PopupStack.Screens);
        Assert.False(LeaderBoard.instance.inputField.Object.ActiveSelf);
        Back(d.Host);
        Assert.Equal([PopupId.Setting], PopupStack.Screens);
        Assert.True(Setting.instance.frame.ActiveSelf);
        Assert.True(Data.isPauseGame);
        Back(d.Host);
        Assert.Equal(Nothing, PopupStack.Screens);
        Assert.False(Setting.instance.frame.ActiveSelf);
        Assert.False(Data.isPauseGame);
    }

    [Fact]
    public void In_the_menu_the_back_key_walks_down_the_dialogs_and_quits_only_when_none_is_open()
    {
        using var host = GameApp.Headless(seed: 1);
        host.Net.ReplyAlways(Base, Ranking());
        host.RunSeconds(MenuScript.EnterSeconds);
        Setting.instance!.SetActive(true);
        host.RunSeconds(0.5f);
        Setting.instance.RankButton();
        host.RunSeconds(0.5f);
        LeaderBoard.instance!.SetActiveRename(true);

        // Each row is the stack after one more back key. Three keys empty it with no quit
        // requested, and the fourth, with nothing left to close, asks to quit.
        PopupId[][] after = [[PopupId.Setting, PopupId.LeaderBoard], [PopupId.Setting], Nothing];
        foreach (var expected in after)
        {
            Back(host);
            Assert.Equal(expected, PopupStack.Screens);
            Assert.False(host.QuitRequested);
        }
        Back(host);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Settings_opened_while_the_board_slides_in_keep_the_game_and_its_clock_waiting_under_the_tip()
    {
        using var d = new GameDriver(GameApp.Headless("GamePlay", (int)TypeGame.Time, seed: 1));
        d.Host.RunSeconds(1f);
        // One frame is enough to open the settings, and keeps the game from finishing its loading
        // before the stack is checked.
        Back(d.Host, HeadlessHost.FrameTime);
        Assert.Equal([PopupId.Setting], PopupStack.Screens);

        // the first game of the mode opens its tip over the settings
        d.Host.RunUntil(() => GameDriver.Manager.isGameLoaded, 3f, "the game to load");
        Assert.Equal([PopupId.Setting, PopupId.Tip], PopupStack.Screens);
        Assert.True(Data.isPauseGame);

        // Three seconds would show on a running clock. It still reads 120 because the settings lie
        // under the closed tip and keep the game paused.
        Back(d.Host, 3f);
        Assert.Equal([PopupId.Setting], PopupStack.Screens);
        Assert.True(Data.isPauseGame);
        Assert.Equal(120f, TimeCount.instance!.countTimeLeft);

        Back(d.Host, 3.5f);
        Assert.Equal(Nothing, PopupStack.Screens);
        Assert.False(Data.isPauseGame);
        Assert.True(TimeCount.instance.countTimeLeft < 120f, "the clock runs once the last dialog is closed");
    }

    [Fact]
    public void A_new_scene_starts_with_nothing_open()
    {
        using var d = GameDriver.Start();
        Back(d.Host);
        // Leaves by the home button with the settings still open, so it is the change of scene
        // that has to empty the stack.
        Setting.instance!.HomeButton();
        d.Host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene, 3f, "the menu");
        Assert.Equal(Nothing, PopupStack.Screens);
    }
}
