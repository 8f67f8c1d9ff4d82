namespace Vostrel.Server.Hosting;

/// <summary>
/// After a burst (a flood, a busy hour) the collector keeps the memory it grew to until it next runs,
/// and a quiet service allocates too little to make it run: so once the service has gone quiet, one
/// aggressive collection hands what the burst left back to the system.
/// </summary>
public sealed class MemoryTrim(ILogger<MemoryTrim> log) : BackgroundService
{
    /// <summary>How often the service looks; quiet means less than <see cref="QuietBytes"/> allocated since.</summary>
    internal static TimeSpan Every { get; set; } = TimeSpan.FromSeconds(15);

    const long QuietBytes = 16 << 20;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Every);
        long allocated = GC.GetTotalAllocatedBytes();
        bool trimmed = true;
        while (await WaitAsync(timer, stop))
        {
            long now = GC.GetTotalAllocatedBytes();
            bool quiet = now - allocated < QuietBytes;
            allocated = now;
            // a busy spell since the last trim, now over
            if (!quiet)
            {
                trimmed = false;
                continue;
            }
            if (trimmed) continue;
            long before = Environment.WorkingSet;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            trimmed = true;
            log.LogInformation("Quiet again: memory handed back, working set {Before} MB to {After} MB",
                before >> 20, Environment.WorkingSet >> 20);
        }
    }

    static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
