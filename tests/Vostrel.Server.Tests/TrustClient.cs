/*
 * A test client for the service's signed requests, with the records its JSON answers are read into
 * and a clock set by hand. NewAsync must come first: it obtains the install id and secret that
 * Signed puts into the headers and signature of later requests. The run, board and daily helpers
 * build on Signed, require status 200 and return the parsed answer, while PostRecordAsync and
 * SendAsync hand back the raw response so a test can examine a refusal. Request times come from
 * the clock passed in, so a test controls them.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Vostrel.Server.Trust;

namespace Vostrel.Server.Tests;

/// <summary>
/// The parameter names are the JSON field names, underscores included. A renamed parameter would
/// not fail to parse but would silently hold its default value.
/// </summary>
public sealed record Install(int status, string install_id, string secret);
public sealed record Run(int status, string run_id, long seed, string rules_version, int mode, string day);
public sealed record PostedRun(int status, bool counted, int score, int current_position, VerifiedRow[] pre_player, VerifiedRow[] around_player, string day);
public sealed record VerifiedRow(string player_name, int score, int rank, bool verified, string? run_id = null);
public sealed record DailyBoard(string day, int score, int current_position, VerifiedRow[] pre_player, VerifiedRow[] around_player);
public sealed record Daily(int status, DailyBoard today, DailyBoard yesterday);

/// <summary>A game's install as the service sees it: it asks for an identity and signs what it sends.</summary>
public sealed class TrustClient(HttpClient http, TimeProvider clock)
{
    public string Id { get; private set; } = "";
    public byte[] Secret { get; private set; } = [];

    public static async Task<TrustClient> NewAsync(HttpClient http, TimeProvider clock)
    {
        var client = new TrustClient(http, clock);
        // This request goes unsigned, since the client has no secret until the answer arrives.
        using var answer = await http.PostAsync("/installs", null);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var install = (await answer.Content.ReadFromJsonAsync<Install>())!;
        client.Id = install.install_id;
        client.Secret = Convert.FromBase64String(install.secret);
        return client;
    }

    /// <summary>A signed request; the overrides make the faults of the tests.</summary>
    public HttpRequestMessage Signed(HttpMethod method, string pathAndQuery, byte[]? body = null, byte[]? secret = null,
        long? time = null, string? signedQuery = null)
    {
        // The question mark stays with the query: "/runs?name_game=Tarrowin" splits into "/runs"
        // and "?name_game=Tarrowin". Without one, the query is empty.
        int q = pathAndQuery.IndexOf('?');
        string path = q < 0 ? pathAndQuery : pathAndQuery[..q];
        // signedQuery changes only what is signed; the request still goes to pathAndQuery, so the
        // two can be made to disagree.
        string query = signedQuery ?? (q < 0 ? "" : pathAndQuery[q..]);
        // One value feeds both the time header and the signature, so an overridden time is still
        // signed consistently.
        long seconds = time ?? clock.GetUtcNow().ToUnixTimeSeconds();
        var request = new HttpRequestMessage(method, pathAndQuery);
        if (body != null) request.Content = new ByteArrayContent(body);
        request.Headers.Add(Signing.InstallHeader, Id);
        request.Headers.Add(Signing.TimeHeader, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A missing body is signed as zero bytes. Any change to the order or form of these parts
        // must match what the service computes, or valid requests are refused.
        request.Headers.Add(Signing.SignatureHeader, Signing.Sign(secret ?? Secret, Signing.Canonical(method.Method, path, query, seconds, body ?? [])));
        return request;
    }

    /// <summary>The same install talking through another client (a restarted service).</summary>
    public TrustClient On(HttpClient other) => new(other, clock) { Id = Id, Secret = Secret };

    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request) => await http.SendAsync(request);

    /// <summary>
    /// The game name goes into the query unescaped, so it must already be fit for a URL.
    /// </summary>
    public async Task<Run> NewRunAsync(string game = "Tarrowin", bool daily = false)
    {
        using var answer = await http.SendAsync(Signed(HttpMethod.Post, "/runs?name_game=" + game + (daily ? "&daily=1" : "")));
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<Run>())!;
    }

    public static string PostPath(string runId, int score, string name = "Me", int around = 4) =>
        "/runs/" + runId + "?score=" + score + "&player_name=" + Uri.EscapeDataString(name) + "&avt=0&around=" + around;

    /// <summary>
    /// The body must already be packed, because the signature covers the bytes as sent and not the
    /// JSON inside them. The status is left for the caller to check.
    /// </summary>
    public Task<HttpResponseMessage> PostRecordAsync(string runId, int score, byte[] packed, string name = "Me") =>
        http.SendAsync(Signed(HttpMethod.Post, PostPath(runId, score, name), packed));

    /// <summary>
    /// Only status 200 is required here; whether the run counted is for the caller to read from the
    /// result.
    /// </summary>
    public async Task<PostedRun> PostCountedAsync(string runId, int score, string json, string name = "Me")
    {
        using var answer = await PostRecordAsync(runId, score, Pack(json), name);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<PostedRun>())!;
    }

    /// <summary>
    /// The board is read by sending a score of 0 under this install's id, through the same request
    /// that posts a score.
    /// </summary>
    public async Task<Board> BoardAsync(string game = "Tarrowin", string name = "Me")
    {
        using var answer = await http.SendAsync(Signed(HttpMethod.Get, ServiceHost.ScoreQuery(Id, 0, name, game)));
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<Board>())!;
    }

    public async Task<Daily> DailyAsync(string game = "Tarrowin")
    {
        using var answer = await http.SendAsync(Signed(HttpMethod.Get, "/daily?name_game=" + game + "&around=4"));
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<Daily>())!;
    }

    public static byte[] Pack(string json) => Pack(Encoding.UTF8.GetBytes(json));

    public static byte[] Pack(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The inner using closes the gzip stream before ToArray runs. Its last block and trailer
        // are written only on closing, so reading earlier would give a truncated body.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(raw);
        return packed.ToArray();
    }

    /// <summary>
    /// Works only on a JSON answer with a message field; anything else throws and fails the test.
    /// </summary>
    public static async Task<string> Problem(HttpResponseMessage answer) =>
        JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("message").GetString()!;
}

/// <summary>A clock the test sets by hand, to a day and hour of its choosing.</summary>
public sealed class SetClock : TimeProvider
{
    /// <summary>
    /// Time stands still until a test sets this. The default is noon UTC, which leaves twelve hours
    /// to midnight on either side.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall clock is replaced; timers and timestamps taken from this provider still follow
    /// the system.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}
