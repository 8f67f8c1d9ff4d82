using System.Net;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Vostrel.Server.Hosting;

/// <summary>
/// Request counts, latency and status by endpoint come from the framework's own meters; they are
/// served at /metrics in the text format scrapers read, to loopback and the listed scrapers only:
/// to anyone else the path does not exist.
/// </summary>
public static class Metrics
{
    public const string Path = "/metrics";

    static readonly string[] Meters =
    [
        "Microsoft.AspNetCore.Hosting",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.RateLimiting",
        "Microsoft.AspNetCore.Diagnostics",
        "Vostrel.Server",
    ];

    public static void AddRequestMetrics(this IServiceCollection services) =>
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("vostrel-server", serviceVersion: ServerApp.Version))
            .WithMetrics(metrics => metrics.AddMeter(Meters).AddPrometheusExporter());

    public static void UseMetricsEndpoint(this WebApplication app)
    {
        var scrapers = app.Services.GetRequiredService<IOptions<MetricsOptions>>().Value.Scrapers.Select(IPAddress.Parse).ToHashSet();
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http =>
            http.Request.Path == Path && http.Connection.RemoteIpAddress is { } from
            && (IPAddress.IsLoopback(from) || scrapers.Contains(from.IsIPv4MappedToIPv6 ? from.MapToIPv4() : from)));
    }
}
