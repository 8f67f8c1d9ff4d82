/*
 * Checks that bombs, rockets and time bonuses come out of their pools as good as new. One test
 * runs over three Kind records, which hold the placing, interrupting, clearing and checking that
 * differ by item. It places a marker, notes its look, interrupts it with a delayed return pending,
 * spoils its look and clears the pool. Then it places the marker elsewhere and compares look,
 * position and sounds, waiting past the time at which the old return was due.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using static Vostrel.Tests.Game.Items.ItemScript;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

namespace Vostrel.Tests.Game.Items;

/// <summary>The item pools hand a marker out again: its next life must owe nothing to the last.</summary>
public sealed class ItemPoolTests
{
    public sealed record Kind(
        string Name,
        Func<int, int, CellItem> Put,
        Action<CellItem> Interrupt,
        Action ClearAll,
        string StaleSound,
        Action<CellItem> AtRest)
    {
        /// <summary>
        /// The record's generated text would spell out the delegates too; the bare name keeps the
        /// test case readable.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("bomb",
            (i, j) => PutBomb(i, j, 7),
            item =>
            {
                var bomb = (Bomb)item;
                bomb.Shake();
                bomb.Eaten();
                // Hands the bomb back only after 0.6 s, so the return is still pending when the
                // test clears the pool 0.3 s later.
                PoolsBomb.instance!.PoolObject(bomb, 0.6f);
            },
            () => PoolsBomb.instance!.PoolObject(),
            "boomEat",
            item =>
            {
                var bomb = (Bomb)item;
                Assert.Equal(7, bomb.Count);
                Assert.Equal("7", bomb.txtCount.Text);
                Assert.True(bomb.txtCount.Object.ActiveSelf);
                Assert.False(bomb.IsEat || bomb.isShake);
            }),
        new Kind("rocket",
            (i, j) => PutRocket(i, j),
            item =>
            {
                var rocket = (Rocket)item;
                rocket.Shake();
                PoolsRocket.instance!.PoolObject(rocket, 0.6f);
            },
            () => PoolsRocket.instance!.PoolAll(),
            "RocketsFlight",
            item =>
            {
                var rocket = (Rocket)item;
                // Rockets are placed without a count, so the two flags are what is left to check.
                Assert.False(rocket.isLaunching || rocket.isShake);
            }),
        new Kind("time bonus",
            (i, j) => PutBonus(i, j, 9),
            item =>
            {
                var bonus = (TimeAdd)item;
                bonus.Shake();
                bonus.Eaten();
                PoolAddTime.instance!.PoolObject(bonus, 0.6f);
            },
            () => PoolAddTime.instance!.PoolObject(),
            "appear",
            item =>
            {
                var bonus = (TimeAdd)item;
                Assert.Equal(9, bonus.Count);
                Assert.True(bonus.txtCount.Object.ActiveSelf);
                Assert.False(bonus.IsEat || bonus.isShake);
            }),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_marker_taken_back_mid_motion_comes_out_again_at_rest_with_nothing_of_its_last_life_pending(Kind kind)
    {
        // each item in the mode that has it
        using var d = GameDriver.Start(kind.Name switch { "bomb" => 11, "time bonus" => 9, _ => 8 });
        GameDriver.NoRockets();
        // a bonus here keeps its seconds: the clock stands still
        TimeCount.instance?.PauseTime(true);
        var first = kind.Put(2, 2);
        d.Host.RunSeconds(0.6f);
        var sprite = first.GetComponent<SpriteRenderer>()!;
        // Noted 0.6 s after the placement, when it has settled, as the look the second life must
        // return to.
        var (scale, rotation, tint) = (first.Transform.LocalScale, first.Transform.LocalRotation, sprite.Color);

        // moving, waiting for a delayed step and marked as an effect might leave it, when the game ends
        kind.Interrupt(first);
        d.Host.RunSeconds(0.3f);
        // Turned, shrunk and made transparent by hand, so a placement that failed to set any of
        // the three would show in the comparison below.
        first.Transform.LocalRotation = 45f;
        first.Transform.LocalScale = new Vector3(0.3f);
        sprite.Color = Color.Clear;
        kind.ClearAll();
        Assert.False(OnBoard(first));
        Assert.Null(GameDriver.Board.cells[2, 2].item);
        // the next game has no item there either
        GameDriver.Empty(2, 2);

        var heard = d.Host.Sounds.Count;
        var again = kind.Put(5, 6);
        // The rest means something only if the pool hands out the very same object.
        Assert.Same(first, again);
        d.Host.RunSeconds(0.6f);
        Assert.False(Tweens.IsTweening(again.Transform));
        Assert.Equal(scale, again.Transform.LocalScale);
        Assert.Equal(rotation, again.Transform.LocalRotation);
        Assert.Equal(tint, sprite.Color);
        kind.AtRest(again);

        // the step the last life was waiting for never comes
        d.Host.RunSeconds(1.5f);
        // The old return had 0.3 s left at the clear; by now 2.1 s have passed since the second
        // placement, so a surviving one would have taken the marker away.
        Assert.True(OnBoard(again));
        Assert.Same(again, GameDriver.Board.cells[5, 6].item);
        var at = GameDriver.Board.CellWorld(5, 6);
        Assert.Equal(new Vector2(at.X, at.Y), new Vector2(again.Transform.Position.X, again.Transform.Position.Y));
        Assert.Equal(0, Heard(d, kind.StaleSound, heard));
    }
}
