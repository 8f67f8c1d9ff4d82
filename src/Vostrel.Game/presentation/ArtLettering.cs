using Vostrel.Platform.Imaging;
using Vostrel.Game.Language;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    /// <summary>How a piece of display lettering is dressed; widths are fractions of the cap height.</summary>
    sealed record Lettering(Color32 Top, Color32 Bottom, Color32 Outline)
    {
        public float OutlineWidth { get; init; } = 0.14f;
        /// <summary>A second, outer outline (none when its alpha is zero).</summary>
        public Color32 Rim { get; init; } = Color32.Transparent;
        public float RimWidth { get; init; } = 0.06f;
        /// <summary>How far the outline is extruded downwards in a darker tone, for depth.</summary>
        public float Depth { get; init; } = 0.07f;
        public float ShadowAlpha { get; init; } = 0.45f;
        public float Shine { get; init; } = 0.35f;
        public float Weight { get; init; } = 1f;
        public float Spacing { get; init; }
        /// <summary>Fill at mid-height; defaults to halfway between top and bottom.</summary>
        public Color32? Middle { get; init; }

        /// <summary>Extra ink around the letters on each side, as a fraction of the cap height.</summary>
        public float Spread => OutlineWidth + (Rim.A > 0 ? RimWidth : 0);
    }

    /// <summary>
    /// The carried font, for a text whose letters the stroke face does not all have (accented and Cyrillic capitals,
    /// Japanese, Chinese, Korean): the whole text is lettered in it, so its letters match. Null: the stroke face.
    /// </summary>
    static OutlineFont? OutlineFor(string text)
    {
        foreach (char c in text)
            if (c != '\n' && !StrokeFont.Has(c)) return Letters.For(text);
        return null;
    }

    // the stroke face's spacing is in its own units, a tenth of a capital or so
    const float OutlineSpacing = 0.1f;

    /// <summary>
    /// Ink width of <paramref name="text"/> at cap height <paramref name="size"/>, in whichever face letters it (or
    /// letters all of <paramref name="faceOf"/>, when the text is one line of it).
    /// </summary>
    static float MeasureLettering(string text, float size, float weight = 1, float spacing = 0, string? faceOf = null) =>
        OutlineFor(faceOf ?? text) is { } f ? f.Measure(text, size, spacing * OutlineSpacing) : StrokeFont.Measure(text, size, weight, spacing);

    /// <summary>
    /// Draws <paramref name="text"/> with its cap box centred on (cx, cy), shrunk to fit <paramref name="maxWidth"/>;
    /// in the face that letters all of <paramref name="faceOf"/>, so the lines of one picture match.
    /// </summary>
    static void DrawLettering(Raster r, string text, float cx, float cy, float size, float maxWidth, Lettering style, string? faceOf = null)
    {
        var outline = OutlineFor(faceOf ?? text);
        float inkWidth = MeasureLettering(text, size, style.Weight, style.Spacing, faceOf);
        float needed = inkWidth + 2 * style.Spread * size;
        if (needed > maxWidth)
        {
            size *= maxWidth / needed;
            inkWidth *= maxWidth / needed;
        }
        float top = cy - size * 0.5f, bottom = cy + size * 0.5f;
        float spread = style.Spread * size;
        Shape path = outline != null
            ? outline.LayoutCentred(text, cx, cy, size, style.Spacing * OutlineSpacing)
            : StrokeFont.LayoutCentred(text, cx, cy, size, style.Weight, style.Spacing, spread + size * 0.1f);
        // Every layer below is the same distance read at a different level, so measure it once.
        var image = r.Target;
        var area = path.Bounds.Inflate(spread + 2).Union(path.Bounds.Inflate(spread + 2).Move(0, style.Depth * size))
            .Intersect(new Bounds(0, 0, image.Width, image.Height));
        using var letters = new SampledShape(path, area, size >= 40 ? 2 : 1);
        var outer = letters.Grow(spread);
        var inner = letters.Grow(style.OutlineWidth * size);

        if (style.ShadowAlpha > 0) r.Shadow(outer, size * 0.16f, Dark(style.ShadowAlpha), 0, size * (style.Depth + 0.05f));
        if (style.Depth > 0)
        {
            var deep = style.Rim.A > 0 ? style.Rim.Darken(0.35f) : style.Outline.Darken(0.45f);
            r.FillSilhouette(outer.Move(0, style.Depth * size), deep);
        }
        if (style.Rim.A > 0) r.FillSilhouette(outer, style.Rim);
        r.FillSilhouette(inner, style.Outline);
        var mid = style.Middle ?? Color32.Lerp(style.Top, style.Bottom, 0.5f);
        r.Fill(letters, Vertical(top, bottom, S(0, style.Top), S(0.5f, mid), S(1, style.Bottom)));
        r.InnerEdge(letters, 0, -size * 0.07f, style.Bottom.Darken(0.25f).WithAlpha(0.55f), size * 0.05f);
        if (style.Shine > 0)
        {
            var saved = r.Clip;
            r.Clip = letters;
            r.Fill(Shape.Rect(cx - inkWidth, top - size, inkWidth * 2, size * 1.42f), Light(style.Shine), size * 0.08f);
            r.Clip = saved;
        }
    }

    /// <summary>Cap height that leaves room for the outline, depth and shadow in a box <paramref name="height"/> tall.</summary>
    static float CapFor(float height, Lettering style) =>
        height / (1 + 2 * style.Spread + style.Depth + 0.28f);
}
