using StackExchange.Redis;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vostrel.Server.Tests;

/// <summary>
/// Marks a test class that needs the Redis named by VOSTREL_TEST_REDIS. Without the variable its
/// tests are reported as skipped with the reason, never as passed; with it, an unreachable
/// Redis fails them.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsRedisAttribute : Attribute
{
    public const string Variable = "VOSTREL_TEST_REDIS";

    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } a ? a : null;

    internal static string? SkipReason(ITestMethod method) =>
        Address == null && method.TestClass.Class.GetCustomAttributes(typeof(NeedsRedisAttribute)).Any()
            ? Variable + " is not set: start redis-server (e.g. on 127.0.0.1:6390) and set it to run the Redis engine's tests"
            : NeedsRedisClusterAttribute.Address == null && method.TestClass.Class.GetCustomAttributes(typeof(NeedsRedisClusterAttribute)).Any()
                ? NeedsRedisClusterAttribute.Variable + " is not set: start a Redis Cluster (.ci/run makes one of three masters on loopback) and set it to its nodes, e.g. 127.0.0.1:6391,127.0.0.1:6392,127.0.0.1:6393"
                : null;

    /// <summary>Tests deleting keys one at a time: on a cluster a delete of many keys must stay in one slot.</summary>
    public static async Task DropAsync(string address, string prefix)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(address);
        var db = redis.GetDatabase();
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            if (!server.IsConnected || server.IsReplica) continue;
            var pending = new List<Task>();
            await foreach (var key in server.KeysAsync(pattern: prefix + ":*", pageSize: 1000))
                pending.Add(db.KeyDeleteAsync(key));
            await Task.WhenAll(pending);
        }
    }
}

/// <summary>
/// Marks a test class that needs the Redis Cluster named by VOSTREL_TEST_REDIS_CLUSTER (its nodes, comma
/// separated); skipped with the reason without it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsRedisClusterAttribute : Attribute
{
    public const string Variable = "VOSTREL_TEST_REDIS_CLUSTER";

    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } a ? a : null;
}

/// <summary>A fact of the storage contract, run once per engine.</summary>
[XunitTestCaseDiscoverer("Vostrel.Server.Tests.ContractFactDiscoverer", "Vostrel.Server.Tests")]
public sealed class ContractFactAttribute : FactAttribute
{
    /// <summary>
    /// The fact fills the storage up: a private redis-server for Redis, a small volume of its own for
    /// SQLite. Skipped, with the reason, where this machine cannot give one.
    /// </summary>
    public bool FillsStorage { get; set; }
}

/// <summary>A theory of the storage contract, run once per engine.</summary>
[XunitTestCaseDiscoverer("Vostrel.Server.Tests.ContractTheoryDiscoverer", "Vostrel.Server.Tests")]
public sealed class ContractTheoryAttribute : TheoryAttribute;

public sealed class ContractFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact) =>
        (NeedsRedisAttribute.SkipReason(method) ?? StorageFill.SkipReason(method, fact)) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)]
            : base.Discover(options, method, fact);
}

public sealed class ContractTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory) =>
        NeedsRedisAttribute.SkipReason(method) is { } reason
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)]
            : base.Discover(options, method, theory);
}

static class StorageFill
{
    internal static string? SkipReason(ITestMethod method, IAttributeInfo fact)
    {
        if (!fact.GetNamedArgument<bool>(nameof(ContractFactAttribute.FillsStorage))) return null;
        bool redis = method.TestClass.Class.GetCustomAttributes(typeof(NeedsRedisAttribute)).Any()
            || method.TestClass.Class.GetCustomAttributes(typeof(NeedsRedisClusterAttribute)).Any();
        return redis ? PrivateRedis.SkipReason : SmallVolume.SkipReason;
    }
}
