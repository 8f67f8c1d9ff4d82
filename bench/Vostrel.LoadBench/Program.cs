using Microsoft.AspNetCore.Builder;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;
using Vostrel.Server;
using Vostrel.Server.Storage;

// Load run of get_send_score: fills a board with a million players through the bulk path, then
// drives the real service on a loopback port with many clients at once and reports throughput
// and latency. Bounded by a request count and a time limit; traffic never leaves this machine.
//
//   dotnet run -c Release --project bench/Vostrel.LoadBench -- [--engine sqlite|redis|both]
//       [--redis 127.0.0.1:6390] [--players 1000000] [--requests 300000] [--seconds 20] [--clients 24]
//       [--shards 1] [--wrk 64] [--rank-cost 1,3,8]
//
// With --wrk N the requests come from wrk (another process, N connections, 4 threads) instead, for
// --seconds, first against a bare ASP.NET Core app on a loopback port of its own and then against the
// service, so the service's rate is also given as a ratio of the bare app's in the same run.
// --redis takes a cluster's nodes too (comma separated); --shards splits the board (Storage:BoardShards).
// --rank-cost 1,3,8 fills a board split each of those ways and times --clients readers looking players up.
// --records N keeps N records and has wrk (--wrk connections) read them through GET /runs/{id}/record, a few hot
// ones (--hot, 10) and then a spread of all N, for --seconds each: reads/s, latency, service and Redis CPU per read.

var options = LoadOptions.Parse(args);
if (options.RankShards.Length > 0)
{
    await RankCost.Run(options, options.RankShards);
    return;
}
if (options.Records > 0)
{
    await RecordCost.Run(options);
    return;
}
if (options.Wrk > 0)
{
    await WrkRun.Run(options);
    return;
}
var rows = new List<string>();
foreach (var engine in options.Engines)
    rows.Add(await LoadRun.Run(engine, options));

Console.WriteLine();
Console.WriteLine("| engine | players | clients | requests | req/s | p50 ms | p99 ms | errors |");
Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
foreach (var row in rows) Console.WriteLine(row);

sealed record LoadOptions(string[] Engines, string Redis, int Players, int Requests, int Seconds, int Clients, int Shards = 1, int Wrk = 0, int[]? RankShardsGiven = null,
    int Records = 0, int Hot = 10)
{
    public int[] RankShards => RankShardsGiven ?? [];

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions(["Sqlite", "Redis"], Environment.GetEnvironmentVariable("VOSTREL_TEST_REDIS") ?? "127.0.0.1:6390",
            1_000_000, 300_000, 20, 24);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            o = args[i] switch
            {
                "--engine" => o with { Engines = value == "both" ? ["Sqlite", "Redis"] : [value == "redis" ? "Redis" : "Sqlite"] },
                "--redis" => o with { Redis = value },
                "--players" => o with { Players = int.Parse(value, CultureInfo.InvariantCulture) },
                "--requests" => o with { Requests = int.Parse(value, CultureInfo.InvariantCulture) },
                "--seconds" => o with { Seconds = int.Parse(value, CultureInfo.InvariantCulture) },
                "--clients" => o with { Clients = int.Parse(value, CultureInfo.InvariantCulture) },
                "--shards" => o with { Shards = int.Parse(value, CultureInfo.InvariantCulture) },
                "--wrk" => o with { Wrk = int.Parse(value, CultureInfo.InvariantCulture) },
                "--records" => o with { Records = int.Parse(value, CultureInfo.InvariantCulture) },
                "--hot" => o with { Hot = int.Parse(value, CultureInfo.InvariantCulture) },
                "--rank-cost" => o with { RankShardsGiven = value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray() },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        // a load run targets this machine only
        foreach (var endpoint in ConfigurationOptions.Parse(o.Redis).EndPoints)
        {
            bool loopback = endpoint switch
            {
                IPEndPoint ip => IPAddress.IsLoopback(ip.Address),
                DnsEndPoint dns => dns.Host == "localhost",
                _ => false,
            };
            if (!loopback) throw new ArgumentException("the load run only talks to a Redis on the loopback interface, not " + endpoint);
        }
        return o;
    }
}

static class LoadRun
{
    public const string Game = "Tarrowin";
    public const int TopScore = 100_000;

    public static WebApplication Service(string engine, LoadOptions o, string folder, string prefix) => ServerApp.Build(
        [
            "--contentRoot=" + AppContext.BaseDirectory,
            "--Urls=http://127.0.0.1:0",
            "--Storage:Engine=" + engine,
            "--Storage:Sqlite=Data Source=" + Path.Combine(folder, "scores.db"),
            "--Storage:Redis=" + o.Redis,
            "--Storage:RedisPrefix=" + prefix,
            "--RateLimit:PermitLimit=100000000",
            "--Identity:SecretKey=" + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            "--Logging:LogLevel:Default=Warning",
            "--Storage:BoardShards=" + o.Shards.ToString(CultureInfo.InvariantCulture),
            // wrk's connections all come from one address
            "--Connections:MaxConnectionsPerClient=0",
        ]);

    public static async Task<string> Run(string engine, LoadOptions o)
    {
        string folder = Directory.CreateTempSubdirectory("vostrel-load-").FullName;
        string prefix = "vostrel-load-" + Guid.NewGuid().ToString("N");
        var app = Service(engine, o, folder, prefix);
        try
        {
            await app.StartAsync();
            string address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var store = app.Services.GetRequiredService<IScoreStore>();

            var fill = Stopwatch.StartNew();
            await Fill(store, o.Players);
            Console.WriteLine($"{engine}: {o.Players:N0} players filled in {fill.Elapsed.TotalSeconds:0.0} s");

            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients, UseProxy = false })
            {
                BaseAddress = new Uri(address),
            };
            await Drive(client, o, Math.Min(o.Requests / 10, 20_000), 5, null);
            var latencies = new long[o.Requests];
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var (done, errors, elapsed) = await Drive(client, o, o.Requests, o.Seconds, latencies);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            // steadier than the rates on a busy machine: what one request costs client and service together
            Console.WriteLine($"{engine}: {cpu.TotalMilliseconds * 1000 / Math.Max(1, done):0} us of CPU per request in this process");

            Array.Sort(latencies, 0, done);
            double Percentile(double p) => done == 0 ? 0 : latencies[Math.Min(done - 1, (int)(p * done))] * 1000.0 / Stopwatch.Frequency;
            string row = string.Create(CultureInfo.InvariantCulture,
                $"| {engine} | {o.Players:N0} | {o.Clients} | {done:N0} | {done / elapsed.TotalSeconds:N0} | {Percentile(0.50):0.00} | {Percentile(0.99):0.00} | {errors} |");
            Console.WriteLine(row);
            if (engine == "Sqlite")
            {
                static string Size(string file) => File.Exists(file) ? (new FileInfo(file).Length / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB" : "none";
                string db = Path.Combine(folder, "scores.db");
                Console.WriteLine($"Sqlite: database {Size(db)}, write-ahead log {Size(db + "-wal")}");
            }
            return row;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            if (engine == "Redis") await DropBoard(o.Redis, prefix);
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    public static string Device(int i) => "load-device-" + i.ToString("D7", CultureInfo.InvariantCulture);

    public static async Task Fill(IScoreStore store, int players)
    {
        var random = new Random(9);
        const int Batch = 100_000;
        var entries = new List<FillEntry>(Batch);
        for (int start = 0; start < players; start += Batch)
        {
            entries.Clear();
            for (int i = start; i < Math.Min(players, start + Batch); i++)
                entries.Add(new FillEntry(Device(i), "Player" + i.ToString(CultureInfo.InvariantCulture), i % 4, random.Next(TopScore)));
            await store.FillAsync(Game, entries, CancellationToken.None);
        }
    }

    /// <summary>
    /// Each client posts for a random stored player a random score from the same range as the
    /// fill, so some posts raise a best and most only read the board again.
    /// </summary>
    static async Task<(int Done, int Errors, TimeSpan Elapsed)> Drive(HttpClient client, LoadOptions o, int requests, int seconds, long[]? latencies)
    {
        int issued = -1, done = 0, errors = 0;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        var workers = new Task[o.Clients];
        for (int w = 0; w < workers.Length; w++)
        {
            var random = new Random(w);
            workers[w] = Task.Run(async () =>
            {
                while (!limit.IsCancellationRequested)
                {
                    int n = Interlocked.Increment(ref issued);
                    if (n >= requests) break;
                    int player = random.Next(o.Players);
                    string path = "get_send_score?ime=" + Device(player) + "&name_game=" + Game + "&mode_game=Normal&score=" +
                        random.Next(TopScore).ToString(CultureInfo.InvariantCulture) + "&player_name=Player" +
                        player.ToString(CultureInfo.InvariantCulture) + "&avt=" + (player % 4).ToString(CultureInfo.InvariantCulture) + "&around=4";
                    long start = Stopwatch.GetTimestamp();
                    bool ok;
                    try
                    {
                        using var answer = await client.GetAsync(path, HttpCompletionOption.ResponseContentRead);
                        ok = answer.IsSuccessStatusCode;
                    }
                    catch (HttpRequestException) { ok = false; }
                    long took = Stopwatch.GetTimestamp() - start;
                    if (!ok) Interlocked.Increment(ref errors);
                    int slot = Interlocked.Increment(ref done) - 1;
                    if (latencies != null) latencies[slot] = took;
                }
            });
        }
        await Task.WhenAll(workers);
        return (done, errors, clock.Elapsed);
    }

    public static async Task DropBoard(string address, string prefix)
    {
        // key by key: on a cluster the board's shards and the health key sit on different nodes
        using var redis = await ConnectionMultiplexer.ConnectAsync(address);
        var db = redis.GetDatabase();
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            if (!server.IsConnected || server.IsReplica) continue;
            await foreach (var key in server.KeysAsync(pattern: prefix + ":*")) await db.KeyDeleteAsync(key);
        }
    }
}
