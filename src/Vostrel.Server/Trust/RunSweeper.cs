/*
 * Sweeps once at start and then at each tick until the host stops, asking the store to drop runs
 * older than the lifetime.
 */
using Microsoft.Extensions.Options;

namespace Vostrel.Server.Trust;

/// <summary>Drops runs left unposted past their lifetime, on engines that do not expire them by themselves.</summary>
public sealed class RunSweeper(Storage.ITrustStore store, TimeProvider time, IOptions<RunOptions> options, ILogger<RunSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // The timer throws on a period of zero or less, so the shortest is one minute.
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
                // A store fault is logged and the loop lives on; cancellation passes the filter
                // and ends it.
                log.LogWarning(e, "Could not drop old runs; trying again at the next sweep");
            }
        }
        while (await timer.WaitForNextTickAsync(stop));
    }
}
