using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Vostrel.Server.Trust;
using Xunit.Abstractions;

namespace Vostrel.Server.Tests;

/// <summary>
/// The record route on a real loopback socket under a few thousand reads a second from several clients at
/// once, while one install keeps raising its best. Bounded by a read count (and a generous stop if it
/// hangs); only what is answered is checked, never how fast.
/// </summary>
public abstract class RecordLoadContract(ITestStore store, ITestOutputHelper output) : IAsyncLifetime
{
    const int Clients = 8;
    const int InFlightPerClient = 4;
    // each load client's whole budget: every read of the run must fit in it, and the next one must not
    const int ReadsPerClient = 4000;
    const int Installs = 40;
    const int Raises = 16;

    readonly SetClock clock = new();
    ServiceHost? host;
    Uri address = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (host != null) await host.DisposeAsync();
        await store.DisposeAsync();
    }

    void Start()
    {
        var settings = store.Settings;
        settings["Leaderboard:VerifiedOnly"] = "true";
        settings["RateLimit:PermitLimit"] = ReadsPerClient.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // a window far longer than the test: a budget spent stays spent
        settings["RateLimit:WindowSeconds"] = "3600";
        settings["Urls"] = "http://127.0.0.1:0";
        host = new ServiceHost(settings, services =>
        {
            services.AddSingleton<TimeProvider>(clock);
            services.AddSingleton<IRecordReplayer, StandInRules>();
        });
        host.UseKestrel();
        host.StartServer();
        address = new Uri(host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    /// <summary>A client of its own loopback address (127.0.0.0/8 is all loopback), so the limiter counts it apart.</summary>
    HttpClient From(int lastByte, int connections = 1)
    {
        var local = new IPAddress([127, 0, 0, (byte)lastByte]);
        return new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = connections,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        }) { BaseAddress = address };
    }

    // kept unpacked inside the gzip, and of many sizes: a re-encoded or cut answer cannot match
    static byte[] RecordOf(Run run, int score, Random random)
    {
        var pad = new StringBuilder();
        for (int n = random.Next(200, 3000); pad.Length < n;) pad.Append(random.Next(10_000)).Append(',');
        string json = JsonSerializer.Serialize(new StandInRecord(run.rules_version, run.mode, run.seed, score, 0, null))
            .TrimEnd('}') + ",\"events\":[" + pad.ToString().TrimEnd(',') + "]}";
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.NoCompression, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(json));
        return packed.ToArray();
    }

    static async Task Post(TrustClient install, Run run, int score, byte[] record, string name)
    {
        using var answer = await install.PostRecordAsync(run.run_id, score, record, name);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Everything wrong with one answer to a read of <paramref name="run"/>, or null.</summary>
    static async Task<string?> Check(HttpResponseMessage answer, string run, byte[]? expected, bool maybeGone, bool conditional)
    {
        byte[] body = await answer.Content.ReadAsByteArrayAsync();
        string tag = "\"" + run + "\"";
        if (expected == null || (maybeGone && answer.StatusCode == HttpStatusCode.NotFound))
        {
            if (answer.StatusCode != HttpStatusCode.NotFound) return $"{run}: {answer.StatusCode}, a miss must be 404";
            if (answer.Headers.CacheControl?.NoStore != true) return $"{run}: a 404 without no-store";
            return answer.Headers.ETag == null ? null : $"{run}: a 404 with an ETag";
        }
        if (answer.Headers.ETag?.Tag != tag) return $"{run}: ETag {answer.Headers.ETag}";
        string? cache = answer.Headers.CacheControl?.ToString();
        if (cache == null || !cache.Contains("immutable") || answer.Headers.CacheControl!.MaxAge != TimeSpan.FromSeconds(31536000))
            return $"{run}: Cache-Control {cache}";
        if (conditional)
            return answer.StatusCode == HttpStatusCode.NotModified && body.Length == 0 ? null : $"{run}: {answer.StatusCode} with {body.Length} B to a matching If-None-Match";
        if (answer.StatusCode != HttpStatusCode.OK) return $"{run}: {answer.StatusCode}";
        if (answer.Content.Headers.ContentType?.MediaType != "application/gzip") return $"{run}: Content-Type {answer.Content.Headers.ContentType}";
        if (answer.Content.Headers.ContentEncoding.Count != 0) return $"{run}: Content-Encoding {string.Join(",", answer.Content.Headers.ContentEncoding)}";
        if (answer.Content.Headers.ContentDisposition?.FileName?.Trim('"') != run + ".json.gz") return $"{run}: Content-Disposition {answer.Content.Headers.ContentDisposition}";
        return body.AsSpan().SequenceEqual(expected) ? null : $"{run}: {body.Length} B that are not the {expected.Length} B posted";
    }

    [ContractFact]
    public async Task Concurrent_readers_get_each_record_as_posted_and_stay_within_their_budget()
    {
        Start();
        var random = new Random(27);
        using var setup = From(1);

        // the board: installs with one best each; some also posted a lower score, which left no record
        var kept = new List<(string Run, byte[] Record)>();
        var misses = new List<string> { "0123456789abcdef0123456789abcdef" };
        for (int i = 0; i < Installs; i++)
        {
            var install = await TrustClient.NewAsync(setup, clock);
            var best = await install.NewRunAsync();
            byte[] record = RecordOf(best, 1000 + i, random);
            await Post(install, best, 1000 + i, record, "P" + i);
            kept.Add((best.run_id, record));
            if (i % 8 == 0)
            {
                var lower = await install.NewRunAsync();
                await Post(install, lower, 10, RecordOf(lower, 10, random), "P" + i);
                misses.Add(lower.run_id);
                misses.Add((await install.NewRunAsync()).run_id);
            }
        }

        // one install raises its best again and again while the board is read: each of its runs is served as
        // posted until the next one replaces it, then never again
        var climber = await TrustClient.NewAsync(setup, clock);
        var climbs = new List<(string Run, int Score, Run Issued, byte[] Record)>();
        for (int i = 0; i < Raises; i++)
        {
            var run = await climber.NewRunAsync();
            climbs.Add((run.run_id, 2000 + 100 * i, run, RecordOf(run, 2000 + 100 * i, random)));
        }

        var failures = new ConcurrentQueue<string>();
        int[] answered = new int[Clients];
        // a guard against a hung service, not a measure: the load ends by its count
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var readers = new HttpClient[Clients];
        for (int c = 0; c < Clients; c++) readers[c] = From(10 + c, InFlightPerClient);
        var watch = Stopwatch.StartNew();

        // the raises are spread over the load by its progress, so every one lands while reads go on
        const int Step = Clients * ReadsPerClient / (Raises + 1);
        var marks = Enumerable.Range(0, Raises).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        int total = 0;
        // raises begun and raises answered: what a read may see of a climber's run follows from them
        int started = 0, posted = 0;
        var climbing = Task.Run(async () =>
        {
            for (int i = 0; i < Raises; i++)
            {
                await marks[i].Task.WaitAsync(stop.Token);
                Interlocked.Increment(ref started);
                await Post(climber, climbs[i].Issued, climbs[i].Score, climbs[i].Record, "Climber");
                Interlocked.Increment(ref posted);
            }
        });
        var load = Enumerable.Range(0, Clients).SelectMany(c => Enumerable.Range(0, InFlightPerClient).Select(lane => Task.Run(async () =>
        {
            var pick = new Random(c * 100 + lane);
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref answered[c]) <= ReadsPerClient)
            {
                int n = Interlocked.Increment(ref total);
                if (n % Step == 0 && n / Step <= Raises) marks[n / Step - 1].TrySetResult();
                int roll = pick.Next(100);
                // a few hot records take most of the hits, as the top of a board would
                var (run, record) = roll < 40 ? kept[pick.Next(3)] : kept[pick.Next(kept.Count)];
                bool maybeGone = false, conditional = false;
                int climb = -1, postedBefore = Volatile.Read(ref posted), startedBefore = Volatile.Read(ref started);
                using var request = new HttpRequestMessage(HttpMethod.Get, "/runs/" + run + "/record");
                if (roll >= 60 && roll < 75)
                {
                    conditional = true;
                    request.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"" + run + "\""));
                }
                else if (roll >= 75 && roll < 80)
                    // another run's tag is no match
                    request.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"" + kept[(kept.FindIndex(k => k.Run == run) + 1) % kept.Count].Run + "\""));
                else if (roll >= 80 && roll < 90)
                {
                    run = misses[pick.Next(misses.Count)];
                    record = null!;
                    request.RequestUri = new Uri("/runs/" + run + "/record", UriKind.Relative);
                }
                else if (roll >= 90)
                {
                    climb = pick.Next(climbs.Count);
                    run = climbs[climb].Run;
                    request.RequestUri = new Uri("/runs/" + run + "/record", UriKind.Relative);
                }
                try
                {
                    using var answer = await readers[c].SendAsync(request, stop.Token);
                    int startedAfter = Volatile.Read(ref started);
                    if (climb >= 0)
                    {
                        // a run whose post had not begun by the answer, or that was replaced before the read began, is
                        // gone; the best when the read began is served as posted unless a raise began before the answer
                        bool best = climb == postedBefore - 1, gone = climb >= startedAfter || climb < postedBefore - 1;
                        record = gone ? null! : climbs[climb].Record;
                        maybeGone = !gone && !(best && startedAfter == postedBefore);
                    }
                    if (await Check(answer, run, record, maybeGone, conditional) is { } wrong)
                        failures.Enqueue(climb < 0 ? wrong : $"{wrong} (raise {climb}; raises begun/answered {startedBefore}/{postedBefore} " +
                            $"as the read began, {startedAfter} begun once answered)");
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    failures.Enqueue(run + ": " + e.GetType().Name + " " + e.Message);
                }
            }
        }))).ToArray();
        await Task.WhenAll(load);
        await climbing;
        var took = watch.Elapsed;
        output.WriteLine($"{Clients * ReadsPerClient} reads from {Clients} clients in {took.TotalSeconds:0.0} s ({Clients * ReadsPerClient / took.TotalSeconds:N0}/s)");

        Assert.False(stop.IsCancellationRequested, "the load did not finish");
        Assert.True(failures.IsEmpty, $"{failures.Count} wrong answers, the first: " + string.Join("\n", failures.Take(8)));

        // the climber's last best is the one served; every record it replaced is gone
        for (int i = 0; i < climbs.Count; i++)
        {
            using var answer = await setup.GetAsync("/runs/" + climbs[i].Run + "/record");
            Assert.Null(await Check(answer, climbs[i].Run, i == climbs.Count - 1 ? climbs[i].Record : null, false, false));
        }

        // each load client has spent its budget exactly, and is refused now; a client with budget left is not
        for (int c = 0; c < Clients; c++)
        {
            using var over = await readers[c].GetAsync("/runs/" + kept[0].Run + "/record");
            Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
            Assert.InRange(int.Parse(over.Headers.GetValues("Retry-After").Single()), 1, 3600);
        }
        using var fresh = From(99);
        using (var answer = await fresh.GetAsync("/runs/" + kept[0].Run + "/record"))
            Assert.Null(await Check(answer, kept[0].Run, kept[0].Record, false, false));
        foreach (var reader in readers) reader.Dispose();
    }
}

public sealed class SqliteRecordLoadTests(ITestOutputHelper output) : RecordLoadContract(new SqliteTestStore(), output);

[NeedsRedis]
public sealed class RedisRecordLoadTests(ITestOutputHelper output) : RecordLoadContract(new RedisTestStore(), output);

[NeedsRedisCluster]
public sealed class RedisClusterRecordLoadTests(ITestOutputHelper output) : RecordLoadContract(new RedisTestStore(NeedsRedisClusterAttribute.Address), output);
