using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>
/// The advertising controller. The desktop build has no advertising network yet: an interstitial
/// request is counted and shows nothing; a rewarded video is never loaded.
/// </summary>
public class AdController : Component
{
    public static AdController? instance;
    public static int interstitialRequests;
    public static int videoRequests;

    /// <summary>Shows a loaded interstitial, else starts loading one.</summary>
    public static void ShowInterstitial() => interstitialRequests++;

    /// <summary>Plays the rewarded video if one is loaded.</summary>
    public static void ShowVideo() => videoRequests++;

    public static bool IsVideoLoaded => false;

    internal static void ResetStatics()
    {
        instance = null;
        interstitialRequests = 0;
        videoRequests = 0;
    }
}
