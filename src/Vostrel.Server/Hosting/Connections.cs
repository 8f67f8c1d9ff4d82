using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Vostrel.Server.Hosting;

/// <summary>
/// Keeps one client from taking every socket the process may open: idle and trickling connections
/// cost a file descriptor each until a timeout, so both their number and their lifetime are bounded.
/// </summary>
public static class Connections
{
    public static void AddConnectionLimits(this IServiceCollection services)
    {
        services.AddSingleton<ClientConnectionGate>();
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<ConnectionOptions>, ClientConnectionGate>((kestrel, options, gate) =>
        {
            var o = options.Value;
            kestrel.Limits.MaxConcurrentConnections = o.MaxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = o.MaxConnections;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(o.RequestHeadersTimeoutSeconds);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(o.KeepAliveTimeoutSeconds);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(gate.Wrap));
        });
    }

    /// <summary>
    /// A request framed two ways is how one request is smuggled inside another past a proxy that
    /// reads the other framing: refused, and the connection closed, since where its body ends is unknown.
    /// </summary>
    public static void UseUnambiguousFraming(this WebApplication app) => app.Use((http, next) =>
    {
        var headers = http.Request.Headers;
        // Kestrel lets Transfer-Encoding win and hands the other on renamed
        if (headers.ContainsKey("Transfer-Encoding") && (headers.ContainsKey("Content-Length") || headers.ContainsKey("X-Content-Length")))
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            http.Response.Headers.Connection = "close";
            return http.Response.WriteAsJsonAsync(new ErrorAnswer(0, "a request may not carry both Content-Length and Transfer-Encoding"), AnswerJson.Default.ErrorAnswer);
        }
        return next(http);
    });

    /// <summary>Which connections count as one client: an address, or for IPv6 the /64 a host is given.</summary>
    public static IPAddress ClientOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }
}

/// <summary>Counts the open connections per client and closes the ones over the limit at once.</summary>
public sealed class ClientConnectionGate : IDisposable
{
    static readonly Meter Meter = new("Vostrel.Server");
    static readonly Counter<long> Refused = Meter.CreateCounter<long>("vostrel.connections.refused", description: "Connections closed because their client held too many");

    readonly ConcurrentDictionary<IPAddress, int> open = new();
    readonly int perClient;
    readonly HashSet<IPAddress> exempt;
    readonly ILogger log;
    readonly Timer reporter;
    long refusedSinceLog;
    int reporting;
    volatile IPAddress? lastRefused;

    public ClientConnectionGate(IOptions<ConnectionOptions> options, IOptions<ReverseProxyOptions> proxies, ILogger<ClientConnectionGate> log)
    {
        perClient = options.Value.MaxConnectionsPerClient;
        exempt = proxies.Value.KnownProxies.Select(p => Connections.ClientOf(IPAddress.Parse(p))).ToHashSet();
        this.log = log;
        reporter = new Timer(_ => Report(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>How often a flood's refusals are summed up in the log (the first one is said at once).</summary>
    internal TimeSpan ReportEvery { get; set; } = TimeSpan.FromSeconds(10);

    public int OpenBy(IPAddress address) => open.GetValueOrDefault(Connections.ClientOf(address));

    internal ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if (perClient <= 0 || connection.RemoteEndPoint is not IPEndPoint remote)
        {
            await next(connection);
            return;
        }
        var client = Connections.ClientOf(remote.Address);
        if (exempt.Contains(client))
        {
            await next(connection);
            return;
        }
        if (!TryEnter(client))
        {
            Refuse(client);
            // returning without passing it on closes the connection
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(client);
        }
    };

    bool TryEnter(IPAddress client)
    {
        while (true)
        {
            if (open.TryGetValue(client, out int count))
            {
                if (count >= perClient) return false;
                if (open.TryUpdate(client, count + 1, count)) return true;
            }
            else if (open.TryAdd(client, 1)) return true;
        }
    }

    void Leave(IPAddress client)
    {
        while (true)
        {
            int count = open[client];
            if (count <= 1 ? open.TryRemove(KeyValuePair.Create(client, count)) : open.TryUpdate(client, count - 1, count)) return;
        }
    }

    // a flood refuses thousands a second: the first refusal is said at once, the rest in one line per
    // ReportEvery, the last of them included however the flood ends
    void Refuse(IPAddress client)
    {
        Refused.Add(1);
        lastRefused = client;
        Interlocked.Increment(ref refusedSinceLog);
        if (Interlocked.CompareExchange(ref reporting, 1, 0) == 0) Report();
    }

    void Report()
    {
        long count = Interlocked.Exchange(ref refusedSinceLog, 0);
        if (count > 0)
        {
            log.LogWarning("Connections closed for going over {Limit} per client since the last report: {Count}, the last from {Client}",
                perClient, count, lastRefused);
            reporter.Change(ReportEvery, Timeout.InfiniteTimeSpan);
            return;
        }
        Volatile.Write(ref reporting, 0);
        // a refusal that came between the count and the line above found the report still running
        if (Interlocked.Read(ref refusedSinceLog) > 0 && Interlocked.CompareExchange(ref reporting, 1, 0) == 0) Report();
    }

    public void Dispose() => reporter.Dispose();
}
