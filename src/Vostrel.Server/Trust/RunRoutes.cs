/*
 * Issues installs and runs, takes in finished games and serves the daily boards. An install gets
 * its secret once and signs later requests with it. A run's game, mode, seed and day go into the
 * store before play, so a post can be held against what was issued. Posting goes from cheap checks
 * to dear ones: body, signature, claimed fields, open run, unpacking, replay and comparison, and
 * only then is the run claimed and its boards written. Helpers hand back a problem or refusal,
 * with null meaning go on.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Trust;

/// <summary>Installs, runs and the daily boards: the requests of verified play.</summary>
public static class RunRoutes
{
    /// <summary>
    /// The UTC calendar day, whatever offset the instant carries: 01:30 at +02:00 falls on the day
    /// before. Tickets store this text, and posting compares it and names boards by it, so the form
    /// must be the same everywhere.
    /// </summary>
    public static string Day(DateTimeOffset utc) => utc.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static IResult Refuse(int status, string message) =>
        Results.Json(new ErrorAnswer(0, message), TrustJson.Default.ErrorAnswer, statusCode: status);

    static IResult Unsigned(string problem) => Results.Json(Signing.Refusal(problem), TrustJson.Default.ErrorAnswer, statusCode: StatusCodes.Status401Unauthorized);

    static IResult TooMany(int retryAfterSeconds, string message) => new RetryLater(retryAfterSeconds, Refuse(StatusCodes.Status429TooManyRequests, message));

    /// <summary>A refusal that says when asking again can succeed.</summary>
    sealed class RetryLater(int seconds, IResult inner) : IResult
    {
        /// <summary>
        /// The header goes on before the inner result runs, because headers can no longer change
        /// once the body has started; a wait of zero or less is sent as 1.
        /// </summary>
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.RetryAfter = Math.Max(seconds, 1).ToString(CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(context);
        }
    }

    /// <summary>
    /// Hands the caller the plain secret in this answer, while the store is given only the sealed
    /// form.
    /// </summary>
    public static async Task<IResult> NewInstall(ITrustStore store, TrustKeys keys, TimeProvider time, ILogger<Signing> log, CancellationToken cancel)
    {
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        // A false from the store is taken as an id already in use. The next try keeps the secret
        // but seals it again, as the seal is made with the id.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            if (!await store.AddInstallAsync(id, keys.Seal(id, secret), time.GetUtcNow().ToUnixTimeMilliseconds(), cancel)) continue;
            log.LogInformation("New install {Install}", ServerApp.DeviceTag(id));
            return Results.Json(new InstallAnswer(1, id, Convert.ToBase64String(secret)), TrustJson.Default.InstallAnswer);
        }
        throw new InvalidOperationException("three random install ids in a row were taken");
    }

    public static async Task<IResult> NewRun(HttpRequest request, Signing signing, ITrustStore store, TrustKeys keys, IRecordReplayer rules,
        TimeProvider time, IOptions<LeaderboardOptions> boards, IOptions<RunOptions> runs, CancellationToken cancel)
    {
        // A run is asked for without a body, so the signature is checked over an empty one.
        var check = await signing.VerifyAsync(request, ReadOnlyMemory<byte>.Empty, cancel);
        if (check.Install is not { } install) return Unsigned(check.Problem!);
        if (Game(request, boards.Value, out string game, out int mode) is { } problem) return Refuse(StatusCodes.Status400BadRequest, problem);
        bool daily = request.Query["daily"].ToString() == "1";

        // One reading of the clock gives the day, the issue time, the cap's cutoff and the retry
        // delay, so a request at midnight cannot mix two days.
        var now = time.GetUtcNow();
        string day = daily ? Day(now) : "";
        var limits = runs.Value;
        // The daily seed is derived from the day and mode alone, with nothing of the install in
        // it; an ordinary run draws its own.
        long seed = daily ? keys.DailySeed(day, mode) : RandomSeed();
        var run = new RunTicket(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), install, game, mode, seed, day,
            now.ToUnixTimeMilliseconds(), false);
        // The second value is the cutoff for open runs: with 30 minutes it lies 1,800,000 ms
        // before now, and older runs stop weighing on the cap.
        var caps = new RunCaps(limits.MaxOpenRuns, now.ToUnixTimeMilliseconds() - limits.OpenRunMinutes * 60_000L, limits.MaxDailyRuns);
        var held = await store.AddRunWithinCapsAsync(run, TimeSpan.FromHours(limits.LifetimeHours), caps, cancel);
        // When both caps are reached, the open-run cap is the one reported. The delay is the whole
        // window, the longest the oldest run can take to age out.
        if (!held.Added && held.Open >= limits.MaxOpenRuns)
            return TooMany(limits.OpenRunMinutes * 60, string.Create(CultureInfo.InvariantCulture,
                $"this install holds {held.Open} open runs of {game}, the most it may: post a finished game, or wait until the oldest is {limits.OpenRunMinutes} minutes old"));
        // Any other refusal is put down to the daily cap. The wait to UTC midnight is rounded up,
        // so 1.5 s left gives 2 and the client does not return before the day turns.
        if (!held.Added)
            return TooMany((int)Math.Ceiling((now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime).TotalSeconds), string.Create(CultureInfo.InvariantCulture,
                $"this install has taken {held.Daily} daily runs of {game} on {day}, the most a day: the next day's daily opens at midnight UTC"));
        return Results.Json(new RunAnswer(1, run.Id, seed, rules.CurrentVersion, mode, day), TrustJson.Default.RunAnswer);
    }

    /// <summary>
    /// Keeps the low 53 bits, giving 0 to 9,007,199,254,740,991: never negative, and exact even in
    /// a JSON reader that holds numbers as doubles.
    /// </summary>
    static long RandomSeed() => (long)(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) & ((1UL << 53) - 1));

    /// <summary>
    /// Returns the problem, or null once both out values are set. The name must be in the
    /// configured list, matched case-sensitively, and in the rules' table, which supplies the mode.
    /// </summary>
    static string? Game(HttpRequest request, LeaderboardOptions options, out string game, out int mode)
    {
        mode = 0;
        if (ScoreQuery.Text(request.Query, "name_game", 64, out game) is { } error) return error;
        // the boards are named after the modes' game identifiers, as the rules' table has them
        if (!options.Games.Contains(game, StringComparer.Ordinal) || Vostrel.Rules.GameModes.ByGameName(game) is not { } rules) return "name_game is not a known game";
        mode = (int)rules.Mode;
        return null;
    }

    /// <summary>What posting a finished run reaches of the service, bound from its services in one go.</summary>
    public sealed record RunPostServices(Signing Signing, ITrustStore Trust, IScoreStore Scores, IRecordStore Records, ReplayGate Gate,
        TimeProvider Time, IOptions<LeaderboardOptions> Boards, IOptions<RunOptions> Runs, ILogger<ReplayGate> Log);

    /// <summary>The player's fields of a posted run, as the query carries them.</summary>
    readonly record struct Claim(int Score, string Name, int Avatar, int Around);

    public static async Task<IResult> PostRun(string id, HttpRequest request, [AsParameters] RunPostServices services, CancellationToken cancel)
    {
        var (limits, runs, log) = (services.Boards.Value, services.Runs.Value, services.Log);
        // The body is read before the signature is checked because the signature covers its hash;
        // the size limit bounds what an unverified request can make the service read.
        var body = await RecordBody.ReadBodyAsync(request, runs.MaxBodyBytes, cancel);
        if (body.Bytes is not { } packed) return Refuse(body.Status, body.Problem!);
        // The signed bytes are the packed ones as sent, not the JSON inside them.
        var check = await services.Signing.VerifyAsync(request, packed, cancel);
        if (check.Install is not { } install) return Unsigned(check.Problem!);
        if (ReadClaim(request.Query, limits, out var claim) is { } queryError) return Refuse(400, queryError);

        // Taken before the replay, so time spent waiting at the gate neither ages the run nor adds
        // to the time it could have been played.
        var now = services.Time.GetUtcNow();
        var (run, refusal) = await OpenRunAsync(id, install, now, services.Trust, runs, cancel);
        if (run == null) return refusal!;

        // A small packed body can unpack to a very large one, so the result has a ceiling of its
        // own.
        var unpacked = RecordBody.Unpack(packed, runs.MaxRecordBytes);
        if (unpacked.Bytes is not { } json) return Refuse(unpacked.Status, unpacked.Problem!);
        var verdict = await services.Gate.ReplayAsync(json, cancel);
        // The run is still unclaimed here, so the same post can be sent again.
        if (verdict == null) return Refuse(StatusCodes.Status503ServiceUnavailable, "too many records are being replayed: post again shortly");
        if (Mismatch(verdict, run, claim.Score, now, runs) is { } fault)
        {
            log.LogInformation("Refused run {Run} of install {Install}: {Problem}", run.Id, ServerApp.DeviceTag(install), fault);
            return Refuse(StatusCodes.Status400BadRequest, fault);
        }
        // Two posts of one run can both pass the earlier posted check and be replayed; this claim
        // decides which one counts. It must stay after the refusals above, since nothing here
        // gives a claim back, and before the board writes.
        if (!await services.Trust.ClaimRunAsync(run.Id, cancel)) return Refuse(StatusCodes.Status409Conflict, "the run was already posted: each run counts once");

        string member = Boards.Member(install);
        var standing = await PostToBoardsAsync(run, new ScorePost(Boards.Verified(run.Game), member, claim.Name, claim.Avatar, claim.Score),
            claim.Around, services, cancel);
        await RecordRoutes.KeepAsync(services.Records, run, member, claim.Score, packed, runs, log, cancel);
        log.LogInformation("Run {Run} of install {Install} counted: {Score} in mode {Mode}", run.Id, ServerApp.DeviceTag(install), claim.Score, run.Mode);
        // Records are kept under the verified and daily boards only, so rows that came from the
        // open board are named from the verified one.
        var rows = await RecordRoutes.RowsAsync(services.Records, run.Day != "" ? Boards.Daily(run.Day, run.Game) : Boards.Verified(run.Game),
            standing.Top, standing.Around, cancel);
        return Results.Json(new PostedRunAnswer(1, true, standing.Score, standing.Position, rows.Top, rows.Around, run.Day),
            TrustJson.Default.PostedRunAnswer);
    }

    /// <summary>
    /// The first bad field ends the reading, and the claim stays at its default unless all four
    /// pass.
    /// </summary>
    static string? ReadClaim(IQueryCollection query, LeaderboardOptions limits, out Claim claim)
    {
        claim = default;
        if (ScoreQuery.Number(query, "score", TieBreak.MaxScore, out int score) is { } scoreError) return scoreError;
        if (ScoreQuery.Text(query, "player_name", limits.MaxNameLength, out string name) is { } nameError) return nameError;
        if (ScoreQuery.Number(query, "avt", int.MaxValue, out int avatar) is { } avatarError) return avatarError;
        if (ScoreQuery.Number(query, "around", limits.MaxAround, out int around) is { } aroundError) return aroundError;
        claim = new Claim(score, name, avatar, around);
        return null;
    }

    /// <summary>The run the post is for, when this install may still post it now; otherwise why not.</summary>
    static async Task<(RunTicket? Run, IResult? Refusal)> OpenRunAsync(string id, string install, DateTimeOffset now, ITrustStore trust,
        RunOptions runs, CancellationToken cancel)
    {
        // the store drops old runs in its own time; the lifetime itself goes by the service's clock
        if (id.Length > 64 || await trust.RunAsync(id, cancel) is not { } run ||
            now.ToUnixTimeMilliseconds() - run.IssuedMs > runs.LifetimeHours * 3_600_000L)
            return (null, Refuse(StatusCodes.Status404NotFound, "unknown run: never issued, or dropped after " + runs.LifetimeHours + " hours unposted"));
        // Ownership comes before the posted and day checks, so another install learns nothing of
        // the run's state.
        if (run.Install != install) return (null, Refuse(StatusCodes.Status403Forbidden, "the run was issued to another install"));
        if (run.Posted) return (null, Refuse(StatusCodes.Status409Conflict, "the run was already posted: each run counts once"));
        // An empty day marks an ordinary run, which may be posted across midnight. A daily taken
        // at 23:58 UTC and posted at 00:01 is refused.
        if (run.Day != "" && run.Day != Day(now))
            return (null, Refuse(StatusCodes.Status409Conflict, "the daily run of " + run.Day + " cannot be posted on " + Day(now) + ": that board is closed"));
        return (run, null);
    }

    /// <summary>Counts a proven run on its boards: verified, the open board unless only verified games count, and its day's.</summary>
    static async Task<Standing> PostToBoardsAsync(RunTicket run, ScorePost post, int around, RunPostServices services, CancellationToken cancel)
    {
        var (limits, scores) = (services.Boards.Value, services.Scores);
        // Each later post replaces the standing, so the caller sees the last board written: the
        // day's for a daily, else the open board, or the verified one when only verified games
        // count.
        var standing = await scores.PostAsync(post, limits.TopCount, around, cancel);
        if (!limits.VerifiedOnly)
            standing = await scores.PostAsync(post with { Game = run.Game }, limits.TopCount, around, cancel);
        if (run.Day != "")
        {
            string board = Boards.Daily(run.Day, run.Game);
            standing = await scores.PostAsync(post with { Game = board }, limits.TopCount, around, cancel);
            // Uses the same number of days as the daily records, so a board's rows and their
            // replays are kept for equal spans.
            await services.Trust.KeepBoardAsync(board, TimeSpan.FromDays(services.Runs.Value.DailyKeepDays), cancel);
        }
        return standing;
    }

    /// <summary>Why a lawful replay still does not prove the claim, or null when it does.</summary>
    static string? Mismatch(ReplayVerdict verdict, RunTicket run, int claimed, DateTimeOffset now, RunOptions options)
    {
        if (verdict.Problem != null) return verdict.Problem;
        if (verdict.Mode != run.Mode) return "the record is a game of mode " + verdict.Mode + ", the run was issued for mode " + run.Mode;
        // The seed ties the record to this ticket: a game played on another seed cannot be posted
        // under it.
        if (verdict.Seed != run.Seed) return "the record's seed was never issued for this run";
        if (verdict.Score != claimed) return "the record ends on " + verdict.Score + ", not on the claimed " + claimed;
        // With 10 s of slack, a run issued 280 s ago allows 290 s of play, so a 300 s game is
        // refused.
        double since = (now.ToUnixTimeMilliseconds() - run.IssuedMs) / 1000.0;
        if (verdict.GameSeconds > since + options.ClockSlackSeconds)
            return string.Create(CultureInfo.InvariantCulture,
                $"the game was played for {verdict.GameSeconds:0} s by its own clock, but the run was issued only {since:0} s ago");
        return null;
    }

    public static async Task<IResult> Daily(HttpRequest request, Signing signing, ITrustStore trust, IRecordStore records, TimeProvider time,
        IOptions<LeaderboardOptions> boardOptions, CancellationToken cancel)
    {
        var limits = boardOptions.Value;
        string? member = null;
        // Signing is optional here, but a single signing header is enough to demand a valid
        // signature; a bad one is refused, not served as anonymous.
        if (Signing.IsSigned(request))
        {
            var check = await signing.VerifyAsync(request, ReadOnlyMemory<byte>.Empty, cancel);
            if (check.Install is not { } install) return Unsigned(check.Problem!);
            member = Boards.Member(install);
        }
        if (Game(request, limits, out string game, out _) is { } problem) return Refuse(400, problem);
        int around = 0;
        // Left out, the count stays 0; once given, it must be valid.
        if (request.Query.ContainsKey("around") && ScoreQuery.Number(request.Query, "around", limits.MaxAround, out around) is { } aroundError)
            return Refuse(400, aroundError);

        var now = time.GetUtcNow();
        // Without an own entry in the view, score and position are 0 and the rows around are
        // empty.
        async Task<BoardAnswer> View(string day)
        {
            string board = Boards.Daily(day, game);
            var view = await trust.ViewAsync(board, member, limits.TopCount, around, cancel);
            var rows = await RecordRoutes.RowsAsync(records, board, view.Top, view.Self?.Around ?? [], cancel);
            return new BoardAnswer(day, view.Self?.Score ?? 0, view.Self?.Position ?? 0, rows.Top, rows.Around);
        }
        // Both days come from the one instant read above, so they are always neighbours.
        return Results.Json(new DailyAnswer(1, await View(Day(now)), await View(Day(now.AddDays(-1)))), TrustJson.Default.DailyAnswer);
    }
}
