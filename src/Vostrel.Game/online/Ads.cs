namespace Vostrel.Game.Online;

/// <summary>The service's answer naming the ad units to use.</summary>
public class Ads
{
    public int status;
    public string? message;
    public AdsID? adm;
}

public class AdsID
{
    public string? banner;
    public string? interstitial;
}
