using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Vostrel.Server.Storage;
using Vostrel.Server.Trust;

namespace Vostrel.Server;

/// <summary>
/// Builds the service. Nothing reads the configuration before the host is built, so settings
/// added late (environment, a test host) take effect.
/// </summary>
public static class ServerApp
{
    internal const string PerClient = "per-client";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, AnswerJson.Default));

        builder.Services.AddOptions<StorageOptions>().BindConfiguration("Storage")
            .Validate(o => IsEngine(o, "Sqlite") || IsEngine(o, "Redis"), "Storage:Engine must be \"Sqlite\" or \"Redis\"").ValidateOnStart();
        builder.Services.AddOptions<LeaderboardOptions>().BindConfiguration("Leaderboard")
            .Validate(o => o.Games.Count > 0, "Leaderboard:Games lists no game")
            .Validate(o => o.TopCount >= 1 && o.MaxAround >= 0, "Leaderboard:TopCount must be at least 1, MaxAround at least 0")
            .ValidateOnStart();
        builder.Services.AddOptions<RateLimitOptions>().BindConfiguration("RateLimit")
            .Validate(o => o.PermitLimit >= 1 && o.WindowSeconds >= 1, "RateLimit values must be at least 1").ValidateOnStart();
        builder.Services.AddOptions<Dictionary<string, AppOptions>>().BindConfiguration("Apps");
        builder.Services.AddOptions<HouseAdsOptions>().BindConfiguration("HouseAds")
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<HouseAdsOptions>, HouseAds.Validation>();

        builder.Services.AddSingleton<IScoreStore>(CreateStore);
        builder.AddTrust();

        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, cancel) =>
            {
                var window = context.HttpContext.RequestServices.GetRequiredService<IOptions<RateLimitOptions>>().Value.WindowSeconds;
                context.HttpContext.Response.Headers.RetryAfter = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(
                    new ErrorAnswer(0, "too many requests: try again later"), AnswerJson.Default.ErrorAnswer, cancellationToken: cancel));
            };
            // the client's address is the only identity there is; behind a proxy every player
            // would share the proxy's address, so such a deployment must pass the real one on
            o.AddPolicy(PerClient, http =>
            {
                var limits = http.RequestServices.GetRequiredService<IOptions<RateLimitOptions>>().Value;
                return RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = limits.PermitLimit,
                        Window = TimeSpan.FromSeconds(limits.WindowSeconds),
                        QueueLimit = 0,
                    });
            });
        });

        var app = builder.Build();
        // open the storage now: a bad connection string should stop the start, not the first player
        app.Services.GetRequiredService<IScoreStore>();
        app.UseRateLimiter();
        app.MapGet("/get_send_score", SendScore).RequireRateLimiting(PerClient);
        app.MapGet("/get_adm", AdUnits).RequireRateLimiting(PerClient);
        app.MapGet("/house_ads", HouseAds.Answer).RequireRateLimiting(PerClient);
        app.MapGet("/health", Health);
        app.MapTrust(PerClient);
        return app;
    }

    static bool IsEngine(StorageOptions options, string engine) => string.Equals(options.Engine, engine, StringComparison.OrdinalIgnoreCase);

    static IScoreStore CreateStore(IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptions<StorageOptions>>().Value;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Vostrel.Server.Storage");
        if (IsEngine(options, "Redis"))
        {
            var config = ConfigurationOptions.Parse(options.Redis);
            // start even while Redis is down: the health check says so and requests answer 503 at
            // once rather than queueing until a timeout the game has long given up on
            config.AbortOnConnectFail = false;
            config.BacklogPolicy = BacklogPolicy.FailFast;
            var redis = ConnectionMultiplexer.Connect(config);
            log.LogInformation("Scores kept in Redis at {Endpoints} under prefix {Prefix}", string.Join(",", config.EndPoints), options.RedisPrefix);
            return new RedisScoreStore(redis, options.RedisPrefix);
        }
        var store = new SqliteScoreStore(options.Sqlite);
        log.LogInformation("Scores kept in SQLite at {DataSource}", new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(options.Sqlite).DataSource);
        return store;
    }

    static async Task<IResult> SendScore(HttpRequest request, IScoreStore store, Signing signing, IOptions<LeaderboardOptions> options,
        ILoggerFactory logs, CancellationToken cancel)
    {
        var limits = options.Value;
        var log = logs.CreateLogger("Vostrel.Server.Scores");
        if (ScoreQuery.Parse(request, limits, out var query) is { } problem)
        {
            log.LogInformation("Refused a score request: {Problem}", problem);
            return Results.Json(new ErrorAnswer(0, problem), AnswerJson.Default.ErrorAnswer, statusCode: StatusCodes.Status400BadRequest);
        }

        Standing standing;
        try
        {
            var route = await ScoreRoute.PostAsync(request, query, store, signing, limits, cancel);
            if (route.Refusal is { } refusal) return refusal;
            standing = route.Standing!;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "Storage failed for {Game} device {Device}", query.Post.Game, DeviceTag(query.Post.Device));
            return Results.Json(new ErrorAnswer(0, "the leaderboard storage is unavailable"), AnswerJson.Default.ErrorAnswer,
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("Score {Score} posted for {Game} by device {Device}: best {Best}, rank {Rank}",
                query.Post.Score, query.Post.Game, DeviceTag(query.Post.Device), standing.Score, standing.Position);

        return Results.Json(new LeaderBoardAnswer(standing.Score, standing.Position, standing.Avatar,
            Rows(standing.Top), Rows(standing.Around)), AnswerJson.Default.LeaderBoardAnswer);
    }

    internal static PlayerAnswer[] Rows(IReadOnlyList<RankedPlayer> players)
    {
        var rows = new PlayerAnswer[players.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            var p = players[i];
            rows[i] = new PlayerAnswer(p.Name, p.Score, p.Avatar, p.Rank, p.Rank, Boards.IsInstall(p.Member));
        }
        return rows;
    }

    static IResult AdUnits(HttpRequest request, IOptions<Dictionary<string, AppOptions>> apps)
    {
        if (Package(request, out string package) is { } problem) return problem;
        if (!apps.Value.TryGetValue(package, out var app) || app.Banner == "" || app.Interstitial == "")
            return Results.Json(new AdsAnswer(0, "unknown app", null), AnswerJson.Default.AdsAnswer);
        return Results.Json(new AdsAnswer(1, "", new AdUnitsAnswer(app.Banner, app.Interstitial)), AnswerJson.Default.AdsAnswer);
    }

    /// <summary>Reads bundle_game; answers the 400 to send when it is not usable.</summary>
    internal static IResult? Package(HttpRequest request, out string package)
    {
        package = request.Query["bundle_game"].Count == 1 ? request.Query["bundle_game"][0] ?? "" : "";
        if (package.Length is > 0 and <= 256) return null;
        return Results.Json(new ErrorAnswer(0, "bundle_game must be given once, at most 256 characters"), AnswerJson.Default.ErrorAnswer,
            statusCode: StatusCodes.Status400BadRequest);
    }

    static async Task<IResult> Health(IScoreStore store, CancellationToken cancel)
    {
        var health = await store.CheckAsync(cancel);
        return Results.Json(new HealthAnswer(health.Ok ? "ok" : "unavailable", store.Engine, health.Detail), AnswerJson.Default.HealthAnswer,
            statusCode: health.Ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>Device ids are self-declared and stable: the logs carry a short hash instead.</summary>
    internal static string DeviceTag(string device)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(device), hash);
        return Convert.ToHexStringLower(hash[..4]);
    }
}
