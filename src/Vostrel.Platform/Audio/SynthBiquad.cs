/*
 * Shapes the tone of a sample stream with one five-coefficient recurrence. The factories start
 * from zeroed state and call the matching Set method, which gets cos and alpha from Angle and
 * hands six raw coefficients to Set for scaling. Process then runs once per sample, in time order,
 * because z1 and z2 carry history between calls. This is a mutable struct, so a copy runs on with
 * its own separate state.
 */
namespace Vostrel.Platform.Audio;

/// <summary>
/// Two-pole, two-zero filter with the usual low-pass, high-pass, band-pass, peak and shelf
/// shapes. The Set methods change the shape and keep the state, so a filter can sweep while it runs
/// (every few dozen samples is smooth enough).
/// </summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2;
    float z1, z2;

    public static Biquad LowPass(double frequency, double q, int sampleRate)
    {
        var f = new Biquad();
        f.SetLowPass(frequency, q, sampleRate);
        return f;
    }

    public static Biquad HighPass(double frequency, double q, int sampleRate)
    {
        var f = new Biquad();
        f.SetHighPass(frequency, q, sampleRate);
        return f;
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double frequency, double q, int sampleRate)
    {
        var f = new Biquad();
        f.SetBandPass(frequency, q, sampleRate);
        return f;
    }

    public static Biquad Peak(double frequency, double q, double gainDb, int sampleRate)
    {
        var f = new Biquad();
        f.SetPeak(frequency, q, gainDb, sampleRate);
        return f;
    }

    public static Biquad LowShelf(double frequency, double gainDb, int sampleRate)
    {
        var f = new Biquad();
        f.SetShelf(frequency, gainDb, sampleRate, high: false);
        return f;
    }

    public static Biquad HighShelf(double frequency, double gainDb, int sampleRate)
    {
        var f = new Biquad();
        f.SetShelf(frequency, gainDb, sampleRate, high: true);
        return f;
    }

    public void SetLowPass(double frequency, double q, int sampleRate)
    {
        var (cos, alpha) = Angle(frequency, q, sampleRate);
        // These numerator terms sum to 2 * (1 - cos), as do the denominator terms, so a steady
        // input passes at gain 1.
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double frequency, double q, int sampleRate)
    {
        var (cos, alpha) = Angle(frequency, q, sampleRate);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetBandPass(double frequency, double q, int sampleRate)
    {
        var (cos, alpha) = Angle(frequency, q, sampleRate);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetPeak(double frequency, double q, double gainDb, int sampleRate)
    {
        var (cos, alpha) = Angle(frequency, q, sampleRate);
        // The gain is split between numerator and denominator, hence 40 and not 20: for 12 dB, g
        // is about 2 and the centre gain g * g about 4. At 0 dB the input passes unchanged.
        double g = Math.Pow(10, gainDb / 40);
        Set(1 + alpha * g, -2 * cos, 1 - alpha * g, 1 + alpha / g, -2 * cos, 1 - alpha / g);
    }

    void SetShelf(double frequency, double gainDb, int sampleRate, bool high)
    {
        // shelf slope 1
        var (cos, alpha) = Angle(frequency, Math.Sqrt(0.5), sampleRate);
        double g = Math.Pow(10, gainDb / 40);
        double s = 2 * Math.Sqrt(g) * alpha;
        // The two shelves mirror each other in frequency, so one sign flips the cos terms and the
        // middle coefficients.
        double sign = high ? -1 : 1;
        double gp = g + 1, gm = g - 1;
        double b0 = g * (gp - sign * gm * cos + s);
        double b1 = 2 * sign * g * (gm - sign * gp * cos);
        double b2 = g * (gp - sign * gm * cos - s);
        double a0 = gp + sign * gm * cos + s;
        double a1 = -2 * sign * (gm + sign * gp * cos);
        double a2 = gp + sign * gm * cos - s;
        Set(b0, b1, b2, a0, a1, a2);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        // Must run before z2 is overwritten, as it needs the value left by the previous sample.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    /// <summary>Filters <paramref name="samples"/> in place.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Process(samples[i]);
    }

    /// <summary>
    /// Divides through by na0 so that Process needs no a0 term; z1 and z2 stay untouched.
    /// </summary>
    void Set(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = (float)(nb0 / na0);
        b1 = (float)(nb1 / na0);
        b2 = (float)(nb2 / na0);
        a1 = (float)(na1 / na0);
        a2 = (float)(na2 / na0);
    }

    static (double Cos, double Alpha) Angle(double frequency, double q, int sampleRate)
    {
        // Holds the corner below half the sample rate: at 48000, a request for 30000 becomes
        // 21600.
        double f = Math.Clamp(frequency, 5, sampleRate * 0.45);
        double w = 2 * Math.PI * f / sampleRate;
        // The floor on q keeps alpha finite when q is zero or negative.
        return (Math.Cos(w), Math.Sin(w) / (2 * Math.Max(q, 0.05)));
    }
}
