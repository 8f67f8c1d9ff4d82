using System.Buffers;
using System.Runtime.CompilerServices;

namespace Vostrel.Platform.Imaging;

/// <summary>
/// A shape's distances measured once at every pixel centre of an area and read back by bilinear
/// interpolation: drawing many layers of one costly shape (lettering with outlines, shadows and bevels)
/// then costs one evaluation per pixel in all. Outside the area the source shape answers.
/// Dispose it to hand its buffer back.
/// </summary>
public sealed class SampledShape : Shape, IDisposable
{
    readonly Shape source;
    readonly int left, top, width, height;
    readonly float step, invStep;
    float[]? field;

    /// <param name="source">The shape to measure.</param>
    /// <param name="area">Where to measure it, in pixels.</param>
    /// <param name="step">
    /// Pixels between samples. Distances to smooth, round edges interpolate well, so 2 keeps the edges of
    /// large round lettering within a small fraction of a pixel at a quarter of the cost.
    /// </param>
    public SampledShape(Shape source, Bounds area, float step = 1)
    {
        this.source = source;
        this.step = step;
        invStep = 1f / step;
        left = (int)MathF.Floor(area.Left);
        top = (int)MathF.Floor(area.Top);
        width = Math.Max(2, (int)MathF.Ceiling((area.Right - left) * invStep) + 1);
        height = Math.Max(2, (int)MathF.Ceiling((area.Bottom - top) * invStep) + 1);
        field = ArrayPool<float>.Shared.Rent(width * height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                field[y * width + x] = source.Distance(left + x * step + 0.5f, top + y * step + 0.5f);
    }

    public override Bounds Bounds => source.Bounds;

    // Along a row the interpolated distance changes no faster than the samples do, which is all row skipping needs.
    public override bool IsExact => source.IsExact;

    /// <summary>Pixels between samples.</summary>
    public float Step => step;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        var f = field ?? throw new ObjectDisposedException(nameof(SampledShape));
        float u = (x - 0.5f - left) * invStep, v = (y - 0.5f - top) * invStep;
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
        if (i < 0 || j < 0 || i >= width - 1 || j >= height - 1) return source.Distance(x, y);
        float fu = u - i, fv = v - j;
        int o = j * width + i;
        float a = f[o] + (f[o + 1] - f[o]) * fu;
        float b = f[o + width] + (f[o + width + 1] - f[o + width]) * fu;
        return a + (b - a) * fv;
    }

    public void Dispose()
    {
        if (field == null) return;
        ArrayPool<float>.Shared.Return(field);
        field = null;
    }
}
