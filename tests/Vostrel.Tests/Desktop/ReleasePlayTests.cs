using System.Diagnostics;
using System.Text.Json;
using Vostrel.Platform.Imaging;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>Needs what <see cref="ReleaseFactAttribute"/> needs, and the tools a player at the window needs.</summary>
public sealed class ReleasePlayFactAttribute : FactAttribute
{
    public ReleasePlayFactAttribute() => Skip = new ReleaseFactAttribute().Skip ?? PlayerAtWindow.SkipReason;
}

public sealed class ReleasePlayTheoryAttribute : TheoryAttribute
{
    public ReleasePlayTheoryAttribute() => Skip = new ReleaseFactAttribute().Skip ?? PlayerAtWindow.SkipReason;
}

/// <summary>
/// The same two sittings played on the release's native program (run without dotnet) and on the JIT build the tests
/// were built with: the menu, a game of 8 × 8 with one drop, the settings' exit; then a second start that takes the
/// game up again and leaves the same way. Each keeps the player's files of both sittings.
/// </summary>
public sealed class TwoSittings : IDisposable
{
    public const string SavedGameKey = "MapData0808";

    readonly string root = Path.Combine(Path.GetTempPath(), "vostrel-sittings-" + Guid.NewGuid().ToString("N"));
    readonly ReleaseArchive release = new();

    public Sitting Native { get; } = new();
    public Sitting Jit { get; } = new();

    public sealed class Sitting
    {
        public string Home = "";
        public string DataFolder => Path.Combine(Home, ".local", "share", "vostrel");
        /// <summary>The saved game as the first sitting left it, and as the second did.</summary>
        public string FirstSave = "", SecondSave = "";
        /// <summary>The board when the second sitting has taken the game up.</summary>
        public Image? Resumed;
    }

    public TwoSittings()
    {
        if (ReleaseArchive.Path == null || Display.SkipReason != null || PlayerAtWindow.SkipReason != null) return;
        Play(Native, "native", home => release.Start(home));
        var dotnet = Which("dotnet") ?? throw new InvalidOperationException("no dotnet on the PATH to run the JIT build with");
        var jit = Path.Combine(AppContext.BaseDirectory, "Vostrel.Desktop.dll");
        Play(Jit, "jit", home => release.Start(home, [dotnet, jit], Path.GetDirectoryName(dotnet)!));
    }

    void Play(Sitting s, string name, Func<string, ProcessStartInfo> start)
    {
        s.Home = Path.Combine(root, name);
        Directory.CreateDirectory(s.Home);
        Sit(start(s.Home), resume: false);
        s.FirstSave = SavedGame(s);
        s.Resumed = Sit(start(s.Home), resume: true);
        s.SecondSave = SavedGame(s);
    }

    /// <summary>One sitting: from the menu into the 8 × 8 game, one drop unless it is taken up again, then exit.</summary>
    static Image Sit(ProcessStartInfo start, bool resume)
    {
        using var player = new PlayerAtWindow(start);
        var menu = player.WaitFor("the menu's gold title", Screens.Title);
        var game = player.ClickUntil(menu.Width / 2, (int)(menu.Height * 0.45f), "the pieces in the tray", Screens.TrayFull);
        // the menu moves all the time; the game at rest does not
        game = player.WaitForStill("the game at rest", game, 0, game.Height - 1);
        game = player.WaitFor("the game's tray at rest", Screens.TrayFull);
        if (!resume)
        {
            Assert.False(Screens.BoardHasJewels(game), "a new game starts on an empty board: " + PlayerAtWindow.Keep(game));
            // keyboard play: lift the first piece (it stands on the board where it would land), drop it
            game = player.KeyUntil("1", "the lifted piece over the board", Screens.BoardHasJewels);
            player.Key("Return");
            game = player.WaitForStill("the board after the drop", game, 0, game.Height - 1);
        }
        else
        {
            // the drop may have brought rockets onto its jewels: a rocket's cell counts as taken too
            Assert.True(Screens.BoardHasTakenCells(game), "the game taken up again shows its jewels: " + PlayerAtWindow.Keep(game));
        }
        player.Key("Escape");
        var settings = player.WaitFor("the settings' exit button", s => Screens.ExitButton(s).Count > 0);
        var exit = Screens.ExitButton(settings);
        player.Click((int)exit.CentreX, (int)exit.CentreY);
        var (code, errors) = player.WaitForExit();
        Assert.True(code == 0, $"the game left with {code}: {errors}");
        return game;
    }

    static string SavedGame(Sitting s)
    {
        var prefs = PlayerPrefs.Read(Path.Combine(s.DataFolder, "PlayerPrefs.txt"));
        Assert.True(prefs.TryGetValue(SavedGameKey, out var saved), $"no saved 8 × 8 game in {s.DataFolder}");
        return saved.Value;
    }

    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        release.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}

/// <summary>What the screens of the menu and the game show, looked for by colour in proportion to the window.</summary>
static class Screens
{
    static bool Jewel(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) > 150 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 100;

    public static bool Title(Image s) =>
        ShotPixels.Find(s, 0, s.Width - 1, 0, s.Height / 4, (r, g, b) => r > 220 && g is > 120 and < 225 && b < 100).Count > s.Width * s.Height / 400;

    public static int TrayTop(Image s) => (int)(s.Height * 0.79f);
    public static int TrayBottom(Image s) => (int)(s.Height * 0.92f);

    /// <summary>The game's settings button, bright blue in the top right corner (the menu has its title panel there).</summary>
    public static bool GameHud(Image s) =>
        ShotPixels.Find(s, (int)(s.Width * 0.8f), s.Width - 1, 0, (int)(s.Height * 0.1f), (r, g, b) => b > 200 && r < 120 && g is > 90 and < 170).Count
        > s.Width * s.Width / 400;

    /// <summary>The game with pieces in its tray (the menu's round buttons sit at the same height).</summary>
    public static bool TrayFull(Image s) => GameHud(s) && ShotPixels.Find(s, 0, s.Width - 1, TrayTop(s), TrayBottom(s), Jewel).Count > s.Width * s.Height / 800;

    public static bool BoardHasJewels(Image s) =>
        ShotPixels.Find(s, 0, s.Width - 1, (int)(s.Height * 0.2f), (int)(s.Height * 0.74f), Jewel).Count > s.Width * s.Height / 500;

    /// <summary>Cells that hold a jewel or an item: bright against the dim net of an empty cell.</summary>
    public static bool BoardHasTakenCells(Image s) =>
        ShotPixels.Find(s, 0, s.Width - 1, (int)(s.Height * 0.2f), (int)(s.Height * 0.74f), (r, g, b) => Jewel(r, g, b) || Math.Max(r, Math.Max(g, b)) > 170)
            .Count > s.Width * s.Height / 500;

    /// <summary>The red exit pill of the settings dialog (the adverts' banner at the foot is left out).</summary>
    public static ShotPixels.Box ExitButton(Image s)
    {
        var red = ShotPixels.Find(s, 0, s.Width - 1, (int)(s.Height * 0.55f), (int)(s.Height * 0.88f), (r, g, b) => r > 190 && g < 110 && b < 120);
        return red.Count > s.Width * s.Height / 200 ? red : default;
    }
}

/// <summary>The player's preferences file: "key : value : type" entries between " ; ", separators in them escaped.</summary>
static class PlayerPrefs
{
    public static Dictionary<string, (string Value, string Type)> Read(string path)
    {
        var read = new Dictionary<string, (string, string)>();
        foreach (var entry in System.Text.RegularExpressions.Regex.Split(File.ReadAllText(path).TrimEnd() + " ", @"\s;\s"))
        {
            if (string.IsNullOrWhiteSpace(entry)) continue;
            var fields = System.Text.RegularExpressions.Regex.Split(entry, @"\s:\s");
            Assert.True(fields.Length == 3, "an entry of the preferences: " + entry);
            read[Unescape(fields[0])] = (Unescape(fields[1]), fields[2].Trim());
        }
        return read;
    }

    static string Unescape(string s) => s.Replace("\\;", ";").Replace("\\:", ":");
}

[Collection(WindowCollection.Name)]
public sealed class ReleasePlayTests(TwoSittings played) : IClassFixture<TwoSittings>
{
    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    [ReleasePlayFact]
    public void The_native_program_keeps_a_game_with_a_drop_and_takes_it_up_again_at_its_next_start()
    {
        var first = Json(played.Native.FirstSave);
        var second = Json(played.Native.SecondSave);
        // the drop is on the board and in the record; one of three pieces is gone from the tray
        Assert.NotEqual(0, first.GetProperty("cells").GetArrayLength());
        Assert.Equal(2, first.GetProperty("blocks").GetArrayLength());
        Assert.Contains(first.GetProperty("record").GetProperty("events").EnumerateArray(), e => e[0].GetInt32() == (int)EventKind.Place);
        // taken up as it was: the same board, tray and score, and the record goes on from the first sitting's
        foreach (var field in new[] { "score", "cells", "blocks" })
            Assert.Equal(first.GetProperty(field).GetRawText(), second.GetProperty(field).GetRawText());
        var before = first.GetProperty("record").GetProperty("events").EnumerateArray().Select(e => e.GetRawText()).ToList();
        var after = second.GetProperty("record").GetProperty("events").EnumerateArray().Select(e => e.GetRawText()).ToList();
        Assert.Equal(before, after.Take(before.Count));
        Assert.Equal(first.GetProperty("record").GetProperty("seed").GetInt64(), second.GetProperty("record").GetProperty("seed").GetInt64());
        var log = File.ReadAllText(Path.Combine(played.Native.DataFolder, "data", "vostrel.log"));
        Assert.DoesNotContain("[Error]", log);
    }

    /// <summary>The files the player's data folder holds after the two sittings (logs and the picture cache aside).</summary>
    static SortedSet<string> Kept(TwoSittings.Sitting s) =>
        new(Directory.GetFiles(s.DataFolder).Select(Path.GetFileName)!, StringComparer.Ordinal);

    [ReleasePlayFact]
    public void The_native_program_keeps_the_same_files_as_the_jit_build()
    {
        Assert.Equal(Kept(played.Jit), Kept(played.Native));
        Assert.Contains("PlayerPrefs.txt", Kept(played.Native));
        Assert.Contains("Statistics.json", Kept(played.Native));
    }

    public static TheoryData<string> Files => new() { "PlayerPrefs.txt", "Statistics.json", "EnginePrefs.json" };

    /// <summary>
    /// Every field of a kept file, with its kind of value: a record's fields by their path (array elements as []), and
    /// for the preferences each key with its type and, where its value is JSON (the saved game), that value's fields.
    /// </summary>
    static SortedSet<string> Fields(TwoSittings.Sitting s, string file)
    {
        var rows = new SortedSet<string>(StringComparer.Ordinal);
        var path = Path.Combine(s.DataFolder, file);
        if (file == "PlayerPrefs.txt")
        {
            foreach (var (key, (value, type)) in PlayerPrefs.Read(path))
            {
                rows.Add($"{key} : {type}");
                if (value.StartsWith('{')) Flatten(Json(value), key, rows);
            }
        }
        else Flatten(Json(File.ReadAllText(path)), "", rows);
        return rows;
    }

    static void Flatten(JsonElement e, string at, SortedSet<string> rows)
    {
        rows.Add($"{at} {e.ValueKind}");
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject()) Flatten(p.Value, at + "." + p.Name, rows);
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) Flatten(item, at + "[]", rows);
    }

    [ReleasePlayTheory]
    [MemberData(nameof(Files))]
    public void A_file_the_native_program_writes_has_the_fields_the_jit_build_writes(string file)
    {
        foreach (var sitting in new[] { played.Native, played.Jit })
            Assert.True(File.Exists(Path.Combine(sitting.DataFolder, file)), $"{file} in {sitting.DataFolder}");
        var jit = Fields(played.Jit, file);
        var native = Fields(played.Native, file);
        // named both ways, so a failure says which fields one build has and the other lacks
        Assert.Empty(jit.Except(native));
        Assert.Empty(native.Except(jit));
        Assert.True(jit.Count > 1, $"{file} holds no fields: {string.Join(", ", jit)}");
    }
}
