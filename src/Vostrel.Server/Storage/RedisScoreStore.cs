using System.Globalization;
using StackExchange.Redis;

namespace Vostrel.Server.Storage;

/// <summary>
/// The engine for deployments that outgrow one machine: any number of service instances share one
/// Redis. Per game a sorted set of packed scores (<see cref="TieBreak"/>), a hash of "avatar TAB name"
/// per device and a reach counter, all under one hash tag so a cluster keeps them on one slot.
/// One script does the whole request, so it is atomic and costs one round trip.
/// </summary>
public sealed partial class RedisScoreStore : IScoreStore, IDisposable
{
    // Numbers leave the script through string.format: Lua's own number-to-string keeps 14 digits
    // and would round the packed score. Names cannot hold a tab (control characters are refused).
    const string PostScript = """
        local span = tonumber(ARGV[6])
        local posted = tonumber(ARGV[2])
        local current = redis.call('ZSCORE', KEYS[1], ARGV[1])
        local best = -1
        if current then
            local packed = tonumber(current)
            best = (packed - math.fmod(packed, span)) / span
        end
        if posted > best then
            local low = span - 1 - redis.call('INCR', KEYS[3])
            if low < 0 then low = 0 end
            redis.call('ZADD', KEYS[1], 'GT', string.format('%.0f', posted * span + low), ARGV[1])
        end
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        local rank = redis.call('ZREVRANK', KEYS[1], ARGV[1])
        local top = redis.call('ZREVRANGE', KEYS[1], 0, tonumber(ARGV[4]) - 1, 'WITHSCORES')
        local from = rank - tonumber(ARGV[5])
        if from < 0 then from = 0 end
        local near = redis.call('ZREVRANGE', KEYS[1], from, rank + tonumber(ARGV[5]), 'WITHSCORES')
        local members = {}
        for i = 1, #top, 2 do members[#members + 1] = top[i] end
        for i = 1, #near, 2 do members[#members + 1] = near[i] end
        return {rank, from, top, near, redis.call('HMGET', KEYS[2], unpack(members))}
        """;

    readonly IConnectionMultiplexer redis;
    readonly string prefix;

    /// <summary>The store owns <paramref name="redis"/> and closes it when disposed.</summary>
    public RedisScoreStore(IConnectionMultiplexer redis, string prefix)
    {
        this.redis = redis;
        this.prefix = prefix;
    }

    public string Engine => "Redis";

    RedisKey[] Keys(string game)
    {
        string tag = prefix + ":{" + game + "}:";
        return [tag + "scores", tag + "players", tag + "reach"];
    }

    static string Entry(int avatar, string name) => avatar.ToString(CultureInfo.InvariantCulture) + "\t" + name;

    public async Task<Standing> PostAsync(ScorePost post, int top, int around, CancellationToken cancel)
    {
        if (top < 1) throw new ArgumentOutOfRangeException(nameof(top), "the top of the board has at least one row");
        var result = await redis.GetDatabase().ScriptEvaluateAsync(PostScript, Keys(post.Game),
        [
            post.Device, post.Score, Entry(post.Avatar, post.Name), top, around, TieBreak.Span,
        ]);
        var parts = (RedisResult[])result!;
        int rank = (int)parts[0] + 1;
        int from = (int)parts[1] + 1;
        var topRows = (RedisResult[])parts[2]!;
        var nearRows = (RedisResult[])parts[3]!;
        var entries = (RedisResult[])parts[4]!;

        var best = Rows(topRows, entries, 0, 1);
        var window = Rows(nearRows, entries, topRows.Length / 2, from);
        var self = window[rank - from];
        return new Standing(self.Score, self.Avatar, rank, best, window);
    }

    static List<RankedPlayer> Rows(RedisResult[] pairs, RedisResult[] entries, int firstEntry, int firstRank)
    {
        var rows = new List<RankedPlayer>(pairs.Length / 2);
        for (int i = 0; i < pairs.Length / 2; i++)
        {
            long packed = (long)double.Parse((string)pairs[2 * i + 1]!, CultureInfo.InvariantCulture);
            string entry = (string?)entries[firstEntry + i] ?? "0\t";
            int tab = entry.IndexOf('\t');
            int avatar = int.Parse(entry.AsSpan(0, tab), CultureInfo.InvariantCulture);
            rows.Add(new RankedPlayer(entry[(tab + 1)..], TieBreak.ScoreOf(packed), avatar, firstRank + i, (string)pairs[2 * i]!));
        }
        return rows;
    }

    public async Task FillAsync(string game, IReadOnlyList<FillEntry> entries, CancellationToken cancel)
    {
        const int Chunk = 1_000;
        var db = redis.GetDatabase();
        var keys = Keys(game);
        long last = await db.StringIncrementAsync(keys[2], entries.Count);
        long reach = last - entries.Count + 1;
        var pending = new List<Task>();
        for (int start = 0; start < entries.Count; start += Chunk)
        {
            cancel.ThrowIfCancellationRequested();
            int count = Math.Min(Chunk, entries.Count - start);
            var scores = new SortedSetEntry[count];
            var players = new HashEntry[count];
            for (int i = 0; i < count; i++)
            {
                var entry = entries[start + i];
                scores[i] = new SortedSetEntry(entry.Device, TieBreak.Pack(entry.Score, reach++));
                players[i] = new HashEntry(entry.Device, Entry(entry.Avatar, entry.Name));
            }
            pending.Add(db.SortedSetAddAsync(keys[0], scores));
            pending.Add(db.HashSetAsync(keys[1], players));
            // keep a bounded number of batches on the wire
            if (pending.Count >= 64)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending);
    }

    public async Task<StoreHealth> CheckAsync(CancellationToken cancel)
    {
        try
        {
            var latency = await redis.GetDatabase().PingAsync();
            return new StoreHealth(true, "redis, ping " + latency.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms");
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return new StoreHealth(false, "redis unreachable: " + e.GetType().Name);
        }
    }

    public void Dispose() => redis.Dispose();
}
