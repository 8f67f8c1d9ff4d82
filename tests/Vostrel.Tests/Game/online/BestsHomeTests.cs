/*
 * Checks which scores answered by the leaderboard service may become bests on this install. Each
 * test may first give the install an identity with Signed, then queues a canned answer, sends the
 * request and runs frames so that the answer is taken in. The result is read from the running
 * manager, from the preferences file and from the daily bests, which must stay apart from a mode's
 * own best. Answers have to be queued before the request that they serve.
 */
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Game.Online;

/// <summary>A best the service verified for this install comes home; one it did not verify never raises a best.</summary>
public sealed class BestsHomeTests : IDisposable
{
    const string Today = "2026-12-25";
    readonly GameDriver game;
    HeadlessHost Host => game.Host;

    /// <summary>
    /// The clock stands at 10:00 UTC on the date in Today, so boards stamped with Today count as
    /// the current day's.
    /// </summary>
    public BestsHomeTests()
    {
        game = GameDriver.Start(8);
        // after the host's start, which sets every static back
        Install.Clock = () => new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
    }

    public void Dispose() => game.Dispose();

    static string Base => Data.LINK_SERVER_SCORE;

    /// <summary>This install is given an identity: its requests are signed, so their answers are its own verified entries.</summary>
    void Signed()
    {
        // The answer must be in place before Ensure asks for it, and the frames below let it
        // arrive. Asserting Current makes a failed registration show here, not later as a best
        // that did not come home.
        Host.Net.Reply(Base + Install.INSTALLS, TestJson.Serialize(new { status = 1, install_id = "abc123", secret = Convert.ToBase64String(new byte[32]) }));
        Install.Ensure(static _ => { });
        Host.RunFrames(2);
        Assert.NotNull(Install.Current);
    }

    static string Board(int score, string day = "") => TestJson.Serialize(BoardOf(score, day));

    /// <summary>
    /// Serves both as a whole answer and nested under "today" for the daily board; an empty day
    /// marks a mode's ordinary board. The score stands at the top and again in the verified entry,
    /// whose run_id leads to the record of that game.
    /// </summary>
    static object BoardOf(int score, string day) => new
    {
        status = 1, counted = true, score, current_position = 1, day,
        pre_player = new[] { new { player_name = "Me", score, rank = 1, verified = true, run_id = "0a1b" } },
        around_player = Array.Empty<object>(),
    };

    /// <summary>
    /// The fallback of -1 tells a best that was never stored apart from a stored 0.
    /// </summary>
    static int StoredBest(string key = "BEST0808")
    {
        PreferencesStore.Reset(); // what the file holds
        return PreferencesStore.GetInt(key, -1);
    }

    [Theory]
    [InlineData(true, 3000, 5000, 5000)]                  // played elsewhere, or before a reinstall: it comes home
    [InlineData(false, 3000, 5000, 3000)]                 // anything unverified never raises a best
    [InlineData(true, 3000, 2000, 3000)]                  // nor does the service ever lower one
    [InlineData(true, 3000, Manager.MAX_SCORE + 1, 3000)] // beyond what a game can score is no verified best
    public void The_install_s_own_verified_best_above_the_local_one_becomes_the_local_best(bool signed, int stored, int served, int kept)
    {
        if (signed) Signed();
        // The local best is set in the running manager as well as in the preferences, since the
        // test later checks both. The flush matters because StoredBest drops what is in memory and
        // reads the file.
        GameDriver.Manager.SynchronizedBestScore(stored);
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, stored);
        PreferencesStore.Flush();
        Host.Net.Reply(Base + Data.CHILD_ROOT, Board(served));
        DataServer.Request(RequestAction.Post);
        Host.RunFrames(2);

        var sent = Host.Net.Sent.Last(s => s.Url.StartsWith(Base + Data.CHILD_ROOT, StringComparison.Ordinal));
        // Missing headers give null, and null == true is false, so a request without headers
        // counts as unsigned.
        Assert.Equal(signed, sent.Headers?.Any(h => h.Key == "X-Vostrel-Signature") == true);
        // the game in play shows it at once
        Assert.Equal(kept, GameDriver.Manager.bestScore);
        Assert.Equal(kept, StoredBest());
    }

    [Theory]
    [InlineData(true, 900)]
    [InlineData(false, 0)]
    public void Today_s_verified_daily_best_comes_home_as_the_day_s_best_and_never_as_the_mode_s(bool signed, int kept)
    {
        if (signed) Signed();
        // The mode's own best of 70 is far below the 900 served for the day, so a daily score
        // leaking into the mode's best would show.
        PreferencesStore.SetInt("BEST0808B", 70);
        PreferencesStore.Flush();
        RankBoard.dailyMode = TypeGame.Bomb;
        Host.Net.Reply(Base + "daily?", TestJson.Serialize(new { status = 1, today = BoardOf(900, Today) }));
        DataServer.Request(RequestAction.Post, RankBoard.Daily);
        Host.RunFrames(2);

        Assert.Equal(kept, VerifiedRuns.DailyBest(TypeGame.Bomb, Today));
        Assert.Equal(0, VerifiedRuns.DailyBest(TypeGame.Classic8, Today));
        Assert.Equal(70, StoredBest("BEST0808B"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_verified_best_that_comes_home_brings_its_game_to_watch(bool signed)
    {
        if (signed) Signed();
        // The score on the board and the record served for download come from the same played
        // game, so they agree with each other.
        var elsewhere = PlayedGames.Played(TypeGame.Classic8, 9, 40);
        // Must equal the run_id in BoardOf, because the record's address is built from it.
        const string run = "0a1b";
        string url = Data.LINK_SERVER_SCORE + "runs/" + run + "/record";
        Host.Net.Reply(Base + Data.CHILD_ROOT, Board(elsewhere.Score));
        Host.Net.ReplyBytes(url, PlayedGames.Gzip(elsewhere.Record.ToJson()));
        DataServer.Request(RequestAction.Post);
        // Two requests follow one another here: the record can only be asked for once the board's
        // answer has named its run.
        Host.RunFrames(4);

        Assert.Equal(signed ? 1 : 0, Host.Net.Sent.Count(s => s.Url == url));
        Assert.Equal(signed ? elsewhere.Score : 0, BestGames.KeptScore(TypeGame.Classic8));
        if (signed) Assert.Equal(elsewhere.Record.ToJson(), BestGames.Read(TypeGame.Classic8).Record!.ToJson());
    }

    [Theory]
    [InlineData("")]
    [InlineData(Today)]
    public void The_answer_to_a_posted_game_brings_the_install_s_verified_best_of_its_board(string day)
    {
        Signed();
        bool daily = day.Length > 0;
        Host.Net.Reply(Base + VerifiedRuns.RUNS + "?", TestJson.Serialize(new { status = 1, run_id = "run-1", seed = 4242, rules_version = "2", mode = 8, day }));
        VerifiedRuns.Prefetch(TypeGame.Classic8, daily);
        Host.RunFrames(2);
        // The fallback would give 1, so 4242 proves that the prefetched run is in hand before the
        // game is finished.
        Assert.Equal(4242, VerifiedRuns.SeedFor(TypeGame.Classic8, daily, static () => 1));
        // posted from here at 400; the service holds 7000 from the install's game on another machine
        Host.Net.Reply(Base + VerifiedRuns.RUNS + "/run-1", Board(7000, day));
        // The record repeats the seed handed out with run-1, and the result is posted to that
        // run's address.
        VerifiedRuns.Finished(new GameRecord { Mode = TypeGame.Classic8, Seed = 4242, Events = [] }, 400, 0, daily ? day : null);
        Host.RunFrames(2);

        Assert.Empty(VerifiedRuns.Waiting);
        Assert.Equal(daily ? 0 : 7000, GameDriver.Manager.bestScore);
        // In the daily case 7000 goes to the day's best alone: the manager stays at 0 and the file
        // has no mode best, hence -1.
        Assert.Equal(daily ? -1 : 7000, StoredBest());
        Assert.Equal(daily ? 7000 : 0, VerifiedRuns.DailyBest(TypeGame.Classic8, Today));
    }
}
