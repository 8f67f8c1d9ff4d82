using System.Net;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Vostrel.Server.Hosting;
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
    /// <summary>Runs the service until it is told to stop; a start that fails says why in one line and exits with its code.</summary>
    public static int Run(string[] args)
    {
        // Matches only when the flag is the sole argument; with anything beside it the arguments
        // go on to Build as configuration.
        if (args is ["--version"])
        {
            Console.WriteLine("vostrel-server " + Version);
            return 0;
        }
        WebApplication app;
        try
        {
            // Both calls belong inside the try: Build already opens the storage and reads some
            // options, while Start runs the remaining option checks and binds the address.
            app = Build(args);
            app.Start();
        }
        // the test host stops the entry point once it has the built host: let that through
        catch (Exception e) when (e is not HostAbortedException)
        {
            // From picks the exit code: settings that fail validation give 78, a database that
            // cannot be opened 74, an address already in use 69, and an unrecognised exception 70.
            var failure = StartupFailure.From(e);
            Console.Error.WriteLine("vostrel-server: " + failure.Message);
            return failure.ExitCode;
        }
        app.Logger.LogInformation("vostrel-server {Version} serving from {Folder}", Version, AppContext.BaseDirectory);
        // Blocks until a stop signal and then stops the host; the Dispose after it releases the
        // singletons the container created.
        app.WaitForShutdown();
        ((IDisposable)app).Dispose();
        return 0;
    }

    /// <summary>The build's version, the one the game's release carries too.</summary>
    public static string Version { get; } =
        typeof(ServerApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static WebApplication Build(string[] args)
    {
        // the settings file beside the program, wherever a service manager starts it from
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, AnswerJson.Default));

        builder.Services.AddOptions<StorageOptions>().BindConfiguration("Storage")
            .Validate(o => IsEngine(o, "Sqlite") || IsEngine(o, "Redis"), "Storage:Engine must be \"Sqlite\" or \"Redis\"")
            .Validate(o => o.RedisTimeoutMilliseconds >= 1, "Storage:RedisTimeoutMilliseconds must be at least 1")
            .Validate(o => o.BoardShards is >= 1 and <= 1024, "Storage:BoardShards must be from 1 to 1024").ValidateOnStart();
        builder.Services.AddOptions<LeaderboardOptions>().BindConfiguration("Leaderboard")
            .Validate(o => o.Games.Count > 0, "Leaderboard:Games lists no game")
            .Validate(o => o.TopCount >= 1 && o.MaxAround >= 0, "Leaderboard:TopCount must be at least 1, MaxAround at least 0")
            .ValidateOnStart();
        builder.Services.AddOptions<RateLimitOptions>().BindConfiguration("RateLimit")
            .Validate(o => o.PermitLimit >= 1 && o.WindowSeconds >= 1, "RateLimit values must be at least 1").ValidateOnStart();
        builder.Services.AddOptions<ConnectionOptions>().BindConfiguration("Connections")
            .Validate(o => o.MaxConnections >= 1 && o.MaxConnectionsPerClient >= 0 && o.RequestHeadersTimeoutSeconds >= 1 && o.KeepAliveTimeoutSeconds >= 1,
                "Connections: MaxConnections and the timeouts must be at least 1, MaxConnectionsPerClient at least 0").ValidateOnStart();
        builder.Services.AddOptions<ReverseProxyOptions>().BindConfiguration("ReverseProxy")
            .Validate(o => o.KnownProxies.TrueForAll(p => IPAddress.TryParse(p, out _)), "ReverseProxy:KnownProxies must list IP addresses").ValidateOnStart();
        builder.Services.AddOptions<MetricsOptions>().BindConfiguration("Metrics")
            .Validate(o => o.Scrapers.TrueForAll(p => IPAddress.TryParse(p, out _)), "Metrics:Scrapers must list IP addresses").ValidateOnStart();
        builder.Services.AddOptions<Dictionary<string, AppOptions>>().BindConfiguration("Apps");
        builder.Services.AddOptions<HouseAdsOptions>().BindConfiguration("HouseAds")
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<HouseAdsOptions>, HouseAds.Validation>();

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IScoreStore>(CreateStore);
        builder.Services.AddSingleton<ScoreLog>();
        builder.AddTrust();
        builder.Services.AddConnectionLimits();
        builder.Services.AddClientRateLimit();
        builder.Services.AddStorageHealth();
        builder.Services.AddRequestMetrics();
        builder.Services.AddHostedService<MemoryTrim>();
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ReverseProxyOptions>>((forwarded, proxies) =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // only the proxies named in the settings are believed; with none, nobody is
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in proxies.Value.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        });

        var app = builder.Build();
        // open the storage now: a bad connection string should stop the start, not the first player
        app.Services.GetRequiredService<IScoreStore>();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = Unexpected, SuppressDiagnosticsCallback = _ => false });
        app.UseStatusCodePages(BareStatus);
        app.UseUnambiguousFraming();
        app.UseForwardedHeaders();
        app.UseMetricsEndpoint();
        app.UseRateLimiter();
        app.MapGet("/get_send_score", SendScore).RequireRateLimiting(ClientRateLimit.Policy);
        app.MapGet("/get_adm", AdUnits).RequireRateLimiting(ClientRateLimit.Policy);
        app.MapGet("/house_ads", HouseAds.Answer).RequireRateLimiting(ClientRateLimit.Policy);
        app.MapHealth();
        app.MapTrust(ClientRateLimit.Policy);
        return app;
    }

    // the framework has logged the exception with its stack; the client gets the usual refusal shape,
    // and a storage that is down, hung or full is a 503 on every route, as it is for the score post
    static Task Unexpected(HttpContext http)
    {
        if (http.Features.Get<IExceptionHandlerFeature>()?.Error is TimeoutException or RedisException or Microsoft.Data.Sqlite.SqliteException)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return http.Response.WriteAsJsonAsync(new ErrorAnswer(0, "the leaderboard storage is unavailable"), AnswerJson.Default.ErrorAnswer);
        }
        http.Response.StatusCode = StatusCodes.Status500InternalServerError;
        return http.Response.WriteAsJsonAsync(new ErrorAnswer(0, "internal error: the request could not be handled"), AnswerJson.Default.ErrorAnswer);
    }

    /// <summary>
    /// Fills in the body and leaves the status as it was; a 429, for example, reads "refused with
    /// HTTP 429".
    /// </summary>
    static Task BareStatus(StatusCodeContext context)
    {
        var response = context.HttpContext.Response;
        string message = response.StatusCode switch
        {
            StatusCodes.Status404NotFound => "not found",
            StatusCodes.Status405MethodNotAllowed => "method not allowed",
            var code => "refused with HTTP " + code,
        };
        return response.WriteAsJsonAsync(new ErrorAnswer(0, message), AnswerJson.Default.ErrorAnswer);
    }

    /// <summary>
    /// Shared by the option check and CreateStore so that both accept the same spellings, such as
    /// "redis" for "Redis".
    /// </summary>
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
            log.LogInformation("Scores kept in Redis at {Endpoints} under prefix {Prefix}, {Shards} shard(s) per board",
                string.Join(",", config.EndPoints), options.RedisPrefix, options.BoardShards);
            // a hung Redis (stopped, swapping) answers nothing at all: the store bounds the game's requests
            // itself, and leaves the client's own, longer timeout to the bulk path
            return new RedisScoreStore(redis, options.RedisPrefix, TimeSpan.FromMilliseconds(options.RedisTimeoutMilliseconds), options.BoardShards);
        }
        string connection = DataFolder.Sqlite(options, out string file);
        try
        {
            Trust.OwnerOnly.Database(file);
            var store = new SqliteScoreStore(connection);
            log.LogInformation("Scores kept in SQLite at {DataSource}", file);
            return store;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            throw DataFolder.OpenFailed(file, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure("cannot make the score database " + file + " readable by its owner only: " + e.Message, StartupFailure.Storage, e);
        }
    }

    /// <summary>The score route's logger, made once rather than looked up by name on every request.</summary>
    internal sealed class ScoreLog(ILoggerFactory logs)
    {
        public ILogger Log { get; } = logs.CreateLogger("Vostrel.Server.Scores");
    }

    static async Task<IResult> SendScore(HttpRequest request, IScoreStore store, IRecordStore records, Signing signing, IOptions<LeaderboardOptions> options,
        ScoreLog logs, CancellationToken cancel)
    {
        var limits = options.Value;
        var log = logs.Log;
        if (ScoreQuery.Parse(request, limits, out var query) is { } problem)
        {
            log.LogInformation("Refused a score request: {Problem}", problem);
            return Results.Json(new ErrorAnswer(0, problem), AnswerJson.Default.ErrorAnswer, statusCode: StatusCodes.Status400BadRequest);
        }

        Standing standing;
        (PlayerAnswer[] Top, PlayerAnswer[] Around) rows;
        try
        {
            var route = await ScoreRoute.PostAsync(request, query, store, signing, limits, cancel);
            if (route.Refusal is { } refusal) return refusal;
            standing = route.Standing!;
            // an install's row holds its verified best on either board, so its record is the verified board's
            rows = await RecordRoutes.RowsAsync(records, Boards.Verified(query.Post.Game), standing.Top, standing.Around, cancel);
        }
        catch (BoardFullException e)
        {
            log.LogError("{Problem}: raise the board's limit by moving it to SQLite, or reset it", e.Message);
            return Results.Json(new ErrorAnswer(0, "the leaderboard cannot take this score"), AnswerJson.Default.ErrorAnswer,
                statusCode: StatusCodes.Status503ServiceUnavailable);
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
            rows.Top, rows.Around), AnswerJson.Default.LeaderBoardAnswer);
    }

    internal static PlayerAnswer[] Rows(IReadOnlyList<RankedPlayer> players)
    {
        var rows = new PlayerAnswer[players.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            var p = players[i];
            // The rank fills two fields of the row. Member itself is not sent, only the flag
            // IsInstall derives from it.
            rows[i] = new PlayerAnswer(p.Name, p.Score, p.Avatar, p.Rank, p.Rank, Boards.IsInstall(p.Member));
        }
        return rows;
    }

    static IResult AdUnits(HttpRequest request, IOptions<Dictionary<string, AppOptions>> apps)
    {
        if (Package(request, out string package) is { } problem) return problem;
        // An app missing either unit is treated like an absent one, so a success answer carries
        // both. The refusal is HTTP 200 with a leading 0.
        if (!apps.Value.TryGetValue(package, out var app) || app.Banner == "" || app.Interstitial == "")
            return Results.Json(new AdsAnswer(0, "unknown app", null), AnswerJson.Default.AdsAnswer);
        return Results.Json(new AdsAnswer(1, "", new AdUnitsAnswer(app.Banner, app.Interstitial)), AnswerJson.Default.AdsAnswer);
    }

    /// <summary>Reads bundle_game; answers the 400 to send when it is not usable.</summary>
    internal static IResult? Package(HttpRequest request, out string package)
    {
        package = request.Query["bundle_game"].Count == 1 ? request.Query["bundle_game"][0] ?? "" : "";
        // A missing, empty or repeated bundle_game has become "" by now, so one length check
        // refuses all three; bundle_game=a&bundle_game=b counts as two values.
        if (package.Length is > 0 and <= 256) return null;
        return Results.Json(new ErrorAnswer(0, "bundle_game must be given once, at most 256 characters"), AnswerJson.Default.ErrorAnswer,
            statusCode: StatusCodes.Status400BadRequest);
    }

    /// <summary>Device ids are self-declared and stable: the logs carry a short hash instead.</summary>
    internal static string DeviceTag(string device)
    {
        // 32 bytes is the full size of a SHA-256 hash; HashData throws on a smaller buffer.
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(device), hash);
        // Four bytes give eight hex digits. The same device gets the same tag on each call, so its
        // log lines can be matched, but two devices may share one.
        return Convert.ToHexStringLower(hash[..4]);
    }
}
