using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vostrel.Platform;

namespace Vostrel.Game.Persistence;

/// <summary>
/// A replay file as read: the record and what its header says, or why it cannot be watched, in English for the log
/// (<see cref="Problem"/>) and as the key of the string tables with its values for the player (<see cref="Told"/>).
/// </summary>
public sealed record ReplayRead(GameRecord? Record, TypeGame Mode, int Score, string? Problem)
{
    public bool Ok => Problem == null;
    public string? ProblemKey { get; init; }
    public (string Name, object Value)[] ProblemValues { get; init; } = [];

    /// <summary>Why the file cannot be watched, in the player's language; null for a file that can.</summary>
    public string? Told => ProblemKey == null ? null : T(ProblemKey, ProblemValues);
}

/// <summary>
/// A game kept to watch again or pass on: one header line, "vostrel-replay 1 MODE SCORE" and a line feed, then the
/// game record as gzip'd JSON, the very bytes the service keeps and serves for a verified run. The header lets a
/// file be told apart and listed without unpacking it; the reader still plays the record through and believes
/// the header only when the rules end on the same mode and score.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".vostrel-replay";
    public const int Format = 1;
    const string Magic = "vostrel-replay";
    const int MostHeaderBytes = 64;

    /// <summary>A record the service takes is at most 256 KB packed; a file far past that is not one of ours.</summary>
    public const long MostBytes = 1024 * 1024;

    /// <summary>Unpacked, a long game's record is a few hundred KB; this bounds a small file that unpacks to gigabytes.</summary>
    public const int MostRecordBytes = 4 * 1024 * 1024;

    /// <summary>The file's bytes for a record already packed (as the service serves it).</summary>
    public static byte[] Pack(byte[] packedRecord, TypeGame mode, int score)
    {
        var header = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Magic} {Format} {(int)mode} {score}\n"));
        var bytes = new byte[header.Length + packedRecord.Length];
        header.CopyTo(bytes, 0);
        packedRecord.CopyTo(bytes, header.Length);
        return bytes;
    }

    /// <summary>The file's bytes for a finished game's record.</summary>
    public static byte[] Pack(GameRecord record, int score)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(record.ToJson()));
        return Pack(packed.ToArray(), record.Mode, score);
    }

    /// <summary>
    /// Writes the file beside its final name and moves it there, so an interrupted write leaves no half file under it.
    /// Throws what the file system throws.
    /// </summary>
    public static void Write(string path, byte[] file)
    {
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(file);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Reads and checks a replay file; never throws, a file that cannot be watched says why.</summary>
    public static ReplayRead Read(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return Refused("replay.bad.folder", "it is a folder, not a replay file");
            if (!File.Exists(path)) return Refused("replay.bad.missing", "there is no such file");
            bytes = BoundedFile.ReadAllBytes(path, MostBytes);
        }
        catch (FileTooLargeException)
        {
            return Refused("replay.bad.huge", $"it is larger than {MostBytes / 1024} KB, far more than any replay");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("replay.bad.unreadable", "it cannot be read: " + e.Message);
        }
        return Read(bytes);
    }

    /// <summary>Checks a replay file's bytes as <see cref="Read(string)"/> does.</summary>
    public static ReplayRead Read(byte[] bytes)
    {
        if (ReadHeader(bytes, out int end, out var mode, out int score) is { } header) return Refused(header.Key, header.Problem);
        int modeNumber = (int)mode;

        var packed = bytes.AsSpan(end + 1);
        if (packed.Length < 2 || packed[0] != 0x1f || packed[1] != 0x8b) return Refused("replay.bad.damaged", "its game record is missing");
        string json;
        try
        {
            json = Unpack(packed.ToArray());
        }
        catch (InvalidDataException)
        {
            return Refused("replay.bad.damaged", "its game record is damaged (cut short or altered)");
        }
        catch (FileTooLargeException)
        {
            return Refused("replay.bad.huge", $"its game record unpacks to more than {MostRecordBytes / (1024 * 1024)} MB");
        }

        GameRecord? record;
        try
        {
            record = GameRecord.FromJson(json);
        }
        catch (JsonException)
        {
            return Refused("replay.bad.damaged", "its game record is damaged (cut short or altered)");
        }
        if (record == null || record.Events == null) return Refused("replay.bad.damaged", "its game record is empty");
        if (record.RulesVersion < GameModel.OldestRulesVersion || record.RulesVersion > GameModel.RulesVersion)
            return Refused("replay.bad.rules_version", $"it was played by rules version {record.RulesVersion}; this game plays versions {GameModel.OldestRulesVersion} to {GameModel.RulesVersion}",
                ("version", record.RulesVersion));
        if (record.Mode != mode) return Refused("replay.bad.damaged", $"its header says mode {modeNumber}, but its record is a game of mode {(int)record.Mode}");

        var replay = Replay.Run(record);
        if (!replay.Ok)
            return replay.ErrorIndex < 0 ? Refused("replay.bad.damaged", "its game cannot be played: " + replay.Error)
                : Refused("replay.bad.rules", $"its game breaks the rules at move {replay.ErrorIndex + 1}: {replay.Error}", ("move", replay.ErrorIndex + 1));
        if (replay.Score != score) return Refused("replay.bad.score", $"its header claims {score}, but its game ends on {replay.Score}");
        return new ReplayRead(record, mode, score, null);
    }

    /// <summary>
    /// What a file's header says, without unpacking or playing its record (to list kept files cheaply); null when
    /// the file cannot be read or its header is not one of ours.
    /// </summary>
    public static (TypeGame Mode, int Score)? Header(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            var head = new byte[MostHeaderBytes];
            int filled = 0, n;
            while (filled < head.Length && (n = stream.Read(head, filled, head.Length - filled)) > 0) filled += n;
            return ReadHeader(head.AsSpan(0, filled), out _, out var mode, out int score) == null ? (mode, score) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The header line's mode and score, and where it ends; or why it is not a header of ours.</summary>
    static (string Key, string Problem)? ReadHeader(ReadOnlySpan<byte> bytes, out int end, out TypeGame mode, out int score)
    {
        mode = TypeGame.None;
        score = 0;
        end = bytes[..Math.Min(bytes.Length, MostHeaderBytes)].IndexOf((byte)'\n');
        string? header = end < 0 ? null : Encoding.ASCII.GetString(bytes[..end]);
        string[] parts = header?.Split(' ') ?? [];
        if (parts.Length < 2 || parts[0] != Magic) return ("replay.bad.not_replay", "it is not a replay file");
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format != Format)
            return ("replay.bad.format", $"it is a replay file of another format ({parts[1]}): this game reads format {Format}");
        if (parts.Length != 4 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int modeNumber) ||
            !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out score) || score > GameModel.MAX_SCORE)
            return ("replay.bad.damaged", "its header is damaged");
        mode = (TypeGame)modeNumber;
        if (!GameModes.IsMode(mode)) return ("replay.bad.mode", $"it is a game of mode {modeNumber}, which this game does not have");
        return null;
    }

    static string Unpack(byte[] packed)
    {
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > MostRecordBytes) throw new FileTooLargeException("record", MostRecordBytes);
            output.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    static ReplayRead Refused(string key, string problem, params (string Name, object Value)[] values) =>
        new(null, TypeGame.None, 0, "This replay cannot be watched: " + problem + ".") { ProblemKey = key, ProblemValues = values };
}
