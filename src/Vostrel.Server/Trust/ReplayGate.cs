using Microsoft.Extensions.Options;

namespace Vostrel.Server.Trust;

/// <summary>
/// Replays run on the thread pool, at most one per processor at a time by default, so a burst of
/// long records cannot starve the requests that only read the boards; a post that waits too long
/// is turned away rather than queued without end.
/// </summary>
public sealed class ReplayGate(IRecordReplayer rules, IOptions<RunOptions> options)
{
    readonly SemaphoreSlim slots = new(options.Value.MaxConcurrentReplays > 0 ? options.Value.MaxConcurrentReplays : Environment.ProcessorCount);

    /// <summary>The verdict, or null when no replay slot came free in time.</summary>
    public async Task<ReplayVerdict?> ReplayAsync(byte[] json, CancellationToken cancel)
    {
        if (!await slots.WaitAsync(TimeSpan.FromSeconds(options.Value.ReplayQueueSeconds), cancel)) return null;
        try
        {
            return await Task.Run(() => rules.Replay(json), cancel);
        }
        finally { slots.Release(); }
    }
}

/// <summary>Drops runs left unposted past their lifetime, on engines that do not expire them by themselves.</summary>
public sealed class RunSweeper(Storage.ITrustStore store, TimeProvider time, IOptions<RunOptions> options, ILogger<RunSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(Math.Max(1, options.Value.SweepMinutes)), time);
        do
        {
            try
            {
                long before = (time.GetUtcNow() - TimeSpan.FromHours(options.Value.LifetimeHours)).ToUnixTimeMilliseconds();
                long dropped = await store.DropRunsAsync(before, stop);
                if (dropped > 0) log.LogInformation("Dropped {Count} runs left unposted", dropped);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "Could not drop old runs; trying again at the next sweep");
            }
        }
        while (await timer.WaitForNextTickAsync(stop));
    }
}
