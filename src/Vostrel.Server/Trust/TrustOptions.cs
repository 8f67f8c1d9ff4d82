namespace Vostrel.Server.Trust;

public sealed class IdentityOptions
{
    /// <summary>
    /// Base64 of 32 random bytes: seals the install secrets at rest and draws the daily seeds.
    /// Every instance sharing one store needs the same key. Empty: the key is read from
    /// <see cref="KeyFile"/>, which is made (readable by its owner only) when missing.
    /// </summary>
    public string SecretKey { get; set; } = "";
    public string KeyFile { get; set; } = "vostrel-identity.key";
    /// <summary>
    /// Keys this service had before (base64 each), kept for reading: install secrets sealed under any of them still
    /// open, while new ones are sealed under the present key.
    /// </summary>
    public string[] PreviousSecretKeys { get; set; } = [];
    /// <summary>How far a signed request's time may be from the service's clock, either way.</summary>
    public int MaxClockSkewSeconds { get; set; } = 300;
}

public sealed class RunOptions
{
    /// <summary>A run not posted within this time is dropped.</summary>
    public int LifetimeHours { get; set; } = 24;
    /// <summary>The compressed record as sent.</summary>
    public int MaxBodyBytes { get; set; } = 256 * 1024;
    /// <summary>The record once unpacked.</summary>
    public int MaxRecordBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>Replays running at once; 0 means one per processor.</summary>
    public int MaxConcurrentReplays { get; set; }
    /// <summary>Seconds a post waits for a free replay before it is answered 503.</summary>
    public int ReplayQueueSeconds { get; set; } = 5;
    /// <summary>Slack for a time-mode game's clock against the real time since its run was issued.</summary>
    public int ClockSlackSeconds { get; set; } = 10;
    /// <summary>
    /// Runs an install may hold open (issued, not posted) per mode: one more is refused with 429 until a run is posted
    /// or the oldest passes <see cref="OpenRunMinutes"/>, so trying seeds for a good one costs real time.
    /// </summary>
    public int MaxOpenRuns { get; set; } = 8;
    /// <summary>How long an unposted run counts as open (it can still be posted within <see cref="LifetimeHours"/>).</summary>
    public int OpenRunMinutes { get; set; } = 60;
    /// <summary>Daily runs an install may take per mode and UTC day.</summary>
    public int MaxDailyRuns { get; set; } = 10;
    /// <summary>How long a daily board stays after its last post (on engines that expire keys).</summary>
    public int DailyKeepDays { get; set; } = 8;
    public int SweepMinutes { get; set; } = 10;
}
