using System.Globalization;
using StackExchange.Redis;

namespace Vostrel.Server.Storage;

/// <summary>
/// The engine for deployments that outgrow one machine: any number of service instances share one
/// Redis. Per game a sorted set of packed scores (<see cref="TieBreak"/>) and a hash of "avatar TAB
/// name" per device, under one hash tag so a cluster keeps them on one slot. One script does the
/// whole request, so it is atomic and costs one round trip.
/// Whoever reaches a score is packed one below the lowest of those already holding it, so the order
/// among equal scores needs no counter that runs out for the whole board: the limit is
/// <see cref="TieBreak.Span"/> players reaching one score while that score is still held.
/// A Redis that stops answering (hung, not down) costs one request the timeout; the requests after it
/// fail at once for a moment instead of each waiting its own timeout out. A request that changes
/// nothing (no raise, the same name and avatar) writes nothing, so reads go on while Redis refuses writes.
/// </summary>
public sealed partial class RedisScoreStore : IScoreStore, IDisposable
{
    // Numbers leave the script through string.format: Lua's own number-to-string keeps 14 digits
    // and would round the packed score. Names cannot hold a tab (control characters are refused).
    // ARGV[1] the member, ARGV[2] the posted score, span already read: the member's best so far, or -1
    const string BestHeld = """
        local posted = tonumber(ARGV[2])
        local current = redis.call('ZSCORE', KEYS[1], ARGV[1])
        local best = -1
        if current then
            local packed = tonumber(current)
            best = (packed - math.fmod(packed, span)) / span
        end

        """;

    const string PostScript = "local span = tonumber(ARGV[6])\n" + BestHeld + """
        if posted > best then
            local base = posted * span
            local last = redis.call('ZRANGEBYSCORE', KEYS[1], string.format('%.0f', base), string.format('%.0f', base + span - 1), 'WITHSCORES', 'LIMIT', 0, 1)
            local low = span - 1
            if #last > 0 then low = tonumber(last[2]) - base - 1 end
            if low < 0 then return redis.error_reply('TIES_EXHAUSTED') end
            redis.call('ZADD', KEYS[1], 'GT', string.format('%.0f', base + low), ARGV[1])
        end
        if redis.call('HGET', KEYS[2], ARGV[1]) ~= ARGV[3] then redis.call('HSET', KEYS[2], ARGV[1], ARGV[3]) end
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

    // ARGV: span, then device, score, entry for each player; nothing is written unless all fit
    const string FillScript = """
        local span = tonumber(ARGV[1])
        local next = {}
        local packed = {}
        for i = 2, #ARGV, 3 do
            local score = tonumber(ARGV[i + 1])
            local base = score * span
            local low = next[score]
            if not low then
                local last = redis.call('ZRANGEBYSCORE', KEYS[1], string.format('%.0f', base), string.format('%.0f', base + span - 1), 'WITHSCORES', 'LIMIT', 0, 1)
                low = span - 1
                if #last > 0 then low = tonumber(last[2]) - base - 1 end
            end
            if low < 0 then return redis.error_reply('TIES_EXHAUSTED') end
            packed[#packed + 1] = string.format('%.0f', base + low)
            next[score] = low - 1
        end
        for i = 2, #ARGV, 3 do
            redis.call('ZADD', KEYS[1], packed[(i + 1) / 3], ARGV[i])
            redis.call('HSET', KEYS[2], ARGV[i], ARGV[i + 2])
        end
        return #packed
        """;

    /// <summary>How long requests are told "unavailable" at once after Redis let one time out.</summary>
    static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);

    readonly IConnectionMultiplexer redis;
    readonly string prefix;
    readonly TimeSpan timeout;
    readonly int shards;
    long quietUntil;

    /// <summary>
    /// The store owns <paramref name="redis"/> and closes it when disposed. With <paramref name="shards"/>
    /// above 1 every board is split over that many sorted sets (see <see cref="ShardKeys"/>).
    /// </summary>
    public RedisScoreStore(IConnectionMultiplexer redis, string prefix, TimeSpan timeout, int shards = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        this.redis = redis;
        this.prefix = prefix;
        this.timeout = timeout;
        this.shards = shards;
    }

    public string Engine => "Redis";

    /// <summary>One call to Redis, bounded by the timeout whatever the client library's own timers do.</summary>
    async Task<T> Call<T>(Func<IDatabase, Task<T>> call, CancellationToken cancel)
    {
        long until = Interlocked.Read(ref quietUntil);
        if (until != 0)
        {
            long now = Environment.TickCount64;
            // one request at a time finds out whether Redis answers again; the others are told at once
            if (now < until || Interlocked.CompareExchange(ref quietUntil, now + (long)Pause.TotalMilliseconds, until) != until)
                throw new TimeoutException(NotAnswering);
        }
        try
        {
            var result = await call(redis.GetDatabase()).WaitAsync(timeout, cancel);
            Interlocked.Exchange(ref quietUntil, 0);
            return result;
        }
        catch (TimeoutException)
        {
            Interlocked.Exchange(ref quietUntil, Environment.TickCount64 + (long)Pause.TotalMilliseconds);
            throw new TimeoutException(NotAnswering);
        }
    }

    Task Call(Func<IDatabase, Task> call, CancellationToken cancel) => Call(async db =>
    {
        await call(db);
        return true;
    }, cancel);

    string NotAnswering => "redis did not answer within " + timeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms";

    RedisKey[] Keys(string game)
    {
        string tag = prefix + ":{" + game + "}:";
        return [tag + "scores", tag + "players"];
    }

    static string Entry(int avatar, string name) => avatar.ToString(CultureInfo.InvariantCulture) + "\t" + name;

    public async Task<Standing> PostAsync(ScorePost post, int top, int around, CancellationToken cancel)
    {
        if (top < 1) throw new ArgumentOutOfRangeException(nameof(top), "the top of the board has at least one row");
        if (shards > 1) return await PostShardedAsync(post, top, around, cancel);
        RedisResult result;
        try
        {
            result = await Call(db => db.ScriptEvaluateAsync(PostScript, Keys(post.Game),
            [
                post.Device, post.Score, Entry(post.Avatar, post.Name), top, around, TieBreak.Span,
            ]), cancel);
        }
        catch (RedisServerException e) when (e.Message.Contains("TIES_EXHAUSTED", StringComparison.Ordinal))
        {
            throw new BoardFullException(post.Game, post.Score);
        }
        Posted(post.Game);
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
        if (shards > 1)
        {
            await FillShardedAsync(game, entries, cancel);
            return;
        }
        const int Chunk = 1_000;
        var db = redis.GetDatabase();
        var keys = Keys(game);
        var pending = new List<Task>();
        for (int start = 0; start < entries.Count; start += Chunk)
        {
            cancel.ThrowIfCancellationRequested();
            int count = Math.Min(Chunk, entries.Count - start);
            var args = new RedisValue[1 + 3 * count];
            args[0] = TieBreak.Span;
            for (int i = 0; i < count; i++)
            {
                var entry = entries[start + i];
                args[1 + 3 * i] = entry.Device;
                args[2 + 3 * i] = entry.Score;
                args[3 + 3 * i] = Entry(entry.Avatar, entry.Name);
            }
            // one connection keeps the chunks in order, so each ranks after the one before
            pending.Add(db.ScriptEvaluateAsync(FillScript, keys, args));
            // keep a bounded number of batches on the wire
            if (pending.Count >= 16)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending);
    }

    /// <summary>A write, not a ping: a Redis that answers but refuses writes (out of memory) cannot keep a score either.</summary>
    public async Task<StoreHealth> CheckAsync(CancellationToken cancel)
    {
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            await Call(db => db.StringSetAsync(prefix + ":health", DateTimeOffset.UtcNow.ToUnixTimeSeconds(), TimeSpan.FromMinutes(1)), cancel);
            return new StoreHealth(true, "redis, write " + clock.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms");
        }
        catch (TimeoutException e)
        {
            return new StoreHealth(false, e.Message);
        }
        catch (RedisServerException e)
        {
            return new StoreHealth(false, "redis refuses writes: " + e.Message);
        }
        catch (RedisException e)
        {
            return new StoreHealth(false, "redis unreachable: " + e.GetType().Name);
        }
    }

    public void Dispose() => redis.Dispose();
}
