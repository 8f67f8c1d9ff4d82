using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>Sharing: with or without a screenshot. The share itself arrives with the online work.</summary>
public class Share : Component
{
    public static Share? instance;
    public static readonly List<bool> shares = new();

    public static void ShareClick(bool isShareImage) => shares.Add(isShareImage);

    internal static void ResetStatics()
    {
        instance = null;
        shares.Clear();
    }
}
