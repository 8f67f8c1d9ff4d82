/*
 * Runs the service against a private Redis and breaks that Redis while requests are being made,
 * checking status codes and waiting times. One test pauses the server under load from many
 * workers, and judges each answer by when its request began relative to the pause. The other sets
 * a memory limit that makes Redis refuse writes, then lifts it to see the service recover. Both
 * get their host from Start, which hands the service the same timeout that the load test measures
 * against.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using StackExchange.Redis;

namespace Vostrel.Server.Tests;

/// <summary>
/// A Redis of the test's own that hangs (SIGSTOP) or runs out of memory while the service is busy on
/// every kind of request: nothing waits past the store's timeout, and what changes nothing still answers.
/// </summary>
public sealed class RedisFaultTests
{
    /// <summary>
    /// Used both as the service's setting and in the assertions, so changing it moves the two
    /// together; the fixed delays in the hang test must still leave room for it.
    /// </summary>
    const int TimeoutMs = 300;

    static ServiceHost Start(PrivateRedis redis, bool verifiedOnly = true) => new(new Dictionary<string, string?>
    {
        ["Storage:Engine"] = "Redis",
        ["Storage:Redis"] = redis.Address,
        ["Storage:RedisPrefix"] = "faults",
        ["Storage:RedisTimeoutMilliseconds"] = TimeoutMs.ToString(),
        ["Leaderboard:VerifiedOnly"] = verifiedOnly ? "true" : "false",
    });

    [PrivateRedisFact]
    public async Task No_request_in_flight_or_new_waits_past_the_timeout_when_redis_hangs()
    {
        await using var redis = await PrivateRedis.Start();
        using var host = Start(redis);
        var http = host.CreateClient();
        var me = await TrustClient.NewAsync(http, TimeProvider.System);
        await host.Post("plain", 10, "Plain");

        // every kind of request the game sends, unsigned and signed, reads and writes
        var kinds = new Func<int, HttpRequestMessage>[]
        {
            i => new HttpRequestMessage(HttpMethod.Get, ServiceHost.ScoreQuery("plain", i % 50, "Plain")),
            i => new HttpRequestMessage(HttpMethod.Get, ServiceHost.ScoreQuery("new" + i, i, "New")),
            _ => me.Signed(HttpMethod.Get, ServiceHost.ScoreQuery(me.Id, 0, "Me")),
            _ => me.Signed(HttpMethod.Post, "/runs?name_game=Tarrowin"),
            _ => me.Signed(HttpMethod.Get, "/daily?name_game=Tarrowin&around=2"),
            _ => new HttpRequestMessage(HttpMethod.Post, "/installs"),
        };
        // Start and Took come from the same stopwatch as pausedAt, so they can be compared
        // directly.
        var done = new ConcurrentBag<(string Kind, TimeSpan Start, TimeSpan Took, HttpStatusCode Status)>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        int sent = 0;
        async Task Worker()
        {
            // Stop is checked only between requests and is not passed to SendAsync, so a request
            // already sent is still answered and recorded.
            while (!stop.IsCancellationRequested)
            {
                int i = Interlocked.Increment(ref sent);
                using var request = kinds[i % kinds.Length](i);
                // The index tells apart kinds that share a path: i = 8 gives 8 % 6 = 2, hence a
                // label ending in #2. The last assertion matches one of these labels literally.
                string kind = request.Method + " " + request.RequestUri!.OriginalString.Split('?')[0] + " #" + (i % kinds.Length);
                var start = clock.Elapsed;
                using var answer = await http.SendAsync(request);
                done.Add((kind, start, clock.Elapsed - start, answer.StatusCode));
            }
        }
        var workers = Enumerable.Range(0, 24).Select(_ => Task.Run(Worker)).ToArray();
        await Task.Delay(400);
        var pausedAt = clock.Elapsed;
        redis.Pause();
        await Task.Delay(1500);
        stop.Cancel();
        // Redis is still paused here, so the last requests must end by the timeout and not because
        // Redis came back. The 20 seconds turn a hung worker into a failure.
        await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(20));
        redis.Resume();

        // Allows 300 + 700 = 1000 ms, the 700 being slack for a busy machine. The pause lasts
        // longer than that, so a request that waited for Redis to resume would show up.
        var slow = done.Where(d => d.Took > TimeSpan.FromMilliseconds(TimeoutMs + 700)).ToList();
        Assert.True(slow.Count == 0, "waited past the timeout: " + string.Join("; ", slow.Select(s => $"{s.Kind} {s.Took.TotalMilliseconds:0} ms")));
        Assert.All(done, d => Assert.True(d.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, d.Kind + ": " + d.Status));
        // requests were on their way to Redis when it stopped, and requests kept coming after
        Assert.Contains(done, d => d.Start < pausedAt && d.Start + d.Took > pausedAt && d.Status == HttpStatusCode.ServiceUnavailable);
        // Guards against an empty proof: without enough requests begun after the pause, the check
        // that follows could pass on almost nothing.
        Assert.True(done.Count(d => d.Start > pausedAt + TimeSpan.FromMilliseconds(TimeoutMs)) > 50);
        // The first 50 ms are left out, as a request begun right at the pause may still have been
        // served. Creating an install is held only to the looser rule above, OK or
        // ServiceUnavailable.
        Assert.All(done.Where(d => d.Start > pausedAt + TimeSpan.FromMilliseconds(50) && d.Kind != "POST /installs #5"),
            d => Assert.Equal(HttpStatusCode.ServiceUnavailable, d.Status));
    }

    [PrivateRedisTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_redis_that_refuses_writes_still_answers_reads_of_stored_players(bool verifiedOnly)
    {
        await using var redis = await PrivateRedis.Start();
        using var host = Start(redis, verifiedOnly);
        var http = host.CreateClient();
        await host.Post("a", 300, "Ann", avt: 2);
        await host.Post("b", 100, "Bob");

        // StackExchange.Redis refuses CONFIG commands unless the connection allows admin
        // operations.
        await using var admin = await ConnectionMultiplexer.ConnectAsync(redis.Address + ",allowAdmin=true");
        var server = admin.GetServer(admin.GetEndPoints()[0]);
        // Set before the limit, so that Redis answers writes with an error instead of evicting the
        // stored players to make room.
        await server.ConfigSetAsync("maxmemory-policy", "noeviction");
        await server.ConfigSetAsync("maxmemory", "1");

        // the same name and avatar, no raise: a read
        for (int i = 0; i < 3; i++)
        {
            var read = await host.Post("b", 50, "Bob");
            // The posted 50 is below the stored 100, so the stored best comes back. The position
            // is checked only when unverified scores count: Bob's 100 stands second to Ann's 300.
            Assert.Equal(100, read.score);
            if (!verifiedOnly) Assert.Equal(2, read.current_position);
        }
        using (var health = await http.GetAsync("/health"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        // what would change the board is refused, not lost in silence
        foreach (var write in new[] { ServiceHost.ScoreQuery("b", 500, "Bob"), ServiceHost.ScoreQuery("b", 0, "Bobby"), ServiceHost.ScoreQuery("c", 1, "Cid") })
        {
            // Three different changes are tried: a higher score, a new name with no raise, and a
            // player not stored yet.
            using var refused = await http.GetAsync(write);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        }
        using (var install = await http.PostAsync("/installs", null))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, install.StatusCode);

        // Zero means no limit. The same host then accepts the raise and the rename together, so it
        // recovers without a restart.
        await server.ConfigSetAsync("maxmemory", "0");
        var back = await host.Post("b", 500, "Bobby");
        Assert.Equal(500, back.score);
    }
}

/// <summary>A theory that needs <see cref="PrivateRedis"/>: skipped with the reason when redis-server is missing.</summary>
public sealed class PrivateRedisTheoryAttribute : TheoryAttribute
{
    public PrivateRedisTheoryAttribute()
    {
        // A null reason leaves Skip unset and the theory runs; xUnit reports a non-null one in
        // place of running it.
        if (PrivateRedis.SkipReason is { } reason) Skip = reason;
    }
}
