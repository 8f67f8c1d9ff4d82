namespace Vostrel.Rules;

/// <summary>
/// The one random source of a game's rules: a 64-bit counter mixed by a fixed function, so a seed deals the same
/// game on every machine and runtime. Changing how it draws changes every recorded game: bump
/// <see cref="GameModel.RulesVersion"/> with it.
/// </summary>
public sealed class RulesRandom
{
    ulong state;

    public RulesRandom(long seed) => state = (ulong)seed;

    /// <summary>Where the sequence stands; a copy with the same state draws the same numbers.</summary>
    public ulong State
    {
        get => state;
        set => state = value;
    }

    ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform integer in [min, max); min itself when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var range = (uint)(maxExclusive - minInclusive);
        // multiply-and-shift with rejection: no modulo bias, and one draw almost always
        var m = (Next() >> 32) * range;
        var low = (uint)m;
        if (low < range)
        {
            var threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (Next() >> 32) * range;
                low = (uint)m;
            }
        }
        return minInclusive + (int)(m >> 32);
    }
}
