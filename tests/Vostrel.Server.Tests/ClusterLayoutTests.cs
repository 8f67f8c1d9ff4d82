using StackExchange.Redis;

namespace Vostrel.Server.Tests;

/// <summary>
/// On a cluster, what grows with the players spreads over the masters: installs and runs are keyed by
/// their random ids, and no board's script reaches outside its own slot (the contract runs there too).
/// </summary>
[NeedsRedisCluster]
public sealed class ClusterLayoutTests : IAsyncLifetime
{
    readonly RedisTestStore store = new(NeedsRedisClusterAttribute.Address);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await store.DisposeAsync();

    [ContractFact]
    public async Task Installs_and_runs_spread_over_every_master()
    {
        await using var host = new ServiceHost(store.Settings);
        var http = host.CreateClient();
        for (int i = 0; i < 60; i++)
        {
            var install = await TrustClient.NewAsync(http, TimeProvider.System);
            await install.NewRunAsync(i % 2 == 0 ? "Tarrowin" : "PlomavicVostrel", daily: i % 3 == 0);
        }

        string prefix = store.Settings["Storage:RedisPrefix"]!;
        await using var redis = await ConnectionMultiplexer.ConnectAsync(NeedsRedisClusterAttribute.Address!);
        var masters = redis.GetServers().Where(s => s.IsConnected && !s.IsReplica).ToArray();
        Assert.True(masters.Length >= 3, "the cluster has " + masters.Length + " masters");
        foreach (var kind in new[] { ":installs:", ":run:" })
        {
            var held = new List<int>();
            foreach (var master in masters)
            {
                int n = 0;
                await foreach (var _ in master.KeysAsync(pattern: prefix + kind + "*")) n++;
                held.Add(n);
            }
            Assert.True(held.All(n => n > 0), kind + " keys per master: " + string.Join(", ", held));
        }
    }
}
