namespace Vostrel.Rules;

/// <summary>What sets one mode's game apart: its board, its items, its clock, how it can end and its name at the service.</summary>
/// <param name="GameName">The mode's game identifier at the leaderboard service; stored and sent, never changed.</param>
/// <param name="Ranked">Whether its games go to the leaderboard and are verified; a mode that is not has no game name.</param>
/// <param name="NeverEnds">Stuck, the game deals again instead of ending (and may be taken back drop by drop).</param>
public sealed record ModeRules(
    TypeGame Mode,
    int BoardSize,
    bool HasBombs,
    bool HasTimeBonuses,
    bool HasClock,
    float ClockSeconds,
    string GameName,
    bool Ranked = true,
    bool NeverEnds = false)
{
    /// <summary>Every mode has rockets.</summary>
    public bool HasRockets => true;

    /// <summary>Scores stop here in every mode.</summary>
    public int ScoreLimit => GameModel.MAX_SCORE;

    /// <summary>Whether a game of this mode can end for <paramref name="reason"/>: out of moves always, a bomb or the clock where the mode has them.</summary>
    public bool EndsBy(EndReason reason) => reason switch
    {
        EndReason.OutOfMoves => !NeverEnds,
        EndReason.Bomb => HasBombs,
        EndReason.TimeUp => HasClock,
        _ => false,
    };
}

/// <summary>The one table of the modes, read by the rules, the game and the service alike.</summary>
public static class GameModes
{
    /// <summary>The clock's length in time mode, and the most it can hold.</summary>
    public const float CLOCK_SECONDS = 120f;

    public static readonly IReadOnlyList<ModeRules> All =
    [
        new(TypeGame.Classic8, 8, HasBombs: false, HasTimeBonuses: false, HasClock: false, 0f, "PlomavicVostrel"),
        new(TypeGame.Time, 8, HasBombs: false, HasTimeBonuses: true, HasClock: true, CLOCK_SECONDS, "PlomavicRVostrel"),
        new(TypeGame.Classic10, 10, HasBombs: false, HasTimeBonuses: false, HasClock: false, 0f, "Tarrowin"),
        new(TypeGame.Bomb, 8, HasBombs: true, HasTimeBonuses: false, HasClock: false, 0f, "PlomavicBVostrel"),
        new(TypeGame.Zen, 8, HasBombs: false, HasTimeBonuses: false, HasClock: false, 0f, "", Ranked: false, NeverEnds: true),
    ];

    /// <summary>The modes whose games rank on the leaderboard, in the service's order.</summary>
    public static readonly IReadOnlyList<ModeRules> RankedModes = All.Where(m => m.Ranked).ToArray();

    public static bool IsMode(TypeGame mode) => Find(mode) != null;

    /// <summary>The rules of a mode; a number that names none plays as bomb mode, as the game has always played it.</summary>
    public static ModeRules Of(TypeGame mode) => Find(mode) ?? Find(TypeGame.Bomb)!;

    /// <summary>The mode a service game identifier names, or null.</summary>
    public static ModeRules? ByGameName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var m in All)
            if (m.GameName == name) return m;
        return null;
    }

    static ModeRules? Find(TypeGame mode)
    {
        foreach (var m in All)
            if (m.Mode == mode) return m;
        return null;
    }
}
