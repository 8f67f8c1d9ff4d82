/*
 * Describes picture regions as signed distance functions that can be built, resized, transformed
 * and combined. The static factories make private leaf shapes with their own distance formula,
 * while the instance methods wrap an existing shape in another that keeps a reference to it.
 * Calling Distance on a combined shape works from the outside in: a wrapper maps the point into
 * its inner shape's space or adjusts the distance that comes back, down to the leaves. Bounds and
 * IsExact are passed up through the same chain, so one inexact leaf makes the whole expression
 * inexact. Coordinates are pixels with y growing downward.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vostrel.Platform.Imaging;

/// <summary>
/// A region of the picture given by its signed distance: negative inside, positive outside, in pixels.
/// Fills turn the distance into anti-aliased coverage, so every shape and every combination of shapes
/// gets exact one-pixel edges without supersampling.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from (x, y) to the edge; only needs to be exact near the edge.</summary>
    public abstract float Distance(float x, float y);

    /// <summary>A box that holds everything inside the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// True when <see cref="Distance"/> never changes faster than the distance itself (it is exact or a bound
    /// everywhere), so fills may step over pixels that are certainly outside or certainly inside.
    /// </summary>
    public virtual bool IsExact => true;

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    /// <summary>
    /// Radii within 0.001 of each other give a circle, whose distance is exact everywhere and which
    /// therefore keeps IsExact true; the ellipse formula is only an estimate away from its edge.
    /// </summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        MathF.Abs(rx - ry) < 1e-3f ? new CircleShape(cx, cy, rx) : new EllipseShape(cx, cy, rx, ry);

    /// <summary>
    /// Corner radius 0 makes the rounded rectangle formula give sharp corners.
    /// </summary>
    public static Shape Rect(float x, float y, float width, float height) => new RoundRectShape(x, y, width, height, 0);

    /// <summary>A rectangle whose corners are rounded with radius <paramref name="r"/> (clamped to fit).</summary>
    public static Shape RoundRect(float x, float y, float width, float height, float r) =>
        new RoundRectShape(x, y, width, height, MathF.Min(r, MathF.Min(width, height) * 0.5f));

    /// <summary>A thick line from (x0, y0) to (x1, y1) with round caps, <paramref name="width"/> across.</summary>
    public static Shape Capsule(float x0, float y0, float x1, float y1, float width) =>
        new CapsuleShape(x0, y0, x1, y1, width * 0.5f);

    /// <summary>A closed polygon (either winding).</summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A round-capped circular arc; angles in radians, clockwise on screen from +x.</summary>
    public static Shape Arc(float cx, float cy, float r, float start, float sweep, float width) =>
        new ArcShape(cx, cy, r, start, sweep, width * 0.5f);

    /// <summary>A star with <paramref name="points"/> tips, first tip at angle <paramref name="rotation"/> (0 = up).</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotation = 0)
    {
        // Tips and notches alternate, so a star has two vertices per tip. One tip gives only two
        // vertices, which PolygonShape rejects with an exception; two tips is the smallest count
        // it accepts.
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Vertices sit PI / points apart: with 5 points that is 36 degrees, so the tips fall
            // 72 degrees apart.
            float a = rotation + MathF.PI * i / points;
            float r = (i & 1) == 0 ? outer : inner;
            // Sine for x and minus cosine for y put angle 0 straight up and turn clockwise on
            // screen, because y grows downward.
            pts[i] = new Vector2(cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
        }
        return new PolygonShape(pts);
    }

    /// <summary>The shape grown outward by <paramref name="amount"/> (negative shrinks); corners round off.</summary>
    public virtual Shape Grow(float amount) => new GrowShape(this, amount);

    /// <summary>A band <paramref name="width"/> across, centred on the edge.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width * 0.5f);

    public Shape Move(float dx, float dy) => new MoveShape(this, dx, dy);

    /// <summary>Rotated by <paramref name="radians"/> (clockwise on screen) about (cx, cy).</summary>
    public Shape Rotate(float radians, float cx, float cy) => new RotateShape(this, radians, cx, cy);

    /// <summary>Scaled by <paramref name="factor"/> about (cx, cy).</summary>
    public Shape Scale(float factor, float cx, float cy) => new ScaleShape(this, factor, cx, cy);

    public Shape Union(Shape other) => new CombineShape(this, other, CombineShape.Mode.Union);
    public Shape Intersect(Shape other) => new CombineShape(this, other, CombineShape.Mode.Intersect);
    public Shape Subtract(Shape other) => new CombineShape(this, other, CombineShape.Mode.Subtract);

    /// <summary>
    /// Squared distance from (px, py) to the segment that starts at (x0, y0) and runs along (dx,
    /// dy). It stays squared so that a caller comparing many segments takes one square root at the
    /// end. invLenSq is 1 / length squared, or 0 for a segment without length, which pins t to 0
    /// and measures to the start point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float SegmentDistanceSq(float px, float py, float x0, float y0, float dx, float dy, float invLenSq)
    {
        float wx = px - x0, wy = py - y0;
        float t = (wx * dx + wy * dy) * invLenSq;
        // Clamping keeps the nearest point on the segment. From (0, 0) to (10, 0), the point (13,
        // 4) gives t = 1.3, clamped to 1, and a squared distance of 9 + 16 = 25.
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        float ex = wx - dx * t, ey = wy - dy * t;
        return ex * ex + ey * ey;
    }

    sealed class CircleShape(float cx, float cy, float r) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }

        public override Bounds Bounds => new(cx - r, cy - r, cx + r, cy + r);
        /// <summary>
        /// Growing a circle gives another circle, so no wrapper is needed. The radius stops at 0,
        /// which leaves a single point when shrinking by more than the radius.
        /// </summary>
        public override Shape Grow(float amount) => new CircleShape(cx, cy, MathF.Max(0, r + amount));
    }

    sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
    {
        readonly float irx = 1f / rx, iry = 1f / ry, irx2 = 1f / (rx * rx), iry2 = 1f / (ry * ry);

        // First-order distance estimate: exact on the edge, which is all anti-aliasing needs.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float px = x - cx, py = y - cy;
            // k0 is 1 on the edge, below 1 inside and above 1 outside; dividing by k1 turns that
            // into pixels. With radii 4 and 2, a point 5 to the right of the centre has k0 = 1.25
            // and k1 = 0.3125, giving 1.25 * 0.25 / 0.3125 = 1.
            float k0 = MathF.Sqrt(px * px * irx * irx + py * py * iry * iry);
            float k1 = MathF.Sqrt(px * px * irx2 * irx2 + py * py * iry2 * iry2);
            // At the centre both k0 and k1 are 0 and the division would give NaN, so the distance
            // to the nearest edge is returned directly.
            if (k1 < 1e-6f) return -MathF.Min(rx, ry);
            return k0 * (k0 - 1f) / k1;
        }

        public override Bounds Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
        /// <summary>
        /// Away from the edge the estimate can change faster than the true distance, so fills must
        /// not skip pixels by it.
        /// </summary>
        public override bool IsExact => false;
    }

    sealed class RoundRectShape : Shape
    {
        /// <summary>
        /// hx and hy are the half sizes of the inner box left after taking the corner radius off
        /// each side; the full half width is hx + r.
        /// </summary>
        readonly float cx, cy, hx, hy, r;

        /// <summary>
        /// Expects r to be at most half the shorter side, or hx or hy turns negative. RoundRect and
        /// Grow clamp it before calling.
        /// </summary>
        public RoundRectShape(float x, float y, float width, float height, float r)
        {
            cx = x + width * 0.5f;
            cy = y + height * 0.5f;
            hx = width * 0.5f - r;
            hy = height * 0.5f - r;
            this.r = r;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            // qx and qy are negative within the inner box's extent on that axis. Outside the box
            // the square root measures to its side or corner; inside, the larger of the two gives
            // the nearest side. For a 10 by 6 rectangle with r = 2, the centre has qx = -3 and qy
            // = -1, so the result is -1 - 2 = -3, the distance to the top edge.
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }

        public override Bounds Bounds => new(cx - hx - r, cy - hy - r, cx + hx + r, cy + hy + r);

        /// <summary>
        /// Resizes the rectangle and its radius together: 10 by 6 with r = 2 grown by 1 becomes 12
        /// by 8 with r = 3. Shrinking past the radius leaves sharp corners.
        /// </summary>
        public override Shape Grow(float amount)
        {
            float nr = MathF.Max(0, r + amount);
            float w = 2 * (hx + r + amount), h = 2 * (hy + r + amount);
            // Nothing is left to build a rectangle from, so the generic wrapper shifts the
            // distance instead and no negative size reaches the constructor.
            if (w <= 0 || h <= 0) return base.Grow(amount);
            return new RoundRectShape(cx - w * 0.5f, cy - h * 0.5f, w, h, MathF.Min(nr, MathF.Min(w, h) * 0.5f));
        }
    }

    sealed class CapsuleShape(float x0, float y0, float x1, float y1, float r) : Shape
    {
        readonly float dx = x1 - x0, dy = y1 - y0;
        /// <summary>
        /// Coinciding end points give 0 instead of a division by zero, and the capsule then becomes
        /// a circle of radius r.
        /// </summary>
        readonly float invLenSq = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0) > 0
            ? 1f / ((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)) : 0;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) =>
            MathF.Sqrt(SegmentDistanceSq(x, y, x0, y0, dx, dy, invLenSq)) - r;

        public override Bounds Bounds =>
            new(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r);

        public override Shape Grow(float amount) => new CapsuleShape(x0, y0, x1, y1, MathF.Max(0, r + amount));
    }

    sealed class PolygonShape : Shape
    {
        readonly Vector2[] points;
        readonly Bounds bounds;

        /// <summary>
        /// Keeps the array itself rather than a copy and measures the bounds once, so the points
        /// must not change afterwards.
        /// </summary>
        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("A polygon needs three points.", nameof(points));
            this.points = points;
            float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
            foreach (var p in points)
            {
                l = MathF.Min(l, p.X);
                t = MathF.Min(t, p.Y);
                r = MathF.Max(r, p.X);
                b = MathF.Max(b, p.Y);
            }
            bounds = new Bounds(l, t, r, b);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            var pts = points;
            float best = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last point, so the closing edge is covered too.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                float vix = pts[i].X, viy = pts[i].Y;
                float ex = pts[j].X - vix, ey = pts[j].Y - viy;
                float lenSq = ex * ex + ey * ey;
                // A repeated point makes an edge of zero length; the 0 passed here measures to
                // that point instead of dividing by zero.
                float d = SegmentDistanceSq(x, y, vix, viy, ex, ey, lenSq > 0 ? 1f / lenSq : 0);
                if (d < best) best = d;
                float wx = x - vix, wy = y - viy;
                // Counts the edges crossed by a ray going right from the point; each crossing
                // flips inside, whichever way the polygon winds. Comparing with >= at one end and
                // < at the other counts a vertex shared by two edges correctly, and horizontal
                // edges never count.
                bool c1 = y >= viy, c2 = y < pts[j].Y, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
            }
            float dist = MathF.Sqrt(best);
            return inside ? -dist : dist;
        }

        public override Bounds Bounds => bounds;
    }

    sealed class ArcShape(float cx, float cy, float r, float start, float sweep, float half) : Shape
    {
        /// <summary>
        /// The two ends of the arc's centre line, computed once for the round caps.
        /// </summary>
        readonly float ax = cx + MathF.Cos(start) * r, ay = cy + MathF.Sin(start) * r;
        readonly float bx = cx + MathF.Cos(start + sweep) * r, by = cy + MathF.Sin(start + sweep) * r;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float px = x - cx, py = y - cy;
            float t = MathF.Atan2(py, px) - start;
            // Wraps the angle from the start into 0 to 2 PI, since Atan2 jumps at PI. With start =
            // 5.5 and a point at angle 0.1, t goes from -5.4 to about 0.88. As t is never
            // negative, sweep must not be negative either.
            t -= MathF.Floor(t / (2 * MathF.PI)) * 2 * MathF.PI;
            // Within the sweep the nearest point of the centre line lies at the same angle, so
            // only the radius matters; elsewhere it is the closer end.
            if (t <= sweep) return MathF.Abs(MathF.Sqrt(px * px + py * py) - r) - half;
            float da = (x - ax) * (x - ax) + (y - ay) * (y - ay);
            float db = (x - bx) * (x - bx) + (y - by) * (y - by);
            return MathF.Sqrt(MathF.Min(da, db)) - half;
        }

        /// <summary>
        /// Covers the full circle whatever the sweep, so it can be much larger than a short arc.
        /// </summary>
        public override Bounds Bounds => new(cx - r - half, cy - r - half, cx + r + half, cy + r + half);
    }

    sealed class GrowShape(Shape inner, float amount) : Shape
    {
        public override bool IsExact => inner.IsExact;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => inner.Distance(x, y) - amount;
        /// <summary>
        /// When shrinking, the inner box is kept: it is larger than needed but still holds
        /// everything.
        /// </summary>
        public override Bounds Bounds => amount > 0 ? inner.Bounds.Inflate(amount) : inner.Bounds;
    }

    sealed class OutlineShape(Shape inner, float half) : Shape
    {
        public override bool IsExact => inner.IsExact;
        /// <summary>
        /// Abs makes both sides of the edge count alike. With half = 2, an inner distance of -1
        /// gives -1, in the band, and -5 gives 3, outside it.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - half;
        public override Bounds Bounds => inner.Bounds.Inflate(half);
    }

    sealed class MoveShape(Shape inner, float dx, float dy) : Shape
    {
        public override bool IsExact => inner.IsExact;
        /// <summary>
        /// Moving the shape by (dx, dy) equals moving the queried point back by the same amount.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => inner.Distance(x - dx, y - dy);
        public override Bounds Bounds => inner.Bounds.Move(dx, dy);
    }

    sealed class RotateShape(Shape inner, float radians, float cx, float cy) : Shape
    {
        public override bool IsExact => inner.IsExact;
        readonly float cos = MathF.Cos(radians), sin = MathF.Sin(radians);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float px = x - cx, py = y - cy;
            // Turns the point by the opposite angle into the inner shape's space; Bounds turns the
            // corners forward, so the signs of the sin terms differ between the two and must stay
            // that way.
            return inner.Distance(cx + px * cos + py * sin, cy - px * sin + py * cos);
        }

        public override Bounds Bounds
        {
            get
            {
                var b = inner.Bounds;
                float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, bt = float.MinValue;
                // The two low bits of i pick the side on each axis, visiting all four corners. The
                // upright box around them can be larger than the rotated shape needs.
                for (int i = 0; i < 4; i++)
                {
                    float px = ((i & 1) == 0 ? b.Left : b.Right) - cx;
                    float py = ((i & 2) == 0 ? b.Top : b.Bottom) - cy;
                    float x = cx + px * cos - py * sin, y = cy + px * sin + py * cos;
                    l = MathF.Min(l, x);
                    t = MathF.Min(t, y);
                    r = MathF.Max(r, x);
                    bt = MathF.Max(bt, y);
                }
                return new Bounds(l, t, r, bt);
            }
        }
    }

    sealed class ScaleShape(Shape inner, float factor, float cx, float cy) : Shape
    {
        public override bool IsExact => inner.IsExact;
        /// <summary>
        /// The inner result is in unscaled pixels, so it is multiplied back. A circle of radius 10
        /// scaled by 2 about its centre, asked 30 pixels away, is measured at 15, giving 5 and then
        /// 10. The factor must be above 0: Distance divides by it, and a negative one would swap
        /// inside with outside and the box's sides.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) =>
            inner.Distance(cx + (x - cx) / factor, cy + (y - cy) / factor) * factor;

        public override Bounds Bounds
        {
            get
            {
                var b = inner.Bounds;
                return new Bounds(cx + (b.Left - cx) * factor, cy + (b.Top - cy) * factor,
                    cx + (b.Right - cx) * factor, cy + (b.Bottom - cy) * factor);
            }
        }
    }

    sealed class CombineShape(Shape a, Shape b, CombineShape.Mode mode) : Shape
    {
        /// <summary>
        /// Min, max and negation change no faster than their inputs, so the result can be stepped
        /// over when both inputs can.
        /// </summary>
        public override bool IsExact => a.IsExact && b.IsExact;
        public enum Mode { Union, Intersect, Subtract }

        /// <summary>
        /// Union is inside where either input is, Intersect where both are. Subtract negates b to
        /// turn it inside out: with a = -5 and b = -2 the result is max(-5, 2) = 2, outside.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => mode switch
        {
            Mode.Union => MathF.Min(a.Distance(x, y), b.Distance(x, y)),
            Mode.Intersect => MathF.Max(a.Distance(x, y), b.Distance(x, y)),
            _ => MathF.Max(a.Distance(x, y), -b.Distance(x, y)),
        };

        /// <summary>
        /// Subtracting can only remove area, so the box of a still holds the result.
        /// </summary>
        public override Bounds Bounds => mode switch
        {
            Mode.Union => a.Bounds.Union(b.Bounds),
            Mode.Intersect => a.Bounds.Intersect(b.Bounds),
            _ => a.Bounds,
        };
    }
}
