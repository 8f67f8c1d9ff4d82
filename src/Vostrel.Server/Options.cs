namespace Vostrel.Server;

// Lists and maps here start empty on purpose: the configuration binder appends to a list that
// already holds defaults, so the defaults live in appsettings.json.

public sealed class StorageOptions
{
    /// <summary>"Sqlite" (embedded, the default) or "Redis".</summary>
    public string Engine { get; set; } = "Sqlite";
    /// <summary>A relative data source lands in <see cref="DataFolder"/>.</summary>
    public string Sqlite { get; set; } = "Data Source=vostrel-scores.db";
    /// <summary>
    /// Where the SQLite file goes; empty: $STATE_DIRECTORY under a service manager, else a "data"
    /// folder beside the program. A relative folder is taken from the program's folder too, never
    /// from wherever the service happened to be started.
    /// </summary>
    public string DataFolder { get; set; } = "";
    public string Redis { get; set; } = "127.0.0.1:6379";
    /// <summary>Starts every Redis key, so several deployments can share one server.</summary>
    public string RedisPrefix { get; set; } = "vostrel";
    /// <summary>How long one request waits for Redis: a hung server must not hold the game's requests.</summary>
    public int RedisTimeoutMilliseconds { get; set; } = 500;
    /// <summary>
    /// Redis: how many sorted sets each board is split over, by player, so a cluster shares one board's work
    /// among its nodes. Chosen before a board's first post: a board kept under another number is not found.
    /// </summary>
    public int BoardShards { get; set; } = 1;
}

public sealed class LeaderboardOptions
{
    public List<string> Games { get; set; } = new();
    /// <summary>Rows of the top list: the game's screen shows one row fewer than it has, the last being the player's own.</summary>
    public int TopCount { get; set; } = 10;
    public int MaxAround { get; set; } = 25;
    public int MaxNameLength { get; set; } = 32;
    public int MaxDeviceLength { get; set; } = 128;
    public int MaxQueryLength { get; set; } = 1024;
    /// <summary>Refuse get_send_score requests that are not signed by an install.</summary>
    public bool RequireSigned { get; set; }
    /// <summary>Rank only verified runs; unsigned posts are kept on their own board and answered unranked.</summary>
    public bool VerifiedOnly { get; set; } = true;
}

public sealed class RateLimitOptions
{
    public int PermitLimit { get; set; } = 60;
    public int WindowSeconds { get; set; } = 60;
}

/// <summary>What one client, and all of them together, may hold open.</summary>
public sealed class ConnectionOptions
{
    public int MaxConnections { get; set; } = 4096;
    /// <summary>Per client address (an IPv6 client by its /64); 0 turns the limit off.</summary>
    public int MaxConnectionsPerClient { get; set; } = 64;
    /// <summary>Time to send a request's headers, however slowly they trickle.</summary>
    public int RequestHeadersTimeoutSeconds { get; set; } = 5;
    public int KeepAliveTimeoutSeconds { get; set; } = 10;
}

/// <summary>A proxy in front: the addresses whose forwarded headers are believed.</summary>
public sealed class ReverseProxyOptions
{
    /// <summary>
    /// Empty: no proxy, forwarded headers are ignored. The proxies listed here are also exempt from
    /// the per-client connection limit, since all players arrive through them.
    /// </summary>
    public List<string> KnownProxies { get; set; } = new();
}

public sealed class MetricsOptions
{
    /// <summary>Addresses besides loopback that may read /metrics (after forwarded headers: the real client's).</summary>
    public List<string> Scrapers { get; set; } = new();
}

/// <summary>What one app (by package id) is served.</summary>
public sealed class AppOptions
{
    public string Banner { get; set; } = "";
    public string Interstitial { get; set; } = "";
}

public sealed class HouseAdsOptions
{
    /// <summary>Seconds after any full-window advert before an interstitial may come.</summary>
    public int InterstitialInterval { get; set; } = 300;
    /// <summary>Seconds at the start of a run with no interstitial.</summary>
    public int InterstitialGrace { get; set; } = 240;
    public int RewardedSeconds { get; set; } = 6;
    /// <summary>Seconds without an interstitial after a rewarded video was watched to its end.</summary>
    public int RewardedQuiet { get; set; } = 480;
    public List<CreativeOptions> Creatives { get; set; } = new();
}

public sealed class CreativeOptions
{
    public string Id { get; set; } = "";
    public string Format { get; set; } = "";
    public int Mode { get; set; }
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
}
