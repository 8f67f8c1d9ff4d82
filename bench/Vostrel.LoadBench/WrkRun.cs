/*
 * Compares the rate at which the service answers score posts with that of a bare app, and holds
 * the wrk runner that RecordCost uses too. Run measures the bare app and shuts it down, then
 * starts the service, fills its board, warms it up and measures it. Measure starts the wrk process
 * and turns its text report into numbers with the patterns declared here; Wrk narrows that to the
 * two figures Run prints.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Vostrel.Server.Storage;

/// <summary>
/// The service against a bare ASP.NET Core app in the same run, both driven by wrk on loopback: the
/// service's rate as a ratio of what the framework alone answers on this machine right now.
/// </summary>
static class WrkRun
{
    public static async Task Run(LoadOptions o)
    {
        // Only the first engine in the list is measured here.
        string engine = o.Engines[0];
        var bare = await Bare();
        var (bareRate, bareP99) = await Wrk(bare.Urls.First() + "/", o, null);
        // Stopped before the service starts, so the two do not compete for the same cores.
        await bare.StopAsync();
        await bare.DisposeAsync();

        string folder = Directory.CreateTempSubdirectory("vostrel-load-").FullName;
        string prefix = "vostrel-load-" + Guid.NewGuid().ToString("N");
        var app = LoadRun.Service(engine, o, folder, prefix);
        try
        {
            await app.StartAsync();
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var fill = Stopwatch.StartNew();
            await LoadRun.Fill(app.Services.GetRequiredService<IScoreStore>(), o.Players);
            Console.WriteLine($"{engine}: {o.Players:N0} players filled in {fill.Elapsed.TotalSeconds:0.0} s ({o.Shards} shard(s))");

            string script = Path.Combine(folder, "posts.lua");
            // C# fills in the double braces, while the % fields are left for Lua. Both bounds of
            // math.random are inclusive, so players - 1 is the last player drawn.
            await File.WriteAllTextAsync(script, $$"""
                local players = {{o.Players}}
                local n = 0
                request = function()
                  n = n + 1
                  local p = math.random(0, players - 1)
                  local path = string.format("/get_send_score?ime=load-device-%07d&name_game={{LoadRun.Game}}&mode_game=Normal&score=%d&player_name=Player%d&avt=%d&around=4",
                    p, math.random(0, {{LoadRun.TopScore - 1}}), p, p % 4)
                  return wrk.format("GET", path)
                end
                """);
            // a short warm-up, then the measured run
            await Wrk(address + "/", o with { Seconds = 3 }, script);
            var (rate, p99) = await Wrk(address + "/", o, script);
            Console.WriteLine();
            Console.WriteLine("| target | connections | seconds | req/s | p99 ms | ratio |");
            Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare ASP.NET Core app | {o.Wrk} | {o.Seconds} | {bareRate:N0} | {bareP99:0.00} | 1 |"));
            // The last column is the service's share of the bare rate: 45,000 beside 90,000 prints
            // as 0.500.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| service, {engine}, {o.Shards} shard(s), unsigned posts | {o.Wrk} | {o.Seconds} | {rate:N0} | {p99:0.00} | {rate / bareRate:0.000} |"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            if (engine == "Redis") await LoadRun.DropBoard(o.Redis, prefix);
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the running app and has to stop and dispose it.
    /// </summary>
    static async Task<WebApplication> Bare()
    {
        var builder = WebApplication.CreateSlimBuilder(["--Urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
        var app = builder.Build();
        app.MapGet("/", () => "ok");
        await app.StartAsync();
        return app;
    }

    static readonly Regex Rate = new(@"Requests/sec:\s+([0-9.]+)", RegexOptions.Compiled);
    static readonly Regex Total = new(@"([0-9]+) requests in", RegexOptions.Compiled);
    /// <summary>
    /// wrk prints this line only when there were such answers, so Measure takes its absence as 0.
    /// </summary>
    static readonly Regex Refused = new(@"Non-2xx or 3xx responses:\s+([0-9]+)", RegexOptions.Compiled);

    static double Percentile(string text, int percent)
    {
        // Finds a line of wrk's latency table and converts it to milliseconds: 850.00us gives
        // 0.85, 1.50ms stays 1.5 and 1.20s gives 1200. The leading \s keeps 50 from matching the
        // tail of a longer number such as 93.50%.
        var p = Regex.Match(text, @"\s" + percent.ToString(CultureInfo.InvariantCulture) + @"%\s+([0-9.]+)(us|ms|s)");
        double scale = p.Groups[2].Value switch { "us" => 0.001, "s" => 1000, _ => 1 };
        return double.Parse(p.Groups[1].Value, CultureInfo.InvariantCulture) * scale;
    }

    /// <summary>Requests per second and the 99th percentile in ms, as wrk measured them.</summary>
    static async Task<(double Rate, double P99)> Wrk(string url, LoadOptions o, string? script)
    {
        var run = await Measure(url, o.Wrk, o.Seconds, script);
        if (run.Refused > 0) Console.WriteLine(run.Text);
        return (run.Rate, run.P99);
    }

    internal sealed record WrkResult(double Rate, double P50, double P99, long Requests, long Refused, string Text);

    /// <summary>One wrk run of <paramref name="connections"/> connections (4 threads) for <paramref name="seconds"/>.</summary>
    internal static async Task<WrkResult> Measure(string url, int connections, int seconds, string? script)
    {
        var info = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, UseShellExecute = false };
        // --latency makes wrk print the table that Percentile reads. wrk wants at least one
        // connection per thread, so connections has to be 4 or more.
        foreach (var arg in new[] { "-t4", "-c" + connections, "-d" + seconds + "s", "--latency", "--timeout", "5s" }) info.ArgumentList.Add(arg);
        if (script != null)
        {
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add(script);
        }
        info.ArgumentList.Add(url);
        using var wrk = Process.Start(info) ?? throw new InvalidOperationException("wrk could not be started: apt-get install wrk");
        // The output is read to its end before the wait: if the pipe filled up with nobody
        // reading, wrk would block and never exit.
        string text = await wrk.StandardOutput.ReadToEndAsync();
        await wrk.WaitForExitAsync();
        var refused = Refused.Match(text);
        // A report without the rate, total or percentile lines leaves empty groups, and parsing
        // those throws FormatException, so a broken run cannot pass as a rate of zero.
        return new WrkResult(double.Parse(Rate.Match(text).Groups[1].Value, CultureInfo.InvariantCulture), Percentile(text, 50), Percentile(text, 99),
            long.Parse(Total.Match(text).Groups[1].Value, CultureInfo.InvariantCulture),
            refused.Success ? long.Parse(refused.Groups[1].Value, CultureInfo.InvariantCulture) : 0, text);
    }
}
