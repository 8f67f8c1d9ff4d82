using Vostrel.Platform.Imaging;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    /// <summary>Room the focus ring keeps around what it marks, in canvas units on each side.</summary>
    public const int FocusRingMargin = 14;

    /// <summary>
    /// The keyboard focus: a bright gold outline with a soft glow, round-ended like the buttons, for a target of
    /// <paramref name="width"/> × <paramref name="height"/> canvas units (the margin included).
    /// </summary>
    public static Image FocusRing(int width, int height)
    {
        int w = UiPixels(width), h = UiPixels(height);
        var image = Canvas(w, h, out var r);
        float m = UiPixels(5), rw = w - 2 * m, rh = h - 2 * m;
        var ring = Shape.RoundRect(m, m, rw, rh, MathF.Min(rw, rh) * 0.5f);
        float line = MathF.Max(3, UiPixels(5));
        r.Glow(ring.Outline(line), UiPixels(6), gold.WithAlpha(0.8f));
        r.Fill(ring.Outline(line), gold);
        r.Fill(ring.Grow(-line * 0.5f).Outline(line * 0.35f), cream.WithAlpha(0.9f));
        return image;
    }
}
