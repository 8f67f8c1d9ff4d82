/*
 * Measures how many record reads per second the service answers and what CPU each one costs, for
 * every chosen storage engine and for a bare app. Run calls Bare, then Engine for one engine after
 * another, and prints the collected rows at the end. A measurement goes through Script, which
 * writes the wrk script, Read, which runs wrk between two CPU readings, and Row, which formats the
 * result. One temporary folder serves the scripts and the service, so it is deleted only after the
 * apps have stopped.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;
using Vostrel.Server.Storage;

/// <summary>
/// What a read of GET /runs/{id}/record costs. Records are kept through the store, then wrk (another process,
/// so this process's CPU is the service's alone) reads them on loopback: a few hot records, then a spread of all
/// of them. A bare app answering the same bytes from memory is the floor of the same run.
/// </summary>
static class RecordCost
{
    const string Game = "Tarrowin";

    // run ids the route takes (lowercase hex), made from the record's number so wrk's script can name any of them
    static string RunOf(int i) => i.ToString("x32", CultureInfo.InvariantCulture);

    // the usual game's gzip'd record is 0.5 to 1 KB; the bytes themselves do not matter to the route
    static byte[] RecordOf(int i)
    {
        // The remainder is taken before the sum, so for i from 0 to 271,181, where the product
        // still fits an int, the length is 500 to 999: i = 1 gives 7919 % 500 = 419, so 919 bytes.
        var bytes = new byte[500 + i * 7919 % 500];
        new Random(i).NextBytes(bytes);
        return bytes;
    }

    public static async Task Run(LoadOptions o)
    {
        // Read before any work, so the figure shows how busy the machine was without the bench.
        // The path exists on Linux only.
        string load = File.ReadAllText("/proc/loadavg").Trim();
        bool cluster = ConfigurationOptions.Parse(o.Redis).EndPoints.Count > 1;
        var rows = new List<string>
        {
            "| target | records read | connections | reads/s | p50 ms | p99 ms | service CPU µs/read | Redis CPU µs/read | non-2xx |",
            "| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |",
        };
        string folder = Directory.CreateTempSubdirectory("vostrel-records-").FullName;
        try
        {
            rows.Add(await Bare(o, folder));
            foreach (var engine in o.Engines)
                rows.AddRange(await Engine(engine, engine == "Redis" && cluster ? "Redis Cluster" : engine, o, folder));
        }
        finally
        {
            // Pooled SQLite connections can hold database files open after an app is disposed, so
            // they are closed before the folder is deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine();
        Console.WriteLine($"load average before: {load}, {Environment.ProcessorCount} cores");
        foreach (var row in rows) Console.WriteLine(row);
    }

    static async Task<string> Bare(LoadOptions o, string folder)
    {
        var builder = WebApplication.CreateSlimBuilder(["--Urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
        var app = builder.Build();
        byte[] record = RecordOf(1);
        app.MapGet("/runs/{id}/record", (string id) => Results.Bytes(record, "application/gzip"));
        await app.StartAsync();
        try
        {
            string script = await Script(folder, o.Hot);
            return Row("bare app, one record from memory", o.Hot, o, await Read(app.Urls.First() + "/", o, script, null));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    static async Task<List<string>> Engine(string engine, string label, LoadOptions o, string folder)
    {
        string prefix = "vostrel-records-" + Guid.NewGuid().ToString("N");
        var app = LoadRun.Service(engine, o, folder, prefix);
        var rows = new List<string>();
        try
        {
            await app.StartAsync();
            string address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var records = app.Services.GetRequiredService<IRecordStore>();
            var fill = Stopwatch.StartNew();
            // Starts at -1 because Increment returns the new value, so the first worker gets 0.
            // The 32 workers share this counter: each number below Records is kept once, and a
            // worker ends at its first number past the range.
            int next = -1;
            await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < o.Records;)
                    await records.KeepBestRecordAsync(Boards.Verified(Game), Boards.Member("load-" + i), RunOf(i), 1000 + i, RecordOf(i), null, CancellationToken.None);
            })));
            Console.WriteLine($"{label}: {o.Records:N0} records kept in {fill.Elapsed.TotalSeconds:0.0} s");

            // INFO, which Read asks for, is an admin command to StackExchange.Redis, hence
            // allowAdmin. Other engines leave this null and get no Redis CPU figure.
            ConnectionMultiplexer? admin = engine == "Redis" ? await ConnectionMultiplexer.ConnectAsync(o.Redis + ",allowAdmin=true") : null;
            try
            {
                // Capped at Records, since the script must not ask for a record that was never
                // kept.
                foreach (int read in new[] { Math.Min(o.Hot, o.Records), o.Records })
                {
                    string script = await Script(folder, read);
                    // a short warm-up (JIT, pools, connections), then the measured run
                    await Read(address + "/", o with { Seconds = 2 }, script, null);
                    var result = await Read(address + "/", o, script, admin);
                    rows.Add(Row($"{label}, {(read == o.Records ? "spread" : "hot")}", read, o, result));
                    Console.WriteLine(rows[^1]);
                }
            }
            finally
            {
                if (admin != null) await admin.DisposeAsync();
            }
            return rows;
        }
        finally
        {
            // The app stops before its keys are dropped, so that it cannot write new ones under
            // the prefix afterwards.
            await app.StopAsync();
            await app.DisposeAsync();
            if (engine == "Redis") await LoadRun.DropBoard(o.Redis, prefix);
        }
    }

    static async Task<string> Script(string folder, int read)
    {
        string script = Path.Combine(folder, "records-" + read.ToString(CultureInfo.InvariantCulture) + ".lua");
        // In a $$ string C# fills in only the double braces. Both bounds of Lua's math.random are
        // inclusive, hence read - 1. The %032x has to give the same text as RunOf: 255 becomes
        // thirty zeros and ff.
        await File.WriteAllTextAsync(script, $$"""
            request = function()
              return wrk.format("GET", string.format("/runs/%032x/record", math.random(0, {{read - 1}})))
            end
            """);
        return script;
    }

    sealed record Reading(WrkRun.WrkResult Wrk, double ServiceCpuMicros, double? RedisCpuMicros);

    static async Task<Reading> Read(string url, LoadOptions o, string script, ConnectionMultiplexer? redis)
    {
        // Replicas are left out, and the primaries' times are added up because a cluster spreads
        // the keys over them. Without a connection the list is empty and the Redis figure becomes
        // null, which Row prints as a dash.
        var nodes = redis?.GetServers().Where(n => n.IsConnected && !n.IsReplica).ToArray() ?? [];
        async Task<double> RedisCpu()
        {
            double sum = 0;
            foreach (var node in nodes)
            {
                // Redis counts these CPU seconds from its own start and for all its clients, so
                // only the difference between two readings means anything.
                var info = (await node.InfoAsync("cpu")).SelectMany(g => g).ToDictionary(p => p.Key, p => p.Value);
                sum += double.Parse(info["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(info["used_cpu_sys"], CultureInfo.InvariantCulture);
            }
            return sum;
        }
        var self = Process.GetCurrentProcess();
        double redisBefore = await RedisCpu();
        self.Refresh();
        var cpuBefore = self.TotalProcessorTime;
        var wrk = await WrkRun.Measure(url, o.Wrk, o.Seconds, script);
        self.Refresh();
        double reads = Math.Max(1, wrk.Requests);
        // Milliseconds times 1000 are microseconds: 2,000 ms over 100,000 reads are 20 µs a read.
        // Redis reports seconds, hence the 1e6 below.
        double service = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds * 1000 / reads;
        double? redisCpu = nodes.Length > 0 ? (await RedisCpu() - redisBefore) * 1e6 / reads : null;
        return new Reading(wrk, service, redisCpu);
    }

    static string Row(string target, int read, LoadOptions o, Reading r) => string.Create(CultureInfo.InvariantCulture,
        $"| {target} | {read:N0} | {o.Wrk} | {r.Wrk.Rate:N0} | {r.Wrk.P50:0.00} | {r.Wrk.P99:0.00} | {r.ServiceCpuMicros:0} | {(r.RedisCpuMicros is { } c ? c.ToString("0", CultureInfo.InvariantCulture) : "-")} | {r.Wrk.Refused} |");
}
