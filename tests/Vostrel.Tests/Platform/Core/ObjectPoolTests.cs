/*
 * Checks how `ObjectPool` lends out copies of a template and takes them back. Each test makes its
 * own pool over the shared `template`, with `home` as the parent for parked copies, and reads the
 * outcome from the copies, from `Idle`, `Live` and `Created`, and from the hook log. The delayed
 * returns run on game time, so that test moves the clock with `RunTo`.
 */
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Core;

public sealed class ObjectPoolTests : EngineTest
{
    sealed class Hooks : Component, IPoolable
    {
        public readonly List<string> Log = new();
        public void OnTakeFromPool() => Log.Add("take");
        public void OnReturnToPool() => Log.Add("return");
    }

    static readonly Template template = new("Spark", () =>
    {
        var o = new SceneObject("Spark");
        o.AddComponent<Hooks>();
        return o;
    });

    /// <summary>
    /// A field initialiser runs before the base constructor in C#, so this object is made before
    /// the test's host.
    /// </summary>
    readonly SceneObject home = new("Home");

    /// <summary>
    /// Each call gives a new pool with its own record of copies, so a test must hold on to the one
    /// it got.
    /// </summary>
    ObjectPool<Hooks> Pool() => new(template, home.Transform);

    [Fact]
    public void A_given_back_copy_is_parked_and_handed_out_again_with_its_hooks()
    {
        var pool = Pool();
        var first = pool.Get()!;
        Assert.Null(first.Transform.Parent);
        Assert.True(pool.Return(first));
        Assert.False(first.Object.ActiveSelf);
        Assert.Same(home.Transform, first.Transform.Parent);
        Assert.False(pool.Return(first)); // once per hand-out

        Assert.Same(first, pool.Get(home.Transform));
        Assert.True(first.Object.ActiveSelf);
        Assert.Equal(1, pool.Created);
        // The refused second return left no entry: the return hook runs only when the copy is
        // really taken back.
        Assert.Equal(["take", "return", "take"], first.Log);
    }

    /// <summary>
    /// With nothing parked, `onlyPooled` yields null instead of building a copy. The stranger comes
    /// from the same template and is still refused, and left active, because the pool goes by what
    /// it handed out itself.
    /// </summary>
    [Fact]
    public void Only_its_own_copies_go_back_and_only_pooled_ones_are_handed_out_on_request()
    {
        var pool = Pool();
        Assert.Null(pool.Get(onlyPooled: true));
        var stranger = template.Instantiate<Hooks>();
        Assert.False(pool.Return(stranger));
        Assert.True(stranger.Object.ActiveSelf);
        Assert.Empty(pool.Idle);
    }

    [Fact]
    public void A_delayed_give_back_meant_for_an_earlier_hand_out_does_nothing()
    {
        var pool = Pool();
        var copy = pool.Get()!;
        // Due at 0.5 s, but the copy is returned and handed out again at 0.2 s. The delayed return
        // belongs to the first hand-out, so the copy must still be live at 0.6 s.
        pool.ReturnAfter(copy, 0.5f);
        RunTo(0.2f);
        pool.Return(copy);
        Assert.Same(copy, pool.Get());
        RunTo(0.6f);
        Assert.True(copy.Object.ActiveSelf);
        Assert.Equal([copy], pool.Live);

        // Counted from 0.6 s, this one falls due at 1.1 s. The hand-out has not changed since, so
        // it takes effect.
        pool.ReturnAfter(copy, 0.5f);
        RunTo(1.2f);
        Assert.False(copy.Object.ActiveSelf);
        Assert.Equal([copy], pool.Idle);
    }

    [Fact]
    public void Clearing_takes_back_what_is_out_or_destroys_copies()
    {
        var pool = Pool();
        var a = pool.Get()!;
        var b = pool.Get()!;
        pool.ReturnAll();
        // `a` was handed out first, yet `b` is parked first: the live copies go back newest first.
        Assert.Equal([b, a], pool.Idle);
        Assert.Empty(pool.Live);

        pool.DestroyIdle();
        Assert.False(a.IsAlive || b.IsAlive);
        var c = pool.Get()!;
        pool.DestroyAll();
        Assert.False(c.IsAlive);
        // `Created` counts copies ever built and does not drop when they are destroyed: `a`, `b`,
        // and then `c`, which had to be new because the idle list was empty.
        Assert.Equal(3, pool.Created);
    }
}
