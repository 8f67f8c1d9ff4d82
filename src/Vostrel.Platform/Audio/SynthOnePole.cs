namespace Vostrel.Platform.Audio;

/// <summary>The gentlest filter: one pole, 6 dB per octave. Cheap enough to sweep every sample.</summary>
public struct OnePole
{
    readonly bool high;
    float a;
    float z;

    OnePole(bool high, double cutoff, int sampleRate)
    {
        this.high = high;
        a = 0;
        z = 0;
        SetCutoff(cutoff, sampleRate);
    }

    public static OnePole LowPass(double cutoff, int sampleRate) => new(false, cutoff, sampleRate);
    public static OnePole HighPass(double cutoff, int sampleRate) => new(true, cutoff, sampleRate);

    /// <summary>Moves the corner frequency, keeping the filter's state.</summary>
    public void SetCutoff(double cutoff, int sampleRate)
    {
        double c = Math.Clamp(cutoff, 1, sampleRate * 0.49);
        a = (float)(1 - Math.Exp(-2 * Math.PI * c / sampleRate));
    }

    public float Process(float x)
    {
        z += a * (x - z);
        return high ? x - z : z;
    }

    /// <summary>Filters <paramref name="samples"/> in place.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Process(samples[i]);
    }
}
