using System.Globalization;
using System.Text;

namespace Vostrel.Platform;

/// <summary>
/// What an unhandled exception leaves behind: a report in the log's folder ("crash-YYYYMMDD-HHMMSS.txt": build,
/// system, the exception, the last log lines) and a mark that the next start reads once to tell the player.
/// Only the newest few reports are kept.
/// </summary>
public static class CrashReport
{
    public const string Prefix = "crash-";
    /// <summary>Names the report that no start has announced yet.</summary>
    public const string PendingMark = "crash-pending";
    public const int Kept = 5;

    /// <summary>Writes the report and marks it for the next start; returns its path, or null when the folder takes no files.</summary>
    public static string? Write(string folder, string build, Exception error, IReadOnlyList<string> lastLines, DateTime when)
    {
        var text = new StringBuilder()
            .Append(build).Append(" stopped on an unhandled exception at ")
            .Append(when.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n')
            .Append("Version: ").Append(BuildInfo.Label).Append('\n')
            .Append("System: ").Append(BuildInfo.Machine).Append('\n')
            .Append('\n').Append("Exception:\n").Append(error).Append('\n')
            .Append('\n').Append("Last log lines:\n");
        foreach (var line in lastLines) text.Append(line).Append('\n');
        try
        {
            Directory.CreateDirectory(folder);
            var name = Prefix + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, name + ".txt");
            // two crashes in one second keep both reports
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{name}-{n}.txt");
            File.WriteAllText(path, text.ToString());
            File.WriteAllText(Path.Combine(folder, PendingMark), Path.GetFileName(path));
            DropOld(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The report the last run left and no start has announced yet, or null; the mark goes, so only this start
    /// announces it.
    /// </summary>
    public static string? TakePending(string folder)
    {
        var mark = Path.Combine(folder, PendingMark);
        try
        {
            if (!File.Exists(mark)) return null;
            // a file name: anything longer (an endless file in its place) is no mark
            string name;
            try
            {
                name = BoundedFile.ReadAllText(mark, 1024).Trim();
            }
            catch (FileTooLargeException)
            {
                name = "";
                Log.Warning($"The crash mark {mark} is no mark (far too long): it goes.");
            }
            File.Delete(mark);
            // the mark names a file of this folder, nothing else
            if (name.Length == 0 || name != Path.GetFileName(name) || !name.StartsWith(Prefix, StringComparison.Ordinal)) return null;
            var path = Path.Combine(folder, name);
            return File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void DropOld(string folder)
    {
        var reports = Directory.GetFiles(folder, Prefix + "*.txt");
        if (reports.Length <= Kept) return;
        // the names sort by time
        Array.Sort(reports, StringComparer.Ordinal);
        for (int i = 0; i < reports.Length - Kept; i++) File.Delete(reports[i]);
    }
}
