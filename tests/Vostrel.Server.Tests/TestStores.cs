using Microsoft.Data.Sqlite;
using StackExchange.Redis;

namespace Vostrel.Server.Tests;

/// <summary>A fresh, empty store of one engine for one test, and its removal afterwards.</summary>
public interface ITestStore : IAsyncDisposable
{
    string Engine { get; }
    IDictionary<string, string?> Settings { get; }
}

public sealed class SqliteTestStore : ITestStore
{
    readonly string folder = Directory.CreateTempSubdirectory("vostrel-scores-").FullName;

    public string Engine => "Sqlite";

    /// <summary>
    /// Built anew at each read, so a caller can add its own settings to the dictionary without
    /// changing the store.
    /// </summary>
    public IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Storage:Engine"] = "Sqlite",
        ["Storage:Sqlite"] = "Data Source=" + Path.Combine(folder, "scores.db"),
    };

    public ValueTask DisposeAsync()
    {
        // Pooled connections can keep the database file open, which can make deleting the folder
        // fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}

public sealed class RedisTestStore(string? address = null, int shards = 1) : ITestStore
{
    // a prefix of its own per test: the boards of other tests (and other runs) stay out of sight
    readonly string prefix = "vostrel-test-" + Guid.NewGuid().ToString("N");
    readonly string address = address ?? NeedsRedisAttribute.Address!;

    public string Engine => "Redis";

    public IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Storage:Engine"] = "Redis",
        ["Storage:Redis"] = address,
        ["Storage:RedisPrefix"] = prefix,
        ["Storage:BoardShards"] = shards.ToString(),
    };

    public ValueTask DisposeAsync() => new(NeedsRedisAttribute.DropAsync(address, prefix));
}
