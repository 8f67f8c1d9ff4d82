/*
 * Wires run verification into the web application in two steps. AddTrust runs while the builder is
 * open: it binds options with their checks and registers the keys, signing, replay, stores and
 * sweeper. MapTrust runs on the built application, creates the keys at once and then maps the
 * rate-limited routes. The trust and record stores are both views of the registered IScoreStore,
 * so that service must be registered and implement both interfaces.
 */
using Microsoft.Extensions.Options;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Trust;

/// <summary>The hooks that add verified play to the service.</summary>
public static class TrustSetup
{
    public static void AddTrust(this WebApplicationBuilder builder)
    {
        // TrustKeys reads these options while MapTrust runs, before the host starts, so a failed
        // check can already surface there.
        builder.Services.AddOptions<IdentityOptions>().BindConfiguration("Identity")
            .Validate(o => o.MaxClockSkewSeconds >= 1, "Identity:MaxClockSkewSeconds must be at least 1").ValidateOnStart();
        builder.Services.AddOptions<RunOptions>().BindConfiguration("Runs")
            .Validate(o => o.LifetimeHours >= 1 && o.MaxBodyBytes >= 1024 && o.MaxRecordBytes >= o.MaxBodyBytes && o.ReplayQueueSeconds >= 1 &&
                           o.MaxOpenRuns >= 1 && o.OpenRunMinutes >= 1 && o.MaxDailyRuns >= 1,
                "Runs: LifetimeHours at least 1, MaxBodyBytes at least 1024, MaxRecordBytes at least MaxBodyBytes, ReplayQueueSeconds at least 1, " +
                "MaxOpenRuns, OpenRunMinutes and MaxDailyRuns at least 1")
            .ValidateOnStart();
        builder.AddMoves();
        builder.Services.AddSingleton<TrustKeys>();
        builder.Services.AddSingleton<Signing>();
        builder.Services.AddSingleton<ReplayGate>();
        builder.Services.AddSingleton<IRecordReplayer, RulesReplayer>();
        // A cast, not a second store: an IScoreStore without ITrustStore fails here when first
        // resolved, which MapTrust forces through TrustKeys.
        builder.Services.AddSingleton(services => (ITrustStore)services.GetRequiredService<IScoreStore>());
        builder.Services.AddOptions<RecordCacheOptions>().BindConfiguration("Records")
            .Validate(o => o.CacheBytes >= 0 && o.CacheSeconds is >= 0 and <= 86400, "Records: CacheBytes at least 0, CacheSeconds from 0 to 86400")
            .ValidateOnStart();
        // Consumers of IRecordStore get the cache, which wraps the score store under the same cast
        // rule.
        builder.Services.AddSingleton<IRecordStore>(services => new RecordCache((IRecordStore)services.GetRequiredService<IScoreStore>(),
            services.GetRequiredService<IOptions<RecordCacheOptions>>(), services.GetRequiredService<TimeProvider>()));
        builder.Services.AddHostedService<RunSweeper>();
    }

    public static void MapTrust(this WebApplication app, string rateLimitPolicy)
    {
        // a bad key should stop the start, not the first install
        app.Services.GetRequiredService<TrustKeys>();
        app.MapPost("/installs", RunRoutes.NewInstall).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/runs", RunRoutes.NewRun).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/runs/{id}", RunRoutes.PostRun).RequireRateLimiting(rateLimitPolicy);
        app.MapGet("/daily", RunRoutes.Daily).RequireRateLimiting(rateLimitPolicy);
        app.MapRecords(rateLimitPolicy);
        app.MapMoves(rateLimitPolicy);
    }
}
