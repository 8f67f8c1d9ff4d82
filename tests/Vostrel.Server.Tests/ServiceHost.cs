using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Vostrel.Server.Tests;

// The answers as the game reads them: by these field names and nothing else.
public sealed record Board(int score, int current_position, int avt, Row[] pre_player, Row[] around_player);
public sealed record Row(string player_name, int score, int avt, int rank, int current_position);
public sealed record Refusal(int status, string message);

/// <summary>The service in memory, with settings laid over its appsettings.json.</summary>
public sealed class ServiceHost : WebApplicationFactory<Program>
{
    /// <summary>A fixed identity key for tests (a deployment sets its own, or lets the service make one).</summary>
    public const string TestKey = "dGVzdCBrZXkgb2YgdGhlIHNlcnZpY2UgdGVzdHMsIDMyIGJ5dGVzIGF0IGxlYXN0";

    readonly Dictionary<string, string?> settings;
    readonly Action<IServiceCollection>? services;

    public ServiceHost(IDictionary<string, string?> settings, Action<IServiceCollection>? services = null)
    {
        // tests post far faster than a player, and hold more runs open; the limits have their own tests
        this.settings = new Dictionary<string, string?>
        {
            ["RateLimit:PermitLimit"] = "1000000", ["Runs:MaxOpenRuns"] = "1000000", ["Identity:SecretKey"] = TestKey,
        };
        foreach (var (key, value) in settings) this.settings[key] = value;
        this.services = services;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.ConfigureAppConfiguration((_, config) => config.AddInMemoryCollection(settings));
        builder.UseSetting("Logging:LogLevel:Default", "Warning");
        if (services != null) builder.ConfigureTestServices(services);
    }

    public async Task<Board> Post(string device, int score, string name = "Player", string game = "Tarrowin", int avt = 0, int around = 4)
    {
        using var answer = await CreateClient().GetAsync(ScoreQuery(device, score, name, game, avt, around));
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return (await answer.Content.ReadFromJsonAsync<Board>())!;
    }

    /// <summary>The request in the order and encoding the game sends it.</summary>
    public static string ScoreQuery(string device, int score, string name, string game = "Tarrowin", int avt = 0, int around = 4) =>
        "/get_send_score?ime=" + Uri.EscapeDataString(device) + "&name_game=" + Uri.EscapeDataString(game) +
        "&mode_game=Normal&score=" + score + "&player_name=" + Uri.EscapeDataString(name) + "&avt=" + avt + "&around=" + around;
}
