using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Online;

/// <summary>The addresses the game opens outside itself: the store page and the privacy statement.</summary>
public static class Links
{
    /// <summary>The privacy statement that ships with the game, beside its program.</summary>
    public const string PRIVACY_FILE = "privacy.html";

    /// <summary>Whether a store page is set: without one the rate buttons and the rating dialog stay away.</summary>
    public static bool HasStore => Data.LINK_RATE.Length > 0;

    /// <summary>The shipped statement as a file address.</summary>
    public static string PrivacyStatement => new Uri(Path.Combine(AppContext.BaseDirectory, "data", PRIVACY_FILE)).AbsoluteUri;

    /// <summary>The policy page, else the shipped statement.</summary>
    public static string PolicyAddress => Data.LINK_POLICY.Length > 0 ? Data.LINK_POLICY : PrivacyStatement;

    /// <summary>Opens the address; when the system cannot, a notice says so and shows it.</summary>
    public static void Open(string url)
    {
        if (App.OpenUrl(url)) return;
        Notice.Show(T("notice.cannot_open"), url);
    }

    /// <summary>
    /// Shows <paramref name="rate"/> only when a store page is set and spreads the row's visible buttons
    /// <paramref name="step"/> apart about the row's centre, keeping their height.
    /// </summary>
    public static void ArrangeRow(UIRect rate, float step, params UIRect[] row)
    {
        rate.Object.SetActive(HasStore);
        int visible = 0;
        foreach (var r in row)
            if (r.Object.ActiveSelf) visible++;
        int k = 0;
        foreach (var r in row)
        {
            if (!r.Object.ActiveSelf) continue;
            r.AnchoredPosition = new Vector2((k++ - (visible - 1) / 2f) * step, r.AnchoredPosition.Y);
        }
    }
}
