using System.Net.Http;
using Microsoft.AspNetCore.Builder;
using Vostrel.Platform;
using Vostrel.Server;

namespace Vostrel.Tests.Support;

/// <summary>The real leaderboard service, in-process on a free loopback port, on a fresh SQLite file of its own.</summary>
public sealed class LiveService : IAsyncDisposable
{
    readonly string folder;
    readonly WebApplication app;
    readonly string? redisPrefix;

    LiveService(string folder, WebApplication app, string baseAddress, string? redisPrefix = null)
    {
        this.folder = folder;
        this.app = app;
        this.redisPrefix = redisPrefix;
        BaseAddress = baseAddress;
    }

    /// <summary>Ends with a path separator, as the game's base address does.</summary>
    public string BaseAddress { get; }

    public static Task<LiveService> Start() => Start("Sqlite", verifiedOnly: false);

    /// <summary>On either engine (Redis: the one named by VOSTREL_TEST_REDIS, under a prefix of its own).</summary>
    public static async Task<LiveService> Start(string engine, bool verifiedOnly)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vostrel-service", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string prefix = "vostrel-e2e-" + Guid.NewGuid().ToString("N");
        var app = ServerApp.Build(
        [
            "--urls", "http://127.0.0.1:0",
            "--contentRoot", AppContext.BaseDirectory,
            "--Storage:Engine", engine,
            "--Storage:DataFolder", folder,
            "--Storage:Sqlite", "Data Source=" + Path.Combine(folder, "scores.db"),
            "--Storage:Redis", Environment.GetEnvironmentVariable(RedisFactAttribute.Variable) ?? "127.0.0.1:6379",
            "--Storage:RedisPrefix", prefix,
            "--Identity:SecretKey", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            "--Leaderboard:VerifiedOnly", verifiedOnly ? "true" : "false",
            // a headless game runs ahead of the wall clock: its minutes of play are posted seconds after its run was issued
            "--Runs:ClockSlackSeconds", "86400",
            "--Logging:LogLevel:Default", "Warning",
        ]);
        await app.StartAsync();
        return new LiveService(folder, app, app.Urls.Single() + "/", engine == "Redis" ? prefix : null);
    }

    /// <summary>The old, unsigned request; its answer.</summary>
    public async Task<System.Text.Json.JsonElement> PostUnsigned(string device, int score, string name, string game = "PlomavicVostrel")
    {
        using var client = new HttpClient();
        var url = BaseAddress + "get_send_score?ime=" + Uri.EscapeDataString(device) + "&name_game=" + game
                  + "&mode_game=Normal&score=" + score + "&player_name=" + Uri.EscapeDataString(name) + "&avt=0&around=4";
        using var answer = await client.GetAsync(url);
        answer.EnsureSuccessStatusCode();
        return System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
    }

    static async Task<(int Status, string Text)> Send(HttpCall call)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(call.Method), call.Url);
        foreach (var (name, value) in call.Headers) request.Headers.Add(name, value);
        if (call.Body != null) request.Content = new ByteArrayContent(call.Body);
        using var answer = await client.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>A run for the install, asked for as the game does.</summary>
    public async Task<(string Id, long Seed)> NewRun(Vostrel.Game.Online.Install.Identity id, string game)
    {
        var (status, text) = await Send(Vostrel.Game.Online.Install.Signed(id, "POST", "runs?name_game=" + game, null));
        Assert.True(status == 200, text);
        var run = System.Text.Json.JsonDocument.Parse(text).RootElement;
        return (run.GetProperty("run_id").GetString()!, run.GetProperty("seed").GetInt64());
    }

    /// <summary>Posts a record under a run as the game does; the status and the refusal's message.</summary>
    public async Task<(int Status, string Message)> PostRecord(Vostrel.Game.Online.Install.Identity id, string run, int score, string json)
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(System.Text.Encoding.UTF8.GetBytes(json));
        var (status, text) = await Send(Vostrel.Game.Online.Install.Signed(id, "POST",
            "runs/" + run + "?score=" + score + "&player_name=Me&avt=0&around=4", packed.ToArray()));
        var answer = System.Text.Json.JsonDocument.Parse(text).RootElement;
        return (status, answer.TryGetProperty("message", out var m) ? m.GetString()! : "");
    }

    /// <summary>Posts a score as another player's game would.</summary>
    public async Task Post(string device, int score, string name, string game = "Tarrowin")
    {
        using var client = new HttpClient();
        var url = BaseAddress + "get_send_score?ime=" + Uri.EscapeDataString(device) + "&name_game=" + game
                  + "&mode_game=Normal&score=" + score + "&player_name=" + Uri.EscapeDataString(name) + "&avt=0&around=4";
        (await client.GetAsync(url)).EnsureSuccessStatusCode();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (redisPrefix != null)
        {
            using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Environment.GetEnvironmentVariable(RedisFactAttribute.Variable)!);
            var server = redis.GetServer(redis.GetEndPoints()[0]);
            var keys = server.Keys(pattern: redisPrefix + ":*").ToArray();
            if (keys.Length > 0) await redis.GetDatabase().KeyDeleteAsync(keys);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test that needs the Redis named by VOSTREL_TEST_REDIS; without it the test is reported as skipped, with the reason.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "VOSTREL_TEST_REDIS";

    public RedisFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = Variable + " is not set: start redis-server (e.g. on 127.0.0.1:6390) and set it to run this test on Redis";
    }
}

/// <summary>An HTTP service that tells the test when a leaderboard answer is on its way to the frame loop.</summary>
public sealed class SignallingHttp(IHttpService inner) : IHttpService
{
    public readonly SemaphoreSlim LeaderBoardAnswered = new(0);

    public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete) =>
        inner.Get(url, timeout, a =>
        {
            complete(a);
            if (url.Contains("get_send_score", StringComparison.Ordinal)) LeaderBoardAnswered.Release();
        });

    /// <summary>Waits, bounded, for the answer of a leaderboard request already sent.</summary>
    public void WaitForLeaderBoard() =>
        Assert.True(LeaderBoardAnswered.Wait(TimeSpan.FromSeconds(30)), "the service never answered");
}
