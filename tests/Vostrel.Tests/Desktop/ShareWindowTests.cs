/*
 * Runs the real game in the shared test window and compares screenshots with the picture that
 * sharing writes to disk. StartGame brings up the play scene offline with a fixed seed, Views
 * finds the banner on screen, and Plum tells the banner's pixels from the background. The tests
 * take the banner's place from its layout and count plum pixels inside it, in the window's picture
 * or in the shared file.
 */
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Online;
using Vostrel.Tests.Support;
using Vostrel.Game.Online;

namespace Vostrel.Tests.Desktop;

/// <summary>Sharing and the house banner in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShareWindowTests : IDisposable
{
    readonly WindowFixture fixture;
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-share-window-" + Guid.NewGuid().ToString("N"));

    public ShareWindowTests(WindowFixture fixture) => this.fixture = fixture;

    WindowHost StartGame()
    {
        var host = fixture.Begin();
        // The order matters: Begin installs an HTTP service of its own, so the switch to none has
        // to follow it, and the seed and the folder are set before the game boots and reads them.
        GameApp.ResetStatics();
        // offline at once: the built-in ad units and adverts serve
        Http.Use(null);
        Rng.Seed(3);
        AppFiles.Configure(dir);
        GameApp.Boot();
        GameApp.Start(GameApp.GamePlayScene, 8);
        // At the fixture's fixed 1/60 second a frame, this is four seconds of game time.
        host.RunFrames(240);
        return host;
    }

    /// <summary>
    /// Throws when no house banner is showing, so callers must ask while it is up.
    /// </summary>
    static HouseAdViews Views() =>
        (AdController.instance!.bannerView as HouseAd) is { IsShowing: true }
            ? Engine.Objects.Select(o => o.GetComponent<HouseAdViews>()).First(v => v != null)!
            : throw new InvalidOperationException("The house banner is not up.");

    /// <summary>
    /// Needs red clearly above green: (90, 40, 110) passes, while the navy (14, 20, 48) fails on
    /// both conditions.
    /// </summary>
    static bool Plum(byte r, byte g, byte b) => r > g + 8 && b > 70;

    [WindowTheory]
    [InlineData(true)]  // the new-best screen's share
    [InlineData(false)] // the menu's and the game-over screen's, where there is no store page to share
    public void The_shared_picture_holds_the_frame_the_window_shows_without_the_advert_banner(bool isShareImage)
    {
        var host = StartGame();
        Vostrel.Game.Core.Data.LINK_RATE = "";
        var banner = BannerLayoutTests.OnScreen(Views().banner);

        Share.ShareClick(isShareImage);
        host.RunFrames(1);
        // Taken right after the frame that made the shared picture, as one more frame brings the
        // banner back and the two would no longer match.
        var window = host.CaptureImage();
        // the next frame: the banner back, the notice that says where the picture went
        host.RunFrames(1);
        var after = host.CaptureImage();

        var shared = PngReader.Read(Share.SharedFile);
        Assert.Equal((window.Width, window.Height), (shared.Width, shared.Height));
        // Pixels are four bytes; the three colour differences are summed and alpha is left out.
        // (10, 20, 30) against (12, 22, 32) sums to 6 and still counts as equal.
        int differing = 0;
        for (int i = 0; i < window.Pixels.Length; i += 4)
            if (Math.Abs(window.Pixels[i] - shared.Pixels[i]) + Math.Abs(window.Pixels[i + 1] - shared.Pixels[i + 1])
                + Math.Abs(window.Pixels[i + 2] - shared.Pixels[i + 2]) > 6) differing++;
        Assert.Equal(0, differing);
        var area = (banner.Right - banner.Left) * (banner.Bottom - banner.Top);
        var (l, r, t, b) = ((int)banner.Left, (int)banner.Right, (int)banner.Top, (int)banner.Bottom);
        Assert.True(ShotPixels.Find(after, l, r, t, b, Plum).Count > area * 0.3f, "the banner is not back on screen");
        Assert.True(ShotPixels.Find(shared, l, r, t, b, Plum).Count < area * 0.02f, "the banner is in the shared picture");
    }

    [WindowFact]
    public void The_banner_shows_at_the_bottom_without_covering_the_tray()
    {
        var host = StartGame();
        var views = Views();
        var shot = host.CaptureImage();

        var banner = BannerLayoutTests.OnScreen(views.banner);
        Assert.False(banner.Overlaps(BannerLayoutTests.Tray()));
        // the strip's plum fills the banner's place (the navy around it has more green than red)
        var plum = ShotPixels.Find(shot, (int)banner.Left, (int)banner.Right, (int)banner.Top, (int)banner.Bottom, Plum);
        var area = (banner.Right - banner.Left) * (banner.Bottom - banner.Top);
        Assert.True(plum.Count > area * 0.3f, $"the banner is not drawn at {banner}: {plum.Count} plum pixels");
        // The search began at the truncated top edge, so for a top of 860.6 the first row can be
        // 860; hence the one pixel of slack above.
        Assert.InRange(plum.MinY, banner.Top - 1, banner.Top + 4);
    }

    public void Dispose()
    {
        // A missing folder raises a kind of IOException too, so a test that wrote nothing still
        // ends cleanly.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
