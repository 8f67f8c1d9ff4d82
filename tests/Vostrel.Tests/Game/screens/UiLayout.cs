/*
 * Turns UI elements into canvas boxes with BoxOf, which the two assertions use to check that
 * elements stay inside another or keep apart.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Screens;

/// <summary>Where UI elements end up on the canvas, as axis-aligned boxes.</summary>
public static class UiLayout
{
    public readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// Allows half a canvas unit of overhang on each side, so rounding does not fail a layout.
        /// </summary>
        public bool Contains(Box b) => b.Min.X >= Min.X - 0.5f && b.Min.Y >= Min.Y - 0.5f && b.Max.X <= Max.X + 0.5f && b.Max.Y <= Max.Y + 0.5f;
        /// <summary>
        /// Strict comparisons: boxes that only share an edge do not overlap.
        /// </summary>
        public bool Overlaps(Box b) => Min.X < b.Max.X && b.Min.X < Max.X && Min.Y < b.Max.Y && b.Min.Y < Max.Y;
    }

    public static Box BoxOf(UIRect r)
    {
        var m = r.ToCanvas();
        var h = r.EffectiveSize / 2;
        // Two opposite corners are enough while the element is not tilted; Min and Max put them in
        // order again if a negative scale swaps them.
        var a = Vector2.Transform(-h, m);
        var b = Vector2.Transform(h, m);
        return new Box(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public static void AssertInside(UIRect outer, IEnumerable<UIRect> inner)
    {
        var o = BoxOf(outer);
        foreach (var r in inner)
            Assert.True(o.Contains(BoxOf(r)), $"{r.Object.Name} {BoxOf(r)} leaves {outer.Object.Name} {o}");
    }

    public static void AssertApart(IReadOnlyList<UIRect> rects)
    {
        // Starting j after i compares each pair once and no element with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(BoxOf(rects[i]).Overlaps(BoxOf(rects[j])), $"{rects[i].Object.Name} overlaps {rects[j].Object.Name}");
    }

    /// <summary>The 720 × 1280 area every layout is drawn for.</summary>
    public static Box Reference => new(new Vector2(-360, -640), new Vector2(360, 640));
}
