/*
 * Starts a game scene and checks its two pools by which objects stay alive, active or listed after
 * being handed out and given back. Each test starts its own GameDriver before it reads a pool's
 * static `instance`, and disposes the driver on exit. Delayed give-backs are observed by advancing
 * the host with RunSeconds, so the asserts depend on the order of those calls.
 */
using Vostrel.Game;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Core;

/// <summary>Hand-out and give-back of the game scene's pools.</summary>
public sealed class PoolsTests
{
    [Fact]
    public void The_generic_pool_makes_copies_of_named_templates_only_and_destroys_only_its_own()
    {
        using var d = GameDriver.Start();
        var pools = Pools.instance!;
        var children = pools.Transform.ChildCount;

        Assert.Null(pools.GetObjectForType("no such effect"));
        Assert.Equal(children, pools.Transform.ChildCount);

        var effect = pools.GetObjectForType("3")!;
        Assert.Equal("3", effect.Name);
        Assert.Same(pools.Transform, effect.Transform.Parent);
        // Parented under the pool yet not made by it, so the last assert shows that being a child
        // is not enough to be destroyed.
        var stranger = new SceneObject("stranger", pools.Transform);
        pools.PoolObject(stranger);
        pools.PoolObject(effect, 0.5f);
        // 0.45 s falls short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s, past
        // it.
        d.Host.RunSeconds(0.45f);
        Assert.True(effect.IsAlive);
        d.Host.RunSeconds(0.1f);
        Assert.False(effect.IsAlive);
        Assert.True(stranger.IsAlive);
    }

    [Fact]
    public void A_shadow_given_back_at_once_is_reused_and_one_given_back_later_is_destroyed()
    {
        using var d = GameDriver.Start();
        var pool = PoolsCellShadown.instance!;

        Assert.Null(pool.GetObjectForType("Suggest", false, true, false));
        var kept = pool.GetObjectForType("CellShadown", false, true, true)!;
        var later = pool.GetObjectForType("CellShadown", false, true, false)!;
        // Only `kept` was requested with the last flag true, so it alone is listed here.
        Assert.Equal(new[] { kept }, pool.pooledObjectsSuggest);
        Assert.Null(pool.GetObjectForType("CellShadown", true, true, false)); // nothing idle yet

        pool.ResetSuggest();
        pool.PoolObject(later, 0.3f);
        Assert.False(kept.Object.ActiveSelf);
        // With the first flag true an idle shadow is handed back; `later`, still waiting out its
        // 0.3 s, is not a candidate.
        Assert.Same(kept, pool.GetObjectForType("CellShadown", true, true, false));
        Assert.True(kept.Object.ActiveSelf);
        d.Host.RunSeconds(0.35f);
        Assert.False(later.IsAlive);
        Assert.Empty(pool.pooledObjects);
    }

    [Fact]
    public void Clearing_the_shadow_pool_under_it_destroys_shadows_on_show_too()
    {
        using var d = GameDriver.Start();
        var pool = PoolsCellShadown.instance!;
        var shown = pool.GetObjectForType("CellShadown", false, true, true)!;
        var idle = pool.GetObjectForType("CellShadown", false, true, false)!;
        pool.PoolObject(idle, 0f);

        pool.PoolObject();
        Assert.False(idle.IsAlive);
        Assert.True(shown.IsAlive);
        Assert.Empty(pool.pooledObjectsSuggest);

        var again = pool.GetObjectForType("CellShadown", false, true, true)!;
        // `shown` left the suggest list at the clearing above, so its destruction here cannot
        // hinge on that list.
        pool.PoolObjectChild();
        Assert.False(shown.IsAlive);
        Assert.False(again.IsAlive);
        Assert.Empty(pool.pooledObjects);
    }
}
