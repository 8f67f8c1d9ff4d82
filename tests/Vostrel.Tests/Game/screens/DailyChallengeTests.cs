/*
 * Plays the daily challenge through the menu, with its day's seed, best, place, streak and
 * calendar. Most of it rests on two controls: Install.Clock, which decides what today is, and
 * VerifiedRuns.Finished, which records a result without playing a game. Tests that start a game
 * wait for the scene change before they read Manager.instance. Tests that need earlier results
 * record them before the popup is opened.
 */
using Vostrel.Tests.Support;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Persistence;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Screens;

/// <summary>The menu's daily challenge, offline (nothing answers in the headless host unless scripted).</summary>
public sealed class DailyChallengeTests : IDisposable
{
    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;

    /// <summary>
    /// At 23:00 UTC the day has one hour left, so the popup must show the UTC date.
    /// </summary>
    public DailyChallengeTests() => Install.Clock = () => new DateTimeOffset(2026, 12, 25, 23, 0, 0, TimeSpan.Zero);

    public void Dispose() => menu.Dispose();

    [Fact]
    public void DAILY_opens_the_challenge_and_a_mode_plays_the_days_game_which_is_kept_as_todays_result()
    {
        menu.Enter();
        menu.Tap(menu.Menu.buttonDaily);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.Daily, Data.idPopup);
        var daily = DailyChallenge.instance!;
        Assert.Equal("2026-12-25 (UTC)", daily.dayText.Text);
        Assert.All(daily.todayTexts, t => Assert.Equal("NOT PLAYED TODAY", t.Text));

        menu.Tap(MenuScript.Child(daily.frame, "PlayBOMB"));
        // The game scene loads over several frames, so the wait checks that the manager is alive
        // before it looks at the tray. The seed is read only once pieces are dealt.
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.model.Tray.Count > 0, 8f, "the daily game dealt");
        Assert.True(Data.isDaily);
        Assert.Equal(TypeGame.Bomb, Data.idTypeGame);
        // offline the day's game comes from the date: the same for everyone who is offline too
        Assert.Equal(VerifiedRuns.OfflineDailySeed("2026-12-25", TypeGame.Bomb), Manager.instance!.model.Record.Seed);

        // The best before is far above 321, yet 321 is kept: the day's best does not have to beat
        // the mode's best.
        VerifiedRuns.Finished(Manager.instance.model.Record, 321, bestBefore: 99_999);
        Assert.Equal(321, VerifiedRuns.DailyBest(TypeGame.Bomb));
    }

    [Fact]
    public void The_back_key_closes_the_challenge_and_a_plain_mode_button_plays_no_daily()
    {
        menu.Enter();
        menu.Tap(menu.Menu.buttonDaily);
        Host.RunSeconds(0.5f);
        Host.Key(Keys.Back);
        Host.RunSeconds(0.5f);
        Assert.Equal(PopupId.None, Data.idPopup);
        // The popup uses up the back key; the same press must not also quit the game.
        Assert.False(Host.QuitRequested);

        menu.Tap(menu.Menu.button88);
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.model.Tray.Count > 0, 8f, "the game dealt");
        Assert.False(Data.isDaily);
        // The plain game is compared with the seed that today's daily of the same mode would have
        // had offline.
        Assert.NotEqual(VerifiedRuns.OfflineDailySeed("2026-12-25", TypeGame.Classic8), Manager.instance!.model.Record.Seed);
    }

    [Fact]
    public void The_days_game_is_titled_as_the_daily_holds_todays_best_and_ends_on_todays_place()
    {
        // played earlier today: 321; the mode's own best is another number
        VerifiedRuns.Finished(new Vostrel.Rules.GameRecord { Mode = TypeGame.Bomb, Seed = 5 }, 321, 0, "2026-12-25");
        // The mode's own best is 50 and the day's is 321, so the later checks can tell which of
        // the two a screen shows. The clock and the answers are set after the restart, so that
        // they hold for the menu the test goes on with.
        menu.RestartWith(() => PreferencesStore.SetInt("BEST0808B", 50));
        Install.Clock = () => new DateTimeOffset(2026, 12, 25, 23, 0, 0, TimeSpan.Zero);
        string Base = Data.LINK_SERVER_SCORE;
        Host.Net.Reply(Base + Install.INSTALLS, TestJson.Serialize(new { status = 1, install_id = "abc123", secret = Convert.ToBase64String(new byte[32]) }));
        // This answer is repeated for every matching request, so the place is still there when the
        // game-over screen needs it.
        Host.Net.ReplyAlways(Base + "daily?name_game=PlomavicBVostrel", TestJson.Serialize(new { status = 1, today = new { day = "2026-12-25", score = 321, current_position = 3 } }));
        menu.Enter();
        menu.Tap(menu.Menu.buttonDaily);
        Host.RunSeconds(0.5f);
        Data.isTipBoomb = true;
        menu.Tap(MenuScript.Child(DailyChallenge.instance!.frame, "PlayBOMB"));
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.isGameLoaded, 8f, "the daily dealt");
        Host.RunSeconds(3f);

        var ui = GamePlayUI.instance!;
        Assert.Equal("DAILY · BOMB · 25 Dec", ui.txtMode.Text);
        // The display and the manager each hold a best score, and both must have the day's 321
        // rather than the mode's 50.
        Assert.Equal(321, ui.bestScore);
        Assert.Equal(321, Manager.instance!.bestScore);

        var driver = new GameDriver(Host);
        driver.SetUpLastMove();
        driver.PlayLastMove();
        Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
        Host.RunSeconds(4f);
        var over = GameOver.instance!;
        Assert.Same(GameArt.DailyTitle(TypeGame.Bomb), over.title.Sprite);
        // The place comes from current_position in the scripted answer.
        Assert.Equal("TODAY'S PLACE #3", over.txtPlace.Text);
        Assert.Equal(321, over.bestScore);
        // the mode's best and its unfinished game are the mode's own
        Assert.Equal(50, PreferencesStore.GetInt("BEST0808B"));
    }

    // days before today (0 = today) with a daily finished → the streak shown today
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 1, 2, 3, 4 }, 4)]
    [InlineData(new[] { 0, 1, 3, 4 }, 2)]
    [InlineData(new[] { 2, 3 }, 0)]
    [InlineData(new[] { 0, 0, 0 }, 1)]
    public void The_streak_counts_UTC_days_in_a_row_up_to_today_or_yesterday(int[] daysAgo, int streak)
    {
        // Four days back from 4 January is 31 December, so the longest row also crosses a month
        // and a year.
        var today = new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc);
        // With days 0, 1, 3 and 4 the 4th and 3rd count and the missing 2nd ends the row, which
        // gives 2. Days 2 and 3 alone give 0, because neither today nor yesterday was played.
        // Three results on one day count as one.
        foreach (var ago in daysAgo)
        {
            // Each result lands at 23:30 UTC. The date keeps its UTC kind through the additions,
            // so the DateTimeOffset built from it has offset zero whatever the machine's time
            // zone.
            var at = today.AddDays(-ago).AddHours(23.5);
            Install.Clock = () => new DateTimeOffset(at);
            VerifiedRuns.Finished(new Vostrel.Rules.GameRecord { Mode = TypeGame.Classic8, Seed = 9 }, 100, 0, VerifiedRuns.Day(at));
        }
        // The clock returns to noon of today before the streak is read, since the loop leaves it
        // at the last day played.
        Install.Clock = () => new DateTimeOffset(today.AddHours(12));
        Assert.Equal(streak, VerifiedRuns.Streak());
    }

    [Fact]
    public void A_daily_that_ends_after_midnight_counts_for_the_day_it_was_dealt_and_the_calendar_shows_it()
    {
        // dealt on the 3rd, over at five past midnight on the 4th
        Install.Clock = () => new DateTimeOffset(2027, 1, 4, 0, 5, 0, TimeSpan.Zero);
        VerifiedRuns.Finished(new Vostrel.Rules.GameRecord { Mode = TypeGame.Time, Seed = 9 }, 240, 0, "2027-01-03");
        Assert.True(VerifiedRuns.PlayedOn("2027-01-03"));
        Assert.False(VerifiedRuns.PlayedOn("2027-01-04"));
        Assert.Equal(240, VerifiedRuns.DailyBest(TypeGame.Time, "2027-01-03"));
        Assert.Equal(0, VerifiedRuns.DailyBest(TypeGame.Time));
        // Only the 3rd was played, but it is yesterday by this clock, so the row of 1 still
        // stands.
        Assert.Equal(1, VerifiedRuns.Streak());

        menu.Enter();
        menu.Tap(menu.Menu.buttonDaily);
        Host.RunSeconds(0.5f);
        var cal = DailyChallenge.instance!.calendar;
        Assert.Equal("1 DAY IN A ROW", cal.streak.Text);
        Assert.Equal("JANUARY 2027", cal.month.Text);
        // January 2027 begins on a Friday: the 1st is the fifth cell of the first week
        var first = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Weeks start on Monday, so Friday has index 4. A cell before the 1st gives 0 instead of a
        // day.
        Assert.Equal(1, DailyCalendar.DayAt(4, first));
        Assert.Equal(0, DailyCalendar.DayAt(3, first));
        // Day n stands in cell 4 + n - 1: the 3rd in cell 6, the last of the first week, and the
        // 4th in cell 7, the first of the second.
        int third = 4 + 2, fourth = 4 + 3;
        Assert.Equal("3", cal.days[third].Text);
        Assert.True(cal.marks[third].Object.ActiveSelf);
        Assert.True(cal.marks[fourth].Object.ActiveSelf); // today, not yet played, marked apart
        Assert.NotSame(cal.marks[third].Sprite, cal.marks[fourth].Sprite);
        // The 1st has no result and is not today, so its cell carries no mark.
        Assert.False(cal.marks[4].Object.ActiveSelf);
    }
}
