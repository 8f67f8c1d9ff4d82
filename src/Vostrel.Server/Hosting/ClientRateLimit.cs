/*
 * Limits how many requests a client may make per time window and answers the excess with 429 and a
 * JSON error. The policy turns the caller's address into a partition key, and each key gets a
 * WindowLimiter of its own that counts permits under a lock. A refused Lease carries the time left
 * in the window, which the rejection handler reads back to set Retry-After. The policy acts only
 * on endpoints or groups that ask for it by name.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Vostrel.Server.Hosting;

/// <summary>
/// A fixed window of requests per client address. The framework's fixed window limiter reports the
/// whole window as the time to wait; this one knows when its window ends, so Retry-After is the real
/// remaining time.
/// </summary>
public static class ClientRateLimit
{
    public const string Policy = "per-client";

    public static void AddClientRateLimit(this IServiceCollection services)
    {
        services.AddRateLimiter(o =>
        {
            // The framework's default for a rejection is 503, which would blame the server and not
            // the caller's rate.
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, cancel) =>
            {
                // The header takes whole seconds, so the wait is rounded up: 12.3 s left becomes
                // 13, and a client that obeys does not return before the window ends.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(
                    new ErrorAnswer(0, "too many requests: try again later"), AnswerJson.Default.ErrorAnswer, cancellationToken: cancel));
            };
            // the client's address is the only identity there is; behind a proxy it is the
            // forwarded one (ReverseProxy:KnownProxies)
            o.AddPolicy(Policy, http =>
            {
                var limits = http.RequestServices.GetRequiredService<IOptions<RateLimitOptions>>().Value;
                var clock = http.RequestServices.GetRequiredService<TimeProvider>();
                // by the address itself: formatting it anew for every request costs more than the limit does
                var client = http.Connection.RemoteIpAddress is { } address ? Connections.ClientOf(address) : System.Net.IPAddress.None;
                // Addresses compare by value, so IPv6 callers in one /64 share a limiter, as do
                // requests with no remote address, under IPAddress.None. The factory runs only
                // when a key has no limiter yet; one that exists keeps the limits it was built
                // with.
                return RateLimitPartition.Get(client, _ => new WindowLimiter(limits.PermitLimit, TimeSpan.FromSeconds(limits.WindowSeconds), clock));
            });
        });
    }

    sealed class WindowLimiter(int permits, TimeSpan window, TimeProvider clock) : RateLimiter
    {
        /// <summary>
        /// Guards start and used, which must change together: requests of one client can arrive in
        /// parallel.
        /// </summary>
        readonly Lock gate = new();
        long start = clock.GetTimestamp();
        int used;

        /// <summary>
        /// Tells the framework how long this limiter has been unused, so it can drop idle
        /// partitions; null means still in use. Once permits are spent, idling counts from the
        /// window's end: with a 60 s window, 75 s after its start gives 15 s. Dropping it sooner
        /// would hand the client a fresh allowance.
        /// </summary>
        public override TimeSpan? IdleDuration
        {
            get
            {
                lock (gate)
                {
                    var elapsed = clock.GetElapsedTime(start);
                    if (used == 0) return elapsed;
                    return elapsed >= window ? elapsed - window : null;
                }
            }
        }

        public override RateLimiterStatistics GetStatistics()
        {
            lock (gate) return new RateLimiterStatistics { CurrentAvailablePermits = permits - used };
        }

        protected override RateLimitLease AttemptAcquireCore(int permitCount)
        {
            lock (gate)
            {
                var elapsed = clock.GetElapsedTime(start);
                // No timer resets the count. The first request at or after the window's end opens
                // the next window at that moment, so windows follow the client's requests and not
                // a fixed grid.
                if (elapsed >= window)
                {
                    start = clock.GetTimestamp();
                    used = 0;
                    elapsed = TimeSpan.Zero;
                }
                if (used + permitCount <= permits)
                {
                    used += permitCount;
                    return Lease.Granted;
                }
                // Elapsed is below window here, so the wait is always positive. A refusal spends
                // no permits.
                return new Lease(window - elapsed);
            }
        }

        /// <summary>
        /// Nothing queues: a request over the limit gets its refusal at once instead of waiting for
        /// the next window.
        /// </summary>
        protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
            new(AttemptAcquireCore(permitCount));
    }

    sealed class Lease(TimeSpan? retryAfter) : RateLimitLease
    {
        /// <summary>
        /// Shared by all grants, which is possible because a granted lease holds no state and gives
        /// nothing back when disposed; permits return only with a new window.
        /// </summary>
        public static readonly Lease Granted = new(null);

        public override bool IsAcquired => retryAfter == null;

        public override IEnumerable<string> MetadataNames => retryAfter == null ? [] : [MetadataName.RetryAfter.Name];

        /// <summary>
        /// Returns false on a granted lease even for the RetryAfter name, since its value is null.
        /// </summary>
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = metadataName == MetadataName.RetryAfter.Name ? retryAfter : null;
            return metadata != null;
        }
    }
}
