namespace Vostrel.Platform;

/// <summary>The one random source of the game; tests seed it to replay a game.</summary>
public static class Rng
{
    static Random random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Back to an unseeded source.</summary>
    public static void Reset() => random = new Random();

    /// <summary>A uniform integer in [min, max); min itself when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max); min itself when the range is empty.</summary>
    public static float Range(float minInclusive, float maxExclusive)
    {
        if (!(maxExclusive > minInclusive)) return minInclusive;
        float value = minInclusive + (float)(random.NextDouble() * (maxExclusive - minInclusive));
        // rounding to float can land on the upper bound itself
        return value < maxExclusive ? value : MathF.BitDecrement(maxExclusive);
    }
}
