/*
 * Runs the headless menu into the daily challenge and checks how the best game of a day is stored,
 * offered for watching and taken from a server answer. The constructor fixes the clock and puts a
 * recorder in place of the replay opener, so every test starts on the same day and a watched game
 * ends up in a list. Stored games and scripted answers have to be in place before the popup opens,
 * because the tests read its buttons and texts straight afterwards.
 */
using Vostrel.Tests.Support;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Screens;

/// <summary>The day's best game kept and watched from the daily challenge; a day's best from another computer coming home.</summary>
public sealed class DailyBestGameTests : IDisposable
{
    const string Day = "2026-12-25";
    readonly MenuScript menu = new();
    readonly List<(GameRecord Record, Action? Reopen)> opened = new();
    HeadlessHost Host => menu.Host;

    public DailyBestGameTests()
    {
        // The code under test takes its date from this clock, so it must name the same day as the
        // Day constant.
        Install.Clock = () => new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
        // A test calls the recorded reopen callback itself, which stands for the end of the
        // replay.
        ReplayWatch.Use((record, reopen, _) => opened.Add((record, reopen)));
    }

    public void Dispose() => menu.Dispose();

    static DailyChallenge Daily => DailyChallenge.instance!;

    void OpenDaily()
    {
        menu.Tap(menu.Menu.buttonDaily);
        Host.RunSeconds(0.5f);
    }

    [Fact]
    public void A_daily_game_ending_as_the_day_s_best_is_kept_as_that_day_s_not_as_the_mode_s()
    {
        menu.Enter();
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        OpenDaily();
        Assert.All(Daily.watchButtons, b => Assert.False(b.Object.ActiveSelf));
        menu.Tap(MenuScript.Child(Daily.frame, "PlayBOMB"));
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.isGameLoaded, 8f, "the daily game");
        Host.RunSeconds(0.6f);
        var d = new GameDriver(Host);
        d.SetUpLastMove();
        d.PlayLastMove();
        Assert.True(Data.isGameOver);
        var record = Manager.instance!.model.Record;

        // the day's best, not the mode's
        Assert.True(BestGames.Has(TypeGame.Bomb, Day));
        Assert.False(BestGames.Has(TypeGame.Bomb));
        Assert.Equal(record.ToJson(), BestGames.Read(TypeGame.Bomb, Day).Record!.ToJson());
    }

    [Fact]
    public void The_challenge_offers_today_s_kept_best_game_of_a_mode_to_watch_and_opens_again_after_it()
    {
        var game = PlayedGames.Played(TypeGame.Time, 3, 20);
        BestGames.Ended(game.Record, game.Score, 0, Day);
        // yesterday's is no game of today
        var old = PlayedGames.Played(TypeGame.Classic8, 3, 20);
        BestGames.Ended(old.Record, old.Score, 0, "2026-12-24");
        menu.Enter();
        OpenDaily();
        // The watch buttons run parallel to DailyChallenge.Modes, so the index of a mode there is
        // the index of its button.
        var watch = Daily.watchButtons[Array.IndexOf(DailyChallenge.Modes, TypeGame.Time)];
        Assert.True(watch.Object.ActiveInHierarchy);
        // One active button in all proves that yesterday's Classic8 game brought none of its own.
        Assert.Equal(1, Daily.watchButtons.Count(b => b.Object.ActiveSelf));

        menu.Tap(watch.GetComponent<UIRect>()!);
        Host.RunFrames(2);
        var (watched, reopen) = Assert.Single(opened);
        Assert.Equal(game.Record.ToJson(), watched.ToJson());
        // The popup is closed by hand first, so finding Daily open at the end can only come from
        // the reopen callback.
        Daily.SetActive(false);
        Host.RunSeconds(0.5f);
        reopen!();
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Daily, Data.idPopup);
    }

    [Theory]
    [InlineData(true, 900)]
    [InlineData(false, 0)]
    public void The_challenge_s_own_signed_answer_brings_the_day_s_best_home(bool signed, int kept)
    {
        menu.Enter();
        // The install answer carries an id and a 32-byte secret, and Ensure with two frames takes
        // them in before the challenge asks for the day. In the other case no such answer is
        // scripted, and the 900 in the daily answer must then leave the kept best at 0.
        if (signed)
        {
            Host.Net.Reply(Data.LINK_SERVER_SCORE + Install.INSTALLS, TestJson.Serialize(new { status = 1, install_id = "abc123", secret = Convert.ToBase64String(new byte[32]) }));
            Install.Ensure(static _ => { });
            Host.RunFrames(2);
        }
        Host.Net.Reply(Data.LINK_SERVER_SCORE + "daily?name_game=PlomavicBVostrel&around=0", TestJson.Serialize(new
        {
            status = 1,
            today = new { day = Day, score = 900, current_position = 3 },
            yesterday = new { day = "2026-12-24", score = 0, current_position = 0 },
        }));
        OpenDaily();
        Host.RunFrames(3);

        Assert.Equal(kept, VerifiedRuns.DailyBest(TypeGame.Bomb, Day));
        Assert.Equal(signed ? "TODAY 900" : "NOT PLAYED TODAY", Daily.todayTexts[Array.IndexOf(DailyChallenge.Modes, TypeGame.Bomb)].Text);
    }
}
