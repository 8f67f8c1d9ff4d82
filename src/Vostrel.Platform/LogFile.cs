using System.Collections.Concurrent;
using System.Text;

namespace Vostrel.Platform;

/// <summary>
/// The log on disk. Each run starts a fresh file whose first line is <c>firstLine</c> (the build); the older files
/// move down a place ("x.log" to "x.1.log" …) and the oldest beyond <c>keep</c> goes, and a file that outgrows
/// <c>maxBytes</c> rolls the same way, so the folder never holds more than (keep + 1) × maxBytes of log.
/// Lines are written by a worker thread: adding one never waits for the disk. A folder that takes no files
/// leaves the log in memory only (<see cref="Recent"/> still has the last lines).
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeep = 3;
    /// <summary>How many of the last lines are kept for a crash report.</summary>
    public const int RecentLines = 80;

    readonly string path, firstLine;
    readonly long maxBytes;
    readonly int keep;
    readonly ConcurrentQueue<string> queue = new();
    readonly string[] recent = new string[RecentLines];
    int recentNext, recentCount;
    readonly object fileLock = new();
    readonly AutoResetEvent wake = new(false);
    readonly Thread worker;
    volatile bool stopping;
    FileStream? file;
    long length;

    /// <summary>Rolls the files already there and starts the new one with <paramref name="firstLine"/>.</summary>
    public LogFile(string path, string firstLine, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        this.path = path;
        this.firstLine = firstLine;
        this.maxBytes = maxBytes;
        this.keep = keep;
        Remember(firstLine);
        lock (fileLock) Open();
        worker = new Thread(Work) { IsBackground = true, Name = "log writer" };
        worker.Start();
    }

    /// <summary>The current file.</summary>
    public string Path => path;

    /// <summary>Whether lines reach the disk (false when the folder takes no files).</summary>
    public bool Writing { get { lock (fileLock) return file != null; } }

    /// <summary>The name of the <paramref name="n"/>-th older file: "x.log" → "x.n.log".</summary>
    public static string Older(string path, int n) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "",
            $"{System.IO.Path.GetFileNameWithoutExtension(path)}.{n}{System.IO.Path.GetExtension(path)}");

    /// <summary>Queues a log entry for the file, stamped with the local time. Safe from any thread.</summary>
    public void Add(LogEntry e) => AddLine($"{DateTime.Now:HH:mm:ss.fff} [{e.Level}] {e.Message}");

    /// <summary>Queues a line as it stands. Safe from any thread.</summary>
    public void AddLine(string line)
    {
        Remember(line);
        queue.Enqueue(line);
        wake.Set();
    }

    /// <summary>The last lines added, oldest first (the first line of the run while it is among them).</summary>
    public string[] Recent()
    {
        lock (recent)
        {
            var lines = new string[recentCount];
            for (int i = 0; i < recentCount; i++) lines[i] = recent[(recentNext - recentCount + i + RecentLines) % RecentLines];
            return lines;
        }
    }

    /// <summary>Writes what is queued now, on the calling thread (a crash, the end of the run).</summary>
    public void Flush()
    {
        lock (fileLock) Drain();
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        wake.Set();
        worker.Join();
        lock (fileLock)
        {
            Drain();
            file?.Dispose();
            file = null;
        }
        wake.Dispose();
    }

    void Remember(string line)
    {
        lock (recent)
        {
            recent[recentNext] = line;
            recentNext = (recentNext + 1) % RecentLines;
            if (recentCount < RecentLines) recentCount++;
        }
    }

    void Work()
    {
        while (!stopping)
        {
            wake.WaitOne();
            lock (fileLock) Drain();
        }
    }

    void Drain()
    {
        bool wrote = false;
        while (queue.TryDequeue(out var line))
        {
            Write(line);
            wrote = true;
        }
        if (!wrote || file == null) return;
        try { file.Flush(); }
        catch (IOException) { Close(); }
    }

    void Write(string line)
    {
        if (file == null) return;
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (length + bytes.Length > maxBytes && length > 0)
        {
            Close();
            Open();
            if (file == null) return;
        }
        try
        {
            file.Write(bytes);
            length += bytes.Length;
        }
        catch (IOException) { Close(); }
    }

    void Open()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Roll();
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            length = 0;
            var head = Encoding.UTF8.GetBytes(firstLine + "\n");
            file.Write(head);
            length = head.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
        }
    }

    void Close()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }

    void Roll()
    {
        if (keep <= 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete(Older(path, keep));
        for (int n = keep - 1; n >= 1; n--)
            if (File.Exists(Older(path, n))) File.Move(Older(path, n), Older(path, n + 1));
        if (File.Exists(path)) File.Move(path, Older(path, 1));
    }
}
