using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>
/// The run's log file and crash report, in the data folder: the file gets every log entry (and those logged before
/// it opened), and an unhandled exception on any thread writes a report beside it before the process ends.
/// </summary>
public static class GameLog
{
    static LogFile? file;
    static string folder = "";
    static string build = "";

    /// <summary>The open log, null before <see cref="Start"/>.</summary>
    public static LogFile? File => file;

    /// <summary>
    /// Opens the log in <paramref name="logFolder"/> and watches for crashes. Returns the report a crashed last run
    /// left that no start has announced yet (logged here; the caller tells the player), else null.
    /// </summary>
    public static string? Start(string logFolder, string fileName, string title)
    {
        folder = logFolder;
        build = $"{title} {BuildInfo.Label}";
        var pending = CrashReport.TakePending(folder);
        file = new LogFile(Path.Combine(folder, fileName),
            $"{build} on {BuildInfo.Machine}, started {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}");
        foreach (var e in Log.Entries) file.Add(e);
        Log.Written += file.Add;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        // whatever way the program returns, what is queued reaches the file
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        if (pending == null) return null;
        // the window's echo of the log starts later: this one is printed here
        var said = $"The last run stopped on an error; its report is {pending}";
        Log.Warning(said);
        Console.Error.WriteLine($"[Warning] {said}");
        return pending;
    }

    /// <summary>Writes what is left and closes the file (the end of a run).</summary>
    public static void Stop()
    {
        if (file == null) return;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        Log.Written -= file.Add;
        file.Dispose();
        file = null;
    }

    static void OnExit(object? sender, EventArgs args) => Stop();

    // any thread; the log's own list is the frame loop's, so the file is told directly
    static void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        var log = file;
        if (log == null || args.ExceptionObject is not Exception error) return;
        log.AddLine($"{DateTime.Now:HH:mm:ss.fff} [Error] Unhandled exception: {error.GetType().FullName}: {error.Message}");
        var report = CrashReport.Write(folder, build, error, log.Recent(), DateTime.Now);
        log.AddLine(report != null ? $"Crash report written to {report}" : "The crash report could not be written.");
        log.Flush();
        Console.Error.WriteLine(report != null ? $"Vostrel: the game stopped on an error; report: {report}" : "Vostrel: the game stopped on an error.");
    }
}
