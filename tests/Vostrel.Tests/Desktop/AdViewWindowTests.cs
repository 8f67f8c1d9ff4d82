/*
 * Shows each full-window house advert in the real window at several sizes and checks that its
 * texts are drawn inside its panel. The test boots the game, swaps the HTTP service for Creatives,
 * then loads and shows the rewarded and the interstitial advert in turn. Texts gathers the labels
 * under the advert's layer, and the box of pixels each one draws is compared with the panel's
 * rectangle.
 */
using Raylib_cs;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Online;
using Vostrel.Tests.Support;
using Vostrel.Game.Online;

namespace Vostrel.Tests.Desktop;

/// <summary>The full-window adverts' lines, as long as the service sends them, drawn inside their panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdViewWindowTests
{
    readonly WindowFixture fixture;

    public AdViewWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>Answers the house-advert request at once with the given creatives.</summary>
    sealed class Creatives(params HouseCreative[] list) : IHttpService
    {
        /// <summary>
        /// Calls complete before returning, so the answer is there without waiting for a network.
        /// An address without "house_ads" fails as offline, which keeps other requests from
        /// reaching a server.
        /// </summary>
        public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete) =>
            complete(url.Contains("house_ads", StringComparison.Ordinal)
                ? HttpAnswer.Success(TestJson.Serialize(new HouseAds { status = 1, creatives = [.. list] }))
                : HttpAnswer.Failure("offline"));
    }

    /// <summary>
    /// Two portrait shapes and one landscape, since the width a line may take changes with the
    /// window.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(450, 1000)]
    public void Every_line_of_the_interstitial_and_the_rewarded_video_stays_inside_its_panel(int width, int height)
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        try
        {
            Raylib.SetWindowSize(width, height);
            host.RunFrames(3);
            GameApp.ResetStatics();
            GameApp.Boot();
            GameApp.Start(GameApp.GamePlayScene, 8);
            // Installed before the adverts are loaded, so a request made from here on gets these
            // two creatives, one for each format tested below.
            Http.Use(new Creatives(
                new HouseCreative { format = "rewarded", mode = 11, title = "BOMB MODE", text = "Defuse the board before the count runs out" },
                new HouseCreative { format = "interstitial", mode = 9, title = "TIME MODE",
                    text = "Two minutes on the clock, and every bonus jewel you clear buys more of them" }));
            host.RunFrames(10);
            var network = new HouseAdNetwork(new SceneObject("Ads"));
            foreach (var format in new[] { AdFormat.Rewarded, AdFormat.Interstitial })
            {
                var ad = ((IAdNetwork)network).Load(format, "unit", AdRequest.Empty);
                host.RunFrames(3);
                if (format == AdFormat.Rewarded) network.Views.ShowRewarded((HouseAd)ad, 30f);
                else network.Views.ShowInterstitial((HouseAd)ad);
                host.RunFrames(2);
                var layer = format == AdFormat.Rewarded ? network.Views.rewardedPanel : network.Views.interstitialPanel;
                host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", $"ad-{format}-{width}x{height}.png"));
                // The panel's edges come from its layout rectangle and the text's from drawn
                // pixels, so a line that overflows its own rectangle is still caught.
                var panel = BannerLayoutTests.OnScreen(layer.Transform.Find("Panel")!.Object.GetComponent<UIRect>()!);
                foreach (var text in Texts(layer.Transform))
                {
                    // A hidden or empty text draws nothing and would have no box to compare.
                    if (!text.Object.ActiveSelf || string.IsNullOrEmpty(text.Text)) continue;
                    var box = ShotPixels.DrawnBox(host, text.Object);
                    // Measuring a drawn box hides the object, so it is switched back on before the
                    // next text is measured.
                    text.Object.SetActive(true);
                    Assert.True(box.MinX > panel.Left && box.MaxX < panel.Right && box.MinY > panel.Top && box.MaxY < panel.Bottom,
                        $"\"{text.Text}\" of the {format} at {width} x {height} is drawn over x {box.MinX} … {box.MaxX}, "
                        + $"y {box.MinY} … {box.MaxY}, outside the panel {panel}");
                }
                // The advert is taken down and a frame run so that it is not on screen when the
                // next format is measured.
                ad.Hide();
                host.RunFrames(1);
            }
        }
        finally
        {
            // The fixture's window is shared with other tests, so its size is put back even when
            // an assertion fails.
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            host.RunFrames(3);
        }
    }

    /// <summary>
    /// Walks the tree depth first, a parent before its children. The outer call passes no list; the
    /// recursive calls add to the one made there.
    /// </summary>
    static List<UIText> Texts(Vostrel.Platform.Transform t, List<UIText>? found = null)
    {
        found ??= [];
        if (t.Object.GetComponent<UIText>() is { } text) found.Add(text);
        for (int i = 0; i < t.ChildCount; i++) Texts(t.GetChild(i), found);
        return found;
    }
}
