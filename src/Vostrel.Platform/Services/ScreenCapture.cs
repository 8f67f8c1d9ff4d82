namespace Vostrel.Platform;

/// <summary>Reads the rendered window into picture files.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Once the current frame has been drawn, writes the whole window as a 24-bit RGB PNG (no alpha) to each path,
    /// replacing what was there. <paramref name="done"/> runs on the frame loop with null, or with what went wrong.
    /// </summary>
    void SaveFrame(IReadOnlyList<string> paths, Action<string?> done);
}

/// <summary>The capture a host provides; without one a capture fails at once.</summary>
public static class ScreenCapture
{
    static IScreenCapture? service;

    public static void Use(IScreenCapture? capture) => service = capture;

    public static void SaveFrame(IReadOnlyList<string> paths, Action<string?> done)
    {
        if (service == null) done("this host cannot read its window");
        else service.SaveFrame(paths, done);
    }
}
