using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vostrel.Platform;

namespace Vostrel.Game.Persistence;

/// <summary>A replay file as read: the record and what its header says, or why it cannot be watched.</summary>
public sealed record ReplayRead(GameRecord? Record, TypeGame Mode, int Score, string? Problem)
{
    public bool Ok => Problem == null;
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
            if (Directory.Exists(path)) return Refused("it is a folder, not a replay file");
            if (!File.Exists(path)) return Refused("there is no such file");
            bytes = BoundedFile.ReadAllBytes(path, MostBytes);
        }
        catch (FileTooLargeException)
        {
            return Refused($"it is larger than {MostBytes / 1024} KB, far more than any replay");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused("it cannot be read: " + e.Message);
        }
        return Read(bytes);
    }

    /// <summary>Checks a replay file's bytes as <see cref="Read(string)"/> does.</summary>
    public static ReplayRead Read(byte[] bytes)
    {
        if (ReadHeader(bytes, out int end, out var mode, out int score) is { } headerProblem) return Refused(headerProblem);
        int modeNumber = (int)mode;

        var packed = bytes.AsSpan(end + 1);
        if (packed.Length < 2 || packed[0] != 0x1f || packed[1] != 0x8b) return Refused("its game record is missing");
        string json;
        try
        {
            json = Unpack(packed.ToArray());
        }
        catch (InvalidDataException)
        {
            return Refused("its game record is damaged (cut short or altered)");
        }
        catch (FileTooLargeException)
        {
            return Refused($"its game record unpacks to more than {MostRecordBytes / (1024 * 1024)} MB");
        }

        GameRecord? record;
        try
        {
            record = GameRecord.FromJson(json);
        }
        catch (JsonException)
        {
            return Refused("its game record is damaged (cut short or altered)");
        }
        if (record == null || record.Events == null) return Refused("its game record is empty");
        if (record.RulesVersion < GameModel.OldestRulesVersion || record.RulesVersion > GameModel.RulesVersion)
            return Refused($"it was played by rules version {record.RulesVersion}; this game plays versions {GameModel.OldestRulesVersion} to {GameModel.RulesVersion}");
        if (record.Mode != mode) return Refused($"its header says mode {modeNumber}, but its record is a game of mode {(int)record.Mode}");

        var replay = Replay.Run(record);
        if (!replay.Ok)
            return Refused(replay.ErrorIndex < 0 ? "its game cannot be played: " + replay.Error
                : $"its game breaks the rules at move {replay.ErrorIndex + 1}: {replay.Error}");
        if (replay.Score != score) return Refused($"its header claims {score}, but its game ends on {replay.Score}");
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
    static string? ReadHeader(ReadOnlySpan<byte> bytes, out int end, out TypeGame mode, out int score)
    {
        mode = TypeGame.None;
        score = 0;
        end = bytes[..Math.Min(bytes.Length, MostHeaderBytes)].IndexOf((byte)'\n');
        string? header = end < 0 ? null : Encoding.ASCII.GetString(bytes[..end]);
        string[] parts = header?.Split(' ') ?? [];
        if (parts.Length < 2 || parts[0] != Magic) return "it is not a replay file";
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format != Format)
            return $"it is a replay file of another format ({parts[1]}): this game reads format {Format}";
        if (parts.Length != 4 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int modeNumber) ||
            !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out score) || score > GameModel.MAX_SCORE)
            return "its header is damaged";
        mode = (TypeGame)modeNumber;
        if (!GameModes.IsMode(mode)) return $"it is a game of mode {modeNumber}, which this game does not have";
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

    static ReplayRead Refused(string problem) => new(null, TypeGame.None, 0, "This replay cannot be watched: " + problem + ".");
}
