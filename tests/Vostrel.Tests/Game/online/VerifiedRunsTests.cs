/*
 * Checks how an install gets its identity, signs requests with it, deals games from seeds the
 * service issues and posts their records. A test scripts answers on host.Net by the start of the
 * address, calls VerifiedRuns or DataServer, runs frames so that the answers come in, and reads
 * what was sent from host.Net.Sent. The usual order is identity, Prefetch, SeedFor, which takes
 * the issued run, and Finished, which posts the record under it. Install.Clock is static and fixed
 * here, because signatures, daily seeds and the age of a run depend on the time.
 */
using Vostrel.Tests.Support;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;

namespace Vostrel.Tests.Game.Online;

/// <summary>The install's identity, its signed requests and the runs it posts, against the headless host's scripted HTTP.</summary>
public sealed class VerifiedRunsTests : IDisposable
{
    readonly HeadlessHost host = GameApp.Headless(seed: 1);
    /// <summary>
    /// A fixed key known to both sides: the scripted service hands it to the game, and SignatureOf
    /// computes with it what the game should have sent.
    /// </summary>
    static readonly byte[] secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    static readonly string secretText = Convert.ToBase64String(secret);

    /// <summary>
    /// Field initialisers run before the constructor's body, so the host is already up when the
    /// clock is replaced. The fixed day is the one the offline daily test expects.
    /// </summary>
    public VerifiedRunsTests() => Install.Clock = () => new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Paths are appended directly, so the address must end in a slash. It is read from Data at
    /// each use.
    /// </summary>
    static string Base => Data.LINK_SERVER_SCORE;

    void GiveIdentity() => host.Net.Reply(Base + Install.INSTALLS, TestJson.Serialize(new { status = 1, install_id = "abc123", secret = secretText }));

    /// <summary>
    /// The question mark ends the prefix, so this answers requests for a new run but not the
    /// posting of a record to runs/ and an id.
    /// </summary>
    void GiveRun(string id, long seed, int mode = 8, string day = "") =>
        host.Net.Reply(Base + VerifiedRuns.RUNS + "?", TestJson.Serialize(new { status = 1, run_id = id, seed, rules_version = "1", mode, day }));

    /// <summary>
    /// Matches by prefix, whatever the method, so the path of runs also finds the posts of records.
    /// The query is lazy and sees the requests sent up to the moment it is enumerated.
    /// </summary>
    IEnumerable<HttpSent> Posted(string path) => host.Net.Sent.Where(s => s.Url.StartsWith(Base + path, StringComparison.Ordinal));

    /// <summary>What the service would compute for the request, with the same secret.</summary>
    static string SignatureOf(HttpSent sent)
    {
        var uri = new Uri(sent.Url);
        string stamp = sent.Headers!.Single(h => h.Key == "X-Vostrel-Time").Value;
        // Five parts joined by line feeds: method, path without its leading slash, query without
        // its question mark, time stamp, and lower-case hex SHA-256 of the body, for instance
        // POST, runs, name_game=PlomavicVostrel and so on. No body is hashed as an empty one. A
        // change in order, case or separator gives another signature.
        string canonical = sent.Method + "\n" + uri.AbsolutePath.TrimStart('/') + "\n" + uri.Query.TrimStart('?') + "\n" + stamp + "\n"
                           + Convert.ToHexStringLower(SHA256.HashData(sent.Body ?? []));
        return Convert.ToBase64String(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(canonical)));
    }

    /// <summary>
    /// The events are only filler. What ties a record to an issued run is its seed, so that has to
    /// be the one SeedFor gave.
    /// </summary>
    static Vostrel.Rules.GameRecord Record(long seed, int events = 3) => new()
    {
        Mode = TypeGame.Classic8, Seed = seed, Events = Enumerable.Repeat(Vostrel.Rules.RecordEvent.Of(Vostrel.Rules.EventKind.Check), events).ToList(),
    };

    [Fact]
    public void The_first_contact_gives_an_identity_kept_for_the_owner_only_and_later_requests_are_signed_with_it()
    {
        GiveIdentity();
        GiveRun("run-1", 4242);
        VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
        // Two exchanges have to fit into these frames: the identity comes first, because the
        // request for the run is signed with it.
        host.RunFrames(4);

        Assert.Equal(("abc123", secretText), (Install.Current!.install_id, Install.Current.secret));
        Assert.True(File.Exists(Install.FilePath));
        // Unix file modes cannot be read on Windows. Elsewhere the mode must be exactly read and
        // write for the owner, nothing for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Install.FilePath));

        var run = Assert.Single(Posted(VerifiedRuns.RUNS));
        Assert.Equal("POST", run.Method);
        Assert.Equal(Base + "runs?name_game=PlomavicVostrel", run.Url);
        Assert.Equal("abc123", run.Headers!.Single(h => h.Key == "X-Vostrel-Install").Value);
        Assert.Equal(Install.Clock().ToUnixTimeSeconds().ToString(), run.Headers!.Single(h => h.Key == "X-Vostrel-Time").Value);
        Assert.Equal(SignatureOf(run), run.Headers!.Single(h => h.Key == "X-Vostrel-Signature").Value);

        // the leaderboard request goes signed, as the install, and the secret itself never leaves or reaches the log
        DataServer.Request(RequestAction.Post);
        host.RunFrames(2);
        var board = Posted(Data.CHILD_ROOT).Last();
        Assert.StartsWith(Base + Data.CHILD_ROOT + "?ime=abc123&", board.Url);
        Assert.Equal(SignatureOf(board), board.Headers!.Single(h => h.Key == "X-Vostrel-Signature").Value);
        Assert.DoesNotContain(host.Net.Sent, s => s.Url.Contains(secretText) || s.Headers?.Any(h => h.Value.Contains(secretText)) == true);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(secretText));
    }

    [Fact]
    public void A_game_dealt_from_an_issued_run_posts_its_record_once_when_it_beats_the_best()
    {
        GiveIdentity();
        GiveRun("run-1", 4242);
        VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
        host.RunFrames(4);
        // The issued seed wins over the fallback, which would give 1. This call also takes the
        // run, so that the record finished below is posted as run-1.
        Assert.Equal(4242, VerifiedRuns.SeedFor(TypeGame.Classic8, daily: false, () => 1));

        // the service is away at game over: the record waits, in the file too
        host.Net.Fail(Base + VerifiedRuns.RUNS + "/run-1");
        // 900 beats the earlier best of 500, which is what makes this game worth posting.
        VerifiedRuns.Finished(Record(4242), score: 900, bestBefore: 500);
        host.RunFrames(2);
        Assert.Single(VerifiedRuns.Waiting);
        Assert.Contains("run-1", File.ReadAllText(VerifiedRuns.FilePath));

        // the next answer from the service sends it, once
        host.Net.Reply(Base + Data.CHILD_ROOT, TestJson.Serialize(new { score = 0, current_position = 1, pre_player = Array.Empty<object>() }));
        host.Net.Reply(Base + VerifiedRuns.RUNS + "/run-1", TestJson.Serialize(new { status = 1, counted = true }));
        // An ordinary leaderboard request: its answer shows that the service is back and sets the
        // waiting record going.
        DataServer.Request(RequestAction.Post);
        host.RunFrames(6);
        Assert.Empty(VerifiedRuns.Waiting);
        var posts = Posted(VerifiedRuns.RUNS + "/run-1").ToList();
        // One post that failed and one that was taken; sending again after the success would make
        // three.
        Assert.Equal(2, posts.Count);
        Assert.StartsWith(Base + "runs/run-1?score=900&player_name=", posts[1].Url);
        // The body travels as gzip, so it is unpacked before the JSON is compared, while the
        // signature below covers the packed bytes as sent.
        using var gzip = new GZipStream(new MemoryStream(posts[1].Body!), CompressionMode.Decompress);
        Assert.Equal(Record(4242).ToJson(), new StreamReader(gzip).ReadToEnd());
        Assert.Equal(SignatureOf(posts[1]), posts[1].Headers!.Single(h => h.Key == "X-Vostrel-Signature").Value);
    }

    /// <summary>
    /// 400 and 409 are verdicts on the record, which sending again would not change, so it is
    /// dropped. 503 and 429 only say not now, so it is kept.
    /// </summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(409, false)]
    [InlineData(503, true)]
    [InlineData(429, true)]
    public void A_refused_record_is_dropped_and_one_the_service_could_not_take_now_waits(int status, bool waits)
    {
        GiveIdentity();
        GiveRun("run-1", 4242);
        VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
        host.RunFrames(4);
        // The seed is not needed here, but without this call the run would not be taken and the
        // record would have no run to be posted under.
        VerifiedRuns.SeedFor(TypeGame.Classic8, daily: false, () => 1);
        host.Net.ReplyStatus(Base + VerifiedRuns.RUNS + "/run-1", status, """{"status":0,"message":"event 3 (place slot 0 at 0,0): the game has ended"}""");
        VerifiedRuns.Finished(Record(4242), score: 900, bestBefore: 500);
        host.RunFrames(3);
        Assert.Equal(waits ? 1 : 0, VerifiedRuns.Waiting.Count);
    }

    const string UnknownInstall = """{"status":0,"message":"unknown install"}""";

    [Fact]
    public void An_unknown_install_gets_a_new_identity_once_keeps_the_best_and_the_name_and_drops_what_waited()
    {
        GiveIdentity();
        GiveRun("run-1", 4242);
        VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
        host.RunFrames(4);
        VerifiedRuns.SeedFor(TypeGame.Classic8, daily: false, () => 1);
        host.Net.Fail(Base + VerifiedRuns.RUNS + "/run-1");
        VerifiedRuns.Finished(Record(4242), score: 900, bestBefore: 500);
        host.RunFrames(2);
        Assert.Single(VerifiedRuns.Waiting);
        Data.namePlayer = "Ann";
        PreferencesStore.SetInt(Data.KEY_BEST_SCORE, 900);

        // the service lost its key: the install it knew is gone
        host.Net.ReplyStatus(Base + Data.CHILD_ROOT, 401, UnknownInstall);
        // Takes the place of the first scripted identity. Only the id differs, so the id alone
        // tells below which identity is in use.
        host.Net.Reply(Base + Install.INSTALLS, TestJson.Serialize(new { status = 1, install_id = "def456", secret = secretText }));
        DataServer.Request(RequestAction.Post);
        host.RunFrames(6);

        Assert.Equal("def456", Install.Current!.install_id);
        Assert.Empty(VerifiedRuns.Waiting);
        // The run was issued to the old id, so its record must not go out under the new one.
        Assert.DoesNotContain(Posted(VerifiedRuns.RUNS + "/run-1"), p => p.Headers?.Any(h => h.Value == "def456") == true);
        Assert.Contains(Log.Entries, e => e.Message.Contains("no longer knows this install"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("waiting to be posted under the old identity are dropped"));
        Assert.Equal(("Ann", 900), (Data.namePlayer, PreferencesStore.GetInt(Data.KEY_BEST_SCORE, 0)));

        // a service that forgets the new identity too is not asked for a third this run
        int asked = Posted(Install.INSTALLS).Count();
        // Forgets def456 as well. The count of identity requests was taken just before, so any
        // further request would show.
        host.Net.ReplyStatus(Base + Data.CHILD_ROOT, 401, UnknownInstall);
        DataServer.Request(RequestAction.Post);
        host.RunFrames(6);
        Assert.Equal(asked, Posted(Install.INSTALLS).Count());
        Assert.Equal("def456", Install.Current!.install_id);
    }

    [Fact]
    public void Offline_a_game_deals_from_its_own_seed_and_stays_local_and_the_daily_from_the_date()
    {
        // nothing answers: no identity, no run
        Assert.Equal(77, VerifiedRuns.SeedFor(TypeGame.Classic8, daily: false, () => 77));
        // The fallback is not used for a daily game: date and mode give the seed, so the same day
        // and mode give the same game without the service.
        long daily = VerifiedRuns.SeedFor(TypeGame.Classic8, daily: true, () => 77);
        Assert.Equal(VerifiedRuns.OfflineDailySeed("2026-12-25", TypeGame.Classic8), daily);
        Assert.NotEqual(VerifiedRuns.OfflineDailySeed("2026-12-26", TypeGame.Classic8), daily);
        Assert.NotEqual(VerifiedRuns.OfflineDailySeed("2026-12-25", TypeGame.Bomb), daily);

        VerifiedRuns.Finished(Record(77), score: 900, bestBefore: 0);
        // Daily results are told by their seed and kept even far below the overall best of 10,000.
        // Of 300 and 200 the larger stays, and the 900 above, from an ordinary seed, does not
        // count.
        VerifiedRuns.Finished(Record(daily), score: 300, bestBefore: 10_000);
        VerifiedRuns.Finished(Record(daily), score: 200, bestBefore: 10_000);
        host.RunFrames(3);
        Assert.Empty(VerifiedRuns.Waiting);
        // today's daily result is kept on this install, its best
        Assert.Equal(300, VerifiedRuns.DailyBest(TypeGame.Classic8));
        Assert.Equal(0, VerifiedRuns.DailyBest(TypeGame.Bomb));
    }

    [Fact]
    public void A_spare_run_too_old_for_the_service_is_not_used()
    {
        GiveIdentity();
        GiveRun("run-1", 4242);
        VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
        host.RunFrames(4);
        var issued = Install.Clock();
        // The time is read into a local first, since a clock that called Install.Clock would call
        // itself without end. One hour past the limit, the spare run is passed over and the
        // fallback's 5 is dealt.
        Install.Clock = () => issued.AddHours(VerifiedRuns.SPARE_HOURS + 1);
        Assert.Equal(5, VerifiedRuns.SeedFor(TypeGame.Classic8, daily: false, () => 5));
    }
}
