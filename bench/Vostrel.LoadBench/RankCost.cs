/*
 * Fills a fresh Redis board for each requested shard count, times three kinds of operation on it
 * and prints one table row for each kind. The filling, the device names and the final clean-up
 * come from LoadRun, so the players and scores are the same at every count. CPU readings taken
 * from the Redis nodes on either side of a timed phase turn into a cost per operation. The phases
 * share one board, and the view goes first, before posts can change any score.
 */
using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;
using Vostrel.Server.Storage;

/// <summary>
/// What a rank read costs as a board is split over more shards: the same players filled into a board of
/// each shard count, then a fixed number of concurrent readers look up random players for a few seconds.
/// </summary>
static class RankCost
{
    public static async Task Run(LoadOptions o, int[] counts)
    {
        Console.WriteLine("| shards | players | clients | what | per s | mean ms | p99 ms | Redis calls each | Redis CPU µs each, busiest node | all nodes |");
        Console.WriteLine("| ---: | ---: | ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (int shards in counts)
        {
            // A prefix of its own keeps each board apart and lets the clean-up find its keys.
            string prefix = "vostrel-rank-" + Guid.NewGuid().ToString("N");
            using var store = new RedisScoreStore(await ConnectionMultiplexer.ConnectAsync(o.Redis), prefix, TimeSpan.FromSeconds(5), shards);
            try
            {
                await LoadRun.Fill(store, o.Players);
                var trust = (ITrustStore)store;
                await using var admin = await ConnectionMultiplexer.ConnectAsync(o.Redis + ",allowAdmin=true");
                // The node list is fixed once, so two readings line up index by index when they
                // are subtracted.
                var nodes = admin.GetServers().Where(n => n.IsConnected && !n.IsReplica).ToArray();
                // Seconds of user plus system CPU per node, counted since that server started, so
                // only the difference of two readings means anything.
                async Task<double[]> Cpu() => await Task.WhenAll(nodes.Select(async n =>
                {
                    var info = (await n.InfoAsync("cpu")).SelectMany(g => g).ToDictionary(p => p.Key, p => p.Value);
                    return double.Parse(info["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(info["used_cpu_sys"], CultureInfo.InvariantCulture);
                }));
                // a view and a full post answer the top 10 and 4 rows each side; a record is what an unsigned post
                // is under VerifiedOnly (its own board keeps its best, and no rank is read)
                foreach (var (what, posting, top, around) in new[] { ("view", false, 10, 4), ("post", true, 10, 4), ("record", true, 0, 0) })
                {
                    // Each reader fills only its own slot, so the timings need no lock.
                    var latencies = new List<long>[o.Clients];
                    var before = await Cpu();
                    // Readers look at this only between operations; a call under way finishes and
                    // is counted, so the rate divides by measured time.
                    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
                    var clock = Stopwatch.StartNew();
                    await Task.WhenAll(Enumerable.Range(0, o.Clients).Select(w => Task.Run(async () =>
                    {
                        var random = new Random(w);
                        var mine = latencies[w] = new List<long>();
                        while (!stop.IsCancellationRequested)
                        {
                            int player = random.Next(o.Players);
                            long start = Stopwatch.GetTimestamp();
                            // Built for views too, so every phase draws the same sequence of
                            // players from a reader's seed.
                            var post = new ScorePost(LoadRun.Game, LoadRun.Device(player), "Player" + player.ToString(CultureInfo.InvariantCulture),
                                player % 4, random.Next(LoadRun.TopScore));
                            if (posting && top == 0)
                                await store.RecordAsync(post, CancellationToken.None);
                            else if (posting)
                                await store.PostAsync(post, top, around, CancellationToken.None);
                            else
                                await trust.ViewAsync(LoadRun.Game, LoadRun.Device(player), 10, 4, CancellationToken.None);
                            mine.Add(Stopwatch.GetTimestamp() - start);
                        }
                    })));
                    var elapsed = clock.Elapsed;
                    var after = await Cpu();
                    var all = latencies.SelectMany(l => l).Order().ToArray();
                    // Seconds become microseconds per operation: 2 s of CPU over 100,000
                    // operations is 20.
                    var used = after.Zip(before, (a, b) => (a - b) * 1e6 / all.Length).ToArray();
                    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
                    // Worked out from the shard count, not measured: 8 shards give 9 for a view,
                    // 1-9 for a record and 9-17 for a post.
                    string calls = shards == 1 ? "1" : !posting ? (shards + 1).ToString(CultureInfo.InvariantCulture)
                        : top == 0 ? "1-" + (shards + 1) : (shards + 1) + "-" + (2 * shards + 1);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {shards} | {o.Players:N0} | {o.Clients} | {what} | {all.Length / elapsed.TotalSeconds:N0} | {Ms((long)all.Average()):0.00} | {Ms(all[(int)(0.99 * (all.Length - 1))]):0.00} | {calls} | {used.Max():0} | {used.Sum():0} |"));
                }
            }
            finally
            {
                // Runs after a failed fill or phase too, so no board is left behind to weigh on
                // the next count.
                await LoadRun.DropBoard(o.Redis, prefix);
            }
        }
    }
}
