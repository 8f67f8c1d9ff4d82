using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vostrel.Platform.Imaging;

/// <summary>One colour of a gradient at position <see cref="At"/> (0–1 along it).</summary>
public readonly record struct GradientStop(float At, Color32 Colour);

/// <summary>What a filled shape is coloured with: a solid colour or a gradient in picture pixels.</summary>
public abstract class Paint
{
    /// <summary>Premultiplied colour at pixel-space point (x, y), channels 0–1.</summary>
    public abstract Vector4 At(float x, float y);

    /// <summary>True when <see cref="At"/> is the same everywhere, so fills can skip sampling.</summary>
    public virtual bool IsSolid => false;

    /// <summary>True when <see cref="At"/> depends on y alone, so a run of a row can share one sample.</summary>
    public virtual bool IsConstantAlongRows => IsSolid;

    public static Paint Solid(Color32 colour) => new SolidPaint(colour);

    public static implicit operator Paint(Color32 colour) => new SolidPaint(colour);

    /// <summary>A gradient along the line from (x0, y0) to (x1, y1), clamped beyond its ends.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, params GradientStop[] stops) =>
        new LinearPaint(x0, y0, x1, y1, stops);

    /// <summary>Two-colour shorthand of <see cref="Linear(float, float, float, float, GradientStop[])"/>.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, Color32 from, Color32 to) =>
        new LinearPaint(x0, y0, x1, y1, [new(0, from), new(1, to)]);

    /// <summary>A gradient by distance from (cx, cy), reaching its last stop at radii (rx, ry).</summary>
    public static Paint Radial(float cx, float cy, float rx, float ry, params GradientStop[] stops) =>
        new RadialPaint(cx, cy, rx, ry, stops);

    /// <summary>A circular <see cref="Radial(float, float, float, float, GradientStop[])"/>.</summary>
    public static Paint Radial(float cx, float cy, float r, params GradientStop[] stops) =>
        new RadialPaint(cx, cy, r, r, stops);

    /// <summary>Two-colour circular <see cref="Radial(float, float, float, float, GradientStop[])"/>.</summary>
    public static Paint Radial(float cx, float cy, float r, Color32 inner, Color32 outer) =>
        new RadialPaint(cx, cy, r, r, [new(0, inner), new(1, outer)]);

    /// <summary>This paint with a fixed-seed mottle that brightens and darkens it by up to <paramref name="amount"/>.</summary>
    public Paint Grain(float amount, float scale, int seed = 1) => new GrainPaint(this, amount, scale, seed);

    internal static Vector4 Premultiply(Color32 c)
    {
        float a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    sealed class SolidPaint(Color32 colour) : Paint
    {
        readonly Vector4 value = Premultiply(colour);
        public override bool IsSolid => true;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y) => value;
    }

    abstract class GradientPaint : Paint
    {
        readonly float[] positions;
        readonly Vector4[] colours;

        protected GradientPaint(GradientStop[] stops)
        {
            if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
            positions = new float[stops.Length];
            colours = new Vector4[stops.Length];
            for (int i = 0; i < stops.Length; i++)
            {
                positions[i] = stops[i].At;
                colours[i] = Premultiply(stops[i].Colour);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        protected Vector4 Sample(float t)
        {
            if (t <= positions[0]) return colours[0];
            int last = positions.Length - 1;
            if (t >= positions[last]) return colours[last];
            int i = 1;
            while (positions[i] < t) i++;
            float span = positions[i] - positions[i - 1];
            float k = span <= 0 ? 1 : (t - positions[i - 1]) / span;
            return Vector4.Lerp(colours[i - 1], colours[i], k);
        }
    }

    sealed class LinearPaint : GradientPaint
    {
        readonly float x0, y0, dx, dy;

        public LinearPaint(float x0, float y0, float x1, float y1, GradientStop[] stops) : base(stops)
        {
            this.x0 = x0;
            this.y0 = y0;
            float lengthSq = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0);
            float inv = lengthSq > 0 ? 1f / lengthSq : 0;
            dx = (x1 - x0) * inv;
            dy = (y1 - y0) * inv;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y) => Sample((x - x0) * dx + (y - y0) * dy);
        public override bool IsConstantAlongRows => dx == 0;
    }

    sealed class RadialPaint : GradientPaint
    {
        readonly float cx, cy, irx, iry;

        public RadialPaint(float cx, float cy, float rx, float ry, GradientStop[] stops) : base(stops)
        {
            this.cx = cx;
            this.cy = cy;
            irx = 1f / MathF.Max(rx, 1e-4f);
            iry = 1f / MathF.Max(ry, 1e-4f);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y)
        {
            float u = (x - cx) * irx, v = (y - cy) * iry;
            return Sample(MathF.Sqrt(u * u + v * v));
        }
    }

    sealed class GrainPaint(Paint inner, float amount, float scale, int seed) : Paint
    {
        readonly float inv = 1f / MathF.Max(scale, 1e-3f);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Vector4 At(float x, float y)
        {
            Vector4 c = inner.At(x, y);
            float n = Noise.Fractal(x * inv, y * inv, seed) * 2f - 1f;
            float k = 1f + n * amount;
            // Brighten or darken the colour, never the alpha.
            return new Vector4(MathF.Min(c.X * k, c.W), MathF.Min(c.Y * k, c.W), MathF.Min(c.Z * k, c.W), c.W);
        }
    }
}
