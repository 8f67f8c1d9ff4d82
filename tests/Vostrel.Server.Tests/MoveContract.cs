/*
 * Runs one set of tests for moving an install between machines against several storage engines;
 * the small classes at the end each supply a store to the abstract contract. A test usually
 * creates an install, has it offer its progress for a code, redeems that code or settles with a
 * secret, and then checks which secrets are still answered. The host is built on first use from
 * the store's settings plus a test's own, so settings must be changed before any client is made.
 * Host and clients share a clock that tests move by hand, and log output is collected for
 * inspection. Reading and making codes is tested separately, without a host.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vostrel.Server.Storage;
using Vostrel.Server.Trust;

namespace Vostrel.Server.Tests;

/// <summary>
/// The parameter names are the JSON field names of the answers, so renaming one would leave its
/// value unread.
/// </summary>
public sealed record MoveOffered(string code, int expires_in_seconds);
/// <summary>
/// Being a record, two answers compare by value, which the retry test uses to show that a repeated
/// answer is identical.
/// </summary>
public sealed record MoveRedeemed(string install_id, string secret, string progress);

/// <summary>Moving an install to another machine, by a code or by a move file, on every engine.</summary>
public abstract class MoveContract(ITestStore store) : IAsyncLifetime
{
    /// <summary>
    /// Laid over the store's settings. The high number of tries keeps the per-address limit out of
    /// tests that redeem often; the test of that limit sets its own.
    /// </summary>
    readonly Dictionary<string, string?> extra = new() { ["Moves:RedeemTries"] = "1000" };
    /// <summary>
    /// Null until a test first needs the service. xUnit makes a new instance for each test, so
    /// host, clock and log are not shared between them.
    /// </summary>
    ServiceHost? host;

    protected SetClock Clock { get; } = new();

    /// <summary>Every line the service logged, at every level, with its values.</summary>
    protected Lines Log { get; } = new();

    ServiceHost Host => host ??= NewHost();

    HttpClient Http => Host.CreateClient();

    ServiceHost NewHost()
    {
        var settings = store.Settings;
        foreach (var (k, v) in extra) settings[k] = v;
        return new ServiceHost(settings, services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            services.AddSingleton<ILoggerProvider>(Log);
            // Opens this provider to Trace for all categories; otherwise a stricter default level
            // could hide the very lines the secrecy test has to search.
            services.Configure<LoggerFilterOptions>(o => o.Rules.Add(new LoggerFilterRule(typeof(Lines).FullName, null, LogLevel.Trace, null)));
        });
    }

    /// <summary>
    /// Settings are read once, when the host is built. The assertion turns a call that comes too
    /// late, and would have no effect, into a failure.
    /// </summary>
    void Set(string key, string value)
    {
        Assert.Null(host);
        extra[key] = value;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The host goes first because it still uses the store; it is null when a test never needed it.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (host != null) await host.DisposeAsync();
        await store.DisposeAsync();
    }

    Task<TrustClient> NewInstall() => TrustClient.NewAsync(Http, Clock);

    /// <summary>
    /// The same length and seed give the same bytes, so a test can build the expected progress
    /// again instead of keeping it.
    /// </summary>
    static byte[] Progress(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    static byte[] OfferBody(byte[] progress) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { progress = Convert.ToBase64String(progress) }));

    Task<HttpResponseMessage> OfferAsync(TrustClient client, byte[] progress) => client.SendAsync(client.Signed(HttpMethod.Post, "/moves", OfferBody(progress)));

    /// <summary>
    /// Makes an offer that must succeed and checks its shape: 600 seconds to live and three groups
    /// of four characters, drawn from digits and letters without I, L, O and U.
    /// </summary>
    async Task<string> OfferedAsync(TrustClient client, byte[] progress)
    {
        using var answer = await OfferAsync(client, progress);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        var offered = (await answer.Content.ReadFromJsonAsync<MoveOffered>())!;
        Assert.Equal(600, offered.expires_in_seconds);
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", offered.code);
        return offered.code;
    }

    /// <summary>
    /// Sent unsigned, since the code itself is the proof. Without a retry value the field is left
    /// out of the JSON, not sent as null.
    /// </summary>
    Task<HttpResponseMessage> RedeemAsync(string code, string? retry = null) =>
        Http.PostAsync("/moves/redeem", new ByteArrayContent(Encoding.UTF8.GetBytes(
            retry == null ? JsonSerializer.Serialize(new { code }) : JsonSerializer.Serialize(new { code, retry }))));

    async Task<MoveRedeemed> RedeemedAsync(string code, string? retry = null)
    {
        using var answer = await RedeemAsync(code, retry);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<MoveRedeemed>())!;
    }

    static async Task<string> Error(HttpResponseMessage answer) =>
        JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()!;

    /// <summary>
    /// Used for wrong, expired, replaced, burned and used codes alike: the same status and text
    /// mean the caller cannot tell which it was.
    /// </summary>
    async Task RefusedAsInvalid(string code, string? retry = null)
    {
        using var answer = await RedeemAsync(code, retry);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal(MoveRoutes.Invalid, await Error(answer));
    }

    /// <summary>A signed board read with the given secret: what any signed contact of the game gets.</summary>
    Task<HttpResponseMessage> ContactAsync(TrustClient client, byte[] secret) =>
        client.SendAsync(client.Signed(HttpMethod.Get, ServiceHost.ScoreQuery(client.Id, 0, "Me"), secret: secret));

    /// <summary>
    /// Shows that this secret is the one in force for the install.
    /// </summary>
    async Task AnswersOk(TrustClient client, byte[] secret)
    {
        using var answer = await ContactAsync(client, secret);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Shows that this secret was valid once and has been replaced by a move.
    /// </summary>
    async Task ToldMoved(TrustClient client, byte[] secret)
    {
        using var answer = await ContactAsync(client, secret);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal("moved", await Error(answer));
        // the game renews its identity on "unknown install": a moved machine must not
        Assert.DoesNotContain("unknown install", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Changes only the last character, so the first four still point at the same offer and the try
    /// counts against it. 7K2M-9QX4-ZP0A becomes 7K2M-9QX4-ZP0Z, and a code ending in Z gets Y;
    /// both letters keep the code well formed.
    /// </summary>
    static string Wrong(string code) => code[..^1] + (code[^1] == 'Z' ? 'Y' : 'Z');

    /// <summary>
    /// A move keeps the install id and replaces the secret. One client object can therefore play
    /// both machines, signing with whichever secret it is handed.
    /// </summary>
    [ContractFact]
    public async Task A_code_redeemed_once_brings_the_identity_and_the_progress_and_the_old_machine_is_told_it_moved()
    {
        var old = await NewInstall();
        var progress = Progress(200_000, 1);
        string code = await OfferedAsync(old, progress);

        // typed as a person might: lower case, spaces for dashes
        var moved = await RedeemedAsync(code.ToLowerInvariant().Replace('-', ' '));
        Assert.Equal(old.Id, moved.install_id);
        Assert.Equal(progress, Convert.FromBase64String(moved.progress));
        byte[] secret = Convert.FromBase64String(moved.secret);
        Assert.Equal(32, secret.Length);
        Assert.NotEqual(old.Secret, secret);

        await AnswersOk(old, secret);
        await ToldMoved(old, old.Secret);
        // a run, too, is refused the same way
        using (var run = await old.SendAsync(old.Signed(HttpMethod.Post, "/runs?name_game=Tarrowin")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, run.StatusCode);
            Assert.Equal("moved", await Error(run));
        }
        // Sent without a retry value, a used code is as good as unknown, even right after its
        // success.
        await RefusedAsInvalid(code);
        // the identity went once: the code cannot move it on again
        await AnswersOk(old, secret);
    }

    [ContractFact]
    public async Task Wrong_expired_replaced_and_burned_codes_are_refused_with_one_message()
    {
        var me = await NewInstall();
        string code = await OfferedAsync(me, Progress(100, 2));
        for (int i = 0; i < 4; i++) await RefusedAsInvalid(Wrong(code));
        // These two do not name the offer's first four characters, so they leave its count at
        // four; a fifth wrong try would burn it.
        await RefusedAsInvalid("0000-0000-0000");
        await RefusedAsInvalid("not a code");
        // four wrong tries leave it standing
        Assert.Equal(me.Id, (await RedeemedAsync(code)).install_id);

        var other = await NewInstall();
        string burned = await OfferedAsync(other, Progress(100, 3));
        // The fifth wrong try burns the code, so even the right one is refused afterwards.
        for (int i = 0; i < 5; i++) await RefusedAsInvalid(Wrong(burned));
        await RefusedAsInvalid(burned);

        // A burned code does not stop the install from offering again. This one is tried at
        // exactly 600 seconds, which already counts as expired.
        string late = await OfferedAsync(other, Progress(100, 4));
        Clock.Now += TimeSpan.FromMinutes(10);
        await RefusedAsInvalid(late);

        // An install has one open offer at a time: the second replaces the first.
        string first = await OfferedAsync(other, Progress(100, 5));
        string second = await OfferedAsync(other, Progress(100, 6));
        await RefusedAsInvalid(first);
        // At 599 seconds the code still works, which with the case above pins the limit to the
        // second.
        Clock.Now += TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1);
        var moved = await RedeemedAsync(second);
        Assert.Equal(Progress(100, 6), Convert.FromBase64String(moved.progress));
    }

    [ContractFact]
    public async Task Codes_sent_at_once_are_redeemed_by_exactly_one()
    {
        var me = await NewInstall();
        string code = await OfferedAsync(me, Progress(1000, 7));
        // WhenAll starts all eight requests before waiting for any, so they compete for the one
        // offer. None carries a retry value, so seven must lose.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => RedeemAsync(code)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.NotFound, a.StatusCode));
        foreach (var a in answers) a.Dispose();
    }

    [ContractFact]
    public async Task Tries_per_address_are_limited_until_the_window_ends()
    {
        // Has to come before NewInstall, which builds the host.
        Set("Moves:RedeemTries", "3");
        var me = await NewInstall();
        // Puts the offer at 12:01, so its code lives until 12:11 and outlasts the window that ends
        // at 12:10. Made at 12:00, it would expire just as the tries open again.
        Clock.Now += TimeSpan.FromMinutes(1);
        string code = await OfferedAsync(me, Progress(100, 8));
        // Uses up the address's three tries while staying below the five that would burn the code.
        for (int i = 0; i < 3; i++) await RefusedAsInvalid(Wrong(code));

        // even the right code waits: the window began at 12:00 and ends at 12:10
        using (var refused = await RedeemAsync(code))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(540), refused.Headers.RetryAfter?.Delta);
            Assert.Contains("too many tries", await Error(refused));
        }
        // Moves to 12:10, the end of the window; the code is then 540 seconds old and has a minute
        // left.
        Clock.Now += TimeSpan.FromSeconds(540);
        Assert.Equal(me.Id, (await RedeemedAsync(code)).install_id);
    }

    [ContractFact]
    public async Task A_move_file_settles_on_the_new_machine_and_the_machines_left_are_told_they_moved()
    {
        var old = await NewInstall();
        // Leaves an offer open, to see below that settling withdraws it.
        string shown = await OfferedAsync(old, Progress(10, 16));
        // the new machine signs with the secret the file carried
        async Task<byte[]> Settle(byte[] secret)
        {
            using var answer = await old.SendAsync(old.Signed(HttpMethod.Post, "/moves/settle", secret: secret));
            Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
            return Convert.FromBase64String(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("secret").GetString()!);
        }
        // Each settle trades the secret it is signed with for a new one. The second call plays a
        // third machine, so two older secrets have to be told they moved.
        byte[] first = await Settle(old.Secret);
        byte[] second = await Settle(first);
        Assert.Distinct(new[] { old.Secret, first, second }.Select(Convert.ToBase64String));
        await AnswersOk(old, second);
        await ToldMoved(old, old.Secret);
        await ToldMoved(old, first);
        // the code the old machine showed went with the move
        await RefusedAsInvalid(shown);

        // A replaced secret cannot settle again; otherwise a machine left behind could take the
        // identity back.
        using (var again = await old.SendAsync(old.Signed(HttpMethod.Post, "/moves/settle", secret: first)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
            Assert.Equal("moved", await Error(again));
        }
        using (var unsigned = await Http.PostAsync("/moves/settle", null)) Assert.Equal(HttpStatusCode.Unauthorized, unsigned.StatusCode);
        // The refused attempts must not have changed the secret in force.
        await AnswersOk(old, second);
    }

    /// <summary>
    /// Gives 32 lower-case hex characters, a well-formed value that is practically unique to each
    /// call.
    /// </summary>
    static string NewRetry() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    [ContractFact]
    public async Task A_redemption_whose_answer_was_lost_is_answered_again_for_its_retry_value_only()
    {
        var old = await NewInstall();
        var progress = Progress(5000, 17);
        string code = await OfferedAsync(old, progress);
        string retry = NewRetry();
        // This answer plays the one that never arrived. The repeat writes the code without dashes,
        // showing that the code is matched as read and not as typed.
        var lost = await RedeemedAsync(code, retry);
        var again = await RedeemedAsync(code.Replace("-", ""), retry);
        Assert.Equal(lost, again);
        Assert.Equal(progress, Convert.FromBase64String(again.progress));

        // Code and retry value must both match: no retry, another retry, or a wrong code with the
        // right retry gets the ordinary refusal.
        await RefusedAsInvalid(code);
        await RefusedAsInvalid(code, NewRetry());
        await RefusedAsInvalid(Wrong(code), retry);
        await AnswersOk(old, Convert.FromBase64String(again.secret));
        await ToldMoved(old, old.Secret);

        // once the new machine has moved on (settled from a file, with a retry of its own), the old attempt brings
        // nothing back and moves nothing
        byte[] settled;
        // Settling with the redeemed secret replaces it, so the answer kept for the first retry is
        // out of date from here on.
        using (var settle = await old.SendAsync(old.Signed(HttpMethod.Post, "/moves/settle",
            Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { retry = NewRetry() })), secret: Convert.FromBase64String(again.secret))))
        {
            Assert.Equal(HttpStatusCode.OK, settle.StatusCode);
            settled = Convert.FromBase64String(JsonDocument.Parse(await settle.Content.ReadAsStringAsync()).RootElement.GetProperty("secret").GetString()!);
        }
        await RefusedAsInvalid(code, retry);
        await AnswersOk(old, settled);

        // A fresh install shows the time limit by itself: ten minutes later, even the right code
        // and retry value bring nothing back.
        string late = await OfferedAsync(await NewInstall(), progress);
        await RedeemedAsync(late, retry);
        Clock.Now += TimeSpan.FromMinutes(10);
        await RefusedAsInvalid(late, retry);
    }

    [ContractFact]
    public async Task Attempts_of_one_retry_sent_at_once_all_get_the_same_secret()
    {
        var old = await NewInstall();
        string code = await OfferedAsync(old, Progress(100, 18));
        string retry = NewRetry();
        // Unlike the race without a retry value, which has one winner, these six count as one
        // attempt repeated, so each must succeed.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => RedeemAsync(code, retry)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var secrets = await Task.WhenAll(answers.Select(async a => (await a.Content.ReadFromJsonAsync<MoveRedeemed>())!.secret));
        Assert.Single(secrets.Distinct());
        // The secret they share must also be the one the service kept, not merely equal across the
        // answers.
        await AnswersOk(old, Convert.FromBase64String(secrets[0]));
        foreach (var a in answers) a.Dispose();
    }

    [ContractFact]
    public async Task A_settle_whose_answer_was_lost_is_answered_again_for_its_retry_value_only()
    {
        var old = await NewInstall();
        // A null retry sends no body at all, the plain form of settling.
        Task<HttpResponseMessage> Settle(byte[] secret, string? retry) => old.SendAsync(old.Signed(HttpMethod.Post, "/moves/settle",
            retry == null ? null : Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { retry })), secret: secret));
        async Task<byte[]> Settled(byte[] secret, string? retry)
        {
            using var answer = await Settle(secret, retry);
            Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
            return Convert.FromBase64String(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("secret").GetString()!);
        }
        string retry = NewRetry();
        byte[] lost = await Settled(old.Secret, retry);
        // The first call has already replaced old.Secret, so this signature would normally be told
        // "moved"; the matching retry value brings back the same new secret instead.
        Assert.Equal(lost, await Settled(old.Secret, retry));
        await AnswersOk(old, lost);

        // The replaced secret alone, or with another retry value, gets no second answer.
        foreach (string? other in new[] { null, NewRetry() })
            using (var refused = await Settle(old.Secret, other))
            {
                Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
                Assert.Equal("moved", await Error(refused));
            }
        // the file's secret with the retry but a forged signature is no retry
        using (var forged = await old.SendAsync(old.Signed(HttpMethod.Post, "/moves/settle",
            Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { retry })), secret: RandomNumberGenerator.GetBytes(32))))
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);

        // Once the new secret has itself been settled, the earlier retry is dead: answering it
        // would hand out a secret no longer in force.
        byte[] next = await Settled(lost, NewRetry());
        using (var stale = await Settle(old.Secret, retry)) Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
        await AnswersOk(old, next);
    }

    /// <summary>
    /// The three values are too short at 5 characters, too long at 65, and 21 characters with a
    /// space among them.
    /// </summary>
    [ContractTheory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef 0123")]
    public async Task A_malformed_retry_value_is_refused(string retry)
    {
        var me = await NewInstall();
        string code = await OfferedAsync(me, Progress(10, 19));
        // The code is valid here, so the refusal can only come from the retry value, and it must
        // come before the offer is taken.
        using (var redeem = await RedeemAsync(code, retry)) Assert.Equal(HttpStatusCode.BadRequest, redeem.StatusCode);
        using (var settle = await me.SendAsync(me.Signed(HttpMethod.Post, "/moves/settle", Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { retry })))))
            Assert.Equal(HttpStatusCode.BadRequest, settle.StatusCode);
        // nothing was taken
        Assert.Equal(me.Id, (await RedeemedAsync(code)).install_id);
    }

    [ContractFact]
    public async Task The_machine_left_behind_hears_it_moved_for_the_notice_days_then_that_it_is_unknown()
    {
        var old = await NewInstall();
        var moved = await RedeemedAsync(await OfferedAsync(old, Progress(10, 9)));
        // The notice still stands at exactly 30 days and is gone a day later. The order of the
        // checks matters because the clock only moves forward.
        Clock.Now += TimeSpan.FromDays(30);
        await ToldMoved(old, old.Secret);
        Clock.Now += TimeSpan.FromDays(1);
        using (var late = await ContactAsync(old, old.Secret))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, late.StatusCode);
            Assert.Contains("unknown install", await late.Content.ReadAsStringAsync());
        }
        // a signature nobody's secret made is no move at all
        using (var forged = await ContactAsync(old, RandomNumberGenerator.GetBytes(32)))
            Assert.Equal("the signature does not match the request", await TrustClient.Problem(forged));
        // Only the memory of the old secret runs out; the moved install itself still works after
        // 31 days.
        await AnswersOk(old, Convert.FromBase64String(moved.secret));
    }

    [ContractFact]
    public async Task An_offer_must_be_signed_well_formed_and_within_the_size()
    {
        // A small limit makes the edge cheap to test: 1025 bytes are refused here and exactly 1024
        // are accepted at the end.
        Set("Moves:MaxProgressBytes", "1024");
        var me = await NewInstall();
        using (var unsigned = await Http.PostAsync("/moves", new ByteArrayContent(OfferBody(Progress(10, 10)))))
            Assert.Equal(HttpStatusCode.Unauthorized, unsigned.StatusCode);
        using (var large = await OfferAsync(me, Progress(1025, 11)))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
            Assert.Equal("the progress is larger than 1024 bytes", await Error(large));
        }
        // far past the size: refused before it is read whole, whatever the signature
        using (var huge = await Http.PostAsync("/moves", new ByteArrayContent(OfferBody(Progress(64 * 1024, 12)))))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        // Each body is properly signed, so the refusal concerns its content: nothing, no field, an
        // empty value, bad base64 and an array in place of an object.
        foreach (string body in new[] { "", "{}", "{\"progress\":\"\"}", "{\"progress\":\"not base64!\"}", "[1,2]" })
        {
            using var bad = await me.SendAsync(me.Signed(HttpMethod.Post, "/moves", Encoding.UTF8.GetBytes(body)));
            Assert.True(bad.StatusCode == HttpStatusCode.BadRequest, body + ": " + bad.StatusCode);
        }
        Assert.Equal(Progress(1024, 13), Convert.FromBase64String((await RedeemedAsync(await OfferedAsync(me, Progress(1024, 13)))).progress));
    }

    [ContractFact]
    public async Task No_code_or_secret_reaches_the_log()
    {
        var old = await NewInstall();
        string code = await OfferedAsync(old, Progress(100, 14));
        await RefusedAsInvalid(Wrong(code));
        string retry = NewRetry();
        var moved = await RedeemedAsync(code, retry);
        // Repeats the redemption so that whatever the retry path logs is searched too.
        await RedeemedAsync(code, retry);
        using (var settled = await old.SendAsync(old.Signed(HttpMethod.Post, "/moves/settle", secret: Convert.FromBase64String(moved.secret))))
        {
            string text = await settled.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, settled.StatusCode);
            string settledSecret = JsonDocument.Parse(text).RootElement.GetProperty("secret").GetString()!;
            // Covers the code whole and without its first group, with and without dashes: for
            // 7K2M-9QX4-ZP0A also 9QX4-ZP0A and 9QX4ZP0A. The first group alone is not in the
            // list, so it may be logged. A wrong guess is hidden as well, being one character away
            // from the real code.
            string[] hidden =
            [
                code, code.Replace("-", ""), code[5..], code[5..9] + code[10..], Wrong(code)[5..],
                Convert.ToBase64String(old.Secret), moved.secret, settledSecret, retry,
            ];
            // Without this, a logger that captured nothing would let the test pass.
            Assert.NotEmpty(Log.Text);
            foreach (string line in Log.Text)
                foreach (string secret in hidden)
                    Assert.False(line.Contains(secret, StringComparison.OrdinalIgnoreCase), "logged: " + line);
        }
    }

    [ContractFact]
    public async Task A_new_offer_never_drops_another_installs_offer_that_took_over_the_selector()
    {
        // Talks to the store directly, since over HTTP a test cannot choose which selector an
        // offer gets.
        var moves = Host.Services.GetRequiredService<IMoveStore>();
        var keep = TimeSpan.FromMinutes(11);
        long now = Clock.Now.ToUnixTimeMilliseconds();
        byte[] x = [1], y = [2];
        // This offer ends at now + 1000: at now + 999 its selector is still taken, and at now +
        // 1000 it is free for y.
        Assert.True(await moves.OfferMoveAsync(new MoveOffer("AAAA", "install-x", x, [10], now + 1000), now, keep, CancellationToken.None));
        // a selector held by an open offer is not given out again
        Assert.False(await moves.OfferMoveAsync(new MoveOffer("AAAA", "install-y", y, [20], now + 1000), now + 999, keep, CancellationToken.None));
        // once x's offer has run out, y may draw its selector; x's next offer must leave y's alone
        Assert.True(await moves.OfferMoveAsync(new MoveOffer("AAAA", "install-y", y, [20], now + 5000), now + 1000, keep, CancellationToken.None));
        // Replacing x's offer must not remove whatever sits under x's former selector AAAA,
        // because that entry now belongs to y.
        Assert.True(await moves.OfferMoveAsync(new MoveOffer("BBBB", "install-x", x, [11], now + 5000), now + 1000, keep, CancellationToken.None));
        var taken = await moves.TakeMoveAsync("AAAA", y, now + 1000, 5, null, CancellationToken.None);
        Assert.Equal((MoveTry.Taken, "install-y"), (taken.Result, taken.Install));
        Assert.Equal([20], taken.Progress);
        Assert.Equal(MoveTry.Taken, (await moves.TakeMoveAsync("BBBB", x, now + 1000, 5, null, CancellationToken.None)).Result);
        // An offer can be taken once; the same call then finds nothing.
        Assert.Equal(MoveTry.Missing, (await moves.TakeMoveAsync("BBBB", x, now + 1000, 5, null, CancellationToken.None)).Result);
    }

    /// <summary>Collects what was logged, formatted and as its values, from every category.</summary>
    protected sealed class Lines : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Requests log from several threads at once, so the queue must accept concurrent writers.
        /// </summary>
        readonly ConcurrentQueue<string> said = new();

        public IEnumerable<string> Text => said;

        /// <summary>
        /// One object serves all categories, so their lines end up in a single queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public void Dispose() { }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The values and the exception are added to the formatted text, so a secret shows up
            // even if the message itself leaves it out.
            var line = new StringBuilder(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (key, value) in values) line.Append(' ').Append(key).Append('=').Append(value);
            if (exception != null) line.Append(' ').Append(exception);
            said.Enqueue(line.ToString());
        }
    }
}

public sealed class MoveCodeTests
{
    [Theory]
    [InlineData("7K2M-9QX4-ZP0A", "7K2M", "9QX4ZP0A")]
    [InlineData("7k2m9qx4zp0a", "7K2M", "9QX4ZP0A")]
    [InlineData(" 7K2M 9QX4 ZP0A ", "7K2M", "9QX4ZP0A")]
    [InlineData("7K2M-9QX4-ZPOA", "7K2M", "9QX4ZP0A")]
    [InlineData("lI00-0000-000o", "1100", "00000000")]
    public void A_code_is_read_as_people_type_it(string typed, string selector, string verifier)
    {
        Assert.True(MoveCode.TryRead(typed, out string s, out string v));
        Assert.Equal((selector, verifier), (s, v));
    }

    /// <summary>
    /// In order: nothing, 11 characters, 13 characters, the unused letter U, a separator other than
    /// dash or space, and a letter outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7K2M-9QX4-ZP0")]
    [InlineData("7K2M-9QX4-ZP0AB")]
    [InlineData("7K2M-9QX4-ZPUA")]
    [InlineData("7K2M_9QX4_ZP0A")]
    [InlineData("7K2M-9QX4-ZP0Ä")]
    public void Anything_else_is_no_code(string typed) => Assert.False(MoveCode.TryRead(typed, out _, out _));

    [Fact]
    public void New_codes_read_back_and_spread_over_the_alphabet()
    {
        // 200 codes of 12 characters make 2,400 draws, so a letter missing by chance is
        // practically ruled out and would point to one that is never drawn.
        var seen = new HashSet<char>();
        for (int i = 0; i < 200; i++)
        {
            string code = MoveCode.New();
            Assert.True(MoveCode.TryRead(code, out string s, out string v), code);
            // Reading changes nothing but the dashes, so new codes contain no look-alike that
            // would need translating.
            Assert.Equal(code.Replace("-", ""), s + v);
            seen.UnionWith(s + v);
        }
        Assert.Equal(MoveCode.Alphabet.Length, seen.Count);
    }
}

/// <summary>
/// Takes all its tests from the contract; another engine needs only a store and a class like this
/// one.
/// </summary>
public sealed class SqliteMoveTests() : MoveContract(new SqliteTestStore());

[NeedsRedis]
public sealed class RedisMoveTests() : MoveContract(new RedisTestStore());

/// <summary>
/// Uses the same store type as the Redis class above, pointed at the attribute's address, so the
/// same contract is held against a cluster.
/// </summary>
[NeedsRedisCluster]
public sealed class RedisClusterMoveTests() : MoveContract(new RedisTestStore(NeedsRedisClusterAttribute.Address));
