using System.Globalization;
using Vostrel.Platform;

namespace Vostrel.Game.Persistence;

/// <summary>
/// The best game of each mode, kept with its record so it can be watched again: one replay file per board in the
/// "bests" folder, "MODE.vostrel-replay", and for the daily "daily-MODE-DAY.vostrel-replay" (only the day's best
/// of its day counts). A game replaces the kept one only with a higher score. What a header says is known from the
/// first look at a file; the record itself is read and played through only when it is watched, and a file that
/// turns out damaged is kept aside as ".bad".
/// </summary>
public static class BestGames
{
    public const string FOLDER = "bests";
    const string DailyPrefix = "daily-";

    /// <summary>The kept score of each file looked at this run, by file name; 0 for none.</summary>
    static readonly Dictionary<string, int> known = new(StringComparer.Ordinal);
    /// <summary>Files kept this run, as written: watched from here, so a write still on its way is no missing file.</summary>
    static readonly Dictionary<string, byte[]> kept = new(StringComparer.Ordinal);
    static bool folderMade;

    static BestGames() => Statics.OnReset(() =>
    {
        known.Clear();
        kept.Clear();
        folderMade = false;
    });

    public static string Folder => Path.Combine(AppFiles.PersistentDataPath, FOLDER);

    /// <summary>The file name of a board's kept game: a mode's, or with <paramref name="day"/> that day's daily.</summary>
    public static string FileName(TypeGame mode, string? day = null) =>
        (day is { Length: > 0 } ? DailyPrefix + ((int)mode).ToString(CultureInfo.InvariantCulture) + "-" + day
            : ((int)mode).ToString(CultureInfo.InvariantCulture)) + ReplayFile.Extension;

    public static string PathOf(TypeGame mode, string? day = null) => Path.Combine(Folder, FileName(mode, day));

    /// <summary>The score of the kept game of a board, 0 when none is kept (or its header is not ours).</summary>
    public static int KeptScore(TypeGame mode, string? day = null)
    {
        var name = FileName(mode, day);
        if (known.TryGetValue(name, out int score)) return score;
        var path = Path.Combine(Folder, name);
        score = 0;
        if (File.Exists(path))
        {
            // a header that is not ours, or another board's, is damage: it would never be watched
            if (ReplayFile.Header(path) is { } head && head.Mode == mode && head.Score > 0) score = head.Score;
            else StoredFile.KeepAside(path, "The kept best game " + name, "its header is not that of a game of this board");
        }
        known[name] = score;
        return score;
    }

    /// <summary>Whether a board has a game kept to watch.</summary>
    public static bool Has(TypeGame mode, string? day = null) => KeptScore(mode, day) > 0;

    /// <summary>
    /// A game ended with <paramref name="score"/>: kept as the board's best game when it beats both the best before it
    /// (<paramref name="bestBefore"/>) and the game kept already; a lower one leaves the kept game as it is. A
    /// daily names its <paramref name="day"/>. The file is written off the frame loop. Returns whether it was kept.
    /// </summary>
    public static bool Ended(GameRecord record, int score, int bestBefore, string? day = null)
    {
        if (score <= 0 || score <= bestBefore || score <= KeptScore(record.Mode, day)) return false;
        Keep(record.Mode, day, ReplayFile.Pack(record, score), score);
        return true;
    }

    /// <summary>
    /// A replay file brought from elsewhere (another machine's kept best): kept as the mode's best game when it
    /// can be watched and beats the kept one. Returns whether it was kept.
    /// </summary>
    public static bool Offer(byte[] file)
    {
        var read = ReplayFile.Read(file);
        if (!read.Ok || read.Score <= KeptScore(read.Mode)) return false;
        Keep(read.Mode, null, file, read.Score);
        return true;
    }

    /// <summary>
    /// The game behind a best that came home from the service (played under this identity on another machine): kept as
    /// the board's best game when it beats the kept one. Returns whether it was kept.
    /// </summary>
    public static bool Came(ReplayRead read, string? day = null)
    {
        if (!read.Ok || read.Score <= KeptScore(read.Mode, day)) return false;
        Keep(read.Mode, day, ReplayFile.Pack(read.Record!, read.Score), read.Score);
        return true;
    }

    static void Keep(TypeGame mode, string? day, byte[] file, int score)
    {
        var name = FileName(mode, day);
        if (!folderMade)
        {
            try { Directory.CreateDirectory(Folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The best games cannot be kept: {e.Message}");
                return;
            }
            folderMade = true;
        }
        known[name] = score;
        kept[name] = file;
        FileWriter.Write(Path.Combine(Folder, name), file, e =>
        {
            Log.Warning($"The best game {name} could not be kept: {e.Message}");
        });
        if (day is { Length: > 0 }) ForgetOtherDays(mode, day);
    }

    // only a day's own best daily is shown: those of other days go once a new one is kept
    static void ForgetOtherDays(TypeGame mode, string day)
    {
        var keep = FileName(mode, day);
        var prefix = DailyPrefix + ((int)mode).ToString(CultureInfo.InvariantCulture) + "-";
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, prefix + "*" + ReplayFile.Extension))
            {
                var name = Path.GetFileName(path);
                if (name == keep) continue;
                File.Delete(path);
                known.Remove(name);
                kept.Remove(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"An older day's best daily game could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// The kept game of a board, read and played through; a file that cannot be watched is kept aside and the
    /// board has no game kept from then on.
    /// </summary>
    public static ReplayRead Read(TypeGame mode, string? day = null)
    {
        var name = FileName(mode, day);
        var path = Path.Combine(Folder, name);
        var read = kept.TryGetValue(name, out var file) ? ReplayFile.Read(file) : ReplayFile.Read(path);
        if (read.Ok && read.Mode == mode) return read;
        kept.Remove(name);
        if (File.Exists(path)) StoredFile.KeepAside(path, "The kept best game " + name, read.Problem ?? "it is a game of another mode");
        known[name] = 0;
        return read.Ok ? read with { Record = null, Problem = "This replay cannot be watched: it is a game of another mode." } : read;
    }
}
