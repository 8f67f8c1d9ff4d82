/*
 * Runs one set of end-to-end tests of installs, signed requests, runs and boards against several
 * storage engines: the abstract class holds the tests, and the sealed classes at the end supply
 * the store. A test first makes its settings with Set or UseRealRules, then touches Host or Http,
 * which builds the service on first use. The usual path is NewInstall, then NewRunAsync for an
 * issued run, Record for JSON that agrees with that run, and a post whose answer or board is
 * checked. The store, the host, the extra settings and the settable Clock are shared by the steps
 * of one test, and tests move time by assigning Clock.Now.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vostrel.Server.Storage;
using Vostrel.Server.Trust;

namespace Vostrel.Server.Tests;

/// <summary>
/// Installs, signatures, runs and the daily boards, on every engine. The records here are a
/// stand-in the test replayer reads (<see cref="StandInRules"/>), so these tests are about what
/// the service does with a verdict; the real rules' verdicts have their own tests.
/// </summary>
public abstract partial class TrustContract : IAsyncLifetime
{
    /// <summary>
    /// Disposed by DisposeAsync, not by the host, so a test can drop the host and build another
    /// over the same data.
    /// </summary>
    readonly ITestStore store;
    /// <summary>
    /// Overrides of one test. They stay here when the host is dropped, so the next host gets them
    /// as well.
    /// </summary>
    readonly Dictionary<string, string?> extra = new();
    /// <summary>
    /// Read only while a host is being built, which is why UseRealRules insists on being called
    /// before that.
    /// </summary>
    bool realRules;
    /// <summary>
    /// Null until Host is first read. Setting it back to null is how a test gets a new service over
    /// the same store.
    /// </summary>
    ServiceHost? host;

    protected TrustContract(ITestStore store) => this.store = store;

    /// <summary>
    /// The same instance goes to the service and to the signing clients, so a step of the clock
    /// moves both sides together.
    /// </summary>
    protected SetClock Clock { get; } = new();

    protected ServiceHost Host => host ??= NewHost();

    /// <summary>
    /// Makes a new client for the current host on each read. A client taken before a restart
    /// belongs to the old host, so an install has to be rebound with On(Http).
    /// </summary>
    protected HttpClient Http => Host.CreateClient();

    ServiceHost NewHost()
    {
        // Later writes win: the store's settings, then VerifiedOnly, then the test's own. That
        // order lets a test turn VerifiedOnly off again.
        var settings = store.Settings;
        settings["Leaderboard:VerifiedOnly"] = "true";
        foreach (var (k, v) in extra) settings[k] = v;
        return new ServiceHost(settings, services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            // With the real rules nothing is registered here, so the service keeps the replayer it
            // sets up itself.
            if (!realRules) services.AddSingleton<IRecordReplayer, StandInRules>();
        });
    }

    protected void Set(string key, string value)
    {
        // Settings are read when the host is built. A later change would have no effect on it, so
        // the test fails here instead of running with the wrong settings.
        Assert.Null(host);
        extra[key] = value;
    }

    /// <summary>The service replays in the game's rules, as deployed, instead of the stand-in.</summary>
    protected void UseRealRules()
    {
        // Same rule as in Set: the choice of replayer is fixed once the host exists.
        Assert.Null(host);
        realRules = true;
    }

    /// <summary>
    /// Nothing is started here, since a host built now would make each later Set fail.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The host goes before the store it works on. It is null if the test never used it or has
        // just dropped it.
        if (host != null) await host.DisposeAsync();
        await store.DisposeAsync();
    }

    Task<TrustClient> NewInstall() => TrustClient.NewAsync(Http, Clock);

    /// <summary>
    /// Without overrides the mode and seed come from the run, so the record agrees with what was
    /// issued. A test spoils one value at a time, for example seed: run.seed + 1, and can then
    /// expect exactly one reason for the refusal.
    /// </summary>
    static string Record(Run run, int score, double seconds = 0, string? fault = null, int? mode = null, long? seed = null) =>
        JsonSerializer.Serialize(new StandInRecord(run.rules_version, mode ?? run.mode, seed ?? run.seed, score, seconds, fault));

    [ContractFact]
    public async Task An_install_signs_its_requests_and_only_verified_runs_raise_its_best()
    {
        // Two installs are needed: one to earn a place, the other to show what an install without
        // a verified run sees.
        var me = await NewInstall();
        var other = await NewInstall();
        Assert.NotEqual(me.Id, other.Id);
        Assert.NotEqual(me.Secret, other.Secret);

        // a signed post claims 90000000 but scores come from runs only
        using (var claim = await me.SendAsync(me.Signed(HttpMethod.Get, ServiceHost.ScoreQuery(me.Id, 90_000_000, "Me"))))
            Assert.Equal(0, (await claim.Content.ReadFromJsonAsync<Board>())!.score);

        var run = await me.NewRunAsync();
        // A run asked for without arguments is of mode 10 and has an empty day, because it is not
        // a daily one.
        Assert.Equal((10, StandInRules.Version, ""), (run.mode, run.rules_version, run.day));
        var counted = await me.PostCountedAsync(run.run_id, 1200, Record(run, 1200));
        Assert.True(counted.counted);
        Assert.Equal((1200, 1), (counted.score, counted.current_position));

        // an install with no verified run reads the board and holds no row on it
        var board = await other.BoardAsync(name: "Other");
        // Rows are flattened to name:score#rank, so one comparison covers order, names, scores and
        // ranks.
        Assert.Equal(["Me:1200#1"], board.pre_player.Select(r => $"{r.player_name}:{r.score}#{r.rank}"));
        Assert.Equal((0, 0), (board.score, board.current_position));
        // Parsed from the raw answer, so the check is on the JSON field as it is sent and not on a
        // deserialized object.
        var rows = JsonDocument.Parse(await (await other.SendAsync(other.Signed(HttpMethod.Get, ServiceHost.ScoreQuery(other.Id, 0, "Other")))).Content.ReadAsStringAsync())
            .RootElement.GetProperty("pre_player");
        Assert.True(rows[0].GetProperty("verified").GetBoolean());
    }

    [ContractFact]
    public async Task Unsigned_posts_are_kept_apart_and_cannot_touch_an_install()
    {
        // A verified 500 is put in place first, so there is something the unsigned posts could
        // displace.
        var me = await NewInstall();
        var run = await me.NewRunAsync();
        await me.PostCountedAsync(run.run_id, 500, Record(run, 500));

        // the old request still works: its own best is kept and answered, but holds no place
        var forged = await Host.Post("cheater", 90_000_000, "Cheater");
        // Position 0 stands for no place: the sender gets its own 90000000 back, while the ranking
        // still holds only the verified 500.
        Assert.Equal((90_000_000, 0), (forged.score, forged.current_position));
        Assert.Equal(["Me:500"], forged.pre_player.Select(r => $"{r.player_name}:{r.score}"));
        Assert.Empty(forged.around_player);

        // knowing the install's id is not enough to rename it or raise it
        await Host.Post(me.Id, 80_000_000, "Thief");
        // Here the id is sent in the form Boards.Member gives it. That form is answered with 400,
        // not taken as the name of an open device.
        using (var marked = await Http.GetAsync(ServiceHost.ScoreQuery(Boards.Member(me.Id), 70_000_000, "Thief")))
            Assert.Equal(HttpStatusCode.BadRequest, marked.StatusCode);
        // The board still shows Me with 500, so neither the name nor the score sent under this id
        // has reached the install's row.
        var board = await me.BoardAsync();
        Assert.Equal(["Me:500#1"], board.pre_player.Select(r => $"{r.player_name}:{r.score}#{r.rank}"));
    }

    [ContractFact]
    public async Task RequireSigned_refuses_the_old_request_and_takes_signed_ones()
    {
        // Has to come before the first use of Http, which builds the host.
        Set("Leaderboard:RequireSigned", "true");
        using var refused = await Http.GetAsync(ServiceHost.ScoreQuery("device", 10, "Old"));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("signed requests only", await TrustClient.Problem(refused));
        var me = await NewInstall();
        var run = await me.NewRunAsync();
        await me.PostCountedAsync(run.run_id, 40, Record(run, 40));
        Assert.Equal(1, (await me.BoardAsync()).current_position);
    }

    [ContractFact]
    public async Task With_VerifiedOnly_off_verified_and_open_entries_share_one_ranking_and_say_which_is_which()
    {
        // Overrides the "true" that NewHost writes, because the test's settings are applied last.
        Set("Leaderboard:VerifiedOnly", "false");
        await Host.Post("old-device", 300, "Old");
        var me = await NewInstall();
        var run = await me.NewRunAsync();
        var counted = await me.PostCountedAsync(run.run_id, 400, Record(run, 400));
        Assert.Equal(1, counted.current_position);
        // Posting 0 serves as a read: the best of 300 stays, and the answer shows both rows, 400
        // in front of 300.
        var seen = await Host.Post("old-device", 0, "Old");
        var text = JsonDocument.Parse(JsonSerializer.Serialize(seen)).RootElement;
        Assert.Equal(["Me:400#1", "Old:300#2"], seen.pre_player.Select(r => $"{r.player_name}:{r.score}#{r.rank}"));
        using var raw = await Http.GetAsync(ServiceHost.ScoreQuery("old-device", 0, "Old"));
        var rows = JsonDocument.Parse(await raw.Content.ReadAsStringAsync()).RootElement.GetProperty("pre_player");
        // The flags follow the ranking: the signed run with 400 comes first and is verified, the
        // open entry with 300 is not.
        Assert.Equal([true, false], rows.EnumerateArray().Select(r => r.GetProperty("verified").GetBoolean()));
    }

    /// <summary>
    /// Each value spoils one thing in an otherwise good request. Missing and UnknownInstall take
    /// the default arm of the switch and are spoiled afterwards through the headers.
    /// </summary>
    public enum Fault { WrongSecret, Stale, Future, Missing, UnknownInstall, OtherQuery }

    [ContractTheory]
    [InlineData(Fault.WrongSecret, "the signature does not match")]
    [InlineData(Fault.Stale, "s from the service's clock")]
    [InlineData(Fault.Future, "s from the service's clock")]
    [InlineData(Fault.Missing, "the request must be signed")]
    [InlineData(Fault.UnknownInstall, "unknown install")]
    [InlineData(Fault.OtherQuery, "the signature does not match")]
    public async Task A_bad_signature_is_refused_and_changes_nothing(Fault fault, string message)
    {
        var me = await NewInstall();
        var run = await me.NewRunAsync();
        // Body and path are the same in each case, so the refusal can only come from the
        // signature, its time or its headers.
        byte[] body = TrustClient.Pack(Record(run, 700));
        string path = TrustClient.PostPath(run.run_id, 700);
        long now = Clock.GetUtcNow().ToUnixTimeSeconds();
        // The times lie one second outside the window: 301 s is refused on either side, while
        // another test shows that 300 s in the past is taken. OtherQuery signs a score of 7 but
        // sends a path that claims 700.
        var request = fault switch
        {
            Fault.WrongSecret => me.Signed(HttpMethod.Post, path, body, secret: new byte[32]),
            Fault.Stale => me.Signed(HttpMethod.Post, path, body, time: now - 301),
            Fault.Future => me.Signed(HttpMethod.Post, path, body, time: now + 301),
            Fault.OtherQuery => me.Signed(HttpMethod.Post, path, body, signedQuery: "?score=7&player_name=Me&avt=0&around=4"),
            _ => me.Signed(HttpMethod.Post, path, body),
        };
        if (fault == Fault.Missing) request.Headers.Remove(Signing.SignatureHeader);
        if (fault == Fault.UnknownInstall)
        {
            // Removed before it is added, because Add on a header that is already there appends a
            // second value instead of replacing the first.
            request.Headers.Remove(Signing.InstallHeader);
            request.Headers.Add(Signing.InstallHeader, "0123456789abcdef0123456789abcdef");
        }

        using var answer = await me.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Contains(message, await TrustClient.Problem(answer));
        // the run is still unposted: the genuine post counts
        Assert.Equal(700, (await me.PostCountedAsync(run.run_id, 700, Record(run, 700))).score);
    }

    [ContractFact]
    public async Task A_signature_just_inside_the_clock_window_is_taken()
    {
        var me = await NewInstall();
        long now = Clock.GetUtcNow().ToUnixTimeSeconds();
        // Exactly 300 s old, the last second that is still accepted; one second more is the Stale
        // case above.
        using var answer = await me.SendAsync(me.Signed(HttpMethod.Post, "/runs?name_game=Tarrowin", time: now - 300));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>
    /// Each value breaks one link between the run, its poster, the record and the claimed score.
    /// The first four concern the run itself, the others the record or its packing.
    /// </summary>
    public enum RunFault { Replayed, OtherInstall, Unknown, Expired, Refused, OtherMode, OtherSeed, OtherScore, ClockTooLong, NotPacked, DamagedGzip }

    [ContractTheory]
    [InlineData(RunFault.Replayed, HttpStatusCode.Conflict, "already posted")]
    [InlineData(RunFault.OtherInstall, HttpStatusCode.Forbidden, "another install")]
    [InlineData(RunFault.Unknown, HttpStatusCode.NotFound, "unknown run")]
    [InlineData(RunFault.Expired, HttpStatusCode.NotFound, "unknown run")]
    [InlineData(RunFault.Refused, HttpStatusCode.BadRequest, "event 3: the piece does not fit")]
    [InlineData(RunFault.OtherMode, HttpStatusCode.BadRequest, "mode 8, the run was issued for mode 10")]
    [InlineData(RunFault.OtherSeed, HttpStatusCode.BadRequest, "seed was never issued")]
    [InlineData(RunFault.OtherScore, HttpStatusCode.BadRequest, "ends on 900, not on the claimed 9000")]
    [InlineData(RunFault.ClockTooLong, HttpStatusCode.BadRequest, "the game was played for 200 s by its own clock, but the run was issued only 60 s ago")]
    [InlineData(RunFault.NotPacked, HttpStatusCode.BadRequest, "compressed with gzip")]
    [InlineData(RunFault.DamagedGzip, HttpStatusCode.BadRequest, "gzip is damaged")]
    public async Task A_run_that_does_not_prove_its_score_is_refused_and_changes_nothing(RunFault fault, HttpStatusCode status, string message)
    {
        var me = await NewInstall();
        var thief = await NewInstall();
        var run = await me.NewRunAsync();
        // The first post scores 900 and the second brings 1900 with a record to match. Reuse is
        // then the only fault, and a second count would show on the board as 1900.
        if (fault == RunFault.Replayed) await me.PostCountedAsync(run.run_id, 900, Record(run, 900));
        // Each case posts 60 s after the run was issued. ClockTooLong claims 200 s of play against
        // those 60, the two numbers in its message.
        Clock.Now += TimeSpan.FromSeconds(60);
        // Makes the run 24 hours and 60 s old. An expired run gets the same answer as one that
        // never existed.
        if (fault == RunFault.Expired) Clock.Now += TimeSpan.FromHours(24);

        var poster = fault == RunFault.OtherInstall ? thief : me;
        string id = fault == RunFault.Unknown ? "ffffffffffffffffffffffffffffffff" : run.run_id;
        // OtherScore claims 9000 over a record that ends on 900. In the other cases claim and
        // record agree, so the score cannot be the reason for their refusal.
        int claim = fault == RunFault.OtherScore ? 9000 : fault == RunFault.Replayed ? 1900 : 900;
        string json = fault switch
        {
            RunFault.Refused => Record(run, 900, fault: "event 3: the piece does not fit"),
            RunFault.OtherMode => Record(run, 900, mode: 8),
            RunFault.OtherSeed => Record(run, 900, seed: run.seed + 1),
            RunFault.ClockTooLong => Record(run, 900, seconds: 200),
            _ => Record(run, fault == RunFault.Replayed ? 1900 : 900),
        };
        byte[] body = fault switch
        {
            RunFault.NotPacked => System.Text.Encoding.UTF8.GetBytes(json),
            RunFault.DamagedGzip => Damaged(TrustClient.Pack(json)),
            _ => TrustClient.Pack(json),
        };

        using var answer = await poster.PostRecordAsync(id, claim, body, "Thief");
        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(message, await TrustClient.Problem(answer));
        // Read by the second install, whose name was on the refused post. Only the 900 of the
        // Replayed case, counted before the refusal, may be there.
        var board = await thief.BoardAsync(name: "Thief");
        Assert.Equal(fault == RunFault.Replayed ? ["Me:900"] : [], board.pre_player.Select(r => $"{r.player_name}:{r.score}"));
    }

    /// <summary>
    /// Keeps the 10 bytes of the fixed gzip header and the last 8 with checksum and length, so the
    /// data still looks like gzip. Of 60 bytes, 10 to 51 are overwritten. The array is changed in
    /// place, and one of 18 bytes or less stays as it was.
    /// </summary>
    static byte[] Damaged(byte[] packed)
    {
        // past the gzip header, into the compressed blocks
        for (int i = 10; i < packed.Length - 8; i++) packed[i] = 0xff;
        return packed;
    }

    [ContractFact]
    public async Task Two_posts_of_one_run_at_once_count_once()
    {
        var me = await NewInstall();
        var run = await me.NewRunAsync();
        byte[] body = TrustClient.Pack(Record(run, 300));
        // All eight posts are started before any is awaited, so they compete for the run. One must
        // get 200 and the other seven 409; which one wins does not matter.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => me.PostRecordAsync(run.run_id, 300, body)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
    }

    [ContractFact]
    public async Task A_huge_body_or_a_compression_bomb_is_refused_without_reading_it_all()
    {
        var me = await NewInstall();
        var run = await me.NewRunAsync();

        // 100 MB, sent without a length, so only reading tells
        var request = me.Signed(HttpMethod.Post, TrustClient.PostPath(run.run_id, 10), []);
        // Endless cannot seek, so StreamContent has no length to announce and the service finds
        // the limit of 262144 bytes only while reading.
        request.Content = new StreamContent(new Endless(100_000_000));
        using (var huge = await me.SendAsync(request))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
            Assert.Contains("larger than 262144 bytes", await TrustClient.Problem(huge));
        }

        // a small body that unpacks to 100 MB
        byte[] bomb = TrustClient.Pack(new byte[100_000_000]);
        Assert.True(bomb.Length < 256 * 1024);
        using (var unpacked = await me.PostRecordAsync(run.run_id, 10, bomb))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, unpacked.StatusCode);
            Assert.Contains("unpacks to more than", await TrustClient.Problem(unpacked));
        }
        // The same run still counts, so neither oversized post has used it up.
        Assert.Equal(10, (await me.PostCountedAsync(run.run_id, 10, Record(run, 10))).score);
    }

    [ContractFact]
    public async Task The_daily_seed_is_one_per_day_and_mode_and_its_board_closes_at_midnight()
    {
        // Two installs are needed to show that the seed belongs to the day and mode and not to the
        // install.
        var ann = await NewInstall();
        var bob = await NewInstall();
        var annRun = await ann.NewRunAsync(daily: true);
        var bobRun = await bob.NewRunAsync(daily: true);
        var other = await ann.NewRunAsync("PlomavicVostrel", daily: true);
        // The second half of the pair compares the two seeds: different installs, same day and
        // mode, same seed. The next lines show that another mode changes it and that the run ids
        // still differ.
        Assert.Equal(("2026-12-24", annRun.seed), (annRun.day, bobRun.seed));
        Assert.NotEqual(annRun.seed, other.seed);
        Assert.NotEqual(annRun.run_id, bobRun.run_id);

        // as often as they like: the best counts
        await ann.PostCountedAsync(annRun.run_id, 400, Record(annRun, 400), "Ann");
        var again = await ann.NewRunAsync(daily: true);
        var second = await ann.PostCountedAsync(again.run_id, 250, Record(again, 250), "Ann");
        // The second run scored 250, but the answer gives the day's best, 400, and the place that
        // best holds.
        Assert.Equal((400, 1, "2026-12-24"), (second.score, second.current_position, second.day));

        // Bob's run of the 24th is late on the 25th
        Clock.Now = new DateTimeOffset(2026, 12, 25, 0, 0, 5, TimeSpan.Zero);
        using (var late = await bob.PostRecordAsync(bobRun.run_id, 900, TrustClient.Pack(Record(bobRun, 900)), "Bob"))
        {
            Assert.Equal(HttpStatusCode.Conflict, late.StatusCode);
            Assert.Contains("the daily run of 2026-12-24 cannot be posted on 2026-12-25", await TrustClient.Problem(late));
        }
        var tomorrow = await bob.NewRunAsync(daily: true);
        // Same mode, next day, another seed.
        Assert.NotEqual(annRun.seed, tomorrow.seed);
        await bob.PostCountedAsync(tomorrow.run_id, 100, Record(tomorrow, 100), "Bob");

        var daily = await ann.DailyAsync();
        // Ann has not played on the 25th, so she has position 0 there, while her 400 has moved to
        // yesterday's board.
        Assert.Equal(("2026-12-25", 0), (daily.today.day, daily.today.current_position));
        Assert.Equal(["Bob:100"], daily.today.pre_player.Select(r => $"{r.player_name}:{r.score}"));
        Assert.Equal(("2026-12-24", 400, 1), (daily.yesterday.day, daily.yesterday.score, daily.yesterday.current_position));
        Assert.Equal(["Ann:400"], daily.yesterday.pre_player.Select(r => $"{r.player_name}:{r.score}"));
        // a daily run also counts on the mode's own board
        Assert.Equal(["Ann:400", "Bob:100"], (await bob.BoardAsync(name: "Bob")).pre_player.Select(r => $"{r.player_name}:{r.score}"));
    }

    [ContractFact]
    public async Task An_install_outlives_a_restart_of_the_service()
    {
        var me = await NewInstall();
        await Host.DisposeAsync();
        // Without this, Http would go on using the disposed host. The store is left alone, so the
        // new host finds the install again.
        host = null;
        // On binds the same id and secret to a client of the new host. No new install is made.
        var run = await me.On(Http).NewRunAsync();
        Assert.False(string.IsNullOrEmpty(run.run_id));
    }

    [ContractFact]
    public async Task A_real_game_is_replayed_and_ranked_and_a_forged_or_tampered_one_is_not()
    {
        UseRealRules();
        var me = await NewInstall();
        var run = await me.NewRunAsync("PlomavicVostrel");
        Assert.Equal(Vostrel.Rules.GameModel.RulesVersion.ToString(), run.rules_version);
        // The bot plays from the issued seed; a game from any other seed would be refused, as the
        // third attempt below shows.
        var game = RulesBot.Play(Vostrel.Rules.TypeGame.Classic8, run.seed);
        string json = game.Record.ToJson();
        // The game has to fit into the time since the run was issued, or the posts below would be
        // refused for that reason.
        Clock.Now += RulesBot.PlayTime(game);

        // Three refused posts use the same run before the genuine one, so each of them must leave
        // the run open.
        using (var forged = await me.PostRecordAsync(run.run_id, game.Score + 1000, TrustClient.Pack(json)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
            Assert.Contains("not on the claimed " + (game.Score + 1000), await TrustClient.Problem(forged));
        }
        // A copy made through JSON, so the added event does not get into the game that is posted
        // at the end.
        var tampered = Vostrel.Rules.GameRecord.FromJson(json)!;
        tampered.Events.Add(Vostrel.Rules.RecordEvent.Place(0, 0, 0));
        using (var refused = await me.PostRecordAsync(run.run_id, game.Score, TrustClient.Pack(tampered.ToJson())))
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            // The added event is the last one, so its index is Count - 1: after a game of 50
            // events the message names event 50.
            Assert.StartsWith("event " + (tampered.Events.Count - 1) + " (place slot 0 at 0,0): the game has ended", await TrustClient.Problem(refused));
        }
        // a record of another seed is a game the service never dealt
        var other = RulesBot.Play(Vostrel.Rules.TypeGame.Classic8, run.seed + 1);
        using (var unissued = await me.PostRecordAsync(run.run_id, other.Score, TrustClient.Pack(other.Record.ToJson())))
            Assert.Contains("seed was never issued", await TrustClient.Problem(unissued));

        var counted = await me.PostCountedAsync(run.run_id, game.Score, json);
        Assert.Equal((game.Score, 1), (counted.score, counted.current_position));
        Assert.True(counted.pre_player[0].verified);
    }

    /// <summary>
    /// Ways to alter a record that was really played from the issued seed, each caught by another
    /// rule of the replay.
    /// </summary>
    public enum Worked { UnknownVersion, MovedDrop, DropAfterTheEnd, CutShort }

    [ContractTheory]
    [InlineData(Worked.UnknownVersion, "unknown rules version 99")]
    [InlineData(Worked.MovedDrop, "(place slot 7 at ")]
    [InlineData(Worked.DropAfterTheEnd, "the game has ended")]
    [InlineData(Worked.CutShort, "stops before the game ended")]
    public async Task A_real_record_worked_on_is_refused_by_the_rules_and_changes_nothing(Worked worked, string message)
    {
        UseRealRules();
        var me = await NewInstall();
        var run = await me.NewRunAsync("PlomavicVostrel");
        var game = RulesBot.Play(Vostrel.Rules.TypeGame.Classic8, run.seed);
        Clock.Now += RulesBot.PlayTime(game);
        // Works on a copy, since the untouched game.Record has to be posted successfully at the
        // end.
        var record = Vostrel.Rules.GameRecord.FromJson(game.Record.ToJson())!;
        int firstDrop = record.Events.FindIndex(e => e.Kind == Vostrel.Rules.EventKind.Place);
        switch (worked)
        {
            case Worked.UnknownVersion: record.RulesVersion = 99; break;
            case Worked.MovedDrop:
                // a drop from a slot the tray never had
                int drop = record.Events.FindIndex(firstDrop + 1, e => e.Kind == Vostrel.Rules.EventKind.Place);
                record.Events[drop] = record.Events[drop] with { A = 7 };
                break;
            case Worked.DropAfterTheEnd: record.Events.Add(Vostrel.Rules.RecordEvent.Place(0, 0, 0)); break;
            // Takes the ending away with the last six events while the claim remains the full
            // score. A record with fewer than six events would throw here.
            case Worked.CutShort: record.Events.RemoveRange(record.Events.Count - 6, 6); break;
        }
        using (var refused = await me.PostRecordAsync(run.run_id, game.Score, TrustClient.Pack(record.ToJson())))
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains(message, await TrustClient.Problem(refused));
        }
        // nothing was ranked and the run is still good for the game as it was played
        Assert.Empty((await me.BoardAsync()).pre_player);
        Assert.Equal(game.Score, (await me.PostCountedAsync(run.run_id, game.Score, game.Record.ToJson())).score);
    }

    [ContractFact]
    public async Task A_time_game_must_have_taken_as_long_as_its_clock_says()
    {
        UseRealRules();
        var me = await NewInstall();
        var run = await me.NewRunAsync("PlomavicRVostrel");
        var game = RulesBot.Play(Vostrel.Rules.TypeGame.Time, run.seed);
        // The service counts each tick as one second of play, as the expected message below shows,
        // so this is the shortest time the game can have taken.
        int ticks = game.Record.Events.Count(e => e.Kind == Vostrel.Rules.EventKind.Tick);
        // Keeps ticks - 30 above 10, so the clock step below is always forward: 41 ticks give 11
        // s.
        Assert.True(ticks > 40, ticks + " ticks");
        string json = game.Record.ToJson();

        Clock.Now += TimeSpan.FromSeconds(ticks - 30);
        using (var quick = await me.PostRecordAsync(run.run_id, game.Score, TrustClient.Pack(json)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, quick.StatusCode);
            Assert.Contains($"the game was played for {ticks} s by its own clock, but the run was issued only {ticks - 30} s ago", await TrustClient.Problem(quick));
        }
        // Together with the first step this makes exactly as many seconds as there are ticks,
        // which is enough.
        Clock.Now += TimeSpan.FromSeconds(30);
        Assert.Equal(game.Score, (await me.PostCountedAsync(run.run_id, game.Score, json)).score);
    }

    /// <summary>A body of zeros that is only ever produced as it is read.</summary>
    sealed class Endless(long length) : Stream
    {
        /// <summary>
        /// Only ever goes down. At zero Read returns 0, which tells the reader that the stream has
        /// ended.
        /// </summary>
        long left = length;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The smaller value never exceeds count, so the cast to int cannot overflow. With 1000
            // bytes left and a buffer of 4096 it gives 1000, and 0 on the next call.
            int n = (int)Math.Min(count, left);
            // The caller's buffer may hold bytes from an earlier read, so the zeros have to be
            // written.
            Array.Clear(buffer, offset, n);
            left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>
/// Record writes it and StandInRules reads it, both with default serializer options, so the
/// parameter names are the JSON names on both sides. A null fault means the record passes.
/// </summary>
public sealed record StandInRecord(string rulesVersion, int mode, long seed, int score, double seconds, string? fault);

/// <summary>Reads <see cref="StandInRecord"/>s: their verdict is whatever they say.</summary>
public sealed class StandInRules : IRecordReplayer
{
    public const string Version = "test-1";

    public string CurrentVersion => Version;

    /// <summary>
    /// Nothing is played: the fields are copied into the verdict, so a test decides with its JSON
    /// what the service is told. The comparison with the run, the claim and the clock is left to
    /// the service. Text that is not JSON makes Deserialize throw.
    /// </summary>
    public ReplayVerdict Replay(ReadOnlySpan<byte> json)
    {
        var r = JsonSerializer.Deserialize<StandInRecord>(json)!;
        return new ReplayVerdict(r.fault, r.rulesVersion, r.mode, r.seed, r.score, 1, r.seconds);
    }
}

/// <summary>
/// Inherits the tests and adds only the store. xUnit makes a new instance for each test, so store,
/// host and clock are not carried over from one test to the next.
/// </summary>
public sealed class SqliteTrustTests() : TrustContract(new SqliteTestStore());

[NeedsRedis]
public sealed class RedisTrustTests() : TrustContract(new RedisTestStore());

[NeedsRedisCluster]
public sealed class RedisClusterTrustTests() : TrustContract(new RedisTestStore(NeedsRedisClusterAttribute.Address));

/// <summary>
/// The same cluster with three shards, so the rankings must come out the same when the store is
/// told to split its data.
/// </summary>
[NeedsRedisCluster]
public sealed class RedisClusterShardedTrustTests() : TrustContract(new RedisTestStore(NeedsRedisClusterAttribute.Address, shards: 3));
