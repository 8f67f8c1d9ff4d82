using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    /// <summary>The keys of the end banners' and the praise's texts.</summary>
    public static readonly string[] EndKeys = ["end.no_moves", "end.time_up", "end.bomb"], PraiseKeys = ["praise.good", "praise.great", "praise.amazing", "praise.excellent"];
    static readonly Dictionary<TypeGame, string> modeTitles = new()
    {
        [TypeGame.Classic8] = "mode.classic8", [TypeGame.Classic10] = "mode.classic10", [TypeGame.Time] = "mode.time", [TypeGame.Bomb] = "mode.bomb", [TypeGame.Zen] = "mode.zen",
    };

    /// <summary>The mode's name as the game-over title and the game screen spell it.</summary>
    public static string ModeName(TypeGame mode) =>
        T(modeTitles.TryGetValue(mode, out var key) ? key : modeTitles[TypeGame.Bomb]);

    /// <summary>
    /// End-of-game banner <paramref name="k"/>: 0 no more moves, 1 time is up, 2 bomb exploded; a ribbon
    /// <see cref="EndBannerWidth"/> × <see cref="EndBannerHeight"/> at <see cref="OverlayPixelsPerUnit"/>.
    /// </summary>
    public static Image EndBanner(int k, string? text = null)
    {
        Check(k, 0, 2, nameof(k));
        text ??= T(EndKeys[k]);
        var image = Canvas(EndBannerWidth, EndBannerHeight, out var r);
        Color32 band = k switch
        {
            0 => Color32.FromRgb(0x5B53E0),
            1 => Color32.FromRgb(0xF2812A),
            _ => Color32.FromRgb(0xE23E48),
        };
        const float w = EndBannerWidth, bandTop = 28, bandBottom = 112, tail = 68, drop = 20;
        float bx0 = 62, bx1 = w - 62;

        // Tails behind the band, each with a swallow-tail notch and a dark fold where it tucks under.
        var left = Shape.Polygon(V(8, bandTop + drop), V(bx0 + 24, bandTop + drop), V(bx0 + 24, bandBottom + drop),
            V(8, bandBottom + drop), V(8 + tail * 0.42f, (bandTop + bandBottom) * 0.5f + drop));
        var right = Shape.Polygon(V(w - 8, bandTop + drop), V(bx1 - 24, bandTop + drop), V(bx1 - 24, bandBottom + drop),
            V(w - 8, bandBottom + drop), V(w - 8 - tail * 0.42f, (bandTop + bandBottom) * 0.5f + drop));
        var bandShape = Shape.RoundRect(bx0, bandTop, bx1 - bx0, bandBottom - bandTop, 16);
        var all = left.Union(right).Union(bandShape);
        SoftShadow(r, all, 14, Dark(0.5f), 0, 6);
        foreach (var t in new[] { left, right })
        {
            r.Fill(t.Grow(2.5f), ink);
            r.Fill(t, Vertical(bandTop + drop, bandBottom + drop, band.Darken(0.2f), band.Darken(0.45f)));
            r.InnerEdge(t, 0, 4, Light(0.18f), 3);
        }
        r.FillPolygon(band.Darken(0.65f), V(bx0, bandBottom - 8), V(bx0 + 24, bandBottom + drop), V(bx0 + 24, bandBottom - 8));
        r.FillPolygon(band.Darken(0.65f), V(bx1, bandBottom - 8), V(bx1 - 24, bandBottom + drop), V(bx1 - 24, bandBottom - 8));

        r.Fill(bandShape.Grow(3), ink);
        r.Fill(bandShape, Vertical(bandTop, bandBottom, S(0, band.Lighten(0.3f)), S(0.5f, band), S(1, band.Darken(0.22f))));
        r.InnerEdge(bandShape, 0, 5, Light(0.4f), 4);
        r.InnerEdge(bandShape, 0, -6, band.Darken(0.4f).WithAlpha(0.6f), 6);
        r.Stroke(bandShape.Grow(-9), 2, Light(0.22f));
        for (int i = 0; i < 2; i++)
        {
            float sx = i == 0 ? bx0 + 22 : bx1 - 22;
            r.FillCircle(sx, (bandTop + bandBottom) * 0.5f, 4.5f, Light(0.55f));
        }

        var style = new Lettering(Color32.White, Color32.FromRgb(0xFFE7A8), band.Darken(0.6f))
        {
            OutlineWidth = 0.13f, Depth = 0.06f, ShadowAlpha = 0.3f, Shine = 0.25f, Middle = cream,
        };
        DrawLettering(r, text, w * 0.5f, (bandTop + bandBottom) * 0.5f - 1, 46, bx1 - bx0 - 64, style);
        return image;
    }

    /// <summary>
    /// Praise lettering <paramref name="k"/>: 0 good, 1 great, 2 amazing, 3 excellent, each in its own colour,
    /// <see cref="PraiseWidth"/> × <see cref="PraiseHeight"/> at <see cref="OverlayPixelsPerUnit"/>.
    /// </summary>
    public static Image Praise(int k, string? text = null)
    {
        Check(k, 0, 3, nameof(k));
        text ??= T(PraiseKeys[k]);
        var image = Canvas(PraiseWidth, PraiseHeight, out var r);
        var style = k switch
        {
            0 => new Lettering(Color32.FromRgb(0xF4FFB8), Color32.FromRgb(0x5BD42E), Color32.FromRgb(0x1D5E17)) { Middle = Color32.FromRgb(0xB6F05A) },
            1 => new Lettering(Color32.FromRgb(0xE6FBFF), Color32.FromRgb(0x2C9CF5), Color32.FromRgb(0x123A8A)) { Middle = Color32.FromRgb(0x7FD8FF) },
            2 => new Lettering(Color32.FromRgb(0xFFE8FA), Color32.FromRgb(0xD13FD0), Color32.FromRgb(0x4E1570)) { Middle = Color32.FromRgb(0xF58AF0) },
            _ => new Lettering(Color32.FromRgb(0xFFFCE0), Color32.FromRgb(0xFF9A12), Color32.FromRgb(0x7A2E05)) { Middle = Color32.FromRgb(0xFFD23A) },
        };
        style = style with { OutlineWidth = 0.15f, Rim = Color32.White, RimWidth = 0.07f, Depth = 0.09f, Shine = 0.4f };
        DrawLettering(r, text, PraiseWidth * 0.5f, PraiseHeight * 0.45f, PraiseHeight / (1 + 2 * style.Spread + style.Depth + 0.12f), PraiseWidth - 6, style);
        return image;
    }

    /// <summary>
    /// Lettering of any text in the game's face with an outline and shadow, <paramref name="height"/> canvas units
    /// tall and as wide as the text needs; <paramref name="fill"/> is the middle of its vertical gradient.
    /// </summary>
    public static Image Caption(string text, int height, Color32 fill)
    {
        var style = CaptionStyle(fill);
        var (width, ih) = CaptionSize(text, height);
        float h = ih;
        var image = Canvas(width, ih, out var r);
        DrawLettering(r, text, width * 0.5f, h * 0.44f, CapFor(h, style), width, style);
        return image;
    }

    /// <summary>The pixel size of <see cref="Caption"/>'s picture, known without drawing it.</summary>
    public static (int Width, int Height) CaptionSize(string text, int height)
    {
        // the style's proportions do not depend on the colour
        var style = CaptionStyle(gold);
        float h = UiPixels(height);
        float size = CapFor(h, style);
        int width = Math.Max(1, (int)MathF.Ceiling(MeasureLettering(text, size) + 2 * style.Spread * size + size * 0.3f));
        return (width, (int)h);
    }

    static Lettering CaptionStyle(Color32 fill) =>
        new(fill.Lighten(0.55f), fill.Darken(0.12f), ink)
        {
            Middle = fill, OutlineWidth = 0.13f, Depth = 0.07f, ShadowAlpha = 0.4f, Shine = 0.22f,
        };

    /// <summary>The mode's name for the game-over screen, <see cref="ModeTitleWidth"/> × <see cref="ModeTitleHeight"/> canvas units.</summary>
    public static Image ModeTitle(TypeGame mode, string? text = null)
    {
        if (!modeTitles.ContainsKey(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown mode.");
        text ??= ModeName(mode);
        int w = UiPixels(ModeTitleWidth), h = UiPixels(ModeTitleHeight);
        var image = Canvas(w, h, out var r);
        var style = CaptionStyle(gold) with { Top = cream, Bottom = Color32.FromRgb(0xFF9F1C), Outline = Color32.FromRgb(0x3A1A5C) };
        DrawLettering(r, text, w * 0.5f, h * 0.45f, CapFor(h, style), w - 8, style);
        return image;
    }

    /// <summary>The three steps of a first classic game's lesson: how to move a piece, what clears, what ends the game.</summary>
    public static readonly string[] TeachKeys = ["teach.drag", "teach.lines", "teach.end"];

    /// <summary>The key of the special mode's tip: its lines parted by line breaks.</summary>
    public static string TipKey(TypeGame mode) => mode switch
    {
        TypeGame.Bomb => "tip.bomb",
        TypeGame.Time => "tip.time",
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Only the time and bomb modes have tips."),
    };

    /// <summary>
    /// How to play the special mode, as two or three centred lines on a transparent picture,
    /// <see cref="TipTextWidth"/> × <see cref="TipTextHeight"/> canvas units.
    /// </summary>
    public static Image TipText(TypeGame mode, string? text = null)
    {
        var key = TipKey(mode);
        var all = text ?? T(key);
        var lines = all.Split('\n');
        int w = UiPixels(TipTextWidth), h = UiPixels(TipTextHeight);
        var image = Canvas(w, h, out var r);
        var style = new Lettering(Color32.White, Color32.FromRgb(0xD6E4FF), navy)
        {
            OutlineWidth = 0.16f, Depth = 0.05f, ShadowAlpha = 0.3f, Shine = 0, Weight = 0.9f, Spacing = 0.3f,
        };
        float line = h / lines.Length;
        float size = CapFor(line, style) * 1.1f;
        foreach (var l in lines)
        {
            float room = w - 2 * style.Spread * size - 8, width = MeasureLettering(l, size, style.Weight, style.Spacing, all);
            if (width > room) size *= room / width;
        }
        for (int i = 0; i < lines.Length; i++)
            DrawLettering(r, lines[i], w * 0.5f, line * (i + 0.47f), size, w, style, all);
        return image;
    }
}
