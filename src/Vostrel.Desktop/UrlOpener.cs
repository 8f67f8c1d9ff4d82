using System.ComponentModel;
using System.Diagnostics;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>Opens web addresses with the system's opener, the address passed as one argument and never through a shell.</summary>
public static class UrlOpener
{
    /// <summary>How the address would be opened, or null when it is not an absolute http or https address.</summary>
    public static ProcessStartInfo? StartInfoFor(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Opens the address; anything but http and https is refused, and a failure is logged, not thrown.</summary>
    public static void Open(string url)
    {
        var info = StartInfoFor(url);
        if (info == null)
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses are opened.");
            return;
        }
        try
        {
            using var p = Process.Start(info);
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Could not open \"{url}\": {e.Message}");
        }
    }
}
