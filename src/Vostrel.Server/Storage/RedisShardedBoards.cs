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

    // ARGV: member; answers {packed, entry} or {} when the member holds no place here
    const string ShardSelfScript = """
        local packed = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if not packed then return {} end
        return {string.format('%.0f', tonumber(packed)), redis.call('HGET', KEYS[2], ARGV[1])}
        """;

    // ARGV: packed ('' = nobody to place), top, around. Answers this shard's part of a standing: how many rank
    // above, its top rows, the rows just above and just below the packed value, and their entries.
    const string GatherScript = """
        local top = redis.call('ZREVRANGE', KEYS[1], 0, tonumber(ARGV[2]) - 1, 'WITHSCORES')
        local count, above, below = 0, {}, {}
        local around = tonumber(ARGV[3])
        if ARGV[1] ~= '' then
            count = redis.call('ZCOUNT', KEYS[1], '(' .. ARGV[1], '+inf')
            if around > 0 then
                above = redis.call('ZRANGEBYSCORE', KEYS[1], '(' .. ARGV[1], '+inf', 'WITHSCORES', 'LIMIT', 0, around)
                below = redis.call('ZREVRANGEBYSCORE', KEYS[1], '(' .. ARGV[1], '-inf', 'WITHSCORES', 'LIMIT', 0, around)
            end
        end
        local members = {}
        for i = 1, #top, 2 do members[#members + 1] = top[i] end
        for i = 1, #above, 2 do members[#members + 1] = above[i] end
        for i = 1, #below, 2 do members[#members + 1] = below[i] end
        local entries = {}
        if #members > 0 then entries = redis.call('HMGET', KEYS[2], unpack(members)) end
        return {count, top, above, below, entries}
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

    static long ParsePacked(RedisResult value) => (long)double.Parse((string)value!, CultureInfo.InvariantCulture);

    async Task<Standing> PostShardedAsync(ScorePost post, int top, int around, CancellationToken cancel)
    {
        var keys = ShardKeys(post.Game);
        int own = ShardOf(post.Device, shards);
        string entry = Entry(post.Avatar, post.Name);
        RedisValue[] Args(string floor) => [post.Device, post.Score, entry, TieBreak.Span, floor, shards, own];

        RedisResult[] self;
        try
        {
            self = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(ShardPostScript, keys[own], Args("")), cancel))!;
            if (self.Length == 1)
            {
                long floor = -1;
                var floors = await Task.WhenAll(Enumerable.Range(0, shards).Where(k => k != own).Select(k =>
                    Call(db => db.ScriptEvaluateAsync(FloorsScript, [keys[k][0]], [TieBreak.Span, post.Score]), cancel)));
                foreach (var answer in floors)
                {
                    long held = long.Parse((string)((RedisResult[])answer!)[0]!, CultureInfo.InvariantCulture);
                    if (held >= 0 && (floor < 0 || held < floor)) floor = held;
                }
                self = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(ShardPostScript, keys[own], Args(Packed(floor))), cancel))!;
            }
        }
        catch (RedisServerException e) when (e.Message.Contains("TIES_EXHAUSTED", StringComparison.Ordinal))
        {
            throw new BoardFullException(post.Game, post.Score);
        }
        Posted(post.Game);
        long packed = ParsePacked(self[0]);
        return await GatherAsync(post.Game, (Row(post.Device, packed, (string?)self[1], 0), packed), top, around, cancel);
    }

    async Task<BoardView> ViewShardedAsync(string board, string? member, int top, int around, CancellationToken cancel)
    {
        var keys = ShardKeys(board);
        (RankedPlayer, long)? me = null;
        if (member != null)
        {
            var self = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(ShardSelfScript, keys[ShardOf(member, shards)], [member]), cancel))!;
            if (self.Length > 0) me = (Row(member, ParsePacked(self[0]), (string?)self[1], 0), ParsePacked(self[0]));
        }
        if (me is not { } found) return new BoardView(null, (await GatherAsync(board, null, top, 0, cancel)).Top);
        var standing = await GatherAsync(board, found, top, around, cancel);
        return new BoardView(standing, standing.Top);
    }

    /// <summary>The standing of <paramref name="me"/> (ranked 0 here) from every shard's part, or the top alone.</summary>
    async Task<Standing> GatherAsync(string board, (RankedPlayer Row, long Packed)? me, int top, int around, CancellationToken cancel)
    {
        var keys = ShardKeys(board);
        string at = me is { } m ? Packed(m.Packed) : "";
        var parts = await Task.WhenAll(keys.Select(k => Call(db => db.ScriptEvaluateAsync(GatherScript, k, [at, top, around]), cancel)));

        long above = 0;
        var best = new List<(long Packed, RankedPlayer Row)>();
        var over = new List<(long Packed, RankedPlayer Row)>();
        var under = new List<(long Packed, RankedPlayer Row)>();
        foreach (RedisResult part in parts)
        {
            var p = (RedisResult[])part!;
            above += (long)p[0];
            var entries = (RedisResult[])p[4]!;
            int e = 0;
            foreach (var (list, index) in new[] { (best, 1), (over, 2), (under, 3) })
            {
                var pairs = (RedisResult[])p[index]!;
                for (int i = 0; i < pairs.Length; i += 2)
                {
                    long value = ParsePacked(pairs[i + 1]);
                    list.Add((value, Row((string)pairs[i]!, value, (string?)entries[e++], 0)));
                }
            }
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
