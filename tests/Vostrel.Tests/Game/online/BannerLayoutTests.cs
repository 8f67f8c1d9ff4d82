using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;

namespace Vostrel.Tests.Game.Online;

public sealed class BannerLayoutTests
{
    /// <summary>A screen rectangle in pixels: left, top, right, bottom.</summary>
    public readonly record struct Area(float Left, float Top, float Right, float Bottom)
    {
        public bool Overlaps(Area o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
        public bool Inside(float width, float height) => Left >= 0 && Top >= 0 && Right <= width && Bottom <= height;
    }

    public static Area OnScreen(UIRect rect)
    {
        var m = rect.ToCanvas();
        var h = rect.EffectiveSize / 2;
        var a = Canvas.CanvasToScreen(Vector2.Transform(-h, m));
        var b = Canvas.CanvasToScreen(Vector2.Transform(h, m));
        return new Area(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The sunken strip the tray pieces wait on, in screen pixels.</summary>
    public static Area Tray()
    {
        var frame = GameDriver.Manager.bot.Find("TrayFrame")!.Object.GetComponent<SpriteRenderer>()!;
        var c = frame.Transform.Position;
        var h = frame.DrawSize / 2;
        var a = Camera.Main!.WorldToScreen(c + new Vector3(-h.X, h.Y, 0));
        var b = Camera.Main.WorldToScreen(c + new Vector3(h.X, -h.Y, 0));
        return new Area(a.X, a.Y, b.X, b.Y);
    }

    [Theory]
    [InlineData(540, 960, 8)]
    [InlineData(540, 960, 10)]
    [InlineData(1280, 720, 8)]
    [InlineData(1280, 720, 10)]
    [InlineData(450, 1000, 8)]
    [InlineData(450, 1000, 10)]
    [InlineData(600, 960, 8)]
    [InlineData(700, 960, 8)]
    [InlineData(900, 900, 8)]
    [InlineData(1000, 800, 8)]
    public void The_banner_sits_at_the_bottom_of_the_window_clear_of_the_tray(int width, int height, int mode)
    {
        using var host = GameApp.Headless("GamePlay", mode, width: width, height: height);
        Data.isTipBoomb = Data.isTipTime = true;
        new GameDriver(host).WaitForPlay();
        var network = new HouseAdNetwork(new SceneObject("Ads"));
        ((IAdNetwork)network).Load(AdFormat.Banner, "unit", AdRequest.Empty);
        // loaded, shown, and the view refitted around it
        host.RunFrames(3);

        var banner = OnScreen(network.Views.banner);
        Assert.True(network.Views.BannerShown);
        Assert.True(banner.Inside(width, height), $"banner {banner} outside the {width} x {height} window");
        Assert.InRange(height - banner.Bottom, 0f, 0.02f * height);
        Assert.Equal(width / 2f, (banner.Left + banner.Right) / 2f, 1);
        var tray = Tray();
        Assert.False(banner.Overlaps(tray), $"banner {banner} covers the tray {tray}");
    }
}
