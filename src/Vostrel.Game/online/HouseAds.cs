namespace Vostrel.Game.Online;

/// <summary>The house-advert service's answer: its adverts and how often an interstitial may come (seconds).</summary>
public class HouseAds
{
    public int status;
    public float interstitial_interval = HouseAdNetwork.INTERSTITIAL_INTERVAL;
    public float interstitial_grace = HouseAdNetwork.INTERSTITIAL_GRACE;
    public float rewarded_seconds = HouseAdNetwork.REWARDED_SECONDS;
    public float rewarded_quiet = HouseAdNetwork.REWARDED_QUIET;
    public List<HouseCreative>? creatives;

    /// <summary>An hour: longer than any session between two adverts, and any grace before the first.</summary>
    public const float MAX_CAPPING_SECONDS = 3600f;
    /// <summary>The video's own counter shows two digits.</summary>
    public const float MIN_REWARDED_SECONDS = 1f, MAX_REWARDED_SECONDS = 60f;

    /// <summary>This answer with every capping value in its range; one that is not is the built-in value.</summary>
    public HouseAds Checked()
    {
        interstitial_interval = ServiceNumber.InRange("house_ads interstitial_interval", interstitial_interval, 0f,
            MAX_CAPPING_SECONDS, HouseAdNetwork.INTERSTITIAL_INTERVAL);
        interstitial_grace = ServiceNumber.InRange("house_ads interstitial_grace", interstitial_grace, 0f,
            MAX_CAPPING_SECONDS, HouseAdNetwork.INTERSTITIAL_GRACE);
        rewarded_seconds = ServiceNumber.InRange("house_ads rewarded_seconds", rewarded_seconds, MIN_REWARDED_SECONDS,
            MAX_REWARDED_SECONDS, HouseAdNetwork.REWARDED_SECONDS);
        return this;
    }
}

/// <summary>One house advert: a mode of the game, told in a title and a line of text.</summary>
public class HouseCreative
{
    public string? id;
    /// <summary>"banner", "interstitial" or "rewarded".</summary>
    public string? format;
    public int mode;
    public string? title;
    public string? text;
}
