using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Online;

namespace Vostrel.Tests.Support;

/// <summary>What tests read from the headless host's scripted advertising network, and the links they point at.</summary>
public static class AdsScript
{
    /// <summary>A store page for tests of the rate buttons (the build ships none).</summary>
    public const string Store = "https://store.test/vostrel";

    /// <summary>
    /// Interstitials the game asked for: each ask either shows a loaded one or starts a new load, so this is
    /// the loads plus the shows so far.
    /// </summary>
    public static int InterstitialsAsked(this HeadlessHost host)
    {
        int n = 0;
        foreach (var ad in host.Ads.Loads)
            if (ad.Format == AdFormat.Interstitial) n += 1 + ad.ShowCount;
        return n;
    }

    /// <summary>The held rewarded video, loaded.</summary>
    public static ScriptedAd LoadVideo(this HeadlessHost host)
    {
        var ad = host.Ads.Latest(AdFormat.Rewarded) ?? throw new InvalidOperationException("No rewarded video was asked for.");
        ad.FinishLoading();
        return ad;
    }
}
