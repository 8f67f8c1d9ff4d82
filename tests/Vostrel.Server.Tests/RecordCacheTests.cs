/*
 * Exercises a record cache against a fake store whose reads can be counted and paused, then
 * against running service instances that share one Redis. The tests post and read through the
 * cache, and tell a cached answer from a stored one by whether the read count moved or by what
 * comes back after a replacement. Time is a manual clock, so expiry is a step the test takes
 * rather than a wait. The paused-read tests depend on order: set the hold, start the read, wait
 * until it has found its record, let the store change, then release.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Tests;

/// <summary>The records held in memory in front of the store: never a replaced one, never a miss, never past the budget.</summary>
public sealed class RecordCacheTests
{
    const string Board = "v:Tarrowin";

    /// <summary>A store of records in memory that counts its reads and can hold one read in flight.</summary>
    sealed class Shelf : IRecordStore
    {
        readonly ConcurrentDictionary<string, byte[]> records = new();
        /// <summary>
        /// Keyed by member alone; the board argument is ignored, so one shelf can stand for only
        /// one board.
        /// </summary>
        readonly ConcurrentDictionary<string, (string Run, int Score)> best = new();
        int reads;

        /// <summary>
        /// Pairs with the interlocked increment in RecordAsync, as a read may finish on another
        /// thread than the asserting one.
        /// </summary>
        public int Reads => Volatile.Read(ref reads);

        /// <summary>When set, the next read finds its record, says so on <see cref="Found"/> and answers once this completes.</summary>
        public TaskCompletionSource? Hold { get; set; }

        /// <summary>
        /// Completes once in the shelf's life, so a test can wait on only one held read.
        /// Continuations run asynchronously, which keeps the waiting test from resuming inside the
        /// read that signals it.
        /// </summary>
        public TaskCompletionSource Found { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>When set, runs after the record is written and before the store decides whether it is the best, as Redis does.</summary>
        public Func<Task>? Deciding { get; set; }

        /// <summary>
        /// Writes first and judges afterwards, so a run that turns out to be no best is readable
        /// for a moment. That gap is what Deciding lets a test step into.
        /// </summary>
        public async Task<RecordKept> KeepBestRecordAsync(string board, string member, string run, int score, byte[] record, TimeSpan? keep, CancellationToken cancel)
        {
            records[run] = record;
            if (Deciding is { } deciding) await deciding();
            // An equal score counts as no raise: with 100 held, a post of 100 is taken back out
            // and reported as not kept.
            if (best.TryGetValue(member, out var held) && held.Score >= score)
            {
                records.TryRemove(run, out _);
                return new RecordKept(false);
            }
            best[member] = (run, score);
            // For a member's first post the failed lookup leaves the tuple at its default, so Run
            // is null and nothing is removed; the result then names no replaced run.
            if (held.Run != null) records.TryRemove(held.Run, out _);
            return new RecordKept(true, held.Run);
        }

        public async Task<byte[]?> RecordAsync(string run, CancellationToken cancel)
        {
            // Counted before the lookup, so misses add to Reads as well.
            Interlocked.Increment(ref reads);
            // The lookup comes before the wait, so a held read returns the bytes it found even if
            // the record is removed meanwhile.
            var found = records.GetValueOrDefault(run);
            if (Hold is { } hold)
            {
                // Cleared before waiting, so that later reads pass straight through while this one
                // is still held.
                Hold = null;
                Found.TrySetResult();
                await hold.Task;
            }
            return found;
        }

        public Task<string?[]> BestRunsAsync(string board, IReadOnlyList<string> members, CancellationToken cancel) =>
            Task.FromResult(members.Select(m => best.TryGetValue(m, out var b) ? b.Run : null).ToArray());
    }

    /// <summary>
    /// By default the budget is 1 MiB and the life one second, so a test that names neither is not
    /// limited by space.
    /// </summary>
    static RecordCache Cache(Shelf shelf, ManualClock clock, long bytes = 1 << 20, double seconds = 1) =>
        new(shelf, Options.Create(new RecordCacheOptions { CacheBytes = bytes, CacheSeconds = seconds }), clock);

    static byte[] Bytes(int size, byte fill) => Enumerable.Repeat(fill, size).ToArray();

    [Fact]
    public async Task A_record_is_read_from_the_store_once_in_its_life_and_a_miss_every_time()
    {
        // Follows one record through its life. Reads at 0 and 0.9 seconds cost one store read
        // together, which also shows that the post itself did not fill the cache. At 1.1 seconds
        // the store is asked again, although the last hit was only 0.2 seconds earlier: a hit does
        // not extend the life.
        var shelf = new Shelf();
        var clock = new ManualClock();
        var cache = Cache(shelf, clock);
        await cache.KeepBestRecordAsync(Board, "ann", "a1", 100, Bytes(600, 1), null, default);

        Assert.Equal(Bytes(600, 1), await cache.RecordAsync("a1", default));
        clock.Advance(TimeSpan.FromSeconds(0.9));
        Assert.Equal(Bytes(600, 1), await cache.RecordAsync("a1", default));
        Assert.Equal(1, shelf.Reads);
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(Bytes(600, 1), await cache.RecordAsync("a1", default));
        Assert.Equal(2, shelf.Reads);

        // a run not counted yet may count the next moment: its miss is asked again, and its record then served
        Assert.Null(await cache.RecordAsync("b1", default));
        Assert.Null(await cache.RecordAsync("b1", default));
        // Two reads for a1 plus one for each of the two misses; a remembered miss would leave this
        // at 3.
        Assert.Equal(4, shelf.Reads);
        await cache.KeepBestRecordAsync(Board, "bob", "b1", 100, Bytes(700, 2), null, default);
        Assert.Equal(Bytes(700, 2), await cache.RecordAsync("b1", default));
    }

    public enum Replaced { WhileHeld, WhileBeingRead }

    [Theory]
    [InlineData(Replaced.WhileHeld)]
    [InlineData(Replaced.WhileBeingRead)]
    public async Task A_replaced_record_is_not_answered_after_the_post_that_replaced_it(Replaced when)
    {
        var shelf = new Shelf();
        var clock = new ManualClock();
        // An hour's life on a clock that is not advanced here, so expiry cannot be the reason the
        // old record disappears.
        var cache = Cache(shelf, clock, seconds: 3600);
        await cache.KeepBestRecordAsync(Board, "ann", "a1", 100, Bytes(600, 1), null, default);

        if (when == Replaced.WhileHeld)
        {
            Assert.NotNull(await cache.RecordAsync("a1", default));
            await cache.KeepBestRecordAsync(Board, "ann", "a2", 200, Bytes(600, 2), null, default);
        }
        else
        {
            // the read finds the record, the higher score replaces it, and only then does the read come back
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            shelf.Hold = release;
            var reading = cache.RecordAsync("a1", default);
            await shelf.Found.Task;
            await cache.KeepBestRecordAsync(Board, "ann", "a2", 200, Bytes(600, 2), null, default);
            release.SetResult();
            // The read began before the replacement, so the old bytes are a fair answer to it.
            // They must not enter the cache, though, which the next read of a1 checks.
            Assert.Equal(Bytes(600, 1), await reading);
        }

        Assert.Null(await cache.RecordAsync("a1", default));
        Assert.Equal(Bytes(600, 2), await cache.RecordAsync("a2", default));
        // a lower score replaces nothing
        await cache.KeepBestRecordAsync(Board, "ann", "a3", 50, Bytes(600, 3), null, default);
        Assert.Equal(Bytes(600, 2), await cache.RecordAsync("a2", default));
    }

    [Fact]
    public async Task A_record_read_while_the_store_decides_it_is_no_best_is_not_held()
    {
        var shelf = new Shelf();
        var cache = Cache(shelf, new ManualClock(), seconds: 3600);
        // Posted before Deciding is set, so the callback runs only for the second post.
        await cache.KeepBestRecordAsync(Board, "ann", "a1", 500, Bytes(600, 1), null, default);

        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<byte[]?>? reading = null;
        shelf.Deciding = async () =>
        {
            // Runs inside the post of a2, when its record is written but not yet judged. Waiting
            // for Found ensures the read has picked up the bytes before the store rejects 100
            // against 500 and removes them.
            shelf.Hold = release;
            reading = cache.RecordAsync("a2", default);
            await shelf.Found.Task;
        };
        Assert.False((await cache.KeepBestRecordAsync(Board, "ann", "a2", 100, Bytes(600, 2), null, default)).Kept);
        release.SetResult();
        // The read must finish before the last check, or the cache would not yet have had its
        // chance to hold the rejected record.
        await reading!;
        Assert.Null(await cache.RecordAsync("a2", default));
    }

    [Theory]
    [InlineData(16_000)]
    [InlineData(0)]
    public async Task The_held_records_stay_within_the_budget_and_make_room_as_they_expire(long budget)
    {
        var shelf = new Shelf();
        var clock = new ManualClock();
        var cache = Cache(shelf, clock, bytes: budget);
        // Forty different members, so no post replaces another's record and only space and time
        // decide what is held.
        for (int i = 0; i < 40; i++) await cache.KeepBestRecordAsync(Board, "m" + i, "r" + i, 100, Bytes(1000, (byte)i), null, default);

        for (int i = 0; i < 40; i++)
        {
            Assert.Equal(Bytes(1000, (byte)i), await cache.RecordAsync("r" + i, default));
            Assert.InRange(cache.Bytes, 0, budget);
        }
        // The first pass misses throughout, with either budget.
        Assert.Equal(40, shelf.Reads);
        for (int i = 0; i < 40; i++) await cache.RecordAsync("r" + i, default);
        // the first 14 fitted (about 1.1 KB each with their keys) and are answered from memory; the rest from the store
        Assert.Equal(budget == 0 ? 80 : 66, shelf.Reads);

        // once those expire, others find room
        clock.Advance(TimeSpan.FromSeconds(2));
        // Backwards, so the records that found no room before now come first; r39 can be held only
        // if the expired ones gave up their space.
        for (int i = 39; i >= 0; i--) await cache.RecordAsync("r" + i, default);
        int before = shelf.Reads;
        Assert.Equal(Bytes(1000, 39), await cache.RecordAsync("r39", default));
        Assert.Equal(budget == 0 ? before + 1 : before, shelf.Reads);
        Assert.InRange(cache.Bytes, 0, budget);
    }
}

/// <summary>Two instances of the service on one Redis: what each answers of a record the other saw replaced.</summary>
[NeedsRedis]
public sealed class RecordCacheInstanceTests : IAsyncLifetime
{
    readonly RedisTestStore store = new();
    /// <summary>
    /// Shared by the instances and the signing client, so one Advance ages the caches of both
    /// instances equally.
    /// </summary>
    readonly ManualClock clock = new();
    readonly List<ServiceHost> hosts = [];

    ServiceHost Instance()
    {
        var settings = store.Settings;
        settings["Leaderboard:VerifiedOnly"] = "true";
        var host = new ServiceHost(settings, services =>
        {
            services.AddSingleton<TimeProvider>(clock);
            services.AddSingleton<Vostrel.Server.Trust.IRecordReplayer, StandInRules>();
        });
        hosts.Add(host);
        return host;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The hosts go before the store they are using.
        foreach (var host in hosts) await host.DisposeAsync();
        await store.DisposeAsync();
    }

    static async Task<System.Net.HttpStatusCode> Read(ServiceHost host, string run)
    {
        using var answer = await host.CreateClient().GetAsync("/runs/" + run + "/record");
        return answer.StatusCode;
    }

    static async Task Post(TrustClient install, Run run, int score)
    {
        // The record repeats the run's own rules version, mode and seed, and carries the same
        // score as the post around it.
        string json = System.Text.Json.JsonSerializer.Serialize(new StandInRecord(run.rules_version, run.mode, run.seed, score, 0, null));
        await install.PostCountedAsync(run.run_id, score, json);
    }

    [ContractFact]
    public async Task The_instance_that_took_the_post_drops_the_replaced_record_at_once_and_another_within_its_life()
    {
        var took = Instance();
        var other = Instance();
        var me = await TrustClient.NewAsync(took.CreateClient(), clock);
        var first = await me.NewRunAsync();
        await Post(me, first, 300);
        // Both instances must read the record now, since a cache is filled by reading; otherwise
        // the later answers would say nothing about held copies.
        Assert.Equal(System.Net.HttpStatusCode.OK, await Read(took, first.run_id));
        Assert.Equal(System.Net.HttpStatusCode.OK, await Read(other, first.run_id));

        await Post(me, await me.NewRunAsync(), 900);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, await Read(took, first.run_id));
        // the other instance heard nothing of it: it answers what it holds until Records:CacheSeconds has passed
        clock.Advance(TimeSpan.FromSeconds(0.9));
        Assert.Equal(System.Net.HttpStatusCode.OK, await Read(other, first.run_id));
        // Now 1.1 seconds after the read. No Records:CacheSeconds is set in Instance, so these two
        // steps need the effective life to lie between 0.9 and 1.1 seconds.
        clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, await Read(other, first.run_id));
    }
}
