/*
 * Maps an icon name to a colour and to a symbol outline. IconColour and IconShape are parallel
 * switches over the same strings, so a new icon needs an arm in IconShape and, unless the default
 * blue will do, one in IconColour. IconShape builds simple symbols inline and hands the rest to
 * the helpers below, which work from their arguments alone and return one merged Shape. Measures
 * are fractions of the box side s, taken from the centre, with y growing downwards and angles
 * running clockwise from the right. Inner detail has to be cut out with Subtract, because the
 * result is a single silhouette.
 */
using Vostrel.Platform.Imaging;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    /// <summary>
    /// Names without an arm, such as "settings", "home" and the two steps, take the blue default.
    /// An unknown name therefore gets a colour here, while IconShape throws for it.
    /// </summary>
    static Color32 IconColour(string icon) => icon switch
    {
        "replay" or "resume" => Color32.FromRgb(0x34B54C),
        "rank" => Color32.FromRgb(0xF39A1E),
        "rate" => Color32.FromRgb(0xF2B318),
        "share" => Color32.FromRgb(0x22A9E6),
        "sound_on" or "music_on" => Color32.FromRgb(0x8A5CF0),
        "sound_off" or "music_off" => Color32.FromRgb(0x7A82A3),
        "close" or "exit" => Color32.FromRgb(0xE5434C),
        "policy" => Color32.FromRgb(0x1FB5A2),
        "stats" => Color32.FromRgb(0x16A7B8),
        "verified" => Color32.FromRgb(0x2FA84F),
        "daily" => Color32.FromRgb(0xE0663A),
        "undo" => Color32.FromRgb(0x8A5CF0),
        "hint" => Color32.FromRgb(0xF2B318),
        "play" or "pause" => Color32.FromRgb(0x34B54C),
        "watch" => Color32.FromRgb(0x8A5CF0),
        "export" => Color32.FromRgb(0x16A7B8),
        _ => Color32.FromRgb(0x4479F0),
    };

    /// <summary>The white symbol of <paramref name="icon"/>, fitted to a box of side <paramref name="s"/> centred on (cx, cy).</summary>
    static Shape IconShape(string icon, float cx, float cy, float s) => icon switch
    {
        "settings" => Gear(cx, cy, s),
        "home" => House(cx, cy, s),
        "replay" => Replay(cx, cy, s),
        "rank" => Podium(cx, cy, s),
        "rate" => Shape.Star(cx, cy + 0.04f * s, 0.44f * s, 0.2f * s, 5).Grow(0.05f * s),
        "share" => ShareSign(cx, cy, s),
        "sound_on" => Speaker(cx - 0.1f * s, cy, s)
            .Union(Shape.Arc(cx - 0.06f * s, cy, 0.26f * s, -0.85f, 1.7f, 0.1f * s))
            .Union(Shape.Arc(cx - 0.06f * s, cy, 0.46f * s, -0.8f, 1.6f, 0.1f * s)),
        "sound_off" => Speaker(cx - 0.14f * s, cy, s).Union(Cross(cx + 0.3f * s, cy, 0.14f * s, 0.1f * s)),
        "music_on" => Notes(cx, cy, s),
        "music_off" => Slashed(Notes(cx, cy, s), cx, cy, s),
        "close" => Cross(cx, cy, 0.3f * s, 0.17f * s),
        "resume" => Shape.Polygon(V(cx - 0.2f * s, cy - 0.34f * s), V(cx + 0.36f * s, cy), V(cx - 0.2f * s, cy + 0.34f * s)).Grow(0.07f * s),
        "exit" => Shape.Arc(cx, cy + 0.05f * s, 0.36f * s, -MathF.PI / 2 + 0.62f, 2 * MathF.PI - 1.24f, 0.13f * s)
            .Union(Shape.Capsule(cx, cy - 0.44f * s, cx, cy - 0.04f * s, 0.13f * s)),
        "policy" => Shield(cx, cy, s),
        "stats" => Bars(cx, cy, s),
        "verified" => Shape.Capsule(cx - 0.3f * s, cy, cx - 0.08f * s, cy + 0.22f * s, 0.13f * s)
            .Union(Shape.Capsule(cx - 0.08f * s, cy + 0.22f * s, cx + 0.32f * s, cy - 0.24f * s, 0.13f * s)),
        "daily" => Calendar(cx, cy, s),
        "undo" => UndoArrow(cx, cy, s),
        "hint" => Bulb(cx, cy, s),
        "play" => Shape.Polygon(V(cx - 0.2f * s, cy - 0.34f * s), V(cx + 0.36f * s, cy), V(cx - 0.2f * s, cy + 0.34f * s)).Grow(0.07f * s),
        "pause" => Shape.RoundRect(cx - 0.3f * s, cy - 0.34f * s, 0.2f * s, 0.68f * s, 0.05f * s)
            .Union(Shape.RoundRect(cx + 0.1f * s, cy - 0.34f * s, 0.2f * s, 0.68f * s, 0.05f * s)),
        "step_back" => Step(cx, cy, s, -1),
        "step_forward" => Step(cx, cy, s, 1),
        "watch" => Eye(cx, cy, s),
        "export" => ExportArrow(cx, cy, s),
        _ => throw new ArgumentOutOfRangeException(nameof(icon), icon, "Unknown icon."),
    };

    /// <summary>A calendar leaf with two rings on top and one day marked.</summary>
    static Shape Calendar(float cx, float cy, float s)
    {
        var leaf = Shape.RoundRect(cx - 0.36f * s, cy - 0.26f * s, 0.72f * s, 0.62f * s, 0.08f * s);
        // The window leaves a frame 0.1 s wide at the sides and 0.08 s at the foot, but 0.2 s at
        // the top, which reads as the calendar's header.
        var inside = Shape.RoundRect(cx - 0.26f * s, cy - 0.06f * s, 0.52f * s, 0.34f * s, 0.04f * s);
        var day = Shape.RoundRect(cx - 0.08f * s, cy + 0.02f * s, 0.16f * s, 0.16f * s, 0.03f * s);
        // The rings start 0.1 s above the leaf's top edge; their lower parts merge into the
        // header.
        var rings = Shape.Capsule(cx - 0.18f * s, cy - 0.36f * s, cx - 0.18f * s, cy - 0.18f * s, 0.07f * s)
            .Union(Shape.Capsule(cx + 0.18f * s, cy - 0.36f * s, cx + 0.18f * s, cy - 0.18f * s, 0.07f * s));
        // The day goes in after the window is cut; joined earlier, it would be cut away with it.
        return leaf.Subtract(inside).Union(day).Union(rings);
    }

    /// <summary>Three rising bars on a base line: a chart.</summary>
    static Shape Bars(float cx, float cy, float s)
    {
        // Three bars and two gaps take 3 × 0.16 + 2 × 0.07 = 0.62 s, so x0 = cx - 0.31 s centres
        // the row.
        float w = 0.16f * s, gap = 0.07f * s, bottom = cy + 0.34f * s, x0 = cx - 1.5f * w - gap;
        Shape bars = Shape.RoundRect(x0 - 0.05f * s, bottom, 3 * w + 2 * gap + 0.1f * s, 0.07f * s, 0.03f * s);
        float[] heights = [0.32f, 0.5f, 0.7f];
        for (int k = 0; k < 3; k++)
        {
            float h = heights[k] * s;
            // Bars stand 0.02 s clear of the base line and grow upwards from there. The tallest
            // reaches bottom - 0.72 s, which is cy - 0.38 s.
            bars = bars.Union(Shape.RoundRect(x0 + k * (w + gap), bottom - h - 0.02f * s, w, h, 0.04f * s));
        }
        return bars;
    }

    static Shape Gear(float cx, float cy, float s)
    {
        Shape gear = Shape.Circle(cx, cy, 0.33f * s);
        // The tooth is drawn once at the top and turned about the gear's centre in steps of 45°.
        // It reaches in to 0.24 s from the centre, inside the 0.33 s disc, so no seam shows.
        for (int i = 0; i < 8; i++)
            gear = gear.Union(Shape.RoundRect(cx - 0.085f * s, cy - 0.48f * s, 0.17f * s, 0.24f * s, 0.04f * s).Rotate(i * MathF.PI / 4, cx, cy));
        // The hole's radius of 0.14 s stays short of the teeth's inner ends at 0.24 s, so it cuts
        // the disc and leaves the teeth whole.
        return gear.Subtract(Shape.Circle(cx, cy, 0.14f * s));
    }

    static Shape House(float cx, float cy, float s)
    {
        float w = 0.13f * s;
        var roof = Shape.Capsule(cx - 0.44f * s, cy - 0.02f * s, cx, cy - 0.42f * s, w)
            .Union(Shape.Capsule(cx, cy - 0.42f * s, cx + 0.44f * s, cy - 0.02f * s, w));
        var chimney = Shape.RoundRect(cx + 0.18f * s, cy - 0.42f * s, 0.12f * s, 0.2f * s, 0.03f * s);
        var body = Shape.Polygon(V(cx - 0.3f * s, cy - 0.02f * s), V(cx, cy - 0.3f * s), V(cx + 0.3f * s, cy - 0.02f * s),
            V(cx + 0.3f * s, cy + 0.4f * s), V(cx - 0.3f * s, cy + 0.4f * s)).Grow(0.02f * s);
        // The door runs down to cy + 0.45 s, past the body's foot at 0.42 s (0.4 plus the growth),
        // so the cut is open at the bottom.
        var door = Shape.RoundRect(cx - 0.09f * s, cy + 0.13f * s, 0.18f * s, 0.32f * s, 0.06f * s);
        return roof.Union(chimney).Union(body).Subtract(door);
    }

    static Shape Replay(float cx, float cy, float s)
    {
        // The start lies 0.35 rad, about 20°, clockwise of the top.
        float R = 0.32f * s, start = -MathF.PI / 2 + 0.35f;
        // The sweep stops 1.2 rad, about 69°, short of a full turn; the arrowhead needs that gap.
        // The 0.03 s drop of the centre must match the one in ay below, or the head leaves the
        // stroke.
        var arc = Shape.Arc(cx, cy + 0.03f * s, R, start, 2 * MathF.PI - 1.2f, 0.14f * s);
        // Arrowhead at the arc's start, pointing back along it (anticlockwise).
        float ax = cx + MathF.Cos(start) * R, ay = cy + 0.03f * s + MathF.Sin(start) * R;
        float tx = -MathF.Sin(start), ty = MathF.Cos(start);   // clockwise tangent
        float nx = MathF.Cos(start), ny = MathF.Sin(start);    // outward
        float len = 0.26f * s, half = 0.2f * s;
        // The tip lies 0.8 len back into the gap, and the base 0.35 len forward over the stroke so
        // that the two join. The base is 0.4 s wide against a stroke of 0.14 s.
        var head = Shape.Polygon(V(ax - tx * len * 0.8f, ay - ty * len * 0.8f),
            V(ax + tx * len * 0.35f + nx * half, ay + ty * len * 0.35f + ny * half),
            V(ax + tx * len * 0.35f - nx * half, ay + ty * len * 0.35f - ny * half)).Grow(0.025f * s);
        return arc.Union(head);
    }

    // a hook-shaped arrow turning back to the left
    static Shape UndoArrow(float cx, float cy, float s)
    {
        float R = 0.24f * s, w = 0.13f * s, ax = cx - 0.12f * s, ay = cy - 0.1f * s;
        // The half turn runs from the top through the right side to the bottom, so the tail ends
        // below and the arrow leaves from the upper end.
        var hook = Shape.Arc(cx + 0.06f * s, cy + 0.04f * s, R, -MathF.PI / 2, MathF.PI, w)
            .Union(Shape.Capsule(ax, ay + 0.14f * s - R + 0.04f * s, cx + 0.06f * s, ay + 0.14f * s - R + 0.04f * s, w / 2));
        // This is the height of the arc's upper end, cy - 0.2 s; centring the head on it keeps the
        // head in line with the stroke.
        float hy = cy + 0.04f * s - R;
        var head = Shape.Polygon(V(cx - 0.36f * s, hy), V(cx - 0.1f * s, hy - 0.2f * s), V(cx - 0.1f * s, hy + 0.2f * s)).Grow(0.02f * s);
        return hook.Union(head);
    }

    // a triangle and the bar it stops at: one drop on (way 1) or back (way -1)
    static Shape Step(float cx, float cy, float s, int way)
    {
        float tip = cx + way * 0.2f * s, back = cx - way * 0.28f * s;
        var arrow = Shape.Polygon(V(back, cy - 0.3f * s), V(tip, cy), V(back, cy + 0.3f * s)).Grow(0.05f * s);
        // RoundRect takes a left edge, so the backward case subtracts the bar's own width too:
        // 0.02 + 0.14 = 0.16. The bar spans 0.22 s to 0.36 s from the centre on either side, and
        // way must be 1 or -1 for the mirror to hold.
        var bar = Shape.RoundRect(tip + (way > 0 ? 0.02f : -0.16f) * s, cy - 0.32f * s, 0.14f * s, 0.64f * s, 0.04f * s);
        return arrow.Union(bar);
    }

    // an open eye with its pupil: watch
    static Shape Eye(float cx, float cy, float s)
    {
        var lids = Shape.Ellipse(cx, cy, 0.42f * s, 0.26f * s).Subtract(Shape.Ellipse(cx, cy, 0.32f * s, 0.17f * s));
        // The pupil joins after the opening is cut, and its radius of 0.13 s leaves 0.04 s clear
        // of the lids above and below.
        return lids.Union(Shape.Circle(cx, cy, 0.13f * s));
    }

    // an arrow down into an open tray: a file written out
    static Shape ExportArrow(float cx, float cy, float s)
    {
        var shaft = Shape.Capsule(cx, cy - 0.38f * s, cx, cy + 0.02f * s, 0.13f * s);
        // The head's base sits 0.04 s above the shaft's end so they overlap, and its tip stops
        // short of the tray floor, whose upper edge is at cy + 0.3 s.
        var head = Shape.Polygon(V(cx - 0.2f * s, cy - 0.02f * s), V(cx + 0.2f * s, cy - 0.02f * s), V(cx, cy + 0.2f * s)).Grow(0.03f * s);
        var tray = Shape.Capsule(cx - 0.34f * s, cy + 0.36f * s, cx + 0.34f * s, cy + 0.36f * s, 0.12f * s)
            .Union(Shape.Capsule(cx - 0.34f * s, cy + 0.12f * s, cx - 0.34f * s, cy + 0.36f * s, 0.12f * s))
            .Union(Shape.Capsule(cx + 0.34f * s, cy + 0.12f * s, cx + 0.34f * s, cy + 0.36f * s, 0.12f * s));
        return shaft.Union(head).Union(tray);
    }

    // a light bulb: the glass, its neck and two turns of the screw
    static Shape Bulb(float cx, float cy, float s)
    {
        var glass = Shape.Circle(cx, cy - 0.1f * s, 0.27f * s)
            .Union(Shape.Polygon(V(cx - 0.2f * s, cy + 0.02f * s), V(cx + 0.2f * s, cy + 0.02f * s), V(cx + 0.12f * s, cy + 0.2f * s), V(cx - 0.12f * s, cy + 0.2f * s)));
        // Gaps of 0.03 s separate the neck, which ends at cy + 0.2 s, and the two turns; without
        // them the screw would merge into the glass.
        var screw = Shape.RoundRect(cx - 0.13f * s, cy + 0.23f * s, 0.26f * s, 0.07f * s, 0.03f * s)
            .Union(Shape.RoundRect(cx - 0.11f * s, cy + 0.33f * s, 0.22f * s, 0.07f * s, 0.03f * s));
        // Starting just past the left and sweeping to the top, the arc lies in the glass's upper
        // left. It is subtracted below, as a highlight in the same colour would vanish.
        var shine = Shape.Arc(cx, cy - 0.1f * s, 0.15f * s, MathF.PI * 1.05f, MathF.PI * 0.45f, 0.05f * s);
        return glass.Union(screw).Subtract(shine);
    }

    static Shape Podium(float cx, float cy, float s)
    {
        float r = 0.05f * s, bottom = cy + 0.42f * s;
        // Each step's height is bottom minus its own top, so all three end on one line: 0.4 s
        // here, 0.56 s in the middle and 0.3 s on the right.
        var left = Shape.RoundRect(cx - 0.47f * s, cy + 0.02f * s, 0.3f * s, bottom - cy - 0.02f * s, r);
        var mid = Shape.RoundRect(cx - 0.15f * s, cy - 0.14f * s, 0.3f * s, bottom - cy + 0.14f * s, r);
        var right = Shape.RoundRect(cx + 0.17f * s, cy + 0.12f * s, 0.3f * s, bottom - cy - 0.12f * s, r);
        var star = Shape.Star(cx, cy - 0.34f * s, 0.17f * s, 0.075f * s, 5).Grow(0.015f * s);
        var one = StrokeFont.LayoutCentred("1", cx, cy + 0.06f * s, 0.26f * s);
        // The figure is cut from the middle step before the union, leaving it as a hole in the
        // step.
        return left.Union(mid.Subtract(one)).Union(right).Union(star);
    }

    static Shape ShareSign(float cx, float cy, float s)
    {
        float w = 0.09f * s, r = 0.13f * s;
        float ax = cx + 0.26f * s, ay = cy - 0.28f * s, bx = cx - 0.26f * s, by = cy, dx = cx + 0.26f * s, dy = cy + 0.28f * s;
        // Both links start at the left dot; the two right-hand dots are not joined to each other.
        return Shape.Circle(ax, ay, r).Union(Shape.Circle(bx, by, r)).Union(Shape.Circle(dx, dy, r))
            .Union(Shape.Capsule(ax, ay, bx, by, w)).Union(Shape.Capsule(bx, by, dx, dy, w));
    }

    /// <summary>
    /// The outline runs from 0.3 s left of cx to 0.1 s right of it, before growth. Callers shift cx
    /// further left to make room for the waves or the cross.
    /// </summary>
    static Shape Speaker(float cx, float cy, float s) =>
        Shape.Polygon(V(cx - 0.3f * s, cy - 0.13f * s), V(cx - 0.12f * s, cy - 0.13f * s), V(cx + 0.1f * s, cy - 0.34f * s),
            V(cx + 0.1f * s, cy + 0.34f * s), V(cx - 0.12f * s, cy + 0.13f * s), V(cx - 0.3f * s, cy + 0.13f * s)).Grow(0.045f * s);

    /// <summary>
    /// Unlike the other helpers, half and width are finished lengths, so the caller scales them.
    /// Round ends add width / 2: "close" reaches 0.3 + 0.085 = 0.385 s from the centre.
    /// </summary>
    static Shape Cross(float cx, float cy, float half, float width) =>
        Shape.Capsule(cx - half, cy - half, cx + half, cy + half, width).Union(Shape.Capsule(cx + half, cy - half, cx - half, cy + half, width));

    static Shape Notes(float cx, float cy, float s)
    {
        float w = 0.085f * s;
        // The negative angle, taken about the head's own centre, lifts its right side towards the
        // stem.
        var h1 = Shape.Ellipse(cx - 0.24f * s, cy + 0.3f * s, 0.14f * s, 0.105f * s).Rotate(-0.4f, cx - 0.24f * s, cy + 0.3f * s);
        var h2 = Shape.Ellipse(cx + 0.24f * s, cy + 0.22f * s, 0.14f * s, 0.105f * s).Rotate(-0.4f, cx + 0.24f * s, cy + 0.22f * s);
        // Stems stand 0.11 s right of the head centres, within the heads' 0.14 s half width, so
        // they stay attached.
        float s1 = cx - 0.24f * s + 0.11f * s, s2 = cx + 0.24f * s + 0.11f * s;
        var stems = Shape.Capsule(s1, cy + 0.28f * s, s1, cy - 0.3f * s, w).Union(Shape.Capsule(s2, cy + 0.2f * s, s2, cy - 0.38f * s, w));
        // The beam extends w / 2 past both stem lines to reach their outer edges, and rises 0.12 s
        // to the right.
        var beam = Shape.Polygon(V(s1 - w * 0.5f, cy - 0.3f * s), V(s2 + w * 0.5f, cy - 0.42f * s), V(s2 + w * 0.5f, cy - 0.24f * s), V(s1 - w * 0.5f, cy - 0.12f * s)).Grow(0.015f * s);
        return h1.Union(h2).Union(stems).Union(beam);
    }

    static Shape Slashed(Shape icon, float cx, float cy, float s)
    {
        float h = 0.42f * s;
        var slash = Shape.Capsule(cx - h, cy - h, cx + h, cy + h, 0.1f * s);
        // The grown slash is cut first and the plain one added after, leaving a clear band of 0.07
        // s on both sides. In the other order the cut would remove the slash itself.
        return icon.Subtract(slash.Grow(0.07f * s)).Union(slash);
    }

    static Shape Shield(float cx, float cy, float s)
    {
        // Points run clockwise from the top centre, and the left side mirrors the right, so a
        // change to one point needs the same change to its twin.
        var outline = Shape.Polygon(V(cx, cy - 0.44f * s), V(cx + 0.36f * s, cy - 0.32f * s), V(cx + 0.35f * s, cy + 0.02f * s),
            V(cx + 0.27f * s, cy + 0.22f * s), V(cx + 0.14f * s, cy + 0.36f * s), V(cx, cy + 0.45f * s),
            V(cx - 0.14f * s, cy + 0.36f * s), V(cx - 0.27f * s, cy + 0.22f * s), V(cx - 0.35f * s, cy + 0.02f * s),
            V(cx - 0.36f * s, cy - 0.32f * s)).Grow(0.04f * s);
        float w = 0.1f * s;
        var tick = Shape.Capsule(cx - 0.16f * s, cy + 0.01f * s, cx - 0.04f * s, cy + 0.13f * s, w)
            .Union(Shape.Capsule(cx - 0.04f * s, cy + 0.13f * s, cx + 0.17f * s, cy - 0.12f * s, w));
        // The tick's two strokes share their lower end, so the cut is one unbroken hole.
        return outline.Subtract(tick);
    }
}
