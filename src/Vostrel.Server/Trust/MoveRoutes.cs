using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;
using Vostrel.Server.Hosting;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Trust;

public sealed class MoveOptions
{
    /// <summary>How long a move code can be redeemed.</summary>
    public int CodeMinutes { get; set; } = 10;
    /// <summary>The progress an offer carries, decoded; more is refused with 413.</summary>
    public int MaxProgressBytes { get; set; } = 256 * 1024;
    /// <summary>Tries at codes one client address may make per <see cref="RedeemWindowMinutes"/>, right or wrong.</summary>
    public int RedeemTries { get; set; } = 10;
    public int RedeemWindowMinutes { get; set; } = 10;
    /// <summary>Wrong verifiers one offer takes; the last of them burns it and its install makes a new code.</summary>
    public int WrongTriesPerCode { get; set; } = 5;
    /// <summary>How long the machine an install left is told "moved"; after that it is told it is unknown, and starts afresh.</summary>
    public int MovedNoticeDays { get; set; } = 30;
}

public sealed record MoveOfferAnswer(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("expires_in_seconds")] int ExpiresInSeconds);

public sealed record MoveRedeemAnswer(
    [property: JsonPropertyName("install_id")] string InstallId,
    [property: JsonPropertyName("secret")] string Secret,
    [property: JsonPropertyName("progress")] string Progress);

public sealed record MoveSettleAnswer([property: JsonPropertyName("secret")] string Secret);

public sealed record MoveOfferBody([property: JsonPropertyName("progress")] string? Progress);

public sealed record MoveRedeemBody(
    [property: JsonPropertyName("code")] string? Code,
    [property: JsonPropertyName("retry")] string? Retry = null);

public sealed record MoveSettleBody([property: JsonPropertyName("retry")] string? Retry);

[JsonSerializable(typeof(MoveOfferAnswer))]
[JsonSerializable(typeof(MoveRedeemAnswer))]
[JsonSerializable(typeof(MoveSettleAnswer))]
[JsonSerializable(typeof(MoveOfferBody))]
[JsonSerializable(typeof(MoveRedeemBody))]
[JsonSerializable(typeof(MoveSettleBody))]
[JsonSerializable(typeof(ErrorAnswer))]
internal sealed partial class MoveJson : JsonSerializerContext;

/// <summary>
/// A move code: twelve symbols of Crockford's base32, the first four selecting the offer, the other eight (40 bits)
/// verifying it. Read as people type it: any case, dashes and spaces anywhere, O for 0 and I or L for 1.
/// </summary>
public static class MoveCode
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int SelectorLength = 4, VerifierLength = 8;

    public static string New()
    {
        char[] c = RandomNumberGenerator.GetItems<char>(Alphabet, SelectorLength + VerifierLength);
        return new string(c, 0, 4) + "-" + new string(c, 4, 4) + "-" + new string(c, 8, 4);
    }

    public static bool TryRead(string? text, out string selector, out string verifier)
    {
        selector = verifier = "";
        if (text == null || text.Length > 64) return false;
        Span<char> code = stackalloc char[SelectorLength + VerifierLength];
        int n = 0;
        foreach (char raw in text)
        {
            if (raw is '-' or ' ') continue;
            char c = char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var other => other };
            if (n == code.Length || !Alphabet.Contains(c)) return false;
            code[n++] = c;
        }
        if (n != code.Length) return false;
        selector = new string(code[..SelectorLength]);
        verifier = new string(code[SelectorLength..]);
        return true;
    }
}

/// <summary>
/// Moving an install to another machine: the old machine offers its progress under a short code, the new one redeems
/// it (or brings a move file and settles); either way the install gets a new secret and the machine it left is told it
/// moved. Codes and secrets never reach a log line: at most a code's selector does.
/// </summary>
public static class MoveRoutes
{
    public const string Invalid = "this code is not valid: wrong, expired or already used";

    public static void AddMoves(this WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<MoveOptions>().BindConfiguration("Moves")
            .Validate(o => o.CodeMinutes >= 1 && o.MaxProgressBytes >= 1024 && o.RedeemTries >= 1 && o.RedeemWindowMinutes >= 1 &&
                           o.WrongTriesPerCode >= 1 && o.MovedNoticeDays >= 1,
                "Moves: CodeMinutes, RedeemTries, RedeemWindowMinutes, WrongTriesPerCode and MovedNoticeDays at least 1, MaxProgressBytes at least 1024")
            .ValidateOnStart();
        builder.Services.AddSingleton(services => (IMoveStore)services.GetRequiredService<IScoreStore>());
        builder.Services.AddSingleton<MoveNotice>();
    }

    public static void MapMoves(this WebApplication app, string rateLimitPolicy)
    {
        app.MapPost("/moves", Offer).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/moves/redeem", Redeem).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/moves/settle", Settle).RequireRateLimiting(rateLimitPolicy);
    }

    // the game reads "error"; "message" is there as in every other refusal
    static IResult Refuse(int status, string message) =>
        Results.Json(new ErrorAnswer(0, message, message), MoveJson.Default.ErrorAnswer, statusCode: status);

    static IResult Unsigned(string problem) => Results.Json(Signing.Refusal(problem), MoveJson.Default.ErrorAnswer, statusCode: StatusCodes.Status401Unauthorized);

    static async Task<IResult> Offer(HttpRequest request, Signing signing, IMoveStore moves, TrustKeys keys, TimeProvider time,
        IOptions<MoveOptions> options, CancellationToken cancel)
    {
        var limits = options.Value;
        // base64 in a small JSON object
        var body = await RecordBody.ReadBodyAsync(request, (limits.MaxProgressBytes + 2) / 3 * 4 + 1024, cancel);
        if (body.Bytes is not { } bytes) return TooLarge(limits);
        var check = await signing.VerifyAsync(request, bytes, cancel);
        if (check.Install is not { } install) return Unsigned(check.Problem!);

        string? text;
        try { text = JsonSerializer.Deserialize(bytes, MoveJson.Default.MoveOfferBody)?.Progress; }
        catch (JsonException) { text = null; }
        if (string.IsNullOrEmpty(text)) return Refuse(StatusCodes.Status400BadRequest, "the body must be {\"progress\":\"BASE64\"} with the progress to move");
        var progress = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, progress, out int length))
            return Refuse(StatusCodes.Status400BadRequest, "progress must be base64");
        if (length > limits.MaxProgressBytes) return TooLarge(limits);
        Array.Resize(ref progress, length);

        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var lifetime = TimeSpan.FromMinutes(limits.CodeMinutes);
        // Redis clears the offer a little after the service's clock has ended it
        var keep = lifetime + TimeSpan.FromMinutes(1);
        // a selector names one open offer at a time: a clash draws another code
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string code = MoveCode.New();
            MoveCode.TryRead(code, out string selector, out string verifier);
            var offer = new MoveOffer(selector, install, keys.MoveVerifier(selector, verifier), progress, now + (long)lifetime.TotalMilliseconds);
            if (await moves.OfferMoveAsync(offer, now, keep, cancel))
                return Results.Json(new MoveOfferAnswer(code, limits.CodeMinutes * 60), MoveJson.Default.MoveOfferAnswer);
        }
        return Refuse(StatusCodes.Status503ServiceUnavailable, "no free move code could be drawn now: try again shortly");
    }

    static IResult TooLarge(MoveOptions limits) =>
        Refuse(StatusCodes.Status413PayloadTooLarge, "the progress is larger than " + limits.MaxProgressBytes.ToString(CultureInfo.InvariantCulture) + " bytes");

    static async Task<IResult> Redeem(HttpContext http, IMoveStore moves, ITrustStore installs, TrustKeys keys, TimeProvider time,
        IOptions<MoveOptions> options, ILogger<MoveNotice> log, CancellationToken cancel)
    {
        var limits = options.Value;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long windowMs = limits.RedeemWindowMinutes * 60_000L;
        long window = now / windowMs;
        string address = http.Connection.RemoteIpAddress is { } from ? Connections.ClientOf(from).ToString() : "-";
        // every try counts, right or wrong, read or not: what a guesser can send is what is limited
        if (await moves.CountMoveTryAsync(address, window, TimeSpan.FromMilliseconds(windowMs), cancel) > limits.RedeemTries)
        {
            long wait = ((window + 1) * windowMs - now + 999) / 1000;
            http.Response.Headers.RetryAfter = Math.Max(1, wait).ToString(CultureInfo.InvariantCulture);
            return Refuse(StatusCodes.Status429TooManyRequests, string.Create(CultureInfo.InvariantCulture,
                $"too many tries at move codes from this address: try again in {wait} s"));
        }

        var body = await RecordBody.ReadBodyAsync(http.Request, 1024, cancel);
        if (body.Bytes is not { } bytes) return Refuse(body.Status, "the body must be {\"code\":\"…\"}");
        MoveRedeemBody? asked;
        try { asked = JsonSerializer.Deserialize(bytes, MoveJson.Default.MoveRedeemBody); }
        catch (JsonException) { return Refuse(StatusCodes.Status400BadRequest, "the body must be {\"code\":\"…\"}"); }
        if (RetryOf(asked?.Retry, keys, out byte[]? retry) is { } bad) return bad;
        if (!MoveCode.TryRead(asked?.Code, out string selector, out string verifier)) return Refuse(StatusCodes.Status404NotFound, Invalid);

        var take = await moves.TakeMoveAsync(selector, keys.MoveVerifier(selector, verifier), now, limits.WrongTriesPerCode, retry, cancel);
        if (take.Result == MoveTry.Burned)
            log.LogInformation("The move code with selector {Selector} was tried wrongly {Count} times and no longer works", selector, limits.WrongTriesPerCode);
        if (take is not { Result: MoveTry.Taken, Install: { } install, Progress: { } progress }) return Refuse(StatusCodes.Status404NotFound, Invalid);

        byte[]? secret = await NewSecretAsync(install, retry, installs, moves, keys, now, TimeSpan.FromMinutes(limits.CodeMinutes), cancel);
        if (secret == null) return Refuse(StatusCodes.Status404NotFound, Invalid);
        log.LogInformation("Install {Install} moved to another machine by a code", ServerApp.DeviceTag(install));
        var answer = new MoveRedeemAnswer(install, Convert.ToBase64String(secret), Convert.ToBase64String(progress));
        CryptographicOperations.ZeroMemory(secret);
        return Results.Json(answer, MoveJson.Default.MoveRedeemAnswer);
    }

    /// <summary>The keyed hash of an optional retry value, or the refusal of a malformed one.</summary>
    static IResult? RetryOf(string? text, TrustKeys keys, out byte[]? retry)
    {
        retry = null;
        if (text == null) return null;
        if (text.Length is < 16 or > 64 || text.AsSpan().ContainsAnyExcept("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-_"))
            return Refuse(StatusCodes.Status400BadRequest, "retry must be 16 to 64 letters, digits, - or _");
        retry = keys.MoveVerifier("retry", text);
        return null;
    }

    static async Task<IResult> Settle(HttpRequest request, Signing signing, IMoveStore moves, ITrustStore installs, TrustKeys keys, TimeProvider time,
        IOptions<MoveOptions> options, ILogger<MoveNotice> log, CancellationToken cancel)
    {
        var body = await RecordBody.ReadBodyAsync(request, 1024, cancel);
        if (body.Bytes is not { } bytes) return Refuse(body.Status, "the body must be empty or {\"retry\":\"…\"}");
        MoveSettleBody? asked = null;
        if (bytes.Length > 0)
        {
            try { asked = JsonSerializer.Deserialize(bytes, MoveJson.Default.MoveSettleBody); }
            catch (JsonException) { return Refuse(StatusCodes.Status400BadRequest, "the body must be empty or {\"retry\":\"…\"}"); }
        }
        if (RetryOf(asked?.Retry, keys, out byte[]? retry) is { } bad) return bad;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var check = await signing.VerifyAsync(request, bytes, cancel);
        byte[]? secret;
        if (check.Install is { } install)
        {
            // a code the old machine still shows must not take the install away from this one
            await moves.DropMoveOfferAsync(install, cancel);
            secret = await NewSecretAsync(install, retry, installs, moves, keys, now, TimeSpan.FromMinutes(options.Value.CodeMinutes), cancel);
            if (secret == null) return Unsigned("unknown install");
        }
        // the answer to this very settle was lost: its secret has moved away already, to the one it was given
        else if (check.Problem == Signing.MovedProblem && retry != null &&
                 await SettledAgainAsync(request, bytes, retry, installs, moves, keys, now, cancel) is { } again)
            (install, secret) = again;
        else return Unsigned(check.Problem!);
        log.LogInformation("Install {Install} settled on another machine from a move file", ServerApp.DeviceTag(install));
        var answer = new MoveSettleAnswer(Convert.ToBase64String(secret));
        CryptographicOperations.ZeroMemory(secret);
        return Results.Json(answer, MoveJson.Default.MoveSettleAnswer);
    }

    /// <summary>The install and its secret when the request repeats a settle of the same retry, signed by the secret it moved from.</summary>
    static async Task<(string, byte[])?> SettledAgainAsync(HttpRequest request, byte[] body, byte[] retry, ITrustStore installs, IMoveStore moves,
        TrustKeys keys, long nowMs, CancellationToken cancel)
    {
        string install = request.Headers[Signing.InstallHeader].ToString();
        if (await PlanOfAsync(install, retry, moves, nowMs, cancel) is not { } plan || keys.Open(install, plan.Previous) is not { } previous) return null;
        long seconds = long.Parse(request.Headers[Signing.TimeHeader].ToString(), CultureInfo.InvariantCulture);
        string canonical = Signing.Canonical(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", seconds, body);
        bool same = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signing.Sign(previous, canonical)),
            Encoding.ASCII.GetBytes(request.Headers[Signing.SignatureHeader].ToString()));
        CryptographicOperations.ZeroMemory(previous);
        if (!same || await installs.InstallSecretAsync(install, cancel) is not { } current) return null;
        return await ApplyAsync(plan, current, moves, keys, nowMs, cancel) is { } secret ? (install, secret) : null;
    }

    static async Task<MovePlan?> PlanOfAsync(string install, byte[] retry, IMoveStore moves, long nowMs, CancellationToken cancel) =>
        await moves.MovePlanAsync(install, retry, cancel) is { } plan && plan.ExpiresMs > nowMs ? plan : null;

    /// <summary>
    /// A new secret for the install, its present one kept as moved away; null when the install is not stored. With a
    /// retry value, every attempt of that retry gets the same new secret, whichever of them reaches the store first, and
    /// none once the install has moved on from it.
    /// </summary>
    static async Task<byte[]?> NewSecretAsync(string install, byte[]? retry, ITrustStore installs, IMoveStore moves, TrustKeys keys, long nowMs,
        TimeSpan keep, CancellationToken cancel)
    {
        if (await installs.InstallSecretAsync(install, cancel) is not { } current) return null;
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        var plan = new MovePlan(install, retry ?? [], current, keys.Seal(install, secret), nowMs + (long)keep.TotalMilliseconds);
        if (retry != null)
        {
            var held = await moves.PlanMoveAsync(plan, nowMs, keep, cancel);
            if (!held.New.AsSpan().SequenceEqual(plan.New))
            {
                CryptographicOperations.ZeroMemory(secret);
                return await ApplyAsync(held, current, moves, keys, nowMs, cancel);
            }
        }
        await moves.MoveSecretAsync(install, current, plan.New, nowMs, cancel);
        return secret;
    }

    /// <summary>Finishes a planned move (once), and answers its new secret; null when the install has moved on since.</summary>
    static async Task<byte[]?> ApplyAsync(MovePlan plan, byte[] current, IMoveStore moves, TrustKeys keys, long nowMs, CancellationToken cancel)
    {
        if (!current.AsSpan().SequenceEqual(plan.New))
        {
            if (!current.AsSpan().SequenceEqual(plan.Previous)) return null;
            await moves.MoveSecretAsync(plan.Install, current, plan.New, nowMs, cancel);
        }
        return keys.Open(plan.Install, plan.New);
    }
}

/// <summary>What a machine that signs with a secret its install moved away from is told.</summary>
public sealed class MoveNotice(IMoveStore moves, TrustKeys keys, TimeProvider time, IOptions<MoveOptions> options)
{
    /// <summary>
    /// The refusal for a signature the install's present secret did not make: the install moved, when a secret it moved
    /// away from made it within the notice; unknown, when that was longer ago; null when no secret it had made it.
    /// </summary>
    public async Task<string?> ProblemAsync(string install, string signature, string canonical, CancellationToken cancel)
    {
        var secrets = await moves.MovedSecretsAsync(install, cancel);
        long notice = options.Value.MovedNoticeDays * 86_400_000L;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var moved in secrets)
        {
            if (keys.Open(install, moved.Sealed) is not { } secret) continue;
            bool same = CryptographicOperations.FixedTimeEquals(
                Encoding.ASCII.GetBytes(Signing.Sign(secret, canonical)), Encoding.ASCII.GetBytes(signature));
            CryptographicOperations.ZeroMemory(secret);
            if (same) return now - moved.MovedMs <= notice ? Signing.MovedProblem : "unknown install";
        }
        return null;
    }
}
