using System.Diagnostics;
using System.Runtime.InteropServices;
using Vostrel.Desktop;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>Whether a window can be opened here, and an X server of our own when none is running.</summary>
static class Display
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason { get; } = FindSkipReason();

    static string? FindSkipReason()
    {
        if (!OperatingSystem.IsLinux() || HasDisplay) return null;
        return OnPath("Xvfb") ? null
            : "No display: DISPLAY is empty and Xvfb is not installed (run under xvfb-run, or install xvfb).";
    }

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>Starts Xvfb when no display is set; the server tells its display number once it is ready.</summary>
    public static Process? StartServerIfNeeded()
    {
        if (!OperatingSystem.IsLinux() || HasDisplay) return null;
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb exited without a display.");
        var display = ":" + number.Trim();
        // the window library reads the native environment, which the managed one does not write through to
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return server;
    }
}

/// <summary>A fact that needs a window; skipped, with the reason shown, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
    }
}

/// <summary>A fact that needs a window and the ALSA library (its null device stands in for a sound card).</summary>
public sealed class WindowAudioFactAttribute : FactAttribute
{
    public WindowAudioFactAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
        else if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _))
            Skip = "libasound.so.2 is not installed: no audio device can be opened";
    }
}

/// <summary>A theory that needs a window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.SkipReason != null) Skip = Display.SkipReason;
    }
}

/// <summary>The one window of the test run (the window library allows one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 540, Height = 960;

    readonly Process? server;
    readonly WindowHost? host;

    public WindowFixture()
    {
        if (Display.SkipReason != null) return;
        server = Display.StartServerIfNeeded();
        Engine.Reset();
        host = new WindowHost(new WindowHostOptions
        {
            Width = Width,
            Height = Height,
            FitToMonitor = false,
            FramePacing = false,
            FixedFrameTime = 1f / 60f,
            // a shared picture is on disk when its frame ends
            InlineCaptures = true,
        });
    }

    /// <summary>A fresh, empty world drawn by the shared window.</summary>
    public WindowHost Begin()
    {
        var h = host ?? throw new InvalidOperationException("No window.");
        Engine.Reset();
        Log.Clear();
        h.MouseDownOverride = null;
        h.Attach();
        Http.Use(new NoDefaultService(Http.Service!));
        return h;
    }

    public void Dispose()
    {
        host?.Dispose();
        if (server == null) return;
        server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
