using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Trust;

/// <summary>
/// Checks that a request comes from the install it names: an HMAC-SHA256, under the install's
/// secret, of the method, the path, the query as sent, the time and a hash of the body. The time
/// must be near the service's clock, so a captured request cannot be sent again later.
/// </summary>
public sealed class Signing(ITrustStore store, TrustKeys keys, TimeProvider time, IOptions<IdentityOptions> options, MoveNotice moves)
{
    public const string InstallHeader = "X-Vostrel-Install";
    public const string TimeHeader = "X-Vostrel-Time";
    public const string SignatureHeader = "X-Vostrel-Signature";

    /// <summary>The refusal of a secret the install moved away from; the game knows it by <see cref="MovedError"/>.</summary>
    public const string MovedProblem = "this install has moved to another machine, and its identity with it";
    public const string MovedError = "moved";

    /// <summary>How a refused signature is answered.</summary>
    public static ErrorAnswer Refusal(string problem) => new(0, problem, problem == MovedProblem ? MovedError : null);

    public static bool IsSigned(HttpRequest request) =>
        request.Headers.ContainsKey(InstallHeader) || request.Headers.ContainsKey(TimeHeader) || request.Headers.ContainsKey(SignatureHeader);

    /// <summary>The text that is signed; the game builds the same.</summary>
    public static string Canonical(string method, string path, string query, long unixSeconds, ReadOnlySpan<byte> body) =>
        method + "\n" + path.TrimStart('/') + "\n" + query.TrimStart('?') + "\n" + unixSeconds.ToString(CultureInfo.InvariantCulture) + "\n" +
        Convert.ToHexStringLower(SHA256.HashData(body));

    public static string Sign(byte[] secret, string canonical) =>
        Convert.ToBase64String(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(canonical)));

    /// <summary>The install that signed the request, or the reason it is refused.</summary>
    public async Task<SignCheck> VerifyAsync(HttpRequest request, ReadOnlyMemory<byte> body, CancellationToken cancel)
    {
        string install = request.Headers[InstallHeader].ToString();
        string stamp = request.Headers[TimeHeader].ToString();
        string signature = request.Headers[SignatureHeader].ToString();
        if (install == "" || stamp == "" || signature == "")
            return SignCheck.Refuse("the request must be signed: " + InstallHeader + ", " + TimeHeader + " and " + SignatureHeader + " go together");
        if (install.Length > 64) return SignCheck.Refuse("unknown install");
        if (!long.TryParse(stamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
            return SignCheck.Refuse(TimeHeader + " must be whole seconds since 1970 (UTC)");
        long skew = Math.Abs(time.GetUtcNow().ToUnixTimeSeconds() - seconds);
        int allowed = options.Value.MaxClockSkewSeconds;
        if (skew > allowed)
            return SignCheck.Refuse("the request's time is " + skew.ToString(CultureInfo.InvariantCulture) + " s from the service's clock (at most " +
                allowed.ToString(CultureInfo.InvariantCulture) + "): set the clock, or the request is an old one sent again");

        byte[]? sealedSecret = await store.InstallSecretAsync(install, cancel);
        byte[]? secret = sealedSecret == null ? null : keys.Open(install, sealedSecret);
        if (secret == null) return SignCheck.Refuse("unknown install");

        string canonical = Canonical(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", seconds, body.Span);
        string expected = Sign(secret, canonical);
        CryptographicOperations.ZeroMemory(secret);
        bool same = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature));
        if (same) return new SignCheck(install, null);
        return SignCheck.Refuse(await moves.ProblemAsync(install, signature, canonical, cancel) ?? "the signature does not match the request");
    }
}

public readonly record struct SignCheck(string? Install, string? Problem)
{
    public static SignCheck Refuse(string problem) => new(null, problem);
}
