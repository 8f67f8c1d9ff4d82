namespace Vostrel.Platform;

/// <summary>
/// The game clock. Constant within a frame; the host advances it once per frame
/// (real time clamped to 0.1 s in the window, exactly 1/60 s headless).
/// </summary>
public static class Clock
{
    /// <summary>Scaled seconds since the world started.</summary>
    public static float Time { get; private set; }
    /// <summary>Unscaled seconds since the world started.</summary>
    public static float UnscaledTime { get; private set; }
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Nothing in the game scales time; scaled and unscaled stay equal unless this changes.</summary>
    public static float TimeScale { get; set; } = 1f;
    public static long FrameCount { get; private set; }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        Time = UnscaledTime = DeltaTime = UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FrameCount = 0;
    }
}
