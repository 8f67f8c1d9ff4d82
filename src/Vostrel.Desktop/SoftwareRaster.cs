using System.Runtime.InteropServices;

namespace Vostrel.Desktop;

/// <summary>
/// The software OpenGL rasteriser (what draws where there is no graphics card, as under a virtual display) splits
/// each draw over one thread a core. For a picture that is mostly copied and seldom redrawn whole, handing out and
/// gathering that work costs far more than it saves. Only that rasteriser reads its variable, so a hardware driver
/// is untouched, and a variable the player has set stands.
/// </summary>
static class SoftwareRaster
{
    const string Variable = "LP_NUM_THREADS";

    /// <summary>Threads used when the player has not chosen.</summary>
    public const int DefaultThreads = 1;

    /// <summary>Sets the rasteriser's thread count unless already set; call before the window opens (the driver reads it then).</summary>
    public static void UseThreads(int threads)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            // the driver reads the native environment, which the runtime's own setter does not reach
            setenv(Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);
}
