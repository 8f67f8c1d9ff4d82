using System.Numerics;

namespace Vostrel.Platform.Imaging;

/// <summary>
/// The game's display face: bold, rounded capitals and figures built from filleted centre lines and
/// drawn as one thick round-capped stroke. Sizes are the height of a capital's ink in pixels, so text
/// measures and centres exactly.
/// </summary>
public static class StrokeFont
{
    /// <summary>Centre-line height of a capital in font units.</summary>
    const float CapHeight = 10f;
    /// <summary>Stroke width in font units at weight 1.</summary>
    const float Weight = 2.6f;
    /// <summary>Gap between the ink of neighbouring glyphs, font units.</summary>
    const float Gap = 1.25f;

    sealed record Glyph(float Width, float[] Lines, float[] Arcs);

    static readonly Dictionary<char, Glyph> glyphs = Build();

    /// <summary>True when <paramref name="c"/> has a glyph (letters are taken as capitals).</summary>
    public static bool Has(char c) => glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Ink width of <paramref name="text"/> at cap height <paramref name="size"/> pixels.</summary>
    public static float Measure(string text, float size, float weight = 1f, float spacing = 0f)
    {
        float w = Weight * weight;
        float scale = size / (CapHeight + w);
        float units = 0;
        for (int i = 0; i < text.Length; i++)
        {
            units += Find(text[i]).Width + w;
            if (i > 0) units += Gap + spacing;
        }
        return units * scale;
    }

    /// <summary>
    /// The strokes of <paramref name="text"/> as one shape, its ink's top-left at (left, top), capitals
    /// <paramref name="size"/> pixels tall. <paramref name="reach"/> is how far outside the ink the shape's
    /// distances stay exact (for outlines and soft edges); by default 0.15 of the size.
    /// </summary>
    public static StrokePath Layout(string text, float left, float top, float size,
        float weight = 1f, float spacing = 0f, float reach = -1f)
    {
        float w = Weight * weight;
        float scale = size / (CapHeight + w);
        int lineCount = 0, arcCount = 0;
        foreach (char c in text)
        {
            lineCount += Find(c).Lines.Length;
            arcCount += Find(c).Arcs.Length;
        }
        var lines = new float[lineCount];
        var arcs = new float[arcCount];
        int lo = 0, ao = 0;
        float pen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var g = Find(text[i]);
            if (i > 0) pen += Gap + spacing;
            float ox = left + (pen + w * 0.5f) * scale, oy = top + w * 0.5f * scale;
            for (int k = 0; k < g.Lines.Length; k += 2)
            {
                lines[lo++] = ox + g.Lines[k] * scale;
                lines[lo++] = oy + g.Lines[k + 1] * scale;
            }
            for (int k = 0; k < g.Arcs.Length; k += 5)
            {
                arcs[ao++] = ox + g.Arcs[k] * scale;
                arcs[ao++] = oy + g.Arcs[k + 1] * scale;
                arcs[ao++] = g.Arcs[k + 2] * scale;
                arcs[ao++] = g.Arcs[k + 3];
                arcs[ao++] = g.Arcs[k + 4];
            }
            pen += g.Width + w;
        }
        return new StrokePath(lines, arcs, w * scale, reach < 0 ? size * 0.15f : reach);
    }

    /// <summary><see cref="Layout"/> with the ink box centred on (cx, cy).</summary>
    public static StrokePath LayoutCentred(string text, float cx, float cy, float size,
        float weight = 1f, float spacing = 0f, float reach = -1f) =>
        Layout(text, cx - Measure(text, size, weight, spacing) * 0.5f, cy - size * 0.5f, size, weight, spacing, reach);

    /// <summary>The largest size not above <paramref name="size"/> at which <paramref name="text"/> fits <paramref name="maxWidth"/>.</summary>
    public static float Fit(string text, float size, float maxWidth, float weight = 1f, float spacing = 0f)
    {
        float width = Measure(text, size, weight, spacing);
        return width <= maxWidth ? size : size * maxWidth / width;
    }

    static Glyph Find(char c) =>
        glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : glyphs[' '];

    // Each stroke is a run of (x, y, fillet radius) in font units, y down, capitals from 0 to 10.
    static Dictionary<char, Glyph> Build()
    {
        var d = new Dictionary<char, Glyph>
        {
            [' '] = new(1.2f, [], []),
            ['A'] = G(6, P(0, 10, 0, 0, 0, 3, 6, 0, 3, 6, 10, 0), P(0, 6, 0, 6, 6, 0)),
            ['B'] = G(5.8f, P(0, 10, 0, 0, 0, 0, 5.2f, 0, 2.4f, 5.2f, 4.8f, 2.4f, 0, 4.8f, 0),
                P(0, 4.8f, 0, 5.8f, 4.8f, 2.6f, 5.8f, 10, 2.6f, 0, 10, 0)),
            ['C'] = G(6, P(6, 0, 0, 0, 0, 3, 0, 10, 3, 6, 10, 0)),
            ['D'] = G(6, C(0, 0, 0, 6, 0, 3.4f, 6, 10, 3.4f, 0, 10, 0)),
            ['E'] = G(5.4f, P(5.4f, 0, 0, 0, 0, 0, 0, 10, 0, 5.4f, 10, 0), P(0, 5, 0, 4.6f, 5, 0)),
            ['F'] = G(5.4f, P(5.4f, 0, 0, 0, 0, 0, 0, 10, 0), P(0, 5, 0, 4.6f, 5, 0)),
            ['G'] = G(6, P(6, 0, 0, 0, 0, 3, 0, 10, 3, 6, 10, 2, 6, 5, 0, 3.2f, 5, 0)),
            ['H'] = G(6, P(0, 0, 0, 0, 10, 0), P(6, 0, 0, 6, 10, 0), P(0, 5, 0, 6, 5, 0)),
            ['I'] = G(0, P(0, 0, 0, 0, 10, 0)),
            ['J'] = G(5, P(5, 0, 0, 5, 10, 2.6f, 0, 10, 2, 0, 7.4f, 0)),
            ['K'] = G(6, P(0, 0, 0, 0, 10, 0), P(6, 0, 0, 0.3f, 6, 0), P(2.5f, 3.8f, 0, 6, 10, 0)),
            ['L'] = G(5.2f, P(0, 0, 0, 0, 10, 0, 5.2f, 10, 0)),
            ['M'] = G(8, P(0, 10, 0, 0, 0, 0, 4, 6.5f, 0, 8, 0, 0, 8, 10, 0)),
            ['N'] = G(6.2f, P(0, 10, 0, 0, 0, 0, 6.2f, 10, 0, 6.2f, 0, 0)),
            ['O'] = G(6, C(0, 0, 3, 6, 0, 3, 6, 10, 3, 0, 10, 3)),
            ['P'] = G(6, P(0, 10, 0, 0, 0, 0, 6, 0, 2.8f, 6, 5.6f, 2.8f, 0, 5.6f, 0)),
            ['Q'] = G(6, C(0, 0, 3, 6, 0, 3, 6, 10, 3, 0, 10, 3), P(3.8f, 7.2f, 0, 6.6f, 10.4f, 0)),
            ['R'] = G(6, P(0, 10, 0, 0, 0, 0, 6, 0, 2.8f, 6, 5.4f, 2.8f, 0, 5.4f, 0), P(3.2f, 5.4f, 0, 6, 10, 0)),
            ['S'] = G(6, P(6, 0, 0, 0, 0, 2.5f, 0, 5, 2.5f, 6, 5, 2.5f, 6, 10, 2.5f, 0, 10, 0)),
            ['T'] = G(6, P(0, 0, 0, 6, 0, 0), P(3, 0, 0, 3, 10, 0)),
            ['U'] = G(6, P(0, 0, 0, 0, 10, 3, 6, 10, 3, 6, 0, 0)),
            ['V'] = G(6.4f, P(0, 0, 0, 3.2f, 10, 0, 6.4f, 0, 0)),
            ['W'] = G(8.4f, P(0, 0, 0, 2, 10, 0, 4.2f, 3.4f, 0, 6.4f, 10, 0, 8.4f, 0, 0)),
            ['X'] = G(6.2f, P(0, 0, 0, 6.2f, 10, 0), P(6.2f, 0, 0, 0, 10, 0)),
            ['Y'] = G(6.2f, P(0, 0, 0, 3.1f, 5.2f, 0, 6.2f, 0, 0), P(3.1f, 5.2f, 0, 3.1f, 10, 0)),
            ['Z'] = G(6, P(0, 0, 0, 6, 0, 0, 0, 10, 0, 6, 10, 0)),
            ['0'] = G(5.6f, C(0, 0, 2.8f, 5.6f, 0, 2.8f, 5.6f, 10, 2.8f, 0, 10, 2.8f)),
            ['1'] = G(2.6f, P(0, 1.8f, 0, 2.6f, 0, 0, 2.6f, 10, 0)),
            ['2'] = G(6, P(0, 0, 0, 6, 0, 3, 6, 4.2f, 3, 0, 10, 0, 6, 10, 0)),
            ['3'] = G(6, P(0, 0, 0, 6, 0, 2.5f, 6, 5, 2.5f, 2, 5, 0), P(2, 5, 0, 6, 5, 2.5f, 6, 10, 2.5f, 0, 10, 0)),
            ['4'] = G(6.6f, P(4.8f, 10, 0, 4.8f, 0, 0, 0, 6.8f, 0, 6.6f, 6.8f, 0)),
            ['5'] = G(6, P(5.8f, 0, 0, 0, 0, 0, 0, 4.6f, 0, 6, 4.6f, 2.7f, 6, 10, 2.7f, 0, 10, 0)),
            ['6'] = G(6, P(5.8f, 0, 0, 0, 0, 3, 0, 10, 2.6f, 6, 10, 2.6f, 6, 4.6f, 2.6f, 0, 4.6f, 0)),
            ['7'] = G(6, P(0, 0, 0, 6, 0, 0, 2.2f, 10, 0)),
            ['8'] = G(6, C(0.4f, 0, 2.3f, 5.6f, 0, 2.3f, 5.6f, 4.8f, 2.3f, 0.4f, 4.8f, 2.3f),
                C(0, 4.8f, 2.6f, 6, 4.8f, 2.6f, 6, 10, 2.6f, 0, 10, 2.6f)),
            ['9'] = G(6, P(0.2f, 10, 0, 6, 10, 3, 6, 0, 2.6f, 0, 0, 2.6f, 0, 5.4f, 2.6f, 6, 5.4f, 0)),
            ['!'] = G(0, P(0, 0, 0, 0, 6.4f, 0), Dot(0, 10)),
            ['?'] = G(5.6f, P(0, 0, 0, 5.6f, 0, 2.6f, 5.6f, 4.8f, 2.2f, 2.8f, 4.8f, 1.2f, 2.8f, 6.4f, 0), Dot(2.8f, 10)),
            ['.'] = G(0, Dot(0, 10)),
            [','] = G(0.6f, P(0.6f, 10, 0, 0, 12, 0)),
            [':'] = G(0, Dot(0, 3.6f), Dot(0, 10)),
            ['-'] = G(4, P(0, 5.5f, 0, 4, 5.5f, 0)),
            ['\''] = G(0, P(0, 0, 0, 0, 2.8f, 0)),
            ['×'] = G(4, P(0, 3.2f, 0, 4, 7.2f, 0), P(4, 3.2f, 0, 0, 7.2f, 0)),
            ['·'] = G(0, Dot(0, 5.5f)),
        };
        return d;
    }

    /// <summary>One stroke of a glyph: its straight runs and its rounded corners.</summary>
    sealed class Stroke
    {
        public readonly List<float> Lines = [];
        public readonly List<float> Arcs = [];
    }

    static Glyph G(float width, params Stroke[] strokes)
    {
        var lines = new List<float>();
        var arcs = new List<float>();
        foreach (var s in strokes)
        {
            lines.AddRange(s.Lines);
            arcs.AddRange(s.Arcs);
        }
        return new Glyph(width, lines.ToArray(), arcs.ToArray());
    }

    static Stroke Dot(float x, float y)
    {
        var s = new Stroke();
        s.Lines.AddRange([x, y, x, y]);
        return s;
    }

    /// <summary>An open run of (x, y, fillet) triples; fillets at the two ends are ignored.</summary>
    static Stroke P(params float[] xyr) => Flatten(xyr, closed: false);

    /// <summary>A closed run of (x, y, fillet) triples.</summary>
    static Stroke C(params float[] xyr) => Flatten(xyr, closed: true);

    static Stroke Flatten(float[] xyr, bool closed)
    {
        int n = xyr.Length / 3;
        Vector2 V(int i) => new(xyr[(i + n) % n * 3], xyr[(i + n) % n * 3 + 1]);
        var stroke = new Stroke();
        // Each corner is entered at one point and left at another: the same point unless it is rounded.
        var enter = new Vector2[n];
        var leave = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = V(i);
            enter[i] = leave[i] = p;
            float r = xyr[i * 3 + 2];
            if (r <= 0 || !(closed || (i > 0 && i < n - 1))) continue;
            Vector2 a = V(i - 1), b = V(i + 1);
            float lenIn = Vector2.Distance(a, p), lenOut = Vector2.Distance(p, b);
            Vector2 d1 = (p - a) / lenIn, d2 = (b - p) / lenOut;
            float half = MathF.Acos(Math.Clamp(Vector2.Dot(-d1, d2), -1f, 1f)) * 0.5f;
            if (half > 1.5f) continue; // almost straight: nothing to round
            float t = r / MathF.Tan(half);
            // A corner may take the whole of an end edge but only half of an edge it shares with another corner.
            bool inShared = closed || i - 1 > 0, outShared = closed || i + 1 < n - 1;
            float maxT = MathF.Min(lenIn * (inShared ? 0.5f : 1f), lenOut * (outShared ? 0.5f : 1f));
            if (t > maxT)
            {
                t = maxT;
                r = t * MathF.Tan(half);
            }
            enter[i] = p - d1 * t;
            leave[i] = p + d2 * t;
            Vector2 centre = p + Vector2.Normalize(d2 - d1) * (r / MathF.Sin(half));
            float a0 = MathF.Atan2(enter[i].Y - centre.Y, enter[i].X - centre.X);
            float a1 = MathF.Atan2(leave[i].Y - centre.Y, leave[i].X - centre.X);
            float sweep = a1 - a0;
            if (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            if (sweep < -MathF.PI) sweep += 2 * MathF.PI;
            stroke.Arcs.AddRange([centre.X, centre.Y, r, a0, sweep]);
        }
        int edges = closed ? n : n - 1;
        for (int i = 0; i < edges; i++)
        {
            Vector2 from = leave[i], to = enter[(i + 1) % n];
            stroke.Lines.AddRange([from.X, from.Y, to.X, to.Y]);
        }
        return stroke;
    }
}
