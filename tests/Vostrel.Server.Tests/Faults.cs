using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Vostrel.Server.Tests;

/// <summary>
/// A redis-server of the test's own on a free loopback port, nothing written to disk: one it may
/// pause (SIGSTOP, a hung server) or starve of memory without disturbing the shared one.
/// </summary>
public sealed class PrivateRedis : IAsyncDisposable
{
    const int SigStop = 19, SigCont = 18;

    static readonly Lazy<string?> Binary = new(() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "redis-server")).FirstOrDefault(File.Exists));

    /// <summary>Why these tests cannot run here, or null.</summary>
    public static string? SkipReason => Binary.Value == null
        ? "redis-server is not installed: the hung- and full-Redis tests start one of their own (apt-get install redis-server; CI does)"
        : null;

    readonly Process process;
    readonly string folder;

    PrivateRedis(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Address = "127.0.0.1:" + port;
    }

    public string Address { get; }

    public static async Task<PrivateRedis> Start()
    {
        // a port taken between the look and the start makes the server leave at once: take another
        for (int attempt = 1; ; attempt++)
        {
            var redis = Launch(FreePort());
            var deadline = Stopwatch.StartNew();
            while (!await redis.Answers() && !redis.process.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(50);
            if (await redis.Answers()) return redis;
            bool exited = redis.process.HasExited;
            await redis.DisposeAsync();
            if (!exited || attempt == 3) throw new InvalidOperationException("the private redis-server did not answer on " + redis.Address);
        }
    }

    static PrivateRedis Launch(int port)
    {
        string folder = Directory.CreateTempSubdirectory("vostrel-redis-").FullName;
        var info = new ProcessStartInfo(Binary.Value ?? throw new InvalidOperationException(SkipReason))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--bind", "127.0.0.1", "--port", port.ToString(), "--save", "", "--appendonly", "no", "--dir", folder })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new PrivateRedis(process, folder, port);
    }

    // the port was free a moment ago, not necessarily now: only a server that names our process counts,
    // so a test never pauses or starves someone else's Redis
    async Task<bool> Answers()
    {
        if (process.HasExited) return false;
        try
        {
            using var socket = new TcpClient();
            await socket.ConnectAsync(IPAddress.Loopback, int.Parse(Address.Split(':')[1]));
            var stream = socket.GetStream();
            await stream.WriteAsync("INFO server\r\n"u8.ToArray());
            var answer = new StringBuilder();
            var buffer = new byte[4096];
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            while (!answer.ToString().Contains("\r\nprocess_id:" + process.Id + "\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, limit.Token);
                if (n == 0 || answer.Length > 64_000) return false;
                answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The server stops answering without closing a connection, as a hung one does.</summary>
    public void Pause() => Signal(SigStop);

    public void Resume() => Signal(SigCont);

    void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0) throw new InvalidOperationException("kill(" + signal + ") failed: " + Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            kill(process.Id, SigCont);
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>A fact that needs <see cref="PrivateRedis"/>: skipped with the reason when redis-server is missing.</summary>
public sealed class PrivateRedisFactAttribute : FactAttribute
{
    public PrivateRedisFactAttribute()
    {
        if (PrivateRedis.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A small tmpfs of the test's own, mounted for the test and gone after it: a disk that can be filled and freed.</summary>
public sealed class SmallVolume : IDisposable
{
    static readonly Lazy<string?> Missing = new(() =>
    {
        try
        {
            using var probe = Mount("64k");
            return null;
        }
        catch (Exception e)
        {
            return "a small tmpfs cannot be mounted here (" + e.Message.Trim() + "): the full-disk tests need root, as CI has";
        }
    });

    public static string? SkipReason => Missing.Value;

    readonly List<string> fillers = new();

    SmallVolume(string path) => Path = path;

    public string Path { get; }

    public static SmallVolume Mount(string size = "4m")
    {
        string path = Directory.CreateTempSubdirectory("vostrel-volume-").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", path);
        return new SmallVolume(path);
    }

    /// <summary>Takes every free byte, as a log gone wild would.</summary>
    public void Fill()
    {
        string filler = System.IO.Path.Combine(Path, "filler-" + fillers.Count);
        fillers.Add(filler);
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // the disk is full: that was the point
        }
        // single bytes fill the last partial block
        try
        {
            while (true)
            {
                file.WriteByte(0);
                file.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void Free()
    {
        foreach (var filler in fillers) File.Delete(filler);
        fillers.Clear();
    }

    static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + errors);
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }
}

/// <summary>A fact that needs <see cref="SmallVolume"/>: skipped with the reason where mounting is not allowed.</summary>
public sealed class SmallVolumeFactAttribute : FactAttribute
{
    public SmallVolumeFactAttribute()
    {
        if (SmallVolume.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    long ticks = TimeSpan.TicksPerDay;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
