/*
 * Runs the game headless at many window sizes and checks where the house banner lands and which
 * advert it carries. The layout tests load a banner through a HouseAdNetwork, run frames until it
 * is up and the view has refitted around it, then turn UI rects and the tray sprite into pixel
 * rectangles with OnScreen and Tray and compare those. Measuring before the frames have run would
 * read the layout without the banner. The last two tests leave geometry aside: one looks at the
 * modes advertised by successive banners, the other at how a scene change swaps the banner loaded
 * by the running game.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Game.Screens;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Online;

public sealed class BannerLayoutTests
{
    /// <summary>A screen rectangle in pixels: left, top, right, bottom.</summary>
    public readonly record struct Area(float Left, float Top, float Right, float Bottom)
    {
        /// <summary>
        /// The comparisons are strict, so rectangles that only share an edge do not overlap: a
        /// bottom of 900 against a top of 900 gives false.
        /// </summary>
        public bool Overlaps(Area o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
        /// <summary>
        /// The bounds are inclusive, so a rectangle flush with the window's edge still counts as
        /// inside.
        /// </summary>
        public bool Inside(float width, float height) => Left >= 0 && Top >= 0 && Right <= width && Bottom <= height;
    }

    /// <summary>
    /// Takes two opposite corners, half the size either side of the rect's centre, through the
    /// canvas to the screen. Min and Max then put them in order, so Top is the smaller Y whichever
    /// way the canvas axis runs. Two corners are enough only for a rect that is not rotated.
    /// </summary>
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
        // World Y grows upwards and screen Y downwards, so the corner with +h.Y becomes the top.
        // The corners are therefore already in Area's order and need no Min or Max.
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
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        new GameDriver(host).WaitForPlay();
        var network = new HouseAdNetwork(new SceneObject("Ads"));
        ((IAdNetwork)network).Load(AdFormat.Banner, "unit", AdRequest.Empty);
        // loaded, shown, and the view refitted around it
        host.RunFrames(3);

        var banner = OnScreen(network.Views.banner);
        Assert.True(network.Views.BannerShown);
        Assert.True(banner.Inside(width, height), $"banner {banner} outside the {width} x {height} window");
        // The gap under the banner may grow with the window: at a height of 960 up to 19.2 pixels
        // pass. The lower bound of 0 also rejects a banner that hangs below the window.
        Assert.InRange(height - banner.Bottom, 0f, 0.02f * height);
        // The last argument is the number of decimals compared, so in a window 540 wide the
        // banner's middle must round to 270.0.
        Assert.Equal(width / 2f, (banner.Left + banner.Right) / 2f, 1);
        var tray = Tray();
        Assert.False(banner.Overlaps(tray), $"banner {banner} covers the tray {tray}");
    }

    static HouseAdNetwork ShowBanner(HeadlessHost host)
    {
        var network = new HouseAdNetwork(new SceneObject("Ads"));
        ((IAdNetwork)network).Load(AdFormat.Banner, "unit", AdRequest.Empty);
        host.RunFrames(3);
        return network;
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    [InlineData(450, 1000, false)]
    [InlineData(540, 960, true)] // the banner comes once the menu is in place
    public void In_the_menu_the_bottom_band_stands_above_the_banner_and_no_button_is_covered(int width, int height, bool late)
    {
        using var host = GameApp.Headless("Menu", width: width, height: height);
        // With late false the banner is up while the menu makes its entrance; with late true it is
        // left null here and loaded after EnterSeconds. The ??= below keeps this to one banner per
        // case.
        var network = late ? null : ShowBanner(host);
        host.RunSeconds(MenuScript.EnterSeconds);
        network ??= ShowBanner(host);
        // Gives the menu time to move out of the way of a banner that came late, before anything
        // is measured.
        host.RunSeconds(0.5f);

        var menu = Engine.Objects.Select(o => o.GetComponent<Menu>()).First(m => m != null)!;
        var banner = OnScreen(network.Views.banner);
        Assert.True(network.Views.BannerShown);
        var band = OnScreen(menu.bottom);
        // Half a pixel of slack absorbs rounding in the transforms: with the banner's top at 900,
        // a band ending at 900.4 passes and one ending at 900.6 fails.
        Assert.True(band.Bottom <= banner.Top + 0.5f, $"the bottom band {band} reaches down over the banner {banner}");
        Assert.True(band.Inside(width, height), $"the bottom band {band} leaves the {width} x {height} window");
        foreach (var button in new[] { menu.buttonRank, menu.buttonRate, menu.buttonShare, menu.buttonSetting,
                     menu.button88, menu.button1010, menu.buttonBomb, menu.buttonRotate })
        {
            // A hidden button covers nothing, so its rectangle is not checked.
            if (!button.Object.ActiveInHierarchy) continue;
            Assert.False(OnScreen(button).Overlaps(banner), $"{button.Object.Name} {OnScreen(button)} is under the banner {banner}");
            // Buttons parented to the band lie on it by design and need only clear the banner; the
            // others must clear the band as well.
            if (button.Transform.Parent != menu.bottom.Transform)
                Assert.False(OnScreen(button).Overlaps(band), $"{button.Object.Name} {OnScreen(button)} overlaps the bottom band {band}");
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(9)]
    [InlineData(10)]
    public void Each_banner_brings_the_next_advert_and_never_one_for_the_mode_being_played(int mode)
    {
        using var host = GameApp.Headless("GamePlay", mode);
        host.RunFrames(3);
        var network = new HouseAdNetwork(new SceneObject("Ads"));
        var shown = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            var ad = (HouseAd)((IAdNetwork)network).Load(AdFormat.Banner, "unit", AdRequest.Empty);
            host.RunFrames(2);
            shown.Add(ad.Creative!.mode);
            // Each advert is destroyed before the next load, so the banners follow one another and
            // do not stack up.
            ad.Destroy();
        }
        Assert.DoesNotContain(mode, shown);
        // Only neighbours are compared, so an advert may return after a different one: while mode
        // 11 is played, 9, 10, 9, 10 passes and 9, 9 fails.
        for (int k = 1; k < shown.Count; k++) Assert.NotEqual(shown[k - 1], shown[k]);
    }

    [Fact]
    public void A_new_scene_loads_a_new_banner_that_replaces_the_old_once_loaded()
    {
        using var game = GameDriver.Start(11);
        var before = game.Host.Ads.LoadCount(AdFormat.Banner);
        // Held from before the scene change, because Latest gives the new banner afterwards.
        var old = game.Host.Ads.Latest(AdFormat.Banner)!;
        Assert.True(before > 0);
        ScreenKit.BackToMenu();
        game.Host.RunUntil(() => Engine.ActiveScene == GameApp.MenuScene, 3f, "the menu");
        game.Host.RunFrames(2);
        Assert.Equal(before + 1, game.Host.Ads.LoadCount(AdFormat.Banner));
        // the old banner gives way only once the new one is there
        Assert.False(old.IsDestroyed);
        // The test finishes the load by hand, which is what lets it look at the moment when both
        // banners exist.
        game.Host.Ads.Latest(AdFormat.Banner)!.FinishLoading();
        Assert.True(old.IsDestroyed);
    }
}
