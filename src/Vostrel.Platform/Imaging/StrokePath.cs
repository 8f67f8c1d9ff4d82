/*
 * Computes the signed distance from a point to a set of stroked lines and arcs, negative inside
 * the ink. Construction does the heavy work: Pack turns the input into flat arrays with
 * trigonometry and reciprocals precomputed, then a uniform grid records which pieces can matter in
 * each cell. Distance looks up one cell, takes the nearest centre line among its pieces and
 * subtracts the stroke radius. Grow builds a new path and grid over the same packed arrays. Fields
 * are assigned only during construction, and the grid is valid only for the radius and reach it
 * was built with.
 */
using System.Runtime.CompilerServices;

namespace Vostrel.Platform.Imaging;

/// <summary>
/// Many round-capped lines and circular arcs of one width drawn as a single shape (text, icons). A coarse
/// grid of the pieces near each cell keeps the distance cheap however many pieces there are.
/// </summary>
public sealed class StrokePath : Shape
{
    const int LineStride = 5; // x0, y0, dx, dy, 1 / length²
    const int ArcStride = 8;  // cx, cy, r, start unit vector, end unit vector, sweep sign

    readonly float[] lines, arcs;
    readonly int lineCount;
    readonly float radius, reach;
    readonly Bounds bounds;
    readonly float gridLeft, gridTop, invCell;
    readonly int columns, rows;
    /// <summary>
    /// Cell c owns cellItems[cellStart[c]] up to, not including, cellItems[cellStart[c + 1]]. An
    /// item below lineCount is a line; otherwise item - lineCount is the arc's index.
    /// </summary>
    readonly int[] cellStart, cellItems;

    /// <param name="lines">x0, y0, x1, y1 for each line, in pixels; equal ends make a dot.</param>
    /// <param name="arcs">cx, cy, r, start, sweep for each arc, angles in radians (clockwise on screen), |sweep| ≤ π.</param>
    /// <param name="width">Stroke width in pixels.</param>
    /// <param name="reach">How far outside the stroke distances stay exact (soft edges, inner edges); further out they are clamped.</param>
    public StrokePath(ReadOnlySpan<float> lines, ReadOnlySpan<float> arcs, float width, float reach = 8f)
        : this(Pack(lines, arcs, out int lineCount), lineCount, width * 0.5f, MathF.Max(reach, 1.5f))
    {
    }

    /// <summary>
    /// Expects a box around the centre lines only, without the stroke's radius, which is added
    /// here. Grow passes in its own arrays, so two paths can share them and nothing may write to
    /// them after Pack.
    /// </summary>
    StrokePath((float[] Lines, float[] Arcs, Bounds Box) packed, int lineCount, float radius, float reach)
    {
        lines = packed.Lines;
        arcs = packed.Arcs;
        this.lineCount = lineCount;
        this.radius = radius;
        this.reach = reach;
        var box = packed.Box;
        bounds = box.Inflate(radius);

        // A point within reach of the ink lies within radius + reach of a centre line, so widening
        // each piece by this much puts it in every cell where it could count. With radius 2 and
        // reach 8, pad is 10 and cells are 4 pixels wide.
        float pad = radius + reach;
        float cell = MathF.Max(4f, pad * 0.4f);
        invCell = 1f / cell;
        gridLeft = box.Left - pad;
        gridTop = box.Top - pad;
        columns = Math.Max(1, (int)MathF.Ceiling((box.Right + pad - gridLeft) * invCell));
        rows = Math.Max(1, (int)MathF.Ceiling((box.Bottom + pad - gridTop) * invCell));

        // Two passes: count the pieces of each cell, then fill one flat list.
        int n = lineCount + arcs.Length / ArcStride;
        cellStart = new int[columns * rows + 1];
        // Counts go one place up so that the running sum turns them into start offsets: counts 2,
        // 0, 3 are stored as 0, 2, 0, 3 and become 0, 2, 2, 5.
        for (int p = 0; p < n; p++) ForCells(p, pad, cell => cellStart[cell + 1]++);
        for (int i = 0; i < columns * rows; i++) cellStart[i + 1] += cellStart[i];
        var items = new int[cellStart[columns * rows]];
        // Filling advances these positions, so it works on a copy and leaves the start offsets
        // intact.
        var cursor = (int[])cellStart.Clone();
        for (int p = 0; p < n; p++) ForCells(p, pad, cell => items[cursor[cell]++] = p);
        cellItems = items;
    }

    static (float[], float[], Bounds) Pack(ReadOnlySpan<float> lines, ReadOnlySpan<float> arcs, out int lineCount)
    {
        if (lines.Length % 4 != 0) throw new ArgumentException("Four numbers per line.", nameof(lines));
        if (arcs.Length % 5 != 0) throw new ArgumentException("Five numbers per arc.", nameof(arcs));
        lineCount = lines.Length / 4;
        var l = new float[lineCount * LineStride];
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < lineCount; i++)
        {
            float x0 = lines[i * 4], y0 = lines[i * 4 + 1], x1 = lines[i * 4 + 2], y1 = lines[i * 4 + 3];
            float dx = x1 - x0, dy = y1 - y0, lenSq = dx * dx + dy * dy;
            l[i * LineStride] = x0;
            l[i * LineStride + 1] = y0;
            l[i * LineStride + 2] = dx;
            l[i * LineStride + 3] = dy;
            // A dot has no length; storing 0 avoids an infinite reciprocal.
            l[i * LineStride + 4] = lenSq > 0 ? 1f / lenSq : 0;
            left = MathF.Min(left, MathF.Min(x0, x1));
            right = MathF.Max(right, MathF.Max(x0, x1));
            top = MathF.Min(top, MathF.Min(y0, y1));
            bottom = MathF.Max(bottom, MathF.Max(y0, y1));
        }
        int arcCount = arcs.Length / 5;
        var a = new float[arcCount * ArcStride];
        for (int i = 0; i < arcCount; i++)
        {
            float cx = arcs[i * 5], cy = arcs[i * 5 + 1], r = arcs[i * 5 + 2], start = arcs[i * 5 + 3], sweep = arcs[i * 5 + 4];
            // Distance tests an arc's sector with two half-planes, which describes it only up to
            // half a turn. The small slack admits rounding in a computed π.
            if (MathF.Abs(sweep) > MathF.PI + 1e-4f) throw new ArgumentException("An arc may turn at most half a circle.", nameof(arcs));
            a[i * ArcStride] = cx;
            a[i * ArcStride + 1] = cy;
            a[i * ArcStride + 2] = r;
            a[i * ArcStride + 3] = MathF.Cos(start);
            a[i * ArcStride + 4] = MathF.Sin(start);
            a[i * ArcStride + 5] = MathF.Cos(start + sweep);
            a[i * ArcStride + 6] = MathF.Sin(start + sweep);
            a[i * ArcStride + 7] = sweep >= 0 ? 1 : -1;
            // Takes the whole circle's box, whatever the sweep, so the bounds may be larger than
            // the ink but never cut it.
            left = MathF.Min(left, cx - r);
            right = MathF.Max(right, cx + r);
            top = MathF.Min(top, cy - r);
            bottom = MathF.Max(bottom, cy + r);
        }
        // Without pieces the extremes are still at their starting values; a point box keeps the
        // grid small, and Distance then returns reach everywhere.
        if (lineCount + arcCount == 0) left = top = right = bottom = 0;
        return (l, a, new Bounds(left, top, right, bottom));
    }

    /// <summary>
    /// Visits the cells under the piece's box widened by pad. Counting and filling must visit
    /// identical cells, or the fill would run into a neighbour's slice. A long diagonal also lands
    /// in cells it never comes near, which costs time but not accuracy.
    /// </summary>
    void ForCells(int piece, float pad, Action<int> visit)
    {
        float l, t, r, b;
        if (piece < lineCount)
        {
            int o = piece * LineStride;
            float x0 = lines[o], y0 = lines[o + 1], x1 = x0 + lines[o + 2], y1 = y0 + lines[o + 3];
            (l, r) = (MathF.Min(x0, x1), MathF.Max(x0, x1));
            (t, b) = (MathF.Min(y0, y1), MathF.Max(y0, y1));
        }
        else
        {
            int o = (piece - lineCount) * ArcStride;
            (l, r, t, b) = (arcs[o] - arcs[o + 2], arcs[o] + arcs[o + 2], arcs[o + 1] - arcs[o + 2], arcs[o + 1] + arcs[o + 2]);
        }
        // Clamping absorbs rounding at the grid's edges, such as a right edge that falls exactly
        // on the column count.
        int c0 = Math.Clamp((int)((l - pad - gridLeft) * invCell), 0, columns - 1);
        int c1 = Math.Clamp((int)((r + pad - gridLeft) * invCell), 0, columns - 1);
        int r0 = Math.Clamp((int)((t - pad - gridTop) * invCell), 0, rows - 1);
        int r1 = Math.Clamp((int)((b + pad - gridTop) * invCell), 0, rows - 1);
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++) visit(row * columns + col);
    }

    /// <summary>Stroke width in pixels.</summary>
    public float Width => radius * 2;

    public override Bounds Bounds => bounds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        // Floor matters here: a plain cast would turn -0.5 into 0 and accept a point left of the
        // grid.
        int col = (int)MathF.Floor((x - gridLeft) * invCell), row = (int)MathF.Floor((y - gridTop) * invCell);
        if (col < 0 || row < 0 || col >= columns || row >= rows) return reach;
        int cell = row * columns + col;
        float best = float.MaxValue;
        for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end; k++)
        {
            int p = cellItems[k];
            float d;
            if (p < lineCount)
            {
                int o = p * LineStride;
                d = SegmentDistanceSq(x, y, lines[o], lines[o + 1], lines[o + 2], lines[o + 3], lines[o + 4]);
            }
            else
            {
                int o = (p - lineCount) * ArcStride;
                float vx = x - arcs[o], vy = y - arcs[o + 1], r = arcs[o + 2];
                float ax = arcs[o + 3], ay = arcs[o + 4], bx = arcs[o + 5], by = arcs[o + 6], sign = arcs[o + 7];
                // Both cross products are non-negative when the point's direction lies between the
                // arc's ends, with sign mirroring the test for negative sweeps. For start (1, 0)
                // and end (0, 1), direction (1, 1) gives 1 and 1 and is inside; (-1, 1) gives 1
                // and -1 and is not.
                if (sign * (ax * vy - ay * vx) >= 0 && sign * (vx * by - vy * bx) >= 0)
                {
                    float e = MathF.Sqrt(vx * vx + vy * vy) - r;
                    d = e * e;
                }
                else
                {
                    // Outside the sector the nearest point of the arc is one of its ends, which
                    // gives the round caps.
                    float ex = vx - ax * r, ey = vy - ay * r, fx = vx - bx * r, fy = vy - by * r;
                    d = MathF.Min(ex * ex + ey * ey, fx * fx + fy * fy);
                }
            }
            if (d < best) best = d;
        }
        if (best == float.MaxValue) return reach;
        // With radius 2 and reach 8, a point 5 from the centre line gives 3, one on it gives -2,
        // and one 12 away is capped at 8.
        return MathF.Min(MathF.Sqrt(best) - radius, reach);
    }

    /// <summary>The same pieces with a wider stroke, so outlines stay round and exact.</summary>
    public override Shape Grow(float amount) =>
        new StrokePath((lines, arcs, bounds.Inflate(-radius)), lineCount, MathF.Max(0.01f, radius + amount), reach);
}
