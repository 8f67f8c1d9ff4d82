/*
 * Drives the server over HTTP and checks the status codes, JSON bodies and headers that clients
 * see. Most tests call Start for a host configured in memory, take a client from it and read
 * answers through Json; the test of bad configurations builds the real application from
 * command-line arguments instead. Two tests wrap that host once more to replace a service, the
 * clock in one and the stores in the other. xUnit creates a new instance of the class for each
 * test case, so the temporary folder and its database belong to one case and go away in Dispose.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using System.Diagnostics;
using System.Reflection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Vostrel.Server.Tests;

/// <summary>What does not depend on the storage engine: ads, the house-ad network, the rate limit.</summary>
public sealed class EndpointTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vostrel-endpoints-").FullName;

    /// <summary>
    /// Starts from a SQLite database in this test's folder and lays the extra settings over it. The
    /// indexer overwrites, so an extra may replace a default and the last of two equal keys wins.
    /// The caller disposes the host.
    /// </summary>
    ServiceHost Start(params (string Key, string? Value)[] extra)
    {
        var settings = new Dictionary<string, string?> { ["Storage:Sqlite"] = "Data Source=" + Path.Combine(folder, "scores.db") };
        foreach (var (key, value) in extra) settings[key] = value;
        return new ServiceHost(settings);
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after the host is gone, which can block
        // deleting the folder on some systems, so they are closed first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Checks the status before parsing, so an unexpected answer fails on its code and not on its
    /// body. The returned element stays usable after the response is disposed.
    /// </summary>
    static async Task<JsonElement> Json(HttpClient client, string path, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var answer = await client.GetAsync(path);
        Assert.Equal(expected, answer.StatusCode);
        return await answer.Content.ReadFromJsonAsync<JsonElement>();
    }

    [Fact]
    public async Task Ad_units_for_a_known_app_and_a_plain_refusal_otherwise()
    {
        using var host = Start();
        var client = host.CreateClient();

        var known = await Json(client, "/get_adm?bundle_game=com.vostrel.blocks");
        Assert.Equal(1, known.GetProperty("status").GetInt32());
        Assert.Equal("", known.GetProperty("message").GetString());
        Assert.False(string.IsNullOrEmpty(known.GetProperty("adm").GetProperty("banner").GetString()));
        Assert.False(string.IsNullOrEmpty(known.GetProperty("adm").GetProperty("interstitial").GetString()));

        var unknown = await Json(client, "/get_adm?bundle_game=com.someone.else");
        // The raw text is compared, so the order of the properties, the spacing and the absence of
        // further fields are part of what is checked.
        Assert.Equal("""{"status":0,"message":"unknown app"}""", unknown.GetRawText());

        await Json(client, "/get_adm", HttpStatusCode.BadRequest);
        // Giving the parameter twice is refused just as leaving it out is.
        await Json(client, "/house_ads?bundle_game=a&bundle_game=b", HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task House_ads_promote_every_mode_in_every_format_with_the_capping_values()
    {
        using var host = Start();
        var answer = await Json(host.CreateClient(), "/house_ads?bundle_game=com.vostrel.blocks");

        Assert.Equal(1, answer.GetProperty("status").GetInt32());
        Assert.Equal((300, 240, 6, 480), (answer.GetProperty("interstitial_interval").GetInt32(),
            answer.GetProperty("interstitial_grace").GetInt32(), answer.GetProperty("rewarded_seconds").GetInt32(),
            answer.GetProperty("rewarded_quiet").GetInt32()));
        var creatives = answer.GetProperty("creatives").EnumerateArray().ToArray();
        foreach (var format in new[] { "banner", "interstitial", "rewarded" })
        {
            var modes = creatives.Where(c => c.GetProperty("format").GetString() == format).Select(c => c.GetProperty("mode").GetInt32());
            // Sorting makes the configured order irrelevant, while the exact list still fails on a
            // missing or doubled mode: each format has one creative for each of the modes 8 to 11.
            Assert.Equal([8, 9, 10, 11], modes.Order());
        }
        Assert.All(creatives, c => Assert.False(string.IsNullOrEmpty(c.GetProperty("title").GetString())));
        Assert.Equal(creatives.Length, creatives.Select(c => c.GetProperty("id").GetString()).Distinct().Count());

        var unknown = await Json(host.CreateClient(), "/house_ads?bundle_game=com.someone.else");
        Assert.Equal("""{"status":0,"message":"unknown app"}""", unknown.GetRawText());
    }

    [Fact]
    public async Task Capping_and_creatives_come_from_the_configuration()
    {
        // Index 12 follows indexes 0 to 11, the twelve creatives that three formats times four
        // modes give, so the new entry adds to the list and replaces none.
        using var host = Start(("HouseAds:InterstitialInterval", "30"),
            ("HouseAds:Creatives:12:Id", "extra"), ("HouseAds:Creatives:12:Format", "banner"),
            ("HouseAds:Creatives:12:Mode", "8"), ("HouseAds:Creatives:12:Title", "EXTRA"), ("HouseAds:Creatives:12:Text", "t"));
        var answer = await Json(host.CreateClient(), "/house_ads?bundle_game=com.vostrel.blocks");
        Assert.Equal(30, answer.GetProperty("interstitial_interval").GetInt32());
        Assert.Equal("extra", answer.GetProperty("creatives")[12].GetProperty("id").GetString());
    }

    /// <summary>
    /// Each row breaks one setting and names a fragment of the expected message, so a start that
    /// fails for some other reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("HouseAds:Creatives:0:Format", "popup", "format \"popup\"")]
    [InlineData("HouseAds:Creatives:0:Mode", "12", "promotes mode 12")]
    [InlineData("HouseAds:Creatives:1:Id", "bomb", "its own id")]
    [InlineData("HouseAds:RewardedSeconds", "0", "rewarded run")]
    [InlineData("HouseAds:RewardedQuiet", "-1", "must not be negative")]
    [InlineData("Storage:Engine", "Postgres", "Storage:Engine")]
    [InlineData("Leaderboard:TopCount", "0", "TopCount")]
    [InlineData("Connections:MaxConnections", "0", "MaxConnections")]
    [InlineData("ReverseProxy:KnownProxies:0", "proxy.example", "KnownProxies")]
    public async Task A_configuration_the_game_cannot_use_stops_the_start(string key, string value, string message)
    {
        // Building and starting are both inside the delegate, so the validation may fail in either
        // step. ThrowsAsync wants exactly this exception type, not a derived one.
        var failure = await Assert.ThrowsAsync<OptionsValidationException>(async () =>
        {
            // Port 0 lets the system choose a free port, so cases cannot collide on a fixed one.
            await using var app = ServerApp.Build(["--Urls=http://127.0.0.1:0", "--Storage:DataFolder=" + folder, "--" + key + "=" + value]);
            await app.StartAsync();
        });
        Assert.Contains(message, failure.Message);
    }

    [Fact]
    public async Task A_storage_that_cannot_be_reached_is_reported_not_hidden()
    {
        // nothing listens on port 1
        using var host = Start(("Storage:Engine", "Redis"), ("Storage:Redis", "127.0.0.1:1,connectTimeout=200,connectRetry=0"));
        var client = host.CreateClient();

        var health = await Json(client, "/health", HttpStatusCode.ServiceUnavailable);
        Assert.Equal(("unavailable", "Redis"), (health.GetProperty("status").GetString(), health.GetProperty("storage").GetString()));
        var refusal = await Json(client, ServiceHost.ScoreQuery("me", 10, "Me"), HttpStatusCode.ServiceUnavailable);
        Assert.Equal("the leaderboard storage is unavailable", refusal.GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_client_over_its_limit_is_answered_429_with_the_time_its_window_has_left()
    {
        var clock = new ManualClock();
        using var settings = Start(("RateLimit:PermitLimit", "3"), ("RateLimit:WindowSeconds", "3600"));
        // Registered after the server's own services, this clock is the one resolved, so the
        // window moves only when the test advances it.
        using var host = settings.WithWebHostBuilder(b => b.ConfigureServices(s => s.AddSingleton<TimeProvider>(clock)));
        var client = host.CreateClient();
        for (int i = 0; i < 3; i++)
            await Json(client, ServiceHost.ScoreQuery("me", i, "Me"));

        using (var refused = await client.GetAsync(ServiceHost.ScoreQuery("me", 99, "Me")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // The clock has not moved since the first request, so the whole window is left.
            Assert.Equal("3600", refused.Headers.GetValues("Retry-After").Single());
            Assert.Equal(0, (await refused.Content.ReadFromJsonAsync<Refusal>())!.status);
        }
        // The limit counts the client's requests across endpoints: a path not asked before is
        // refused too.
        await Json(client, "/get_adm?bundle_game=com.vostrel.blocks", HttpStatusCode.TooManyRequests);

        // 3600 - 2700.4 leaves 899.6 seconds, which the header rounds up to 900.
        clock.Advance(TimeSpan.FromSeconds(2700.4));
        using (var later = await client.GetAsync(ServiceHost.ScoreQuery("me", 99, "Me")))
            Assert.Equal("900", later.Headers.GetValues("Retry-After").Single());
        // Now 3599.9 seconds have passed; the remaining 0.1 is reported as 1, so a client is not
        // told to retry at once.
        clock.Advance(TimeSpan.FromSeconds(899.5));
        using (var last = await client.GetAsync(ServiceHost.ScoreQuery("me", 99, "Me")))
            Assert.Equal("1", last.Headers.GetValues("Retry-After").Single());

        // the refused requests stored nothing, and the health check is never limited
        await Json(client, "/health");
        // This takes the clock to 3600.1 seconds, just past the window, and requests are accepted
        // again.
        clock.Advance(TimeSpan.FromSeconds(0.2));
        var answer = await Json(client, ServiceHost.ScoreQuery("me", 0, "Me"));
        // The accepted scores were 0, 1 and 2 and the best is kept, so posting 0 returns 2. Had a
        // refused 99 been stored, it would show here.
        Assert.Equal(2, answer.GetProperty("score").GetInt32());
    }

    [PrivateRedisFact]
    public async Task A_hung_redis_is_a_fast_503_and_health_answers_within_a_second()
    {
        await using var redis = await PrivateRedis.Start();
        using var host = Start(("Storage:Engine", "Redis"), ("Storage:Redis", redis.Address), ("Storage:RedisPrefix", "hung"));
        var client = host.CreateClient();
        // Proves the connection works before the pause, so the failures below come from the
        // silence and not from a failed connect.
        await Json(client, ServiceHost.ScoreQuery("me", 10, "Me"));
        await Json(client, "/health");

        redis.Pause();
        var clock = Stopwatch.StartNew();
        var health = await Json(client, "/health", HttpStatusCode.ServiceUnavailable);
        var took = clock.Elapsed;
        Assert.True(took < TimeSpan.FromSeconds(1), "health took " + took);
        Assert.StartsWith("redis did not answer", health.GetProperty("detail").GetString());
        // Liveness does not depend on the storage: it still answers 200 while Redis hangs.
        await Json(client, "/health/live");

        // the first request waits out the timeout at most; while Redis stays silent the rest are told at once
        var waits = new List<TimeSpan>();
        for (int i = 0; i < 6; i++)
        {
            clock.Restart();
            var refusal = await Json(client, ServiceHost.ScoreQuery("me", 20 + i, "Me"), HttpStatusCode.ServiceUnavailable);
            waits.Add(clock.Elapsed);
            Assert.Equal("the leaderboard storage is unavailable", refusal.GetProperty("message").GetString());
        }
        Assert.True(waits.Max() < TimeSpan.FromSeconds(1) && waits.Skip(1).Max() < TimeSpan.FromMilliseconds(400),
            "waits: " + string.Join(", ", waits.Select(w => w.TotalMilliseconds.ToString("0"))));

        redis.Resume();
        clock.Restart();
        HttpStatusCode state;
        // Recovery may take a moment, so health is polled until it answers 200, for about 10
        // seconds at most.
        do
        {
            using var answer = await client.GetAsync("/health");
            state = answer.StatusCode;
        }
        while (state != HttpStatusCode.OK && clock.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, state);
        // 30 is above the 20 to 25 sent during the pause, so the result is the same whether or not
        // Redis carried out any of those on waking.
        var back = await Json(client, ServiceHost.ScoreQuery("me", 30, "Me"));
        Assert.Equal(30, back.GetProperty("score").GetInt32());
    }

    [Fact]
    public async Task Health_answers_without_waiting_for_a_storage_that_blocks_its_caller()
    {
        using var release = new ManualResetEventSlim();
        var store = DispatchProxy.Create<Storage.IScoreStore, BlockingStore>();
        ((BlockingStore)(object)store).Release = release;
        using var settings = Start();
        // the trust routes take the store as their own kind of store too: they are not asked here
        var trust = DispatchProxy.Create<Storage.ITrustStore, BlockingStore>();
        // The stores are registered under their interface types, which is how the variables are
        // typed, and take the place of the server's own when one is resolved.
        using var host = settings.WithWebHostBuilder(b => b.ConfigureServices(s => s.AddSingleton(store).AddSingleton(trust)));
        var client = host.CreateClient();

        // Started after CreateClient, so the host's start is not counted in the measured time.
        var clock = Stopwatch.StartNew();
        var health = await Json(client, "/health/ready", HttpStatusCode.ServiceUnavailable);
        // the store holds its caller for 10 s and health gives up after 0.8 s; the bound sits between the two so
        // a busy machine's scheduling cannot fail it while waiting on the store still would
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "health took " + clock.Elapsed);
        Assert.Contains("did not answer", health.GetProperty("detail").GetString());
        release.Set();
    }

    /// <summary>A store whose health check blocks the calling thread, as a write to a hung disk does.</summary>
    public class BlockingStore : DispatchProxy
    {
        public ManualResetEventSlim? Release { get; set; }

        /// <summary>
        /// Receives every interface call on the generated proxy; a property read arrives under its
        /// getter's name. A member not listed throws, so an unexpected use of the store shows up.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args) => method?.Name switch
        {
            "get_Engine" => "Sqlite",
            "CheckAsync" => Block(),
            _ => throw new NotSupportedException(method?.Name),
        };

        /// <summary>
        /// Blocks before any task is returned, so a caller that only puts a timeout on the task
        /// would still hang. The wait ends on Release or after 10 seconds, so a failed test does
        /// not hold the thread for good.
        /// </summary>
        Task<Storage.StoreHealth> Block()
        {
            Release!.Wait(TimeSpan.FromSeconds(10));
            return Task.FromResult(new Storage.StoreHealth(true, "late"));
        }
    }
}
