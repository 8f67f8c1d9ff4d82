namespace Vostrel.Platform.Imaging;

/// <summary>Deterministic value noise for textures; the same inputs always give the same picture.</summary>
public static class Noise
{
    /// <summary>Hash of an integer lattice point to 0–1.</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Smooth value noise, 0–1, one feature per unit.</summary>
    public static float Value(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
        float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves of <see cref="Value"/>, 0–1.</summary>
    public static float Fractal(float x, float y, int seed) =>
        (Value(x, y, seed) * 4f + Value(x * 2.03f, y * 2.03f, seed + 1) * 2f + Value(x * 4.1f, y * 4.1f, seed + 2)) / 7f;
}
