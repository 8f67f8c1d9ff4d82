using Microsoft.Data.Sqlite;
using StackExchange.Redis;

namespace Vostrel.Server.Tests;

public sealed class SqliteContractTests : ScoreServiceContract
{
    readonly string folder = Directory.CreateTempSubdirectory("vostrel-scores-").FullName;

    protected override string Engine => "Sqlite";

    protected override IDictionary<string, string?> StorageSettings() => new Dictionary<string, string?>
    {
        ["Storage:Engine"] = "Sqlite",
        ["Storage:Sqlite"] = "Data Source=" + Path.Combine(folder, "scores.db"),
    };

    [Fact]
    public async Task A_database_without_its_rank_counts_gets_them_rebuilt_at_start()
    {
        await Host.Post("a", 300, "Ann");
        await Host.Post("b", 100, "Bob");
        await Host.Post("c", 200, "Cid");
        using (var db = new SqliteConnection(StorageSettings()["Storage:Sqlite"]))
        {
            db.Open();
            using var wipe = db.CreateCommand();
            wipe.CommandText = "DELETE FROM rank_tree";
            wipe.ExecuteNonQuery();
        }
        await Restart();
        var answer = await Host.Post("b", 0, "Bob");
        Assert.Equal(3, answer.current_position);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

[NeedsRedis]
public sealed class RedisContractTests : ScoreServiceContract
{
    // a prefix of its own per test: the boards of other tests (and other runs) stay out of sight
    readonly string prefix = "vostrel-test-" + Guid.NewGuid().ToString("N");

    protected override string Engine => "Redis";

    protected override IDictionary<string, string?> StorageSettings() => new Dictionary<string, string?>
    {
        ["Storage:Engine"] = "Redis",
        ["Storage:Redis"] = NeedsRedisAttribute.Address,
        ["Storage:RedisPrefix"] = prefix,
    };

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        using var redis = await ConnectionMultiplexer.ConnectAsync(NeedsRedisAttribute.Address!);
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            var keys = server.Keys(pattern: prefix + ":*").ToArray();
            if (keys.Length > 0) await redis.GetDatabase().KeyDeleteAsync(keys);
        }
    }
}
