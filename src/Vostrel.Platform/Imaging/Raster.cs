using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vostrel.Platform.Imaging;

/// <summary>
/// Anti-aliased drawing onto an <see cref="Image"/> with source-over blending. Coverage comes from each
/// shape's signed distance, one sample per pixel; soft edges, glows and shadows reuse the same distances
/// or a three-pass box blur.
/// </summary>
public sealed class Raster
{
    const float Inv255 = 1f / 255f;
    readonly Image image;

    public Raster(Image image) => this.image = image;

    public Image Target => image;

    /// <summary>When set, everything drawn is limited to this shape (its edge anti-aliased).</summary>
    public Shape? Clip { get; set; }

    /// <summary>Fills every pixel with one colour, replacing what was there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear(Color32 colour)
    {
        var px = image.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = colour.R;
            px[i + 1] = colour.G;
            px[i + 2] = colour.B;
            px[i + 3] = colour.A;
        }
    }

    /// <summary>
    /// Paints <paramref name="shape"/>. A <paramref name="softness"/> above one pixel turns the edge into a
    /// smooth ramp that wide (centred on the edge), a cheap blur for shapes that have exact distances.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float softness = 0, float opacity = 1)
    {
        if (opacity <= 0) return;
        var sink = new PaintSink(this, paint, MathF.Min(opacity, 1));
        Scan(shape, softness, Clip, 0, 0, ref sink);
    }

    /// <summary>A band <paramref name="width"/> across, centred on the edge of <paramref name="shape"/>.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float softness = 0) =>
        Fill(shape.Outline(width), paint, softness);

    /// <summary>A round-capped line.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Paint paint) =>
        Fill(Shape.Capsule(x0, y0, x1, y1, width), paint);

    public void FillCircle(float cx, float cy, float r, Paint paint) => Fill(Shape.Circle(cx, cy, r), paint);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => Fill(Shape.Ellipse(cx, cy, rx, ry), paint);

    public void FillRoundRect(float x, float y, float width, float height, float r, Paint paint) =>
        Fill(Shape.RoundRect(x, y, width, height, r), paint);

    public void FillPolygon(Paint paint, params Vector2[] points) => Fill(Shape.Polygon(points), paint);

    /// <summary>
    /// A blurred copy of <paramref name="shape"/> in <paramref name="colour"/>, moved by (dx, dy): drop shadows
    /// and glows of any shape. <paramref name="blur"/> is roughly how far the edge fades, in pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shadow(Shape shape, float blur, Color32 colour, float dx = 0, float dy = 0)
    {
        int radius = Math.Max(1, (int)MathF.Round(blur / 3f));
        int spread = radius * 3 + 2;
        // The blur must see the whole shape, so the clip only applies when the result is laid down.
        if (!Region(shape.Bounds.Move(dx, dy).Inflate(spread), false, out int x0, out int y0, out int x1, out int y1)) return;
        int w = x1 - x0, h = y1 - y0;
        float[] mask = ArrayPool<float>.Shared.Rent(w * h);
        float[] temp = ArrayPool<float>.Shared.Rent(Math.Max(w, h));
        try
        {
            Array.Clear(mask, 0, w * h);
            var sink = new MaskSink(mask, x0, y0, w);
            Scan(shape.Move(dx, dy), 0, null, x0, y0, ref sink, x1, y1);
            for (int pass = 0; pass < 3; pass++)
            {
                for (int y = 0; y < h; y++) BoxBlur(mask, y * w, 1, w, radius, temp);
                for (int x = 0; x < w; x++) BoxBlur(mask, x, w, h, radius, temp);
            }
            Vector4 c = Paint.Premultiply(colour);
            var clip = Clip;
            for (int y = 0; y < h; y++)
            {
                int index = ((y0 + y) * image.Width + x0) * 4;
                for (int x = 0; x < w; x++, index += 4)
                {
                    float cover = mask[y * w + x];
                    if (cover <= 0.0005f) continue;
                    if (clip != null)
                    {
                        float k = 0.5f - clip.Distance(x0 + x + 0.5f, y0 + y + 0.5f);
                        if (k <= 0) continue;
                        if (k < 1) cover *= k;
                    }
                    Blend(index, c, cover);
                }
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(mask);
            ArrayPool<float>.Shared.Return(temp);
        }
    }

    /// <summary>
    /// Paints <paramref name="shape"/> with every enclosed hole filled in: the silhouette. Outlines of lettering
    /// use it so that counters and the slivers between close letters take the outline's colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillSilhouette(Shape shape, Paint paint)
    {
        if (!Region(shape.Bounds.Inflate(2), false, out int x0, out int y0, out int x1, out int y1)) return;
        int w = x1 - x0, h = y1 - y0, n = w * h;
        float[] mask = ArrayPool<float>.Shared.Rent(n);
        bool[] outside = ArrayPool<bool>.Shared.Rent(n);
        int[] stack = ArrayPool<int>.Shared.Rent(n);
        try
        {
            Array.Clear(mask, 0, n);
            Array.Clear(outside, 0, n);
            var sink = new MaskSink(mask, x0, y0, w);
            Scan(shape, 0, null, x0, y0, ref sink, x1, y1);
            // Flood the uncovered pixels that reach the border; whatever they cannot reach is a hole.
            int top = 0;
            for (int x = 0; x < w; x++)
            {
                Seed(x, mask, outside, stack, ref top);
                Seed((h - 1) * w + x, mask, outside, stack, ref top);
            }
            for (int y = 0; y < h; y++)
            {
                Seed(y * w, mask, outside, stack, ref top);
                Seed(y * w + w - 1, mask, outside, stack, ref top);
            }
            while (top > 0)
            {
                int i = stack[--top], x = i % w;
                if (x > 0) Seed(i - 1, mask, outside, stack, ref top);
                if (x < w - 1) Seed(i + 1, mask, outside, stack, ref top);
                if (i >= w) Seed(i - w, mask, outside, stack, ref top);
                if (i < n - w) Seed(i + w, mask, outside, stack, ref top);
            }
            var paintSink = new PaintSink(this, paint, 1);
            var clip = Clip;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    // The anti-aliased rim of the outside edge keeps its coverage; everything within is solid.
                    float cover = outside[i] || (mask[i] < 1 && TouchesOutside(i, x, w, n, outside)) ? mask[i] : 1f;
                    if (cover <= 0) continue;
                    if (clip != null)
                    {
                        float k = 0.5f - clip.Distance(x0 + x + 0.5f, y0 + y + 0.5f);
                        if (k <= 0) continue;
                        if (k < 1) cover *= k;
                    }
                    paintSink.Pixel(x0 + x, y0 + y, ((y0 + y) * image.Width + x0 + x) * 4, cover);
                }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(mask);
            ArrayPool<bool>.Shared.Return(outside);
            ArrayPool<int>.Shared.Return(stack);
        }
    }

    static bool TouchesOutside(int i, int x, int w, int n, bool[] outside) =>
        (x > 0 && outside[i - 1]) || (x < w - 1 && outside[i + 1]) || (i >= w && outside[i - w]) || (i < n - w && outside[i + w]);

    // Pixels less than half covered count as open space for the flood.
    static void Seed(int i, float[] mask, bool[] outside, int[] stack, ref int top)
    {
        if (outside[i] || mask[i] >= 0.5f) return;
        outside[i] = true;
        stack[top++] = i;
    }

    /// <summary>A blurred halo around <paramref name="shape"/> (a shadow that is not moved).</summary>
    public void Glow(Shape shape, float blur, Color32 colour) => Shadow(shape, blur, colour);

    /// <summary>
    /// Paints the band inside <paramref name="shape"/> that a copy moved by (dx, dy) leaves uncovered: light
    /// for a bevel highlight, dark for an inset shadow. The band's inner side fades over <paramref name="softness"/>.
    /// </summary>
    public void InnerEdge(Shape shape, float dx, float dy, Paint paint, float softness = 0)
    {
        var saved = Clip;
        Clip = saved == null ? shape : saved.Intersect(shape);
        Fill(shape.Subtract(shape.Move(dx, dy)), paint, softness);
        Clip = saved;
    }

    /// <summary>Removes what is under <paramref name="shape"/> (destination-out), for holes and cut-outs.</summary>
    public void Cut(Shape shape, float softness = 0)
    {
        var sink = new CutSink(image.Pixels);
        Scan(shape, softness, Clip, 0, 0, ref sink);
    }

    /// <summary>Draws another picture with its top-left at (x, y), scaled, box-filtered when it shrinks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawImage(Image source, float x, float y, float scale = 1, float opacity = 1)
    {
        if (!Region(Bounds.FromSize(x, y, source.Width * scale, source.Height * scale), true, out int x0, out int y0, out int x1, out int y1)) return;
        var sp = source.Pixels;
        float inv = 1f / scale;
        float foot = MathF.Max(1f, inv); // source pixels under one target pixel
        var clip = Clip;
        for (int ty = y0; ty < y1; ty++)
        {
            int index = (ty * image.Width + x0) * 4;
            float sy0 = (ty - y) * inv, sy1 = sy0 + foot;
            for (int tx = x0; tx < x1; tx++, index += 4)
            {
                float sx0 = (tx - x) * inv, sx1 = sx0 + foot;
                Vector4 sum = default;
                float area = 0;
                for (int sy = (int)MathF.Floor(sy0); sy < sy1 && sy < source.Height; sy++)
                {
                    if (sy < 0) continue;
                    float wy = MathF.Min(sy + 1, sy1) - MathF.Max(sy, sy0);
                    for (int sx = (int)MathF.Floor(sx0); sx < sx1 && sx < source.Width; sx++)
                    {
                        if (sx < 0) continue;
                        float wgt = wy * (MathF.Min(sx + 1, sx1) - MathF.Max(sx, sx0));
                        int si = (sy * source.Width + sx) * 4;
                        float a = sp[si + 3] * Inv255;
                        sum += new Vector4(sp[si] * a, sp[si + 1] * a, sp[si + 2] * a, sp[si + 3]) * (wgt * Inv255);
                        area += wgt;
                    }
                }
                if (area <= 0) continue;
                float cover = MathF.Min(opacity, 1);
                if (clip != null)
                {
                    float k = 0.5f - clip.Distance(tx + 0.5f, ty + 0.5f);
                    if (k <= 0) continue;
                    if (k < 1) cover *= k;
                }
                Blend(index, sum / area, cover);
            }
        }
    }

    interface ISink
    {
        /// <summary>One pixel at partial or full coverage.</summary>
        void Pixel(int x, int y, int index, float cover);
        /// <summary><paramref name="count"/> fully covered pixels from (x, y) along the row.</summary>
        void Span(int x, int y, int index, int count);
    }

    readonly struct PaintSink : ISink
    {
        readonly Raster raster;
        readonly Paint paint;
        readonly float opacity;
        readonly bool solid, rowConstant;
        readonly float r, g, b, a; // the solid colour, straight

        public PaintSink(Raster raster, Paint paint, float opacity)
        {
            this.raster = raster;
            this.paint = paint;
            this.opacity = opacity;
            solid = paint.IsSolid;
            rowConstant = paint.IsConstantAlongRows;
            (r, g, b, a) = solid ? Straight(paint.At(0, 0)) : default;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static (float, float, float, float) Straight(Vector4 c)
        {
            if (c.W <= 0) return default;
            float k = 255f / c.W;
            return (Math.Min(255f, c.X * k), Math.Min(255f, c.Y * k), Math.Min(255f, c.Z * k), c.W);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Pixel(int x, int y, int index, float cover)
        {
            if (solid) raster.Blend(index, r, g, b, a * cover * opacity);
            else
            {
                var (cr, cg, cb, ca) = Straight(paint.At(x + 0.5f, y + 0.5f));
                raster.Blend(index, cr, cg, cb, ca * cover * opacity);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Span(int x, int y, int index, int count)
        {
            if (solid || rowConstant)
            {
                var (cr, cg, cb, ca) = solid ? (r, g, b, a) : Straight(paint.At(x + 0.5f, y + 0.5f));
                ca *= opacity;
                if (ca >= 0.999f)
                {
                    uint packed = (uint)(cr + 0.5f) | (uint)(cg + 0.5f) << 8 | (uint)(cb + 0.5f) << 16 | 0xFF000000u;
                    MemoryMarshal.Cast<byte, uint>(raster.image.Pixels.AsSpan(index, count * 4)).Fill(packed);
                    return;
                }
                for (int i = 0; i < count; i++) raster.Blend(index + i * 4, cr, cg, cb, ca);
                return;
            }
            for (int i = 0; i < count; i++)
            {
                var (cr, cg, cb, ca) = Straight(paint.At(x + i + 0.5f, y + 0.5f));
                raster.Blend(index + i * 4, cr, cg, cb, ca * opacity);
            }
        }
    }

    readonly struct CutSink(byte[] pixels) : ISink
    {
        public void Pixel(int x, int y, int index, float cover) =>
            pixels[index + 3] = (byte)(pixels[index + 3] * (1 - cover) + 0.5f);

        public void Span(int x, int y, int index, int count)
        {
            for (int i = 0; i < count; i++) pixels[index + i * 4 + 3] = 0;
        }
    }

    readonly struct MaskSink(float[] mask, int left, int top, int width) : ISink
    {
        public void Pixel(int x, int y, int index, float cover) => mask[(y - top) * width + x - left] = cover;
        public void Span(int x, int y, int index, int count) => mask.AsSpan((y - top) * width + x - left, count).Fill(1f);
    }

    /// <summary>
    /// Visits every pixel that <paramref name="shape"/> (limited by <paramref name="clip"/>) covers, with its coverage.
    /// For exact shapes the distance also tells how many following pixels are surely outside or surely inside,
    /// so a row costs distance evaluations mostly near edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Scan<T>(Shape shape, float softness, Shape? clip, int minX, int minY, ref T sink, int maxX = int.MaxValue, int maxY = int.MaxValue)
        where T : struct, ISink
    {
        float ramp = MathF.Max(1f, softness), half = ramp * 0.5f, invRamp = 1f / ramp;
        bool smooth = softness > 1f;
        var b = shape.Bounds.Inflate(half + 1f);
        if (clip != null) b = b.Intersect(clip.Bounds.Inflate(1));
        int x0 = Math.Max(minX, (int)MathF.Floor(b.Left)), y0 = Math.Max(minY, (int)MathF.Floor(b.Top));
        int x1 = Math.Min(Math.Min(maxX, image.Width), (int)MathF.Ceiling(b.Right));
        int y1 = Math.Min(Math.Min(maxY, image.Height), (int)MathF.Ceiling(b.Bottom));
        if (x1 <= x0 || y1 <= y0) return;
        bool exact = shape.IsExact, clipExact = clip?.IsExact ?? false;
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            int fullUntil = -1, clipUntil = -1;
            for (int x = x0; x < x1;)
            {
                if (x < fullUntil && (clip == null || x < clipUntil))
                {
                    int end = Math.Min(x1, clip == null ? fullUntil : Math.Min(fullUntil, clipUntil));
                    sink.Span(x, y, (y * image.Width + x) * 4, end - x);
                    x = end;
                    continue;
                }
                float px = x + 0.5f, cover = 1;
                if (x >= fullUntil)
                {
                    float d = shape.Distance(px, py);
                    float t = 0.5f - d * invRamp;
                    if (t <= 0)
                    {
                        x += exact ? 1 + (int)MathF.Min(d - half, x1) : 1;
                        continue;
                    }
                    if (t >= 1)
                    {
                        if (exact) fullUntil = x + 1 + (int)MathF.Min(-d - half, x1);
                    }
                    else cover = smooth ? t * t * (3 - 2 * t) : t;
                }
                if (clip != null && x >= clipUntil)
                {
                    float cd = clip.Distance(px, py);
                    float c = 0.5f - cd;
                    if (c <= 0)
                    {
                        x += clipExact ? 1 + (int)MathF.Min(cd - 0.5f, x1) : 1;
                        continue;
                    }
                    if (c >= 1)
                    {
                        if (clipExact) clipUntil = x + 1 + (int)MathF.Min(-cd - 0.5f, x1);
                    }
                    else cover *= c;
                }
                sink.Pixel(x, y, (y * image.Width + x) * 4, cover);
                x++;
            }
        }
    }

    bool Region(Bounds b, bool clipped, out int x0, out int y0, out int x1, out int y1)
    {
        if (clipped && Clip != null) b = b.Intersect(Clip.Bounds.Inflate(1));
        x0 = Math.Max(0, (int)MathF.Floor(b.Left));
        y0 = Math.Max(0, (int)MathF.Floor(b.Top));
        x1 = Math.Min(image.Width, (int)MathF.Ceiling(b.Right));
        y1 = Math.Min(image.Height, (int)MathF.Ceiling(b.Bottom));
        return x1 > x0 && y1 > y0;
    }

    /// <summary>Source-over of a premultiplied colour at <paramref name="cover"/> onto a straight-alpha pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Blend(int index, Vector4 src, float cover)
    {
        if (src.W <= 0) return;
        float k = 255f / src.W;
        Blend(index, src.X * k, src.Y * k, src.Z * k, src.W * cover);
    }

    /// <summary>Source-over of a straight colour (channels 0–255) with alpha <paramref name="a"/> (0–1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Blend(int index, float r, float g, float b, float a)
    {
        if (a < 0.001f) return;
        var p = image.Pixels.AsSpan(index, 4);
        int dstA = p[3];
        if (dstA == 0 || a >= 0.999f)
        {
            p[0] = (byte)(r + 0.5f);
            p[1] = (byte)(g + 0.5f);
            p[2] = (byte)(b + 0.5f);
            p[3] = (byte)(a * 255f + 0.5f);
            return;
        }
        // The result is a weighted mean of the two straight colours, so it never leaves 0–255.
        float keep = dstA * Inv255 * (1 - a);
        float outA = a + keep;
        float inv = 1f / outA, ws = a * inv, wd = keep * inv;
        p[0] = (byte)(r * ws + p[0] * wd + 0.5f);
        p[1] = (byte)(g * ws + p[1] * wd + 0.5f);
        p[2] = (byte)(b * ws + p[2] * wd + 0.5f);
        p[3] = (byte)(outA * 255f + 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BoxBlur(float[] data, int start, int stride, int count, int radius, float[] temp)
    {
        for (int i = 0; i < count; i++) temp[i] = data[start + i * stride];
        float inv = 1f / (2 * radius + 1);
        float sum = 0;
        // Outside the region counts as empty: the region is padded wide enough for that to be true.
        for (int i = 0; i <= radius && i < count; i++) sum += temp[i];
        for (int i = 0; i < count; i++)
        {
            data[start + i * stride] = sum * inv;
            int add = i + radius + 1, drop = i - radius;
            if (add < count) sum += temp[add];
            if (drop >= 0) sum -= temp[drop];
        }
    }
}
