using System.Net.Http;
using Microsoft.AspNetCore.Builder;
using Vostrel.Platform;
using Vostrel.Server;

namespace Vostrel.Tests.Support;

/// <summary>The real leaderboard service, in-process on a free loopback port, on a fresh SQLite file of its own.</summary>
public sealed class LiveService : IAsyncDisposable
{
    readonly string folder;
    readonly WebApplication app;

    LiveService(string folder, WebApplication app, string baseAddress)
    {
        this.folder = folder;
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Ends with a path separator, as the game's base address does.</summary>
    public string BaseAddress { get; }

    public static async Task<LiveService> Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vostrel-service", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var app = ServerApp.Build(
        [
            "--urls", "http://127.0.0.1:0",
            "--contentRoot", AppContext.BaseDirectory,
            "--Storage:Engine", "Sqlite",
            "--Storage:Sqlite", "Data Source=" + Path.Combine(folder, "scores.db"),
            "--Logging:LogLevel:Default", "Warning",
        ]);
        await app.StartAsync();
        return new LiveService(folder, app, app.Urls.Single() + "/");
    }

    /// <summary>Posts a score as another player's game would.</summary>
    public async Task Post(string device, int score, string name, string game = "Tarrowin")
    {
        using var client = new HttpClient();
        var url = BaseAddress + "get_send_score?ime=" + Uri.EscapeDataString(device) + "&name_game=" + game
                  + "&mode_game=Normal&score=" + score + "&player_name=" + Uri.EscapeDataString(name) + "&avt=0&around=4";
        (await client.GetAsync(url)).EnsureSuccessStatusCode();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>An HTTP service that tells the test when a leaderboard answer is on its way to the frame loop.</summary>
public sealed class SignallingHttp(IHttpService inner) : IHttpService
{
    public readonly SemaphoreSlim LeaderBoardAnswered = new(0);

    public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete) =>
        inner.Get(url, timeout, a =>
        {
            complete(a);
            if (url.Contains("get_send_score", StringComparison.Ordinal)) LeaderBoardAnswered.Release();
        });

    /// <summary>Waits, bounded, for the answer of a leaderboard request already sent.</summary>
    public void WaitForLeaderBoard() =>
        Assert.True(LeaderBoardAnswered.Wait(TimeSpan.FromSeconds(30)), "the service never answered");
}
