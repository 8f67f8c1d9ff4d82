namespace Vostrel.Server.Storage;

/// <summary>
/// Packs a score and the order in which it was reached into one sortable number: the score in the
/// high digits, the reach order inverted in the low digits, so that of two equal scores the one
/// reached first sorts higher. The whole number must stay exact in a double (53 bits), which is
/// what bounds <see cref="MaxScore"/>.
/// </summary>
public static class TieBreak
{
    /// <summary>How many reaches one board can order before later ones tie on the low digits.</summary>
    public const long Span = 100_000_000;

    /// <summary>The highest score a packed number can carry exactly.</summary>
    public const int MaxScore = (int)((1L << 53) / Span - 1);

    public static long Pack(int score, long reach)
    {
        long low = Span - 1 - reach;
        // past the last orderable reach, later reachers tie among themselves instead of overflowing
        if (low < 0) low = 0;
        return score * Span + low;
    }

    public static int ScoreOf(long packed) => (int)(packed / Span);
}
