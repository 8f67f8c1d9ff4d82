using Vostrel.Platform.Imaging;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    /// <summary>
    /// The strip of a house banner, <paramref name="width"/> × <paramref name="height"/> canvas units: a deep plum
    /// card with a gold rim and a soft glow on the left where the mode's picture sits.
    /// </summary>
    public static Image AdStrip(int width, int height)
    {
        int w = UiPixels(width), h = UiPixels(height);
        var image = Canvas(w, h, out var r);
        float radius = h * 0.3f;
        var body = Shape.RoundRect(1.5f, 1.5f, w - 3, h - 3, radius);
        r.Fill(body.Grow(1.5f), Color32.FromRgb(0xC99A3B));
        r.Fill(body, Vertical(0, h, S(0, Color32.FromRgb(0x3B2A7A)), S(0.55f, Color32.FromRgb(0x261C5C)), S(1, Color32.FromRgb(0x1A1442))));
        var saved = r.Clip;
        r.Clip = body;
        r.Fill(Shape.Circle(h * 0.55f, h * 0.5f, h * 0.9f), Paint.Radial(h * 0.55f, h * 0.5f, h * 0.9f, S(0, Color32.FromRgb(0xFFD36E).WithAlpha(0.35f)), S(1, Color32.FromRgb(0xFFD36E).WithAlpha(0))));
        r.Fill(Shape.RoundRect(radius * 0.5f, 2.5f, w - radius, h * 0.38f, h * 0.19f), Vertical(2.5f, h * 0.4f, Light(0.16f), Light(0)));
        r.Clip = saved;
        return image;
    }

    /// <summary>The small "AD" tag every house advert wears, 44 × 24 canvas units.</summary>
    public static Image AdTag(string? text = null)
    {
        text ??= T("ads.tag");
        int w = UiPixels(44), h = UiPixels(24);
        var image = Canvas(w, h, out var r);
        var body = Shape.RoundRect(1, 1, w - 2, h - 2, h * 0.3f);
        r.Fill(body, Vertical(0, h, Color32.FromRgb(0xFFE08A), Color32.FromRgb(0xE5A93A)));
        DrawLettering(r, text, w * 0.5f, h * 0.47f, h * 0.62f, w - 4,
            new Lettering(Color32.FromRgb(0x3A1A5C), Color32.FromRgb(0x3A1A5C), Color32.FromRgb(0x3A1A5C)) { OutlineWidth = 0, Depth = 0, ShadowAlpha = 0 });
        return image;
    }

    /// <summary>A bar's track or fill, <paramref name="width"/> × <paramref name="height"/> canvas units, rounded at both ends.</summary>
    public static Image AdBar(int width, int height, Color32 colour)
    {
        int w = UiPixels(width), h = UiPixels(height);
        var image = Canvas(w, h, out var r);
        var body = Shape.RoundRect(1, 1, w - 2, h - 2, (h - 2) * 0.5f);
        r.Fill(body, Vertical(0, h, colour.Lighten(0.25f), colour.Darken(0.15f)));
        r.InnerEdge(body, 0, 1.5f, Light(0.35f), 1.5f);
        return image;
    }
}
