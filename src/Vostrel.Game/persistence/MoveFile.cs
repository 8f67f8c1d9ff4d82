using System.Text;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Online;

namespace Vostrel.Game.Persistence;

/// <summary>A move file as read: the progress and the identity in it, or the string-table key of why it cannot be used.</summary>
public sealed record MoveRead(ProgressBundle? Progress, Install.Identity? Identity, string? Problem)
{
    public bool Ok => Problem == null;
}

/// <summary>
/// Progress taken to another computer without the service: the packed progress as the service would hold it, and the
/// install's identity beside it. It holds the secret, so it is written for its owner alone and the player is told to
/// keep it private; the new computer has the service give it a new secret at its first contact.
/// </summary>
public static class MoveFile
{
    public const string Extension = ".vostrel-move";
    public const string FILE_NAME = "vostrel-progress" + Extension;
    public const string KIND = "vostrel-move";
    public const int FORMAT = 1;

    /// <summary>The packed progress at its bound and the identity; a file far past that is not one of ours.</summary>
    public const long MostBytes = 1024 * 1024;

    /// <summary>The stored form.</summary>
    public sealed class Contents
    {
        public string kind = KIND;
        public int format = FORMAT;
        public string install_id = "";
        public string secret = "";
        public string progress = "";
    }

    /// <summary>Where "save move file" puts it: the player's own folder.</summary>
    public static string DefaultPath => Path.Combine(AppFiles.HomePath, FILE_NAME);

    /// <summary>
    /// Writes the file for its owner alone (on Unix readable by nobody else from its first byte), beside its place first
    /// and then moved there. Throws what the file system throws.
    /// </summary>
    public static void Write(string path, string packedProgress, Install.Identity? identity)
    {
        var record = new Contents { progress = packedProgress, install_id = identity?.install_id ?? "", secret = identity?.secret ?? "" };
        var bytes = new UTF8Encoding(false).GetBytes(JsonRecords.ToJson(record, GameJson.Default.Contents, false));
        string temp = path + ".tmp";
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            // an older file of the same name kept its own mode through the move's replace: the new one's is ours
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Reads a move file; never throws. The reason for a refusal goes to the log, the key to the player.</summary>
    public static MoveRead Read(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path) || !File.Exists(path)) return Refuse("move.file_missing", $"there is no file at {path}");
            bytes = BoundedFile.ReadAllBytes(path, MostBytes);
        }
        catch (FileTooLargeException)
        {
            return Refuse("move.file_damaged", "it is far larger than a move file can be");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("move.file_unreadable", e.Message);
        }
        return Read(bytes);
    }

    /// <summary>Reads a move file's bytes; never throws.</summary>
    public static MoveRead Read(byte[] bytes)
    {
        if (bytes.Length > MostBytes) return Refuse("move.file_damaged", "it is far larger than a move file can be");
        Contents? record;
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            record = JsonRecords.FromJson(text, GameJson.Default.Contents);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            return Refuse("move.file_damaged", "it is not a move file");
        }
        if (record == null || record.kind != KIND) return Refuse("move.file_damaged", "it is not a move file");
        if (record.format != FORMAT) return Refuse("move.file_format", $"a move file of format {record.format}, not {FORMAT}");
        Install.Identity? identity = null;
        if (!string.IsNullOrEmpty(record.install_id) || !string.IsNullOrEmpty(record.secret))
        {
            identity = new Install.Identity { install_id = record.install_id ?? "", secret = record.secret ?? "", settle = true, retry = Install.NewRetry() };
            if (Install.Problem(identity) is { } p) return Refuse("move.file_damaged", "its identity: " + p);
        }
        var bundle = ProgressMove.Unpack(record.progress, out var problem);
        if (bundle == null) return Refuse(problem?.StartsWith("progress of format", StringComparison.Ordinal) == true ? "move.file_format" : "move.file_damaged", problem ?? "");
        return new MoveRead(bundle, identity, null);
    }

    static MoveRead Refuse(string key, string why)
    {
        // the file holds a secret: the log says why, never what
        Log.Warning($"A move file was refused: {why}.");
        return new MoveRead(null, null, key);
    }
}
