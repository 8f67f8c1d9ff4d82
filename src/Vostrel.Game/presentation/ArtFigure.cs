using Vostrel.Platform.Imaging;

namespace Vostrel.Game.Presentation;

// The mascot: a sky-blue jewel come to life, with a gem body and soft limbs, for the new-best celebration.
public static partial class Art
{
    public const int FigureBodyWidth = 110, FigureBodyHeight = 120;
    public const int FigureHeadWidth = 130, FigureHeadHeight = 124;
    public const int FigureArmWidth = 36, FigureArmHeight = 80;
    public const int FigureLegWidth = 44, FigureLegHeight = 70;

    static readonly Color32 figureColour = Color32.FromRgb(0x2FA9F2);

    /// <summary>
    /// Where a figure part turns, as fractions of its picture (x from the left, y from the top): "body" at the
    /// hips, "head" at the neck, "arm" at the shoulder, "leg" at the hip.
    /// </summary>
    public static (float X, float Y) FigurePivot(string part) => part switch
    {
        "body" => (0.5f, 0.9f),
        "head" => (0.5f, 0.9f),
        "arm" => (0.5f, 0.13f),
        "leg" => (0.5f, 0.12f),
        _ => throw new ArgumentOutOfRangeException(nameof(part), part, "Unknown figure part."),
    };

    /// <summary>
    /// Where the other parts' pivots sit on the body, as fractions of the body picture (x from the left, y from the
    /// top): "neck", "shoulder_left", "shoulder_right", "hip_left", "hip_right". Arms and legs hang down from there.
    /// </summary>
    public static (float X, float Y) FigureSocket(string name) => name switch
    {
        "neck" => (0.5f, 0.1f),
        "shoulder_left" => (0.05f, 0.33f),
        "shoulder_right" => (0.95f, 0.33f),
        "hip_left" => (0.33f, 0.86f),
        "hip_right" => (0.67f, 0.86f),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown figure socket."),
    };

    /// <summary>The mascot's faceted gem body, <see cref="FigureBodyWidth"/> × <see cref="FigureBodyHeight"/> canvas units.</summary>
    public static Image FigureBody()
    {
        int w = UiPixels(FigureBodyWidth), h = UiPixels(FigureBodyHeight);
        var image = Canvas(w, h, out var r);
        var c = figureColour;
        float X(float f) => f * w;
        float Y(float f) => f * h;
        var body = Shape.Polygon(V(X(0.22f), Y(0.1f)), V(X(0.78f), Y(0.1f)), V(X(0.93f), Y(0.36f)), V(X(0.74f), Y(0.9f)),
            V(X(0.26f), Y(0.9f)), V(X(0.07f), Y(0.36f))).Grow(w * 0.05f);
        SoftShadow(r, body, w * 0.05f, Dark(0.35f), 0, h * 0.02f);
        r.Fill(body.Grow(3), ink);
        r.Fill(body, Vertical(Y(0.05f), Y(0.95f), c.Lighten(0.2f), c.Darken(0.3f)));
        var saved = r.Clip;
        r.Clip = body;
        // Crown facets across the shoulders, pavilion facets below.
        r.FillPolygon(c.Lighten(0.45f), V(X(0.22f), Y(0.04f)), V(X(0.78f), Y(0.04f)), V(X(0.68f), Y(0.36f)), V(X(0.32f), Y(0.36f)));
        r.FillPolygon(c.Lighten(0.2f), V(X(0), Y(0.36f)), V(X(0.22f), Y(0.04f)), V(X(0.32f), Y(0.36f)));
        r.FillPolygon(c.Darken(0.1f), V(X(1), Y(0.36f)), V(X(0.78f), Y(0.04f)), V(X(0.68f), Y(0.36f)));
        r.FillPolygon(c.Lighten(0.08f), V(X(0.32f), Y(0.36f)), V(X(0.68f), Y(0.36f)), V(X(0.5f), Y(0.98f)));
        r.FillPolygon(c.Darken(0.25f), V(X(0.68f), Y(0.36f)), V(X(1), Y(0.36f)), V(X(0.74f), Y(1)), V(X(0.5f), Y(0.98f)));
        r.FillPolygon(c.Darken(0.05f), V(X(0), Y(0.36f)), V(X(0.32f), Y(0.36f)), V(X(0.5f), Y(0.98f)), V(X(0.26f), Y(1)));
        r.Fill(Shape.Capsule(X(0.03f), Y(0.36f), X(0.97f), Y(0.36f), 2.5f), Light(0.35f));
        r.Clip = saved;
        r.InnerEdge(body, 0, 3, Light(0.4f), 3);
        Twinkle(r, X(0.33f), Y(0.2f), w * 0.08f);
        return image;
    }

    /// <summary>The mascot's head: a jewel with a face, <see cref="FigureHeadWidth"/> × <see cref="FigureHeadHeight"/> canvas units.</summary>
    public static Image FigureHead()
    {
        int w = UiPixels(FigureHeadWidth), h = UiPixels(FigureHeadHeight);
        var image = Canvas(w, h, out var r);
        float size = MathF.Min(w, h * 0.94f);
        float gx = (w - size) * 0.5f, gy = 0;
        SoftShadow(r, Shape.RoundRect(gx + 4, gy + 4, size - 8, size - 8, size * 0.15f), size * 0.05f, Dark(0.35f), 0, size * 0.02f);
        DrawGem(r, gx, gy, size, figureColour, GemFinish.Jewel);
        float cx = w * 0.5f, ey = gy + size * 0.48f, ex = size * 0.15f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * ex;
            var eye = Shape.Ellipse(x, ey, size * 0.085f, size * 0.11f);
            r.Fill(eye.Grow(2.5f), ink);
            r.Fill(eye, Vertical(ey - size * 0.11f, ey + size * 0.11f, Color32.White, Color32.FromRgb(0xD8E6FA)));
            float px = x + size * 0.015f, py = ey + size * 0.02f;
            r.Fill(Shape.Ellipse(px, py, size * 0.052f, size * 0.07f), Paint.Radial(px, py, size * 0.07f, Color32.FromRgb(0x2B3A74), ink));
            r.FillCircle(px - size * 0.02f, py - size * 0.03f, size * 0.022f, Color32.White);
            r.FillCircle(px + size * 0.018f, py + size * 0.025f, size * 0.01f, Light(0.8f));
            r.Fill(Shape.Ellipse(cx + side * size * 0.26f, ey + size * 0.12f, size * 0.06f, size * 0.035f), Color32.FromRgb(0xFF7FB0).WithAlpha(0.55f), size * 0.03f);
        }
        var smile = Shape.Arc(cx, ey + size * 0.08f, size * 0.09f, 0.35f, MathF.PI - 0.7f, size * 0.035f);
        r.Fill(smile.Grow(1), ink);
        return image;
    }

    /// <summary>A mascot arm with a round white hand, <see cref="FigureArmWidth"/> × <see cref="FigureArmHeight"/> canvas units.</summary>
    public static Image FigureArm()
    {
        int w = UiPixels(FigureArmWidth), h = UiPixels(FigureArmHeight);
        var hand = Shape.Circle(w * 0.5f, h * 0.8f, w * 0.36f);
        return Limb(w, h, 0.13f, 0.5f, hand, Paint.Radial(w * 0.4f, h * 0.76f, w * 0.45f, Color32.White, Color32.FromRgb(0xC9D6EE)));
    }

    /// <summary>A mascot leg with a navy shoe, <see cref="FigureLegWidth"/> × <see cref="FigureLegHeight"/> canvas units.</summary>
    public static Image FigureLeg()
    {
        int w = UiPixels(FigureLegWidth), h = UiPixels(FigureLegHeight);
        var shoe = Shape.RoundRect(w * 0.06f, h * 0.68f, w * 0.88f, h * 0.27f, h * 0.13f);
        return Limb(w, h, 0.12f, 0.46f, shoe, Vertical(h * 0.68f, h * 0.95f, Color32.FromRgb(0x4A5A9C), navy));
    }

    /// <summary>A soft limb hanging from its pivot near the top, ending in <paramref name="end"/> (a hand or a shoe).</summary>
    static Image Limb(int w, int h, float pivotY, float thickness, Shape end, Paint endPaint)
    {
        var image = Canvas(w, h, out var r);
        float cx = w * 0.5f, thick = w * thickness;
        var limb = Shape.Capsule(cx, h * pivotY, cx, h * 0.72f, thick);
        r.Fill(limb.Union(end).Grow(3), ink);
        r.Fill(limb, Paint.Linear(cx - thick * 0.5f, 0, cx + thick * 0.5f, 0, figureColour.Lighten(0.2f), figureColour.Darken(0.35f)));
        r.InnerEdge(limb, thick * 0.12f, 0, Light(0.25f), thick * 0.1f);
        r.Fill(end, endPaint);
        r.InnerEdge(end, 0, 3, Light(0.4f), 2);
        r.InnerEdge(end, 0, -3, Dark(0.15f), 3);
        return image;
    }
}
