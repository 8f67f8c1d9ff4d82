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
    /// An install's runs of one mode: those unposted and issued at <paramref name="sinceMs"/> or later, and the daily runs
    /// of <paramref name="day"/> (posted or not; none when it is "").
    /// </summary>
    Task<(int Open, int Daily)> CountRunsAsync(string install, int mode, string day, long sinceMs, CancellationToken cancel);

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

/// <summary>A run handed out: who asked, for which game and seed, and when. <see cref="Day"/> is "" unless it is a daily run.</summary>
public sealed record RunTicket(string Id, string Install, string Game, int Mode, long Seed, string Day, long IssuedMs, bool Posted);

/// <summary>A board seen from outside: <see cref="Self"/> is null when the member holds no place on it.</summary>
public sealed record BoardView(Standing? Self, IReadOnlyList<RankedPlayer> Top);
