using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Hosting;

/// <summary>
/// Live: the process answers. Ready: it can also store a score, so a balancer sends players here.
/// "/health" is the ready answer under its old name. Each answers within a second, whatever the
/// storage does, because a check that hangs with the storage tells a balancer nothing.
/// </summary>
public static class Health
{
    const string Ready = "ready";
    static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(800);

    public static void AddStorageHealth(this IServiceCollection services) =>
        services.AddHealthChecks().AddCheck<StorageCheck>("storage", tags: [Ready], timeout: Budget);

    public static void MapHealth(this WebApplication app)
    {
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write });
        var ready = new HealthCheckOptions { Predicate = check => check.Tags.Contains(Ready), ResponseWriter = Write };
        app.MapHealthChecks("/health/ready", ready);
        app.MapHealthChecks("/health", ready);
    }

    static Task Write(HttpContext http, HealthReport report)
    {
        var store = http.RequestServices.GetRequiredService<IScoreStore>();
        string detail = report.Entries.TryGetValue("storage", out var storage) ? storage.Description ?? storage.Exception?.Message ?? "" : "alive";
        var answer = new HealthAnswer(report.Status == HealthStatus.Unhealthy ? "unavailable" : "ok", store.Engine, detail);
        return http.Response.WriteAsJsonAsync(answer, AnswerJson.Default.HealthAnswer);
    }

    sealed class StorageCheck(IScoreStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel)
        {
            try
            {
                // the registration's timeout cancels the token: stop waiting then, even for a store that
                // ignores it or blocks its caller (a write to a hung disk)
                var health = await Task.Run(() => store.CheckAsync(cancel), cancel).WaitAsync(cancel);
                return health.Ok ? HealthCheckResult.Healthy(health.Detail) : HealthCheckResult.Unhealthy(health.Detail);
            }
            catch (OperationCanceledException)
            {
                return HealthCheckResult.Unhealthy(store.Engine.ToLowerInvariant() + " did not answer within " + Budget.TotalMilliseconds + " ms");
            }
        }
    }
}
