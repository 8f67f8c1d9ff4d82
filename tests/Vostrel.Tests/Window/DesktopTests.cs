/*
 * Checks the desktop app's command line, its web-link launcher and the built program as a whole.
 * The first two groups call LaunchOptions.Parse and UrlOpener.StartInfoFor in process and inspect
 * what they return. The last group runs Vostrel.Desktop.dll as a child process through RunApp and
 * judges it by exit code, standard error and the files left behind.
 */
using System.Diagnostics;
using Vostrel.Desktop;

namespace Vostrel.Tests.Window;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = LaunchOptions.Parse(
            ["--data-dir", "/tmp/v", "--scene", "GamePlay", "--mode", "11", "--frames", "5", "--screenshot", "s.png"], null, out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/v", o.DataDir);
        Assert.Equal("GamePlay", o.Scene);
        Assert.Equal(11, o.Mode);
        Assert.Equal(5, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
    }

    [Theory]
    [InlineData(new string[0], "/env", "/env")]
    [InlineData(new[] { "--data-dir", "/arg" }, "/env", "/arg")]
    [InlineData(new string[0], "", null)]
    [InlineData(new string[0], null, null)]
    public void The_data_folder_comes_from_the_option_then_the_environment(string[] args, string? env, string? expected)
    {
        var o = LaunchOptions.Parse(args, env, out _);

        Assert.Equal(expected, o!.DataDir);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_runs_the_default_frames_first()
    {
        var o = LaunchOptions.Parse(["--screenshot", "s.png"], null, out _);

        // Compared with the constant rather than a number, so the default can change without
        // touching this test.
        Assert.Equal(LaunchOptions.ScreenshotFrames, o!.Frames);
    }

    /// <summary>
    /// Modes 7 and 12 sit just outside the accepted values 8 and 11 used by other tests here. A
    /// trailing "--scene" lacks its value, and a bare "GamePlay" lacks an option name.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--mode", "7")]
    [InlineData("--mode", "12")]
    [InlineData("--mode", "eight")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--scene")]
    [InlineData("GamePlay")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        var o = LaunchOptions.Parse(args, null, out var error);

        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/app?id=1&x=2")]
    [InlineData("http://example.org/")]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        var info = UrlOpener.StartInfoFor(url);

        Assert.NotNull(info);
        Assert.False(info.UseShellExecute);
        // A single list entry keeps "?id=1&x=2" whole; a shell could take the "&" as a command
        // separator.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("example.org")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    public void Anything_else_is_refused(string url) => Assert.Null(UrlOpener.StartInfoFor(url));
}

/// <summary>The desktop app itself, started as a separate process (on the window tests' display).</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopAppTests
{
    /// <summary>
    /// Blocks until the child exits, then returns its exit code with everything it wrote to
    /// standard error.
    /// </summary>
    static (int Code, string Errors) RunApp(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vostrel.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The empty handler discards output but keeps the pipe drained. Left unread, a full pipe
        // would block the child, and the read of standard error below would never end.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        // Read to the end before waiting: in the opposite order, a child stuck on a full error
        // pipe would never exit.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, errors);
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_2()
    {
        var (code, errors) = RunApp("--bogus");

        Assert.Equal(2, code);
        Assert.Contains("usage:", errors);
        Assert.Contains("--bogus", errors);
    }

    [WindowFact]
    public void The_app_boots_runs_its_frames_and_saves_a_screenshot()
    {
        // Only the name is made here, unique to each run; the app has to create the folder itself.
        var dir = Path.Combine(Path.GetTempPath(), "vostrel-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, errors) = RunApp("--data-dir", dir, "--scene", "GamePlay", "--mode", "8", "--frames", "3", "--screenshot", shot);

            // The child's error text serves as the failure message, since its exit code alone
            // explains little.
            Assert.True(code == 0, errors);
            Assert.True(File.Exists(shot), errors);
            Assert.True(Directory.Exists(Path.Combine(dir, "cache")));
        }
        finally
        {
            // Deleting a missing folder throws, which would hide the real failure if the app
            // stopped before creating it.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
