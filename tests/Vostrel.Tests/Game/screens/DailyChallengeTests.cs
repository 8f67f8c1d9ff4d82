/*
 * Plays the daily challenge from the menu with the clock held at a late hour of one UTC day, so
 * the day's text and its offline seed are known beforehand. MenuScript enters the menu and taps
 * the buttons, the host runs frames until the Manager has dealt a tray, and the results are read
 * from Data and VerifiedRuns. One test follows the daily path, the other shows that an ordinary
 * mode button stays clear of it.
 */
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
    /// Field initialisers run before this body, so the menu is already built when the clock is
    /// replaced, but not yet entered.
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
        // The instance may be missing or dead until the game scene has loaded, so Alive is asked
        // before the tray is read.
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.model.Tray.Count > 0, 8f, "the daily game dealt");
        Assert.True(Data.isDaily);
        Assert.Equal(TypeGame.Bomb, Data.idTypeGame);
        // offline the day's game comes from the date: the same for everyone who is offline too
        Assert.Equal(VerifiedRuns.OfflineDailySeed("2026-12-25", TypeGame.Bomb), Manager.instance!.model.Record.Seed);

        // The earlier best of 99,999 far exceeds 321, yet DailyBest must answer 321: the day's
        // result is kept apart from the best passed in.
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
        // Back is used up by the open popup and must not also quit from the menu beneath.
        Assert.False(Host.QuitRequested);

        menu.Tap(menu.Menu.button88);
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.model.Tray.Count > 0, 8f, "the game dealt");
        Assert.False(Data.isDaily);
        Assert.NotEqual(VerifiedRuns.OfflineDailySeed("2026-12-25", TypeGame.Classic8), Manager.instance!.model.Record.Seed);
    }
}
