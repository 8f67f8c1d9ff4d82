/*
 * Puts altered game records, honest games, bursts of run requests and changes of the identity key
 * to the service, using the host, clock and helpers of the same class. For a forged record, a bot
 * plays the issued seed, a copy of its record is changed, and the post must be refused with the
 * boards still empty. The cap tests set a low limit first and ask through AskRun, which leaves a
 * refusal readable. The key test uses Restart, which drops the host but keeps the store and the
 * earlier overrides.
 */
using System.Net;
using Vostrel.Rules;

namespace Vostrel.Server.Tests;

/// <summary>
/// What an attacker with a client of their own and the rules library tried, each from one request: every forgery is
/// refused with a 4xx that names why, and no board moves; honest games of every mode still count.
/// </summary>
public abstract partial class TrustContract
{
    /// <summary>
    /// All but PlayedLongerThanIssued have a case in the switch that changes the record; that one
    /// leaves the record honest and only lacks the step of the clock.
    /// </summary>
    public enum Forgery { TimeWithoutClock, EndlessContinues, OverWhilePiecesFit, TooQuick, ManyChecks, PlayedLongerThanIssued, OldRulesVersion }

    [ContractTheory]
    [InlineData(Forgery.TimeWithoutClock, "PlomavicRVostrel", "since the clock last ticked")]
    [InlineData(Forgery.EndlessContinues, "PlomavicVostrel", "(continue): the continue comes once per game")]
    [InlineData(Forgery.OverWhilePiecesFit, "PlomavicVostrel", "event 42 (gameover): the game has not ended")]
    [InlineData(Forgery.TooQuick, "Tarrowin", "a hand needs at least 1500 ms for 10")]
    [InlineData(Forgery.ManyChecks, "PlomavicVostrel", "more than one test of play")]
    [InlineData(Forgery.PlayedLongerThanIssued, "PlomavicBVostrel", "by its own clock, but the run was issued only 0 s ago")]
    [InlineData(Forgery.OldRulesVersion, "PlomavicVostrel", "unknown rules version 1")]
    public async Task A_forged_record_is_refused_with_its_reason_and_no_board_moves(Forgery forgery, string game, string reason)
    {
        UseRealRules();
        var me = await NewInstall();
        // A daily run would count on two boards, the mode's and the day's, so both can be checked
        // afterwards.
        var run = await me.NewRunAsync(game, daily: true);
        var mode = (TypeGame)run.mode;
        var played = RulesBot.Play(mode, run.seed, takeContinue: forgery == Forgery.EndlessContinues);
        // A copy made through JSON. The score starts as that of the honest game and is replaced
        // only where the altered events would give another one.
        var record = GameRecord.FromJson(played.Record.ToJson())!;
        int score = played.Score;
        switch (forgery)
        {
            case Forgery.TimeWithoutClock:
                // The other events stay in order, so the record shows a time game whose clock
                // never ran.
                record.Events.RemoveAll(e => e.Kind == EventKind.Tick);
                break;
            case Forgery.EndlessContinues:
                // a restart of the program before a second continue: the offer does not come again
                Assert.Contains(record.Events, e => e.Kind == EventKind.Continue);
                // Takes off the final event, adds a resume and a second continue, and ends the
                // game again. The assertion above makes sure a first continue is there, without
                // which the second would break no rule.
                record.Events.RemoveAt(record.Events.Count - 1);
                record.Events.AddRange([RecordEvent.Of(EventKind.Resume), RecordEvent.Of(EventKind.Continue), RecordEvent.Of(EventKind.ContinueCleared),
                    RecordEvent.Of(EventKind.GameOver)]);
                break;
            case Forgery.OverWhilePiecesFit:
                // Keeps events 0 to 41, so the added end has index 42, the number in the expected
                // message.
                record.Events.RemoveRange(42, record.Events.Count - 42);
                record.Events.Add(RecordEvent.Of(EventKind.GameOver));
                // The 42 kept events are replayed for their true score, so the claim is right and
                // the early end is the only thing left to refuse.
                score = Vostrel.Rules.Replay.Run(new GameRecord { Mode = mode, Seed = run.seed, Events = record.Events[..42] }).Score;
                break;
            case Forgery.TooQuick:
                // k visits each event but drop counts placements only, so they get 0, 50, 100 and
                // so on. The tenth gets 450, while the refusal asks for at least 1500 ms for 10.
                for (int k = 0, drop = 0; k < record.Events.Count; k++)
                    if (record.Events[k].Kind == EventKind.Place) record.Events[k] = record.Events[k] with { D = 50 * drop++ };
                break;
            case Forgery.ManyChecks:
                // a few kilobytes sent, megabytes of events unpacked
                record.Events.Clear();
                // Equal events pack very well, so the body passes the size check below and the
                // content has to be the reason for the refusal.
                record.Events.AddRange(Enumerable.Repeat(RecordEvent.Of(EventKind.Check), 800_000));
                break;
            case Forgery.OldRulesVersion:
                record.RulesVersion = 1;
                break;
        }
        // An hour is meant to cover the play time, so the other forgeries are not refused by the
        // clock. Without the step the message says 0 s ago.
        if (forgery != Forgery.PlayedLongerThanIssued) Clock.Now += TimeSpan.FromHours(1);

        byte[] body = TrustClient.Pack(record.ToJson());
        // Well below the 262144 bytes the service accepts, so a refusal cannot be about the size
        // of the body.
        Assert.True(body.Length < 64 * 1024, body.Length + " bytes");
        using (var refused = await me.PostRecordAsync(run.run_id, score, body))
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains(reason, await TrustClient.Problem(refused));
        }
        Assert.Empty((await me.BoardAsync(game)).pre_player);
        var daily = await me.DailyAsync(game);
        Assert.Empty(daily.today.pre_player);
        Assert.Equal(0, daily.today.score);
    }

    [ContractTheory]
    [InlineData(TypeGame.Classic8, "PlomavicVostrel")]
    [InlineData(TypeGame.Classic10, "Tarrowin")]
    [InlineData(TypeGame.Bomb, "PlomavicBVostrel")]
    [InlineData(TypeGame.Time, "PlomavicRVostrel")]
    public async Task Honest_games_with_a_continue_a_restart_and_bonuses_still_count(TypeGame mode, string game)
    {
        UseRealRules();
        var me = await NewInstall();
        // a daily run: its seed comes from the service's key and the day, so the game is the same at every run of the test
        var run = await me.NewRunAsync(game, daily: true);
        // The bot is asked for a continue and a resume, so legal uses of events that the forgeries
        // misuse are covered too.
        var played = RulesBot.Play(mode, run.seed, takeContinue: true, resumeAfter: 3);
        // Guards the test itself: if the bot's game lacked these events, the post would succeed
        // without proving anything about them. A continue is demanded only in the two classic
        // modes, TimeArrives only in the time mode.
        var kinds = played.Record.Events.Select(e => e.Kind).ToHashSet();
        Assert.Contains(EventKind.Resume, kinds);
        if (mode is TypeGame.Classic8 or TypeGame.Classic10) Assert.Contains(EventKind.Continue, kinds);
        if (mode == TypeGame.Time) Assert.Contains(EventKind.TimeArrives, kinds);
        // One second more than the game took, so the clock check has room to spare.
        Clock.Now += RulesBot.PlayTime(played) + TimeSpan.FromSeconds(1);

        var counted = await me.PostCountedAsync(run.run_id, played.Score, played.Record.ToJson());

        Assert.True(counted.counted);
        Assert.Equal((played.Score, 1), (counted.score, counted.current_position));
    }

    /// <summary>
    /// Returns the raw answer, so a test can read the status, problem text and Retry-After of a
    /// refusal. The caller disposes it.
    /// </summary>
    async Task<HttpResponseMessage> AskRun(TrustClient who, string game = "Tarrowin", bool daily = false) =>
        await who.SendAsync(who.Signed(HttpMethod.Post, "/runs?name_game=" + game + (daily ? "&daily=1" : "")));

    [ContractFact]
    public async Task Open_runs_per_install_and_mode_are_capped_until_one_is_posted_or_the_oldest_lapses()
    {
        Set("Runs:MaxOpenRuns", "3");
        var me = await NewInstall();
        var first = await me.NewRunAsync();
        await me.NewRunAsync();
        await me.NewRunAsync();
        using (var over = await AskRun(me))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
            Assert.Contains("holds 3 open runs of Tarrowin", await TrustClient.Problem(over));
            // The clock has not moved since the first run, so the whole 60 minutes until the
            // oldest lapses are still to wait.
            Assert.Equal(TimeSpan.FromMinutes(60), over.Headers.RetryAfter!.Delta);
        }
        // another mode, another install: each has its own
        await me.NewRunAsync("PlomavicVostrel");
        await (await NewInstall()).NewRunAsync();

        // Posting frees one of the three places. The next run takes it, so the request after that
        // is refused again.
        await me.PostCountedAsync(first.run_id, 100, Record(first, 100));
        await me.NewRunAsync();
        using (var again = await AskRun(me)) Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
        // One minute past the 60, so the open runs no longer fill the cap and a new one is issued
        // without a post.
        Clock.Now += TimeSpan.FromMinutes(61);
        await me.NewRunAsync();
    }

    [ContractTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Runs_asked_for_all_at_once_pass_the_cap_no_further(bool daily)
    {
        // The cap that is not under test is set to 1000, which 40 requests cannot reach, so the 3
        // that pass come from the other one.
        Set("Runs:MaxOpenRuns", daily ? "1000" : "3");
        Set("Runs:MaxDailyRuns", daily ? "3" : "1000");
        var me = await NewInstall();

        // The 40 requests are started together, so a service that counted first and stored later
        // could let more than 3 through. The other 37 must get 429.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => AskRun(me, daily: daily)));

        Assert.Equal(3, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.StatusCode));
    }

    [ContractFact]
    public async Task Daily_runs_per_install_mode_and_day_are_capped()
    {
        Set("Runs:MaxDailyRuns", "2");
        // An hour before midnight UTC, so the expected Retry-After is exactly the hour left of the
        // day.
        Clock.Now = new DateTimeOffset(2026, 12, 24, 23, 0, 0, TimeSpan.Zero);
        var me = await NewInstall();
        for (int k = 0; k < 2; k++)
        {
            var run = await me.NewRunAsync(daily: true);
            // Each run is posted at once, so no open runs pile up. The refusal below shows that
            // posting does not give a daily run back.
            await me.PostCountedAsync(run.run_id, 10 + k, Record(run, 10 + k));
        }
        using (var over = await AskRun(me, daily: true))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
            Assert.Contains("taken 2 daily runs of Tarrowin on 2026-12-24", await TrustClient.Problem(over));
            Assert.Equal(TimeSpan.FromHours(1), over.Headers.RetryAfter!.Delta);
        }
        // An ordinary run and a daily run of another mode are still issued, so the cap counts
        // neither of them.
        await me.NewRunAsync();
        await me.NewRunAsync("PlomavicVostrel", daily: true);
        // Reaches midnight exactly, where the count for the new day starts again.
        Clock.Now += TimeSpan.FromHours(1);
        await me.NewRunAsync(daily: true);
    }
}

public abstract partial class TrustContract
{
    /// <summary>The service stopped and started again over the same store, with these settings changed.</summary>
    void Restart(params (string Key, string? Value)[] settings)
    {
        // Clients made earlier belong to the host disposed here, so callers rebind their installs
        // with On(Http). The next host is built only when Host or Http is read.
        host?.Dispose();
        host = null;
        // Settings not named keep their value from an earlier restart. A null replaces the earlier
        // value but leaves the key in place.
        foreach (var (key, value) in settings) extra[key] = value;
    }

    static string NewKey() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    [ContractFact]
    public async Task Rotating_the_key_keeps_every_install_working_and_a_start_without_the_old_key_is_refused()
    {
        var old = await NewInstall();
        var oldRun = await old.NewRunAsync();

        // the new key seals, the old one is kept for reading
        string fresh = NewKey();
        // The key in use so far moves to the list of previous ones, so what it sealed can still be
        // opened.
        Restart(("Identity:SecretKey", fresh), ("Identity:PreviousSecretKeys:0", ServiceHost.TestKey));
        old = old.On(Http);
        // The run was issued before the change of key and is posted after it, so both the install
        // and its open run survive.
        Assert.Equal(300, (await old.PostCountedAsync(oldRun.run_id, 300, Record(oldRun, 300))).score);
        // Made under the new key, so the store now holds one install sealed with each key.
        var young = await NewInstall();
        await young.NewRunAsync();
        await old.NewRunAsync();

        // the old key dropped too early: the start says so rather than shutting the old installs out
        Restart(("Identity:PreviousSecretKeys:0", null));
        var settings = store.Settings;
        // NewHost is bypassed, and with it the merging of extra, so the new key has to be set
        // here.
        settings["Identity:SecretKey"] = fresh;
        // The service is built directly so that its startup exception reaches the test, and From
        // turns it into an exit code and a message. Port 0 lets the system pick a free one.
        var refused = Vostrel.Server.Hosting.StartupFailure.From(Assert.ThrowsAny<Exception>(() =>
            ServerApp.Build([.. settings.Select(s => "--" + s.Key + "=" + s.Value), "--Urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"])));
        Assert.Equal(78, refused.ExitCode);
        // Of the two installs, the young one opens with the new key and the old one does not,
        // hence 1 of 2.
        Assert.StartsWith("the identity key Identity:SecretKey does not open 1 of 2 installs checked in the store", refused.Message);

        // With the old key back in the list both installs work again, so the refused start has
        // left the stored installs usable.
        Restart(("Identity:PreviousSecretKeys:0", ServiceHost.TestKey));
        await old.On(Http).NewRunAsync();
        await young.On(Http).NewRunAsync();
    }
}
