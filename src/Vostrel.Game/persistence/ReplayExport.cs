using System.Globalization;
using Vostrel.Platform;
using Vostrel.Game.Online;

namespace Vostrel.Game.Persistence;

/// <summary>A finished game written to a replay file in the "replays" folder of the game's data, to keep or pass on.</summary>
public static class ReplayExport
{
    public const string FOLDER = "replays";

    public static string Folder => Path.Combine(AppFiles.DataPath, FOLDER);

    /// <summary>
    /// Writes the game's replay file and says where it went, or why it could not be written; returns its path, or
    /// null. A few kilobytes written once, on a press: the frame waits for it as it does for the preferences.
    /// </summary>
    public static string? Write(GameRecord record, int score)
    {
        var name = $"Vostrel {ModeName(record.Mode)} {score.ToString(CultureInfo.InvariantCulture)} " +
                   DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + ReplayFile.Extension;
        var path = Path.Combine(Folder, name);
        try
        {
            Directory.CreateDirectory(Folder);
            ReplayFile.Write(path, ReplayFile.Pack(record, score));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Could not write the replay {path}: {e.Message}");
            Notice.Show(T("replay.not_exported"), Share.Reason(AppFiles.WhyNotWritten(e)));
            return null;
        }
        Log.Info($"Replay written to {path}");
        Notice.Show(T("replay.exported"), path);
        return path;
    }

    // a file name a player can read, in any language and on any file system
    static string ModeName(TypeGame mode) => mode switch
    {
        TypeGame.Classic8 => "8x8",
        TypeGame.Classic10 => "10x10",
        TypeGame.Bomb => "bomb",
        TypeGame.Time => "time",
        TypeGame.Zen => "zen",
        _ => ((int)mode).ToString(CultureInfo.InvariantCulture),
    };
}
