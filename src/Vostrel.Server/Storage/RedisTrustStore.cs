using System.Globalization;
using StackExchange.Redis;

namespace Vostrel.Server.Storage;

// Installs in one hash (a field per install), each run in a hash of its own that Redis drops when
// its time is up, so nothing has to sweep them.
public sealed partial class RedisScoreStore : ITrustStore
{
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

    RedisKey InstallsKey => prefix + ":installs";

    RedisKey RunKey(string id) => prefix + ":run:" + id;

    // an install's open runs of a mode by time of issue, and its count of daily runs of a day: each a key of the install's own
    RedisKey OpenRunsKey(string install, int mode) => prefix + ":openruns:" + install + ":" + mode.ToString(CultureInfo.InvariantCulture);

    RedisKey DailyRunsKey(string install, int mode, string day) =>
        prefix + ":dailyruns:" + install + ":" + mode.ToString(CultureInfo.InvariantCulture) + ":" + day;

    public Task<bool> AddInstallAsync(string id, byte[] sealedSecret, long createdMs, CancellationToken cancel) =>
        redis.GetDatabase().HashSetAsync(InstallsKey, id, sealedSecret, When.NotExists);

    public async Task<byte[]?> InstallSecretAsync(string id, CancellationToken cancel)
    {
        var value = await redis.GetDatabase().HashGetAsync(InstallsKey, id);
        return value.IsNull ? null : (byte[])value!;
    }

    public async Task<IReadOnlyList<(string Id, byte[] Sealed)>> SomeInstallsAsync(int count, CancellationToken cancel)
    {
        var installs = new List<(string, byte[])>(count);
        await foreach (var entry in redis.GetDatabase().HashScanAsync(InstallsKey, pageSize: count))
        {
            installs.Add(((string)entry.Name!, (byte[])entry.Value!));
            if (installs.Count == count) break;
        }
        return installs;
    }

    public async Task AddRunAsync(RunTicket run, TimeSpan keep, CancellationToken cancel)
    {
        var db = redis.GetDatabase();
        var open = OpenRunsKey(run.Install, run.Mode);
        var writes = new List<Task>
        {
            db.ScriptEvaluateAsync(AddRunScript, [RunKey(run.Id)],
            [
                run.Install, run.Game, run.Mode, run.Seed, run.Day, run.IssuedMs, (long)keep.TotalMilliseconds,
            ]),
            db.SortedSetAddAsync(open, run.Id, run.IssuedMs),
            db.KeyExpireAsync(open, keep),
        };
        if (run.Day != "")
        {
            var daily = DailyRunsKey(run.Install, run.Mode, run.Day);
            writes.Add(db.StringIncrementAsync(daily));
            writes.Add(db.KeyExpireAsync(daily, TimeSpan.FromDays(2)));
        }
        await Task.WhenAll(writes);
    }

    public async Task<(int Open, int Daily)> CountRunsAsync(string install, int mode, string day, long sinceMs, CancellationToken cancel)
    {
        var db = redis.GetDatabase();
        var open = OpenRunsKey(install, mode);
        var trimmed = db.SortedSetRemoveRangeByScoreAsync(open, double.NegativeInfinity, sinceMs, Exclude.Stop);
        var count = db.SortedSetLengthAsync(open, sinceMs);
        var daily = day == "" ? Task.FromResult(RedisValue.Null) : db.StringGetAsync(DailyRunsKey(install, mode, day));
        await Task.WhenAll(trimmed, count, daily);
        return ((int)count.Result, daily.Result.IsNull ? 0 : (int)daily.Result);
    }

    public async Task<RunTicket?> RunAsync(string id, CancellationToken cancel)
    {
        var fields = await redis.GetDatabase().HashGetAllAsync(RunKey(id));
        if (fields.Length == 0) return null;
        var map = fields.ToDictionary(f => (string)f.Name!, f => (string)f.Value!);
        long Number(string key) => long.Parse(map[key], CultureInfo.InvariantCulture);
        return new RunTicket(id, map["install"], map["game"], (int)Number("mode"), Number("seed"), map["day"], Number("issued"), map["posted"] != "0");
    }

    public async Task<bool> ClaimRunAsync(string id, CancellationToken cancel)
    {
        var db = redis.GetDatabase();
        if ((int)await db.ScriptEvaluateAsync(ClaimScript, [RunKey(id)]) != 1) return false;
        // a posted run is no longer open
        var owner = await db.HashGetAsync(RunKey(id), ["install", "mode"]);
        if (!owner[0].IsNull && !owner[1].IsNull) await db.SortedSetRemoveAsync(OpenRunsKey(owner[0]!, (int)owner[1]), id);
        return true;
    }

    public Task<long> DropRunsAsync(long issuedBeforeMs, CancellationToken cancel) => Task.FromResult(0L);

    public async Task<BoardView> ViewAsync(string board, string? member, int top, int around, CancellationToken cancel)
    {
        var keys = Keys(board);
        var parts = (RedisResult[])(await redis.GetDatabase().ScriptEvaluateAsync(ViewScript, [keys[0], keys[1]],
            [member ?? "", top, around]))!;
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
        var db = redis.GetDatabase();
        var keys = Keys(board);
        return Task.WhenAll(keys.Select(k => db.KeyExpireAsync(k, keep)));
    }
}
