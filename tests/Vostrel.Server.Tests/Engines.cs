using Microsoft.Data.Sqlite;
using StackExchange.Redis;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Tests;

public sealed class SqliteContractTests : ScoreServiceContract
{
    readonly string folder = Directory.CreateTempSubdirectory("vostrel-scores-").FullName;

    protected override string Engine => "Sqlite";

    /// <summary>
    /// Each call makes a new dictionary but names the same file, which lets a test open the very
    /// database the service uses.
    /// </summary>
    protected override IDictionary<string, string?> StorageSettings() => new Dictionary<string, string?>
    {
        ["Storage:Engine"] = "Sqlite",
        ["Storage:Sqlite"] = "Data Source=" + Path.Combine(folder, "scores.db"),
    };

    protected override Task<FillableStorage> StorageThatFills()
    {
        // There is no using here because the volume must outlive this method; the last delegate
        // below takes over its disposal.
        var volume = SmallVolume.Mount();
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Engine"] = "Sqlite",
            ["Storage:Sqlite"] = "Data Source=" + Path.Combine(volume.Path, "scores.db"),
        };
        // The delegates fill the storage, free it and clean it up, in that order. Filling and
        // freeing are blocking file work, so they run on the thread pool.
        return Task.FromResult(new FillableStorage(settings,
            () => Task.Run(volume.Fill), () => Task.Run(volume.Free),
            () =>
            {
                // Pooled connections would still hold scores.db open on the volume, so they are
                // closed before it is unmounted.
                SqliteConnection.ClearAllPools();
                volume.Dispose();
                return ValueTask.CompletedTask;
            }));
    }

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
            // Only the rank counts go; the scores stay, so the restarted service has something to
            // rebuild them from.
            wipe.CommandText = "DELETE FROM rank_tree";
            wipe.ExecuteNonQuery();
        }
        await Restart();
        // Posting 0 leaves Bob at 100, behind 300 and 200, hence position 3. With the counts still
        // empty, nobody would be counted above him.
        var answer = await Host.Post("b", 0, "Bob");
        Assert.Equal(3, answer.current_position);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // The pools are cleared between the base clean-up and the delete, since an open database
        // file can block the delete.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>The contract on Redis: one server, a cluster, boards split or not.</summary>
public abstract class RedisContract : ScoreServiceContract
{
    protected abstract string Address { get; }

    /// <summary>Storage:BoardShards.</summary>
    protected virtual int Shards => 1;

    // a prefix of its own per test: the boards of other tests (and other runs) stay out of sight
    protected readonly string prefix = "vostrel-test-" + Guid.NewGuid().ToString("N");

    protected override string Engine => "Redis";

    protected override IDictionary<string, string?> StorageSettings() => new Dictionary<string, string?>
    {
        ["Storage:Engine"] = "Redis",
        ["Storage:Redis"] = Address,
        ["Storage:RedisPrefix"] = prefix,
        ["Storage:BoardShards"] = Shards.ToString(),
    };

    // a server of its own: running the shared one out of memory would fail every other test on it
    protected override async Task<FillableStorage> StorageThatFills()
    {
        var server = await PrivateRedis.Start();
        var admin = await ConnectionMultiplexer.ConnectAsync(server.Address + ",allowAdmin=true");
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Engine"] = "Redis",
            ["Storage:Redis"] = server.Address,
            ["Storage:RedisPrefix"] = prefix,
            ["Storage:BoardShards"] = Shards.ToString(),
        };
        // with no eviction, a Redis at its memory limit refuses every write, as a full disk does
        async Task Limit(string bytes)
        {
            var config = admin.GetServer(admin.GetEndPoints()[0]);
            await config.ConfigSetAsync("maxmemory-policy", "noeviction");
            await config.ConfigSetAsync("maxmemory", bytes);
        }
        return new FillableStorage(settings, () => Limit("1"), () => Limit("0"), async () =>
        {
            await admin.DisposeAsync();
            await server.DisposeAsync();
        });
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await NeedsRedisAttribute.DropAsync(Address, prefix);
    }
}

[NeedsRedis]
public class RedisContractTests : RedisContract
{
    /// <summary>The Redis under test: one server here, a cluster in <see cref="RedisClusterContractTests"/>.</summary>
    protected override string Address => NeedsRedisAttribute.Address!;

    /// <summary>
    /// Must match the keys the service writes, for example prefix:{Tarrowin}:scores. Redis Cluster
    /// hashes only the part in braces, so keys sharing it land in one slot.
    /// </summary>
    RedisKey Key(string name) => prefix + ":{Tarrowin}:" + name;

    [ContractFact]
    public async Task Ties_keep_their_order_however_many_raises_the_board_has_seen()
    {
        // the counter of a board that has seen 10^8 raises
        using (var redis = await ConnectionMultiplexer.ConnectAsync(Address))
            await redis.GetDatabase().StringSetAsync(Key("reach"), TieBreak.Span + 10);

        await Host.Post("a", 50, "Ann");
        await Host.Post("b", 50, "Bob");
        var c = await Host.Post("c", 50, "Cid");
        Assert.Equal(["Ann:50#1", "Bob:50#2", "Cid:50#3"], Lines(c.pre_player));
    }

    [ContractFact]
    public async Task A_score_reached_by_more_players_than_its_order_holds_is_refused_not_misordered()
    {
        // someone holds 50 in the last place its order has
        using (var redis = await ConnectionMultiplexer.ConnectAsync(Address))
        {
            await redis.GetDatabase().SortedSetAddAsync(Key("scores"), "early", 50 * TieBreak.Span);
            await redis.GetDatabase().HashSetAsync(Key("players"), "early", "0\tEarly");
        }

        using var refused = await Host.CreateClient().GetAsync(ServiceHost.ScoreQuery("late", 50, "Late"));
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal("the leaderboard cannot take this score", (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<Refusal>(refused.Content))!.message);

        var other = await Host.Post("other", 40, "Oth");
        Assert.Equal(["Early:50#1", "Oth:40#2"], Lines(other.pre_player));
    }

}

/// <summary>The same contract on a Redis Cluster of three masters: the service runs on it unchanged.</summary>
[NeedsRedisCluster]
public sealed class RedisClusterContractTests : RedisContractTests
{
    protected override string Address => NeedsRedisClusterAttribute.Address!;
}

/// <summary>The contract with every board split over three shards of a cluster.</summary>
[NeedsRedisCluster]
public sealed class RedisClusterShardedContractTests : RedisContract
{
    protected override string Address => NeedsRedisClusterAttribute.Address!;

    protected override int Shards => 3;
}
