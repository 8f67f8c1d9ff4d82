/*
 * Checks Physics2D.Raycast against box colliders placed at known spots, so each expected distance
 * can be worked out by hand from the box's near face. Box builds a collider on a fresh object, and
 * Hit casts a ray and fails the test when nothing is struck; tests that expect a miss call Raycast
 * directly and look for null. The cases cover order, layers, reach, rays that start inside a box,
 * transforms, and colliders that must not count.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Physics;

public sealed class RaycastTests : EngineTest
{
    const float Tol = 1e-4f;

    /// <summary>
    /// Width and height are set as the collider's own size, before the scale and rotation of the
    /// transform and its parents apply.
    /// </summary>
    static BoxCollider Box(string name, float x, float y, float w = 1, float h = 1, int layer = 0, Transform? parent = null)
    {
        var o = Spawn(name, x, y, parent);
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector2(w, h);
        return c;
    }

    /// <summary>
    /// The default mask ~0 has all 32 bits set, so it lets every layer through.
    /// </summary>
    static RaycastHit Hit(Vector2 origin, Vector2 direction, float distance = 20, int mask = ~0) =>
        Physics2D.Raycast(origin, direction, distance, mask) ?? throw new Xunit.Sdk.XunitException("the ray hit nothing");

    [Fact]
    public void The_nearest_collider_along_the_ray_is_hit_whatever_the_order_of_creation()
    {
        Box("far", 6, 0);
        Box("near", 2, 0);
        Box("middle", 4, 0);
        Box("behind", -2, 0);
        // The direction has length 3, yet the distance is in world units: the box at x = 2 is 1
        // wide, so its near face is at 1.5. An unnormalised direction would give 0.5.
        var hit = Hit(Vector2.Zero, new Vector2(3, 0));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal(1.5f, hit.Distance, Tol);
        Assert.Equal(1.5f, hit.Point.X, Tol);
    }

    [Fact]
    public void The_layer_mask_passes_over_other_layers()
    {
        Box("near", 2, 0, layer: 3);
        Box("middle", 4, 0, layer: 5);
        Box("far", 6, 0, layer: 8);
        // Each bit of the mask stands for one layer. Clearing bit 3 skips the nearest box, while 1
        // << 8 leaves only the farthest.
        Assert.Equal("middle", Hit(Vector2.Zero, Vector2.UnitX, mask: ~(1 << 3)).Object.Name);
        Assert.Equal("far", Hit(Vector2.Zero, Vector2.UnitX, mask: 1 << 8).Object.Name);
        Assert.Null(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, 1 << 4));
    }

    [Theory]
    [InlineData(5.4f, false)]
    [InlineData(5.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void The_ray_ends_at_its_distance(float distance, bool hits)
    {
        // The near face is at 6 - 0.5 = 5.5, so the two finite distances fall 0.1 short of it and
        // 0.1 past it.
        Box("box", 6, 0);
        Assert.Equal(hits, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, distance).HasValue);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_box_hits_it_at_once()
    {
        // Spans x from -0.8 to 1.2 and y from -0.9 to 1.1, so it contains the origin off centre.
        Box("around", 0.2f, 0.1f, 2, 2);
        Box("ahead", 3, 0);
        var hit = Hit(Vector2.Zero, Vector2.UnitX);
        Assert.Equal("around", hit.Object.Name);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void A_ray_without_direction_tests_its_origin()
    {
        Box("box", 1, 1);
        // With no direction and no distance the cast becomes a point test: the box covers 0.5 to
        // 1.5 on both axes, which holds (1.2, 0.8) but not (3, 3).
        Assert.Equal("box", Hit(new Vector2(1.2f, 0.8f), Vector2.Zero, 0).Object.Name);
        Assert.Null(Physics2D.Raycast(new Vector2(3, 3), Vector2.Zero, 0));
    }

    /// <summary>
    /// Each row holds a name, a change to the bar's transform and the expected distance, with NaN
    /// for a miss. Upright, the near face is at 3 - 0.1 = 2.9; stretched, the bar is 2 tall and its
    /// end face is at 2. At 45° its centre line crosses y = 0.5 at x = 3.5, and half the thickness
    /// measured along the ray is 0.1 / sin 45° ≈ 0.141, so the hit is near 3.359.
    /// </summary>
    public static TheoryData<string, Action<Transform>, float> Shapes => new()
    {
        // a 2 × 0.2 bar at x = 3, seen by a ray along y = 0.5
        { "plain bar: missed", _ => { }, float.NaN },
        { "bar turned upright", t => t.LocalRotation = 90, 2.9f },
        { "bar turned 45°", t => t.LocalRotation = 45, 3.5f - 0.2f * MathF.Sqrt(0.5f) },
        { "bar stretched tall", t => t.LocalScale = new Vector3(1, 10, 1), 2f },
        { "bar under a turned, scaled parent", t =>
            {
                var parent = Spawn("parent", 3, 0);
                parent.Transform.LocalRotation = 90;
                parent.Transform.LocalScale = new Vector3(2, 2, 1);
                // keepWorld: false lets the parent's rotation and scale act on the bar; keeping
                // the world pose would cancel them out. The near face is then at 3 - 0.2 = 2.8.
                t.SetParent(parent.Transform, keepWorld: false);
                t.LocalPosition = Vector3.Zero; // world: 0.4 wide, 4 tall, centred on (3, 0)
            }, 2.8f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Turned_and_scaled_boxes_are_hit_where_they_are(string what, Action<Transform> shape, float distance)
    {
        var bar = Box("bar", 3, 0, 2, 0.2f);
        shape(bar.Transform);
        var hit = Physics2D.Raycast(new Vector2(0, 0.5f), Vector2.UnitX, 20);
        // NaN is unequal even to itself, so the expected miss has to be found with IsNaN.
        if (float.IsNaN(distance)) Assert.Null(hit);
        else Assert.True(hit.HasValue && MathF.Abs(hit.Value.Distance - distance) < Tol, $"{what}: {hit?.Distance}");
    }

    [Fact]
    public void The_box_offset_moves_the_box()
    {
        // The centre moves to x = 3, which puts the near face at 2.5.
        Box("box", 2, 0).Offset = new Vector2(1, 0);
        Assert.Equal(2.5f, Hit(Vector2.Zero, Vector2.UnitX).Distance, Tol);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_ignored()
    {
        Box("inactive", 1, 0).Object.SetActive(false);
        var parent = Spawn("hidden parent");
        Box("under an inactive parent", 2, 0, parent: parent.Transform);
        parent.SetActive(false);
        Box("disabled", 3, 0).Enabled = false;
        Box("destroyed", 4, 0).Object.Destroy();
        Box("live", 5, 0);
        // Checked before and after a frame, so a destroyed collider has to be out of the way at
        // once and not only when the frame has run.
        Assert.Equal("live", Hit(Vector2.Zero, Vector2.UnitX).Object.Name);
        host.Step();
        Assert.Equal("live", Hit(Vector2.Zero, Vector2.UnitX).Object.Name);
    }
}
