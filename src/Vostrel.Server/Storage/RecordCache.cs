using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Vostrel.Server.Storage;

public sealed class RecordCacheOptions
{
    /// <summary>Bytes of records one instance holds in memory at most; 0 holds none.</summary>
    public long CacheBytes { get; set; } = 16 << 20;
    /// <summary>
    /// How long a record read from storage is answered from memory. A record this instance sees replaced goes at
    /// once; one replaced through another instance may be answered here until then.
    /// </summary>
    public double CacheSeconds { get; set; } = 1;
}

/// <summary>
/// The records lately served, held in memory for a moment in front of the engine's store: a record never
/// changes (it can only go), and the top of a board is read far more than the rest of it. Misses are never
/// held, since a run may still count.
/// </summary>
public sealed class RecordCache(IRecordStore store, IOptions<RecordCacheOptions> options, TimeProvider clock) : IRecordStore
{
    // what an entry costs beyond its bytes: the key's characters, the node and the entry
    const int Overhead = 120;

    sealed record Entry(byte[] Record, long Until, long Size);

    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly long budget = options.Value.CacheBytes;
    readonly long life = (long)(options.Value.CacheSeconds * clock.TimestampFrequency);
    long bytes;
    long drops;
    long nextSweep;
    int sweeping;

    /// <summary>What the held records cost now, by the count the budget is kept against.</summary>
    public long Bytes => Interlocked.Read(ref bytes);

    public async Task<RecordKept> KeepBestRecordAsync(string board, string member, string run, int score, byte[] record, TimeSpan? keep, CancellationToken cancel)
    {
        var kept = await store.KeepBestRecordAsync(board, member, run, score, record, keep, cancel);
        if (kept.Replaced is { } old && old != run) Drop(old);
        // a store may show a record for a moment before it knows it is no best (Redis writes it first)
        if (!kept.Kept) Drop(run);
        return kept;
    }

    public async Task<byte[]?> RecordAsync(string run, CancellationToken cancel)
    {
        // taken before the read: what is held never outlives its read by more than the cache's life
        long now = clock.GetTimestamp();
        if (entries.TryGetValue(run, out var held))
        {
            if (now < held.Until) return held.Record;
            Remove(run, held);
        }
        long dropsBefore = Interlocked.Read(ref drops);
        var record = await store.RecordAsync(run, cancel);
        if (record != null && budget > 0 && life > 0) Hold(run, record, now, dropsBefore);
        return record;
    }

    public Task<string?[]> BestRunsAsync(string board, IReadOnlyList<string> members, CancellationToken cancel) =>
        store.BestRunsAsync(board, members, cancel);

    void Hold(string run, byte[] record, long now, long dropsBefore)
    {
        if (now >= Interlocked.Read(ref nextSweep)) Sweep(now);
        long size = record.Length + 2L * run.Length + Overhead;
        if (Interlocked.Add(ref bytes, size) > budget)
        {
            Interlocked.Add(ref bytes, -size);
            return;
        }
        var entry = new Entry(record, now + life, size);
        if (!entries.TryAdd(run, entry))
        {
            Interlocked.Add(ref bytes, -size);
            return;
        }
        // a record replaced while it was being read may have been read before it went, and its drop found
        // nothing to take: it must not stay
        if (Interlocked.Read(ref drops) != dropsBefore) Remove(run, entry);
    }

    void Drop(string run)
    {
        // counted first: a read in flight then sees it and does not hold what it read
        Interlocked.Increment(ref drops);
        if (entries.TryRemove(run, out var entry)) Interlocked.Add(ref bytes, -entry.Size);
    }

    void Remove(string run, Entry entry)
    {
        if (entries.TryRemove(new KeyValuePair<string, Entry>(run, entry))) Interlocked.Add(ref bytes, -entry.Size);
    }

    // expired entries are swept at most once a second (once per life when that is shorter): a full cache costs no scan per read
    void Sweep(long now)
    {
        if (Interlocked.Exchange(ref sweeping, 1) == 1) return;
        try
        {
            Interlocked.Exchange(ref nextSweep, now + Math.Min(life, clock.TimestampFrequency));
            foreach (var (run, entry) in entries)
                if (now >= entry.Until) Remove(run, entry);
        }
        finally { Volatile.Write(ref sweeping, 0); }
    }
}
