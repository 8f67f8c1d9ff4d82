using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    static readonly Dictionary<TypeGame, (string Label, Color32 Colour)> modeButtons = new()
    {
        [TypeGame.Classic8] = ("8×8", Color32.FromRgb(0x3F7EF2)),
        [TypeGame.Classic10] = ("10×10", Color32.FromRgb(0x2FB368)),
        [TypeGame.Time] = ("TIME", Color32.FromRgb(0xF08A22)),
        [TypeGame.Bomb] = ("BOMB", Color32.FromRgb(0xDB4150)),
        [TypeGame.Zen] = ("ZEN", Color32.FromRgb(0x8A5CF0)),
    };

    /// <summary>
    /// The screen behind everything: deep navy, lighter towards the top, with a faint vignette. Drawn at
    /// <see cref="BackgroundPixelsPerUnit"/> (360 × 640) for the 720 × 1280 canvas.
    /// </summary>
    public static Image Background()
    {
        int w = (int)(CanvasWidth * BackgroundPixelsPerUnit), h = (int)(CanvasHeight * BackgroundPixelsPerUnit);
        var image = Canvas(w, h, out var r);
        var all = Shape.Rect(0, 0, w, h);
        r.Fill(all, Vertical(0, h, S(0, Color32.FromRgb(0x24408A)), S(0.45f, Color32.FromRgb(0x172A63)), S(1, Color32.FromRgb(0x0B1436))));
        r.Fill(all, Paint.Radial(w * 0.5f, h * 0.18f, w * 0.9f, h * 0.45f, S(0, Color32.FromRgb(0x5C8BFF).WithAlpha(0.22f)), S(1, Color32.FromRgb(0x5C8BFF).WithAlpha(0))));
        // A few large, faint diamonds drifting in the dark, like gems out of focus.
        (float X, float Y, float R, float A)[] gems = [(0.12f, 0.12f, 46, 0.035f), (0.9f, 0.3f, 60, 0.03f), (0.08f, 0.62f, 70, 0.025f), (0.86f, 0.86f, 54, 0.03f), (0.55f, 0.06f, 26, 0.035f), (0.3f, 0.93f, 34, 0.03f)];
        foreach (var g in gems)
        {
            float gx = g.X * w, gy = g.Y * h;
            var d = Shape.Polygon(V(gx, gy - g.R), V(gx + g.R * 0.8f, gy), V(gx, gy + g.R), V(gx - g.R * 0.8f, gy)).Grow(g.R * 0.08f);
            r.Fill(d, Light(g.A), g.R * 0.6f);
        }
        r.Fill(all, Paint.Radial(w * 0.5f, h * 0.45f, w * 0.95f, h * 0.72f, S(0, Dark(0)), S(0.6f, Dark(0.05f)), S(1, Dark(0.45f))));
        // A dark gradient this gentle would show bands once scaled up; a little noise breaks them.
        var px = image.Pixels;
        for (int i = 0, p = 0; i < px.Length; i += 4, p++)
        {
            int d = (int)(Noise.Hash(p % w, p / w, 11) * 3f) - 1;
            for (int c = 0; c < 3; c++) px[i + c] = (byte)Math.Clamp(px[i + c] + d, 0, 255);
        }
        return image;
    }

    /// <summary>
    /// A dialog panel <paramref name="width"/> × <paramref name="height"/> canvas units: a rounded gradient body with a
    /// light rim, inset by <see cref="PanelShadowMargin"/> on every side for its shadow.
    /// </summary>
    public static Image Panel(int width, int height)
    {
        int w = UiPixels(width), h = UiPixels(height);
        var image = Canvas(w, h, out var r);
        DrawPanel(r, 0, w, h);
        return image;
    }

    /// <summary>
    /// How <see cref="PanelEnds"/> cuts the panel: the pixel columns kept at its left and right ends and the strip of
    /// its middle between them; null when the panel is too narrow to gain from it. Every column between the ends
    /// is alike, so the strip stretched across stands for all of them. The columns left out are a multiple of eight,
    /// so the picture halved (or mipmapped) comes out as the whole one would.
    /// </summary>
    public static (int Left, int Strip, int Right)? PanelSlices(int width, int height)
    {
        int w = UiPixels(width), h = UiPixels(height);
        var (m, _, _, radius) = PanelBody(w, h);
        // past the corner's curve and the rim's soft edge, with a few alike columns to spare
        var end = (int)MathF.Ceiling(m + radius) + 6;
        var strip = 4;
        while ((w - 2 * end - strip) % 8 != 0) strip++;
        return w - 2 * end - strip >= 64 ? (end, strip, end) : null;
    }

    /// <summary>The panel of <see cref="Panel"/> cut as <see cref="PanelSlices"/> says: its two ends and the strip between.</summary>
    public static Image PanelEnds(int width, int height)
    {
        var (left, strip, right) = PanelSlices(width, height) ?? throw new ArgumentOutOfRangeException(nameof(width), "Too narrow a panel to cut.");
        int w = UiPixels(width), h = UiPixels(height);
        // the left end and the strip as they stand, then the right end moved in beside them
        var leftPart = Canvas(left + strip, h, out var r);
        DrawPanel(r, 0, w, h);
        var rightPart = Canvas(right, h, out r);
        DrawPanel(r, right - w, w, h);
        var image = new Image(left + strip + right, h);
        int rowL = leftPart.Width * 4, rowR = right * 4, row = image.Width * 4;
        for (int y = 0; y < h; y++)
        {
            leftPart.Pixels.AsSpan(y * rowL, rowL).CopyTo(image.Pixels.AsSpan(y * row));
            rightPart.Pixels.AsSpan(y * rowR, rowR).CopyTo(image.Pixels.AsSpan(y * row + rowL));
        }
        return image;
    }

    static (float Margin, float BodyWidth, float BodyHeight, float Radius) PanelBody(int w, int h)
    {
        float m = UiPixels(PanelShadowMargin);
        float bw = w - 2 * m, bh = h - 2 * m;
        if (bw <= 0 || bh <= 0) throw new ArgumentOutOfRangeException(nameof(w), "A panel needs room inside its shadow margin.");
        return (m, bw, bh, MathF.Min(UiPixels(34), MathF.Min(bw, bh) * 0.25f));
    }

    /// <summary>Draws a panel <paramref name="w"/> × <paramref name="h"/> pixels with its left edge at <paramref name="x"/>.</summary>
    static void DrawPanel(Raster r, float x, int w, int h)
    {
        var (m, bw, bh, radius) = PanelBody(w, h);
        var body = Shape.RoundRect(x + m, m, bw, bh, radius);
        SoftShadow(r, body, m * 0.9f, Dark(0.55f), 0, m * 0.35f);
        r.Fill(body.Grow(2), ink.WithAlpha(0.85f));
        r.Fill(body, Vertical(m, m + bh, S(0, Color32.FromRgb(0x3558A8)), S(0.18f, Color32.FromRgb(0x2A4791)), S(1, Color32.FromRgb(0x1A2C66))));
        float glow = MathF.Min(bh * 0.3f, UiPixels(160));
        r.Fill(Shape.RoundRect(x + m, m, bw, glow, radius), Vertical(m, m + glow, Light(0.1f), Light(0)));
        r.InnerEdge(body, 0, UiPixels(3), Light(0.35f), UiPixels(2));
        r.InnerEdge(body, 0, -UiPixels(4), Dark(0.3f), UiPixels(4));
        r.Stroke(body.Grow(-UiPixels(7)), UiPixels(1.5f), Color32.FromRgb(0x8FB0FF).WithAlpha(0.28f));
    }

    /// <summary>A glossy pill button <paramref name="width"/> × <paramref name="height"/> canvas units in <paramref name="colour"/>.</summary>
    public static Image Pill(int width, int height, Color32 colour)
    {
        int w = UiPixels(width), h = UiPixels(height);
        var image = Canvas(w, h, out var r);
        float lip = MathF.Max(3, h * 0.07f), pad = 3;
        float bh = h - lip - 2 * pad;
        var body = Shape.RoundRect(pad, pad, w - 2 * pad, bh, bh * 0.5f);
        DrawButtonBody(r, body, lip, colour, pad, pad + bh);
        return image;
    }

    /// <summary>A round button <see cref="RoundButtonSize"/> canvas units across with <paramref name="icon"/> (one of <see cref="Icons"/>).</summary>
    public static Image RoundButton(string icon)
    {
        int d = UiPixels(RoundButtonSize);
        var image = Canvas(d, d, out var r);
        var colour = IconColour(icon);
        float c = d * 0.5f, R = d * 0.42f, lip = d * 0.035f;
        var body = Shape.Circle(c, c - lip * 0.5f, R);
        SoftShadow(r, body, d * 0.06f, Dark(0.45f), 0, lip + d * 0.02f);
        DrawButtonBody(r, body, lip, colour, c - lip * 0.5f - R, c - lip * 0.5f + R);
        DrawIcon(r, IconShape(icon, c, c - lip * 0.5f, R * 1.05f), colour, R * 0.05f);
        return image;
    }

    /// <summary>
    /// A menu tile <see cref="ModeButtonSize"/> canvas units square for mode 8, 10, 9 or 11: a small board or the
    /// mode's emblem over its label.
    /// </summary>
    public static Image ModeButton(TypeGame mode)
    {
        if (!modeButtons.TryGetValue(mode, out var look)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown mode.");
        int d = UiPixels(ModeButtonSize);
        var image = Canvas(d, d, out var r);
        float pad = d * 0.03f, lip = d * 0.03f, bw = d - 2 * pad, bh = bw - lip;
        var body = Shape.RoundRect(pad, pad, bw, bh, d * 0.13f);
        SoftShadow(r, body, d * 0.035f, Dark(0.45f), 0, lip + d * 0.012f);
        DrawButtonBody(r, body, lip, look.Colour, pad, pad + bh);

        float cx = d * 0.5f, motifY = pad + bh * 0.41f, motif = bh * 0.56f;
        switch (mode)
        {
            case TypeGame.Classic8: MiniBoard(r, cx, motifY, motif, 4, [1, 0, 4, 3, 0, 0, 5, 1, 2, 4, 4, 0, 0, 3, 2, 5]); break;
            case TypeGame.Classic10: MiniBoard(r, cx, motifY, motif, 5, [2, 0, 1, 1, 0, 0, 0, 4, 5, 3, 4, 2, 0, 3, 0, 0, 5, 5, 1, 0, 1, 0, 3, 2, 4]); break;
            case TypeGame.Time: DrawClock(r, cx, motifY, motif * 1.08f); break;
            case TypeGame.Zen: DrawEndless(r, cx, motifY, motif); break;
            default: DrawBomb(r, cx, motifY, motif * 1.08f); break;
        }
        var style = new Lettering(Color32.White, Color32.FromRgb(0xEAF0FF), look.Colour.Darken(0.62f))
        {
            OutlineWidth = 0.15f, Depth = 0.07f, ShadowAlpha = 0.3f, Shine = 0.2f,
        };
        DrawLettering(r, look.Label, cx, pad + bh * 0.835f, bh * 0.155f, bw * 0.84f, style);
        return image;
    }

    // zen's emblem: a loop that never ends, in white over the tile, a jewel resting in each of its turns
    static void DrawEndless(Raster r, float cx, float cy, float size)
    {
        float ring = size * 0.2f, stroke = size * 0.085f, dx = ring * 1.02f;
        var loop = Shape.Arc(cx - dx, cy, ring, 0, 2 * MathF.PI, stroke).Union(Shape.Arc(cx + dx, cy, ring, 0, 2 * MathF.PI, stroke));
        SoftShadow(r, loop, size * 0.03f, Dark(0.35f), 0, size * 0.02f);
        r.Fill(loop.Grow(size * 0.015f), ink.WithAlpha(0.55f));
        r.Fill(loop, Vertical(cy - ring, cy + ring, Color32.White, Color32.FromRgb(0xDCD2FF)));
        float gem = ring * 0.9f;
        DrawGem(r, cx - dx - gem / 2, cy - gem / 2, gem, jewelColours[0], GemFinish.Jewel);
        DrawGem(r, cx + dx - gem / 2, cy - gem / 2, gem, jewelColours[1], GemFinish.Jewel);
    }

    /// <summary>
    /// The game's name in gold lettering over a row of the six jewels, <see cref="LogoWidth"/> × <see cref="LogoHeight"/>
    /// canvas units.
    /// </summary>
    public static Image Logo()
    {
        int w = UiPixels(LogoWidth), h = UiPixels(LogoHeight);
        var image = Canvas(w, h, out var r);
        float cx = w * 0.5f, textY = h * 0.36f;
        r.Fill(Shape.Ellipse(cx, textY, w * 0.5f, h * 0.42f), Paint.Radial(cx, textY, w * 0.5f, h * 0.42f, S(0, Color32.FromRgb(0x7FA6FF).WithAlpha(0.28f)), S(1, Color32.FromRgb(0x7FA6FF).WithAlpha(0))));
        var style = new Lettering(Color32.FromRgb(0xFFFBE6), Color32.FromRgb(0xFF8F12), Color32.FromRgb(0x3A1466))
        {
            Middle = Color32.FromRgb(0xFFCC2E), OutlineWidth = 0.15f, Rim = Color32.FromRgb(0xFFF4D0), RimWidth = 0.05f,
            Depth = 0.08f, Shine = 0.4f, Spacing = 0.4f,
        };
        DrawLettering(r, "VOSTREL", cx, textY, h * 0.44f, w * 0.97f, style);

        float gem = h * 0.17f, gap = gem * 0.2f, rowY = h * 0.85f;
        float x0 = cx - (6 * gem + 5 * gap) * 0.5f;
        var tray = Shape.RoundRect(x0 - gap * 1.5f, rowY - gem * 0.5f - gap * 1.2f, 6 * gem + 5 * gap + gap * 3, gem + gap * 2.4f, gem * 0.35f);
        SoftShadow(r, tray, gem * 0.25f, Dark(0.4f), 0, gem * 0.08f);
        r.Fill(tray.Grow(2), Color32.FromRgb(0x3A1466));
        r.Fill(tray, Vertical(rowY - gem, rowY + gem, Color32.FromRgb(0x22316B), Color32.FromRgb(0x121B44)));
        r.InnerEdge(tray, 0, 3, Dark(0.4f), 4);
        for (int i = 0; i < 6; i++) DrawGem(r, x0 + i * (gem + gap), rowY - gem * 0.5f, gem, jewelColours[i], GemFinish.Jewel);
        Twinkle(r, cx + w * 0.33f, textY - h * 0.2f, h * 0.07f);
        Twinkle(r, cx - w * 0.36f, textY + h * 0.12f, h * 0.05f, 0.85f);
        return image;
    }

    /// <summary>The best-score crown, <see cref="CrownSize"/> canvas units square.</summary>
    public static Image Crown()
    {
        int d = UiPixels(CrownSize);
        var image = Canvas(d, d, out var r);
        float k = d / 96f;
        var crown = Shape.Polygon(V(14 * k, 36 * k), V(32 * k, 52 * k), V(48 * k, 24 * k), V(64 * k, 52 * k), V(82 * k, 36 * k),
            V(76 * k, 70 * k), V(20 * k, 70 * k)).Grow(2.5f * k);
        var band = Shape.RoundRect(18 * k, 66 * k, 60 * k, 14 * k, 4 * k);
        var balls = Shape.Circle(14 * k, 34 * k, 6 * k).Union(Shape.Circle(48 * k, 21 * k, 7 * k)).Union(Shape.Circle(82 * k, 34 * k, 6 * k));
        var all = crown.Union(band).Union(balls);
        SoftShadow(r, all, 6 * k, Dark(0.45f), 0, 3 * k);
        r.Fill(all.Grow(3 * k), ink);
        var goldPaint = Vertical(16 * k, 80 * k, S(0, Color32.FromRgb(0xFFF3A0)), S(0.5f, gold), S(1, Color32.FromRgb(0xE07A0E)));
        r.Fill(crown, goldPaint);
        r.InnerEdge(crown, 0, -3 * k, Color32.FromRgb(0xB85A06).WithAlpha(0.6f), 2 * k);
        r.Fill(balls, goldPaint);
        r.Fill(band, Vertical(66 * k, 80 * k, Color32.FromRgb(0xFFC83A), Color32.FromRgb(0xD0660A)));
        r.InnerEdge(band, 0, 2 * k, Light(0.5f), 1.5f * k);
        r.InnerEdge(crown, 0, 2.5f * k, Light(0.6f), 2 * k);
        for (int i = 0; i < 3; i++)
        {
            float gx = (30 + i * 18) * k, gy = 73 * k, gr = 4 * k;
            var c = jewelColours[i == 1 ? 3 : i == 0 ? 0 : 1];
            r.FillCircle(gx, gy, gr + 1 * k, c.Darken(0.5f));
            r.Fill(Shape.Circle(gx, gy, gr), Paint.Radial(gx - gr * 0.4f, gy - gr * 0.4f, gr * 1.6f, c.Lighten(0.5f), c.Darken(0.1f)));
        }
        Twinkle(r, 30 * k, 42 * k, 7 * k);
        return image;
    }

    /// <summary>A confetti strip in colour <paramref name="k"/> (0–5), <see cref="ConfettiWidth"/> × <see cref="ConfettiHeight"/> canvas units.</summary>
    public static Image Confetti(int k)
    {
        var c = JewelColour(k).Lighten(0.08f);
        int w = UiPixels(ConfettiWidth), h = UiPixels(ConfettiHeight);
        var image = Canvas(w, h, out var r);
        var strip = Shape.RoundRect(w * 0.16f, h * 0.06f, w * 0.68f, h * 0.88f, w * 0.12f);
        r.Fill(strip, Paint.Linear(0, 0, w, h * 0.3f, S(0, c.Lighten(0.35f)), S(0.5f, c), S(1, c.Darken(0.3f))));
        r.Fill(Shape.Capsule(w * 0.36f, h * 0.18f, w * 0.36f, h * 0.5f, w * 0.1f), Light(0.45f), 1.5f);
        return image;
    }

    /// <summary>Soft rays around a bright centre for celebrations, <see cref="BurstSize"/> canvas units square.</summary>
    public static Image Burst()
    {
        int d = UiPixels(BurstSize);
        var image = Canvas(d, d, out var r);
        float c = d * 0.5f;
        const int rays = 16;
        var fade = Paint.Radial(c, c, c, S(0, Color32.FromRgb(0xFFF4C4).WithAlpha(0.8f)), S(0.35f, Color32.FromRgb(0xFFE08A).WithAlpha(0.45f)), S(1, Color32.FromRgb(0xFFD060).WithAlpha(0)));
        for (int i = 0; i < rays; i++)
        {
            float a = i * 2 * MathF.PI / rays, spread = i % 2 == 0 ? 0.11f : 0.07f, len = i % 2 == 0 ? c : c * 0.82f;
            var ray = Shape.Polygon(V(c, c),
                V(c + MathF.Cos(a - spread) * len, c + MathF.Sin(a - spread) * len),
                V(c + MathF.Cos(a + spread) * len, c + MathF.Sin(a + spread) * len));
            r.Fill(ray, fade, 6);
        }
        r.Fill(Shape.Circle(c, c, c * 0.45f), Paint.Radial(c, c, c * 0.45f, Light(0.7f), Light(0)));
        return image;
    }

    /// <summary>A 4 × 4 opaque white picture for tinted overlays.</summary>
    public static Image White()
    {
        var image = Canvas(4, 4, out var r);
        r.Clear(Color32.White);
        return image;
    }

    /// <summary>A raised, glossy button body: a darker lip below, a gradient face, a rim and a gloss.</summary>
    static void DrawButtonBody(Raster r, Shape body, float lip, Color32 colour, float top, float bottom)
    {
        var lipShape = body.Move(0, lip);
        r.Fill(body.Union(lipShape).Grow(2), ink.WithAlpha(0.85f));
        r.Fill(lipShape, colour.Darken(0.45f));
        r.Fill(body, Vertical(top, bottom, S(0, colour.Lighten(0.3f)), S(0.5f, colour), S(1, colour.Darken(0.14f))));
        r.InnerEdge(body, 0, -(bottom - top) * 0.06f, colour.Darken(0.3f).WithAlpha(0.6f), (bottom - top) * 0.06f);
        r.InnerEdge(body, 0, MathF.Max(2, (bottom - top) * 0.03f), Light(0.5f), 2);
        var saved = r.Clip;
        r.Clip = body;
        var b = body.Bounds;
        float gh = (bottom - top) * 0.42f;
        var gloss = Shape.RoundRect(b.Left + b.Width * 0.08f, top + (bottom - top) * 0.05f, b.Width * 0.84f, gh, gh * 0.5f);
        r.Fill(gloss, Vertical(top, top + gh, Light(0.34f), Light(0.04f)));
        r.Clip = saved;
    }

    static void DrawIcon(Raster r, Shape icon, Color32 button, float drop)
    {
        r.Fill(icon.Move(0, drop), button.Darken(0.55f).WithAlpha(0.7f));
        var b = icon.Bounds;
        r.Fill(icon, Vertical(b.Top, b.Bottom, Color32.White, Color32.FromRgb(0xE2E9FA)));
    }

    static void MiniBoard(Raster r, float cx, float cy, float size, int n, int[] cells)
    {
        var board = Shape.RoundRect(cx - size * 0.5f, cy - size * 0.5f, size, size, size * 0.09f);
        r.Fill(board.Grow(3), ink.WithAlpha(0.7f));
        r.Fill(board, Vertical(cy - size * 0.5f, cy + size * 0.5f, Color32.FromRgb(0x16224E), Color32.FromRgb(0x0E1738)));
        float pad = size * 0.05f, cell = (size - 2 * pad) / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = cx - size * 0.5f + pad + j * cell, y = cy - size * 0.5f + pad + i * cell;
                int id = cells[i * n + j];
                if (id == 0)
                {
                    float m = cell * 0.06f;
                    r.FillRoundRect(x + m, y + m, cell - 2 * m, cell - 2 * m, cell * 0.15f, Color32.FromRgb(0x26365F));
                }
                else DrawGem(r, x, y, cell, jewelColours[id], GemFinish.Jewel);
            }
    }
}
