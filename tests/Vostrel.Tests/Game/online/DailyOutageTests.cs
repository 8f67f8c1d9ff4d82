using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Game.Screens;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Game.Online;

/// <summary>
/// A daily game played from the menu beside an unfinished classic game, with the service going away around the
/// daily's end: its result is kept on the install at once, counted once, posted once when the service is back,
/// and the classic game and best are never touched.
/// </summary>
public sealed class DailyOutageTests : IDisposable
{
    static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    static readonly string Secret = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
    const string RunId = "run-d";

    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;
    static string Base => Data.LINK_SERVER_SCORE;
    string classicSave = "";

    public DailyOutageTests() => Install.Clock = () => Noon;

    public void Dispose() => menu.Dispose();

    public enum Down { BeforeTheGame, AtItsEnd, AfterItsEnd }

    void ServiceUp()
    {
        if (Install.Current == null)
            Host.Net.Reply(Base + Install.INSTALLS, TestJson.Serialize(new { status = 1, install_id = "abc123", secret = Secret }));
        Host.Net.Reply(Base + VerifiedRuns.RUNS + "?name_game=PlomavicVostrel&daily=1",
            TestJson.Serialize(new { status = 1, run_id = RunId, seed = 777, rules_version = "2", mode = 8, day = "2027-01-04" }));
    }

    void PostAnswered() => Host.Net.Reply(Base + VerifiedRuns.RUNS + "/" + RunId, TestJson.Serialize(new { status = 1, counted = true }));

    int Posts => Host.Net.Sent.Count(s => s.Url.StartsWith(Base + VerifiedRuns.RUNS + "/" + RunId + "?", StringComparison.Ordinal));

    /// <summary>An unfinished classic 8 × 8 game at 3 points and a classic best of 50, from an earlier run.</summary>
    void ClassicGameSaved()
    {
        var saved = new GameData
        {
            score = 3,
            cells = [new GameData.CellData(0, 0, 2, CellStatus.Filled, 0, 0), new GameData.CellData(0, 1, 2, CellStatus.Filled, 0, 0)],
            blocks = [new GameData.BlockData(1, 0, 0)],
        };
        classicSave = JsonRecords.ToJson(saved, RulesJson.Default.GameData, indented: true);
        menu.RestartWith(() =>
        {
            PreferencesStore.SetString("MapData0808", classicSave);
            PreferencesStore.SetInt("BEST0808", 50);
        });
        Install.Clock = () => Noon;
    }

    void OpenDaily()
    {
        menu.Enter();
        menu.Tap(menu.Menu.buttonDaily);
        Host.RunSeconds(0.5f);
    }

    void PlayDailyToItsEnd(bool answered)
    {
        if (answered) PostAnswered();
        menu.Tap(MenuScript.Child(DailyChallenge.instance!.frame, "Play8x8"));
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.isGameLoaded, 8f, "the daily dealt");
        var driver = new GameDriver(Host);
        Host.RunSeconds(0.6f);
        Assert.True(Data.isDaily);
        // the day's own game, not the classic one waiting under the mode's key
        Assert.Equal(0, GameDriver.Manager.score);
        Assert.Equal(777, GameDriver.Manager.model.Record.Seed);
        driver.SetUpLastMove();
        driver.PlayLastMove();
        Host.RunUntil(() => Data.isGameOver, 3f, "the daily's end");
    }

    void AssertKeptOnce(int score)
    {
        Assert.Equal(score, VerifiedRuns.DailyBest(TypeGame.Classic8));
        Assert.True(VerifiedRuns.PlayedOn("2027-01-04"));
        Assert.Equal(1, Statistics.Of(TypeGame.Classic8, daily: true).gamesPlayed);
        Assert.Equal(0, Statistics.Of(TypeGame.Classic8).gamesPlayed);
        // the mode's own game and best are as they were
        Assert.Equal(classicSave, PreferencesStore.GetString("MapData0808", ""));
        Assert.Equal(50, PreferencesStore.GetInt("BEST0808", 0));
    }

    [Theory]
    [InlineData(Down.BeforeTheGame, false)]
    [InlineData(Down.BeforeTheGame, true)]
    [InlineData(Down.AtItsEnd, false)]
    [InlineData(Down.AtItsEnd, true)]
    [InlineData(Down.AfterItsEnd, false)]
    [InlineData(Down.AfterItsEnd, true)]
    public void A_daily_result_is_kept_at_once_counted_once_and_posted_once_whatever_the_service_does(Down down, bool restart)
    {
        ClassicGameSaved();
        // the dialog asks for the day's runs ahead; with the service there it gets one
        ServiceUp();
        OpenDaily();
        Host.RunFrames(6);
        // gone before the game starts, or only when it ends: either way the run in hand deals the game
        if (down != Down.BeforeTheGame)
            Host.Net.Reply(Base + VerifiedRuns.RUNS + "?name_game=PlomavicVostrel&daily=1",
                TestJson.Serialize(new { status = 1, run_id = "run-next", seed = 778, rules_version = "2", mode = 8, day = "2027-01-04" }));
        PlayDailyToItsEnd(answered: down == Down.AfterItsEnd);
        Host.RunSeconds(4f);
        int score = GameDriver.Manager.score;
        Assert.True(score > 0);
        AssertKeptOnce(score);
        Assert.Equal(down == Down.AfterItsEnd ? 0 : 1, VerifiedRuns.Waiting.Count);
        Assert.Equal(1, Posts);

        if (restart)
        {
            menu.Restart();
            Install.Clock = () => Noon;
        }
        else
        {
            GameOver.instance!.HomeButton();
            Host.RunUntil(() => Engine.ActiveScene == "Menu", 5f, "the menu");
        }
        // still away at the next menu: nothing is lost, nothing goes
        Host.RunSeconds(2f);
        Assert.Equal(down == Down.AfterItsEnd ? 0 : 1, VerifiedRuns.Waiting.Count);

        // the service is back: the waiting result goes once, at the next look at the daily
        int postsWhileAway = Posts;
        PostAnswered();
        Host.Net.ReplyAlways(Base + "daily?", TestJson.Serialize(new { status = 1, today = new { day = "2027-01-04", score, current_position = 1 } }));
        menu.Tap(menu.Menu.buttonDaily);
        Host.RunSeconds(1f);
        Assert.Empty(VerifiedRuns.Waiting);
        Assert.Equal(down == Down.AfterItsEnd ? 0 : 1, Posts - postsWhileAway);
        Assert.Equal("TODAY " + score, DailyChallenge.instance!.todayTexts[0].Text);
        AssertKeptOnce(score);

        // and the classic button still resumes the classic game
        DailyChallenge.instance.SetActive(false);
        Host.RunSeconds(0.5f);
        menu.Tap(menu.Menu.button88);
        Host.RunUntil(() => Component.Alive(Manager.instance) && Manager.instance!.isGameLoaded, 8f, "the classic game");
        Assert.False(Data.isDaily);
        Assert.Equal(3, GameDriver.Manager.score);
        Assert.Equal(50, GameDriver.Manager.bestScore);
    }
}
