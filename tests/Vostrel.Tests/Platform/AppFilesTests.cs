/*
 * Checks the platform services that touch the disk or the environment: where the game's folders
 * lie, text files, preferences, the device identifier, JSON records and the seeded random numbers.
 * Each test gets a fresh TempFolders, which is disposed after it, so files land in a temporary
 * place. The services under test are static, so a restart is imitated by calling their Reset and
 * reading again, which shows what reached the disk. Tests that depend on environment variables
 * change them through a scope that puts them back.
 */
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Platform;

public sealed class PlatformFilesTests : IDisposable
{
    readonly TempFolders folders = new();

    // the folders carry the names the game gives them
    public PlatformFilesTests() => AppFiles.Names = GameApp.Names;

    public void Dispose() => folders.Dispose();

    /// <summary>Sets environment variables for one test and puts the old values back.</summary>
    sealed class EnvironmentScope : IDisposable
    {
        /// <summary>
        /// The value each variable had before this scope first touched it; null means it was not
        /// set.
        /// </summary>
        readonly Dictionary<string, string?> saved = new();

        public EnvironmentScope Set(string name, string? value)
        {
            // TryAdd keeps the first value, so setting the same name twice in one scope still
            // restores the value from before the scope.
            saved.TryAdd(name, Environment.GetEnvironmentVariable(name));
            Environment.SetEnvironmentVariable(name, value);
            return this;
        }

        public void Dispose()
        {
            // A null value removes the variable, which brings back the state of one that was not
            // set before.
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }

    [Fact]
    public void A_root_holds_all_three_folders_and_creates_them()
    {
        string root = Path.Combine(folders.Root, "elsewhere");
        AppFiles.Configure(root);

        Assert.Equal(root, AppFiles.PersistentDataPath);
        Assert.Equal(Path.Combine(root, "data"), AppFiles.DataPath);
        Assert.Equal(Path.Combine(root, "cache"), AppFiles.TemporaryCachePath);
        Assert.True(Directory.Exists(AppFiles.DataPath));
        Assert.True(Directory.Exists(AppFiles.TemporaryCachePath));
    }

    [Fact]
    public void Without_a_root_Linux_follows_xdg()
    {
        // On other systems the test returns here and counts as passed without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(folders.Root, "xdg-data");
        string cache = Path.Combine(folders.Root, "xdg-cache");
        // Set before Configure so that the folders are made below the temporary root and not in
        // the user's own; the scope is undone when the method ends, even after a failed check.
        using var env = new EnvironmentScope().Set("XDG_DATA_HOME", data).Set("XDG_CACHE_HOME", cache);

        AppFiles.Configure(null);

        Assert.Equal(Path.Combine(data, "vostrel"), AppFiles.PersistentDataPath);
        Assert.Equal(Path.Combine(data, "vostrel", "data"), AppFiles.DataPath);
        Assert.Equal(Path.Combine(cache, "vostrel"), AppFiles.TemporaryCachePath);
        Assert.True(Directory.Exists(AppFiles.DataPath));
    }

    /// <summary>
    /// An unset, an empty and a relative value are treated alike: none of them is used as a folder,
    /// and the paths fall back to those below HOME.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/dir")]
    public void Without_usable_xdg_variables_Linux_uses_the_home_folder(string? value)
    {
        if (!OperatingSystem.IsLinux()) return;
        string home = Path.Combine(folders.Root, "home");
        // HOME is moved too, since the fallback creates folders there and would otherwise reach
        // the real home.
        using var env = new EnvironmentScope().Set("HOME", home).Set("XDG_DATA_HOME", value).Set("XDG_CACHE_HOME", value);

        AppFiles.Configure(null);

        Assert.Equal(Path.Combine(home, ".local", "share", "vostrel"), AppFiles.PersistentDataPath);
        Assert.Equal(Path.Combine(home, ".cache", "vostrel"), AppFiles.TemporaryCachePath);
    }

    /// <summary>
    /// The option wins over the variable, in both its forms, with a space or with an equals sign.
    /// An option without a value counts as missing and an empty variable as unset, so the fourth
    /// case gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/env", "/tmp/a")]
    [InlineData(new[] { "--fullscreen", "--data-dir=/tmp/b" }, null, "/tmp/b")]
    [InlineData(new[] { "--fullscreen" }, "/tmp/env", "/tmp/env")]
    [InlineData(new[] { "--data-dir" }, "", null)]
    [InlineData(new string[0], null, null)]
    public void Root_comes_from_the_command_line_then_the_environment(string[] args, string? env, string? expected)
    {
        using var scope = new EnvironmentScope().Set("VOSTREL_DATA_DIR", env);
        Assert.Equal(expected, AppFiles.RootFromArgs(args));
    }

    [Fact]
    public void WriteText_replaces_the_whole_file_and_leaves_no_temp_file()
    {
        string path = folders.File("note.txt");
        // Longer than the new text, so a write that did not shorten the file would leave a tail of
        // the old one.
        File.WriteAllText(path, "a much longer old content");

        AppFiles.WriteText(path, "new ü");

        // Compares bytes rather than text, which also rules out a byte order mark: 4 bytes for
        // "new " and 2 for the ü, 6 in all.
        Assert.Equal("new ü"u8.ToArray(), File.ReadAllBytes(path));
        // The trailing star would also catch a temporary file named by adding to the end of the
        // path.
        Assert.Equal(new[] { path }, Directory.GetFiles(AppFiles.PersistentDataPath, "note.txt*"));
    }

    [Fact]
    public void Engine_prefs_keep_the_name_across_restarts()
    {
        // With nothing stored, a read gives the empty string or the caller's own fallback.
        Assert.False(KeyValuePrefs.HasKey("Name"));
        Assert.Equal("", KeyValuePrefs.GetString("Name"));
        Assert.Equal("fallback", KeyValuePrefs.GetString("Name", "fallback"));

        KeyValuePrefs.SetString("Name", "Ana \"the\" ünïcode");
        KeyValuePrefs.Save();
        // Drops the values held in memory, so the reads below have to come from the file.
        KeyValuePrefs.Reset();

        Assert.True(KeyValuePrefs.HasKey("Name"));
        Assert.Equal("Ana \"the\" ünïcode", KeyValuePrefs.GetString("Name"));
        // Reads the file with an independent parser, to show that the quotes and accented letters
        // were written as valid JSON.
        using var doc = JsonDocument.Parse(File.ReadAllText(folders.File("EnginePrefs.json")));
        Assert.Equal("Ana \"the\" ünïcode", doc.RootElement.GetProperty("Name").GetString());
    }

    [Fact]
    public void Engine_prefs_changes_stay_in_memory_until_saved()
    {
        KeyValuePrefs.SetString("Name", "Ana");
        KeyValuePrefs.Reset();
        Assert.False(KeyValuePrefs.HasKey("Name"));
    }

    /// <summary>
    /// Text cut off, an array as the root, a number where a string belongs, and a bare null: each
    /// counts as damage and must not throw.
    /// </summary>
    [Theory]
    [InlineData("{ \"Name\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Name\": 5 }")]
    [InlineData("null")]
    public void Damaged_engine_prefs_load_empty_with_a_warning(string content)
    {
        File.WriteAllText(folders.File("EnginePrefs.json"), content);

        Assert.Equal("", KeyValuePrefs.GetString("Name"));
        // Single also demands that the damage is logged once and that nothing else is logged.
        Assert.Equal(LogLevel.Warning, Assert.Single(Log.Entries).Level);

        // A damaged file must not block later saves: the new value replaces it and survives a
        // reset.
        KeyValuePrefs.SetString("Name", "Bo");
        KeyValuePrefs.Save();
        KeyValuePrefs.Reset();
        Assert.Equal("Bo", KeyValuePrefs.GetString("Name"));
    }

    [Fact]
    public void Device_identifier_is_made_once_and_kept()
    {
        string id = Device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(folders.File("device-id")));

        // Forgets the identifier in memory, so the same value can only come back from the file.
        Device.Reset();
        Assert.Equal(id, Device.UniqueIdentifier);
    }

    [Fact]
    public void Device_identifier_is_made_again_when_its_file_is_damaged()
    {
        // Written before the first read of the identifier, which is when the file is looked at.
        File.WriteAllText(folders.File("device-id"), "not an id");
        string id = Device.UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(folders.File("device-id")));
    }

    [Fact]
    public void Package_identifier_is_whatever_the_host_set()
    {
        Assert.Equal("", Device.PackageIdentifier);
        Device.PackageIdentifier = "com.vostrel.blocks";
        Assert.Equal("com.vostrel.blocks", Device.PackageIdentifier);
        // Unlike the device identifier, this value has no file behind it, so after a reset the
        // host has to set it again.
        Device.Reset();
        Assert.Equal("", Device.PackageIdentifier);
    }

    /// <summary>
    /// The record used by the JSON tests. Its data are fields, which the serialiser skips unless
    /// IncludeFields is set, as it is on SampleJson; the order of declaration is the order in the
    /// written text.
    /// </summary>
    public sealed class Sample
    {
        public int score;
        public float countTimeLeft;
        public List<Item> cells = new();

        public sealed class Item
        {
            public int i;
            public int idSprite;
        }
    }

    [Fact]
    public void Records_are_written_by_field_name_in_field_order()
    {
        var record = new Sample { score = 12, countTimeLeft = 87.5f, cells = { new Sample.Item { i = 3, idSprite = 5 } }};

        Assert.Equal("{\"score\":12,\"countTimeLeft\":87.5,\"cells\":[{\"i\":3,\"idSprite\":5}]}",
                     JsonRecords.ToJson(record, SampleJson.Default.Sample, indented: false));
        string indented = JsonRecords.ToJson(record, SampleJson.Default.Sample, indented: true);
        Assert.Contains("\n", indented);
        // Indentation must not change the content: the indented text is read back and written
        // compactly, then compared with the direct compact form.
        Assert.Equal(JsonRecords.ToJson(record, SampleJson.Default.Sample, false), JsonRecords.ToJson(JsonRecords.FromJson(indented, SampleJson.Default.Sample)!, SampleJson.Default.Sample, false));
    }

    [Fact]
    public void The_tests_run_without_reflection_based_json_as_the_release_does()
    {
        // a record missing from the generated serialisers fails here, not first in the native build
        Assert.False(JsonSerializer.IsReflectionEnabledByDefault);
        Assert.Throws<InvalidOperationException>(() => JsonSerializer.Serialize(new Sample()));
    }

    [Fact]
    public void Records_read_any_layout_and_bad_text_throws()
    {
        // The fields come in another order than declared, with mixed white space, and 1e1 reads as
        // 10.
        var read = JsonRecords.FromJson("\r\n{ \"cells\" :\n [ ],\t\"score\" : -4 , \"countTimeLeft\": 1e1 }\n", SampleJson.Default.Sample);
        Assert.NotNull(read);
        Assert.Equal((-4, 10f), (read.score, read.countTimeLeft));
        Assert.Empty(read.cells);

        // The text null is valid JSON and gives a null record without throwing, so callers need to
        // handle both outcomes.
        Assert.Null(JsonRecords.FromJson("null", SampleJson.Default.Sample));
        Assert.Throws<JsonException>(() => JsonRecords.FromJson("{ \"score\": 1", SampleJson.Default.Sample));
        Assert.Throws<JsonException>(() => JsonRecords.FromJson("{ \"score\": \"high\" }", SampleJson.Default.Sample));
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        Rng.Seed(42);
        var first = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 6)).ToArray();
        Rng.Seed(42);
        var second = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 6)).ToArray();

        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0, 5));
        // With this seed 50 draws hit all six values, which shows that 0 and 5 are both reachable;
        // the upper bound 6 is left out.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, first.Distinct().Order());
        for (int k = 0; k < 200; k++)
        {
            float f = Rng.Range(-1f, 1f);
            Assert.True(f >= -1f && f < 1f, $"{f} outside [-1, 1)");
        }
    }

    /// <summary>
    /// When the upper bound is not above the lower, the lower one is returned without throwing: (5,
    /// 2) gives 5, for whole numbers and floats alike.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void Empty_random_range_gives_its_lower_bound(int min, int max)
    {
        Assert.Equal(min, Rng.Range(min, max));
        Assert.Equal((float)min, Rng.Range((float)min, (float)max));
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(PlatformFilesTests.Sample))]
sealed partial class SampleJson : System.Text.Json.Serialization.JsonSerializerContext;
