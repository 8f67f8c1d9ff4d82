namespace Vostrel.Platform.Audio;

/// <summary>Glides of a value (usually a frequency) over time. Times past the end hold the end value.</summary>
public static class Sweep
{
    /// <summary>Constant ratio per second from <paramref name="from"/> to <paramref name="to"/>: even steps in pitch.</summary>
    public static double Exponential(double from, double to, double t, double duration)
    {
        double u = Progress(t, duration);
        return from * Math.Pow(to / from, u);
    }

    /// <summary>Straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static double Linear(double from, double to, double t, double duration) =>
        from + (to - from) * Progress(t, duration);

    static double Progress(double t, double duration)
    {
        if (duration <= 0) return 1;
        return Math.Clamp(t / duration, 0, 1);
    }
}
