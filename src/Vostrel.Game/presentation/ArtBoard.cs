using Vostrel.Platform.Imaging;

using Vostrel.Game.Persistence;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    /// <summary>Transparent border around cell art, so neighbouring cells keep a hairline gap.</summary>
    const float CellMargin = 3f;

    /// <summary>Jewel <paramref name="id"/> (0–5) as a cut gem on a rounded cell, <see cref="CellPixels"/> square.</summary>
    public static Image Jewel(int id) => Jewel(id, Palette.Classic);

    /// <summary>Jewel <paramref name="id"/> in <paramref name="palette"/>; high contrast adds the jewel's own mark.</summary>
    public static Image Jewel(int id, Palette palette)
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        DrawGem(r, 0, 0, CellPixels, JewelColour(id, palette), GemFinish.Jewel);
        if (palette == Palette.HighContrast) DrawMark(r, id, CellPixels * 0.5f, CellPixels * 0.5f, CellPixels * 0.2f);
        return image;
    }

    /// <summary>
    /// One of six shapes, so a jewel is known by its mark alone: dot, triangle, square, cross, star, diamond.
    /// White on a dark rim reads on every colour of the palette.
    /// </summary>
    static void DrawMark(Raster r, int id, float cx, float cy, float size)
    {
        var mark = MarkShape(id, cx, cy, size);
        r.Fill(mark.Grow(size * 0.16f), Dark(0.85f));
        r.Fill(mark, Color32.White);
    }

    static Shape MarkShape(int id, float cx, float cy, float s) => id switch
    {
        0 => Shape.Circle(cx, cy, s * 0.55f),
        1 => Shape.Polygon(V(cx, cy - s * 0.8f), V(cx + s * 0.8f, cy + s * 0.6f), V(cx - s * 0.8f, cy + s * 0.6f)),
        2 => Shape.Rect(cx - s * 0.55f, cy - s * 0.55f, s * 1.1f, s * 1.1f),
        3 => Shape.Rect(cx - s * 0.75f, cy - s * 0.2f, s * 1.5f, s * 0.4f).Union(Shape.Rect(cx - s * 0.2f, cy - s * 0.75f, s * 0.4f, s * 1.5f)),
        // a star, not a ring: beside the dot a ring differs in its fill only, which at tray size is lost
        4 => Shape.Star(cx, cy, s * 0.85f, s * 0.38f, 5, -MathF.PI / 2),
        _ => Shape.Polygon(V(cx, cy - s * 0.85f), V(cx + s * 0.65f, cy), V(cx, cy + s * 0.85f), V(cx - s * 0.65f, cy)),
    };

    /// <summary>The empty board cell: a calm slate square, a little sunk into the board.</summary>
    public static Image Net()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        float m = CellMargin + 1, s = CellPixels - 2 * m;
        var cell = Shape.RoundRect(m, m, s, s, s * 0.15f);
        r.Fill(cell, Vertical(m, m + s, Color32.FromRgb(0x24335E), Color32.FromRgb(0x2A3B69)));
        r.InnerEdge(cell, 0, 9, Dark(0.42f), 12);
        r.InnerEdge(cell, 0, -2.5f, Light(0.07f), 2);
        r.Stroke(cell.Grow(-0.5f), 1, Dark(0.35f));
        return image;
    }

    /// <summary>End-of-game cover of the classic modes: a dull stone tile.</summary>
    public static Image CoverClassic()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        DrawGem(r, 0, 0, CellPixels, stone, GemFinish.Stone);
        return image;
    }

    /// <summary>End-of-game cover of bomb mode: the stone tile with a bomb cut into it.</summary>
    public static Image CoverBomb()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        DrawGem(r, 0, 0, CellPixels, stone, GemFinish.Stone);
        Engrave(r, BombShape(CellPixels * 0.5f, CellPixels * 0.5f, CellPixels * 0.5f));
        return image;
    }

    /// <summary>End-of-game cover of time mode: the stone tile with a clock cut into it.</summary>
    public static Image CoverTime()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        DrawGem(r, 0, 0, CellPixels, stone, GemFinish.Stone);
        Engrave(r, ClockShape(CellPixels * 0.5f, CellPixels * 0.5f, CellPixels * 0.5f));
        return image;
    }

    /// <summary>A polished silver cell.</summary>
    public static Image CellSilver()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        DrawGem(r, 0, 0, CellPixels, Color32.FromRgb(0xB9C3D3), GemFinish.Metal);
        return image;
    }

    /// <summary>The single-move hint: a glowing gold outline, <see cref="SuggestPixels"/> square, centred on the cell.</summary>
    public static Image Suggest()
    {
        var image = Canvas(SuggestPixels, SuggestPixels, out var r);
        float m = (SuggestPixels - CellPixels) * 0.5f + CellMargin + 2, s = SuggestPixels - 2 * m;
        var ring = Shape.RoundRect(m, m, s, s, s * 0.17f);
        r.Glow(ring.Outline(10), 22, Color32.FromRgb(0xFFB21E).WithAlpha(0.85f));
        r.Fill(ring.Outline(9), Paint.Linear(m, m, m + s, m + s, S(0, Color32.FromRgb(0xFFF3B0)), S(0.5f, gold), S(1, Color32.FromRgb(0xFFA114))));
        r.Fill(ring.Outline(3), Light(0.75f));
        Twinkle(r, m + 8, m + 8, 20);
        Twinkle(r, m + s - 10, m + s - 10, 14, 0.8f);
        return image;
    }

    /// <summary>Pixels per cell of a <see cref="LineGlow"/>: half a jewel's, the glow is soft anyway.</summary>
    public const int LineGlowCellPixels = CellPixels / 2;

    /// <summary>
    /// The frame that lights a line a carried piece would clear: a warm glow round a bright rim, <paramref name="cells"/>
    /// cells long and one high, <see cref="LineGlowCellPixels"/> to the cell.
    /// </summary>
    public static Image LineGlow(int cells)
    {
        int c = LineGlowCellPixels, w = cells * c, h = c;
        var image = Canvas(w, h, out var r);
        float m = 7, bw = w - 2 * m, bh = h - 2 * m;
        var frame = Shape.RoundRect(m, m, bw, bh, bh * 0.28f);
        r.Glow(frame.Outline(5), 9, Color32.FromRgb(0xFFE28A).WithAlpha(0.9f));
        r.Fill(frame, Color32.White.WithAlpha(0.16f));
        r.Fill(frame.Outline(4), Paint.Linear(m, m, m, m + bh, S(0, Color32.FromRgb(0xFFF6CC)), S(1, Color32.FromRgb(0xFFB83A))));
        r.Fill(frame.Outline(1.5f), Light(0.8f));
        return image;
    }

    /// <summary>A small shard of jewel <paramref name="id"/>, <see cref="ShardPixels"/> square.</summary>
    public static Image Shard(int id) => Shard(id, Palette.Classic);

    public static Image Shard(int id, Palette palette)
    {
        var image = Canvas(ShardPixels, ShardPixels, out var r);
        var c = JewelColour(id, palette);
        float k = ShardPixels / 44f;
        var whole = Shape.Polygon(V(6 * k, 16 * k), V(22 * k, 3 * k), V(39 * k, 18 * k), V(27 * k, 41 * k), V(9 * k, 33 * k));
        r.Fill(whole.Grow(1.5f * k), c.Darken(0.55f));
        r.Fill(whole, c);
        r.Clip = whole;
        r.FillPolygon(c.Lighten(0.45f), V(6 * k, 16 * k), V(22 * k, 3 * k), V(23 * k, 19 * k));
        r.FillPolygon(c.Lighten(0.18f), V(22 * k, 3 * k), V(39 * k, 18 * k), V(23 * k, 19 * k));
        r.FillPolygon(c.Darken(0.28f), V(39 * k, 18 * k), V(27 * k, 41 * k), V(23 * k, 19 * k));
        r.FillPolygon(c.Darken(0.12f), V(27 * k, 41 * k), V(9 * k, 33 * k), V(23 * k, 19 * k));
        r.Clip = null;
        Twinkle(r, 15 * k, 13 * k, 6 * k);
        return image;
    }

    /// <summary>A four-point white star with a soft glow, <see cref="SparklePixels"/> square.</summary>
    public static Image Sparkle()
    {
        var image = Canvas(SparklePixels, SparklePixels, out var r);
        float c = SparklePixels * 0.5f;
        r.Fill(Shape.Circle(c, c, c), Paint.Radial(c, c, c, S(0, Light(0.6f)), S(0.35f, Light(0.22f)), S(1, Light(0))));
        var star = Shape.Star(c, c, c * 0.92f, c * 0.13f, 4);
        r.Glow(star, 8, Light(0.7f));
        r.Fill(star, Color32.White, 1.5f);
        r.Fill(Shape.Star(c, c, c * 0.45f, c * 0.1f, 4, MathF.PI / 4), Light(0.8f));
        return image;
    }

    /// <summary>
    /// The frame behind the board: a translucent navy panel with a thin light rim and a soft outer shadow,
    /// <see cref="BoardFramePixels"/> square at <see cref="OverlayPixelsPerUnit"/>.
    /// </summary>
    public static Image BoardFrame()
    {
        var image = Canvas(BoardFramePixels, BoardFramePixels, out var r);
        const float m = BoardFrameShadowMargin;
        float s = BoardFramePixels - 2 * m;
        var body = Shape.RoundRect(m, m, s, s, 30);
        SoftShadow(r, body, 14, Dark(0.55f), 0, 3);
        r.Cut(body);
        r.Fill(body, Vertical(m, m + s, Color32.FromRgb(0x0A1232).WithAlpha(0.62f), Color32.FromRgb(0x070C24).WithAlpha(0.7f)));
        r.InnerEdge(body, 0, 10, Dark(0.35f), 14);
        r.Stroke(body.Grow(-1.5f), 2.5f, Vertical(m, m + s, Color32.FromRgb(0xA9BEFF).WithAlpha(0.55f), Color32.FromRgb(0x5E78C8).WithAlpha(0.3f)));
        r.Stroke(body.Grow(0.5f), 1, Dark(0.6f));
        return image;
    }

    /// <summary>
    /// The light that sweeps over filled cells: a soft vertical white beam, strongest along its middle,
    /// <see cref="LightSweepWidth"/> × <see cref="LightSweepHeight"/> at <see cref="LightSweepPixelsPerUnit"/>.
    /// The scene tilts it to cross the board diagonally.
    /// </summary>
    public static Image LightSweep()
    {
        var image = Canvas(LightSweepWidth, LightSweepHeight, out var r);
        const float w = LightSweepWidth, h = LightSweepHeight;
        var beam = Shape.Capsule(w * 0.5f, w * 0.6f, w * 0.5f, h - w * 0.6f, w * 0.5f);
        r.Fill(beam, Paint.Linear(0, 0, w, 0, S(0, Light(0)), S(0.3f, Light(0.22f)), S(0.5f, Light(0.6f)), S(0.7f, Light(0.22f)), S(1, Light(0))), w);
        return image;
    }

    enum GemFinish { Jewel, Stone, Metal }

    static readonly Color32 stone = Color32.FromRgb(0x7A8090);

    /// <summary>
    /// A cut gem filling a cell of side <paramref name="size"/> at (x, y): four bevel facets lit from the upper
    /// left around a flat table, a dark rim so it reads small, and a glint.
    /// </summary>
    static void DrawGem(Raster r, float x, float y, float size, Color32 c, GemFinish finish)
    {
        float k = size / CellPixels;
        float m = CellMargin * k, L = x + m, T = y + m, w = size - 2 * m, R = L + w, B = T + w;
        float bevel = w * 0.17f;
        var outer = Shape.RoundRect(L, T, w, w, w * 0.15f);
        float tL = L + bevel, tT = T + bevel, tw = w - 2 * bevel;
        var table = Shape.RoundRect(tL, tT, tw, tw, w * 0.07f);
        bool stoneLike = finish == GemFinish.Stone;
        float contrast = finish switch { GemFinish.Stone => 0.55f, GemFinish.Metal => 1.15f, _ => 1f };

        r.Fill(outer, c.Darken(0.5f));
        var saved = r.Clip;
        r.Clip = outer.Grow(-1.2f * k);
        Paint Facet(Color32 from, Color32 to, float x0, float y0, float x1, float y1) =>
            stoneLike ? Paint.Linear(x0, y0, x1, y1, from, to).Grain(0.12f, 9 * k, 3) : Paint.Linear(x0, y0, x1, y1, from, to);
        Color32 Tone(float t) => t >= 0 ? c.Lighten(t * contrast) : c.Darken(-t * contrast);
        r.FillPolygon(Facet(Tone(0.55f), Tone(0.3f), L, T, R, T), V(L - 2, T - 2), V(R + 2, T - 2), V(R - bevel, tT), V(tL, tT));
        r.FillPolygon(Facet(Tone(0.3f), Tone(0.1f), L, T, L, B), V(L - 2, T - 2), V(tL, tT), V(tL, B - bevel), V(L - 2, B + 2));
        r.FillPolygon(Facet(Tone(-0.1f), Tone(-0.26f), R, T, R, B), V(R + 2, T - 2), V(R + 2, B + 2), V(R - bevel, B - bevel), V(R - bevel, tT));
        r.FillPolygon(Facet(Tone(-0.26f), Tone(-0.4f), L, B, R, B), V(L - 2, B + 2), V(tL, B - bevel), V(R - bevel, B - bevel), V(R + 2, B + 2));

        // The table: a gradient across, a soft bloom at the lit corner and a faint diagonal shine.
        Paint tableFill = finish switch
        {
            GemFinish.Metal => Paint.Linear(tL, tT, tL + tw, tT + tw,
                S(0, c.Lighten(0.55f)), S(0.45f, c.Lighten(0.1f)), S(0.55f, c.Darken(0.18f)), S(1, c.Lighten(0.25f))),
            GemFinish.Stone => Paint.Linear(tL, tT, tL + tw, tT + tw, c.Lighten(0.08f), c.Darken(0.06f)).Grain(0.14f, 8 * k, 7),
            _ => Paint.Linear(tL, tT, tL + tw, tT + tw, S(0, c.Lighten(0.22f)), S(0.55f, c), S(1, c.Darken(0.08f))),
        };
        r.Fill(table, tableFill);
        r.Clip = table;
        if (!stoneLike)
        {
            r.Fill(Shape.Circle(tL + tw * 0.25f, tT + tw * 0.22f, tw * 0.75f),
                Paint.Radial(tL + tw * 0.25f, tT + tw * 0.22f, tw * 0.75f, Light(0.3f), Light(0)));
            r.FillPolygon(Light(finish == GemFinish.Metal ? 0.22f : 0.14f),
                V(tL, tT + tw * 0.62f), V(tL + tw * 0.62f, tT), V(tL + tw * 0.86f, tT), V(tL, tT + tw * 0.86f));
        }
        r.Clip = saved;
        r.Stroke(table, 1.6f * k, c.Darken(0.3f).WithAlpha(stoneLike ? 0.35f : 0.45f));
        r.InnerEdge(table, -1.8f * k, -1.8f * k, c.Darken(0.25f).WithAlpha(0.5f), 1.5f * k);
        r.InnerEdge(outer.Grow(-1.2f * k), 0, 2.2f * k, Light(stoneLike ? 0.2f : 0.45f), 2 * k);

        if (!stoneLike)
        {
            Twinkle(r, tL + tw * 0.15f, tT + tw * 0.15f, w * 0.085f);
            r.FillCircle(R - bevel * 0.55f, T + bevel * 0.55f, w * 0.018f, Light(0.6f));
        }
    }

    /// <summary>Cuts an emblem into a stone tile: a dark recess with a lit lower lip.</summary>
    static void Engrave(Raster r, Shape shape)
    {
        r.Fill(shape.Move(0, 2), Light(0.22f));
        r.Fill(shape, Color32.FromRgb(0x3E4350));
        r.InnerEdge(shape, 0, 3, Dark(0.45f), 3);
    }
}
