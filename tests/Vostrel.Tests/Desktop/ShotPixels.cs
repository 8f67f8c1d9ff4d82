using Vostrel.Desktop;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Desktop;

/// <summary>Reading a screenshot: single pixels and the box of the pixels that pass a test.</summary>
static class ShotPixels
{
    public readonly record struct Box(int Count, int MinX, int MaxX, int MinY, int MaxY)
    {
        public float CentreX => (MinX + MaxX) / 2f;
        public float CentreY => (MinY + MaxY) / 2f;
    }

    public static (byte R, byte G, byte B) PixelAt(Image shot, int x, int y)
    {
        var i = (y * shot.Width + x) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    /// <summary>A screenshot of the menu as a release shows it: portrait, the deep navy of the background at the side, the gold of the title's lettering across the top.</summary>
    public static void AssertMenu(Image menu)
    {
        Assert.InRange(menu.Height / (float)menu.Width, 1.6f, 1.9f);
        var (r, g, b) = PixelAt(menu, menu.Width - 4, menu.Height * 3 / 5);
        Assert.True(b > r + 25 && b > g + 10 && b < 160, $"background ({r}, {g}, {b})");
        var gold = Find(menu, 0, menu.Width - 1, 0, menu.Height / 4, (pr, pg, pb) => pr > 220 && pg is > 120 and < 225 && pb < 100);
        Assert.True(gold.Count > menu.Width * menu.Height / 400, $"{gold.Count} gold pixels in the title");
        Assert.InRange(gold.CentreX, menu.Width * 0.4f, menu.Width * 0.6f);
    }

    /// <summary>The pixels in [x0, x1] × [y0, y1] (clipped to the shot) that pass the test.</summary>
    public static Box Find(Image shot, int x0, int x1, int y0, int y1, Func<byte, byte, byte, bool> wanted)
    {
        int count = 0, minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = Math.Max(0, y0); y <= Math.Min(shot.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(shot.Width - 1, x1); x++)
            {
                var (r, g, b) = PixelAt(shot, x, y);
                if (!wanted(r, g, b)) continue;
                count++;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        return new Box(count, minX, maxX, minY, maxY);
    }

    /// <summary>The pixels that change when the object is shown: what it draws.</summary>
    public static Box DrawnBox(WindowHost host, SceneObject shown)
    {
        shown.SetActive(true);
        var with = host.CaptureImage();
        shown.SetActive(false);
        var without = host.CaptureImage();
        Assert.Equal(with.Width, without.Width);
        return Diff(with, without);
    }

    /// <summary>The pixels that differ between two pictures of the same window, in rows y0 … y1.</summary>
    public static Box Diff(Image a, Image b, int y0 = 0, int y1 = int.MaxValue)
    {
        int count = 0, minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = Math.Max(0, y0); y <= Math.Min(a.Height - 1, y1); y++)
            for (int x = 0; x < a.Width; x++)
            {
                var i = (y * a.Width + x) * 4;
                int d = Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
                if (d < 24) continue;
                count++;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        return new Box(count, minX, maxX, minY, maxY);
    }
}
