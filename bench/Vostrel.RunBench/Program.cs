/*
 * Times game replays, signed posts beside board reads, and Redis memory, and prints each as text
 * or table rows. The top-level code parses the options, has Games play and time the recorded
 * games, then passes the same games to PostRun for one engine after another, and ends with
 * RedisMemory when Redis is among the engines. PostRun starts a service in this process, fills its
 * stores and sends one recorded game as the body of every post. PostRun and RedisMemory each write
 * under a fresh random key prefix and remove those keys through RedisMemory.Drop, even when a run
 * fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;
using Vostrel.Rules;
using Vostrel.Server;
using Vostrel.Server.Storage;
using Vostrel.Server.Trust;

// Verified play under load, on this machine only:
//  1. replays per second on one core, for the longest of a few self-played games of each mode;
//  2. the real service on a loopback port with 1,000,000 players on the verified board: signed
//     record posts from many clients at once, while other clients keep up a steady rate of plain
//     board reads; throughput and p99 of each;
//  3. on Redis, the memory one million verified players and one million installs take.
// Every loop is bounded by a count and a time limit.
//
//   dotnet run -c Release --project bench/Vostrel.RunBench -- [--engine sqlite|redis|both]
//       [--redis 127.0.0.1:6390] [--players 1000000] [--posts 40000] [--seconds 20] [--clients 16] [--reads 5000]

// --memory alone measures what players, installs and runs take in Redis, and nothing else
bool memoryOnly = args.Contains("--memory");
// Parse reads its arguments as name and value pairs, so the lone --memory flag is taken out first;
// left in, it would shift every pair after it.
var o = RunBenchOptions.Parse(args.Where(a => a != "--memory").ToArray());
// This mode ends before any game is played or service started, and measures Redis whatever
// --engine says.
if (memoryOnly)
{
    await RedisMemory.Measure(o);
    return;
}
// Replays are timed while no service is running yet, so nothing else in this process takes CPU
// from them.
var games = Games.Longest();
Console.WriteLine("| mode | drops | events | record bytes (gzip) | replays/s on one core | ms of CPU per replay | ms per 300 drops |");
Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
foreach (var g in games) Console.WriteLine(Games.ReplayRow(g));

var rows = new List<string>();
// The engines run one at a time, and their rows wait until all are done because each run prints
// progress lines that would break up the table.
foreach (var engine in o.Engines) rows.Add(await PostRun.Run(engine, o, games));
Console.WriteLine();
Console.WriteLine("| engine | players | clients | verified posts | posts/s | post p50 ms | post p99 ms | reads/s asked | reads/s done | read p99 ms | errors |");
Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
foreach (var row in rows) Console.WriteLine(row);
if (o.Engines.Contains("Redis")) await RedisMemory.Measure(o);

sealed record RunBenchOptions(string[] Engines, string Redis, int Players, int Posts, int Seconds, int Clients, int Reads)
{
    /// <summary>
    /// Starts from the defaults and overwrites them pair by pair, so a repeated option keeps its
    /// last value. An unknown name throws ArgumentException and a value that is no whole number
    /// throws FormatException.
    /// </summary>
    public static RunBenchOptions Parse(string[] args)
    {
        var o = new RunBenchOptions(["Sqlite", "Redis"], Environment.GetEnvironmentVariable("VOSTREL_TEST_REDIS") ?? "127.0.0.1:6390",
            1_000_000, 40_000, 20, 16, 5000);
        // Stops when no full pair is left: with --posts 100 --reads, the posts become 100 and the
        // reads stay at 5000.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            // A local function rather than a value, so the text is parsed only for options that
            // are numbers and not for --redis or --engine.
            int Int() => int.Parse(v, CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--engine" => o with { Engines = v == "both" ? ["Sqlite", "Redis"] : [v == "redis" ? "Redis" : "Sqlite"] },
                "--redis" => o with { Redis = v },
                "--players" => o with { Players = Int() },
                "--posts" => o with { Posts = Int() },
                "--seconds" => o with { Seconds = Int() },
                "--clients" => o with { Clients = Int() },
                "--reads" => o with { Reads = Int() },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        // Checked after the loop, so the rule also covers an address from the environment
        // variable. It matters because the bench writes millions of entries and deletes keys. One
        // endpoint off the loopback interface is enough to refuse the whole list.
        foreach (var endpoint in ConfigurationOptions.Parse(o.Redis).EndPoints)
        {
            // Host names are compared as text and not resolved: localhost passes, while another
            // name for this machine is refused.
            bool loopback = endpoint switch
            {
                IPEndPoint ip => IPAddress.IsLoopback(ip.Address),
                DnsEndPoint dns => dns.Host == "localhost",
                _ => false,
            };
            if (!loopback) throw new ArgumentException("the bench only talks to a Redis on the loopback interface, not " + endpoint);
        }
        return o;
    }
}

/// <summary>
/// Packed is the gzip of Json, and both describe the same game: ReplayRow warms up on Json and
/// times Packed, and PostRun posts Packed with Score. Drops counts only the Place events, so it is
/// at most Events.
/// </summary>
sealed record Game(TypeGame Mode, long Seed, int Score, int Drops, int Events, byte[] Json, byte[] Packed);

static class Games
{
    /// <summary>Of a few self-played games per mode, the longest: the cost of a replay grows with its events.</summary>
    public static List<Game> Longest()
    {
        var list = new List<Game>();
        foreach (var mode in new[] { TypeGame.Classic8, TypeGame.Classic10, TypeGame.Bomb, TypeGame.Time })
        {
            Game? best = null;
            // Twelve games per mode bound the work. The first one is taken unconditionally, so
            // best is set when the loop ends.
            for (long seed = 1; seed <= 12; seed++)
            {
                // Multiplying by 1000 leaves room for the mode's number, so modes get different
                // seeds: seed 3 with a mode of value 2 plays 3002.
                var model = Vostrel.Server.Tests.RulesBot.Play(mode, seed * 1000 + (int)mode, carefulDrops: 400);
                int drops = model.Record.Events.Count(e => e.Kind == EventKind.Place);
                // A tie keeps the earlier game, and only a new longest one is serialized and
                // packed. Drops of 310, 290, 310 and 350 keep the first and then the fourth.
                if (best != null && drops <= best.Drops) continue;
                byte[] json = JsonSerializer.SerializeToUtf8Bytes(model.Record, RulesJson.Default.GameRecord);
                best = new Game(mode, model.Record.Seed, model.Score, drops, model.Record.Events.Count, json, Pack(json));
            }
            list.Add(best!);
        }
        return list;
    }

    public static byte[] Pack(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The gzip stream has to be closed before ToArray, because its last block and trailer are
        // written only then; without the inner using the bytes would be cut short.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(raw);
        return packed.ToArray();
    }

    public static string ReplayRow(Game g)
    {
        var rules = new RulesReplayer();
        // Untimed rounds, so that JIT compilation falls outside the measurement.
        for (int i = 0; i < 50; i++) rules.Replay(g.Json);
        // one thread: a replay is pure CPU, so this is the rate of one core
        int n = 0;
        var clock = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        // Ends after 3 seconds or 200,000 replays, whichever comes first.
        while (clock.Elapsed.TotalSeconds < 3 && n < 200_000)
        {
            // Unpacking is inside the timed loop, so the rate covers gzip and replay together.
            var unpacked = RecordBody.Unpack(g.Packed, 4 << 20);
            // A replay that reports a problem ends the bench, since the speed of a rejected game
            // would say nothing about a full one.
            if (rules.Replay(unpacked.Bytes!).Problem is { } p) throw new InvalidOperationException(p);
            n++;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        // This is CPU time of the whole process, including runtime threads such as the garbage
        // collector's, so it can differ from what the wall-clock rate suggests.
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / n;
        // The last column scales games of different length to 300 drops: 0.8 ms for 400 drops
        // becomes 0.8 * 300 / 400 = 0.600.
        return string.Create(CultureInfo.InvariantCulture,
            $"| {g.Mode} | {g.Drops} | {g.Events} | {g.Json.Length:N0} ({g.Packed.Length:N0}) | {n / seconds:N0} | {cpuMs:0.000} | {cpuMs * 300 / g.Drops:0.000} |");
    }
}

static class PostRun
{
    /// <summary>
    /// Shares its name with the Game record. Where a type is expected, as in List&lt;Game&gt;, the
    /// compiler looks for types only, so both can be used in this class.
    /// </summary>
    const string Game = "Tarrowin";
    /// <summary>
    /// Both the number of readers filled and the bound of the random draw in Reads, so each read
    /// names a player that exists.
    /// </summary>
    const int Readers = 100_000;

    /// <summary>
    /// The fill and the read requests both build ids here; if they differed, the reads would ask
    /// for players who were never filled.
    /// </summary>
    static string Reader(int i) => "reader-" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The order matters: the app has to be started before its address is known, and the players,
    /// installs and runs have to be stored before the clock starts. The result is one table row;
    /// the caller prints the heading.
    /// </summary>
    public static async Task<string> Run(string engine, RunBenchOptions o, List<Game> games)
    {
        string folder = Directory.CreateTempSubdirectory("vostrel-runbench-").FullName;
        string prefix = "vostrel-runbench-" + Guid.NewGuid().ToString("N");
        // The permit limit is far above what a run sends, so the limiter does not shape the
        // figures. The secret key is new for each run, which works because nothing sealed with it
        // has to outlive the run.
        var app = ServerApp.Build(
        [
            "--Urls=http://127.0.0.1:0",
            "--Storage:Engine=" + engine,
            "--Storage:DataFolder=" + folder,
            "--Storage:Redis=" + o.Redis,
            "--Storage:RedisPrefix=" + prefix,
            "--RateLimit:PermitLimit=100000000",
            "--Connections:MaxConnectionsPerClient=0",
            "--Identity:SecretKey=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            "--Leaderboard:VerifiedOnly=true",
            // the bulk fill sends large batches; a request of the run itself never comes near this
            "--Storage:RedisTimeoutMilliseconds=10000",
            "--Logging:LogLevel:Default=Warning",
        ]);
        try
        {
            await app.StartAsync();
            string address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var scores = app.Services.GetRequiredService<IScoreStore>();
            var trust = app.Services.GetRequiredService<ITrustStore>();
            var keys = app.Services.GetRequiredService<TrustKeys>();

            var fill = Stopwatch.StartNew();
            // A fixed seed gives both engines the same scores.
            var random = new Random(9);
            // Filled in batches of 100,000 to bound the size of one list and one store call:
            // 250,000 players go in as 100,000, 100,000 and 50,000.
            for (int start = 0; start < o.Players; start += 100_000)
            {
                var entries = new List<FillEntry>();
                for (int i = start; i < Math.Min(o.Players, start + 100_000); i++)
                    entries.Add(new FillEntry(Boards.Member("bench-" + i.ToString(CultureInfo.InvariantCulture)), "Player" + i, 0, random.Next(100_000)));
                await scores.FillAsync(Boards.Verified(Game), entries, CancellationToken.None);
            }
            // the readers are players of the open board who only look: their post changes nothing
            var readers = new List<FillEntry>();
            for (int i = 0; i < Readers; i++) readers.Add(new FillEntry(Reader(i), "Reader", 0, 0));
            await scores.FillAsync(Game, readers, CancellationToken.None);
            Console.WriteLine($"{engine}: {o.Players:N0} verified players filled in {fill.Elapsed.TotalSeconds:0.0} s");

            // the installs that post, and one run ready for every post, each for the seed of a recorded game
            var record = games.First(g => g.Mode == TypeGame.Classic10);
            // Eight installs per client, so 16 clients share 128 of them in turn.
            var installs = new (string Id, byte[] Secret)[o.Clients * 8];
            for (int i = 0; i < installs.Length; i++)
            {
                string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                byte[] secret = RandomNumberGenerator.GetBytes(32);
                // The store gets the secret sealed with the app's own keys, while the plain one
                // stays in installs for signing the posts.
                await trust.AddInstallAsync(id, keys.Seal(id, secret), 0, CancellationToken.None);
                installs[i] = (id, secret);
            }
            var runs = new string[o.Posts];
            // issued an hour ago: the recorded game took minutes by its own clock, and a run must have been out that long
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3_600_000;
            var adding = new List<Task>();
            for (int i = 0; i < runs.Length; i++)
            {
                runs[i] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                // Run i belongs to install i % installs.Length, and the worker that posts run i
                // picks its signing secret by the same formula. With 128 installs, run 130 is
                // issued to install 2 and signed by install 2, so the two places have to change
                // together.
                adding.Add(trust.AddRunAsync(new RunTicket(runs[i], installs[i % installs.Length].Id, Game, (int)record.Mode, record.Seed, "", now, false),
                    TimeSpan.FromHours(2), CancellationToken.None));
                // At most 256 calls are open at once; the wait after the loop takes the rest. For
                // 40,000 runs that is 156 full groups and a last one of 64.
                if (adding.Count == 256) { await Task.WhenAll(adding); adding.Clear(); }
            }
            await Task.WhenAll(adding);

            // Posts and reads share this client: one connection for each posting worker and 64
            // more for the reads.
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients + 64, UseProxy = false }) { BaseAddress = new Uri(address) };
            // One slot for every post that could be sent; only the first done slots are filled
            // when time runs out.
            var posts = new long[o.Posts];
            int issued = -1, done = 0, errors = 0;
            // The clock of this limit starts here, so everything slow has to be finished before.
            // It stops new requests only: the token is not passed to SendAsync, so a post under
            // way is still completed and counted.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
            var readLatencies = new List<long>();
            var reads = Task.Run(() => Reads(client, o, limit.Token, readLatencies));
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var workers = Enumerable.Range(0, o.Clients).Select(w => Task.Run(async () =>
            {
                while (!limit.IsCancellationRequested)
                {
                    // Hands each run to one worker only. It starts at -1, so the first number is
                    // 0, and a number past the last run ends the worker.
                    int n = Interlocked.Increment(ref issued);
                    if (n >= runs.Length) break;
                    var (id, secret) = installs[n % installs.Length];
                    string path = "runs/" + runs[n];
                    string query = "?score=" + record.Score + "&player_name=Bench&avt=0&around=4";
                    long seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                    using var request = new HttpRequestMessage(HttpMethod.Post, path + query) { Content = new ByteArrayContent(record.Packed) };
                    request.Headers.Add(Signing.InstallHeader, id);
                    request.Headers.Add(Signing.TimeHeader, seconds.ToString(CultureInfo.InvariantCulture));
                    // The signature covers the same path, query, time and body that are sent. A
                    // change to one of them has to reach both the request and this call.
                    request.Headers.Add(Signing.SignatureHeader, Signing.Sign(secret, Signing.Canonical("POST", path, query, seconds, record.Packed)));
                    // Taken after signing, so the latency holds the request and its whole answer,
                    // which SendAsync buffers by default, but not the client's own hashing.
                    long start = Stopwatch.GetTimestamp();
                    bool ok;
                    try
                    {
                        using var answer = await client.SendAsync(request);
                        ok = answer.IsSuccessStatusCode;
                    }
                    catch (HttpRequestException) { ok = false; }
                    long took = Stopwatch.GetTimestamp() - start;
                    if (!ok) Interlocked.Increment(ref errors);
                    // Each increment yields a different slot, so workers need no lock and the
                    // first done entries have no gaps. Failed posts are stored here too and so
                    // count in the rate and the percentiles.
                    posts[Interlocked.Increment(ref done) - 1] = took;
                }
            })).ToArray();
            await Task.WhenAll(workers);
            // Taken before waiting for the last reads, so that wait does not lower the post rate.
            var elapsed = clock.Elapsed;
            // Ends Reads when the posts run out before the time limit does; otherwise the token
            // has already fired.
            limit.Cancel();
            // Reads waits for its requests before returning, so from here on readLatencies can be
            // used without its lock.
            var (readsDone, readErrors) = await reads;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            Console.WriteLine($"{engine}: {cpu.TotalMilliseconds / Math.Max(1, done):0.00} ms of CPU per verified post in this process (client, reads and service together)");

            // Only the filled part is sorted; the unused slots are zeros and would pull the
            // percentiles down.
            Array.Sort(posts, 0, done);
            var readArray = readLatencies.ToArray();
            Array.Sort(readArray);
            // Takes the entry at index p * n of the sorted ticks, capped at the last one, and
            // converts it to milliseconds. With n = 1000 and p = 0.5 that is index 500, the 501st
            // smallest. No entries give 0.
            static double P(long[] a, int n, double p) => n == 0 ? 0 : a[Math.Min(n - 1, (int)(p * n))] * 1000.0 / Stopwatch.Frequency;
            return string.Create(CultureInfo.InvariantCulture,
                $"| {engine} | {o.Players:N0} | {o.Clients} | {done:N0} | {done / elapsed.TotalSeconds:N0} | {P(posts, done, 0.5):0.00} | {P(posts, done, 0.99):0.00} | {o.Reads:N0} | {readsDone / elapsed.TotalSeconds:N0} | {P(readArray, readArray.Length, 0.99):0.00} | {errors + readErrors} |");
        }
        finally
        {
            // The service has to be stopped before its keys are dropped, and SQLite's pooled
            // connections closed before the folder that may hold their files is deleted.
            await app.StopAsync();
            await app.DisposeAsync();
            if (engine == "Redis") await RedisMemory.Drop(o.Redis, prefix);
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plain board reads at a steady rate beside the posts, each a random player's request.</summary>
    static async Task<(int Done, int Errors)> Reads(HttpClient client, RunBenchOptions o, CancellationToken stop, List<long> latencies)
    {
        int done = 0, errors = 0;
        var pending = new List<Task>();
        var clock = Stopwatch.StartNew();
        long sent = 0;
        var random = new Random(3);
        while (!stop.IsCancellationRequested)
        {
            // Reads follow the clock and not the answers, so a slow answer does not slow the
            // sending. At 5000 a second, 50 are due after 10 ms; if 40 were sent, 10 go out now.
            // While 2000 are pending nothing is sent, and the backlog is made up later.
            long due = (long)(clock.Elapsed.TotalSeconds * o.Reads);
            // an engine that cannot keep up gets no more than a bounded queue of reads, not an ever growing one
            while (sent < due && pending.Count < 2000)
            {
                sent++;
                // Built outside the task because Random is not safe to use from several threads;
                // only this loop draws from it.
                string path = "get_send_score?ime=" + Reader(random.Next(Readers)) +
                    "&name_game=" + Game + "&mode_game=Normal&score=0&player_name=Reader&avt=0&around=4";
                pending.Add(Task.Run(async () =>
                {
                    // Taken inside the task, so time spent waiting for a free connection is part
                    // of the latency.
                    long start = Stopwatch.GetTimestamp();
                    try
                    {
                        using var answer = await client.GetAsync(path);
                        if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                    long took = Stopwatch.GetTimestamp() - start;
                    // Many reads finish at the same time, and a List cannot take parallel adds.
                    lock (latencies) latencies.Add(took);
                    Interlocked.Increment(ref done);
                }));
            }
            pending.RemoveAll(t => t.IsCompleted);
            // The cancellation is swallowed so that the loop ends by its own condition and the
            // pending reads are still awaited.
            try { await Task.Delay(2, stop); } catch (OperationCanceledException) { }
        }
        await Task.WhenAll(pending);
        return (done, errors);
    }
}

static class RedisMemory
{
    /// <summary>What a million verified players (sorted set and names) and a million installs take in Redis.</summary>
    public static async Task Measure(RunBenchOptions o)
    {
        string prefix = "vostrel-memory-" + Guid.NewGuid().ToString("N");
        using var redis = await ConnectionMultiplexer.ConnectAsync(o.Redis + ",allowAdmin=true");
        // Memory is read from the first endpoint only, so the figures describe that one server.
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        // used_memory covers the whole server, so each figure is a difference of two readings, and
        // anything else writing to that Redis meanwhile is counted in it.
        long Used() => long.Parse(server.Info("memory").SelectMany(g => g).First(p => p.Key == "used_memory").Value, CultureInfo.InvariantCulture);
        // the store closes its connection when it is done; the counting one stays open
        using var store = new RedisScoreStore(await ConnectionMultiplexer.ConnectAsync(o.Redis), prefix, TimeSpan.FromSeconds(5));
        const int Million = 1_000_000;
        try
        {
            // names as players type them: short, the longest allowed, and the longest in a script of three bytes a letter
            var random = new Random(5);
            foreach (var (label, name) in new (string, Func<int, string>)[]
            {
                ("8-letter names", i => "Player" + (i % 100).ToString("D2", CultureInfo.InvariantCulture)),
                ("32-letter names", i => ("Player " + i.ToString(CultureInfo.InvariantCulture)).PadRight(32, 'x')),
                ("32-letter names, 3 bytes each", i => new string('\u738b', 32)),
            })
            {
                // Earlier rounds stay in Redis, so each round needs its own starting point.
                long before = Used();
                for (int start = 0; start < Million; start += 100_000)
                {
                    var entries = new List<FillEntry>();
                    for (int i = start; i < start + 100_000; i++)
                        entries.Add(new FillEntry(Boards.Member(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))), name(i), random.Next(8), random.Next(100_000)));
                    // The label's length serves as the board's name: 14, 15 and 29 for these
                    // three. A new label needs a different length, or its players would land on an
                    // earlier board and blur the figure.
                    await store.FillAsync(Boards.Verified(label.Length.ToString(CultureInfo.InvariantCulture)), entries, CancellationToken.None);
                }
                Console.WriteLine($"Redis memory per verified player ({label}): {(Used() - before) / (double)Million:0} B");
            }

            long installsBefore = Used();
            var pending = new List<Task>();
            byte[] sealedSecret = new byte[60];
            for (int i = 0; i < Million; i++)
            {
                RandomNumberGenerator.Fill(sealedSecret);
                // The buffer is refilled on each pass while up to 1000 calls are still pending, so
                // each call gets its own copy.
                pending.Add(store.AddInstallAsync(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), (byte[])sealedSecret.Clone(), 0, CancellationToken.None));
                if (pending.Count == 1000) { await Task.WhenAll(pending); pending.Clear(); }
                // 400,000 is a multiple of 1000, so the line above has just waited for all pending
                // calls and the reading covers finished writes only.
                if (i + 1 == 400_000) Console.WriteLine($"Redis memory per install (400,000 installs: 4,096 small hashes): {(Used() - installsBefore) / 400_000.0:0} B");
            }
            await Task.WhenAll(pending);
            Console.WriteLine($"Redis memory per install (1,000,000 installs): {(Used() - installsBefore) / (double)Million:0} B");

            const int Runs = 200_000;
            long runsBefore = Used();
            for (int i = 0; i < Runs; i++)
            {
                // Every third run carries a text where the others have an empty one, 66,667 of the
                // 200,000, so the average covers both kinds of ticket.
                var run = new RunTicket(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                    "Tarrowin", 10, random.NextInt64(1L << 53), i % 3 == 0 ? "2027-01-05" : "", 1_767_000_000_000 + i, false);
                pending.Add(store.AddRunAsync(run, TimeSpan.FromHours(24), CancellationToken.None));
                if (pending.Count == 1000) { await Task.WhenAll(pending); pending.Clear(); }
            }
            await Task.WhenAll(pending);
            Console.WriteLine($"Redis memory per open run: {(Used() - runsBefore) / (double)Runs:0} B");
        }
        finally
        {
            await Drop(o.Redis, prefix);
        }
    }

    /// <summary>
    /// Deletes the keys that start with the prefix and a colon, over a connection of its own. The
    /// prefix goes into a glob pattern as it is, so it must hold no pattern characters such as * or
    /// ?; the callers' names with a hex GUID do not.
    /// </summary>
    public static async Task Drop(string address, string prefix)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(address);
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        var db = redis.GetDatabase();
        var batch = new List<RedisKey>();
        // Keys are fetched page by page while earlier ones are being deleted. Redis's SCAN allows
        // this: a key that stays in place during the whole scan is still returned.
        foreach (var key in server.Keys(pattern: prefix + ":*", pageSize: 1000))
        {
            batch.Add(key);
            // Deleting in groups of 1000 keeps single commands short: 2,500 keys go as 1000, 1000
            // and, after the loop, 500.
            if (batch.Count == 1000) { await db.KeyDeleteAsync(batch.ToArray()); batch.Clear(); }
        }
        if (batch.Count > 0) await db.KeyDeleteAsync(batch.ToArray());
    }
}
