using System.Diagnostics;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// Needs the release archive that CI builds (packaging/build.sh linux-x64) named in <see cref="ReleaseArchive.Variable"/>,
/// and a display; skipped, saying so, without either.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        // The first reason that applies wins. The system has to be asked here, because
        // Display.SkipReason is null on anything but Linux.
        if (!OperatingSystem.IsLinux()) Skip = "The release archive tried here is the Linux one.";
        else if (ReleaseArchive.Path == null)
            Skip = $"No release archive to try: CI builds one with packaging/build.sh linux-x64 and names it in {ReleaseArchive.Variable}.";
        else if (Display.SkipReason != null) Skip = Display.SkipReason;
    }
}

/// <summary>The Linux release archive, unpacked once into an empty folder, and a way to run it as a player's machine would.</summary>
public sealed class ReleaseArchive : IDisposable
{
    public const string Variable = "VOSTREL_RELEASE_ARCHIVE";

    public static string? Path =>
        System.Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } archive ? System.IO.Path.GetFullPath(archive) : null;

    /// <summary>
    /// Only a name until the constructor gets past its archive check; the random part keeps two
    /// runs from unpacking into the same folder.
    /// </summary>
    readonly string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vostrel-release-" + Guid.NewGuid().ToString("N"));

    /// <summary>The unpacked archive's top folder.</summary>
    public string Unpacked { get; } = "";
    /// <summary>The only folder on the program's PATH: what the game may call (the font lookup), and no dotnet.</summary>
    public string Bin => System.IO.Path.Combine(root, "bin");

    public ReleaseArchive()
    {
        // With no archive named, Unpacked stays empty and nothing is created on disk, so the
        // fixture can be built without failing.
        if (Path is not string archive) return;
        var into = System.IO.Path.Combine(root, "unpacked");
        // The target has to exist before tar runs, since -C changes into a folder and does not
        // create it.
        Directory.CreateDirectory(into);
        Directory.CreateDirectory(Bin);
        var (code, _, errors) = Run("tar", null, "-xzf", archive, "-C", into);
        Assert.True(code == 0, errors);
        // The archive must hold exactly one top folder; none or two fail here, before any test
        // builds a path from it.
        Unpacked = Assert.Single(Directory.GetDirectories(into));
        // A tool missing from this machine is passed over, leaving Bin without it. A link is
        // enough, since the tool still finds its own files at its real place.
        foreach (var tool in new[] { "fc-match" })
            if (Which(tool) is string found) File.CreateSymbolicLink(System.IO.Path.Combine(Bin, tool), found);
    }

    public string Program => System.IO.Path.Combine(Unpacked, "vostrel", "vostrel");

    /// <summary>
    /// Runs the program through <c>env -i</c>: nothing of this environment but the display, a PATH of <see cref="Bin"/>
    /// alone and <paramref name="home"/> as the player's home.
    /// </summary>
    public (int Code, string Output, string Errors) RunGame(string home, params string[] args) => RunProgram(Program, home, args);

    /// <summary>As <see cref="RunGame"/>, with no display at all.</summary>
    public (int Code, string Output, string Errors) RunWithoutDisplay(string home, params string[] args) =>
        Run("/usr/bin/env", null, ["-i", "PATH=" + Bin, "HOME=" + home, Program, .. args]);

    /// <summary>As <see cref="RunGame"/>, for a copy of the program elsewhere (an installed one).</summary>
    public (int Code, string Output, string Errors) RunProgram(string program, string home, params string[] args) =>
        RunProgram([], program, home, args);

    /// <summary>As <see cref="RunProgram(string, string, string[])"/>, with <paramref name="variables"/> (NAME=value) set too.</summary>
    public (int Code, string Output, string Errors) RunProgram(IEnumerable<string> variables, string program, string home, params string[] args) =>
        Run("/usr/bin/env", null, [.. Environment(home, null), .. variables, program, .. args]);

    /// <summary>
    /// How to start a program (the archive's, or <paramref name="command"/>) as <see cref="RunGame"/> does, to play it
    /// while it runs; <paramref name="morePath"/> goes on its PATH after <see cref="Bin"/>.
    /// </summary>
    public ProcessStartInfo Start(string home, string[]? command = null, string? morePath = null)
    {
        var info = new ProcessStartInfo("/usr/bin/env");
        foreach (var a in Environment(home, morePath)) info.ArgumentList.Add(a);
        foreach (var a in command ?? [Program]) info.ArgumentList.Add(a);
        return info;
    }

    List<string> Environment(string home, string? morePath)
    {
        var env = new List<string> { "-i", "PATH=" + Bin + (morePath == null ? "" : ":" + morePath), "HOME=" + home,
            "DISPLAY=" + System.Environment.GetEnvironmentVariable("DISPLAY"), $"{NoDefaultService.Variable}={NoDefaultService.ClosedAddress}" };
        if (System.Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } auth) env.Add("XAUTHORITY=" + auth);
        return env;
    }

    /// <summary>Runs the archive's install.sh (with <paramref name="args"/>) for a player whose home is <paramref name="home"/>.</summary>
    public (int Code, string Output, string Errors) RunInstall(string home, params string[] args) =>
        Run("/usr/bin/env", null, ["-i", "PATH=/usr/bin:/bin", "HOME=" + home, "/bin/sh", System.IO.Path.Combine(Unpacked, "install.sh"), .. args]);

    public static string? Which(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => System.IO.Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public static (int Code, string Output, string Errors) Run(string file, string? folder, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder ?? "",
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors);
    }

    public void Dispose()
    {
        // The folder is missing when no archive was named, and Delete would throw on that.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}

[Collection(WindowCollection.Name)]
public sealed class ReleaseArchiveTests(ReleaseArchive release) : IClassFixture<ReleaseArchive>, IDisposable
{
    readonly string home = Path.Combine(Path.GetTempPath(), "vostrel-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
    }

    [ReleaseFact]
    public void The_archive_holds_what_an_install_needs_and_its_program_runs_without_dotnet()
    {
        foreach (var file in new[] { "install.sh", "com.vostrel.blocks.desktop", "com.vostrel.blocks.metainfo.xml", "com.vostrel.blocks.xml", "vostrel/libraylib.so", "vostrel/data/fonts/FONT-LICENCES.txt",
                     "icons/icon-16.png", "icons/icon-512.png" })
            Assert.True(File.Exists(Path.Combine(release.Unpacked, file)), file);
        Assert.False(File.Exists(Path.Combine(release.Bin, "dotnet")));

        var (code, output, errors) = release.RunGame(home, "--version");
        Assert.True(code == 0, errors);
        Assert.Equal($"Vostrel {BuildInfo.Version}", output.Trim());
        // the test-only crash switch is not in a release
        (code, _, errors) = release.RunGame(home, "--crash-test");
        Assert.Equal(2, code);
        Assert.Contains("unknown option", errors);
    }

    [ReleaseFact]
    public void Without_a_display_the_release_names_itself_to_run_under_a_virtual_one_not_a_checkout()
    {
        var (code, _, errors) = release.RunWithoutDisplay(home, "--frames", "3");

        Assert.Equal(3, code);
        Assert.Contains("xvfb-run -a " + release.Program, errors);
        Assert.DoesNotContain("dotnet", errors);
    }

    [ReleaseFact]
    public void The_release_opens_its_window_on_the_menu_and_logs_its_version_in_the_players_data_folder()
    {
        var shot = Path.Combine(home, "menu.png");
        var (code, _, errors) = release.RunGame(home, "--frames", "40", "--screenshot", shot);

        Assert.True(code == 0, errors);
        // with or without a sound card the sound libraries keep quiet; only the game says there is none
        Assert.DoesNotContain("ALSA lib", errors);
        Assert.DoesNotContain("AUDIO:", errors);
        ShotPixels.AssertMenu(PngReader.Read(shot));

        var log = File.ReadAllLines(Path.Combine(home, ".local", "share", "vostrel", "data", "vostrel.log"));
        Assert.StartsWith($"Vostrel {BuildInfo.Version} on ", log[0]);
    }

    [ReleaseFact]
    public void A_game_the_release_saved_comes_back_at_its_next_start()
    {
        var prefs = Path.Combine(home, ".local", "share", "vostrel", "PlayerPrefs.txt");
        var (code, _, errors) = release.RunGame(home, "--scene", "GamePlay", "--mode", "8", "--frames", "200");
        Assert.True(code == 0, errors);
        var saved = File.ReadAllText(prefs);
        Assert.Contains("\"blocks\"", saved);
        Assert.Contains("\"idTypeJewel\"", saved);

        (code, _, errors) = release.RunGame(home, "--scene", "GamePlay", "--mode", "8", "--frames", "60");
        Assert.True(code == 0, errors);
        // the same three pieces: read back whole, not dealt anew
        Assert.Equal(Blocks(saved), Blocks(File.ReadAllText(prefs)));
        var log = File.ReadAllText(Path.Combine(home, ".local", "share", "vostrel", "data", "vostrel.log"));
        Assert.DoesNotContain("[Error]", log);
    }

    [ReleaseFact]
    public void Install_puts_the_game_in_the_users_xdg_places_and_uninstall_takes_it_away_leaving_the_saved_games()
    {
        string share = Path.Combine(home, ".local", "share"), lib = Path.Combine(home, ".local", "lib", "vostrel");
        var placed = new[]
        {
            Path.Combine(lib, "vostrel"), Path.Combine(lib, "libraylib.so"), Path.Combine(home, ".local", "bin", "vostrel"),
            Path.Combine(share, "applications", "com.vostrel.blocks.desktop"), Path.Combine(share, "metainfo", "com.vostrel.blocks.metainfo.xml"),
            Path.Combine(share, "icons", "hicolor", "16x16", "apps", "com.vostrel.blocks.png"),
            Path.Combine(share, "icons", "hicolor", "512x512", "apps", "com.vostrel.blocks.png"),
            Path.Combine(share, "mime", "packages", "com.vostrel.blocks.xml"),
        };
        var (code, output, errors) = release.RunInstall(home);
        Assert.True(code == 0, errors);
        Assert.All(placed, f => Assert.True(File.Exists(f), f));
        // a replay or move file opened from the desktop comes as the first argument
        Assert.Contains($"Exec=\"{lib}/vostrel\" %f\n", File.ReadAllText(placed[3]));
        Assert.Contains($"<release version=\"{BuildInfo.Version}\"", File.ReadAllText(placed[4]));
        // the command the installer puts on the PATH runs the installed copy
        (code, output, errors) = release.RunProgram(placed[2], home, "--version");
        Assert.True(code == 0, errors);
        Assert.Equal($"Vostrel {BuildInfo.Version}", output.Trim());
        var saved = Path.Combine(share, "vostrel", "PlayerPrefs.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "kept");

        (code, output, errors) = release.RunInstall(home, "--uninstall");
        Assert.True(code == 0, errors);
        Assert.All(placed, f => Assert.False(File.Exists(f), f));
        Assert.False(Directory.Exists(lib));
        Assert.Equal("kept", File.ReadAllText(saved));
        Assert.Contains(Path.Combine(share, "vostrel"), output);
    }

    static string Blocks(string prefs)
    {
        var start = prefs.IndexOf("\"blocks\"", StringComparison.Ordinal);
        return prefs[start..prefs.IndexOf(']', start)];
    }
}
