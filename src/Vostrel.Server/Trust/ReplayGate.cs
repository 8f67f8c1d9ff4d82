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
