using System.Diagnostics;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// A player at the window of a game started as its own process: presses keys and the mouse through the X server
/// (xdotool) and reads back what the window shows (xwd) between steps. The game's frames run on its own clock, so
/// each step waits for what the screen must show, never for a fixed time; a key or button is held for a few frames,
/// as a hand does, so the game's once-a-frame look at the input sees it.
/// </summary>
sealed class PlayerAtWindow : IDisposable
{
    static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(120);
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    readonly Process game;
    readonly Task<string> errors;
    readonly string window;

    /// <summary>Why these tests cannot run here (a tool missing), or null.</summary>
    public static string? SkipReason =>
        Which("xdotool") == null ? "xdotool is not installed (apt-get install xdotool): nothing can press the window's keys."
        : Which("xwd") == null ? "xwd is not installed (apt-get install x11-apps): nothing can read the window back."
        : null;

    public PlayerAtWindow(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        game = Process.Start(start)!;
        _ = game.StandardOutput.ReadToEndAsync();
        errors = game.StandardError.ReadToEndAsync();
        window = FindWindow();
    }

    string FindWindow()
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            Assert.False(game.HasExited, $"the game left before its window opened (code {(game.HasExited ? game.ExitCode : 0)}): {Errors()}");
            var (code, found) = Tool("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (code == 0 && found.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() is { } id) return id.Trim();
            Thread.Sleep(100);
        }
        Assert.Fail("the game's window did not open: " + Errors());
        return "";
    }

    string Errors() => game.HasExited ? errors.Result : "";

    /// <summary>What the window shows now.</summary>
    public Image Shot()
    {
        var info = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-silent", "-id", window }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xwd: " + p.StandardError.ReadToEnd());
        return ReadXwd(bytes.ToArray());
    }

    /// <summary>Waits until the window shows what <paramref name="seen"/> looks for; fails naming <paramref name="what"/>.</summary>
    public Image WaitFor(string what, Func<Image, bool> seen)
    {
        var (shown, shot) = Watch(what, seen, Patience);
        if (shown) return shot;
        Assert.Fail($"the window did not show {what} within {Patience.TotalSeconds:0} s (its last picture: {Keep(shot)})");
        return shot;
    }

    /// <summary>Keeps a picture in the temporary folder, to name in a failure.</summary>
    public static string Keep(Image shot)
    {
        var kept = Path.Combine(Path.GetTempPath(), "vostrel-shown-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        PngWriter.Write(shot, kept, alpha: false);
        return kept;
    }

    /// <summary>Looks for <paramref name="seen"/> until <paramref name="limit"/>: whether it was shown, and the last picture.</summary>
    public (bool Shown, Image Shot) Watch(string what, Func<Image, bool> seen, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        Image shot;
        do
        {
            Assert.False(game.HasExited, $"the game left while waiting for {what}: {Errors()}");
            shot = Shot();
            if (seen(shot)) return (true, shot);
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return (false, shot);
    }

    /// <summary>
    /// Clicks at (x, y) until the window shows what <paramref name="seen"/> looks for: a button that has only just
    /// appeared may not take the first click yet.
    /// </summary>
    public Image ClickUntil(int x, int y, string what, Func<Image, bool> seen)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            Click(x, y);
            if (Watch(what, seen, TimeSpan.FromSeconds(5)) is (true, var shot)) return shot;
        }
        return WaitFor(what, seen);
    }

    /// <summary>Presses a key until the window shows what <paramref name="seen"/> looks for: the first key the window gets is not always taken.</summary>
    public Image KeyUntil(string name, string what, Func<Image, bool> seen)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            Key(name);
            if (Watch(what, seen, TimeSpan.FromSeconds(2)) is (true, var shot)) return shot;
        }
        return WaitFor(what, seen);
    }

    /// <summary>Waits until the window shows the same picture twice in a row between rows y0 and y1: an animation is over.</summary>
    public Image WaitForStill(string what, Image shot, int y0, int y1) =>
        WaitFor(what, next =>
        {
            var still = ShotPixels.Diff(shot, next, y0, y1).Count == 0;
            shot = next;
            return still;
        });

    /// <summary>
    /// Gives the window the keyboard when it has not got it (no window manager here gives it one), and lets the
    /// game see it come to the front before anything is pressed: a key in the same frame is not taken.
    /// </summary>
    void Focus()
    {
        if (Tool("xdotool", "getwindowfocus").Output.Trim() == window) return;
        Tool("xdotool", "windowfocus", "--sync", window);
        Thread.Sleep(TimeSpan.FromMilliseconds(300));
    }

    /// <summary>A press and release of the left button at (x, y) of the window.</summary>
    public void Click(int x, int y)
    {
        Focus();
        Tool("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(Hold);
        Tool("xdotool", "mouseup", "1");
    }

    /// <summary>A key (an X key name: "1", "Return", "Escape") pressed and let go.</summary>
    public void Key(string name)
    {
        Focus();
        Tool("xdotool", "keydown", name);
        Thread.Sleep(Hold);
        Tool("xdotool", "keyup", name);
    }

    /// <summary>Waits for the game to leave by itself; its exit code and standard error.</summary>
    public (int Code, string Errors) WaitForExit()
    {
        Assert.True(game.WaitForExit(Patience), "the game did not leave");
        return (game.ExitCode, errors.Result);
    }

    public void Dispose()
    {
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        game.Dispose();
    }

    static (int Code, string Output) Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>An X window dump of 24 or 32 bits a pixel, as RGBA.</summary>
    static Image ReadXwd(byte[] d)
    {
        uint At(int field) => (uint)(d[field * 4] << 24 | d[field * 4 + 1] << 16 | d[field * 4 + 2] << 8 | d[field * 4 + 3]);
        int headerSize = (int)At(0), width = (int)At(4), height = (int)At(5), byteOrder = (int)At(7);
        int bitsPerPixel = (int)At(11), bytesPerLine = (int)At(12), colours = (int)At(19);
        Assert.True(bitsPerPixel == 32, $"xwd gave {bitsPerPixel} bits a pixel; the window tests run on a 24-bit screen");
        var image = new Image(width, height);
        int start = headerSize + colours * 12;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = start + y * bytesPerLine + x * 4, o = (y * width + x) * 4;
                // least significant byte first: blue, green, red, pad
                var (b, g, r) = byteOrder == 0 ? (d[i], d[i + 1], d[i + 2]) : (d[i + 3], d[i + 2], d[i + 1]);
                image.Pixels[o] = r;
                image.Pixels[o + 1] = g;
                image.Pixels[o + 2] = b;
                image.Pixels[o + 3] = 255;
            }
        return image;
    }
}
