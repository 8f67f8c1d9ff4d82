/*
 * Tests the desktop program on two levels. The first classes call its helpers in-process:
 * command-line parsing, font checking and loading, and the choice of what may be opened outside
 * the game. DesktopAppTests instead starts Vostrel.Desktop.dll as a child process through
 * RunAppWith and judges it by exit code, standard error and the files left in a temporary data
 * folder. FontCheckTests also supplies the others: its SystemFont and WipeHeadMagic feed the font
 * face tests and the damaged-font runs. Tests that need a real font, Linux or fc-match return
 * early without them, so a pass there can mean that nothing was checked.
 */
using System.Diagnostics;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Tests.Support;
using Vostrel.Game.Online;

namespace Vostrel.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Parse reports a refusal through its out parameter and a null result instead of throwing,
        // so both are asserted before the values are read.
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

    /// <summary>
    /// The option beats the environment value, and an empty environment value counts as unset: ""
    /// gives a null DataDir, not an empty path.
    /// </summary>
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
    public void The_version_and_the_crash_trigger_are_read_in_a_development_build()
    {
        Assert.True(LaunchOptions.Parse(["--version"], null, out _)!.Version);
        Assert.False(LaunchOptions.Parse([], null, out _)!.CrashTest);
        Assert.True(LaunchOptions.Parse(["--crash-test", "--frames", "9"], null, out _)!.CrashTest);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_runs_the_default_frames_first()
    {
        var o = LaunchOptions.Parse(["--screenshot", "s.png"], null, out _);

        // Compared with the constant rather than a number, so the default can change without
        // touching this test.
        Assert.Equal(LaunchOptions.ScreenshotFrames, o!.Frames);
    }

    [Fact]
    public void Development_options_come_only_with_dev()
    {
        Assert.False(LaunchOptions.Parse([], null, out _)!.Dev);
        var o = LaunchOptions.Parse(["--dev", "--font", "f.ttf", "--scene", "GamePlay"], null, out var error);
        Assert.Null(error);
        Assert.True(o!.Dev);
        Assert.Equal("f.ttf", o.Font);
        Assert.Equal("GamePlay", o.Scene);

        // The same --font that was accepted above is refused once --dev is gone, and the error has
        // to name the switch that would allow it.
        Assert.Null(LaunchOptions.Parse(["--font", "f.ttf"], null, out error));
        Assert.Contains("--dev", error);
    }

    /// <summary>
    /// A bare file name is accepted as the first argument and sorted into replay or move by its
    /// extension, whatever its case. After --replay or --move any name will do, such as "game.bin".
    /// The refusal cases below hold the other side: the same bare replay name after --data-dir is
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/home/a b/best.vostrel-replay" }, "/home/a b/best.vostrel-replay", null)]
    [InlineData(new[] { "BEST.VOSTREL-REPLAY", "--data-dir", "/d" }, "BEST.VOSTREL-REPLAY", null)]
    [InlineData(new[] { "--replay", "game.bin" }, "game.bin", null)]
    [InlineData(new[] { "old pc.vostrel-move" }, null, "old pc.vostrel-move")]
    [InlineData(new[] { "--move", "m", "--data-dir", "/d" }, null, "m")]
    public void A_file_the_desktop_opens_with_the_game_comes_first_or_by_its_option(string[] args, string? replay, string? move)
    {
        var o = LaunchOptions.Parse(args, null, out var error);

        Assert.Null(error);
        // Comparing the pair also proves that the other property stayed null, so a replay is not
        // taken for a move as well.
        Assert.Equal((replay, move), (o!.ReplayFile, o.MoveFile));
    }

    /// <summary>
    /// Each row reaches the params array as one command line. The mode rows mark the edges: 7 and
    /// 12 are refused here, while 8 and 11 are used as good modes elsewhere. Zero and negative
    /// frame counts, options without their value and bare names of another kind are refused too.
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
    [InlineData("notes.txt")]
    [InlineData("--data-dir", "/d", "best.vostrel-replay")]
    [InlineData("--replay")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        var o = LaunchOptions.Parse(args, null, out var error);

        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

/// <summary>
/// SystemFont is read once, when the type is initialised. The query is lazy, so only the first path
/// that exists is loaded, and the result is null when none does. Its array is shared between tests,
/// so anything that changes bytes must work on a copy.
/// </summary>
public sealed class FontCheckTests
{
    /// <summary>A bold sans-serif font of the machine, when it has one of the usual ones.</summary>
    public static byte[]? SystemFont { get; } = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    }.Where(File.Exists).Select(File.ReadAllBytes).FirstOrDefault();

    /// <summary>
    /// Each case is a function rather than bytes, so the table can be built on a machine without a
    /// font. The cuts follow the file layout: 12 bytes are just the header, and 40 leave one whole
    /// 16-byte directory entry and 12 bytes of the second. In hhea the ascent is at offset 4 and
    /// the descent at 6. Copying the descent over the ascent makes their difference 0, and writing
    /// 1 and 0 makes it 1.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "header only", f => f[..12] },
        { "cut inside the table directory", f => f[..40] },
        { "cut short after the directory", f => f[..4000] },
        { "cut in half", f => f[..(f.Length / 2)] },
        { "not a font", f => System.Text.Encoding.ASCII.GetBytes("<html>not found</html>" + new string(' ', 100)) },
        { "a collection", f => [.. "ttcf"u8, .. f[4..]] },
        { "no tables", f => [.. f[..4], 0, 0, .. f[6..]] },
        { "head magic wiped", f => WipeHeadMagic(f) },
        // the line height the glyphs are scaled to: none, or one unit under glyphs of a thousand
        { "no line height", f => InTable(f, "hhea", (t, at) => { t[at + 4] = t[at + 6]; t[at + 5] = t[at + 7]; }) },
        { "a line one unit high", f => InTable(f, "hhea", (t, at) => { t[at + 4] = 0; t[at + 5] = 1; t[at + 6] = 0; t[at + 7] = 0; }) },
    };

    /// <summary>
    /// Without a system font the argument is null, so the test passes without calling FontCheck.
    /// </summary>
    [Fact]
    public void A_whole_font_passes() => Assert.Null(SystemFont == null ? null : FontCheck.Problem(SystemFont));

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_a_reason(string damage, Func<byte[], byte[]> damaged)
    {
        if (SystemFont == null) return;

        // Written as Assert.False because it takes a message: a failure then names the damage that
        // slipped through.
        Assert.False(FontCheck.Problem(damaged(SystemFont)) is null, damage);
    }

    /// <summary>
    /// The head table keeps its magic number at offset 12. Zeroing its first byte is enough to
    /// spoil it while the directory and every other table stay readable.
    /// </summary>
    public static byte[] WipeHeadMagic(byte[] f) => InTable(f, "head", (copy, offset) => copy[offset + 12] = 0);

    /// <summary>A copy of the font with one table changed in place (the change is given the table's offset).</summary>
    public static byte[] InTable(byte[] f, string tag, Action<byte[], int> change)
    {
        // The caller usually passes the shared SystemFont, so the change must not reach that
        // array.
        var copy = f.ToArray();
        // Font files are big-endian: bytes 4 and 5 hold the table count, so 0 and 12 give 12.
        int tables = copy[4] << 8 | copy[5];
        for (int k = 0; k < tables; k++)
        {
            // The directory starts after the 12-byte header with 16 bytes per table: tag,
            // checksum, offset and length, four bytes each. Entry 2 therefore starts at 44, and
            // its offset field is at 52.
            int e = 12 + 16 * k;
            if (System.Text.Encoding.ASCII.GetString(copy, e, 4) != tag) continue;
            // The four offset bytes are joined high byte first, so 0, 0, 1, 44 give 300, counted
            // from the start of the file. When no entry has the tag, the change is not called and
            // the copy comes back equal to the input. The checksum in the entry is left as it was.
            change(copy, copy[e + 8] << 24 | copy[e + 9] << 16 | copy[e + 10] << 8 | copy[e + 11]);
        }
        return copy;
    }
}

public sealed class FontFaceTests
{
    [Fact]
    public void A_font_knows_its_letters_and_a_collection_serves_its_first_font()
    {
        var font = FontCheckTests.SystemFont;
        if (font == null) return;
        // The plain font and the same font wrapped as a collection must pass identical checks, so
        // the wrapping may not show in the resulting face.
        foreach (var bytes in new[] { font.ToArray(), AsCollection(font) })
        {
            var face = FontFace.FromBytes("font", bytes);
            Assert.NotNull(face);
            // The face's own bytes are checked, not the input: for the collection they must stand
            // as a single font.
            Assert.Null(FontCheck.Problem(face.Bytes));
            Assert.True(face.Has('A') && face.Has('é') && face.Has('Ж'));
            // An ideograph and the last Unicode code point, neither of which a Latin bold font
            // maps, show that Has can also answer no.
            Assert.False(face.Has(0x738B));
            Assert.False(face.Has(0x10FFFF));
        }
        Assert.Null(FontFace.FromBytes("half", font[..(font.Length / 2)]));
    }

    /// <summary>The font as the only member of a collection: a collection header, then the font with its offsets moved.</summary>
    static byte[] AsCollection(byte[] font)
    {
        // The collection header is four fields of four bytes: tag, version, font count and one
        // font offset. It must stay const, because only a constant int converts to uint in the
        // offset sum below; a variable would make that sum a long.
        const int header = 16;
        var c = new byte[header + font.Length];
        "ttcf"u8.CopyTo(c);
        c[5] = 1; // version 1.0
        c[11] = 1; // one font
        c[15] = header; // at 16
        font.CopyTo(c, header);
        int tables = font[4] << 8 | font[5];
        for (int k = 0; k < tables; k++)
        {
            int e = header + 12 + 16 * k + 8;
            // Table offsets count from the start of the whole file, so putting 16 bytes in front
            // of the font moves each of them by 16. The first offset field is at 16 + 12 + 8 = 36.
            // Without this step the directory would point 16 bytes before each table.
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(c.AsSpan(e)) + header;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(e), offset);
        }
        return c;
    }
}

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/app?id=1&x=2")]
    [InlineData("http://example.org/")]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        // The & in the first address is what a shell would treat as a separator, hence the checks
        // that no shell is used and that the address arrives as one unsplit argument.
        var info = UrlOpener.StartInfoFor(url);

        Assert.NotNull(info);
        Assert.False(info.UseShellExecute);
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
    }

    /// <summary>
    /// Refusal is a null start info, so there is nothing to launch. The rows cover other schemes,
    /// an address without a scheme, shell text and the empty string.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("example.org")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    public void Anything_else_is_refused(string url) => Assert.Null(UrlOpener.StartInfoFor(url));

    [Theory]
    [InlineData("data/privacy.html", true)]
    [InlineData("data/missing.html", false)]
    [InlineData("data/tool.sh", false)]
    [InlineData("../outside.html", false)]
    public void Local_files_open_only_when_they_are_pages_shipped_with_the_game(string file, bool opens)
    {
        // The app folder is one level below a unique root, so that "../outside.html" still falls
        // inside the root and is removed with it.
        var root = Path.Combine(Path.GetTempPath(), "vostrel-shipped-" + Guid.NewGuid().ToString("N"));
        var app = Path.Combine(root, "app");
        Directory.CreateDirectory(Path.Combine(app, "data"));
        // Everything but data/missing.html is created. The script and the outside page therefore
        // exist, and their refusal must come from the kind of file and its place, not from
        // absence.
        foreach (var f in new[] { "data/privacy.html", "data/tool.sh", "../outside.html" }) File.WriteAllText(Path.Combine(app, f), "x");
        try
        {
            // GetFullPath resolves the ".." before the URL is built, so the opener sees a plain
            // path outside the app folder rather than one with dots in it.
            var url = new Uri(Path.GetFullPath(Path.Combine(app, file))).AbsoluteUri;
            Assert.Equal(opens, UrlOpener.StartInfoFor(url, app) != null);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_privacy_statement_is_beside_the_program()
    {
        Assert.NotNull(UrlOpener.StartInfoFor(Links.PrivacyStatement));
    }
}

/// <summary>The desktop app itself, started as a separate process (on the window tests' display).</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopAppTests
{
    static (int Code, string Errors) RunApp(params string[] args) => RunAppWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs the app with some environment variables changed (null: removed).</summary>
    static (int Code, string Errors) RunAppWith(Dictionary<string, string?> environment, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, which keeps the
        // child on the same runtime host; otherwise dotnet is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Set before the caller's values, so a test can still override or remove it.
        info.Environment[NoDefaultService.Variable] = NoDefaultService.ClosedAddress;
        foreach (var (name, value) in environment)
        {
            // Null and "" differ here: null takes an inherited variable away, while "" passes it
            // on empty. The display test relies on both.
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vostrel.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Standard output is drained in the background and thrown away. If nobody read it, a child
        // that filled that pipe would block, never close standard error, and leave the ReadToEnd
        // below waiting forever.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, errors);
    }

    [WindowAudioFact]
    public void An_audio_device_pulls_the_games_own_mix()
    {
        // no sound card here: ALSA's null device plays the part, so the device's thread really asks for sound
        var home = Directory.CreateTempSubdirectory("vostrel-alsa-");
        try
        {
            // ALSA reads .asoundrc from the home folder, so HOME is pointed here for the child.
            // The two XDG variables are removed so that they cannot lead it back to the real
            // user's folders.
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var data = Path.Combine(home.FullName, "data-dir");
            var (code, errors) = RunAppWith(new() { ["HOME"] = home.FullName, ["XDG_CACHE_HOME"] = null, ["XDG_DATA_HOME"] = null },
                "--data-dir", data, "--scene", "GamePlay", "--mode", "8", "--frames", "150");
            Assert.True(code == 0, errors);
            var log = File.ReadAllText(Path.Combine(data, "data", "vostrel.log"));
            Assert.DoesNotContain("No audio device", log);
            // A device that opens but never asks for samples would pass the check above, so the
            // log must also report more than half a second mixed. The number is parsed with the
            // invariant culture because it is written with a point.
            var mixed = System.Text.RegularExpressions.Regex.Match(log, @"Audio: ([0-9.]+) s of sound mixed");
            Assert.True(mixed.Success, log);
            Assert.True(double.Parse(mixed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0.5, log);
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_2()
    {
        var (code, errors) = RunApp("--bogus");

        Assert.Equal(2, code);
        Assert.Contains("usage:", errors);
        Assert.Contains("--bogus", errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4242")]
    public void Without_a_display_the_app_says_how_to_run_it_and_exits_3(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;

        // WAYLAND_DISPLAY is removed as well, or a Wayland session could still provide a window.
        // DISPLAY is tried removed, empty and naming a display number where no server is expected.
        var (code, errors) = RunAppWith(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--scene", "GamePlay", "--frames", "3");

        Assert.Equal(3, code);
        Assert.Contains("no display could be opened", errors);
        Assert.Contains("xvfb-run", errors);
    }

    [WindowFact]
    public void A_damaged_font_that_the_font_finder_offers_is_reported_on_standard_error()
    {
        // the font finder is fontconfig's fc-match, told here where to look
        var finder = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "fc-match")));
        // The pattern also binds the font to a non-null local for the lines below.
        if (!OperatingSystem.IsLinux() || !finder || FontCheckTests.SystemFont is not { } real) return;
        using var dir = new TempDir();
        // a font whose head table lost its magic number: the font finder lists it, our check refuses it
        var fonts = Directory.CreateDirectory(Path.Combine(dir.Path, "fonts")).FullName;
        var broken = FontCheckTests.WipeHeadMagic(real);
        File.WriteAllBytes(Path.Combine(fonts, "Broken-Bold.ttf"), broken);
        var config = Path.Combine(dir.Path, "fonts.conf");
        // This configuration lists one folder holding one font, so the broken file is all the
        // finder can offer. Its cache is kept in the temporary folder too and goes away with it.
        File.WriteAllText(config, $"<?xml version=\"1.0\"?><fontconfig><dir>{fonts}</dir><cachedir>{Path.Combine(dir.Path, "cache")}</cachedir></fontconfig>");

        var (code, errors) = RunAppWith(new() { ["FONTCONFIG_FILE"] = config },
            "--data-dir", dir.Path, "--scene", "GamePlay", "--mode", "8", "--frames", "3");

        // Exit code 0 together with the message below shows that the damaged font is reported but
        // does not stop the game.
        Assert.True(code == 0, errors);
        Assert.Contains($"\"{Path.Combine(fonts, "Broken-Bold.ttf")}\" is damaged", errors);
    }

    [WindowFact]
    public void A_damaged_font_file_is_refused_before_loading_and_the_built_in_font_draws()
    {
        using var dir = new TempDir();
        // The stand-by header declares 12 tables, whose directory alone would take 192 bytes, yet
        // the file ends after 12.
        var font = Path.Combine(dir.Path, "cut.ttf");
        // a real font cut short when there is one, else a header with nothing behind it
        File.WriteAllBytes(font, FontCheckTests.SystemFont is { } real ? real[..4000] : [0, 1, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0]);

        // --dev has to be there, because --font is refused without it.
        var (code, errors) = RunApp("--dev", "--font", font, "--data-dir", dir.Path, "--scene", "GamePlay", "--mode", "8",
            "--frames", "3", "--screenshot", Path.Combine(dir.Path, "shot.png"));

        Assert.True(code == 0, errors);
        Assert.Contains("is damaged", errors);
        Assert.True(File.Exists(Path.Combine(dir.Path, "shot.png")), errors);
    }

    /// <summary>
    /// On a Japanese or Chinese desktop fontconfig names a CJK font as the sans font, often one without Latin
    /// letters; loading it aborted the process before its first frame. The menu must open, its text drawn with a
    /// font that has the Latin letters (or the built-in one).
    /// </summary>
    [WindowTheory]
    [InlineData("ja_JP.UTF-8", false)]
    [InlineData("zh_CN.UTF-8", false)]
    [InlineData("ja_JP.UTF-8", true)]
    [InlineData("C.UTF-8", true)]
    public void On_a_CJK_desktop_or_with_a_CJK_main_font_the_menu_opens_with_Latin_text(string language, bool asMainFont)
    {
        var cjk = FontAtlasTests.CjkFont;
        if (!OperatingSystem.IsLinux() || cjk == null) return;
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "menu.png");
        // As the main font the CJK file is forced by option; otherwise the list is empty and the
        // language alone steers the font finder.
        string[] font = asMainFont ? ["--dev", "--font", cjk] : [];

        // LC_ALL, LC_MESSAGES and LANGUAGE take precedence over LANG, so they are removed to let
        // the tested language decide.
        var (code, errors) = RunAppWith(new() { ["LANG"] = language, ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANGUAGE"] = null },
            [.. font, "--data-dir", dir.Path, "--frames", "120", "--screenshot", shot]);

        Assert.True(code == 0, $"exit {code}: {errors}");
        if (asMainFont) Assert.Contains($"The font \"{cjk}\" has no Latin letters", errors);
        var used = System.Text.RegularExpressions.Regex.Match(errors, "Text is drawn with the font \"([^\"]+)\"");
        // Either outcome is accepted, but it must be consistent: a font named in the message has
        // to pass the main-font check itself, and when none is named the output must mention the
        // built-in one.
        if (used.Success) Assert.Null(FontCheck.MainFontProblem(used.Groups[1].Value));
        else Assert.Contains("built-in", errors);
        // the menu is drawn: a picture of many colours, not a blank window
        var image = PngReader.Read(shot);
        var colours = new HashSet<int>();
        // Samples one pixel in 97, at four bytes each, and packs red, green and blue into one int
        // with alpha left out. The odd stride keeps the samples from falling in the same few
        // columns on usual image widths.
        for (int i = 0; i < image.Pixels.Length; i += 4 * 97) colours.Add(image.Pixels[i] << 16 | image.Pixels[i + 1] << 8 | image.Pixels[i + 2]);
        Assert.True(colours.Count > 50, $"{colours.Count} colours");
    }

    [WindowFact]
    public void Leaving_after_the_frames_keeps_the_game_as_closing_the_window_does()
    {
        using var dir = new TempDir();

        // past the deal (2.2 s), with no change of focus on the way
        var (code, errors) = RunApp("--data-dir", dir.Path, "--scene", "GamePlay", "--mode", "8", "--frames", "240");

        Assert.True(code == 0, errors);
        // PlayerPrefs.txt and Statistics.json are directly in the data folder, whereas the log and
        // crash reports are in its "data" subfolder.
        Assert.Contains("MapData0808 : ", File.ReadAllText(Path.Combine(dir.Path, "PlayerPrefs.txt")));
        // the figures go off the frame loop: written before the program ends, with the game's time in them
        using var figures = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "Statistics.json")));
        // The figures are looked up under "8", the mode given on the command line. More than two
        // seconds shows that real playing time was written, not just an empty entry.
        Assert.True(figures.RootElement.GetProperty("pending").GetProperty("8").GetProperty("secondsPlayed").GetDouble() > 2);
    }

    [WindowFact]
    public void A_data_folder_that_cannot_be_made_still_plays_and_says_progress_is_not_kept()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.Path, "a file");
        File.WriteAllText(blocker, "");

        // no folder can be made inside a file, whoever runs the test
        var (code, errors) = RunApp("--data-dir", Path.Combine(blocker, "vostrel"), "--scene", "GamePlay", "--mode", "8", "--frames", "200");

        Assert.True(code == 0, errors);
        Assert.Contains("Progress cannot be saved", errors);
    }

    [WindowFact]
    public void No_writable_home_still_plays()
    {
        // Folders cannot be created under /proc, even by root. VOSTREL_DATA_DIR is removed and no
        // --data-dir is given, so nothing else can supply a writable place.
        var (code, errors) = RunAppWith(new() { ["HOME"] = "/proc/no-home", ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null, ["VOSTREL_DATA_DIR"] = null },
            "--scene", "GamePlay", "--mode", "8", "--frames", "200");

        Assert.True(code == 0, errors);
        Assert.Contains("Progress cannot be saved", errors);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_told_plainly_and_is_no_crash()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");

        var (code, errors) = RunApp("--data-dir", dir.Path, "--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"));

        // Unlike an unwritable data folder, which still ends with 0, a screenshot that was asked
        // for and not written ends with 1.
        Assert.Equal(1, code);
        Assert.Contains("the screenshot could not be written", errors);
        Assert.DoesNotContain("Unhandled exception", errors);
        // GetFiles throws when the folder does not exist, so this also requires that the run got
        // as far as making its data folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, "data"), "crash-*.txt"));
    }

    [WindowFact]
    public void A_crash_leaves_a_report_beside_the_log_that_the_next_start_announces_once()
    {
        // The three runs share this folder on purpose: the first leaves the report, the second
        // must announce it, and the third must be silent.
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");

        var (code, errors) = RunApp("--data-dir", dir.Path, "--crash-test");

        Assert.NotEqual(0, code);
        // Assert.Single returns the one match, so exactly one report is required and its path can
        // be looked for in the later output.
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.Contains("Version: " + Vostrel.Platform.BuildInfo.Label, text);
        Assert.Contains("System: ", text);
        Assert.Contains("System.InvalidOperationException: crash test: thrown on purpose", text);
        // the last log lines, from the run's first (the build) to the exception
        Assert.Contains($"Last log lines:\nVostrel {Vostrel.Platform.BuildInfo.Label} on ", text);
        Assert.Contains("[Error] Unhandled exception", text);
        Assert.Contains(report, errors);
        Assert.Contains(report, File.ReadAllText(Path.Combine(data, "vostrel.log")));

        (code, errors) = RunApp("--data-dir", dir.Path, "--frames", "3");
        Assert.True(code == 0, errors);
        Assert.Contains("The last run stopped on an error; its report is " + report, errors);
        var log = File.ReadAllLines(Path.Combine(data, "vostrel.log"));
        Assert.StartsWith($"Vostrel {Vostrel.Platform.BuildInfo.Label} on ", log[0]);
        Assert.Contains(log, l => l.EndsWith("its report is " + report, StringComparison.Ordinal));

        (code, errors) = RunApp("--data-dir", dir.Path, "--frames", "3");
        Assert.True(code == 0, errors);
        // The second run must have recorded that the report was announced; otherwise it would be
        // named again here.
        Assert.DoesNotContain("report", errors);
    }

    [Fact]
    public void Version_prints_the_build_version()
    {
        // RunApp throws standard output away, and here that is the result, so the process is
        // started directly. Standard error is not redirected, which leaves a single pipe to read
        // and no risk of the two blocking each other.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vostrel.Desktop.dll"));
        info.ArgumentList.Add("--version");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        Assert.Equal($"Vostrel {Vostrel.Platform.BuildInfo.Version}", output.Trim());
    }

    sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Inside this class Path means the property, so the framework's class needs its full name.
        /// The initialiser runs before the constructor body, which can then create the folder.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vostrel-app-" + Guid.NewGuid().ToString("N"));
        public TempDir() => Directory.CreateDirectory(Path);
        public void Dispose()
        {
            // Deleting a folder that is already gone would throw, and from a using block that
            // would hide the test's own failure.
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
    }

    [WindowFact]
    public void The_app_boots_runs_its_frames_and_saves_a_screenshot()
    {
        // Only the name is made here, not the folder as TempDir would do, so the app has to create
        // its data folder itself.
        var dir = Path.Combine(Path.GetTempPath(), "vostrel-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, errors) = RunApp("--data-dir", dir, "--scene", "GamePlay", "--mode", "8", "--frames", "3", "--screenshot", shot);

            Assert.True(code == 0, errors);
            Assert.True(File.Exists(shot), errors);
            Assert.True(Directory.Exists(Path.Combine(dir, "cache")));
        }
        finally
        {
            // If the app failed before creating the folder, an unguarded delete would throw and
            // replace the assertion's message.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
