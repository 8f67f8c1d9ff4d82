namespace Vostrel.Server.Storage;

/// <summary>
/// Packs a score and its place among equal scores into one sortable number, for Redis's sorted
/// sets: the score in the high digits and, in the low digits, a number that falls with every player
/// who reaches that score, so that of two equal scores the one reached first sorts higher. The whole
/// number must stay exact in a double (53 bits), which is what bounds <see cref="MaxScore"/>.
/// </summary>
public static class TieBreak
{
    /// <summary>
    /// How many players can reach one score, on one board, while it is held: the low digits count
    /// down from here. A score nobody holds any more starts again from the top. Past it the raise is
    /// refused (<see cref="BoardFullException"/>) rather than ordered wrongly.
    /// </summary>
    public const long Span = 100_000_000;

    /// <summary>The highest score a packed number can carry exactly.</summary>
    public const int MaxScore = (int)((1L << 53) / Span - 1);

    public static int ScoreOf(long packed) => (int)(packed / Span);
}
