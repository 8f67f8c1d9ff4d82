using System.Buffers.Binary;
using System.Globalization;
using StackExchange.Redis;

namespace Vostrel.Server.Storage;

// An offer is a hash of its own under its selector, with an expiry, so nothing sweeps them; which offer is an install's
// is a string under the install, so a new offer can drop the old one. Tries are a counter per address and window. The
// secrets an install moved away from are one list under the install. Every script and command names a single key, as
// a cluster needs; the service's clock decides whether an offer has run out, Redis's expiry only clears it away.
public sealed partial class RedisScoreStore : IMoveStore
{
    // ARGV: install, verifier, progress, expires (ms), now (ms), keep (ms)
    const string OfferScript = """
        local expires = redis.call('HGET', KEYS[1], 'expires')
        if expires and tonumber(expires) > tonumber(ARGV[5]) then return 0 end
        redis.call('DEL', KEYS[1])
        redis.call('HSET', KEYS[1], 'install', ARGV[1], 'verifier', ARGV[2], 'progress', ARGV[3], 'expires', ARGV[4], 'wrong', '0')
        redis.call('PEXPIRE', KEYS[1], ARGV[6])
        return 1
        """;

    // a selector may belong to someone else's offer by now
    const string DropOwnOfferScript = """
        if redis.call('HGET', KEYS[1], 'install') == ARGV[1] then redis.call('DEL', KEYS[1]) end
        return 1
        """;

    // ARGV: verifier, now (ms), most wrong, retry ('' for none). Answers {0} missing, {1, install, progress} taken (or
    // taken again), {2} wrong, {3} burned. Taken with a retry, the offer stays (marked) for that retry until it expires
    const string TakeScript = """
        local held = redis.call('HMGET', KEYS[1], 'install', 'verifier', 'expires', 'taken')
        if not held[1] then return {0} end
        if tonumber(held[3]) <= tonumber(ARGV[2]) then
            redis.call('DEL', KEYS[1])
            return {0}
        end
        if held[4] then
            if ARGV[4] ~= '' and held[2] == ARGV[1] and held[4] == ARGV[4] then
                return {1, held[1], redis.call('HGET', KEYS[1], 'progress')}
            end
            return {0}
        end
        if held[2] == ARGV[1] then
            local progress = redis.call('HGET', KEYS[1], 'progress')
            if ARGV[4] == '' then redis.call('DEL', KEYS[1]) else redis.call('HSET', KEYS[1], 'taken', ARGV[4]) end
            return {1, held[1], progress}
        end
        if redis.call('HINCRBY', KEYS[1], 'wrong', 1) >= tonumber(ARGV[3]) then
            redis.call('DEL', KEYS[1])
            return {3}
        end
        return {2}
        """;

    // ARGV: previous, new, expires, now, keep (ms). Answers the plan held: {previous, new, expires}
    const string PlanScript = """
        local held = redis.call('HMGET', KEYS[1], 'previous', 'new', 'expires')
        if held[3] and tonumber(held[3]) > tonumber(ARGV[4]) then return held end
        redis.call('HSET', KEYS[1], 'previous', ARGV[1], 'new', ARGV[2], 'expires', ARGV[3])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        return {ARGV[1], ARGV[2], ARGV[3]}
        """;

    const string CountTryScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;

    const string KeepMovedScript = """
        redis.call('LPUSH', KEYS[1], ARGV[1])
        redis.call('LTRIM', KEYS[1], 0, tonumber(ARGV[2]) - 1)
        return 1
        """;

    RedisKey OfferKey(string selector) => prefix + ":move:{" + selector + "}";

    RedisKey OwnOfferKey(string install) => prefix + ":moveof:{" + install + "}";

    RedisKey TriesKey(string address, long window) => prefix + ":movetries:{" + address + "}:" + window.ToString(CultureInfo.InvariantCulture);

    RedisKey PlanKey(string install, byte[] retry) => prefix + ":moveplan:{" + install + "}:" + Convert.ToHexStringLower(retry.AsSpan(0, 16));

    RedisKey MovedKey(string install) => prefix + ":moved:{" + install + "}";

    public async Task<bool> OfferMoveAsync(MoveOffer offer, long nowMs, TimeSpan keep, CancellationToken cancel)
    {
        long keepMs = (long)keep.TotalMilliseconds;
        var stored = await Call(db => db.ScriptEvaluateAsync(OfferScript, [OfferKey(offer.Selector)],
            [offer.Install, offer.Verifier, offer.Progress, offer.ExpiresMs, nowMs, keepMs]), cancel);
        if ((int)stored != 1) return false;
        var previous = await Call(db => db.StringSetAndGetAsync(OwnOfferKey(offer.Install), offer.Selector, keep), cancel);
        if (!previous.IsNull && (string?)previous != offer.Selector)
            await Call(db => db.ScriptEvaluateAsync(DropOwnOfferScript, [OfferKey((string)previous!)], [offer.Install]), cancel);
        return true;
    }

    public async Task DropMoveOfferAsync(string install, CancellationToken cancel)
    {
        var selector = await Call(db => db.StringGetDeleteAsync(OwnOfferKey(install)), cancel);
        if (!selector.IsNull) await Call(db => db.ScriptEvaluateAsync(DropOwnOfferScript, [OfferKey((string)selector!)], [install]), cancel);
    }

    public async Task<MoveTake> TakeMoveAsync(string selector, byte[] verifier, long nowMs, int maxWrong, byte[]? retry, CancellationToken cancel)
    {
        var answer = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(TakeScript, [OfferKey(selector)],
            [verifier, nowMs, maxWrong, retry ?? RedisValue.EmptyString]), cancel))!;
        return (int)answer[0] switch
        {
            1 => new MoveTake(MoveTry.Taken, (string)answer[1]!, (byte[])answer[2]!),
            2 => new MoveTake(MoveTry.Wrong),
            3 => new MoveTake(MoveTry.Burned),
            _ => new MoveTake(MoveTry.Missing),
        };
    }

    public async Task<MovePlan> PlanMoveAsync(MovePlan plan, long nowMs, TimeSpan keep, CancellationToken cancel)
    {
        var held = (RedisResult[])(await Call(db => db.ScriptEvaluateAsync(PlanScript, [PlanKey(plan.Install, plan.Retry)],
            [plan.Previous, plan.New, plan.ExpiresMs, nowMs, (long)keep.TotalMilliseconds]), cancel))!;
        return plan with { Previous = (byte[])held[0]!, New = (byte[])held[1]!, ExpiresMs = (long)held[2] };
    }

    public async Task<MovePlan?> MovePlanAsync(string install, byte[] retry, CancellationToken cancel)
    {
        var held = await Call(db => db.HashGetAsync(PlanKey(install, retry), ["previous", "new", "expires"]), cancel);
        if (held.Any(v => v.IsNull)) return null;
        return new MovePlan(install, retry, (byte[])held[0]!, (byte[])held[1]!, (long)held[2]);
    }

    public async Task<long> CountMoveTryAsync(string address, long window, TimeSpan keep, CancellationToken cancel) =>
        (long)await Call(db => db.ScriptEvaluateAsync(CountTryScript, [TriesKey(address, window)], [(long)keep.TotalMilliseconds]), cancel);

    // the old secret is kept first: a move cut short between the two leaves the install as it was, still signing
    public async Task MoveSecretAsync(string install, byte[] previousSealed, byte[] newSealed, long movedMs, CancellationToken cancel)
    {
        var entry = new byte[8 + previousSealed.Length];
        BinaryPrimitives.WriteInt64BigEndian(entry, movedMs);
        previousSealed.CopyTo(entry, 8);
        await Call(db => db.ScriptEvaluateAsync(KeepMovedScript, [MovedKey(install)], [entry, IMoveStore.MovedSecretsKept]), cancel);
        await Call(db => db.HashSetAsync(InstallsKey(install), install, newSealed), cancel);
    }

    public async Task<IReadOnlyList<MovedSecret>> MovedSecretsAsync(string install, CancellationToken cancel)
    {
        var entries = await Call(db => db.ListRangeAsync(MovedKey(install), 0, IMoveStore.MovedSecretsKept - 1), cancel);
        var secrets = new List<MovedSecret>(entries.Length);
        foreach (var value in entries)
        {
            byte[] entry = (byte[])value!;
            if (entry.Length > 8) secrets.Add(new MovedSecret(entry[8..], BinaryPrimitives.ReadInt64BigEndian(entry)));
        }
        return secrets;
    }
}
