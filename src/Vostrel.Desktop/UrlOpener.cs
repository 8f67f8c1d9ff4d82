using System.ComponentModel;
using System.Diagnostics;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>Opens web addresses with the system's opener, the address passed as one argument and never through a shell.</summary>
public static class UrlOpener
{
    /// <summary>
    /// How the address would be opened, or null when it is neither an absolute http or https address nor a
    /// file:// address of an existing page shipped in <paramref name="shippedFolder"/> (the app's own folder by default).
    /// </summary>
    public static ProcessStartInfo? StartInfoFor(string url, string? shippedFolder = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !IsShippedPage(uri, shippedFolder))
            return null;
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    // Local files are opened only for pages that came with the game, so an address from a setting cannot launch a program.
    static bool IsShippedPage(Uri uri, string? shippedFolder)
    {
        if (!uri.IsFile) return false;
        var path = Path.GetFullPath(uri.LocalPath);
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(shippedFolder ?? AppContext.BaseDirectory));
        var ext = Path.GetExtension(path);
        return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)
               && (ext.Equals(".html", StringComparison.OrdinalIgnoreCase) || ext.Equals(".htm", StringComparison.OrdinalIgnoreCase))
               && File.Exists(path);
    }

    /// <summary>Opens the address; a refused address or a failure is logged, not thrown, and answers false.</summary>
    public static bool Open(string url)
    {
        var info = StartInfoFor(url);
        if (info == null)
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses and the game's own pages are opened.");
            return false;
        }
        try
        {
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Could not open \"{url}\": {e.Message}");
            return false;
        }
    }
}
