namespace Vostrel.Server.Trust;

/// <summary>Plays a game record again in the rules and says how it ended.</summary>
public interface IRecordReplayer
{
    /// <summary>The rules version new runs are played under.</summary>
    string CurrentVersion { get; }

    /// <summary>Replays the record's JSON. Never throws for a bad record: the verdict names the fault.</summary>
    ReplayVerdict Replay(ReadOnlySpan<byte> json);
}

/// <summary>
/// A replay's outcome. <see cref="Problem"/> is null when the record is a whole, lawful game; then
/// the rest says what it was and how it ended. <see cref="GameSeconds"/> is how long the game's
/// clock ran (time mode), 0 where no clock runs.
/// </summary>
public sealed record ReplayVerdict(string? Problem, string Version, int Mode, long Seed, int Score, int Events, double GameSeconds)
{
    public static ReplayVerdict Refuse(string problem) => new(problem, "", 0, 0, 0, 0, 0);
}
