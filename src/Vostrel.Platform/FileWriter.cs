namespace Vostrel.Platform;

/// <summary>
/// Writes whole files off the frame loop, each the way <see cref="AppFiles.WriteText"/> does (temporary file,
/// sync, rename), so a frame never waits on the disk. Newer text for the same file replaces text not yet
/// written. Without <see cref="Background"/> (the headless host) a write happens at once, so tests see it.
/// </summary>
public static class FileWriter
{
    static readonly object gate = new();
    static readonly Dictionary<string, (object Content, Action<Exception>? Failed, bool OwnerOnly)> queued = new();
    static Thread? worker;
    static bool busy;

    /// <summary>The window host turns this on; the headless host leaves it off.</summary>
    public static bool Background { get; set; }

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/>; <paramref name="failed"/> is told (on the
    /// writing thread) when the file system refuses.
    /// </summary>
    public static void Write(string path, string text, Action<Exception>? failed = null, bool ownerOnly = false) =>
        Queue(path, text, failed, ownerOnly);

    /// <summary>As the text write, for a file that is not text; the bytes must not change once handed over.</summary>
    public static void Write(string path, byte[] bytes, Action<Exception>? failed = null) => Queue(path, bytes, failed, false);

    static void Queue(string path, object text, Action<Exception>? failed, bool ownerOnly)
    {
        if (!Background)
        {
            WriteNow(path, text, failed, ownerOnly);
            return;
        }
        lock (gate)
        {
            queued[path] = (text, failed, ownerOnly);
            if (worker == null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "file writer", Priority = ThreadPriority.BelowNormal };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until everything asked for is on disk (at exit, so nothing is lost).</summary>
    public static void Finish()
    {
        lock (gate)
            while (queued.Count > 0 || busy) Monitor.Wait(gate, 100);
    }

    static void Run()
    {
        while (true)
        {
            string path;
            (object Content, Action<Exception>? Failed, bool OwnerOnly) job;
            lock (gate)
            {
                while (queued.Count == 0) Monitor.Wait(gate);
                using (var e = queued.GetEnumerator())
                {
                    e.MoveNext();
                    (path, job) = (e.Current.Key, e.Current.Value);
                }
                queued.Remove(path);
                busy = true;
            }
            WriteNow(path, job.Content, job.Failed, job.OwnerOnly);
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    static void WriteNow(string path, object content, Action<Exception>? failed, bool ownerOnly)
    {
        try
        {
            if (content is byte[] bytes) AppFiles.WriteBytes(path, bytes, ownerOnly);
            else AppFiles.WriteText(path, (string)content, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed?.Invoke(e);
        }
    }
}
