namespace Vostrel.Server.Storage;

/// <summary>
/// What verified play needs kept, beside the boards of <see cref="IScoreStore"/>: the installs and
/// their sealed secrets, and the runs handed out. Verified and daily boards are ordinary boards of
/// <see cref="IScoreStore"/> under their own names (<see cref="Boards"/>).
/// </summary>
public interface ITrustStore
{
    /// <summary>Stores a new install; false when the id is taken (the caller draws another).</summary>
    Task<bool> AddInstallAsync(string id, byte[] sealedSecret, long createdMs, CancellationToken cancel);

    /// <summary>The sealed secret of an install, or null for an id never issued.</summary>
    Task<byte[]?> InstallSecretAsync(string id, CancellationToken cancel);

    /// <summary>Up to <paramref name="count"/> stored installs with their sealed secrets, any of them (none in an empty store).</summary>
    Task<IReadOnlyList<(string Id, byte[] Sealed)>> SomeInstallsAsync(int count, CancellationToken cancel);

    /// <summary>Stores a new run; engines that expire keys drop it after <paramref name="keep"/>.</summary>
    Task AddRunAsync(RunTicket run, TimeSpan keep, CancellationToken cancel);

    /// <summary>
    /// Stores a new run unless its install already holds <see cref="RunCaps.MaxOpen"/> open runs of its mode (unposted,
    /// issued at <see cref="RunCaps.OpenSinceMs"/> or later) or, for a daily run, has taken <see cref="RunCaps.MaxDaily"/>
    /// daily runs of its mode and day; one request at a time per install, so requests sent at once cannot pass the caps
    /// together. Answers whether it was stored and the counts it found.
    /// </summary>
    Task<RunAdmission> AddRunWithinCapsAsync(RunTicket run, TimeSpan keep, RunCaps caps, CancellationToken cancel);

    /// <summary>The run, or null when it was never issued or has been dropped.</summary>
    Task<RunTicket?> RunAsync(string id, CancellationToken cancel);

    /// <summary>Marks the run posted; false when it already was (or is gone). Exactly one caller wins.</summary>
    Task<bool> ClaimRunAsync(string id, CancellationToken cancel);

    /// <summary>Drops runs issued before <paramref name="issuedBeforeMs"/>; answers how many went.</summary>
    Task<long> DropRunsAsync(long issuedBeforeMs, CancellationToken cancel);

    /// <summary>
    /// The standing of <paramref name="member"/> without posting anything: null standing fields
    /// when the member is not on the board (the top is still given).
    /// </summary>
    Task<BoardView> ViewAsync(string board, string? member, int top, int around, CancellationToken cancel);

    /// <summary>Lets a board go after <paramref name="keep"/> without posts (engines that expire keys); others keep it.</summary>
    Task KeepBoardAsync(string board, TimeSpan keep, CancellationToken cancel);
}

/// <summary>The most runs an install holds open per mode, and takes per mode and day as daily runs.</summary>
public readonly record struct RunCaps(int MaxOpen, long OpenSinceMs, int MaxDaily);

/// <summary>Whether a run was stored, and the install's open and daily runs of its mode before it.</summary>
public readonly record struct RunAdmission(bool Added, int Open, int Daily);

/// <summary>A run handed out: who asked, for which game and seed, and when. <see cref="Day"/> is "" unless it is a daily run.</summary>
public sealed record RunTicket(string Id, string Install, string Game, int Mode, long Seed, string Day, long IssuedMs, bool Posted);

/// <summary>A board seen from outside: <see cref="Self"/> is null when the member holds no place on it.</summary>
public sealed record BoardView(Standing? Self, IReadOnlyList<RankedPlayer> Top);
