using System.Globalization;
using StackExchange.Redis;

namespace Vostrel.Server.Storage;

// A record is a string key of its run, one for the verified board and one for a daily (a daily best is often
// both, and each goes when it is superseded on its own board or, for the daily, when the board expires); which run is each install's best on a board is one hash per board
// ("score:run" by member), so a board's rows find their runs in one HMGET. Every command names a single key,
// as a cluster needs. The hash decides which record is the best; the record keys only follow it.
public sealed partial class RedisScoreStore : IRecordStore
{
    // answers false when the kept best is as high, else the run it replaced ('' for none)
    const string KeepBestScript = """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        local old = ''
        if held then
            local sep = string.find(held, ':', 1, true)
            if tonumber(string.sub(held, 1, sep - 1)) >= tonumber(ARGV[2]) then return false end
            old = string.sub(held, sep + 1)
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2] .. ':' .. ARGV[3])
        if ARGV[4] ~= '' then redis.call('PEXPIRE', KEYS[1], ARGV[4]) end
        return old
        """;

    RedisKey RecordKey(string board, string run) => prefix + (board.StartsWith("d:", StringComparison.Ordinal) ? ":record:d:" : ":record:") + run;

    RedisKey BestRunsKey(string board) => prefix + ":bestruns:" + board;

    public async Task<RecordKept> KeepBestRecordAsync(string board, string member, string run, int score, byte[] record, TimeSpan? keep, CancellationToken cancel)
    {
        // the record first: a best whose record is not there yet would answer 404 to a row that names it
        await Call(db => db.StringSetAsync(RecordKey(board, run), record, keep), cancel);
        string expiry = keep is { } k ? ((long)k.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) : "";
        var replaced = await Call(db => db.ScriptEvaluateAsync(KeepBestScript, [BestRunsKey(board)],
            [member, score.ToString(CultureInfo.InvariantCulture), run, expiry]), cancel);
        if (replaced.IsNull)
        {
            await Call(db => db.KeyDeleteAsync(RecordKey(board, run)), cancel);
            return new RecordKept(false);
        }
        string old = (string?)replaced ?? "";
        if (old == "") return new RecordKept(true);
        await Call(db => db.KeyDeleteAsync(RecordKey(board, old)), cancel);
        return new RecordKept(true, old);
    }

    public async Task<byte[]?> RecordAsync(string run, CancellationToken cancel) =>
        (byte[]?)await Call(db => db.StringGetAsync(RecordKey("", run)), cancel) ??
        (byte[]?)await Call(db => db.StringGetAsync(RecordKey("d:", run)), cancel);

    public async Task<string?[]> BestRunsAsync(string board, IReadOnlyList<string> members, CancellationToken cancel)
    {
        var runs = new string?[members.Count];
        if (members.Count == 0) return runs;
        var fields = new RedisValue[members.Count];
        for (int i = 0; i < fields.Length; i++) fields[i] = members[i];
        var held = await Call(db => db.HashGetAsync(BestRunsKey(board), fields), cancel);
        for (int i = 0; i < runs.Length; i++)
        {
            string? value = held[i];
            int sep = value?.IndexOf(':') ?? -1;
            runs[i] = sep > 0 ? value![(sep + 1)..] : null;
        }
        return runs;
    }
}
