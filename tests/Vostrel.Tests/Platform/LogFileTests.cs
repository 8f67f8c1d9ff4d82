/*
 * Checks the log file, with its older copies, size limit and lines kept in memory, and the crash
 * reports with their pending mark. Both classes work on real files in a temporary folder with a
 * random name, so tests do not disturb each other, and delete it in `Dispose`. Logs are closed or
 * flushed before their files are read back. Crash reports get their time from the test, which
 * makes file names and order predictable.
 */
using Vostrel.Platform;

namespace Vostrel.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-log-tests", Guid.NewGuid().ToString("N"));
    string LogPath => Path.Combine(dir, "game.log");

    public void Dispose()
    {
        // The folder may never have been made, as the tests leave that to the code they call, so
        // its absence is accepted.
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Each_run_starts_a_file_with_the_build_line_and_keeps_only_a_few_older_ones()
    {
        for (int run = 1; run <= 5; run++)
        {
            // Disposed at the end of each pass, so the file is closed before the next run moves it
            // aside.
            using var log = new LogFile(LogPath, $"Build run {run}", keep: 2);
            log.Add(new LogEntry(LogLevel.Warning, $"hello from run {run}"));
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("Build run 5", lines[0]);
        Assert.EndsWith("[Warning] hello from run 5", lines[1]);
        // With two older files kept, run 5 is in game.log, run 4 in game.1.log and run 3 in
        // game.2.log; runs 1 and 2 are gone.
        Assert.Equal("Build run 4", File.ReadLines(LogFile.Older(LogPath, 1)).First());
        Assert.Equal("Build run 3", File.ReadLines(LogFile.Older(LogPath, 2)).First());
        Assert.Equal(["game.1.log", "game.2.log", "game.log"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_long_run_rolls_its_file_at_the_size_limit_and_the_folder_stays_bounded()
    {
        const long max = 4096;
        using (var log = new LogFile(LogPath, "Build 1.0.0", maxBytes: max, keep: 3))
        {
            // Each message has 51 characters, so 2000 of them exceed 100,000 bytes while four
            // files of 4096 hold 16,384. The log must roll many times and drop old files.
            for (int i = 0; i < 2000; i++) log.Add(new LogEntry(LogLevel.Info, $"line {i:D5} " + new string('x', 40)));
            log.Flush();
            Assert.True(log.Writing);
        }

        var files = Directory.GetFiles(dir);
        // The current file and the three older ones.
        Assert.Equal(4, files.Length);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, max));
        // every file says which build wrote it, and the newest holds the last line
        Assert.All(files, f => Assert.Equal("Build 1.0.0", File.ReadLines(f).First()));
        Assert.EndsWith("line 01999 " + new string('x', 40), File.ReadLines(LogPath).Last());
    }

    [Fact]
    public void The_last_lines_are_kept_in_memory_oldest_first()
    {
        using var log = new LogFile(LogPath, "Build");
        for (int i = 0; i < LogFile.RecentLines + 10; i++) log.AddLine($"line {i}");

        var recent = log.Recent();
        Assert.Equal(LogFile.RecentLines, recent.Length);
        Assert.Equal("line 10", recent[0]);
        Assert.Equal($"line {LogFile.RecentLines + 9}", recent[^1]);
    }

    [Fact]
    public void A_folder_that_takes_no_files_leaves_the_log_in_memory()
    {
        Directory.CreateDirectory(dir);
        // a file where the folder should be: no file can go under it, whoever runs the test
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "");
        // The constructor must not throw when the file cannot be opened; `Writing` tells that the
        // log lives in memory alone.
        using var log = new LogFile(Path.Combine(blocked, "game.log"), "Build");
        log.AddLine("still kept");
        log.Flush();

        Assert.False(log.Writing);
        Assert.Equal(["Build", "still kept"], log.Recent());
    }
}

public sealed class CrashReportTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The exception is really thrown, since only then does it carry a stack trace, and the test
    /// looks for this method's name in the report.
    /// </summary>
    static Exception Thrown()
    {
        try { throw new InvalidOperationException("the board fell over"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void A_report_holds_the_build_the_system_the_exception_and_the_last_lines_and_is_announced_once()
    {
        var when = new DateTime(2026, 12, 25, 10, 15, 0);
        var path = CrashReport.Write(dir, "Game 1.2.3", Thrown(), ["first line", "last line"], when);

        Assert.Equal(Path.Combine(dir, "crash-20261225-101500.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.StartsWith("Game 1.2.3 stopped on an unhandled exception at 2026-12-25 10:15:00", text);
        Assert.Contains("Version: " + BuildInfo.Label, text);
        Assert.Contains("System: " + BuildInfo.Machine, text);
        Assert.Contains("System.InvalidOperationException: the board fell over", text);
        Assert.Contains(nameof(Thrown), text);
        Assert.EndsWith("Last log lines:\nfirst line\nlast line\n", text);

        // Taking the pending report uses up its mark, so the second call gives null, while the
        // report file itself stays.
        Assert.Equal(path, CrashReport.TakePending(dir));
        Assert.Null(CrashReport.TakePending(dir));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Only_the_newest_reports_are_kept()
    {
        var start = new DateTime(2026, 12, 25, 10, 0, 0);
        for (int i = 0; i < CrashReport.Kept + 3; i++) CrashReport.Write(dir, "Game", Thrown(), [], start.AddMinutes(i));

        var kept = Directory.GetFiles(dir, "crash-*.txt").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(CrashReport.Kept, kept.Length);
        // The reports are a minute apart and their names sort by time. The three oldest are
        // removed, so the first left is 10:03 whatever `Kept` is.
        Assert.Equal("crash-20261225-100300.txt", kept[0]);
        // The newest report is from minute `Kept` + 2, so this name holds for a `Kept` of 5 and
        // must change along with it.
        Assert.Equal(Path.Combine(dir, "crash-20261225-100700.txt"), CrashReport.TakePending(dir));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("notes.txt")]
    [InlineData("crash-gone.txt")]
    [InlineData("")]
    public void A_mark_that_names_no_report_of_the_folder_announces_nothing(string named)
    {
        Directory.CreateDirectory(dir);
        // This file does exist, so the "notes.txt" case can be turned down only because its name
        // is not that of a report.
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "");
        File.WriteAllText(Path.Combine(dir, CrashReport.PendingMark), named);

        Assert.Null(CrashReport.TakePending(dir));
        // The mark is removed even when it is refused, so a bad one is not read again at the next
        // start.
        Assert.False(File.Exists(Path.Combine(dir, CrashReport.PendingMark)));
    }
}
