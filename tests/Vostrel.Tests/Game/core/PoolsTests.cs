using Vostrel.Game;
using Vostrel.Platform;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Core;

/// <summary>Hand-out and give-back of the game scene's pools.</summary>
public sealed class PoolsTests
{
    [Fact]
    public void The_generic_pool_serves_named_templates_only_and_takes_back_only_its_own_for_reuse()
    {
        using var d = GameDriver.Start();
        var pools = Pools.instance!;
        var children = pools.Transform.ChildCount;

        Assert.Null(pools.GetObjectForType("no such effect"));
        Assert.Equal(children, pools.Transform.ChildCount);

        var effect = pools.GetObjectForType("3")!;
        Assert.Equal("3", effect.Name);
        Assert.Same(pools.Transform, effect.Transform.Parent);
        var stranger = new SceneObject("stranger", pools.Transform);
        pools.PoolObject(stranger);
        pools.PoolObject(effect, 0.5f);
        d.Host.RunSeconds(0.45f);
        Assert.True(effect.ActiveSelf);
        d.Host.RunSeconds(0.1f);
        Assert.False(effect.ActiveSelf);
        Assert.True(stranger.IsAlive && stranger.ActiveSelf);
        Assert.Same(effect, pools.GetObjectForType("3"));
        Assert.True(effect.ActiveSelf);
    }

    [Fact]
    public void A_shadow_given_back_at_once_or_later_is_reused()
    {
        using var d = GameDriver.Start();
        var pool = PoolsCellShadown.instance!;

        Assert.Null(pool.GetObjectForType("Suggest", false, true, false));
        var kept = pool.GetObjectForType("CellShadown", false, true, true)!;
        var later = pool.GetObjectForType("CellShadown", false, true, false)!;
        Assert.Equal(new[] { kept }, pool.pooledObjectsSuggest);
        Assert.Null(pool.GetObjectForType("CellShadown", true, true, false)); // nothing idle yet

        pool.ResetSuggest();
        pool.PoolObject(later, 0.3f);
        Assert.False(kept.Object.ActiveSelf);
        Assert.Same(kept, pool.GetObjectForType("CellShadown", true, true, false));
        Assert.True(kept.Object.ActiveSelf);
        Assert.True(later.Object.ActiveSelf);
        d.Host.RunSeconds(0.35f);
        Assert.False(later.Object.ActiveSelf);
        Assert.Equal(new[] { later }, pool.pooledObjects);
        Assert.Same(later, pool.GetObjectForType("CellShadown", true, true, false));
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
        pool.PoolObjectChild();
        Assert.False(shown.IsAlive);
        Assert.False(again.IsAlive);
        Assert.Empty(pool.pooledObjects);
    }

    [Fact]
    public void A_steady_stream_of_previews_clears_and_sounds_builds_no_object_after_warm_up()
    {
        using var d = GameDriver.Start();
        var board = GameDriver.Board;
        var n = GameDriver.N;
        // a row and a column through (0, 0): every round clears two lines, with the praise, flashes and breaks
        var cross = new BPoint[2 * n - 1];
        for (int k = 0; k < n; k++) cross[k] = new BPoint(0, k, CellStatus.Filled);
        for (int k = 1; k < n; k++) cross[n - 1 + k] = new BPoint(k, 0, CellStatus.Filled);
        void Round(int jewel)
        {
            board.SetSuggests(0.7f, cross, jewel);
            PoolsCellShadown.instance!.ResetSuggest();
            board.SetUnique(cross);
            board.ResetUnique();
            board.SetActiveCells(true, jewel, cross);
            Assert.Equal(2, board.CheckFullCells(cross, jewel));
            board.EatCells(cross, jewel);
            d.Host.RunSeconds(2f);
        }
        for (int jewel = 0; jewel < 6; jewel++) Round(jewel);
        var made = Engine.CreatedCount;
        var heard = d.Host.Sounds.Count;

        for (int k = 0; k < 12; k++) Round(k % 6);

        Assert.Equal(made, Engine.CreatedCount);
        Assert.Equal(12 * 2, d.SoundsSince(heard).Count(s => s is "erase" or "sound_good"));
    }

    [Fact]
    public void A_steady_stream_of_bombs_rockets_and_bonuses_builds_no_object_after_warm_up()
    {
        using var d = GameDriver.Start();
        GameDriver.Manager.ratioShowRocket = int.MinValue / 2;
        var board = GameDriver.Board;
        var piece = new[] { new BPoint(3, 0, CellStatus.Filled) };
        void Round()
        {
            // a rocket and a bomb on a full row, the bomb where the game would put it; a bonus off it, to run out
            GameDriver.FillRow(3);
            PutRocket(3, 4);
            Assert.True(board.SetActiveBomb());
            PutBonus(0, 0, 1);
            board.CheckAddTime();
            board.EatCells(0, 0);
            Assert.Equal(1, board.CheckFullCells(piece, 0));
            board.EatCells(piece, 0);
            d.Host.RunSeconds(2f);
            Assert.Empty(Bombs);
            Assert.Empty(Rockets);
            Assert.Empty(Flights);
            Assert.Empty(Bonuses);
        }
        for (int k = 0; k < 2; k++) Round();
        var made = Engine.CreatedCount;
        var heard = d.Host.Sounds.Count;

        for (int k = 0; k < 6; k++) Round();

        Assert.Equal(made, Engine.CreatedCount);
        foreach (var sound in new[] { "boomEat", "RocketsFlight", "appear" }) Assert.Equal(6, Heard(d, sound, heard));
    }
}
