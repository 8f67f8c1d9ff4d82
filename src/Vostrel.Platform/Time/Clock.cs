namespace Vostrel.Platform;

/// <summary>
/// The game clock. Constant within a frame; the host advances it once per frame
/// (real time clamped to 0.1 s in the window, exactly 1/60 s headless).
/// </summary>
public static class Clock
{
    // Sums of float frame times drift: past about half an hour a float clock loses a noticeable share of
    // every 1/60 s step. The totals are kept in double; timers and tweens compare against these.
    internal static double PreciseTime, PreciseUnscaledTime;

    /// <summary>
    /// How far apart two instants may be and still count as the same: float durations and summed frame
    /// times meet within it, so a 1 s tween ends on the 60th frame of 1/60 s and not on the 61st.
    /// </summary>
    internal const double Tolerance = 1e-5;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Time => (float)PreciseTime;
    /// <summary>Unscaled seconds since the world started.</summary>
    public static float UnscaledTime => (float)PreciseUnscaledTime;
    /// <summary>Unscaled seconds since the world started, to the precision of a long session.</summary>
    public static double UnscaledSeconds => PreciseUnscaledTime;
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Nothing in the game scales time; scaled and unscaled stay equal unless this changes.</summary>
    public static float TimeScale { get; set; } = 1f;
    public static long FrameCount { get; private set; }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        PreciseUnscaledTime += unscaledDelta;
        PreciseTime += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        PreciseTime = PreciseUnscaledTime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FrameCount = 0;
    }
}
