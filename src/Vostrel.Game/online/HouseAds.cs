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
