/*
 * Turns text into a fillable shape straight from the bytes of a TrueType font. The constructor
 * reads the table directory, the metrics and the character map at once, while outlines are decoded
 * on first use and cached by glyph id. Measure, ScaleOf and LayoutCentred all walk the text
 * through GlyphOf, which leads down through ReadGlyph, AddOutline and Flatten to polygons in font
 * units with y upwards. LayoutCentred scales, flips and centres those polygons and wraps them in a
 * ContourShape, which answers signed distances in pixels. A font that cannot be read gives null
 * from From, and a glyph that cannot be read draws as nothing.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vostrel.Platform.Imaging;

/// <summary>
/// Letters of a TrueType font as shapes, for lettering that the stroke face cannot spell (accented and Cyrillic
/// capitals, Japanese, Chinese, Korean). Reads the outlines itself: quadratic contours, flattened, filled by the
/// non-zero rule. Sizes are a capital's height in pixels, as <see cref="StrokeFont"/> measures them.
/// </summary>
public sealed class OutlineFont
{
    /// <summary>
    /// Kept by reference and read again whenever a new glyph is decoded, so the array must not
    /// change while the font is in use.
    /// </summary>
    readonly byte[] data;
    /// <summary>
    /// The first three are absolute byte offsets of tables in data; the last two are counts.
    /// </summary>
    readonly int glyf, loca, hmtx, numberOfHMetrics, numGlyphs;
    /// <summary>
    /// True when loca holds 32-bit byte offsets, false when it holds 16-bit offsets counted in
    /// pairs of bytes.
    /// </summary>
    readonly bool longLoca;
    /// <summary>
    /// Codepoint to glyph id. Filled only during construction, so it is read later without the
    /// lock.
    /// </summary>
    readonly Dictionary<int, int> cmap = new();
    /// <summary>
    /// Keyed by glyph id, so codepoints that share a glyph share one entry. Touched only while gate
    /// is held.
    /// </summary>
    readonly Dictionary<int, Glyph> glyphs = new();
    readonly object gate = new();

    /// <summary>Font units per em, and the height of a capital in those units.</summary>
    public readonly float UnitsPerEm, CapHeight;

    /// <summary>
    /// All in font units with y upwards, so Box.Top is the lowest y of the ink and Box.Bottom the
    /// highest.
    /// </summary>
    sealed record Glyph(float Advance, Vector2[][] Contours, Bounds Box);

    /// <summary>
    /// Throws on a missing table or a read past the end, which From turns into null. CapHeight
    /// comes from OS/2 only from table version 2 on, where that field first exists; otherwise an em
    /// of 1000 units gives 730.
    /// </summary>
    OutlineFont(byte[] data)
    {
        this.data = data;
        int tables = U16(4);
        var found = new Dictionary<string, int>();
        // Directory entries are 16 bytes each after a 12-byte header: tag, checksum, offset,
        // length. Only the tag and the offset are kept.
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
            found[tag] = (int)U32(at + 8);
        }
        // Checked before any table is indexed. A font with another kind of outline has no glyf
        // table and stops here.
        foreach (var need in (string[])["head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf"])
            if (!found.ContainsKey(need)) throw new InvalidDataException($"The font has no \"{need}\" table.");
        int head = found["head"];
        UnitsPerEm = U16(head + 18);
        longLoca = S16(head + 50) != 0;
        numGlyphs = U16(found["maxp"] + 4);
        numberOfHMetrics = U16(found["hhea"] + 34);
        hmtx = found["hmtx"];
        loca = found["loca"];
        glyf = found["glyf"];
        ReadCmap(found["cmap"]);
        // the capital H's height, else the usual share of the em
        CapHeight = found.TryGetValue("OS/2", out var os2) && U16(os2) >= 2 && S16(os2 + 88) > 0 ? S16(os2 + 88) : UnitsPerEm * 0.73f;
    }

    /// <summary>The font in <paramref name="data"/>; null when it is not a TrueType font this reader knows.</summary>
    public static OutlineFont? From(byte[] data)
    {
        try
        {
            return data.Length > 12 ? new OutlineFont(data) : null;
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // Reads past the end of the array surface as the two range exceptions, so a truncated
            // file ends here as well.
            return null;
        }
    }

    public bool Has(int codepoint) => cmap.ContainsKey(codepoint);

    /// <summary>Whether every letter of <paramref name="text"/> (spaces aside) is in the font.</summary>
    public bool HasAll(string text)
    {
        // Runes rather than chars, so a letter stored as a surrogate pair is looked up as one
        // codepoint. Empty text gives true.
        foreach (var r in text.EnumerateRunes())
            if (r.Value > 32 && !Has(r.Value)) return false;
        return true;
    }

    /// <summary>Width of <paramref name="text"/> at capital height <paramref name="size"/> pixels, from the first letter's ink to the last's.</summary>
    public float Measure(string text, float size, float spacing = 0)
    {
        float scale = ScaleOf(text, size, out _, out _), pen = 0, left = float.MaxValue, right = float.MinValue;
        foreach (var r in text.EnumerateRunes())
        {
            var g = GlyphOf(r.Value);
            if (g.Contours.Length > 0)
            {
                left = MathF.Min(left, pen + g.Box.Left * scale);
                right = MathF.Max(right, pen + g.Box.Right * scale);
            }
            // Spacing is a share of the size: 0.1 at 40 pixels adds 4 pixels after each letter. No
            // kerning is applied.
            pen += g.Advance * scale + spacing * size;
        }
        // With no ink at all, left and right keep their starting extremes and the pen's travel is
        // returned instead, so spaces still have a width.
        return right < left ? pen : right - left;
    }

    /// <summary>
    /// Pixels per font unit for capitals <paramref name="size"/> tall; letters that stand taller than a capital
    /// (ideographs, accented capitals) are fitted into a little more than that height instead.
    /// </summary>
    float ScaleOf(string text, float size, out float top, out float bottom)
    {
        // Starting from a full capital keeps text of low letters only from being scaled up to fill
        // the height.
        top = CapHeight;
        bottom = 0;
        foreach (var r in text.EnumerateRunes())
        {
            var g = GlyphOf(r.Value);
            if (g.Contours.Length == 0) continue;
            top = MathF.Max(top, g.Box.Bottom);
            bottom = MathF.Min(bottom, g.Box.Top);
        }
        float scale = size / CapHeight;
        // One scale serves the whole text, so a single tall letter shrinks its neighbours too.
        // With CapHeight 700, size 70 and ink from -100 to 900, the span 1000 exceeds 805 and the
        // scale drops from 0.1 to 0.0805. At the limit both formulas agree, so the size does not
        // jump.
        return top - bottom > CapHeight * 1.15f ? MathF.Min(scale, size * 1.15f / (top - bottom)) : scale;
    }

    /// <summary>
    /// The letters of <paramref name="text"/> as one shape, its ink centred on (cx, cy): capitals stand from
    /// cy - size / 2 to cy + size / 2, taller letters are fitted around the same middle.
    /// </summary>
    public Shape LayoutCentred(string text, float cx, float cy, float size, float spacing = 0)
    {
        float scale = ScaleOf(text, size, out var top, out var bottom), pen = 0, left = float.MaxValue;
        var contours = new List<Vector2[]>();
        foreach (var r in text.EnumerateRunes())
        {
            var g = GlyphOf(r.Value);
            if (g.Contours.Length > 0) left = MathF.Min(left, pen + g.Box.Left * scale);
            foreach (var c in g.Contours)
            {
                // Copied into a new array because the glyph's own contours sit in the cache and
                // are reused by later texts.
                var placed = new Vector2[c.Length];
                // Negating y turns the font's upward axis into the picture's downward one, with
                // the baseline at 0 for now.
                for (int i = 0; i < c.Length; i++) placed[i] = new Vector2(pen + c[i].X * scale, -c[i].Y * scale);
                contours.Add(placed);
            }
            pen += g.Advance * scale + spacing * size;
        }
        // Measure repeats the same walk with the same scale, so its width belongs to the left edge
        // found above.
        float width = Measure(text, size, spacing);
        if (left == float.MaxValue) left = 0;
        // the ink's middle on cy (y grows downwards here)
        float dx = cx - width / 2 - left, dy = cy + (top + bottom) / 2 * scale;
        // With CapHeight 700, scale 0.1 and cy 100, dy is 135: the baseline lands on 135 and the
        // capital's top on 65, centred on 100.
        foreach (var c in contours)
            for (int i = 0; i < c.Length; i++) c[i] += new Vector2(dx, dy);
        return new ContourShape(contours.ToArray());
    }

    /// <summary>
    /// A codepoint the font lacks maps to id 0, the font's missing-glyph shape, so callers who
    /// don't want that ask HasAll first.
    /// </summary>
    Glyph GlyphOf(int codepoint)
    {
        int id = cmap.GetValueOrDefault(codepoint);
        // Held through decoding as well, so two threads neither decode the same glyph twice nor
        // change the dictionary together.
        lock (gate)
        {
            if (glyphs.TryGetValue(id, out var g)) return g;
            try
            {
                g = ReadGlyph(id);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                // a glyph cut short or pointing past the file draws as nothing rather than stopping the lettering
                g = new Glyph(0, [], default);
            }
            // An unreadable glyph is cached too, as an empty one, and is not tried again.
            glyphs[id] = g;
            return g;
        }
    }

    Glyph ReadGlyph(int id)
    {
        // Glyphs past the last full metric share its advance: with 3 metrics, glyph 10 reads entry
        // 2.
        float advance = U16(hmtx + 4 * Math.Min(id, numberOfHMetrics - 1));
        var contours = new List<Vector2[]>();
        AddOutline(id, Matrix3x2.Identity, contours, 0);
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var c in contours)
            foreach (var p in c)
            {
                l = MathF.Min(l, p.X); r = MathF.Max(r, p.X);
                t = MathF.Min(t, p.Y); b = MathF.Max(b, p.Y);
            }
        return new Glyph(advance, contours.ToArray(), contours.Count == 0 ? default : new Bounds(l, t, r, b));
    }

    /// <summary>
    /// Appends the glyph's contours, transformed by place, to into. The depth limit ends composites
    /// that refer to themselves, directly or in a loop.
    /// </summary>
    void AddOutline(int id, Matrix3x2 place, List<Vector2[]> into, int depth)
    {
        if (id < 0 || id >= numGlyphs || depth > 8) return;
        // The glyph's data runs from its own loca entry to the next one. Short entries are
        // doubled: a stored 50 means byte 100.
        int start = longLoca ? (int)U32(loca + id * 4) : U16(loca + id * 2) * 2;
        int end = longLoca ? (int)U32(loca + id * 4 + 4) : U16(loca + id * 2 + 2) * 2;
        // Equal offsets mean a glyph without an outline, such as a space; its advance still
        // counts.
        if (end <= start) return;
        int at = glyf + start;
        int count = S16(at);
        // A negative contour count marks a composite. Either way the 10-byte header is passed
        // over, since ReadGlyph works out the box from the points.
        if (count < 0)
        {
            AddComposite(at + 10, place, into, depth);
            return;
        }
        int p = at + 10;
        // Each entry is the index of a contour's last point, so the final one gives the number of
        // points.
        var ends = new int[count];
        for (int i = 0; i < count; i++) ends[i] = U16(p + i * 2);
        p += count * 2;
        // Skips the hinting instructions: a two-byte length and that many bytes.
        p += 2 + U16(p);
        int points = count == 0 ? 0 : ends[^1] + 1;
        var flags = new byte[points];
        for (int i = 0; i < points; i++)
        {
            byte f = data[p++];
            flags[i] = f;
            if ((f & 8) == 0) continue;
            // Bit 8 says the next byte tells how many further points share this flag. The bound on
            // i keeps a long run inside the array.
            int repeat = data[p++];
            while (repeat-- > 0 && i + 1 < points) flags[++i] = f;
        }
        var xs = new int[points];
        var ys = new int[points];
        // Coordinates are stored as differences, so v is a running sum. Bit 2 means a one-byte
        // step whose sign is bit 16; without bit 2, bit 16 means no change and no bytes. Steps of
        // 100, +50 and "same" give 100, 150, 150.
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) v += (f & 16) != 0 ? data[p++] : -data[p++];
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // The y steps follow all the x steps, so p is right only once the loop above has finished.
        // Bits 4 and 32 play the parts of 2 and 16.
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) v += (f & 32) != 0 ? data[p++] : -data[p++];
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        // Contours are consecutive runs of points: ends of 3 and 7 give points 0–3 and 4–7.
        int first = 0;
        foreach (var last in ends)
        {
            into.Add(Flatten(xs, ys, flags, first, last, place));
            first = last + 1;
        }
    }

    /// <summary>
    /// Walks the component records, each a glyph id with a shift and an optional scale, until one
    /// lacks the "more follow" bit 0x20.
    /// </summary>
    void AddComposite(int p, Matrix3x2 place, List<Vector2[]> into, int depth)
    {
        while (true)
        {
            int flags = U16(p), id = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            // The scale comes as one number, as separate x and y, or as a full 2×2 matrix; p must
            // move past exactly the bytes of the form present.
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Row-vector order: the component's own transform applies first, then that of the
            // composite around it.
            AddOutline(id, local * place, into, depth + 1);
            if ((flags & 0x20) == 0) return;
        }
    }

    // on-curve points joined straight, off-curve ones as quadratic curves with implied points between two of them
    static Vector2[] Flatten(int[] xs, int[] ys, byte[] flags, int first, int last, Matrix3x2 place)
    {
        int n = last - first + 1;
        var outline = new List<Vector2>(n * 3);
        // Indices wrap around the contour, so the walk may start at any point and look one past
        // the end.
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[first + (i % n + n) % n], ys[first + (i % n + n) % n]), place);
        bool On(int i) => (flags[first + (i % n + n) % n] & 1) != 0;
        int s = 0;
        while (s < n && !On(s)) s++;
        // The walk must begin on the curve. When every point is a control point, the middle of the
        // first two lies on it and serves instead.
        Vector2 start = s < n ? P(s) : (P(0) + P(1)) / 2;
        if (s == n) s = 0;
        outline.Add(start);
        Vector2 current = start;
        // Going n steps from the start comes back to it, so the outline ends on a repeat of its
        // first point.
        for (int k = 1; k <= n; k++)
        {
            int i = s + k;
            var p = P(i);
            if (On(i))
            {
                outline.Add(p);
                current = p;
                continue;
            }
            // Two control points in a row imply a curve point halfway: (0,0) and (10,0) meet at
            // (5,0).
            var next = On(i + 1) ? P(i + 1) : (p + P(i + 1)) / 2;
            const int steps = 5;
            // Starts at 1 because current is already in the outline. At u = 0.2 the three weights
            // are 0.64, 0.32 and 0.04.
            for (int t = 1; t <= steps; t++)
            {
                float u = t / (float)steps, w = 1 - u;
                outline.Add(w * w * current + 2 * w * u * p + u * u * next);
            }
            current = next;
            // The curve has just ended on that point, so it is not added again.
            if (On(i + 1)) k++;
        }
        return outline.ToArray();
    }

    /// <summary>
    /// Chooses one Unicode subtable and fills cmap from it. Format 12 is preferred to 4, as it
    /// reaches beyond 16-bit codepoints; among equals the first wins.
    /// </summary>
    void ReadCmap(int at)
    {
        int count = U16(at + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(at + 4 + i * 8), encoding = U16(at + 6 + i * 8);
            int sub = at + (int)U32(at + 8 + i * 8);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        if (bestFormat == 12)
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int p = best + 16 + (int)g * 12;
                uint from = U32(p), to = U32(p + 4), glyph = U32(p + 8);
                // Glyph ids run in step with the codepoints: a group from 0x4E00 with glyph 100
                // gives 0x4E02 glyph 102. The cap bounds the work a group with a huge range can
                // cause.
                for (uint c = from; c <= to && c - from < 0x10000; c++) cmap[(int)c] = (int)(glyph + c - from);
            }
            return;
        }
        int segments = U16(best + 6) / 2;
        // Four parallel arrays with one entry per segment; the extra 2 passes over a padding word
        // after the ends.
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (int k = 0; k < segments; k++)
        {
            int end = U16(ends + k * 2), start = U16(starts + k * 2), delta = S16(deltas + k * 2), offset = U16(offsets + k * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // Without an offset the glyph is the codepoint plus delta, modulo 65536: 65 with
                // delta -29 gives 36. Otherwise the offset counts bytes from its own slot in the
                // offsets array to a glyph id, to which delta is added if it isn't 0.
                int glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + k * 2 + offset + (c - start) * 2);
                if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                // Glyph 0 means "not in the font", and leaving it out makes Has answer false.
                if (glyph != 0) cmap[c] = glyph;
            }
        }
    }

    /// <summary>
    /// Font numbers are big-endian on every machine. The span throws when a read leaves the array,
    /// which From and GlyphOf rely on.
    /// </summary>
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
    /// <summary>
    /// Signed fixed point with 14 fraction bits: 8192 is 0.5.
    /// </summary>
    float F2Dot14(int at) => S16(at) / 16384f;

    /// <summary>Closed contours filled by the non-zero rule; the distance is to the nearest edge, negative inside.</summary>
    sealed class ContourShape : Shape
    {
        readonly Vector2[][] contours;
        readonly Bounds[] boxes;
        readonly Bounds bounds;

        public ContourShape(Vector2[][] contours)
        {
            this.contours = contours;
            // One box per contour, so Distance can pass over far contours without visiting their
            // edges.
            boxes = new Bounds[contours.Length];
            for (int k = 0; k < contours.Length; k++)
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var p in contours[k])
                {
                    x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                    y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
                }
                boxes[k] = new Bounds(x0, y0, x1, y1);
            }
            float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
            foreach (var c in contours)
                foreach (var p in c)
                {
                    l = MathF.Min(l, p.X); r = MathF.Max(r, p.X);
                    t = MathF.Min(t, p.Y); b = MathF.Max(b, p.Y);
                }
            bounds = contours.Length == 0 ? default : new Bounds(l, t, r, b);
        }

        public override Bounds Bounds => bounds;

        public override float Distance(float x, float y)
        {
            // Holds a squared distance until the root is taken at the end. With no contours it
            // stays huge and positive, so every point is outside.
            float best = float.MaxValue;
            int winding = 0;
            var q = new Vector2(x, y);
            for (int k = 0; k < contours.Length; k++)
            {
                var c = contours[k];
                var box = boxes[k];
                // a contour whose box is farther than the nearest edge so far, and that no ray to the right crosses, is passed over
                if (y < box.Top || y > box.Bottom || x > box.Right)
                {
                    // The gap to the box is never more than the distance to an edge inside it; it
                    // is squared to compare with best.
                    float ox = MathF.Max(0, MathF.Max(box.Left - x, x - box.Right)), oy = MathF.Max(0, MathF.Max(box.Top - y, y - box.Bottom));
                    if (ox * ox + oy * oy >= best) continue;
                }
                // j starts at the last point, so the closing edge is included.
                for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
                {
                    Vector2 a = c[j], b = c[i], ab = b - a;
                    float len = ab.LengthSquared();
                    // Repeated points make edges of zero length; t = 0 then avoids dividing by
                    // zero.
                    float t = len > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len, 0, 1) : 0;
                    best = MathF.Min(best, Vector2.DistanceSquared(q, a + ab * t));
                    // Counts edges crossed by a ray to the right. One end's y is included and the
                    // other's is not, so a corner shared by two edges isn't counted twice.
                    if (a.Y <= y)
                    {
                        if (b.Y > y && Cross(a, b, q) > 0) winding++;
                    }
                    else if (b.Y <= y && Cross(a, b, q) < 0) winding--;
                }
            }
            float d = MathF.Sqrt(best);
            // A hole runs against its outer contour, so +1 and -1 cancel to outside, while
            // overlapping strokes of one direction add up to 2 and stay inside.
            return winding != 0 ? -d : d;
        }

        /// <summary>
        /// Positive when p lies to the left of an edge along which y grows: a (0,0), b (0,10), p
        /// (-1,5) gives 10.
        /// </summary>
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
    }
}
