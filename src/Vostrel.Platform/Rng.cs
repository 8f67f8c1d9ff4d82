namespace Vostrel.Platform;

/// <summary>The one random source of the game; seedable for tests.</summary>
public static class Rng
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);
    public static int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxExclusive) =>
        minInclusive + (float)random.NextDouble() * (maxExclusive - minInclusive);
    public static void Reset() => random = new Random();
}
