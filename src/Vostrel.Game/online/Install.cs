using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Online;

/// <summary>
/// This install's identity with the leaderboard service: an id and a secret the service hands out once, on first
/// contact, kept in "Install.json" in the persistent folder, readable by its owner only. The secret is never sent
/// after that, never logged and never shown: requests carry an HMAC of themselves made with it, and the time,
/// so a captured request cannot be sent again later.
/// </summary>
public static class Install
{
    public const string FILE_NAME = "Install.json";
    public const string INSTALLS = "installs";

    /// <summary>The stored form.</summary>
    public sealed class Identity
    {
        public string install_id = "";
        public string secret = "";
        /// <summary>The secret came in a move file: the service replaces it at the next contact (it may have been copied).</summary>
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)]
        public bool settle;
        /// <summary>
        /// Sent with each ask for the new secret: should an answer be lost on the way, asking again with the same value
        /// brings the same secret, so the identity is never lost between the two computers.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public string? retry;
    }

    /// <summary>A fresh value for a request that may be sent again after a lost answer.</summary>
    public static string NewRetry() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    static Identity? identity;
    static bool loaded, asking, unreadable, renewed, settling, settleFailed;
    static readonly List<Action<Identity?>> waiting = new();
    static readonly List<Action> afterSettle = new();

    static Install() => Statics.OnReset(() =>
    {
        identity = null;
        loaded = asking = unreadable = renewed = settling = settleFailed = false;
        waiting.Clear();
        afterSettle.Clear();
        Clock = RealTime;
    });

    /// <summary>The file was replaced (progress moved here): the next use reads it again.</summary>
    internal static void Reload()
    {
        identity = null;
        loaded = renewed = settleFailed = false;
    }

    public const string SETTLE = "moves/settle";

    /// <summary>The identity came in a move file and the service has not been asked for its own secret yet this run.</summary>
    public static bool SettlePending => Current is { settle: true } && !settleFailed;

    /// <summary>
    /// Runs <paramref name="then"/> once this install's secret is its own: an identity brought in a move file is first
    /// given a new secret by the service, kept at once, so a copy of the file is worth nothing after. Without the
    /// service the file's secret goes on; <paramref name="retry"/> asks again after an earlier try failed.
    /// </summary>
    public static void Settled(Action then, bool retry = false)
    {
        if (retry) settleFailed = false;
        if (Current is not { settle: true } id || (settleFailed && !settling))
        {
            then();
            return;
        }
        afterSettle.Add(then);
        if (settling) return;
        settling = true;
        id.retry ??= NewRetry();
        var body = Encoding.UTF8.GetBytes(JsonRecords.ToJson(new RetryRequest { retry = id.retry }, GameJson.Default.RetryRequest, false));
        Http.Send(Signed(id, "POST", SETTLE, body), answer =>
        {
            settling = false;
            SecretAnswer? given = null;
            if (answer.Ok)
            {
                try { given = JsonRecords.FromJson(answer.Text, GameJson.Default.SecretAnswer); }
                catch (JsonException) { }
            }
            var settled = new Identity { install_id = id.install_id, secret = given?.secret ?? "" };
            if (identity == id && Problem(settled) == null)
            {
                identity = settled;
                Keep(settled);
                Log.Info("The identity brought in a move file has a new secret of its own now.");
            }
            else
            {
                settleFailed = true;
                Unknown(answer);
            }
            var calls = afterSettle.ToArray();
            afterSettle.Clear();
            foreach (var call in calls) call();
        });
    }

    internal sealed class RetryRequest
    {
        public string retry = "";
    }

    /// <summary>A new secret the service gives (a settled move).</summary>
    internal sealed class SecretAnswer
    {
        public string secret = "";
    }

    static void Keep(Identity given) =>
        FileWriter.Write(FilePath, JsonRecords.ToJson(given, GameJson.Default.Identity, false),
            static e => Log.Warning($"The install identity could not be kept: {e.Message}"), ownerOnly: true);

    // one delegate for the start and every reset, so a reset leaves the static as it found it
    static readonly Func<DateTimeOffset> RealTime = static () => DateTimeOffset.UtcNow;

    /// <summary>The real time, for the signatures and the daily's day; tests move it.</summary>
    public static Func<DateTimeOffset> Clock { get; set; } = RealTime;

    public static string FilePath => Path.Combine(AppFiles.PersistentDataPath, FILE_NAME);

    /// <summary>The identity when this install has one, read from its file the first time.</summary>
    public static Identity? Current
    {
        get
        {
            if (!loaded)
            {
                loaded = true;
                identity = Read();
            }
            return identity;
        }
    }

    /// <summary>An id and a secret are a few dozen characters; this is room for any layout of them.</summary>
    public const long MostBytes = 16 * 1024;

    static Identity? Read()
    {
        var state = StoredFile.Read(FilePath, MostBytes, "The install identity file", out var text);
        // a file that is there but cannot be read may hold the identity still: no other is asked for over it
        unreadable = state == StoredRead.Unreadable;
        if (state != StoredRead.Read) return null;
        Identity? read = null;
        string? problem;
        try
        {
            read = JsonRecords.FromJson(text, GameJson.Default.Identity);
            problem = Problem(read);
        }
        catch (JsonException)
        {
            problem = "it is not an install identity";
        }
        if (problem == null) return read;
        StoredFile.KeepAside(FilePath, "The install identity file", problem);
        return null;
    }

    /// <summary>Why an identity (stored or answered) cannot be used, or null. Says nothing of the secret's value.</summary>
    internal static string? Problem(Identity? i)
    {
        if (i == null) return "it is empty";
        if (!IsId(i.install_id)) return "no usable install id";
        if (i.secret == null) return "no secret";
        try
        {
            return Convert.FromBase64String(i.secret).Length >= 16 ? null : "a secret too short";
        }
        catch (FormatException)
        {
            return "a secret that is not base64";
        }
    }

    /// <summary>
    /// Whether the service's id of an install or a run is one the game can send: it goes into a header and a path,
    /// so only letters, digits, '-' and '_'.
    /// </summary>
    internal static bool IsId(string? id)
    {
        if (id == null || id.Length is 0 or > 64) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>Calls <paramref name="then"/> on the frame loop with the identity, asking the service for one first when there is none (null when it cannot be had now).</summary>
    public static void Ensure(Action<Identity?> then)
    {
        if (Current != null || unreadable)
        {
            if (identity is { settle: true }) Settled(() => then(identity));
            else then(identity);
            return;
        }
        waiting.Add(then);
        if (asking) return;
        asking = true;
        Http.Send(new HttpCall("POST", Data.LINK_SERVER_SCORE + INSTALLS, [], []), answer =>
        {
            asking = false;
            Identity? given = null;
            if (answer.Ok)
            {
                try { given = JsonRecords.FromJson(answer.Text, GameJson.Default.Identity); }
                catch (JsonException) { }
            }
            if (given != null && Problem(given) == null)
            {
                identity = given;
                Keep(given);
            }
            var calls = waiting.ToArray();
            waiting.Clear();
            foreach (var call in calls) call(identity);
        });
    }

    /// <summary>
    /// Whether the answer says the service does not know this install (it lost its key, or its store was reset). The
    /// first such answer in a run of the game drops the identity and asks for a new one at once; the best scores and
    /// the player's name are the game's own and stay, and what waited under the old identity is dropped. A service
    /// that forgets the new one too is not asked again before the next start. An identity that moved to another
    /// computer (its progress taken there) is dropped the same way, its file too, and the player is told once.
    /// </summary>
    public static bool Unknown(HttpAnswer answer)
    {
        if (answer.Status != 401) return false;
        bool moved = MovedAway(answer.Text);
        if (!moved && !answer.Text.Contains("unknown install", StringComparison.Ordinal)) return false;
        if (Current == null || renewed) return true;
        renewed = true;
        if (moved)
        {
            // the player took this install's progress to another computer: this one goes on as a new install
            Log.Warning("This install's progress moved to another computer: a new identity is asked for; the files here stay.");
            Notice.Show(T("move.moved_away"), T("move.moved_away_detail"));
            // its secret is dead: a start before a new identity comes must not say it again
            if (!AppFiles.IsHeld(FilePath))
            {
                try { File.Delete(FilePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        else Log.Warning("The leaderboard service no longer knows this install: a new identity is asked for; the best scores and the player's name are kept.");
        identity = null;
        VerifiedRuns.Forget();
        Ensure(static _ => { });
        return true;
    }

    /// <summary>Whether a refusal says the identity moved to another computer: {"error":"moved"}.</summary>
    static bool MovedAway(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e)
                   && e.ValueKind == JsonValueKind.String && e.GetString() == "moved";
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// A request signed as this install. <paramref name="pathAndQuery"/> is the part after the service's base
    /// address, its values already percent-encoded.
    /// </summary>
    public static HttpCall Signed(Identity id, string method, string pathAndQuery, byte[]? body)
    {
        int q = pathAndQuery.IndexOf('?');
        string path = q < 0 ? pathAndQuery : pathAndQuery[..q];
        string query = q < 0 ? "" : pathAndQuery[(q + 1)..];
        long seconds = Clock().ToUnixTimeSeconds();
        string stamp = seconds.ToString(CultureInfo.InvariantCulture);
        string canonical = method + "\n" + path + "\n" + query + "\n" + stamp + "\n" + Convert.ToHexStringLower(SHA256.HashData(body ?? []));
        byte[] secret = Convert.FromBase64String(id.secret);
        string signature = Convert.ToBase64String(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(canonical)));
        CryptographicOperations.ZeroMemory(secret);
        return new HttpCall(method, Data.LINK_SERVER_SCORE + pathAndQuery,
        [
            new("X-Vostrel-Install", id.install_id),
            new("X-Vostrel-Time", stamp),
            new("X-Vostrel-Signature", signature),
        ], body);
    }
}
