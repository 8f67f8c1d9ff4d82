/*
 * Builds the bomb and the stopwatch in two ways: as flat silhouettes and as full-colour pictures.
 * BombShape and ClockShape only combine shapes and hand back one outline for the caller to paint.
 * DrawBomb and DrawClock paint onto the caller's raster from back to front, shadow first, then
 * parts as a slightly grown dark copy under a coloured fill, so the order of the calls decides
 * which part hides which. Lengths scale with the given size, y grows downwards, and nothing is
 * kept between calls.
 */
using Vostrel.Platform.Imaging;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    // Emblems are laid out in a box of side `size` centred on (cx, cy).

    static Shape BombShape(float cx, float cy, float size)
    {
        float bx = cx - 0.05f * size, by = cy + 0.08f * size, br = 0.33f * size;
        var body = Shape.Circle(bx, by, br);
        // Built around the origin, moved to the ball's rim, then turned about that same point. 0.7
        // of the radius along both axes is about cos 45°, so the neck straddles the rim at the
        // upper right.
        var neck = Shape.RoundRect(-0.09f * size, -0.08f * size, 0.18f * size, 0.16f * size, 0.03f * size)
            .Move(bx + br * 0.7f, by - br * 0.7f).Rotate(MathF.PI / 4, bx + br * 0.7f, by - br * 0.7f);
        // The arc's centre lies one arc radius to the right of the neck, so the start angle π
        // falls on the neck's centre and the two join.
        var fuse = Shape.Arc(bx + br * 0.7f + 0.2f * size, by - br * 0.7f, 0.2f * size, MathF.PI, MathF.PI * 0.45f, 0.06f * size);
        return body.Union(neck).Union(fuse);
    }

    static Shape ClockShape(float cx, float cy, float size)
    {
        float R = 0.34f * size, y = cy + 0.05f * size;
        var ring = Shape.Circle(cx, y, R).Outline(0.1f * size);
        var knob = Shape.RoundRect(cx - 0.06f * size, y - R - 0.15f * size, 0.12f * size, 0.12f * size, 0.03f * size);
        var hands = Shape.Capsule(cx, y, cx, y - R * 0.6f, 0.075f * size)
            .Union(Shape.Capsule(cx, y, cx + R * 0.45f, y + R * 0.1f, 0.075f * size));
        return ring.Union(knob).Union(hands);
    }

    /// <summary>A glossy black bomb with a lit fuse; <paramref name="count"/> above zero is printed on it.</summary>
    static void DrawBomb(Raster r, float cx, float cy, float size, int count = 0)
    {
        float bx = cx - 0.05f * size, by = cy + 0.08f * size, br = 0.33f * size;
        float nx = bx + br * 0.72f, ny = by - br * 0.72f;
        var body = Shape.Circle(bx, by, br);
        var neck = Shape.RoundRect(nx - 0.1f * size, ny - 0.085f * size, 0.2f * size, 0.17f * size, 0.035f * size)
            .Rotate(MathF.PI / 4, nx, ny);

        // After the shadow come fuse, neck and ball: the neck hides the fuse's start and the ball
        // hides the neck's inner end.
        SoftShadow(r, body, size * 0.08f, Dark(0.45f), 0, size * 0.03f);
        // Fuse: a rope curling up from the neck, with a spark at its end.
        float fcx = nx + 0.2f * size, fcy = ny + 0.02f * size;
        // Starts at 1.02π and sweeps 0.42π, so it ends at 1.44π. The spark below repeats that
        // angle and the 0.2 radius; change them together or it leaves the fuse.
        var fuse = Shape.Arc(fcx, fcy, 0.2f * size, MathF.PI * 1.02f, MathF.PI * 0.42f, 0.055f * size);
        r.Fill(fuse.Grow(0.012f * size), Color32.FromRgb(0x3B2A1C));
        r.Fill(fuse, Color32.FromRgb(0xD9B27A));

        r.Fill(neck.Grow(0.012f * size), ink);
        r.Fill(neck, Paint.Linear(nx - 0.1f * size, ny, nx + 0.1f * size, ny, S(0, Color32.FromRgb(0x8A93AE)), S(0.4f, Color32.FromRgb(0xD8DEEC)), S(1, Color32.FromRgb(0x596180))));

        r.Fill(body.Grow(0.012f * size), ink);
        // The highlight sits about 0.53 br up and left of the middle, so the opposite rim is 1.53
        // br away, just past the gradient's end, and is darkest.
        r.Fill(body, Paint.Radial(bx - br * 0.35f, by - br * 0.4f, br * 1.45f,
            S(0, Color32.FromRgb(0x6A7499)), S(0.35f, Color32.FromRgb(0x30375A)), S(1, Color32.FromRgb(0x0D1021))));
        r.InnerEdge(body, br * 0.06f, br * 0.08f, Color32.FromRgb(0x7C8BC0).WithAlpha(0.25f), br * 0.1f);
        r.Fill(Shape.Ellipse(bx - br * 0.38f, by - br * 0.45f, br * 0.32f, br * 0.2f).Rotate(-0.6f, bx - br * 0.38f, by - br * 0.45f),
            Light(0.55f), br * 0.14f);
        r.FillCircle(bx - br * 0.55f, by - br * 0.18f, br * 0.06f, Light(0.5f));

        // Zero or less leaves the ball blank, as BombItem needs for the text laid over it.
        if (count > 0)
        {
            string text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float h = br * 0.95f;
            var digits = StrokeFont.LayoutCentred(text, bx, by + br * 0.06f, h);
            r.Fill(digits.Grow(br * 0.06f), ink.WithAlpha(0.6f));
            r.Fill(digits, Vertical(by - h * 0.5f, by + h * 0.5f, Color32.White, Color32.FromRgb(0xFFD9A8)));
        }

        float sx = fcx + MathF.Cos(MathF.PI * 1.44f) * 0.2f * size, sy = fcy + MathF.Sin(MathF.PI * 1.44f) * 0.2f * size;
        r.Fill(Shape.Circle(sx, sy, size * 0.16f), Paint.Radial(sx, sy, size * 0.16f, S(0, Color32.FromRgb(0xFFE27A).WithAlpha(0.9f)), S(0.4f, Color32.FromRgb(0xFF8A1E).WithAlpha(0.45f)), S(1, Color32.FromRgb(0xFF5A00).WithAlpha(0))));
        // Six points are about 1.05 radians apart, so turning the second star by 0.5 more puts its
        // points between those of the first.
        r.Fill(Shape.Star(sx, sy, size * 0.12f, size * 0.035f, 6, 0.2f), Color32.FromRgb(0xFFD23F));
        r.Fill(Shape.Star(sx, sy, size * 0.07f, size * 0.025f, 6, 0.7f), Color32.FromRgb(0xFFFBE0));
    }

    /// <summary>A stopwatch with an orange case and a white face.</summary>
    static void DrawClock(Raster r, float cx, float cy, float size)
    {
        // Lowered to make room for the crown: the cap's top is at cy - 0.47 size, the case's
        // bottom at cy + 0.42 size.
        float R = 0.36f * size, y = cy + 0.06f * size;
        var caseShape = Shape.Circle(cx, y, R);
        var knob = Shape.RoundRect(cx - 0.065f * size, y - R - 0.13f * size, 0.13f * size, 0.16f * size, 0.03f * size);
        var cap = Shape.RoundRect(cx - 0.11f * size, y - R - 0.17f * size, 0.22f * size, 0.07f * size, 0.035f * size);
        // At 0.78 R along both axes the button's centre is 1.1 R from the middle, so it sticks out
        // while the case, painted later, covers its foot.
        var side = Shape.RoundRect(-0.04f * size, -0.05f * size, 0.08f * size, 0.1f * size, 0.025f * size)
            .Move(cx + R * 0.78f, y - R * 0.78f).Rotate(MathF.PI / 4, cx + R * 0.78f, y - R * 0.78f);
        var metal = Paint.Linear(cx - 0.1f * size, 0, cx + 0.1f * size, 0,
            S(0, Color32.FromRgb(0x9AA3BF)), S(0.45f, Color32.FromRgb(0xE6EAF4)), S(1, Color32.FromRgb(0x6C7494)));

        SoftShadow(r, caseShape, size * 0.08f, Dark(0.45f), 0, size * 0.03f);
        foreach (var part in new[] { knob, cap, side })
        {
            r.Fill(part.Grow(0.012f * size), ink);
            r.Fill(part, metal);
        }
        r.Fill(caseShape.Grow(0.012f * size), ink);
        r.Fill(caseShape, Vertical(y - R, y + R, Color32.FromRgb(0xFFB340), Color32.FromRgb(0xE2561A)));
        r.InnerEdge(caseShape, 0, R * 0.08f, Light(0.45f), R * 0.06f);

        float fr = R * 0.76f;
        var face = Shape.Circle(cx, y, fr);
        r.Fill(face.Grow(R * 0.04f), Color32.FromRgb(0xA2400F));
        r.Fill(face, Paint.Radial(cx - fr * 0.3f, y - fr * 0.4f, fr * 1.6f, Color32.White, Color32.FromRgb(0xC9D6EE)));
        r.InnerEdge(face, 0, fr * 0.1f, Dark(0.18f), fr * 0.1f);
        for (int i = 0; i < 12; i++)
        {
            // Tick 0 is at twelve o'clock and the angle runs clockwise. Every third tick is major:
            // it spans 0.72 to 0.86 of the face radius, the others about 0.78 to 0.86, and
            // thinner.
            float a = i * MathF.PI / 6, major = i % 3 == 0 ? 1f : 0.55f;
            float sn = MathF.Sin(a), cs = -MathF.Cos(a);
            r.Line(cx + sn * fr * (0.86f - 0.14f * major), y + cs * fr * (0.86f - 0.14f * major),
                cx + sn * fr * 0.86f, y + cs * fr * 0.86f, fr * (0.05f + 0.04f * major), navy.WithAlpha(0.85f));
        }
        r.Line(cx, y, cx, y - fr * 0.62f, fr * 0.12f, navy);
        r.Line(cx, y, cx + fr * 0.45f, y + fr * 0.12f, fr * 0.12f, navy);
        r.FillCircle(cx, y, fr * 0.11f, Color32.FromRgb(0xE9413F));
        r.FillCircle(cx, y, fr * 0.045f, Light(0.9f));
        // Painted last, so the shine at the upper left crosses the ticks like a reflection on
        // glass.
        r.Fill(Shape.Arc(cx, y, fr * 0.82f, MathF.PI * 1.1f, MathF.PI * 0.45f, fr * 0.09f), Light(0.75f));
    }
}
