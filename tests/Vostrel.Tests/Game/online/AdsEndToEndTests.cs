/*
 * Runs the advert client over real HTTP against a service started for the test. The headless
 * game's first frame asks for the ad units, and a second frame takes the answer. A house network
 * then loads an interstitial under the unit id the game received, which makes a second request.
 * CountingHttp sits between game and network so the test steps on only after an answer has
 * arrived.
 */
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;

namespace Vostrel.Tests.Game.Online;

/// <summary>The advert requests over real HTTP against the real service.</summary>
public sealed class AdsEndToEndTests
{
    /// <summary>Counts the answers that have come back, so the test knows when to run the frame that takes them.</summary>
    sealed class CountingHttp(IHttpService inner) : IHttpService
    {
        public readonly SemaphoreSlim Answered = new(0);

        public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete) =>
            inner.Get(url, timeout, a =>
            {
                // The answer is passed on before the count rises, so a test woken by WaitFor knows
                // the callback has already run.
                complete(a);
                Answered.Release();
            });

        public void WaitFor(int answers)
        {
            // Each wait uses up one release, so a second WaitFor(1) waits for the next answer and
            // is not satisfied by the first.
            for (int k = 0; k < answers; k++)
                Assert.True(Answered.Wait(TimeSpan.FromSeconds(30)), "the service never answered");
        }
    }

    [Fact]
    public async Task The_service_names_the_ad_units_and_hands_out_its_house_adverts()
    {
        await using var service = await LiveService.Start();
        using var host = GameApp.Headless();
        using var desktop = new DesktopHttp();
        var http = new CountingHttp(desktop);
        Http.Use(http);
        Data.LINK_SERVER_SCORE = service.BaseAddress;

        host.Step();
        http.WaitFor(1);
        host.Step();
        var network = new HouseAdNetwork(new SceneObject("Ads"));
        var ad = ((IAdNetwork)network).Load(AdFormat.Interstitial, host.Ads.Latest(AdFormat.Interstitial)!.UnitId, AdRequest.Empty);
        http.WaitFor(1);
        host.RunFrames(2);

        Assert.Equal("vostrel-house-banner", host.Ads.Latest(AdFormat.Banner)!.UnitId);
        Assert.True(ad.IsLoaded);
        var creative = ((HouseAd)ad).Creative!;
        Assert.Equal("interstitial", creative.format);
        Assert.InRange(creative.mode, 8, 11);
        Assert.False(string.IsNullOrEmpty(creative.title));
    }
}
