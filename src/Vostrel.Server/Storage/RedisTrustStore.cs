using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;

namespace Vostrel.Server.Storage;

// Installs in 4,096 hashes by the first characters of their (random) id, so a cluster spreads them over
// its nodes and each hash stays small enough for Redis's compact encoding; installs made when they all
// shared one hash are still found there. Each run is a hash of its own that Redis drops when its time is
// up, so nothing has to sweep them. Every call is bounded by the store's timeout, as the boards' are.
public sealed partial class RedisScoreStore : ITrustStore
{
    /// <summary>
    /// Both commands run in one script, so no run can be left stored without its expiry. ARGV[7] is
    /// in milliseconds, and posted must start as '0' because ClaimScript compares with exactly
    /// that.
    /// </summary>
    const string AddRunScript = """
        redis.call('HSET', KEYS[1], 'install', ARGV[1], 'game', ARGV[2], 'mode', ARGV[3], 'seed', ARGV[4], 'day', ARGV[5], 'issued', ARGV[6], 'posted', '0')
        redis.call('PEXPIRE', KEYS[1], ARGV[7])
        return 1
        """;

    // a run that has gone must not come back as a bare hash without an expiry
    const string ClaimScript = """
        if redis.call('HGET', KEYS[1], 'posted') ~= '0' then return 0 end
        redis.call('HSET', KEYS[1], 'posted', '1')
        return 1
        """;

    /// <summary>
    /// Ranks are 0-based here, and -1 means the member is not on the board. from is held at 0
    /// because Redis reads a negative index as counting from the end. HMGET fails without fields,
    /// so an empty board skips it.
    /// </summary>
    const string ViewScript = """
        local top = redis.call('ZREVRANGE', KEYS[1], 0, tonumber(ARGV[2]) - 1, 'WITHSCORES')
        local rank = false
        if ARGV[1] ~= '' then rank = redis.call('ZREVRANK', KEYS[1], ARGV[1]) end
        local near = {}
        local from = 0
        if rank then
            from = rank - tonumber(ARGV[3])
            if from < 0 then from = 0 end
            near = redis.call('ZREVRANGE', KEYS[1], from, rank + tonumber(ARGV[3]), 'WITHSCORES')
        else
            rank = -1
        end
        local members = {}
        for i = 1, #top, 2 do members[#members + 1] = top[i] end
        for i = 1, #near, 2 do members[#members + 1] = near[i] end
        local entries = {}
        if #members > 0 then entries = redis.call('HMGET', KEYS[2], unpack(members)) end
        return {rank, from, top, near, entries}
        """;

    RedisKey LegacyInstallsKey => prefix + ":installs";

    RedisKey InstallsKey(string id) => prefix + ":installs:{" + (id.Length > 3 ? id[..3] : id) + "}";

    RedisKey RunKey(string id) => prefix + ":run:" + id;

    // an install's open runs of a mode by time of issue, and its count of daily runs of a day: under the install's own
    // hash tag, so one script counts and adds to both on one node
    RedisKey OpenRunsKey(string install, int mode) => prefix + ":openruns:{" + install + "}:" + mode.ToString(CultureInfo.InvariantCulture);

    RedisKey DailyRunsKey(string install, int mode, string day) =>
        prefix + ":dailyruns:{" + install + "}:" + mode.ToString(CultureInfo.InvariantCulture) + ":" + day;

    // KEYS: the open runs, then the day's count for a daily run. ARGV: open since, most open, most daily, issued, run id, keep (ms)
    const string AdmitRunScript = """
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', '(' .. ARGV[1])
        local open = redis.call('ZCARD', KEYS[1])
        local daily = 0
        if KEYS[2] then daily = tonumber(redis.call('GET', KEYS[2]) or '0') end
        if open >= tonumber(ARGV[2]) or (KEYS[2] and daily >= tonumber(ARGV[3])) then return {0, open, daily} end
        redis.call('ZADD', KEYS[1], ARGV[4], ARGV[5])
        redis.call('PEXPIRE', KEYS[1], ARGV[6])
        if KEYS[2] then
            redis.call('INCR', KEYS[2])
            redis.call('EXPIRE', KEYS[2], 172800)
        end
        return {1, open, daily}
        """;

    // ids are drawn at random, so one taken in the old shared hash is as unlikely as any other clash
    public Task<bool> AddInstallAsync(string id, byte[] sealedSecret, long createdMs, CancellationToken cancel) =>
        Call(db => db.HashSetAsync(InstallsKey(id), id, sealedSecret, When.NotExists), cancel);

    public async Task<byte[]?> InstallSecretAsync(string id, CancellationToken cancel)
    {
        var value = await Call(db => db.HashGetAsync(InstallsKey(id), id), cancel);
        if (value.IsNull) value = await Call(db => db.HashGetAsync(LegacyInstallsKey, id), cancel);
        return value.IsNull ? null : (byte[])value!;
    }

    // one install from each hash (and the old shared one), a batch of hashes at a time: a sample of every age, and an
    // empty store says so after asking them all
    public async Task<IReadOnlyList<(string Id, byte[] Sealed)>> SomeInstallsAsync(int count, CancellationToken cancel)
    {
        var keys = new List<RedisKey> { LegacyInstallsKey };
        for (int k = 0; k < 4096; k++) keys.Add(InstallsKey(k.ToString("x3", CultureInfo.InvariantCulture)));
        var installs = new List<(string, byte[])>(count);
        for (int from = 0; from < keys.Count && installs.Count < count; from += 256)
        {
            var batch = keys.GetRange(from, Math.Min(256, keys.Count - from));
            var found = await Call(db => Task.WhenAll(batch.Select(key => db.HashRandomFieldsWithValuesAsync(key, 1))), cancel);
            foreach (var entries in found)
                foreach (var entry in entries)
                    if (installs.Count < count) installs.Add(((string)entry.Name!, (byte[])entry.Value!));
        }
        return installs;
    }

    public Task AddRunAsync(RunTicket run, TimeSpan keep, CancellationToken cancel) =>
        Call(db => db.ScriptEvaluateAsync(AddRunScript, [RunKey(run.Id)],
        [
            run.Install, run.Game, run.Mode, run.Seed, run.Day, run.IssuedMs, (long)keep.TotalMilliseconds,
        ]), cancel);

    public async Task<RunAdmission> AddRunWithinCapsAsync(RunTicket run, TimeSpan keep, RunCaps caps, CancellationToken cancel)
    {
        RedisKey[] keys = run.Day == ""
            ? [OpenRunsKey(run.Install, run.Mode)]
            : [OpenRunsKey(run.Install, run.Mode), DailyRunsKey(run.Install, run.Mode, run.Day)];
        var answer = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(AdmitRunScript, keys,
            [caps.OpenSinceMs, caps.MaxOpen, caps.MaxDaily, run.IssuedMs, run.Id, (long)keep.TotalMilliseconds]), cancel))!;
        var admission = new RunAdmission((int)answer[0] == 1, (int)answer[1], (int)answer[2]);
        if (admission.Added) await AddRunAsync(run, keep, cancel);
        return admission;
    }

    public async Task<RunTicket?> RunAsync(string id, CancellationToken cancel)
    {
        var fields = await Call(db => db.HashGetAllAsync(RunKey(id)), cancel);
        if (fields.Length == 0) return null;
        var map = fields.ToDictionary(f => (string)f.Name!, f => (string)f.Value!);
        long Number(string key) => long.Parse(map[key], CultureInfo.InvariantCulture);
        return new RunTicket(id, map["install"], map["game"], (int)Number("mode"), Number("seed"), map["day"], Number("issued"), map["posted"] != "0");
    }

    public async Task<bool> ClaimRunAsync(string id, CancellationToken cancel)
    {
        if ((int)await Call(db => db.ScriptEvaluateAsync(ClaimScript, [RunKey(id)]), cancel) != 1) return false;
        // a posted run is no longer open
        var owner = await Call(db => db.HashGetAsync(RunKey(id), ["install", "mode"]), cancel);
        if (!owner[0].IsNull && !owner[1].IsNull) await Call(db => db.SortedSetRemoveAsync(OpenRunsKey(owner[0]!, (int)owner[1]), id), cancel);
        return true;
    }

    /// <summary>
    /// Nothing to sweep: AddRunAsync gave each run its expiry.
    /// </summary>
    public Task<long> DropRunsAsync(long issuedBeforeMs, CancellationToken cancel) => Task.FromResult(0L);

    /// <summary>How long one instance answers the top of a board from memory when nobody is looked up on it.</summary>
    static readonly TimeSpan TopRowsKept = TimeSpan.FromSeconds(1);

    // every unsigned request under VerifiedOnly shows the verified top: one read a second serves them all
    readonly ConcurrentDictionary<string, ConcurrentDictionary<int, (long Until, BoardView View)>> tops = new(StringComparer.Ordinal);

    public async Task<BoardView> ViewAsync(string board, string? member, int top, int around, CancellationToken cancel)
    {
        if (member == null && tops.TryGetValue(board, out var kept) && kept.TryGetValue(top, out var copy) && Environment.TickCount64 < copy.Until)
            return copy.View;
        var view = await ReadViewAsync(board, member, top, around, cancel);
        if (member == null) tops.GetOrAdd(board, static _ => new())[top] = (Environment.TickCount64 + (long)TopRowsKept.TotalMilliseconds, view);
        return view;
    }

    /// <summary>This instance's own posts show at once; another instance's within <see cref="TopRowsKept"/>.</summary>
    void Posted(string board)
    {
        // most posts go to boards nobody keeps a copy of: that look allocates nothing
        if (tops.TryGetValue(board, out var kept)) kept.Clear();
    }

    async Task<BoardView> ReadViewAsync(string board, string? member, int top, int around, CancellationToken cancel)
    {
        if (shards > 1) return await ViewShardedAsync(board, member, top, around, cancel);
        var keys = Keys(board);
        var parts = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(ViewScript, [keys[0], keys[1]],
            [member ?? "", top, around]), cancel))!;
        int rank = (int)parts[0] + 1;
        var topRows = (RedisResult[])parts[2]!;
        var entries = (RedisResult[])parts[4]!;
        var best = Rows(topRows, entries, 0, 1);
        if (rank == 0) return new BoardView(null, best);
        var window = Rows((RedisResult[])parts[3]!, entries, topRows.Length / 2, (int)parts[1] + 1);
        var self = window[rank - ((int)parts[1] + 1)];
        return new BoardView(new Standing(self.Score, self.Avatar, rank, best, window), best);
    }

    public Task KeepBoardAsync(string board, TimeSpan keep, CancellationToken cancel)
    {
        var keys = shards > 1 ? ShardKeys(board).SelectMany(k => k).ToArray() : Keys(board);
        return Call(db => Task.WhenAll(keys.Select(k => db.KeyExpireAsync(k, keep))), cancel);
    }
}
