/*
 * These tests compare score boards split over several Redis shards with a board on one shard,
 * which serves as the reference. Each comparison sends the same posts to both, turns the answers
 * into text and requires equal strings, so scores, names, avatars, ranks and row order are checked
 * together. A separate test raises many players at once and checks the ranks alone. The abstract
 * class holds the tests, and its subclasses supply the address of a single Redis or a cluster.
 */
using StackExchange.Redis;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Tests;

/// <summary>
/// A board split over shards answers exactly what the same posts on one sorted set answer: the poster's
/// best and rank, the top rows and the rows around, ties in the order they were reached.
/// </summary>
public abstract class ShardedBoardTests : IAsyncLifetime
{
    const string Game = "Tarrowin";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each data row works under a prefix of
    /// its own.
    /// </summary>
    readonly string prefix = "vostrel-test-" + Guid.NewGuid().ToString("N");
    readonly List<RedisScoreStore> stores = new();

    protected abstract string Address { get; }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The stores are closed first, then the data is dropped by the prefix that all their names
        // begin with.
        foreach (var store in stores) store.Dispose();
        await NeedsRedisAttribute.DropAsync(Address, prefix);
    }

    RedisScoreStore Store(int shards)
    {
        // The shard count is part of the prefix, which keeps boards of different counts apart
        // within one test.
        var store = new RedisScoreStore(ConnectionMultiplexer.Connect(Address), prefix + ":" + shards, TimeSpan.FromSeconds(5), shards);
        stores.Add(store);
        return store;
    }

    /// <summary>
    /// Flattening the whole answer to text lets one string comparison cover it, and a failure shows
    /// both boards in full.
    /// </summary>
    static string Show(Standing s) =>
        $"best {s.Score} avt {s.Avatar} at {s.Position}; top {Rows(s.Top)}; around {Rows(s.Around)}";

    static string Rows(IReadOnlyList<RankedPlayer> rows) =>
        string.Join(" ", rows.Select(r => $"{r.Member}={r.Name}/{r.Avatar}:{r.Score}#{r.Rank}"));

    // "device:score" posts in order (the name follows the device; "device:score:name" renames it)
    [ContractTheory]
    [InlineData("a:100 b:100 c:100 d:100 e:100 f:100")]
    [InlineData("a:100 b:300 c:100 d:200 c:100 a:300")]
    [InlineData("a:5 b:5 a:6 b:6 c:6 a:7 c:7 b:7")]
    [InlineData("a:0 b:0 c:0 a:0 b:0:Bee c:1 b:1 a:1")]
    [InlineData("p1:90071990 p2:90071990 p3:0 p4:90071990")]
    public async Task Posts_rank_as_on_one_shard(string posts)
    {
        var one = Store(1);
        var split = new[] { Store(2), Store(3), Store(7) };
        foreach (var post in posts.Split(' '))
        {
            var part = post.Split(':');
            // The avatar is the length of the device name, so "b:0:Bee" posts score 0 for b as Bee
            // with avatar 1, while "p3:0" posts as P3 with avatar 2.
            var sent = new ScorePost(Game, part[0], part.Length > 2 ? part[2] : part[0].ToUpperInvariant(), part[0].Length, int.Parse(part[1]));
            // Each post is sent twice, first with no rows around and then with two. The second is
            // a repeat of an equal score, so it also shows whether repeats treat ties alike on all
            // boards.
            foreach (int around in new[] { 0, 2 })
            {
                string expected = Show(await one.PostAsync(sent, 10, around, default));
                foreach (var store in split)
                    Assert.Equal(expected, Show(await store.PostAsync(sent, 10, around, default)));
            }
        }
    }

    [ContractFact]
    public async Task A_long_run_of_posts_views_and_a_fill_match_one_shard_at_every_step()
    {
        var one = Store(1);
        var split = new[] { Store(3), Store(5) };
        var all = split.Prepend(one).ToArray();
        // few distinct scores, so ties across shards are the rule
        var random = new Random(11);
        // The fixed seed gives the same 300 posts on each run: up to 80 players share 12 scores, 0
        // to 110 in tens. Repeated players also change name and avatar along the way.
        for (int k = 0; k < 300; k++)
        {
            var post = new ScorePost(Game, "p" + random.Next(80), "N" + random.Next(3), random.Next(4), 10 * random.Next(12));
            int top = 1 + random.Next(12), around = random.Next(6);
            string expected = Show(await one.PostAsync(post, top, around, default));
            foreach (var store in split)
                Assert.True(expected == Show(await store.PostAsync(post, top, around, default)), $"post {k} ({post}) on {split.Length} stores");
        }

        // the bulk path ranks after everyone already stored, in list order, whatever shard each lands on
        var fill = Enumerable.Range(0, 400).Select(i => new FillEntry("f" + i, "F" + i, i % 3, 10 * (i % 12))).ToList();
        foreach (var store in all) await store.FillAsync(Game, fill, default);

        // The members cover a view with no player, a posting player, both ends of the fill and a
        // name that was never stored. Where the reference has no own standing, the split board
        // must have none either.
        foreach (string? member in new[] { null, "p3", "f0", "f399", "nobody" })
            foreach (int around in new[] { 0, 3, 25 })
            {
                var expected = await ((ITrustStore)one).ViewAsync(Game, member, 10, around, default);
                foreach (var store in split)
                {
                    var seen = await ((ITrustStore)store).ViewAsync(Game, member, 10, around, default);
                    Assert.Equal(Rows(expected.Top), Rows(seen.Top));
                    Assert.Equal(expected.Self == null ? null : Show(expected.Self), seen.Self == null ? null : Show(seen.Self));
                }
            }
        // The fill alone put 33 entries on 60, from f6 to f390 in steps of 12, so this post joins
        // a long tie and tests its order after a bulk load.
        var last = new ScorePost(Game, "late", "Late", 0, 60);
        string after = Show(await one.PostAsync(last, 10, 25, default));
        foreach (var store in split) Assert.Equal(after, Show(await store.PostAsync(last, 10, 25, default)));
    }

    /// <summary>
    /// RecordAsync returns only score and avatar, so the standings are read back afterwards through
    /// ViewAsync. The posts include a lower score (a:5), a tie (a and d on 10) and a rename without
    /// a new score (b from Bee back to b).
    /// </summary>
    [ContractTheory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task A_post_that_asks_for_no_rank_leaves_the_board_a_full_post_leaves(int shards)
    {
        var posted = Store(1);
        var recorded = Store(shards);
        foreach (var post in "a:10 b:10 a:5 c:30 b:40:Bee b:40 d:10".Split(' ').Select(p => p.Split(':')))
        {
            var sent = new ScorePost(Game, post[0], post.Length > 2 ? post[2] : post[0], post[0].Length, int.Parse(post[1]));
            var full = await posted.PostAsync(sent, 1, 0, default);
            Assert.Equal((full.Score, full.Avatar), await recorded.RecordAsync(sent, default));
        }
        // With four players, three rows around are enough to reach the whole board from any of
        // them.
        foreach (var member in new[] { "a", "b", "c", "d" })
            Assert.Equal(Show((await ((ITrustStore)posted).ViewAsync(Game, member, 10, 3, default)).Self!),
                Show((await ((ITrustStore)recorded).ViewAsync(Game, member, 10, 3, default)).Self!));
    }

    [ContractFact]
    public async Task Concurrent_raises_to_one_score_on_every_shard_rank_everyone_once()
    {
        // The order in which the 60 posts arrive is not known, so no player can be expected at a
        // given rank.
        var store = Store(4);
        await Task.WhenAll(Enumerable.Range(0, 60).Select(i => store.PostAsync(new ScorePost(Game, "c" + i, "C", 0, 500), 1, 0, default)));
        var ranks = new List<int>();
        // Posting 0 reads the position back without raising anyone above 500. It runs after all
        // the raises have finished, so the board no longer moves.
        for (int i = 0; i < 60; i++) ranks.Add((await store.PostAsync(new ScorePost(Game, "c" + i, "C", 0, 0), 1, 0, default)).Position);
        // Sorted, the positions must be exactly 1 to 60; two players on one rank or a skipped rank
        // would fail here.
        Assert.Equal(Enumerable.Range(1, 60), ranks.Order());
    }
}

[NeedsRedis]
public sealed class RedisShardedBoardTests : ShardedBoardTests
{
    protected override string Address => NeedsRedisAttribute.Address!;
}

[NeedsRedisCluster]
public sealed class RedisClusterShardedBoardTests : ShardedBoardTests
{
    protected override string Address => NeedsRedisClusterAttribute.Address!;
}
