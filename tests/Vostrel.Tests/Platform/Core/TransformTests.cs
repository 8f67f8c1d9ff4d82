/*
 * Checks the conversions between local and world values in `Transform`, and that reparenting and
 * tweens respect them. `Pair` builds the usual case, a child under a moved, turned and scaled
 * parent, so that a step left out or done in the wrong order gives a different point. Positions
 * are compared through `Near`, since turning by sine and cosine leaves small rounding errors.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Core;

public sealed class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static (Transform parent, Transform child) Pair()
    {
        var parent = Spawn("parent", 1, 2).Transform;
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = Spawn("child", parent: parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0.5f);
        child.LocalRotation = 10;
        return (parent, child);
    }

    [Fact]
    public void A_child_follows_its_parents_place_turn_and_scale()
    {
        var (parent, child) = Pair();
        Near(new Vector3(1, 4, 0.5f), child.Position); // scaled to (2, 0), turned to (0, 2), moved by (1, 2)
        Assert.Equal(100f, child.Rotation, 1e-4f);
        Assert.Equal(new Vector3(2, 2, 1), child.LossyScale);
        // (0, 1) is scaled to (0, 2), turned by 90 degrees to (-2, 0), and moved by (1, 2) to (-1,
        // 2).
        Near(new Vector3(-1, 2, 0), parent.TransformPoint(new Vector3(0, 1, 0)));
        var p = new Vector3(0.3f, -2, 1);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
    }

    [Fact]
    public void Setting_a_world_position_under_a_parent_puts_it_there()
    {
        var (_, child) = Pair();
        // The setter must undo the parent's transform: less (1, 2) is (4, -5), turned back is (-5,
        // -4), halved is a local (-2.5, -2).
        child.Position = new Vector3(5, -3, 2);
        Near(new Vector3(5, -3, 2), child.Position);
        child.Rotation = 45;
        Assert.Equal(45f, child.Rotation, 1e-4f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_unless_told_not_to()
    {
        var (parent, child) = Pair();
        var loose = Spawn("loose", 3, -1).Transform;
        loose.LocalRotation = 30;

        loose.SetParent(parent);
        Near(new Vector3(3, -1, 0), loose.Position);
        Assert.Equal(30f, loose.Rotation, 1e-4f);
        // The world scale is kept as well, so under a parent scaled by 2 the local scale has to
        // become one half.
        Assert.Equal(Vector3.One, loose.LossyScale);
        Assert.Same(loose, parent.Find("loose"));

        child.SetParent(null);
        Near(new Vector3(1, 4, 0.5f), child.Position);

        child.SetParent(parent, keepWorld: false); // the local values stay, so it lands elsewhere
        Near(new Vector3(1, 4, 0.5f), child.LocalPosition);
        // The local (1, 4) is scaled to (2, 8), turned to (-8, 2), and moved to (-7, 4).
        Near(new Vector3(-7, 4, 0.5f), child.Position);
        // `child` is under `parent` again, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void A_world_move_of_a_child_ends_at_the_world_point()
    {
        var (parent, child) = Pair();
        // The target is a world point. A local target worked out once at the start would end 2
        // units too low, because the parent sinks from y 2 to 0 on the way.
        child.Move(new Vector3(-2, 0, 0.5f), 0.5f);
        parent.LocalMoveY(0, 0.25f); // the parent moves under it meanwhile
        RunTo(0.5f);
        Near(new Vector3(-2, 0, 0.5f), child.Position);
    }
}
