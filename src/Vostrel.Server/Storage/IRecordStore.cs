namespace Vostrel.Server.Storage;

/// <summary>
/// The records behind the verified bests: one per install and board, the gzip'd body exactly as it
/// was posted, found by the run that posted it. A record that loses its place to a higher score goes.
/// </summary>
public interface IRecordStore
{
    /// <summary>
    /// Keeps <paramref name="record"/> as <paramref name="member"/>'s best on <paramref name="board"/> when
    /// <paramref name="score"/> is above the one kept (an equal score leaves the earlier record, as the board's
    /// order does); engines that expire keys drop it after <paramref name="keep"/> when given.
    /// </summary>
    Task<RecordKept> KeepBestRecordAsync(string board, string member, string run, int score, byte[] record, TimeSpan? keep, CancellationToken cancel);

    /// <summary>The record posted by <paramref name="run"/>, or null when it is no kept best.</summary>
    Task<byte[]?> RecordAsync(string run, CancellationToken cancel);

    /// <summary>The run behind each member's kept best on <paramref name="board"/>, null where none is kept, in the order asked.</summary>
    Task<string?[]> BestRunsAsync(string board, IReadOnlyList<string> members, CancellationToken cancel);
}

/// <summary>Whether a record became its member's best, and the run whose record it replaced there (null for none).</summary>
public readonly record struct RecordKept(bool Kept, string? Replaced = null);
