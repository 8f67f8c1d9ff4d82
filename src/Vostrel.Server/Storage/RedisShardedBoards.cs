using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using StackExchange.Redis;

namespace Vostrel.Server.Storage;

// A board split over several sorted sets ("shards"), each under a hash tag of its own, so a cluster keeps
// them on different nodes and a board's posts are no longer one node's work. A player always lands on the
// same shard (a hash of the member). A rank is exact: one plus the sum over the shards of the entries whose
// packed score is higher. Packed scores are unique across the shards as well: a raise takes a place below
// the lowest holder of that score on every shard, and each shard keeps to its own remainder modulo the
// number of shards, so two shards raising to one score at the same moment never take the same place.
public sealed partial class RedisScoreStore
{
    // ARGV: member, score, entry, span, floor ('' = not known yet; '-1' = no other shard holds the score),
    // shards, this shard. Answers {'FLOOR'} when a raise needs the other shards' floor first.
    const string ShardPostScript = "local span = tonumber(ARGV[4])\n" + BestHeld + """
        if posted > best then
            if ARGV[5] == '' then return {'FLOOR'} end
            local base = posted * span
            local last = redis.call('ZRANGEBYSCORE', KEYS[1], string.format('%.0f', base), string.format('%.0f', base + span - 1), 'WITHSCORES', 'LIMIT', 0, 1)
            local low = span - 1
            if #last > 0 then low = tonumber(last[2]) - base - 1 end
            local floor = tonumber(ARGV[5])
            if floor >= 0 and floor - base - 1 < low then low = floor - base - 1 end
            local n = tonumber(ARGV[6])
            low = low - ((low - tonumber(ARGV[7])) % n)
            if low < 0 then return redis.error_reply('TIES_EXHAUSTED') end
            current = string.format('%.0f', base + low)
            redis.call('ZADD', KEYS[1], 'GT', current, ARGV[1])
        end
        local entry = redis.call('HGET', KEYS[2], ARGV[1])
        if entry ~= ARGV[3] then
            redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
            entry = ARGV[3]
        end
        return {string.format('%.0f', tonumber(current)), entry}
        """;

    // ARGV: span, then scores: the lowest packed value held at each score, or -1
    const string FloorsScript = """
        local span = tonumber(ARGV[1])
        local floors = {}
        for i = 2, #ARGV do
            local base = tonumber(ARGV[i]) * span
            local last = redis.call('ZRANGEBYSCORE', KEYS[1], string.format('%.0f', base), string.format('%.0f', base + span - 1), 'WITHSCORES', 'LIMIT', 0, 1)
            if #last > 0 then floors[#floors + 1] = string.format('%.0f', tonumber(last[2])) else floors[#floors + 1] = '-1' end
        end
        return floors
        """;

    // ARGV: member, packed, entry for each player, the packed values chosen by the caller
    const string FillPackedScript = """
        for i = 1, #ARGV, 3 do
            redis.call('ZADD', KEYS[1], ARGV[i + 1], ARGV[i])
            redis.call('HSET', KEYS[2], ARGV[i], ARGV[i + 2])
        end
        return #ARGV / 3
        """;

    const int Slots = 16384;

    readonly ConcurrentDictionary<string, RedisKey[][]> shardKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// The keys of each shard of a board. Shard k's tag is the board's name and the first suffix whose slot
    /// falls in the k-th equal part of the slot range, so the shards sit apart on a cluster whose masters
    /// share the slots evenly, as a freshly made one does.
    /// </summary>
    RedisKey[][] ShardKeys(string board) => shardKeys.GetOrAdd(board, b =>
    {
        var keys = new RedisKey[shards][];
        for (int k = 0; k < shards; k++)
        {
            int from = k * Slots / shards, to = (k + 1) * Slots / shards;
            for (int suffix = 0; ; suffix++)
            {
                string tag = b + "~" + suffix.ToString(CultureInfo.InvariantCulture);
                int slot = SlotOf(tag);
                if (slot < from || slot >= to) continue;
                string start = prefix + ":{" + tag + "}:";
                keys[k] = [start + "scores", start + "players"];
                break;
            }
        }
        return keys;
    });

    /// <summary>The cluster's slot of a hash tag (CRC-16/XMODEM, as Redis computes it).</summary>
    internal static int SlotOf(string tag)
    {
        int crc = 0;
        foreach (byte b in Encoding.UTF8.GetBytes(tag))
        {
            crc ^= b << 8;
            for (int i = 0; i < 8; i++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x1021 : crc << 1;
            crc &= 0xFFFF;
        }
        return crc % Slots;
    }

    /// <summary>Which shard holds a member: FNV-1a of its UTF-8, which must never change once boards are split.</summary>
    internal static int ShardOf(string member, int shards)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(member))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return (int)(hash % (uint)shards);
    }

    static string Packed(long value) => value.ToString(CultureInfo.InvariantCulture);

    static long ParsePacked(RedisResult value) => long.Parse((string)value!, CultureInfo.InvariantCulture);

    async Task<Standing> PostShardedAsync(ScorePost post, int top, int around, CancellationToken cancel)
    {
        var me = await RecordOnShardAsync(post, cancel);
        return await GatherAsync(post.Game, me, top, around, cancel);
    }

    /// <summary>The post on its player's shard (on the board itself when it is not split): the row it leaves, unranked.</summary>
    async Task<(RankedPlayer Row, long Packed)> RecordOnShardAsync(ScorePost post, CancellationToken cancel)
    {
        var keys = shards > 1 ? ShardKeys(post.Game) : [Keys(post.Game)];
        int own = shards > 1 ? ShardOf(post.Device, shards) : 0;
        string entry = Entry(post.Avatar, post.Name);
        RedisValue[] Args(string floor) => [post.Device, post.Score, entry, TieBreak.Span, floor, shards, own];

        RedisResult[] self;
        try
        {
            // a board of one shard has no other floor to ask for
            self = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(ShardPostScript, keys[own], Args(shards > 1 ? "" : "-1")), cancel))!;
            if (self.Length == 1)
            {
                long floor = -1;
                double from = (double)post.Score * TieBreak.Span, to = from + TieBreak.Span - 1;
                var floors = await Call(db => Task.WhenAll(Enumerable.Range(0, shards).Where(k => k != own).Select(k =>
                    db.SortedSetRangeByScoreWithScoresAsync(keys[k][0], from, to, Exclude.None, Order.Ascending, 0, 1))), cancel);
                foreach (var lowest in floors)
                    if (lowest.Length > 0 && (floor < 0 || (long)lowest[0].Score < floor)) floor = (long)lowest[0].Score;
                self = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(ShardPostScript, keys[own], Args(Packed(floor))), cancel))!;
            }
        }
        catch (RedisServerException e) when (e.Message.Contains("TIES_EXHAUSTED", StringComparison.Ordinal))
        {
            throw new BoardFullException(post.Game, post.Score);
        }
        Posted(post.Game);
        long packed = ParsePacked(self[0]);
        return (Row(post.Device, packed, (string?)self[1], 0), packed);
    }

    public async Task<(int Score, int Avatar)> RecordAsync(ScorePost post, CancellationToken cancel)
    {
        var (row, _) = await RecordOnShardAsync(post, cancel);
        return (row.Score, row.Avatar);
    }

    async Task<BoardView> ViewShardedAsync(string board, string? member, int top, int around, CancellationToken cancel)
    {
        var keys = ShardKeys(board);
        (RankedPlayer, long)? me = null;
        if (member != null)
        {
            var own = keys[ShardOf(member, shards)];
            var (score, entry) = await Call(async db =>
            {
                var score = db.SortedSetScoreAsync(own[0], member);
                var entry = db.HashGetAsync(own[1], member);
                return (await score, await entry);
            }, cancel);
            if (score is { } held) me = (Row(member, (long)held, entry, 0), (long)held);
        }
        if (me is not { } found) return new BoardView(null, (await GatherAsync(board, null, top, 0, cancel)).Top);
        var standing = await GatherAsync(board, found, top, around, cancel);
        return new BoardView(standing, standing.Top);
    }

    // KEYS: one shard's scores and players. ARGV: top, then for each request its packed value ('' = nobody to
    // place) and its around. Answers the shard's top rows, then per request the count ranking above, the
    // rows just above and just below, and last the entries of every row listed, in that order.
    const string GatherScript = """
        local top = redis.call('ZREVRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1, 'WITHSCORES')
        local out = {top}
        local members = {}
        for i = 1, #top, 2 do members[#members + 1] = top[i] end
        for i = 2, #ARGV, 2 do
            local count, above, below = 0, {}, {}
            local around = tonumber(ARGV[i + 1])
            if ARGV[i] ~= '' then
                count = redis.call('ZCOUNT', KEYS[1], '(' .. ARGV[i], '+inf')
                if around > 0 then
                    above = redis.call('ZRANGEBYSCORE', KEYS[1], '(' .. ARGV[i], '+inf', 'WITHSCORES', 'LIMIT', 0, around)
                    below = redis.call('ZREVRANGEBYSCORE', KEYS[1], '(' .. ARGV[i], '-inf', 'WITHSCORES', 'LIMIT', 0, around)
                    for j = 1, #above, 2 do members[#members + 1] = above[j] end
                    for j = 1, #below, 2 do members[#members + 1] = below[j] end
                end
            end
            out[#out + 1] = count
            out[#out + 1] = above
            out[#out + 1] = below
        end
        local entries = {}
        if #members > 0 then entries = redis.call('HMGET', KEYS[2], unpack(members)) end
        out[#out + 1] = entries
        return out
        """;

    readonly ConcurrentDictionary<(string Board, int Top), Gatherer> gatherers = new();

    /// <summary>The standing of <paramref name="me"/> (its rank still 0) from every shard, or the top alone.</summary>
    async Task<Standing> GatherAsync(string board, (RankedPlayer Row, long Packed)? me, int top, int around, CancellationToken cancel)
    {
        var gatherer = gatherers.GetOrAdd((board, top), key => new Gatherer(this, key.Board, key.Top));
        var ask = new Ask(me is { } m ? Packed(m.Packed) : "", me == null ? 0 : around);
        gatherer.Add(ask);
        RedisResult[][] parts;
        try
        {
            parts = await ask.Done.Task.WaitAsync(timeout, cancel);
        }
        catch (TimeoutException)
        {
            Interlocked.Exchange(ref quietUntil, Environment.TickCount64 + (long)Pause.TotalMilliseconds);
            throw new TimeoutException(NotAnswering);
        }

        long above = 0;
        var best = new List<(long Packed, RankedPlayer Row)>();
        var over = new List<(long Packed, RankedPlayer Row)>();
        var under = new List<(long Packed, RankedPlayer Row)>();
        foreach (var part in parts)
        {
            // part: this ask's top, count, above, below, and the entries of those rows
            var entries = (RedisResult[])part[4]!;
            int e = 0;
            void Take(RedisResult[] pairs, List<(long, RankedPlayer)> into)
            {
                for (int i = 0; i < pairs.Length; i += 2)
                {
                    long value = (long)double.Parse((string)pairs[i + 1]!, CultureInfo.InvariantCulture);
                    into.Add((value, Row((string)pairs[i]!, value, (string?)entries[e++], 0)));
                }
            }
            Take((RedisResult[])part[0]!, best);
            above += (long)part[1];
            Take((RedisResult[])part[2]!, over);
            Take((RedisResult[])part[3]!, under);
        }
        best.Sort((a, b) => b.Packed.CompareTo(a.Packed));
        var topRows = best.Take(top).Select((r, i) => r.Row with { Rank = i + 1 }).ToList();
        if (me is not { Row: var self }) return new Standing(0, 0, 0, topRows, []);

        int rank = (int)above + 1;
        over.Sort((a, b) => a.Packed.CompareTo(b.Packed));
        under.Sort((a, b) => b.Packed.CompareTo(a.Packed));
        var window = new List<RankedPlayer>(2 * around + 1);
        var closest = over.Take(around).ToList();
        for (int i = closest.Count - 1; i >= 0; i--) window.Add(closest[i].Row with { Rank = rank - 1 - i });
        window.Add(self with { Rank = rank });
        window.AddRange(under.Take(around).Select((r, i) => r.Row with { Rank = rank + 1 + i }));
        return new Standing(self.Score, self.Avatar, rank, topRows, window);
    }

    /// <summary>One request's part in a gather; answered with, per shard, {top, count, above, below, entries}.</summary>
    sealed class Ask(string packed, int around)
    {
        public string Packed { get; } = packed;
        public int Around { get; } = around;
        public TaskCompletionSource<RedisResult[][]> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Every request touches every shard, and what a shard spends on a call is mostly the call itself: so the
    /// requests that arrive while one gather is on its way go together in the next, one script per shard for
    /// all of them. A quiet board sends each request alone; a busy one sends a few calls per shard for many.
    /// </summary>
    sealed class Gatherer(RedisScoreStore store, string board, int top)
    {
        // what one script may list: Lua unpacks at most a few thousand values at once
        const int MaxRows = 3000;

        readonly ConcurrentQueue<Ask> waiting = new();
        int running;

        public void Add(Ask ask)
        {
            waiting.Enqueue(ask);
            if (Interlocked.CompareExchange(ref running, 1, 0) == 0) _ = Task.Run(Drain);
        }

        async Task Drain()
        {
            var batch = new List<Ask>();
            while (true)
            {
                batch.Clear();
                int rows = top;
                while (rows < MaxRows && waiting.TryDequeue(out var next))
                {
                    batch.Add(next);
                    rows += 2 * next.Around;
                }
                if (batch.Count == 0)
                {
                    Volatile.Write(ref running, 0);
                    // one that came after the last look but before the flag went down would wait for nobody
                    if (waiting.IsEmpty || Interlocked.CompareExchange(ref running, 1, 0) != 0) return;
                    continue;
                }
                await Send(batch);
            }
        }

        async Task Send(List<Ask> batch)
        {
            var args = new RedisValue[1 + 2 * batch.Count];
            args[0] = top;
            for (int i = 0; i < batch.Count; i++)
            {
                args[1 + 2 * i] = batch[i].Packed;
                args[2 + 2 * i] = batch[i].Around;
            }
            var keys = store.ShardKeys(board);
            try
            {
                var db = store.redis.GetDatabase();
                var answers = await Task.WhenAll(keys.Select(k => db.ScriptEvaluateAsync(GatherScript, k, args))).WaitAsync(store.timeout);
                var shards = answers.Select(a => (RedisResult[])a!).ToArray();
                // cut each shard's answer into each ask's part, entries included
                var parts = batch.Select(_ => new RedisResult[shards.Length][]).ToArray();
                for (int k = 0; k < shards.Length; k++)
                {
                    var all = shards[k];
                    var entries = (RedisResult[])all[^1]!;
                    var topRows = (RedisResult[])all[0]!;
                    var topEntries = entries[..(topRows.Length / 2)];
                    int e = topEntries.Length;
                    for (int i = 0; i < batch.Count; i++)
                    {
                        var above = (RedisResult[])all[2 + 3 * i]!;
                        var below = (RedisResult[])all[3 + 3 * i]!;
                        int n = (above.Length + below.Length) / 2;
                        var mine = new RedisResult[topEntries.Length + n];
                        topEntries.CopyTo(mine, 0);
                        Array.Copy(entries, e, mine, topEntries.Length, n);
                        e += n;
                        parts[i][k] = [all[0], all[1 + 3 * i], all[2 + 3 * i], all[3 + 3 * i], RedisResult.Create(mine)];
                    }
                }
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(parts[i]);
            }
            catch (Exception e)
            {
                foreach (var ask in batch) ask.Done.TrySetException(e);
            }
        }
    }

    static RankedPlayer Row(string member, long packed, string? entry, int rank)
    {
        entry ??= "0\t";
        int tab = entry.IndexOf('\t');
        int avatar = int.Parse(entry.AsSpan(0, tab), CultureInfo.InvariantCulture);
        return new RankedPlayer(entry[(tab + 1)..], TieBreak.ScoreOf(packed), avatar, rank, member);
    }

    async Task FillShardedAsync(string game, IReadOnlyList<FillEntry> entries, CancellationToken cancel)
    {
        const int Chunk = 10_000;
        var keys = ShardKeys(game);
        var db = redis.GetDatabase();
        for (int start = 0; start < entries.Count; start += Chunk)
        {
            cancel.ThrowIfCancellationRequested();
            int count = Math.Min(Chunk, entries.Count - start);
            var scores = new List<int>();
            var next = new Dictionary<int, long>();
            for (int i = 0; i < count; i++)
                if (next.TryAdd(entries[start + i].Score, -1)) scores.Add(entries[start + i].Score);

            // the chunk goes below whoever holds each score on any shard, in list order
            var args = new RedisValue[1 + scores.Count];
            args[0] = TieBreak.Span;
            for (int i = 0; i < scores.Count; i++) args[1 + i] = scores[i];
            var floors = await Task.WhenAll(keys.Select(k => db.ScriptEvaluateAsync(FloorsScript, [k[0]], args)));
            for (int i = 0; i < scores.Count; i++)
            {
                long lowest = (long)scores[i] * TieBreak.Span + TieBreak.Span;
                foreach (var shard in floors)
                {
                    long held = long.Parse((string)((RedisResult[])shard!)[i]!, CultureInfo.InvariantCulture);
                    if (held >= 0 && held < lowest) lowest = held;
                }
                next[scores[i]] = lowest - 1;
            }

            var perShard = new List<RedisValue>[shards];
            for (int k = 0; k < shards; k++) perShard[k] = new List<RedisValue>();
            for (int i = 0; i < count; i++)
            {
                var entry = entries[start + i];
                long packed = next[entry.Score];
                if (packed < (long)entry.Score * TieBreak.Span) throw new BoardFullException(game, entry.Score);
                next[entry.Score] = packed - 1;
                var list = perShard[ShardOf(entry.Device, shards)];
                list.Add(entry.Device);
                list.Add(Packed(packed));
                list.Add(Entry(entry.Avatar, entry.Name));
            }
            await Task.WhenAll(Enumerable.Range(0, shards).Where(k => perShard[k].Count > 0)
                .Select(k => db.ScriptEvaluateAsync(FillPackedScript, keys[k], perShard[k].ToArray())));
        }
    }
}
