using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// The log's echo to standard error. The program attaches it before anything it starts can log (the font is
/// checked before the window opens), and each window host holds it while open; it goes when the last lets go.
/// </summary>
public static class StderrLog
{
    static int holders;

    public static void Attach()
    {
        if (holders++ == 0) Log.Written += Echo;
    }

    public static void Detach()
    {
        if (holders == 0) return;
        if (--holders == 0) Log.Written -= Echo;
    }

    static void Echo(LogEntry e) => Console.Error.WriteLine($"[{e.Level}] {e.Message}");
}
