using Vostrel.Platform.Imaging;

namespace Vostrel.Game;

// The special items. Each has its own outline, so they stay apart without their colours: the bomb is a ball with a
// burning fuse, the rocket a tall pointed body with fins, the time bonus a diamond tag with a stopwatch crown.
public static partial class Art
{
    /// <summary>Side of <see cref="Blast"/>: 1.3 world units.</summary>
    public const int BlastPixels = 260;
    public const int RocketFlyWidth = 84, RocketFlyHeight = 300;
    /// <summary>The clock display's panel at <see cref="OverlayPixelsPerUnit"/>: 4.4 × 0.56 world units.</summary>
    public const int ClockPanelWidth = 440, ClockPanelHeight = 56;
    /// <summary>The clock bar, drawn stretched to the time left: 2.52 × 0.32 world units at full time.</summary>
    public const int ClockBarWidth = 252, ClockBarHeight = 32;
    /// <summary>Side of <see cref="ClockIcon"/>: 0.5 world units.</summary>
    public const int ClockIconPixels = 100;

    /// <summary>Where the bar's track lies in the panel, from its left edge, in panel pixels.</summary>
    public const int ClockTrackLeft = 75;

    static readonly Color32 rocketRed = Color32.FromRgb(0xE9413F);
    static readonly Color32 bonusTeal = Color32.FromRgb(0x37D3C4);

    /// <summary>The bomb marker, <see cref="CellPixels"/> square: its count is a text drawn over the ball.</summary>
    public static Image BombItem()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        float c = CellPixels * 0.5f;
        // a dark ring under the ball lifts it off any jewel
        r.Fill(Shape.Circle(c - 0.05f * CellPixels, c + 0.08f * CellPixels, 0.39f * CellPixels), Dark(0.35f), 10);
        DrawBomb(r, c, c, CellPixels * 1.04f);
        return image;
    }

    /// <summary>A bomb's blast, <see cref="BlastPixels"/> square: a hot star in a ring of smoke.</summary>
    public static Image Blast()
    {
        var image = Canvas(BlastPixels, BlastPixels, out var r);
        float c = BlastPixels * 0.5f;
        for (int k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4 + 0.3f;
            float px = c + MathF.Cos(a) * c * 0.62f, py = c + MathF.Sin(a) * c * 0.62f, pr = c * (k % 2 == 0 ? 0.3f : 0.24f);
            r.Fill(Shape.Circle(px, py, pr), Paint.Radial(px, py, pr, S(0, Color32.FromRgb(0x5A5F78).WithAlpha(0.75f)), S(1, Color32.FromRgb(0x3A3E52).WithAlpha(0))));
        }
        r.Fill(Shape.Circle(c, c, c * 0.8f), Paint.Radial(c, c, c * 0.8f, S(0, Color32.FromRgb(0xFFF4C0)), S(0.4f, Color32.FromRgb(0xFFB23A).WithAlpha(0.9f)), S(1, Color32.FromRgb(0xFF5A1E).WithAlpha(0))));
        var star = Shape.Star(c, c, c * 0.78f, c * 0.34f, 10, 0.15f);
        r.Fill(star.Grow(3), Color32.FromRgb(0xD8401A));
        r.Fill(star, Paint.Radial(c, c, c * 0.78f, S(0, Color32.FromRgb(0xFFFBE0)), S(0.45f, Color32.FromRgb(0xFFD23F)), S(1, Color32.FromRgb(0xFF7A1E))));
        r.Fill(Shape.Star(c, c, c * 0.42f, c * 0.2f, 8, 0.5f), Color32.FromRgb(0xFFFDF0).WithAlpha(0.9f));
        return image;
    }

    /// <summary>The rocket marker, <see cref="CellPixels"/> square: an upright rocket with arrows to the four sides it will fly.</summary>
    public static Image RocketItem()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        float c = CellPixels * 0.5f, k = CellPixels / 168f;
        var badge = Shape.Circle(c, c, 62 * k);
        r.Fill(badge, Paint.Radial(c, c, 62 * k, S(0, Color32.FromRgb(0x1A2552).WithAlpha(0.7f)), S(1, Color32.FromRgb(0x0E1433).WithAlpha(0.45f))));
        for (int d = 0; d < 4; d++)
        {
            var a = d * MathF.PI / 2;
            float ax = c + MathF.Cos(a) * 70 * k, ay = c + MathF.Sin(a) * 70 * k;
            var tip = Shape.Polygon(V(ax + MathF.Cos(a) * 11 * k, ay + MathF.Sin(a) * 11 * k),
                V(ax + MathF.Cos(a + 2.2f) * 9 * k, ay + MathF.Sin(a + 2.2f) * 9 * k),
                V(ax + MathF.Cos(a - 2.2f) * 9 * k, ay + MathF.Sin(a - 2.2f) * 9 * k));
            r.Fill(tip.Grow(2 * k), ink);
            r.Fill(tip, gold);
        }
        DrawRocket(r, c, c - 2 * k, 0.78f * k);
        return image;
    }

    /// <summary>A flying rocket pointing up, <see cref="RocketFlyWidth"/> × <see cref="RocketFlyHeight"/>: the rocket at the top, its flame and smoke below.</summary>
    public static Image RocketFly()
    {
        var image = Canvas(RocketFlyWidth, RocketFlyHeight, out var r);
        float c = RocketFlyWidth * 0.5f;
        // smoke: puffs that grow and fade down the trail
        for (int k = 0; k < 7; k++)
        {
            float y = 150 + k * 22, pr = 10 + k * 2.6f, a = 0.5f - k * 0.065f;
            r.Fill(Shape.Circle(c + (k % 2 == 0 ? -3 : 3), y, pr), Paint.Radial(c, y, pr, S(0, Color32.FromRgb(0xD8DEEC).WithAlpha(a)), S(1, Color32.FromRgb(0x9AA3BF).WithAlpha(0))));
        }
        var flame = Shape.Polygon(V(c - 13, 108), V(c + 13, 108), V(c + 6, 150), V(c, 178), V(c - 6, 150));
        r.Glow(flame, 10, Color32.FromRgb(0xFF8A1E).WithAlpha(0.8f));
        r.Fill(flame, Vertical(108, 178, S(0, Color32.FromRgb(0xFFFBE0)), S(0.35f, Color32.FromRgb(0xFFD23F)), S(1, Color32.FromRgb(0xFF5A1E).WithAlpha(0.2f))));
        DrawRocket(r, c, 62, 0.9f);
        return image;
    }

    /// <summary>The rocket itself, centred on (cx, cy), about 150 × <paramref name="k"/> pixels tall, nose up.</summary>
    static void DrawRocket(Raster r, float cx, float cy, float k)
    {
        float top = cy - 60 * k, bottom = cy + 44 * k, w = 22 * k;
        var body = Shape.Polygon(V(cx, top), V(cx + w * 0.75f, top + 26 * k), V(cx + w, cy), V(cx + w * 0.8f, bottom),
            V(cx - w * 0.8f, bottom), V(cx - w, cy), V(cx - w * 0.75f, top + 26 * k));
        var fins = Shape.Polygon(V(cx + w * 0.85f, cy + 6 * k), V(cx + w * 1.9f, bottom + 14 * k), V(cx + w * 0.7f, bottom))
            .Union(Shape.Polygon(V(cx - w * 0.85f, cy + 6 * k), V(cx - w * 1.9f, bottom + 14 * k), V(cx - w * 0.7f, bottom)));
        var nozzle = Shape.RoundRect(cx - w * 0.55f, bottom - 2 * k, w * 1.1f, 12 * k, 3 * k);
        SoftShadow(r, body.Union(fins), 6 * k, Dark(0.4f), 0, 3 * k);
        r.Fill(fins.Grow(3 * k), ink);
        r.Fill(fins, Vertical(cy, bottom + 14 * k, rocketRed.Lighten(0.15f), rocketRed.Darken(0.35f)));
        r.Fill(nozzle.Grow(3 * k), ink);
        r.Fill(nozzle, Paint.Linear(cx - w, 0, cx + w, 0, S(0, Color32.FromRgb(0x596180)), S(0.45f, Color32.FromRgb(0xC9D0E2)), S(1, Color32.FromRgb(0x4A5170))));
        r.Fill(body.Grow(3 * k), ink);
        r.Fill(body, Paint.Linear(cx - w, 0, cx + w, 0, S(0, Color32.FromRgb(0xB9C3D3)), S(0.4f, Color32.White), S(1, Color32.FromRgb(0x8A93AE))));
        r.Clip = body;
        r.Fill(Shape.Rect(cx - w * 1.2f, top - 2, w * 2.4f, 30 * k), Vertical(top, top + 30 * k, rocketRed.Lighten(0.2f), rocketRed));
        r.Clip = null;
        float wy = cy - 8 * k;
        r.Fill(Shape.Circle(cx, wy, 9.5f * k), ink);
        r.Fill(Shape.Circle(cx, wy, 7 * k), Paint.Radial(cx - 2 * k, wy - 2 * k, 9 * k, Color32.FromRgb(0xBFE8FF), Color32.FromRgb(0x2F7FD2)));
        r.FillCircle(cx - 2.5f * k, wy - 2.5f * k, 2.2f * k, Light(0.85f));
    }

    /// <summary>The time-bonus marker, <see cref="CellPixels"/> square: a diamond tag with a stopwatch crown; its seconds are a text drawn over it.</summary>
    public static Image TimeBonusItem()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        float c = CellPixels * 0.5f, k = CellPixels / 168f, h = 64 * k, cy = c + 6 * k;
        var tag = Shape.Polygon(V(c, cy - h), V(c + h, cy), V(c, cy + h), V(c - h, cy)).Grow(-6 * k).Grow(8 * k);
        var knob = Shape.RoundRect(c - 8 * k, cy - h - 16 * k, 16 * k, 16 * k, 3 * k);
        var cap = Shape.RoundRect(c - 15 * k, cy - h - 22 * k, 30 * k, 9 * k, 4 * k);
        var metal = Paint.Linear(c - 15 * k, 0, c + 15 * k, 0, S(0, Color32.FromRgb(0x9AA3BF)), S(0.45f, Color32.FromRgb(0xE6EAF4)), S(1, Color32.FromRgb(0x6C7494)));
        SoftShadow(r, tag, 8 * k, Dark(0.45f), 0, 4 * k);
        foreach (var part in new[] { knob, cap })
        {
            r.Fill(part.Grow(3 * k), ink);
            r.Fill(part, metal);
        }
        r.Fill(tag.Grow(3.5f * k), ink);
        r.Fill(tag, Vertical(cy - h, cy + h, S(0, bonusTeal.Lighten(0.55f)), S(0.5f, bonusTeal), S(1, bonusTeal.Darken(0.35f))));
        r.InnerEdge(tag, 0, 5 * k, Light(0.5f), 4 * k);
        var face = Shape.Polygon(V(c, cy - h * 0.62f), V(c + h * 0.62f, cy), V(c, cy + h * 0.62f), V(c - h * 0.62f, cy)).Grow(-3 * k).Grow(5 * k);
        r.Fill(face, Paint.Radial(c - 8 * k, cy - 10 * k, h, Color32.White, Color32.FromRgb(0xD4F4F0)));
        r.InnerEdge(face, 0, 3 * k, Dark(0.18f), 3 * k);
        Twinkle(r, c + h * 0.55f, cy - h * 0.5f, 11 * k, 0.9f);
        return image;
    }

    /// <summary>
    /// The clock display's panel, <see cref="ClockPanelWidth"/> × <see cref="ClockPanelHeight"/> at
    /// <see cref="OverlayPixelsPerUnit"/>: a dark capsule with the bar's sunken track from <see cref="ClockTrackLeft"/>.
    /// </summary>
    public static Image ClockPanel()
    {
        var image = Canvas(ClockPanelWidth, ClockPanelHeight, out var r);
        const float m = 3;
        var body = Shape.RoundRect(m, m, ClockPanelWidth - 2 * m, ClockPanelHeight - 2 * m, (ClockPanelHeight - 2 * m) / 2);
        r.Fill(body, Vertical(m, ClockPanelHeight - m, Color32.FromRgb(0x0A1232).WithAlpha(0.82f), Color32.FromRgb(0x070C24).WithAlpha(0.88f)));
        r.Stroke(body.Grow(-1), 2, Vertical(m, ClockPanelHeight - m, Color32.FromRgb(0xA9BEFF).WithAlpha(0.55f), Color32.FromRgb(0x5E78C8).WithAlpha(0.3f)));
        float ty = (ClockPanelHeight - ClockBarHeight) * 0.5f;
        var track = Shape.RoundRect(ClockTrackLeft - 2, ty - 2, ClockBarWidth + 4, ClockBarHeight + 4, (ClockBarHeight + 4) / 2f);
        r.Fill(track, Color32.FromRgb(0x1B2550));
        r.InnerEdge(track, 0, 3, Dark(0.6f), 4);
        return image;
    }

    /// <summary>The clock bar, <see cref="ClockBarWidth"/> × <see cref="ClockBarHeight"/>: white with a shine, tinted by the display.</summary>
    public static Image ClockBar()
    {
        var image = Canvas(ClockBarWidth, ClockBarHeight, out var r);
        var bar = Shape.RoundRect(0, 0, ClockBarWidth, ClockBarHeight, ClockBarHeight / 2f);
        r.Fill(bar, Vertical(0, ClockBarHeight, S(0, Color32.White), S(0.55f, Color32.FromRgb(0xE4E8F2)), S(1, Color32.FromRgb(0xB4BCCE))));
        r.Fill(Shape.RoundRect(6, 4, ClockBarWidth - 12, 7, 3.5f), Light(0.7f));
        return image;
    }

    /// <summary>The stopwatch at the display's left end, <see cref="ClockIconPixels"/> square.</summary>
    public static Image ClockIcon()
    {
        var image = Canvas(ClockIconPixels, ClockIconPixels, out var r);
        DrawClock(r, ClockIconPixels * 0.5f, ClockIconPixels * 0.5f, ClockIconPixels * 1.05f);
        return image;
    }
}
