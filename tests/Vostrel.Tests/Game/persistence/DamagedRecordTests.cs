/*
 * Feeds broken input to what the game stores and to the answers it gets from the service, and
 * checks that play goes on. File tests write the content into a temporary data folder, start a
 * headless game on it, then look at the file, its ".bad" copy, the log and the notice. Answer
 * tests hand a broken reply to the fake network or straight to the handler and check that nothing
 * of it was stored. Damage and unreadability are kept apart: a damaged file is moved aside and
 * replaced, while one that cannot be read is left untouched and named to the player.
 * TempFolders.Restart stands between two starts within one test, so that the second reads from
 * disk again.
 */
using System.Runtime.InteropServices;
using Vostrel.Game;
using Vostrel.Game.Language;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Persistence;

/// <summary>
/// Every record the game reads, from its files and from the service, with a field missing, null, of the wrong type,
/// an empty object or far too large: no exception, the damage handled (a file kept aside as ".bad" with a log line
/// and a fresh start, an answer taken as a failed request), and the next start clean.
/// </summary>
public sealed class DamagedRecordTests : IDisposable
{
    /// <summary>
    /// A new set of folders for every test, as xUnit makes a new instance each time. Files are
    /// written here before the host starts.
    /// </summary>
    readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Fixed and well formed, so that a case built on it fails for its one damaged field and not
    /// for this value.
    /// </summary>
    static readonly string secret = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
    /// <summary>
    /// A whole ticket. Cases damage it with Replace on its exact text, so a change of spelling or
    /// spacing here would make those replacements find nothing and leave the ticket undamaged. The
    /// same holds for Waiting below.
    /// </summary>
    const string Ticket = "{\"run_id\":\"run-1\",\"seed\":5,\"mode\":8,\"day\":\"\",\"issued\":1798189200}";
    const string Waiting = "{\"run_id\":\"run-2\",\"mode\":8,\"score\":900,\"day\":\"\",\"record\":\"{}\"}";

    /// <summary>Stands for a run of characters one past the file's bound (made when the test runs, not listed with it).</summary>
    const string Huge = "{HUGE}";

    /// <summary>
    /// The filler alone is as long as the file's bound, one byte per character, so with the JSON
    /// around it the file is over the bound. PlayerPrefs.txt takes the default arm.
    /// </summary>
    static string Bound(string file) => file switch
    {
        Install.FILE_NAME => new string('x', (int)Install.MostBytes),
        VerifiedRuns.FILE_NAME => new string('x', (int)VerifiedRuns.MostBytes),
        Statistics.FILE_NAME => new string('x', (int)Statistics.MostBytes),
        KeyValuePrefs.FileName => new string('x', (int)KeyValuePrefs.MostBytes),
        _ => new string('x', (int)PreferencesStore.MostBytes),
    };

    /// <summary>File, damage, content, whether it is damage (an empty object of lists alone holds nothing to lose).</summary>
    public static TheoryData<string, string, string, bool> DamagedFiles()
    {
        var d = new TheoryData<string, string, string, bool>();
        // Cases count as damage unless they say otherwise. The false ones expect no ".bad" file.
        void Add(string file, string damage, string content, bool damaged = true) => d.Add(file, damage, content, damaged);

        Add(Install.FILE_NAME, "field missing", "{\"install_id\":\"abc123\"}");
        Add(Install.FILE_NAME, "fields null", "{\"install_id\":null,\"secret\":null}");
        Add(Install.FILE_NAME, "secret null", "{\"install_id\":\"abc\",\"secret\":null}");
        Add(Install.FILE_NAME, "wrong type", $"{{\"install_id\":17,\"secret\":\"{secret}\"}}");
        // The JSON escapes become a real line break when parsed, so this id would start a second
        // header line if it were sent in a request header.
        Add(Install.FILE_NAME, "an id no request can carry", $"{{\"install_id\":\"a\\r\\nX-Other: 1\",\"secret\":\"{secret}\"}}");
        Add(Install.FILE_NAME, "empty object", "{}");
        // The id and secret are whole and the filler sits in a field of its own, so size is the
        // one thing wrong here.
        Add(Install.FILE_NAME, "huge", $"{{\"install_id\":\"abc\",\"secret\":\"{secret}\",\"more\":\"{Huge}\"}}");

        Add(VerifiedRuns.FILE_NAME, "field missing", "{\"spare\":{\"8\":{\"seed\":5,\"mode\":8,\"day\":\"\",\"issued\":1798189200}}}");
        Add(VerifiedRuns.FILE_NAME, "spare null", "{\"spare\":null}");
        Add(VerifiedRuns.FILE_NAME, "playing null", "{\"playing\":null}");
        Add(VerifiedRuns.FILE_NAME, "pending null", "{\"pending\":null}");
        Add(VerifiedRuns.FILE_NAME, "daily bests null", "{\"dailyBest\":null}");
        // Two null tickets in two different maps, so cleaning the spare ones alone is not enough.
        Add(VerifiedRuns.FILE_NAME, "ticket null", "{\"spare\":{\"8\":null},\"playing\":{\"5\":null}}");
        Add(VerifiedRuns.FILE_NAME, "waiting record null", "{\"pending\":[null]}");
        Add(VerifiedRuns.FILE_NAME, "day null", "{\"spare\":{\"8\":" + Ticket.Replace("\"day\":\"\"", "\"day\":null") + "}}");
        Add(VerifiedRuns.FILE_NAME, "game record null", "{\"pending\":[" + Waiting.Replace("\"record\":\"{}\"", "\"record\":null") + "]}");
        // A run id with "../" would lead to another address once it is put into a request path, so
        // it counts as damage although it is a string like any other.
        Add(VerifiedRuns.FILE_NAME, "run id into a path", "{\"pending\":[" + Waiting.Replace("run-2", "../installs") + "]}");
        Add(VerifiedRuns.FILE_NAME, "a daily day null", "{\"dailyDays\":[\"2026-12-24\",null]}");
        Add(VerifiedRuns.FILE_NAME, "wrong type", "{\"spare\":[1,2]}");
        Add(VerifiedRuns.FILE_NAME, "seed wrong type", "{\"spare\":{\"8\":" + Ticket.Replace("\"seed\":5", "\"seed\":\"five\"") + "}}");
        Add(VerifiedRuns.FILE_NAME, "empty object", "{}", damaged: false);
        // The filler takes the place of the game record inside a waiting run, so the oversized
        // part is a field the game does use.
        Add(VerifiedRuns.FILE_NAME, "huge", "{\"pending\":[" + Waiting.Replace("\"{}\"", "\"" + Huge + "\"") + "]}");

        Add(Statistics.FILE_NAME, "modes null", "{\"modes\":null,\"pending\":{}}");
        Add(Statistics.FILE_NAME, "a mode null", "{\"modes\":{\"8\":null}}");
        // The nulls move inward from the whole map to one mode to a list within a mode, as a check
        // at the top level would miss the deeper ones.
        Add(Statistics.FILE_NAME, "scores null", "{\"modes\":{\"8\":{\"gamesPlayed\":1,\"scores\":null}}}");
        Add(Statistics.FILE_NAME, "totals null", "{\"modes\":{\"8\":{\"totals\":null}}}");
        Add(Statistics.FILE_NAME, "wrong type", "{\"modes\":[]}");
        Add(Statistics.FILE_NAME, "empty object", "{}", damaged: false);
        Add(Statistics.FILE_NAME, "huge", "{\"modes\":{},\"x\":\"" + Huge + "\"}");

        Add(KeyValuePrefs.FileName, "value null", "{\"Name\":null}");
        Add(KeyValuePrefs.FileName, "wrong type", "{\"Name\":5}");
        Add(KeyValuePrefs.FileName, "not an object", "[]");
        Add(KeyValuePrefs.FileName, "empty object", "{}", damaged: false);
        Add(KeyValuePrefs.FileName, "huge", "{\"Name\":\"" + Huge + "\"}");

        // This file is not JSON: entries of key, value and type are parted by " : " and joined by
        // " ; ". The filler is the value of the second entry, after a sound one.
        Add("PlayerPrefs.txt", "huge", "BEST : 300 : System.Int32 ; NOTE : " + Huge + " : System.String");
        return d;
    }

    /// <summary>What a start and a game read: every stored record.</summary>
    static void ReadEverything()
    {
        // The values are thrown away; reading them is what makes each store load its file, and so
        // meet the damage, even if the game itself has not asked for it yet.
        _ = Install.Current;
        _ = VerifiedRuns.Waiting.Count;
        _ = Statistics.Total();
        _ = KeyValuePrefs.GetString("Name");
        _ = PreferencesStore.GetInt("BEST");
        _ = Device.UniqueIdentifier;
    }

    /// <summary>A game from its deal to its end: the seed is drawn, the figures and waiting games written.</summary>
    static void PlayAGame(string root)
    {
        // The stores are read before the last move, so the damage has been met by the time the
        // game's end writes its figures. Waiting for the game-over screen lets that end run
        // through before the host is disposed.
        using var game = GameDriver.Start(8, dataDir: root);
        ReadEverything();
        game.SetUpLastMove();
        game.PlayLastMove();
        game.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_logged_and_the_game_plays_on_from_a_fresh_start(string file, string damage, string content, bool damaged)
    {
        var path = folders.File(file);
        // The marker is swapped for the filler here, so the case list stays short and the test
        // still writes an oversized file.
        content = content.Replace(Huge, Bound(file));
        File.WriteAllText(path, content);

        PlayAGame(folders.Root);

        if (damaged)
        {
            // The messages name file and damage, because one test body serves the whole table.
            Assert.True(File.Exists(path + ".bad"), $"{file}, {damage}: not kept aside");
            // The copy must hold the very text that was written, so that nothing the player had is
            // lost by the fresh start.
            Assert.True(content == File.ReadAllText(path + ".bad"), $"{file}, {damage}: the kept copy differs");
            Assert.Contains(Log.Entries, e => e.Message.Contains("damaged") && e.Message.Contains(file + ".bad"));
        }
        else Assert.False(File.Exists(path + ".bad"), $"{file}, {damage}");

        // the next start finds nothing to mend
        TempFolders.Restart();
        // The log still holds the entries of the first run, so the second run is judged by what
        // comes after this count.
        int seen = Log.Entries.Count;
        PlayAGame(folders.Root);
        Assert.DoesNotContain(Log.Entries.Skip(seen), e => e.Message.Contains("damaged") || e.Message.Contains("could not be read"));
        // The second run must not replace the copy with a newer file or delete it.
        if (damaged) Assert.True(content == File.ReadAllText(path + ".bad"), $"{file}, {damage}: the kept copy went");
    }

    [Fact]
    public void What_was_whole_in_a_damaged_book_of_runs_goes_on_and_is_posted()
    {
        // Each part pairs a null with a whole entry: spare 8 is null and 9 is sound, and the
        // waiting list holds a null before run-2. The sound halves must survive the cleaning.
        File.WriteAllText(folders.File(VerifiedRuns.FILE_NAME),
            "{\"spare\":{\"8\":null,\"9\":" + Ticket.Replace("\"mode\":8", "\"mode\":9") + "},\"pending\":[null," + Waiting + "]}");
        using var host = GameApp.Headless(dataDir: folders.Root);
        // A fixed clock keeps the age of the spare ticket from depending on the day the test runs.
        // Read as Unix seconds, its issued value lies one hour before this time.
        Install.Clock = () => new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

        // Single proves two things: the null entry is gone and the whole one was not dropped with
        // it.
        var waiting = Assert.Single(VerifiedRuns.Waiting);
        Assert.Equal(("run-2", 900), (waiting.run_id, waiting.score));
        // the spare of mode 9 is still the next time game's seed
        Assert.Equal(5, VerifiedRuns.SeedFor(TypeGame.Time, daily: false, () => 77));
        // The book was written again without its nulls, while the copy beside it keeps the text as
        // it was found.
        Assert.DoesNotContain("null", File.ReadAllText(VerifiedRuns.FilePath));
        Assert.Contains("null", File.ReadAllText(VerifiedRuns.FilePath + ".bad"));
    }

    /// <summary>
    /// The damage ranges from the whole text through the cells and pieces to single events in the
    /// nested record, since a saved game may parse well at one level and fail at the next.
    /// </summary>
    [Theory]
    [InlineData("fields null", "{\"score\":null,\"cells\":null,\"blocks\":null}")]
    [InlineData("wrong type", "{\"score\":\"ten\",\"cells\":[],\"blocks\":[]}")]
    [InlineData("a cell and a piece null", "{\"score\":0,\"cells\":[null],\"blocks\":[null]}")]
    [InlineData("record events null", "{\"score\":0,\"cells\":[],\"blocks\":[],\"record\":{\"rulesVersion\":2,\"mode\":8,\"seed\":1,\"events\":null}}")]
    [InlineData("a record event null", "{\"score\":0,\"cells\":[],\"blocks\":[],\"record\":{\"rulesVersion\":2,\"mode\":8,\"seed\":1,\"events\":[null,[10]]}}")]
    [InlineData("record null", "{\"score\":0,\"cells\":[],\"blocks\":[],\"record\":null}")]
    [InlineData("empty object", "{}")]
    [InlineData("null", "null")]
    public void A_damaged_saved_game_starts_a_new_game(string damage, string saved)
    {
        // The first host is there to store the broken game through the game's own preferences. It
        // is flushed and disposed before the restart, so the second start finds the text on disk.
        using (var host = GameApp.Headless(dataDir: folders.Root))
        {
            PreferencesStore.SetString("MapData0808", saved);
            PreferencesStore.Flush();
        }
        TempFolders.Restart();

        using var game = GameDriver.Start(8, dataDir: folders.Root);

        // Three pieces in the tray show that a new hand was dealt in place of the null or missing
        // ones.
        Assert.True(GameDriver.Tray.Count == 3, damage);
        var fit = GameDriver.FirstFit();
        Assert.NotNull(fit);
        // Dropping a piece where it fits and scoring for it shows that the board can be played,
        // which a full tray alone would not prove.
        game.Drag(fit.Value.block, fit.Value.i, fit.Value.j);
        Assert.True(GameDriver.Manager.score > 0, damage);
    }

    /// <summary>Answer, damage, answer text: each is a failed request.</summary>
    public static TheoryData<string, string, string> DamagedAnswers()
    {
        var d = new TheoryData<string, string, string>();
        void Add(string answer, string damage, string text) => d.Add(answer, damage, text);
        // Every broken install answer but the empty and null ones keeps the other field whole, so
        // accepting an answer on the strength of one field would show up.
        foreach (var (damage, text) in new[]
                 {
                     ("secret null", "{\"install_id\":\"abc\",\"secret\":null}"),
                     ("id null", "{\"install_id\":null,\"secret\":\"" + secret + "\"}"),
                     ("id missing", "{\"secret\":\"" + secret + "\"}"),
                     ("wrong type", "{\"install_id\":5,\"secret\":\"" + secret + "\"}"),
                     ("empty object", "{}"),
                     ("null", "null"),
                     ("huge", "{\"install_id\":\"" + new string('a', 100_000) + "\",\"secret\":\"" + secret + "\"}"),
                 })
            Add("install", damage, text);
        // The mode given as the string "8" must be refused and not converted. The id of 100,000
        // characters is valid JSON, so there it is the length that has to be noticed.
        foreach (var (damage, text) in new[]
                 {
                     ("run id null", "{\"status\":1,\"run_id\":null,\"seed\":5,\"mode\":8,\"day\":\"\"}"),
                     ("run id missing", "{\"status\":1,\"seed\":5,\"mode\":8,\"day\":\"\"}"),
                     ("day null", "{\"status\":1,\"run_id\":\"r1\",\"seed\":5,\"mode\":8,\"day\":null}"),
                     ("mode wrong type", "{\"status\":1,\"run_id\":\"r1\",\"seed\":5,\"mode\":\"8\",\"day\":\"\"}"),
                     ("seed null", "{\"status\":1,\"run_id\":\"r1\",\"seed\":null,\"mode\":8,\"day\":\"\"}"),
                     ("run id into a path", "{\"status\":1,\"run_id\":\"../installs\",\"seed\":5,\"mode\":8,\"day\":\"\"}"),
                     ("empty object", "{}"),
                     ("null", "null"),
                     ("huge", "{\"status\":1,\"run_id\":\"" + new string('r', 100_000) + "\",\"seed\":5,\"mode\":8,\"day\":\"\"}"),
                 })
            Add("run", damage, text);
        // The last case names score twice, first 10 and then 1e400, which is beyond the range of a
        // double (about 1.8e308). With its long filler it tries size, a duplicate field and
        // overflow at once.
        foreach (var (damage, text) in new[]
                 {
                     ("players null", "{\"score\":10,\"current_position\":1,\"pre_player\":null}"),
                     ("a player null", "{\"score\":10,\"current_position\":1,\"pre_player\":[null]}"),
                     ("a name null", "{\"score\":10,\"current_position\":1,\"pre_player\":[{\"player_name\":null,\"score\":1}]}"),
                     ("score wrong type", "{\"score\":\"ten\",\"current_position\":1,\"pre_player\":[]}"),
                     ("empty object", "{}"),
                     ("null", "null"),
                     ("huge", "{\"score\":10,\"current_position\":1,\"pre_player\":[],\"x\":\"" + new string('x', 900_000) + "\",\"score\":1e400}"),
                 })
            Add("leaderboard", damage, text);
        return d;
    }

    [Theory]
    [MemberData(nameof(DamagedAnswers))]
    public void A_damaged_answer_is_a_failed_request(string answer, string damage, string text)
    {
        using var host = GameApp.Headless(dataDir: folders.Root);
        string Base = Data.LINK_SERVER_SCORE;
        switch (answer)
        {
            case "install":
                // The reply is put in place before Prefetch, which sends the request. The 4 frames
                // let the answer arrive and be handled.
                host.Net.Reply(Base + Install.INSTALLS, text);
                VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
                host.RunFrames(4);
                // A refused answer must leave no trace in memory or on disk, or the next start
                // would read it as a real install.
                Assert.Null(Install.Current);
                Assert.False(File.Exists(Install.FilePath), damage);
                break;
            case "run":
                // The install answer is sound here, so the request for a run can go out and meet
                // the damaged text.
                host.Net.Reply(Base + Install.INSTALLS, TestJson.Serialize(new { status = 1, install_id = "abc123", secret }));
                host.Net.Reply(Base + VerifiedRuns.RUNS + "?", text);
                VerifiedRuns.Prefetch(TypeGame.Classic8, daily: false);
                host.RunFrames(4);
                // no spare run was kept: the game deals from its own seed
                Assert.Equal(77, VerifiedRuns.SeedFor(TypeGame.Classic8, daily: false, () => 77));
                // Guards the "../installs" case: no request that was sent may contain a step up in
                // its path.
                Assert.DoesNotContain(host.Net.Sent, s => s.Url.Contains("/../", StringComparison.Ordinal));
                break;
            case "leaderboard":
                PreferencesStore.SetInt(RankBoard.Current.BestKey, 40);
                // Handed straight to the success handler, without the network. Whether the answer
                // is broken or carries a score of 10, the stored best must stay 40.
                DataServer.RequestSuccess(text, RequestAction.Post);
                host.RunFrames(2);
                Assert.Equal(40, RankBoard.Current.StoredBest());
                break;
        }
    }

    [Fact]
    public void Files_that_are_links_to_an_endless_device_are_read_within_their_bound_and_kept_aside()
    {
        // Needs Linux and its endless device. Elsewhere the test returns at once and counts as
        // passed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/zero")) return;
        long usual;
        // The cost of a start without stored files is measured first, in folders that are gone
        // again before the links are made. Taking it off leaves what reading the links cost.
        using (var plain = new TempFolders()) usual = AllocatedBy(plain.Root);
        string[] files = [Install.FILE_NAME, VerifiedRuns.FILE_NAME, Statistics.FILE_NAME, KeyValuePrefs.FileName, "PlayerPrefs.txt", Device.IdFileName];
        string In(string f) => Path.Combine(folders.Root, f);
        foreach (var f in files) File.CreateSymbolicLink(In(f), "/dev/zero");
        // The crash mark sits in the data folder and is read by CrashReport, not by
        // ReadEverything, so AllocatedBy takes it separately.
        File.CreateSymbolicLink(Path.Combine(folders.Root, "data", CrashReport.PendingMark), "/dev/zero");

        // The limit below is 400 shifted left by 20, which is 400 MiB in bytes; the message shifts
        // back by 20 to show MiB.
        long allocated = AllocatedBy(folders.Root);

        // each read stops at its bound: a few times the largest (16 MiB), where the endless read took gigabytes
        Assert.True(allocated - usual < 400L << 20, $"{(allocated - usual) >> 20} MiB more than a start with no files");
        foreach (var f in files)
        {
            // The link itself was renamed, not copied: the ".bad" entry still points at the
            // device. Copying would have meant reading without end.
            Assert.True(new FileInfo(In(f) + ".bad").LinkTarget == "/dev/zero", f + ": " + string.Join(" | ", Log.Entries.Select(e => e.Message)));
            // A fresh file may stand under the old name by now, but it must be a regular one and
            // not the link.
            Assert.False(File.Exists(In(f)) && new FileInfo(In(f)).LinkTarget != null, f);
        }
        Assert.False(File.Exists(Path.Combine(folders.Root, "data", CrashReport.PendingMark)));
    }

    /// <summary>What a start that reads every file allocates on this thread.</summary>
    static long AllocatedBy(string root)
    {
        AppFiles.Configure(root);
        // This counter grows with every allocation on the current thread and does not fall when
        // memory is collected, so a buffer that was already freed still counts. Work on other
        // threads would go unseen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (var host = GameApp.Headless(dataDir: root))
        {
            // The mark has to be refused as a crash report, and the call also removes it, which
            // the calling test checks afterwards.
            Assert.Null(CrashReport.TakePending(AppFiles.DataPath));
            ReadEverything();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Sets the user id that Linux uses for file access by the calling thread alone; the rest of
    /// the process keeps its rights.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int setfsuid(uint fsuid);

    [DllImport("libc")]
    static extern uint geteuid();

    /// <summary>
    /// Runs <paramref name="action"/> on this thread as a user who cannot read <paramref name="file"/>: the file is
    /// made readable by its owner alone, and an administrator (whom permissions do not stop) reaches the files as
    /// "nobody" on this thread only.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void AsOneWhoCannotRead(string file, Action action)
    {
        // With no permission bits even the owner is refused, which is enough for an ordinary user.
        // Root passes over the bits, hence the change of user below.
        File.SetUnixFileMode(file, UnixFileMode.None);
        bool root = geteuid() == 0;
        // The change holds for this thread, so the action must do its file work here and not on
        // another thread.
        if (root) setfsuid(65534);
        try
        {
            action();
        }
        finally
        {
            // The user is put back first, because "nobody" may not change the mode of a file that
            // root owns. Both steps are in finally, so a failing check does not leave the thread
            // without its rights or the file locked.
            if (root) setfsuid(0);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// All of these contents are whole. The figures stand for something worth losing, and the test
    /// compares the text to the letter afterwards.
    /// </summary>
    public static TheoryData<string, string> HeldFiles => new()
    {
        { Statistics.FILE_NAME, "{\"modes\":{\"8\":{\"gamesPlayed\":4000,\"best\":900,\"scoreSum\":400000,\"scores\":[]}},\"pending\":{}}" },
        { VerifiedRuns.FILE_NAME, "{\"pending\":[" + Waiting + "]}" },
        { Install.FILE_NAME, $"{{\"install_id\":\"abc123\",\"secret\":\"{secret}\"}}" },
        { KeyValuePrefs.FileName, "{\"Name\":\"Ada\"}" },
        { "PlayerPrefs.txt", "BEST0808 : 120 : System.Int32 ; BEST : 300 : System.Int32" },
    };

    [Theory]
    [MemberData(nameof(HeldFiles))]
    public void A_file_that_cannot_be_read_is_not_overwritten_and_the_notice_names_it(string file, string content)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = folders.File(file);
        File.WriteAllText(path, content);
        // the folder takes the files of whoever plays
        File.SetUnixFileMode(folders.Root, (UnixFileMode)0x1FF);
        // 0x1FF is octal 777, every right for everyone. When the tests run as root the game acts
        // as "nobody", and without this it could not write its other files either, so CanSave
        // would no longer single out the one held file.
        File.SetUnixFileMode(AppFiles.PersistentDataPath, (UnixFileMode)0x1FF);

        AsOneWhoCannotRead(path, () =>
        {
            using var game = GameDriver.Start(8, dataDir: folders.Root);
            ReadEverything();
            game.Host.RunSeconds(0.2f);
            // Saving as a whole still works; the trouble is confined to the one file listed in
            // NotKept.
            Assert.True(AppFiles.CanSave);
            Assert.Contains(file, AppFiles.NotKept);
            Assert.True(Notice.IsShowing && Notice.instance!.line.Text == Strings.T(SaveNotice.PART_MESSAGE), file);
            Assert.Contains(SaveNotice.WhatIsIn(file), Notice.instance.detail.Text);
            game.SetUpLastMove();
            game.PlayLastMove();
            game.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
            // The end of the game has written by now, and these calls ask for the writes again, so
            // each store has had its chance to overwrite the held file.
            Statistics.Save();
            PreferencesStore.Flush();
            KeyValuePrefs.Save();
        });

        // Checked after the helper has given the read right back. The text must be unchanged, with
        // no ".bad" copy, since a file that could not be opened was never found to be damaged.
        Assert.Equal(content, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".bad"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("could not be read") && e.Message.Contains("not written this run"));
    }

    [Theory]
    [InlineData("Install.json")]
    [InlineData("Runs.json")]
    public void A_folder_where_a_file_should_be_is_named_and_the_rest_is_kept(string file)
    {
        // A directory under the file's name can be neither read nor written as a file, on any
        // platform, so this test needs no change of rights.
        Directory.CreateDirectory(folders.File(file));

        using (var game = GameDriver.Start(8, dataDir: folders.Root))
        {
            ReadEverything();
            // A short run gives the notice time to appear before it is read.
            game.Host.RunSeconds(0.2f);
            Assert.True(AppFiles.CanSave);
            Assert.True(Notice.IsShowing && Notice.instance!.line.Text == Strings.T(SaveNotice.PART_MESSAGE));
            // One file is affected, so the whole detail text is compared, not just searched for
            // the name.
            Assert.Equal(Strings.T("notice.not_kept", ("what", SaveNotice.WhatIsIn(file))), Notice.instance.detail.Text);
            game.SetUpLastMove();
            game.PlayLastMove();
            game.Host.RunUntil(() => GameDriver.GameOverScreenOpen, 8f, "the game-over screen");
        }

        // The directory was neither deleted nor moved aside, and the best score still reached
        // PlayerPrefs.txt, so one blocked file does not stop the others from being saved.
        Assert.True(Directory.Exists(folders.File(file)));
        Assert.Contains("BEST0808", File.ReadAllText(folders.File("PlayerPrefs.txt")));
    }
}
