using System.Runtime.InteropServices;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library tries: on Linux without a reachable X
/// server it ends the process with a segmentation fault instead of an error.
/// </summary>
static class DisplayProbe
{
    /// <summary>The exit code of a start without a display.</summary>
    public const int NoDisplayExitCode = 3;

    // a player of a release has the program, not a checkout to run
    static string Advice =>
        "no display could be opened. Start the game from a desktop session, or run it with a virtual display: xvfb-run -a "
        + (BuildInfo.IsRelease ? Environment.ProcessPath ?? "vostrel" : "dotnet run --project src/Vostrel.Desktop");

    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set: " + Advice;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the display \"{name}\" cannot be reached: " + Advice;
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // without the X library the window library cannot open a window either
            return "the X11 library (libX11) is not installed: " + Advice;
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
