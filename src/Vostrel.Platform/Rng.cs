namespace Vostrel.Platform;

/// <summary>
/// The app's random sources. <see cref="Range(int, int)"/> is for what only looks: shakes, bobs, delays, the advert
/// coin-flip, a default name. <see cref="GameSeed"/> hands out seeds from a stream of its own, so however much
/// looking-random happens, a seeded run gives its games the same seeds. Tests seed both at once.
/// </summary>
public static class Rng
{
    static Random random = new();
    static Random seeds = new();

    /// <summary>Restarts both sequences from a seed.</summary>
    public static void Seed(int seed)
    {
        random = new Random(seed);
        seeds = new Random(seed ^ 0x5EED);
    }

    /// <summary>Back to unseeded sources.</summary>
    public static void Reset()
    {
        random = new Random();
        seeds = new Random();
    }

    /// <summary>A seed for a new game's rules.</summary>
    public static long GameSeed() => seeds.NextInt64();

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
