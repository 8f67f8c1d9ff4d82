/*
 * Checks the replay file format by writing games, reading them back and running the record again,
 * and by reading files that are damaged in one known way. A file is one ASCII header line followed
 * by the gzipped JSON record. Reading gives a result with either the game or a problem text, so
 * the tests look at Ok and Problem and expect no exception. MakeDamaged builds the bad files from
 * a good game and is open to other tests in the assembly.
 */
using System.IO.Compression;
using System.Text;
using Vostrel.Game.Persistence;
using static Vostrel.Tests.Support.PlayedGames;

namespace Vostrel.Tests.Game.Persistence;

/// <summary>Replay files: a game written and read back is the same game; a damaged or foreign file says why and never throws.</summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets an empty folder and Dispose
    /// removes it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("vostrel-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string FileNamed(string name) => Path.Combine(folder, name);

    [Theory]
    [InlineData(TypeGame.Classic8, 7L)]
    [InlineData(TypeGame.Classic10, 11L)]
    [InlineData(TypeGame.Bomb, 23L)]
    public void A_written_game_reads_back_as_the_same_game(TypeGame mode, long seed)
    {
        var game = Played(mode, seed, 30);
        // A score of zero would make the header comparison below prove little.
        Assert.True(game.Score > 0);
        string path = FileNamed("best" + ReplayFile.Extension);
        ReplayFile.Write(path, ReplayFile.Pack(game.Record, game.Score));

        var read = ReplayFile.Read(path);
        // Passes the problem text along, so that a failure shows why the file was refused.
        Assert.True(read.Ok, read.Problem);
        Assert.Equal((mode, game.Score, game.Record.Seed), (read.Mode, read.Score, read.Record!.Seed));
        Assert.Equal(game.Record.Events, read.Record.Events);
        // Plays the read record through the rules and compares the cells in order, which shows
        // that the stored events are enough to rebuild the board.
        Assert.Equal(game.GetCellsData().Select(c => (c.i, c.j)), Replay.Run(read.Record).Cells.Select(c => (c.i, c.j)));
        // Write must leave no temporary copy beside the finished file.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_record_from_the_service_is_kept_byte_for_byte_after_the_header()
    {
        // Uses the Pack that takes bytes already gzipped; the mode and score are given with them
        // because they go into the header.
        var game = Played(TypeGame.Classic8, 5, 20);
        byte[] served = Gzip(game.Record.ToJson());
        byte[] file = ReplayFile.Pack(served, TypeGame.Classic8, game.Score);
        // The header is whatever stands before the last served.Length bytes. Its fields are the
        // kind, the format, the mode and the score.
        Assert.Equal(served, file.AsSpan(file.Length - served.Length).ToArray());
        Assert.StartsWith($"vostrel-replay 1 8 {game.Score}\n", Encoding.ASCII.GetString(file, 0, file.Length - served.Length));
        Assert.True(ReplayFile.Read(file).Ok);
    }

    /// <summary>
    /// Missing and Folder describe the path and not the content, so they have no bytes in
    /// MakeDamaged.
    /// </summary>
    public enum Damage { Empty, Garbage, Truncated, CutInTheHeader, NoRecord, NotGzip, AnotherFormat, AnotherRulesVersion, NotARecord,
        OtherMode, UnknownMode, OtherScore, BrokenRules, Huge, UnpacksHuge, Missing, Folder }

    /// <summary>
    /// The texts are parts of the full problem, so a changing detail such as the number of the bad
    /// move can be left out.
    /// </summary>
    [Theory]
    [InlineData(Damage.Empty, "it is not a replay file")]
    [InlineData(Damage.Garbage, "it is not a replay file")]
    [InlineData(Damage.Truncated, "its game record is damaged (cut short or altered)")]
    [InlineData(Damage.CutInTheHeader, "it is not a replay file")]
    [InlineData(Damage.NoRecord, "its game record is missing")]
    [InlineData(Damage.NotGzip, "its game record is missing")]
    [InlineData(Damage.AnotherFormat, "another format (2): this game reads format 1")]
    [InlineData(Damage.AnotherRulesVersion, "it was played by rules version 99; this game plays versions 1 to 2")]
    [InlineData(Damage.NotARecord, "its game record is damaged (cut short or altered)")]
    [InlineData(Damage.OtherMode, "its header says mode 10, but its record is a game of mode 8")]
    [InlineData(Damage.UnknownMode, "it is a game of mode 77, which this game does not have")]
    [InlineData(Damage.OtherScore, "its header claims 999999")]
    [InlineData(Damage.BrokenRules, "its game breaks the rules at move")]
    [InlineData(Damage.Huge, "it is larger than 1024 KB")]
    [InlineData(Damage.UnpacksHuge, "its game record unpacks to more than 4 MB")]
    [InlineData(Damage.Missing, "there is no such file")]
    [InlineData(Damage.Folder, "it is a folder")]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason(Damage damage, string message)
    {
        string path = FileNamed("damaged" + ReplayFile.Extension);
        MakeDamaged(damage, path);

        var read = ReplayFile.Read(path);
        Assert.False(read.Ok);
        Assert.Null(read.Record);
        Assert.StartsWith("This replay cannot be watched: ", read.Problem);
        Assert.Contains(message, read.Problem);
    }

    /// <summary>Puts at <paramref name="path"/> a replay file damaged the way <paramref name="damage"/> says (or nothing, or a folder).</summary>
    internal static void MakeDamaged(Damage damage, string path)
    {
        // Starts from a real game of fixed seed, so that a case differs from a good file in the
        // one thing it names.
        var game = Played(TypeGame.Classic8, 3, 20);
        string json = game.Record.ToJson();
        byte[] good = ReplayFile.Pack(game.Record, game.Score);
        byte[] Header(string text) => Encoding.ASCII.GetBytes(text);
        byte[] Join(byte[] a, byte[] b) => [.. a, .. b];
        // The cut at 10 bytes leaves "vostrel-re", inside the first word, while the cut at half
        // the length falls in the record. The Replace cases need the exact JSON text: if the
        // record were written with other spacing or another rules version, nothing would be
        // replaced and the file would stay good. Huge goes over the file limit by the length of a
        // good file; UnpacksHuge is small on disk and one byte over once unpacked.
        byte[]? content = damage switch
        {
            Damage.Empty => [],
            Damage.Garbage => new Random(1).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 2000),
            Damage.Truncated => good[..(good.Length / 2)],
            Damage.CutInTheHeader => good[..10],
            Damage.NoRecord => Header($"vostrel-replay 1 8 {game.Score}\n"),
            Damage.NotGzip => Join(Header($"vostrel-replay 1 8 {game.Score}\n"), Encoding.UTF8.GetBytes(json)),
            Damage.AnotherFormat => Join(Header($"vostrel-replay 2 8 {game.Score}\n"), Gzip(json)),
            Damage.AnotherRulesVersion => ReplayFile.Pack(Gzip(json.Replace("\"rulesVersion\":2", "\"rulesVersion\":99")), TypeGame.Classic8, game.Score),
            Damage.NotARecord => ReplayFile.Pack(Gzip("[1,2,3]"), TypeGame.Classic8, game.Score),
            Damage.OtherMode => ReplayFile.Pack(Gzip(json), TypeGame.Classic10, game.Score),
            Damage.UnknownMode => ReplayFile.Pack(Gzip(json), (TypeGame)77, game.Score),
            Damage.OtherScore => ReplayFile.Pack(Gzip(json), TypeGame.Classic8, 999_999),
            // a drop onto the first drop's own cells
            Damage.BrokenRules => ReplayFile.Pack(Gzip(json.Replace("\"events\":[", "\"events\":[[1,0,0,0,10],[1,1,0,0,20],")), TypeGame.Classic8, game.Score),
            Damage.Huge => Join(good, new byte[ReplayFile.MostBytes]),
            Damage.UnpacksHuge => ReplayFile.Pack(Gzip(new string(' ', ReplayFile.MostRecordBytes + 1)), TypeGame.Classic8, 0),
            _ => null,
        };
        // Missing and Folder come here with null, so no file is written; for Folder a directory
        // takes the path instead.
        if (content != null) File.WriteAllBytes(path, content);
        if (damage == Damage.Folder) Directory.CreateDirectory(path);
    }
}
