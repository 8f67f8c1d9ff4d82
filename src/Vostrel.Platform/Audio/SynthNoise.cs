namespace Vostrel.Platform.Audio;

/// <summary>
/// Seeded noise source (xorshift). The same seed always gives the same sequence, so synthesised
/// sounds come out identical on every start.
/// </summary>
public struct Noise
{
    uint state;
    float pink0, pink1, pink2;
    float brown;

    public Noise(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
        pink0 = pink1 = pink2 = brown = 0;
    }

    /// <summary>Uniform value in [0, 1).</summary>
    public double NextDouble()
    {
        Step();
        return (state >> 8) * (1.0 / 16777216.0);
    }

    /// <summary>Uniform integer in [0, <paramref name="max"/>).</summary>
    public int Next(int max) => (int)(NextDouble() * max);

    /// <summary>Uniform value in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>White noise in [-1, 1).</summary>
    public float White()
    {
        Step();
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Pink-ish noise (−3 dB per octave), peaks near ±1.</summary>
    public float Pink()
    {
        float w = White();
        pink0 = 0.99765f * pink0 + w * 0.0990460f;
        pink1 = 0.96300f * pink1 + w * 0.2965164f;
        pink2 = 0.57000f * pink2 + w * 1.0526913f;
        return (pink0 + pink1 + pink2 + w * 0.1848f) * 0.125f;
    }

    /// <summary>Brown noise (−6 dB per octave): a leaky walk, peaks near ±1.</summary>
    public float Brown()
    {
        brown = (brown + 0.04f * White()) * 0.996f;
        return brown * 0.9f;
    }

    void Step()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
    }
}
