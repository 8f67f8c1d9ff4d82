using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Online;

/// <summary>
/// The advertising controller: a banner at the bottom, interstitials at set moments, a rewarded video that pays
/// for a continue. The ad units come from the game's service at start, else the built-in ones. The network is
/// the host's when it offers one, else the game's own house adverts.
/// </summary>
public class AdController : Component
{
    public const string KEY_ADS_ENABLED = "ADS_ENABLED";
    /// <summary>A video that failed to load is asked for again after this long, doubling up to a minute.</summary>
    public const float RETRY_FIRST = 2f, RETRY_MAX = 60f;

    public static AdController? instance;

    static AdController() => Statics.OnReset(ResetStatics);

    public Ad? bannerView;
    public Ad? interstitial;
    public Ad? rewardedAd;
    public string bannerID = "";
    public string interstitialID = "";

    /// <summary>Off by the build setting: no banner, no interstitial, no continue.</summary>
    public static bool isEnabled = ReadEnabled();

    IAdNetwork network = null!;

    /// <summary>The network serving the adverts: the host's, or the game's own house adverts.</summary>
    public IAdNetwork Network => network;
    bool rewardEarned;
    float retryDelay = RETRY_FIRST;
    readonly Action retryVideo;

    public AdController() => retryVideo = RetryVideo;

    // a close or a show may have brought a new video meanwhile: a retry never replaces one that loaded
    void RetryVideo()
    {
        if (rewardedAd is { IsLoaded: true } or { IsShowing: true }) return;
        RequestVideo();
    }

    public static string DefaultBannerID => GameSettings.Get("AD_UNIT_BANNER");
    public static string DefaultInterstitialID => GameSettings.Get("AD_UNIT_INTERSTITIAL");
    public static string RewardedID => GameSettings.Get("AD_UNIT_REWARDED");

    protected override void OnCreate()
    {
        if (!Claim(ref instance, this)) return;
        network = AdNetwork.Service ?? new HouseAdNetwork(Object);
    }

    protected override void OnDestroy() => Release(ref instance, this);

    protected override void OnFirstFrame()
    {
        if (!isEnabled) return;
        var url = Data.LINK_SERVER_SCORE + "get_adm?bundle_game=" + Uri.EscapeDataString(Device.PackageIdentifier);
        Http.Get(url, answer => ConfigurationAnswered(answer.Ok ? answer.Text : null));
        // loaded from the start, so the first continue finds a video
        RequestVideo();
    }

    void ConfigurationAnswered(string? text)
    {
        var ids = text == null ? null : ReadAds(text);
        SetID(ids?.banner, ids?.interstitial);
        RequestBanner();
        RequestInterstitial();
    }

    /// <summary>The ids of a usable answer, else null.</summary>
    static AdsID? ReadAds(string text)
    {
        try
        {
            var ads = JsonRecords.FromJson(text, GameJson.Default.Ads);
            return ads is { status: 1, adm: { } adm } ? adm : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void SetID(string? banner, string? interstitialUnit)
    {
        if (!string.IsNullOrEmpty(banner) && !string.IsNullOrEmpty(interstitialUnit))
        {
            bannerID = banner;
            interstitialID = interstitialUnit;
            return;
        }
        bannerID = DefaultBannerID;
        interstitialID = DefaultInterstitialID;
    }

    /// <summary>Targeting of the banner and interstitial loads, in the order the network is told.</summary>
    static AdRequest CreateAdRequest()
    {
        var request = new AdRequest
        {
            Gender = "male",
            Birthday = new DateOnly(1985, 1, 1),
            ChildDirected = false,
        };
        request.TestDevices.Add("SIMULATOR");
        request.TestDevices.Add("0123456789ABCDEF0123456789ABCDEF");
        request.Keywords.Add("game");
        request.Extras["color_bg"] = "9B30FF";
        return request;
    }

    /// <summary>A scene was built: once the banner is running, a fresh one (the next advert in turn) takes its place.</summary>
    public void RefreshBanner()
    {
        if (bannerView == null || !isEnabled || !Data.isAdverts) return;
        // the old one stays up until its successor has loaded, so the layout never drops the banner's room meanwhile
        var old = bannerView;
        var next = network.Load(AdFormat.Banner, bannerID, CreateAdRequest());
        bannerView = next;
        next.Loaded += old.Destroy;
        next.FailedToLoad += _ => old.Destroy();
    }

    public void RequestBanner()
    {
        if (!isEnabled || !Data.isAdverts) return;
        bannerView?.Destroy();
        bannerView = network.Load(AdFormat.Banner, bannerID, CreateAdRequest());
    }

    public void RequestInterstitial()
    {
        if (!isEnabled) return;
        interstitial?.Destroy();
        var ad = network.Load(AdFormat.Interstitial, interstitialID, CreateAdRequest());
        interstitial = ad;
        // everything stands still under the advert
        ad.Opening += InterstitialOpening;
        ad.Closed += InterstitialClosed;
    }

    static void InterstitialOpening()
    {
        Tweens.PauseAll();
        // the time mode's clock too: an advert must not eat the player's seconds
        ScreenKit.PauseCountdown(true);
    }

    void InterstitialClosed()
    {
        Tweens.PlayAll();
        // a dialog under the advert keeps the clock standing
        if (!Data.isPauseGame) ScreenKit.PauseCountdown(false);
        RequestInterstitial();
    }

    public static void ShowInterstitial()
    {
        var ads = Live(instance);
        if (ads == null || !isEnabled || !Data.isAdverts) return;
        // a game being watched is not interrupted
        if (GameSession.Current.IsWatching) return;
        // zen is for calm: while a zen game is on, nothing but the banner
        if (Live(Manager.instance) != null && GameModes.Of(Data.idTypeGame).NeverEnds) return;
        if (ads.interstitial is { IsLoaded: true } ad) ad.Show();
        else ads.RequestInterstitial();
    }

    public void RequestVideo()
    {
        if (!isEnabled) return;
        rewardedAd?.Destroy();
        var ad = network.Load(AdFormat.Rewarded, RewardedID, AdRequest.Empty);
        rewardedAd = ad;
        ad.Loaded += VideoLoaded;
        ad.FailedToLoad += VideoFailedToLoad;
        ad.Opening += VideoOpening;
        ad.FailedToShow += VideoFailedToShow;
        ad.Closed += VideoClosed;
        ad.Rewarded += VideoRewarded;
    }

    /// <summary>Plays the rewarded video if one has loaded; the continue ends the game when none has.</summary>
    public static void ShowVideo()
    {
        var ads = Live(instance);
        if (ads?.rewardedAd is { IsLoaded: true } ad)
        {
            ads.rewardEarned = false;
            ad.Show();
        }
        else RefusedContinue();
    }

    public static bool IsLoadedReward() => isEnabled && Live(instance)?.rewardedAd is { IsLoaded: true };

    /// <summary>While a full-window advert is up the back key is its own (the house adverts close or skip with it).</summary>
    public static bool TakesBackKey()
    {
        var ads = Live(instance);
        if (ads == null) return false;
        if (ads.network is HouseAdNetwork house && house.BackKey()) return true;
        return ads.interstitial is { IsShowing: true } || ads.rewardedAd is { IsShowing: true };
    }

    /// <summary>
    /// The player's switch moved: off takes the banner down and stops interstitials; on brings a banner back once
    /// the ad units are known. The rewarded video stays: it is only ever played when the player asks for it.
    /// </summary>
    public static void AdvertsSwitched()
    {
        var ads = Live(instance);
        if (ads == null) return;
        if (!Data.isAdverts)
        {
            ads.bannerView?.Destroy();
            ads.bannerView = null;
        }
        else if (ads.bannerView == null && ads.bannerID.Length > 0) ads.RequestBanner();
    }

    /// <summary>Leaves the drawn banner out of the frame being drawn (a shared picture), or puts it back; its room stays.</summary>
    public static void BannerInPicture(bool shown)
    {
        if (Live(instance)?.network is HouseAdNetwork house) house.BannerDrawn(shown);
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    void VideoLoaded()
    {
        retryDelay = RETRY_FIRST;
        Log.Info("HandleRewardedAdLoaded event received");
    }

    void VideoFailedToLoad(string message)
    {
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);
        // again, but not in a loop: a network with nothing to give would fail every frame
        Scheduler.After(retryDelay, retryVideo, Object, unscaled: true);
        retryDelay = MathF.Min(retryDelay * 2f, RETRY_MAX);
    }

    void VideoOpening() => Log.Info("HandleRewardedAdOpening event received");

    void VideoFailedToShow(string message)
    {
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);
        RefusedContinue();
        RequestVideo();
    }

    void VideoClosed()
    {
        Log.Info("HandleRewardedAdClosed event received");
        // closed before the end: no reward, so the continue was not paid for
        if (!rewardEarned) RefusedContinue();
        rewardEarned = false;
        RequestVideo();
    }

    void VideoRewarded()
    {
        rewardEarned = true;
        var manager = Live(Manager.instance);
        if (manager != null) manager.SaveMeEat();
    }

    // the continue was not granted: the game ends as if it had been declined
    static void RefusedContinue()
    {
        var manager = Live(Manager.instance);
        if (manager != null && manager.isWaitingContinue) manager.ContinueRefused();
    }

    static bool ReadEnabled()
    {
        var value = GameSettings.Get(KEY_ADS_ENABLED).Trim();
        return !(value.Equals("false", StringComparison.OrdinalIgnoreCase) || value == "0"
                 || value.Equals("off", StringComparison.OrdinalIgnoreCase) || value.Equals("no", StringComparison.OrdinalIgnoreCase));
    }

    internal static void ResetStatics()
    {
        instance = null;
        isEnabled = ReadEnabled();
    }
}
