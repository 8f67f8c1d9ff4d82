/*
 * Runs a move of progress from an old data folder to a new one, through the service by code and
 * through a move file. The usual path is to play on the old computer, take the offered code or
 * saved file, start a host on the new folder, bring the code or file in, agree with Replace, then
 * start again and read the stores. The stores and screens are reached through static members while
 * a single host field holds the running game, so a value of one computer must be read before the
 * other one starts. Replies are scripted on the running host's Net before the action that asks for
 * them. Further tests cover refused and lost redeems, damaged move files and what the old install
 * does once it is told it has moved.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Game.Persistence;

/// <summary>
/// Taking progress from one computer to another: two data folders stand for the two computers, the scripted HTTP for
/// the service. What arrives is read back from the stored files of a fresh start on the new computer.
/// </summary>
public sealed class MovingTests : IDisposable
{
    /// <summary>
    /// Gives a new folder name at each call, so the constructor calls it once and builds both
    /// computers' folders from that one result.
    /// </summary>
    static string Root() => Path.Combine(Path.GetTempPath(), "vostrel-move-tests", Guid.NewGuid().ToString("N"));
    readonly string oldDir, newDir;

    /// <summary>
    /// Both folders share a parent. Tests put move files in that parent, outside newDir, so that a
    /// snapshot of newDir does not see them.
    /// </summary>
    public MovingTests()
    {
        var root = Root();
        oldDir = Path.Combine(root, "old");
        newDir = Path.Combine(root, "new");
    }
    /// <summary>
    /// The game now running, if one is. Start replaces it, so a test that keeps a reference to an
    /// earlier host holds a closed one.
    /// </summary>
    HeadlessHost? host;

    /// <summary>
    /// Three different 32-byte secrets (bytes 1 to 32, 101 to 132, 201 to 232) in base64, so that
    /// an assertion can tell the old install's secret, the one the service gives after a move, and
    /// the new computer's own.
    /// </summary>
    static readonly string OldSecret = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
    static readonly string MovedSecret = Convert.ToBase64String(Enumerable.Range(101, 32).Select(i => (byte)i).ToArray());
    static readonly string HereSecret = Convert.ToBase64String(Enumerable.Range(201, 32).Select(i => (byte)i).ToArray());
    /// <summary>
    /// The code as the service sends it, with dashes. The screens hold it and the redeem sends it
    /// without them, as 7K3MQ9ZDX2HA.
    /// </summary>
    const string Code = "7K3M-Q9ZD-X2HA";

    static readonly string Classic8Best = Data.ScoreKeys(TypeGame.Classic8).keyBestScore;
    static readonly string Classic10Best = Data.ScoreKeys(TypeGame.Classic10).keyBestScore;
    static readonly string Classic8Game = Data.GameDataKey(TypeGame.Classic8);
    static readonly string BombGame = Data.GameDataKey(TypeGame.Bomb);

    static string Base => Data.LINK_SERVER_SCORE;

    static readonly GameModel OldBestGame = PlayedGames.Played(TypeGame.Classic8, 11, 12);
    static readonly GameModel LowBombGame = PlayedGames.Played(TypeGame.Bomb, 12, 3);
    /// <summary>
    /// Must score higher than LowBombGame: the new computer keeps this one and the old computer
    /// sends the other, and the test expects this one to stay.
    /// </summary>
    static readonly GameModel HighBombGame = PlayedGames.Played(TypeGame.Bomb, 13, 10);

    /// <summary>
    /// Closes the host before its folder goes. Both folders have the same parent, so the first pass
    /// deletes everything and the second finds nothing there, which the catch lets through.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        foreach (var dir in new[] { oldDir, newDir })
        {
            try { Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// Opens the game on a data folder, closing whichever host ran before. Without an identity it
    /// writes nothing itself, so it acts as a restart that reads what the last run stored there;
    /// with one it first writes the install file.
    /// </summary>
    HeadlessHost Start(string dir, string? identity = null, string? secret = null)
    {
        // the identity is there before the first start reads it, as an earlier run would have left it
        if (identity != null)
        {
            // On a computer's first start the folder does not exist yet, and WriteAllText does not
            // create it.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, Install.FILE_NAME), TestJson.Serialize(new { install_id = identity, secret }));
        }
        // The stores are static, so the earlier game is closed before the next one opens its
        // folder.
        host?.Dispose();
        host = GameApp.Headless(dataDir: dir, seed: 3);
        // Set again at each start, so that time read through this clock is the same in every run
        // of the tests.
        Install.Clock = () => new DateTimeOffset(2027, 1, 5, 3, 0, 0, TimeSpan.Zero);
        host.RunSeconds(1.8f);
        return host;
    }

    /// <summary>The old computer: a game of classic 8 × 8 left unfinished, two finished games, a name and an identity.</summary>
    string PlayOnOldComputer()
    {
        // The first start here goes through GameDriver and not through Start, so the identity is
        // written by hand before it.
        Directory.CreateDirectory(oldDir);
        File.WriteAllText(Path.Combine(oldDir, Install.FILE_NAME), TestJson.Serialize(new { install_id = "old-install", secret = OldSecret }));
        using (var d = GameDriver.Start(8, seed: 2, dataDir: oldDir))
        {
            // Two blocks are placed where they fit, enough to leave a game under way with
            // something to save.
            for (int k = 0; k < 2; k++)
            {
                var fit = GameDriver.FirstFit()!.Value;
                d.Drag(fit.block, fit.i, fit.j);
            }
            // Losing the focus is a save point; the step after it lets the game write its state
            // before this host closes.
            d.Host.SetFocus(false);
            d.Host.Step();
        }
        // A second start on the same folder reads back the saved game and the identity, and stays
        // open as the host that OfferCode or the move file test goes on with.
        var h = Start(oldDir);
        PreferencesStore.SetInt(Classic8Best, 4200);
        PreferencesStore.SetInt(Classic10Best, 300);
        PreferencesStore.SetInt(Vostrel.Game.Persistence.PlayerOptions.KEY_PALETTE, 2);
        PreferencesStore.Flush();
        Statistics.GameEnded(TypeGame.Classic8, 4200);
        Statistics.GameEnded(TypeGame.Bomb, 900);
        KeyValuePrefs.SetString(Data.KEY_NAME_PLAYER, "Wren");
        KeyValuePrefs.Save();
        // Offer returns true when the game is kept, so these lines also check that the old
        // computer has two best games to send.
        Assert.True(BestGames.Offer(ReplayFile.Pack(OldBestGame.Record, OldBestGame.Score)));
        Assert.True(BestGames.Offer(ReplayFile.Pack(LowBombGame.Record, LowBombGame.Score)));
        // The stored text of the unfinished game is returned, so that a test can compare it
        // exactly with what arrives on the new computer.
        var saved = PreferencesStore.GetString(Classic8Game);
        Assert.False(string.IsNullOrEmpty(saved));
        h.RunFrames(2);
        return saved!;
    }

    /// <summary>The new computer: progress of its own, one best above the old computer's, and an identity of its own.</summary>
    void PlayOnNewComputer()
    {
        // The bests cross on purpose of the merge: classic 8 has 10 here against 4200 there, and
        // classic 10 has 9000 here against 300 there, so one must be replaced and one must stay.
        Start(newDir, "here-install", HereSecret);
        PreferencesStore.SetInt(Classic8Best, 10);
        PreferencesStore.SetInt(Classic10Best, 9000);
        // An unfinished game in a mode where the old computer has none, to show that a move clears
        // it and does not merge it.
        PreferencesStore.SetString(BombGame, "{\"score\":5}");
        PreferencesStore.Flush();
        KeyValuePrefs.SetString(Data.KEY_NAME_PLAYER, "Here");
        KeyValuePrefs.Save();
        Statistics.GameEnded(TypeGame.Time, 77);
        Assert.True(BestGames.Offer(ReplayFile.Pack(HighBombGame.Record, HighBombGame.Score)));
        host!.RunFrames(2);
    }

    /// <summary>Every stored file of a data folder, by name, to show that nothing was touched.</summary>
    static Dictionary<string, string> Files(string dir) =>
        Directory.EnumerateFiles(dir).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    /// <summary>
    /// Scripts the service's answer, then opens the screen, which asks for a code by itself.
    /// Returns the progress text taken from the request body, so the redeem can later hand the new
    /// computer exactly what the old one sent.
    /// </summary>
    string OfferCode()
    {
        host!.Net.Reply(Base + Moving.MOVES, TestJson.Serialize(new { code = Code, expires_in_seconds = 600 }));
        MoveAway.instance!.SetActive(true);
        host.RunFrames(3);
        var offered = host.Net.Sent.Last(s => s.Url == Base + Moving.MOVES);
        using var doc = JsonDocument.Parse(offered.Body!);
        return doc.RootElement.GetProperty("progress").GetString()!;
    }

    /// <summary>
    /// Types a code and presses Enter, with a step between so that the text is taken in before the
    /// key. This goes no further than the question; the redeem is sent when the test calls Replace.
    /// </summary>
    void TypeAndBring(string typed)
    {
        MoveHere.instance!.SetActive(true);
        host!.RunSeconds(0.5f);
        host.Type(typed);
        host.Step();
        host.Key(Keys.Enter);
        host.Step();
    }

    static string Shown(UIText t) => t.Text;

    [Fact]
    public void A_code_brings_the_name_the_bests_the_statistics_and_the_unfinished_games_and_a_higher_best_here_stays()
    {
        var saved = PlayOnOldComputer();
        var progress = OfferCode();
        // the code is shown big, with its time left counting down; the secret never travels with the progress
        Assert.Equal("7K3MQ9ZDX2HA", MoveAway.instance!.Code);
        Assert.Contains("7K3M", Shown(MoveAway.instance.codeText));
        Assert.Equal("Valid for 10:00", Shown(MoveAway.instance.timeText));
        // 600 seconds less 61 leaves 539, which is 8 minutes and 59 seconds.
        host!.RunSeconds(61);
        Assert.Equal("Valid for 8:59", Shown(MoveAway.instance.timeText));
        Assert.DoesNotContain(OldSecret, Encoding.UTF8.GetString(host.Net.Sent.Last().Body!));
        // Read while the old computer's host is running, because the same property is read again
        // below for the new computer.
        var oldStatistics = File.ReadAllText(Statistics.FilePath);

        PlayOnNewComputer();
        // Scripted after PlayOnNewComputer, since each host has its own Net and a reply given to
        // the old one would be lost.
        host!.Net.Reply(Base + Moving.REDEEM, TestJson.Serialize(new { install_id = "old-install", secret = MovedSecret, progress }));
        TypeAndBring("7k3m-q9zd-x2ha");
        // nothing is redeemed before the player agrees: a code works once
        Assert.True(MoveHere.instance!.Confirming);
        Assert.DoesNotContain(host.Net.Sent, s => s.Url.StartsWith(Base + Moving.REDEEM, StringComparison.Ordinal));
        MoveHere.instance.Replace();
        host.RunFrames(3);
        // Single also fails when the redeem went out twice.
        var redeem = host.Net.Sent.Single(s => s.Url == Base + Moving.REDEEM);
        Assert.Equal("7K3MQ9ZDX2HA", RedeemField(redeem, "code"));

        // what a fresh start on the new computer reads
        Start(newDir);
        Assert.Equal("Wren", KeyValuePrefs.GetString(Data.KEY_NAME_PLAYER));
        Assert.Equal("Wren", Data.namePlayer);
        // The higher best wins in both directions: 4200 over 10, and 9000 over the 300 that came.
        Assert.Equal(4200, PreferencesStore.GetInt(Classic8Best));
        Assert.Equal(9000, PreferencesStore.GetInt(Classic10Best));
        Assert.Equal(saved, PreferencesStore.GetString(Classic8Game));
        // this computer's own unfinished game is replaced too (the menu keeps an empty entry for every mode)
        Assert.Equal("", PreferencesStore.GetString(BombGame) ?? "");
        Assert.Equal(2, PreferencesStore.GetInt(Vostrel.Game.Persistence.PlayerOptions.KEY_PALETTE));
        Assert.Equal(oldStatistics, File.ReadAllText(Statistics.FilePath));
        // The new computer had one finished game in this mode. Statistics are replaced as a whole
        // and not added together, so it is gone.
        Assert.Equal(0, Statistics.Of(TypeGame.Time).gamesPlayed);
        // The install id is the old computer's, but the secret is the new one from the redeem
        // answer, so nothing is left to settle at the next contact.
        Assert.Equal(("old-install", MovedSecret), (Install.Current!.install_id, Install.Current.secret));
        Assert.False(Install.SettlePending);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Install.FilePath));
        Assert.Empty(Directory.EnumerateFiles(newDir, "*.moving"));
        // the kept best games come too, and a better one kept here stays
        Assert.Equal(OldBestGame.Score, BestGames.KeptScore(TypeGame.Classic8));
        Assert.Equal(HighBombGame.Score, BestGames.KeptScore(TypeGame.Bomb));

        // and the moved unfinished game goes on there
        host.Dispose();
        // GameDriver opens a host of its own on this folder, and the cleared field keeps Dispose
        // from closing the same host twice.
        host = null;
        using var d = GameDriver.Start(8, dataDir: newDir);
        Assert.True(GameDriver.Manager.score > 0);
    }

    [Fact]
    public void A_code_runs_out_and_offers_a_new_one()
    {
        PlayOnOldComputer();
        OfferCode();
        // Half a second past the 600 that the service gave the code.
        host!.RunSeconds(600.5f);
        Assert.Null(MoveAway.instance!.Code);
        Assert.Equal("This code has run out.", Shown(MoveAway.instance.codeText));
        Assert.True(MoveAway.instance.newCodeButton.Object.ActiveSelf);
    }

    /// <summary>
    /// Status 0 stands for no answer at all. The 404 and the 429 carry the same body, so the
    /// different messages show that the screen goes by the status and not by the service's text.
    /// </summary>
    [Theory]
    [InlineData(404, "This code is not valid:\nwrong, expired or already used.")]
    [InlineData(429, "Too many tries.\nWait a few minutes, then try again.")]
    [InlineData(0, "The service cannot be reached.\nTry again later, or bring a move file.")]
    public void A_refused_code_or_no_service_says_so_and_changes_nothing(int status, string said)
    {
        PlayOnNewComputer();
        // Taken before the code is typed, so it covers whatever the refused attempt might write.
        var before = Files(newDir);
        if (status == 0) host!.Net.Fail(Base + Moving.REDEEM);
        else host!.Net.ReplyStatus(Base + Moving.REDEEM, status, """{"status":0,"message":"m","error":"this code is not valid: wrong, expired or already used"}""");
        TypeAndBring("7K3MQ9ZDX2HA");
        MoveHere.instance!.Replace();
        host.RunFrames(3);
        Assert.False(MoveHere.instance.Confirming);
        Assert.Equal(said, Shown(MoveHere.instance.message));
        // only the attempt is kept, to be asked again with the same retry value
        Assert.Equal(status != 404, PreferencesStore.HasKey(Moving.KEY_ATTEMPT));
        // Drops the kept attempt, the one thing a 429 or a lost answer may leave behind, so that
        // the files can be compared byte for byte.
        Moving.AttemptOver();
        Assert.Equal(before, Files(newDir));
    }

    /// <summary>
    /// Reads one text field of a request's JSON body. A missing field throws, which fails the test;
    /// the settle request is read with it too.
    /// </summary>
    static string RedeemField(HttpSent sent, string name)
    {
        using var doc = JsonDocument.Parse(sent.Body!);
        return doc.RootElement.GetProperty(name).GetString()!;
    }

    [Fact]
    public void A_redeem_whose_answer_was_lost_asks_again_with_the_same_retry_value_even_after_a_restart()
    {
        PlayOnNewComputer();
        // The request goes out but gets no answer, so the game cannot know whether the code was
        // used up.
        host!.Net.Fail(Base + Moving.REDEEM);
        TypeAndBring("7K3MQ9ZDX2HA");
        MoveHere.instance!.Replace();
        host.RunFrames(3);
        var first = host.Net.Sent.Last(s => s.Url == Base + Moving.REDEEM);

        // The restart shows that the retry value was stored and not just held in memory. The new
        // host needs its own scripted reply.
        Start(newDir);
        host!.Net.ReplyStatus(Base + Moving.REDEEM, 404, "{}");
        TypeAndBring("7k3m-q9zd-x2ha");
        MoveHere.instance!.Replace();
        host.RunFrames(3);
        var again = host.Net.Sent.Last(s => s.Url == Base + Moving.REDEEM);
        // The code was typed in another form the second time, yet it counts as the same attempt,
        // because both forms read as the same twelve characters.
        Assert.Equal(RedeemField(first, "retry"), RedeemField(again, "retry"));
        Assert.InRange(RedeemField(first, "retry").Length, 16, 64);

        // a refused code ends the attempt: the next one is a new one
        TypeAndBring("7K3MQ9ZDX2HA");
        MoveHere.instance.Replace();
        host.RunFrames(3);
        Assert.NotEqual(RedeemField(first, "retry"), RedeemField(host.Net.Sent.Last(s => s.Url == Base + Moving.REDEEM), "retry"));
    }

    /// <summary>
    /// Eleven characters, thirteen, and twelve with a U, which a code does not take.
    /// </summary>
    [Theory]
    [InlineData("7K3M-Q9ZD-X2H")]
    [InlineData("7K3M-Q9ZD-X2HAA")]
    [InlineData("7K3M-Q9ZD-X2HU")]
    public void A_typed_code_that_cannot_be_one_is_never_sent(string typed)
    {
        PlayOnNewComputer();
        TypeAndBring(typed);
        Assert.False(MoveHere.instance!.Confirming);
        Assert.False(MoveHere.instance.bringButton.Interactable);
        Assert.DoesNotContain(host!.Net.Sent, s => s.Url.StartsWith(Base + Moving.REDEEM, StringComparison.Ordinal));
    }

    /// <summary>
    /// In the second case o reads as 0 and I, l and L each read as 1, so oIlL becomes 0111. A
    /// character that cannot be read, such as the exclamation mark, gives null for the whole text.
    /// </summary>
    [Theory]
    [InlineData("7k3m q9zd x2ha", "7K3MQ9ZDX2HA")]
    [InlineData("oIlL-0000-1111", "011100001111")]
    [InlineData("7K3MQ9ZDX2HA", "7K3MQ9ZDX2HA")]
    [InlineData("7K3M-Q9ZD-X2H!", null)]
    public void A_code_reads_in_any_case_with_or_without_dashes_and_o_i_l_as_digits(string typed, string? code) =>
        Assert.Equal(code, Moving.Normalize(typed));

    [Fact]
    public void The_move_file_works_without_the_service_and_the_new_computer_takes_a_secret_of_its_own_at_its_next_contact()
    {
        // No reply is scripted for the code request, so the old computer behaves as if the service
        // were away.
        var saved = PlayOnOldComputer();
        MoveAway.instance!.SetActive(true);
        host!.RunFrames(3);
        // no service: the code part says so, the file still goes
        Assert.Null(MoveAway.instance.Code);
        Assert.StartsWith("No code", Shown(MoveAway.instance.codeText));
        MoveAway.instance.SaveFile();
        var file = MoveAway.instance.SavedTo!;
        Assert.Equal(Path.Combine(oldDir, "vostrel-progress.vostrel-move"), file);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains("Keep it private", Shown(MoveAway.instance.fileText));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(OldSecret));
        // Copied beside the two data folders, the way a player would carry it, so the new computer
        // does not read from the old one's folder.
        var moved = Path.Combine(Path.GetDirectoryName(newDir)!, "moved.vostrel-move");
        File.Copy(file, moved);

        // opened with the game (a bare file argument or --move FILE): the question is up once the menu is
        PlayOnNewComputer();
        // Hands the file to the game that is already running; the second that follows gives the
        // menu time to come up with the question.
        GameApp.Start(moveFile: moved);
        host!.RunSeconds(1f);
        Assert.True(MoveHere.instance!.Confirming);
        Assert.Contains("Wren", Shown(MoveHere.instance.summary));
        MoveHere.instance.Replace();
        host.RunFrames(2);
        // With a file the progress comes from the file itself, so agreeing sends no redeem.
        Assert.DoesNotContain(host.Net.Sent, s => s.Url.Contains("moves/redeem", StringComparison.Ordinal));

        // until the service is reached the file's secret is the install's
        Start(newDir);
        Assert.Equal(saved, PreferencesStore.GetString(Classic8Game));
        Assert.Equal(("old-install", OldSecret), (Install.Current!.install_id, Install.Current.secret));
        // Both computers now hold the same secret, and this mark, kept over the restart, makes the
        // next contact ask for a new one.
        Assert.True(Install.SettlePending);

        // the next contact: the settle goes first, signed with the file's secret, and its new secret signs what follows
        host.Net.Reply(Base + Install.SETTLE, TestJson.Serialize(new { secret = MovedSecret }));
        host.Net.Reply(Base + Data.CHILD_ROOT, TestJson.Serialize(new { score = 0, current_position = 1, pre_player = Array.Empty<object>() }));
        // Requests sent up to here are skipped below, so that sent[0] is the first one of this
        // contact.
        int sentBefore = host.Net.Sent.Count;
        DataServer.Request(RequestAction.Post);
        host.RunFrames(4);
        var sent = host.Net.Sent.Skip(sentBefore).ToList();
        Assert.Equal(Base + Install.SETTLE, sent[0].Url);
        // The two signatures are made with different secrets, which proves the order: the settle
        // is signed with the file's secret, and the score post waits for the answer and is signed
        // with the new one.
        Assert.Equal(SignatureOf(sent[0], OldSecret), Header(sent[0], "X-Vostrel-Signature"));
        Assert.InRange(RedeemField(sent[0], "retry").Length, 16, 64);
        var board = sent.Single(s => s.Url.StartsWith(Base + Data.CHILD_ROOT, StringComparison.Ordinal));
        Assert.Equal(SignatureOf(board, MovedSecret), Header(board, "X-Vostrel-Signature"));
        Assert.Equal(MovedSecret, Install.Current!.secret);
        // The stored install file loses its pending mark together with the old secret, so a later
        // start does not settle again.
        Assert.DoesNotContain("settle", File.ReadAllText(Install.FilePath));
        Assert.Contains(MovedSecret, File.ReadAllText(Install.FilePath));
    }

    /// <summary>
    /// Single throws when the header is missing or sent twice, so a request without a signature
    /// fails here.
    /// </summary>
    static string Header(HttpSent sent, string name) => sent.Headers!.Single(h => h.Key == name).Value;

    /// <summary>
    /// Works out the expected signature apart from the game's code. The signed text is five lines:
    /// method, path without its leading slash, query without its question mark, the time header,
    /// and the body's SHA-256 in lower-case hex. It is signed by HMAC-SHA256 with the secret's
    /// decoded bytes. The time comes from the request itself, and a missing body is hashed as zero
    /// bytes.
    /// </summary>
    static string SignatureOf(HttpSent sent, string secret)
    {
        var uri = new Uri(sent.Url);
        string canonical = sent.Method + "\n" + uri.AbsolutePath.TrimStart('/') + "\n" + uri.Query.TrimStart('?') + "\n" + Header(sent, "X-Vostrel-Time") + "\n"
                           + Convert.ToHexStringLower(SHA256.HashData(sent.Body ?? []));
        return Convert.ToBase64String(HMACSHA256.HashData(Convert.FromBase64String(secret), Encoding.UTF8.GetBytes(canonical)));
    }

    // ---- damaged and foreign files ------------------------------------------------------------

    static string Pack(string json)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because closing it writes the
        // last block and the trailer.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>
    /// Builds a move file that is good by default, so that a case changes one field and is refused
    /// for that field. OldSecret is set at run time and cannot be a parameter's default value,
    /// hence the choice inside.
    /// </summary>
    static byte[] FileOf(string progress, int format = 1, string kind = "vostrel-move", string secret = "") =>
        Encoding.UTF8.GetBytes(TestJson.Serialize(new { kind, format, install_id = "old-install", secret = secret.Length > 0 ? secret : OldSecret, progress }));

    /// <summary>
    /// A small good progress bundle. The inner text is put in just before the closing brace, so it
    /// must start with a comma.
    /// </summary>
    static string Bundle(string inner = "") => Pack("{\"format\":1,\"name\":\"Wren\",\"bests\":{\"BEST0808\":10}" + inner + "}");

    /// <summary>
    /// The names are the cases of Damaged, which throws on a name it does not know; a new case
    /// needs a line in both. The second value is the key of the message the player gets.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "empty", "move.file_damaged" },
        { "garbage", "move.file_damaged" },
        { "truncated", "move.file_damaged" },
        { "another kind", "move.file_damaged" },
        { "another format", "move.file_format" },
        { "progress of another format", "move.file_format" },
        { "progress not base64", "move.file_damaged" },
        { "progress not packed", "move.file_damaged" },
        { "progress unpacks to far too much", "move.file_damaged" },
        { "a best no game reaches", "move.file_damaged" },
        { "a key the game does not have", "move.file_damaged" },
        { "a best game named as a path", "move.file_damaged" },
        { "a short secret", "move.file_damaged" },
        { "huge", "move.file_damaged" },
    };

    /// <summary>
    /// Makes the bytes for one named case. The cast in the garbage case keeps the low byte, so i =
    /// 7 gives 270 and then 14. The overlong name is 30 &lt;&lt; 20, about 31 million letters, but
    /// one repeated letter packs very small, so it is the unpacked size that has to be limited. The
    /// short secret decodes to 3 bytes where a real one here has 32.
    /// </summary>
    static byte[] Damaged(string what) => what switch
    {
        "empty" => [],
        "garbage" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 + 11)).ToArray(),
        "truncated" => FileOf(Bundle())[..60],
        "another kind" => FileOf(Bundle(), kind: "vostrel-replay"),
        "another format" => FileOf(Bundle(), format: 2),
        "progress of another format" => FileOf(Pack("{\"format\":7}")),
        "progress not base64" => FileOf("@@@@"),
        "progress not packed" => FileOf(Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"format\":1}"))),
        "progress unpacks to far too much" => FileOf(Pack("{\"format\":1,\"name\":\"" + new string('a', 30 << 20) + "\"}")),
        "a best no game reaches" => FileOf(Pack("{\"format\":1,\"bests\":{\"BEST0808\":-5}}")),
        "a key the game does not have" => FileOf(Pack("{\"format\":1,\"games\":{\"Vostrel_language\":\"x\"}}")),
        "a best game named as a path" => FileOf(Bundle(",\"bestGames\":{\"../PlayerPrefs.txt\":\"AAAA\"}")),
        "a short secret" => FileOf(Bundle(), secret: "AAAA"),
        "huge" => FileOf(Bundle(",\"texts\":{\"x\":\"" + new string('a', 2 << 20) + "\"}")),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_move_file_is_refused_with_its_message(string what, string key)
    {
        // The running game provides the data folder for the second half, where the same bytes are
        // read from a path instead of from memory.
        using var h = GameApp.Headless(seed: 1);
        var read = MoveFile.Read(Damaged(what));
        Assert.False(read.Ok);
        Assert.Equal(key, read.Problem);
        // a file on disk the same way, past its size before it is parsed
        var path = Path.Combine(h.DataDir, "x.vostrel-move");
        File.WriteAllBytes(path, Damaged(what));
        Assert.Equal(key, MoveFile.Read(path).Problem);
    }

    [Fact]
    public void Opening_a_damaged_file_or_none_says_so_and_leaves_every_file_as_it_was()
    {
        PlayOnNewComputer();
        var before = Files(newDir);
        // Lies in the parent folder, so that the bad file itself does not show up in the
        // comparison of newDir.
        var path = Path.Combine(Path.GetDirectoryName(newDir)!, "bad.vostrel-move");
        File.WriteAllBytes(path, Damaged("truncated"));
        MoveHere.OpenFile(path);
        host!.Step();
        Assert.False(MoveHere.instance!.Confirming);
        Assert.Equal("This is not a move file, or it is damaged.\nNothing was changed.", Shown(MoveHere.instance.message));
        MoveHere.OpenFile(path + ".missing");
        host.Step();
        Assert.Equal("There is no move file there.", Shown(MoveHere.instance.message));
        Assert.Equal(before, Files(newDir));
    }

    // ---- the old computer ------------------------------------------------------------------

    [Fact]
    public void The_old_install_is_told_once_that_its_progress_moved_and_goes_on_as_a_new_install_with_its_files()
    {
        // Starts with a known identity, so that the fresh one can be told apart from it
        // afterwards.
        Start(oldDir, "old-install", OldSecret);
        PreferencesStore.SetInt(Classic8Best, 4200);
        PreferencesStore.Flush();
        const string movedAnswer = """{"status":0,"message":"this install has moved to another machine, and its identity with it","error":"moved"}""";
        host!.Net.ReplyStatus(Base + Data.CHILD_ROOT, 401, movedAnswer);
        // The answer to the request for a new identity, which the game makes by itself after the
        // refusal; the four frames below leave room for both exchanges.
        host.Net.Reply(Base + Install.INSTALLS, TestJson.Serialize(new { install_id = "fresh-install", secret = HereSecret }));
        DataServer.Request(RequestAction.Post);
        host.RunFrames(4);

        Assert.True(Notice.IsShowing);
        Assert.Equal("Your progress moved to another computer.", Notice.instance!.line.Text);
        Assert.Equal("fresh-install", Install.Current!.install_id);
        Assert.Contains("fresh-install", File.ReadAllText(Install.FilePath));
        // Only the identity changes; the best stored before the refusal is still there.
        Assert.Equal(4200, PreferencesStore.GetInt(Classic8Best));

        // once: a later refusal of the same kind in this run does not say it again
        host.RunSeconds(5);
        Assert.False(Notice.IsShowing);
        host.Net.ReplyStatus(Base + Data.CHILD_ROOT, 401, movedAnswer);
        DataServer.Request(RequestAction.Post);
        host.RunFrames(4);
        Assert.False(Notice.IsShowing);
    }

    [Fact]
    public void An_old_install_that_cannot_reach_the_service_for_a_new_identity_is_not_told_again_at_its_next_start()
    {
        // No reply is scripted for a new install here, so the refusal is followed by a request
        // that fails.
        Start(oldDir, "old-install", OldSecret);
        host!.Net.ReplyStatus(Base + Data.CHILD_ROOT, 401, """{"status":0,"message":"m","error":"moved"}""");
        DataServer.Request(RequestAction.Post);
        host.RunFrames(4);
        Assert.True(Notice.IsShowing);
        Start(oldDir);
        // The refused identity was dropped from the folder as well. The next start has none to
        // sign with, so the service cannot answer it with the same refusal.
        Assert.Null(Install.Current);
    }
}
