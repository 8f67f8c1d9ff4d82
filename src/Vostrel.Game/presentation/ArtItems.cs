using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

namespace Vostrel.Game.Presentation;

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
    public const int TipPictureWidth = 440, TipPictureHeight = 220;

    /// <summary>Where the bar's track lies in the panel, from its left edge, in panel pixels.</summary>
    public const int ClockTrackLeft = 75;

    static readonly Color32 rocketRed = Color32.FromRgb(0xE9413F);
    static readonly Color32 bonusTeal = Color32.FromRgb(0x37D3C4);

    /// <summary>The bomb marker, <see cref="CellPixels"/> square: its count is a text drawn over the ball.</summary>
    public static Image BombItem()
    {
        var image = Canvas(CellPixels, CellPixels, out var r);
        DrawBombItem(r, 0, 0, CellPixels, 0);
        return image;
    }

    /// <summary>The bomb marker in the box of side <paramref name="size"/> at (x, y); a count above 0 is printed on it.</summary>
    static void DrawBombItem(Raster r, float x, float y, float size, int count)
    {
        float c = size * 0.5f;
        // a dark ring under the ball lifts it off any jewel
        r.Fill(Shape.Circle(x + c - 0.05f * size, y + c + 0.08f * size, 0.39f * size), Dark(0.35f), 10 * size / CellPixels);
        DrawBomb(r, x + c, y + c, size * 1.04f, count);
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
        DrawRocket(r, c, c - 2 * k, 0.9f * k);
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
        DrawTimeBonus(r, 0, 0, CellPixels, 0);
        return image;
    }

    /// <summary>The time-bonus marker in the box of side <paramref name="size"/> at (x, y); seconds above 0 are printed on it.</summary>
    static void DrawTimeBonus(Raster r, float x, float y, float size, int seconds)
    {
        float c = x + size * 0.5f, k = size / CellPixels, h = 64 * k, cy = y + size * 0.5f + 6 * k;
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
        if (seconds <= 0) return;
        var digits = StrokeFont.LayoutCentred(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), c, cy, h * 0.62f);
        r.Fill(digits.Grow(h * 0.05f), Light(0.6f));
        r.Fill(digits, navy);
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

    /// <summary>The tip dialog's picture of a mode's item, <see cref="TipPictureWidth"/> × <see cref="TipPictureHeight"/> canvas units.</summary>
    public static Image TipPicture(TypeGame mode)
    {
        if (mode != TypeGame.Time && mode != TypeGame.Bomb)
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Only the time and bomb modes have tips.");
        int w = UiPixels(TipPictureWidth), h = UiPixels(TipPictureHeight);
        var image = Canvas(w, h, out var r);
        float cell = h * 0.42f, y = h * 0.5f - cell * 0.5f;
        var glow = mode == TypeGame.Bomb ? Color32.FromRgb(0xFF8A3D) : bonusTeal;
        r.Fill(Shape.Ellipse(w * 0.5f, h * 0.5f, w * 0.5f, h * 0.5f),
            Paint.Radial(w * 0.5f, h * 0.5f, w * 0.5f, h * 0.5f, S(0, glow.WithAlpha(0.28f)), S(0.7f, glow.WithAlpha(0.08f)), S(1, glow.WithAlpha(0))));
        if (mode == TypeGame.Bomb)
        {
            // a line of jewels with a bomb in it: clear the line before the bomb runs out
            float x0 = w * 0.5f - cell * 2.5f;
            for (int k = 0; k < 5; k++) DrawGem(r, x0 + k * cell, y, cell, JewelColour(k == 2 ? 0 : 1 + k % 4), GemFinish.Jewel);
            DrawBombItem(r, x0 + 2 * cell, y - cell * 0.08f, cell * 1.25f, 3);
            return image;
        }
        // a bonus on a jewel, an arrow, and the clock it feeds
        float bx = w * 0.17f;
        DrawGem(r, bx - cell * 0.5f, y, cell, JewelColour(2), GemFinish.Jewel);
        DrawTimeBonus(r, bx - cell * 0.62f, y - cell * 0.12f, cell * 1.25f, 7);
        var arrow = Shape.Polygon(V(w * 0.33f, h * 0.46f), V(w * 0.41f, h * 0.46f), V(w * 0.41f, h * 0.4f),
            V(w * 0.47f, h * 0.5f), V(w * 0.41f, h * 0.6f), V(w * 0.41f, h * 0.54f), V(w * 0.33f, h * 0.54f));
        r.Fill(arrow.Grow(3), ink);
        r.Fill(arrow, Vertical(h * 0.4f, h * 0.6f, Color32.White, Color32.FromRgb(0xC9D6EE)));
        float cx = w * 0.74f, cs = h * 0.62f;
        DrawClock(r, cx, h * 0.52f, cs);
        // "+7": the font has no plus, so it is two bars
        float px = cx + cs * 0.3f, py = h * 0.2f, arm = h * 0.07f, bar = h * 0.035f;
        var plus = Shape.RoundRect(px - arm, py - bar / 2, 2 * arm, bar, bar / 2)
            .Union(Shape.RoundRect(px - bar / 2, py - arm, bar, 2 * arm, bar / 2));
        var seven = StrokeFont.LayoutCentred("7", px + arm + h * 0.08f, py, h * 0.2f);
        var goldPaint = Vertical(h * 0.1f, h * 0.3f, Color32.FromRgb(0xFFF3A0), gold);
        r.Fill(plus.Grow(h * 0.03f), ink);
        r.Fill(seven.Grow(h * 0.03f), ink);
        r.Fill(plus, goldPaint);
        r.Fill(seven, goldPaint);
        return image;
    }
}
