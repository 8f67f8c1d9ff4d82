/*
 * Pins down the text format of PlayerPrefs.txt and the way PreferencesStore loads, changes and
 * writes it. An entry is key, value and type name joined by " : ", and entries are joined by " ;
 * ". The store is static and reads the file at its first use, so a test that supplies a file
 * writes it before calling the store. Tests of writing set values, flush, and then read the raw
 * text or restart and read the values back. Many also check the log, where skipped entries and
 * failed writes show up.
 */
using System.Text;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Tests.Game.Persistence;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, so no test meets the preferences file of another.
    /// </summary>
    readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    string PrefsFile => folders.File("PlayerPrefs.txt");

    string FileText() => File.ReadAllText(PrefsFile, Encoding.UTF8);

    /// <summary>
    /// Written without a byte-order mark and with no line break added, so the store meets exactly
    /// the characters of the test.
    /// </summary>
    void WriteFile(string text) => File.WriteAllText(PrefsFile, text, new UTF8Encoding(false));

    /// <summary>
    /// Makes the store forget its table, so that later reads prove what the file holds and not what
    /// memory held.
    /// </summary>
    static void Restart() => TempFolders.Restart();

    [Fact]
    public void Example_table_is_written_byte_for_byte()
    {
        PreferencesStore.SetInt("BEST0808", 1520);
        PreferencesStore.SetInt("BlockVostrelblock3d_key_sound", 1);
        PreferencesStore.SetBool("RATEQUENTARBIS", false);
        PreferencesStore.Flush();

        byte[] bytes = File.ReadAllBytes(PrefsFile);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        string text = Encoding.UTF8.GetString(bytes);
        // the order of entries is the table's own
        Assert.Equal(
            new[]
            {
                "BEST0808 : 1520 : System.Int32",
                "BlockVostrelblock3d_key_sound : 1 : System.Int32",
                "RATEQUENTARBIS : False : System.Boolean",
            },
            text.Split(" ; ").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Empty_string_is_written_with_nothing_between_the_separators_and_reads_back()
    {
        PreferencesStore.SetString("MapData", "");
        PreferencesStore.Flush();
        // The two spaces in the middle are the end of one separator and the start of the next,
        // with the empty value between them.
        Assert.Equal("MapData :  : System.String", FileText());

        Restart();
        // HasKey tells a stored empty string from a missing key, for which GetString gives null.
        Assert.True(PreferencesStore.HasKey("MapData"));
        Assert.Equal("", PreferencesStore.GetString("MapData"));
    }

    [Fact]
    public void Empty_table_writes_an_empty_file()
    {
        // Adding and removing an entry marks the table as changed. An untouched table is not
        // written at all, and asking a missing file for its length would throw.
        PreferencesStore.SetInt("a", 1);
        PreferencesStore.DeleteAll();
        PreferencesStore.Flush();
        Assert.Equal(0, new FileInfo(PrefsFile).Length);
    }

    /// <summary>
    /// The pairs aim at the reader's weak spots: separators inside a text, a trailing backslash
    /// that could swallow the separator after it, text that already looks escaped, bare spaces,
    /// line breaks and an empty key.
    /// </summary>
    public static TheoryData<string, string> AwkwardTexts => new()
    {
        { "semi;colon", "a;b ; c" },
        { "co:lon", "x : y:z" },
        { @"back\slash", @"C:\dir\file" },
        { "ends", @"trailing\" },
        { @"\;\:\\", @"\\;\\:\" },
        { " padded ", "  " },
        { "json", "{\n  \"score\": 12,\r\n  \"cells\": [ ]\n}" },
        { "", "empty key" },
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Awkward_keys_and_values_survive_a_write_and_a_reload(string key, string value)
    {
        PreferencesStore.SetString(key, value);
        // A plain neighbour shows that the awkward entry neither swallows nor splits the one
        // beside it.
        PreferencesStore.SetInt("after", 7);
        PreferencesStore.Flush();

        Restart();
        Assert.Equal(value, PreferencesStore.GetString(key));
        Assert.Equal(7, PreferencesStore.GetInt("after"));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Escaping_doubles_backslashes_before_marking_separators()
    {
        PreferencesStore.SetString(@"k;", @"a\:b;");
        PreferencesStore.Flush();
        // The value a\:b; first becomes a\\:b; and then a\\\:b\; once its separators are marked.
        // In the other order the marks would be doubled too, giving a\\\\:b\\; and the separators
        // would stand bare again.
        Assert.Equal(@"k\; : a\\\:b\; : System.String", FileText());
    }

    [Fact]
    public void Random_texts_round_trip()
    {
        // Few letters and many special characters make clashes of backslashes, separators and
        // spaces likely. The fixed seed below repeats the same texts in each run.
        const string alphabet = @"\;: ab";
        var random = new Random(1234);
        var expected = new Dictionary<string, string>();
        for (int n = 0; n < 300; n++)
        {
            string Make() => new(Enumerable.Range(0, random.Next(0, 8)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            // Texts of 0 to 7 characters repeat at times, and the empty one is among them. The
            // dictionary and the store both keep the last value set for a key.
            string key = Make();
            expected[key] = Make();
            PreferencesStore.SetString(key, expected[key]);
        }
        PreferencesStore.Flush();

        Restart();
        foreach (var (key, value) in expected)
            Assert.Equal(value, PreferencesStore.GetString(key));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void All_six_types_round_trip_with_their_tags()
    {
        PreferencesStore.SetString("s", "text");
        PreferencesStore.SetInt("i", -2147483648);
        PreferencesStore.SetBool("b", true);
        PreferencesStore.SetFloat("f", 0.1f);
        PreferencesStore.SetLong("l", long.MaxValue);
        PreferencesStore.SetDouble("d", 1.0 / 3.0);
        PreferencesStore.Flush();

        // The tag is the third part of an entry; none of the values used here contains a
        // separator, so a plain split is enough.
        Assert.Equal(
            new[] { "System.Boolean", "System.Double", "System.Int32", "System.Int64", "System.Single", "System.String" },
            FileText().Split(" ; ").Select(e => e.Split(" : ")[2]).Order(StringComparer.Ordinal));

        Restart();
        Assert.Equal("text", PreferencesStore.GetString("s"));
        Assert.Equal(int.MinValue, PreferencesStore.GetInt("i"));
        Assert.True(PreferencesStore.GetBool("b"));
        // Compared without tolerance, so the text in the file must carry enough digits to give
        // back the very same float; the same goes for the double below.
        Assert.Equal(0.1f, PreferencesStore.GetFloat("f"));
        Assert.Equal(long.MaxValue, PreferencesStore.GetLong("l"));
        Assert.Equal(1.0 / 3.0, PreferencesStore.GetDouble("d"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void A_final_line_break_is_ignored(string ending)
    {
        // The flag is written in lowercase, though the store itself writes True and False, so
        // reading must ignore case.
        WriteFile("BEST : 40 : System.Int32 ; flag : true : System.Boolean" + ending);

        Assert.Equal(40, PreferencesStore.GetInt("BEST"));
        Assert.True(PreferencesStore.GetBool("flag"));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// Covers spaces, tabs and line breaks before, after and between the parts, and separators at
    /// either end, which leave empty entries that must be passed over without a warning.
    /// </summary>
    [Theory]
    [InlineData(" BEST : 40 : System.Int32 ; flag : true : System.Boolean")]
    [InlineData("BEST : 40 : System.Int32 ; flag : true : System.Boolean ")]
    [InlineData("BEST : 40 : System.Int32 ; flag : true : System.Boolean\n\n")]
    [InlineData("BEST : 40 : System.Int32 ; flag : true : System.Boolean\r\n\r\n")]
    [InlineData("\n\t BEST : 40 : System.Int32 ; flag : true : System.Boolean \t\n ")]
    [InlineData("BEST  :  40  :  System.Int32  ;  flag : true : System.Boolean")]
    [InlineData("BEST : 40 : System.Int32 ;\nflag : true : System.Boolean\n")]
    [InlineData("BEST : 40 : System.Int32\t;\tflag\t:\ttrue\t:\tSystem.Boolean")]
    [InlineData(" ; BEST : 40 : System.Int32 ; flag : true : System.Boolean ; ")]
    public void Hand_edited_white_space_around_entries_loses_nothing(string text)
    {
        WriteFile(text);

        Assert.Equal(40, PreferencesStore.GetInt("BEST"));
        Assert.True(PreferencesStore.GetBool("flag"));
        Assert.Equal(2, CountEntries());
        // Info entries are allowed here; a warning or an error would mean that something was
        // skipped.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void White_space_inside_a_string_value_is_kept()
    {
        // The value begins and ends with white space and holds a semicolon after a space, so
        // trimming around entries must not reach into a string.
        PreferencesStore.SetString("json", "\n  {\n  \"a\": 1 ;\n}\n ");
        PreferencesStore.SetString("blank", " ");
        PreferencesStore.SetString("empty", "");
        PreferencesStore.Flush();
        Restart();

        Assert.Equal("\n  {\n  \"a\": 1 ;\n}\n ", PreferencesStore.GetString("json"));
        Assert.Equal(" ", PreferencesStore.GetString("blank"));
        Assert.Equal("", PreferencesStore.GetString("empty"));
    }

    /// <summary>
    /// Looks the keys up by their exact names, so a key that kept a stray tab or space would not be
    /// counted.
    /// </summary>
    static int CountEntries()
    {
        int n = 0;
        foreach (var key in new[] { "BEST", "flag" })
            if (PreferencesStore.HasKey(key)) n++;
        return n;
    }

    [Fact]
    public void Getter_with_default_inserts_it_and_the_next_flush_writes_it()
    {
        Assert.Equal(1, PreferencesStore.GetInt(Data.KEY_SOUND, 1));
        Assert.True(PreferencesStore.HasKey(Data.KEY_SOUND));
        // This flag is what lets the next flush write; a default handed out by a getter counts as
        // a change.
        Assert.True(PreferencesStore.hashTableChanged);

        PreferencesStore.Flush();
        Assert.Equal("BlockVostrelblock3d_key_sound : 1 : System.Int32", FileText());
    }

    [Fact]
    public void Getter_without_default_returns_zero_and_adds_nothing()
    {
        Assert.Equal(0, PreferencesStore.GetInt("BEST0808"));
        Assert.Null(PreferencesStore.GetString("MapData0808"));
        Assert.False(PreferencesStore.GetBool("RATEQUENTARBIS"));
        Assert.False(PreferencesStore.HasKey("BEST0808"));
        Assert.False(PreferencesStore.hashTableChanged);

        // Reading without a default leaves the table unchanged, so the flush does not even create
        // the file.
        PreferencesStore.Flush();
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void Stored_value_wins_over_the_default()
    {
        WriteFile("BlockVostrelblock3d_key_music : 0 : System.Int32");
        // The stored 0 must not be taken for a missing value and replaced by the default 1.
        Assert.Equal(0, PreferencesStore.GetInt(Data.KEY_MUSIC, 1));
        Assert.False(PreferencesStore.hashTableChanged);
    }

    [Fact]
    public void Deleted_key_leaves_the_file_and_every_later_flush_writes_the_same_text()
    {
        PreferencesStore.SetInt("BEST", 10);
        PreferencesStore.SetString("MapData", "{}");
        PreferencesStore.Flush();

        PreferencesStore.DeleteKey("MapData");
        PreferencesStore.Flush();
        string afterDelete = FileText();
        Assert.Equal("BEST : 10 : System.Int32", afterDelete);

        // With the file gone, only a real write can bring the text back. Nothing changes between
        // the two flushes, so one made after an earlier change writes again.
        File.Delete(PrefsFile);
        PreferencesStore.Flush();
        Assert.Equal(afterDelete, FileText());
    }

    [Fact]
    public void Flush_without_changes_after_loading_does_not_write()
    {
        WriteFile("BEST : 10 : System.Int32");
        // An old time stamp gives a write away: any rewrite would set it to the present.
        File.SetLastWriteTimeUtc(PrefsFile, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(10, PreferencesStore.GetInt("BEST", 0));
        PreferencesStore.Flush();
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(PrefsFile));
    }

    [Fact]
    public void Writing_the_plain_file_deletes_the_encrypted_one_which_is_never_read()
    {
        string advanced = folders.File("AdvancedPlayerPrefs.txt");
        File.WriteAllText(advanced, "bm90IHJlYWQ=");
        WriteFile("BEST : 3 : System.Int32");

        Assert.Equal(3, PreferencesStore.GetInt("BEST"));
        // The change is needed, because an unchanged table is not written and the other file goes
        // only when the plain one is written.
        PreferencesStore.SetInt("BEST", 4);
        PreferencesStore.Flush();

        Assert.False(File.Exists(advanced));
        Assert.Equal("BEST : 4 : System.Int32", FileText());
    }

    [Fact]
    public void Damaged_entries_are_skipped_and_the_rest_loads()
    {
        WriteFile(string.Join(" ; ",
            "good : 1 : System.Int32",
            "only two : System.Int32",
            "number : twelve : System.Int32",
            "odd : 5 : System.Decimal",
            "good : 2 : System.Int32",
            "extra : True : System.Boolean : more",
            "last : ok : System.String"));

        // The first "good" wins and the later one is dropped. The entry with a fourth part still
        // loads from its first three.
        Assert.Equal(1, PreferencesStore.GetInt("good"));
        Assert.True(PreferencesStore.GetBool("extra"));
        Assert.Equal("ok", PreferencesStore.GetString("last"));
        Assert.False(PreferencesStore.HasKey("number"));
        Assert.False(PreferencesStore.HasKey("odd"));
        Assert.False(PreferencesStore.HasKey("only two"));

        Assert.Contains(new LogEntry(LogLevel.Error, "Unsupported type: System.Decimal"), Log.Entries);
        Assert.Contains(new LogEntry(LogLevel.Warning, "PlayerPrefs::Deserialize() parameterContent has 4 elements"), Log.Entries);
        // the short entry, the bad number and the second "good"
        Assert.Equal(4, Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Leftover_temp_file_is_ignored_and_replaced()
    {
        WriteFile("BEST : 3 : System.Int32");
        // A cut-off copy such as an interrupted write could leave. Its 99 must not be read, and
        // the next flush replaces it.
        File.WriteAllText(PrefsFile + ".tmp", "BEST : 99 : Sys");

        Assert.Equal(3, PreferencesStore.GetInt("BEST"));
        PreferencesStore.SetInt("BEST", 5);
        PreferencesStore.Flush();

        Assert.Equal("BEST : 5 : System.Int32", FileText());
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Failed_write_warns_keeps_the_old_file_and_the_next_flush_tries_again()
    {
        WriteFile("BEST : 3 : System.Int32");
        PreferencesStore.SetInt("BEST", 8);
        // a folder where the write goes first makes the write fail, even for a user the file system lets do anything
        string blocker = PrefsFile + ".tmp";
        Directory.CreateDirectory(blocker);

        PreferencesStore.Flush();

        Assert.Equal(new LogEntry(LogLevel.Warning, "PlayerPrefs::Flush() opening file for writing failed: " + PreferencesStore.fileName),
                     Assert.Single(Log.Entries));
        Assert.Equal("BEST : 3 : System.Int32", FileText());
        // The failed write does not touch the table in memory, so the game goes on with 8 while
        // the file still says 3.
        Assert.Equal(8, PreferencesStore.GetInt("BEST"));

        Directory.Delete(blocker);
        // No value is set again before this flush, so the failed one must have left the change
        // pending.
        PreferencesStore.Flush();
        Assert.Equal("BEST : 8 : System.Int32", FileText());
    }

    [Fact]
    public void Reset_reloads_from_disk()
    {
        PreferencesStore.SetInt("BEST", 1);
        // The 1 was never flushed, so reloading loses it; the 2 below is flushed first and
        // survives.
        PreferencesStore.Reset();
        Assert.False(PreferencesStore.HasKey("BEST"));

        PreferencesStore.SetInt("BEST", 2);
        PreferencesStore.Flush();
        PreferencesStore.Reset();
        Assert.Equal(2, PreferencesStore.GetInt("BEST"));
        // Loading entries from the file does not count as a change.
        Assert.False(PreferencesStore.hashTableChanged);
    }
}
