/*
 * Checks that the scene's two pools hand out, take back and reuse their objects, and that steady
 * play builds nothing new. The first three tests call the pools directly and follow single objects
 * by reference. The last two play identical rounds through the touch path, first to fill the pools
 * and then to measure, with Engine.CreatedCount showing whether an object was built.
 */
using Vostrel.Game;
using Vostrel.Platform;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Core;

/// <summary>Hand-out and give-back of the game scene's pools.</summary>
public sealed class PoolsTests
{
    /// <summary>
    /// An unknown name gives null and leaves no object behind. The stranger is refused although it
    /// is a child of the pool, so it is the name that counts and not the parent. The delayed return
    /// keeps the effect on show at 0.45 s and has put it away by 0.55 s, after which the next
    /// request gets the same object.
    /// </summary>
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

    /// <summary>
    /// With the second argument true the pool offers idle shadows and otherwise null; with false it
    /// builds one here. The last argument true also enters the shadow in pooledObjectsSuggest, the
    /// list that ResetSuggest gives back at once.
    /// </summary>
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
        // The shadow named kept was handed out again above, so it has left the idle list and later
        // stands there alone.
        Assert.Equal(new[] { later }, pool.pooledObjects);
        Assert.Same(later, pool.GetObjectForType("CellShadown", true, true, false));
    }

    /// <summary>
    /// PoolObject without arguments destroys the idle shadows and empties the suggest list, but
    /// leaves those on show alive. From then on shown is in no list checked here, yet it is still
    /// destroyed by PoolObjectChild, together with the one handed out after it.
    /// </summary>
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
        // a row and a column through (0, 0): every round's drop there clears two lines, with the praise, flashes and breaks
        var cross = new BPoint[2 * n - 1];
        // The corner (0, 0) is in the first loop alone. With n = 8 the row fills indices 0 to 7
        // and the column 8 to 14, which makes the 15 cells.
        for (int k = 0; k < n; k++) cross[k] = new BPoint(0, k, CellStatus.Filled);
        for (int k = 1; k < n; k++) cross[n - 1 + k] = new BPoint(k, 0, CellStatus.Filled);
        long built = 0;
        void Round(int jewel)
        {
            board.SetSuggests(0.7f, cross, jewel);
            PoolsCellShadown.instance!.ResetSuggest();
            board.SetUnique(cross);
            board.ResetUnique();
            // the piece dropped is new each round; nothing else may be
            GameDriver.Put(new Position(GameDriver.Manager.model.Mode)
                .FillWhere((i, j) => (i == 0 && j >= 2) || (j == 0 && i >= 1)).Tray((0, jewel), (12, 0), (13, 0)));
            // The count is taken after Put, so the new pieces stay out of it and just the drop and
            // its effects are measured.
            var from = Engine.CreatedCount;
            d.Drag(GameDriver.Slot(0), 0, 0);
            d.Host.RunSeconds(2f);
            built += Engine.CreatedCount - from;
        }
        // Effects are pooled by jewel, so the warm-up goes through the six jewels used; the
        // measured rounds then play each of them twice.
        for (int jewel = 0; jewel < 6; jewel++) Round(jewel);
        built = 0;
        var heard = d.Host.Sounds.Count;

        for (int k = 0; k < 12; k++) Round(k % 6);

        Assert.Equal(0, built);
        // each clear asks for its sound and its praise once
        Assert.Equal(12 * 2, d.SoundsSince(heard).Count(s => s is "erase" or "sound_good"));
    }

    /// <summary>
    /// Each round fills columns 0 to 5 of row 3, and the domino on columns 6 and 7 completes it,
    /// setting off the rocket. In mode 11 the row also holds a bomb; in mode 9 a bonus waits on (0,
    /// 0) and the clock runs.
    /// </summary>
    [Theory]
    [InlineData(11, "boomEat")]
    [InlineData(9, "appear")]
    public void A_steady_stream_of_bombs_rockets_and_bonuses_builds_no_object_after_warm_up(int mode, string itemSound)
    {
        using var d = GameDriver.Start(mode);
        long built = 0;
        void Round()
        {
            // a rocket and a bomb on a row the drop completes; a bonus off it, to run out
            var p = new Position((TypeGame)mode).FillWhere((i, j) => i == 3 && j < 6).Rocket(3, 4).Tray((0, 0), (12, 0), (13, 0));
            if (mode == 11) p.Bomb(3, 2, 5);
            else p.Bonus(0, 0, 1).Clock(100);
            GameDriver.Put(p);
            var from = Engine.CreatedCount;
            d.Drag(GameDriver.Slot(0), 3, 6);
            d.Host.RunSeconds(2f);
            built += Engine.CreatedCount - from;
            // Nothing may be left over after the two seconds, or a round would begin with items of
            // the one before and the counts would mean little.
            Assert.Empty(Bombs);
            Assert.Empty(Rockets);
            Assert.Empty(Flights);
            Assert.Empty(Bonuses);
        }
        // the sound players grow to the most sounds heard at once, which the clock's ticks shift from round to round
        for (int k = 0; k < 6; k++) Round();
        built = 0;
        var heard = d.Host.Sounds.Count;

        for (int k = 0; k < 6; k++) Round();

        Assert.Equal(0, built);
        // One of each sound per round shows that the items really went into action; a round in
        // which nothing happened would build no object either.
        foreach (var sound in new[] { itemSound, "RocketsFlight" }) Assert.Equal(6, Heard(d, sound, heard));
    }
}
