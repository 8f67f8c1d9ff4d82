namespace Vostrel.Desktop;

/// <summary>How the window host opens its window and paces its frames.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Vostrel";
    /// <summary>Window size in logical points; HiDPI screens get more pixels.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Shrinks the window, keeping its shape, when the monitor is too short for it.</summary>
    public bool FitToMonitor { get; init; } = true;
    /// <summary>VSync and the app's target frame rate. Tests turn it off so frames run as fast as they can.</summary>
    public bool FramePacing { get; init; } = true;
    /// <summary>When set, every frame advances the clock by exactly this much instead of the real frame time.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Encode and write window captures on the frame loop (tests: the file is there when the frame ends).</summary>
    public bool InlineCaptures { get; init; }
    /// <summary>Opens the audio device; without it the game runs silent.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Samples per second of the mix: the rate the game's clips are made at.</summary>
    public int AudioSampleRate { get; init; } = 44100;
    /// <summary>
    /// Threads the software rasteriser may use, when that is what draws and the player has not chosen; null leaves
    /// it to the driver (one a core).
    /// </summary>
    public int? SoftwareRasterThreads { get; init; } = SoftwareRaster.DefaultThreads;
    /// <summary>A font file to draw text with instead of the system's sans-serif bold (development).</summary>
    public string? FontFile { get; init; }
}
