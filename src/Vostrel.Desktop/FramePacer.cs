using System.Diagnostics;

namespace Vostrel.Desktop;

/// <summary>
/// Holds frames to a rate by sleeping until each one is due, rather than spinning, and measures the time between
/// frames. Deadlines follow one another, so a sleep that wakes a little late or early does not add up.
/// </summary>
sealed class FramePacer
{
    long last = Stopwatch.GetTimestamp(), due;

    /// <summary>Seconds between the starts of the last two frames.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Sleeps until the next frame is due at <paramref name="rate"/> frames a second (none: no wait).</summary>
    public void Wait(int rate)
    {
        if (rate <= 0) return;
        var period = Stopwatch.Frequency / rate;
        due = due == 0 ? last + period : due + period;
        var now = Stopwatch.GetTimestamp();
        // a frame that ran long starts the count again rather than hurrying the next ones
        if (now - due > period) due = now;
        var ms = (int)((due - now) * 1000 / Stopwatch.Frequency);
        if (ms > 0) Thread.Sleep(ms);
    }

    /// <summary>A frame starts now.</summary>
    public void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        FrameTime = (float)((now - last) / (double)Stopwatch.Frequency);
        last = now;
    }
}
