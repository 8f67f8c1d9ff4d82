using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Vostrel.Server.Tests;

/// <summary>The service on a real loopback port, in this process: what the in-memory host cannot show (sockets, limits, timeouts).</summary>
public sealed class LoopbackService : IAsyncDisposable
{
    readonly WebApplication app;

    LoopbackService(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Settings as "Key=Value", laid over appsettings.json.</summary>
    public static async Task<LoopbackService> Start(params string[] settings)
    {
        var app = ServerApp.Build(["--Urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--RateLimit:PermitLimit=1000000",
            .. settings.Select(s => "--" + s)]);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackService(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// The service as an operator runs it: its own process, started from a folder of the test's choosing.
/// Stopped (by its own process handle) when disposed.
/// </summary>
public sealed class ServiceProcess : IDisposable
{
    static readonly Regex Listening = new("Now listening on: (http://[0-9.:]+)", RegexOptions.Compiled);

    readonly Process process;
    readonly StringBuilder output = new();
    readonly StringBuilder errors = new();
    readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServiceProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>Everything it wrote to standard output and standard error so far.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Standard error alone: where a failed start says why.</summary>
    public string Errors
    {
        get { lock (output) return errors.ToString(); }
    }

    public static ServiceProcess Start(string workingFolder, IEnumerable<string> settings, IDictionary<string, string>? environment = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Vostrel.Server.dll");
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);
        info.ArgumentList.Add("--Urls=http://127.0.0.1:0");
        foreach (var setting in settings) info.ArgumentList.Add("--" + setting);
        // nothing of this test run's own hosting may leak into the service's
        foreach (var key in new[] { "ASPNETCORE_URLS", "ASPNETCORE_ENVIRONMENT", "DOTNET_ENVIRONMENT", "STATE_DIRECTORY" }) info.Environment.Remove(key);
        if (environment != null)
            foreach (var (key, value) in environment) info.Environment[key] = value;

        var service = new ServiceProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        service.process.OutputDataReceived += (_, line) => service.Take(line.Data);
        service.process.ErrorDataReceived += (_, line) => service.Take(line.Data, error: true);
        service.process.Exited += (_, _) => service.address.TrySetException(new InvalidOperationException("the service left before it listened"));
        service.process.Start();
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        return service;
    }

    void Take(string? line, bool error = false)
    {
        if (line == null) return;
        lock (output)
        {
            output.AppendLine(line);
            if (error) errors.AppendLine(line);
        }
        if (Listening.Match(line) is { Success: true } found) address.TrySetResult(new Uri(found.Groups[1].Value));
    }

    /// <summary>The address it listens on, once it does; bounded so a service that hangs fails the test.</summary>
    public async Task<Uri> ListensAt(TimeSpan within)
    {
        try
        {
            return await address.Task.WaitAsync(within);
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            throw new InvalidOperationException("the service did not start listening:\n" + Output, e);
        }
    }

    public async Task<int> Exited(TimeSpan within)
    {
        using var limit = new CancellationTokenSource(within);
        await process.WaitForExitAsync(limit.Token);
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
