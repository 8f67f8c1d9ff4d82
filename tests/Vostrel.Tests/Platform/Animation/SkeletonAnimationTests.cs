/*
 * Tests skeletal animation from key curves to posed scene objects. Most tests build a SkeletonData
 * in code, attach it through Make, start a clip on a numbered track, and then call Advance to move
 * time and ApplyPose to write the result to the bones. Arm supplies a shared "swing" clip whose
 * values are easy to work out by hand. The host is created for each test and supplies the frames
 * where automatic updating or waking up is tested.
 */
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Animation;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Platform.Animation;

public sealed class SkeletonAnimationTests : IDisposable
{
    const float Tolerance = 1e-4f;

    readonly HeadlessHost host = new();
    /// <summary>
    /// One shared instance, so tests can check by reference that a bone shows this very sprite.
    /// </summary>
    static readonly Sprite stick = new("stick", new Image(8, 4), 4f); // 2 × 1 units

    public void Dispose() => host.Dispose();

    /// <summary>An arm resting at (10, 5), scale 2, swung by "swing": linear to 1 s, then out-quad to 2 s.</summary>
    static SkeletonData Arm()
    {
        var s = new SkeletonData();
        s.AddBone("root");
        s.AddBone("arm", "root").At(10, 5).Scaled(2, 2).Show(stick, 0.5f, 1f);
        var swing = s.AddAnimation("swing");
        // An ease belongs to the stretch that begins at its key: OutQuad on the key at 1 s shapes
        // the way from 90 to 180, while the first second stays linear.
        swing.Rotate("arm").Key(0, 0f).Key(1, 90f, Ease.OutQuad).Key(2, 180f);
        swing.Translate("arm").Key(0, 0f, 0f).Key(2, 20f, -10f);
        // Scale keys multiply the rest scale and translate keys add to the rest position. At 2 s
        // that gives 2 × 0.5 = 1 across and 10 + 20 = 30 for x.
        swing.Scale("arm").Key(0, 1f).Key(2, 0.5f, 1.5f);
        // The first key is at 1 s; before it the curve holds that key's value, so the arm is fully
        // opaque from the start.
        swing.Alpha("arm").Key(1, 1f).Key(2, 0f);
        return s;
    }

    /// <summary>
    /// Automatic updating is off unless asked for, so time moves only when a test calls Advance.
    /// </summary>
    static SkeletonAnimation Make(SkeletonData skeleton, bool autoUpdate = false, SceneObject? on = null)
    {
        var anim = (on ?? new SceneObject("Skeleton")).AddComponent<SkeletonAnimation>();
        anim.Skeleton = skeleton;
        anim.AutoUpdate = autoUpdate;
        return anim;
    }

    /// <summary>
    /// At 1.5 s the rotation is 90 + 0.75 × 90 = 157.5, x is 10 + 15 = 25, the x scale is 2 × 0.625
    /// = 1.25 and alpha is halfway at 0.5. Time 3 lies past the end and keeps the pose of 2 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 5f, 2f, 1f)]
    [InlineData(0.5f, 45f, 15f, 2.5f, 1.75f, 1f)]
    [InlineData(1f, 90f, 20f, 0f, 1.5f, 1f)]
    [InlineData(1.5f, 157.5f, 25f, -2.5f, 1.25f, 0.5f)] // out-quad halfway is three quarters of the way
    [InlineData(2f, 180f, 30f, -5f, 1f, 0f)]
    [InlineData(3f, 180f, 30f, -5f, 1f, 0f)]
    public void Pose_at_and_between_keys_is_offset_from_the_rest_pose(float time, float rotation, float x, float y,
                                                                      float scaleX, float alpha)
    {
        var anim = Make(Arm());
        anim.SetAnimation(0, "swing", loop: false);
        anim.Advance(time);
        anim.ApplyPose();

        var arm = anim.FindBone("arm")!;
        Assert.Equal(rotation, arm.LocalRotation, Tolerance);
        Assert.Equal(x, arm.LocalPosition.X, Tolerance);
        Assert.Equal(y, arm.LocalPosition.Y, Tolerance);
        Assert.Equal(scaleX, arm.LocalScale.X, Tolerance);
        Assert.Equal(alpha, anim.FindSprite("arm")!.Color.A, Tolerance);
    }

    /// <summary>
    /// The clip lasts 2 s. Without a loop, 2.5 s is held at 2 and counts no loops; with one, 4.5 s
    /// is two full rounds plus 0.5 s, where the arm stands at 45. A looping entry also reports
    /// itself complete once its first round is over.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f, 1.5f, false, 0, 157.5f)]
    [InlineData(false, 2.5f, 2f, true, 0, 180f)]
    [InlineData(true, 1.5f, 1.5f, false, 0, 157.5f)]
    [InlineData(true, 2.5f, 0.5f, true, 1, 45f)]
    [InlineData(true, 4.5f, 0.5f, true, 2, 45f)]
    public void A_single_play_stops_at_its_end_and_a_loop_wraps_round(bool loop, float advance, float time, bool complete,
                                                                      int loops, float rotation)
    {
        var anim = Make(Arm());
        var entry = anim.SetAnimation(0, "swing", loop);
        anim.Advance(advance);
        anim.ApplyPose();

        Assert.Equal(time, entry.Time, Tolerance);
        Assert.Equal(complete, entry.IsComplete);
        Assert.Equal(loops, entry.CompletedLoops);
        Assert.Equal(rotation, anim.FindBone("arm")!.LocalRotation, 1e-3f);
    }

    /// <summary>
    /// At 0.5 s the lower track gives both bones 20, and "tilt" holds b at 10. Full alpha yields
    /// 10, half alpha 20 + 0.5 × (10 - 20) = 15, and additive 20 + 10 = 30. Bone a has no key in
    /// "tilt" and stays at 20.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 10f)]  // the upper track replaces what it keys
    [InlineData(0.5f, false, 15f)] // half way from the lower track's value
    [InlineData(1f, true, 30f)]   // added on top
    public void Upper_tracks_mix_over_lower_ones_only_where_they_key(float alpha, bool additive, float b)
    {
        var s = new SkeletonData();
        s.AddBone("a");
        s.AddBone("b");
        var both = s.AddAnimation("both");
        both.Rotate("a").Key(0, 0f).Key(1, 40f);
        both.Rotate("b").Key(0, 0f).Key(1, 40f);
        s.AddAnimation("tilt").Rotate("b").Key(0, 10f);
        var anim = Make(s);

        // set out of order: tracks mix by number, not by when they were set
        var upper = anim.SetAnimation(1, "tilt", loop: true);
        upper.Alpha = alpha;
        upper.Additive = additive;
        anim.SetAnimation(0, "both", loop: false);
        anim.Advance(0.5f);
        anim.ApplyPose();

        Assert.Equal(20f, anim.FindBone("a")!.LocalRotation, Tolerance);
        Assert.Equal(b, anim.FindBone("b")!.LocalRotation, Tolerance);

        // No Advance here: posing again at the same time must bring back the lower track's 20,
        // with nothing left over from the upper one.
        anim.ClearTrack(1);
        anim.ApplyPose();
        Assert.Equal(20f, anim.FindBone("b")!.LocalRotation, Tolerance);
    }

    [Theory]
    [InlineData(true, 0.5f, 45f)]
    [InlineData(false, 0f, 0f)]
    public void Auto_update_advances_by_the_frame_time_else_only_advance_moves_it(bool autoUpdate, float time, float rotation)
    {
        var anim = Make(Arm(), autoUpdate);
        var entry = anim.SetAnimation(0, "swing", loop: false);
        // Thirty frames make half a second. The bone is read without a call to ApplyPose, so
        // automatic updating has to pose as well as advance.
        host.RunFrames(30);

        Assert.Equal(time, entry.Time, 1e-3f);
        Assert.Equal(rotation, anim.FindBone("arm")!.LocalRotation, 0.05f);

        anim.AutoUpdate = false;
        anim.Advance(0.5f);
        Assert.Equal(time + 0.5f, entry.Time, 1e-3f);
        anim.ApplyPose();
        // Another 0.5 s adds 45 degrees in both cases, because both starting points (0 and 0.5 s)
        // lie in the linear first second.
        Assert.Equal(rotation + 45f, anim.FindBone("arm")!.LocalRotation, 0.05f);
    }

    [Theory]
    [InlineData(true, false, "swing")]
    [InlineData(false, false, null)]
    [InlineData(false, true, "swing")] // set while away: belongs to the next spell
    public void Coming_back_from_inactive_drops_old_tracks_unless_kept(bool keep, bool setWhileAway, string? after)
    {
        var o = new SceneObject("Skeleton");
        var anim = Make(Arm(), autoUpdate: true, on: o);
        anim.KeepStateWhenDisabled = keep;
        anim.SetAnimation(0, "swing", loop: false);
        // Leaves the arm at 45 degrees, so a rotation of 0 after waking proves that the pose was
        // reset and not just the track dropped.
        host.RunFrames(30);

        o.SetActive(false);
        host.RunFrames(5);
        if (setWhileAway) anim.SetAnimation(0, "swing", loop: false);
        o.SetActive(true);
        // The frame after waking is run before the track is read.
        host.Step();

        Assert.Equal(after, anim.GetTrack(0)?.Animation.Name);
        if (after == null) Assert.Equal(0f, anim.FindBone("arm")!.LocalRotation); // back at rest
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bones_are_child_objects_built_depth_first_with_their_sprites_hung_from_the_pivot(bool ui)
    {
        var s = new SkeletonData();
        s.AddBone("root");
        s.AddBone("a", "root").At(0, 30).Show(stick, 0.5f, 1f);
        s.AddBone("b", "root").Show(stick);
        // Added last although its parent is a, so creation order (root, a, a1, b) differs from the
        // order of definition and the serial check means something.
        s.AddBone("a1", "a").Show(stick);
        SceneObject o;
        if (ui)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            o = new SceneObject("Skeleton", canvas.Transform);
            var r = o.AddComponent<UIRect>();
            r.Size = new Vector2(100, 200);
            r.Pivot = new Vector2(0.5f, 0f);
        }
        else o = new SceneObject("Skeleton");
        var anim = Make(s, on: o);
        // Builds the bone objects without any animation being set or any frame being run.
        anim.Initialize();

        var a = anim.FindBone("a")!;
        Assert.Same(anim.FindBone("root"), a.Parent);
        Assert.Same(o.Transform, anim.FindBone("root")!.Parent);
        // a1 (under a) is made before b, so it draws before b in the world and in the UI
        Assert.True(anim.FindBone("a1")!.Object.Serial < anim.FindBone("b")!.Object.Serial);

        var sprite = anim.FindSprite("a")!;
        Assert.Same(a, sprite.Object.Transform.Parent);
        // The stick is 1 unit high and hangs by its top edge, so its centre lies half a unit below
        // the bone; in the world that is 30 - 0.5 = 29.5.
        Assert.Equal(new Vector3(0, -0.5f, 0), sprite.Object.Transform.LocalPosition); // top-centre pivot on the bone
        if (ui)
        {
            var img = Assert.IsType<UIImage>(sprite);
            Assert.Same(stick, img.Sprite);
            // The pictures must not catch taps meant for the elements around them.
            Assert.False(img.RaycastTarget);
            Assert.Equal(stick.Size, img.Object.GetComponent<UIRect>()!.Size);
            // root bones measure from the element's pivot, here its bottom edge at the canvas centre
            var boneAt = Vector2.Transform(Vector2.Zero, a.Object.GetComponent<UIRect>()!.ToCanvas());
            Assert.Equal(new Vector2(0, 30), boneAt);
        }
        else
        {
            Assert.Same(stick, Assert.IsType<SpriteRenderer>(sprite).Sprite);
            Assert.Equal(new Vector3(0, 29.5f, 0), sprite.Object.Transform.Position);
        }
    }

    [Fact]
    public void Advancing_and_posing_allocate_nothing()
    {
        var anim = Make(Arm());
        anim.SetAnimation(0, "swing", loop: true);
        anim.SetAnimation(2, "swing", loop: true).Additive = true;
        // A first round outside the measurement lets one-time work, such as building the bones,
        // allocate before counting starts.
        anim.Advance(0.01f);
        anim.ApplyPose();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // 500 steps of 1/60 s make about 8.3 s, so the 2 s clip wraps several times and looping is
        // measured too. Tracks 0 and 2 also leave a gap at track 1.
        for (int i = 0; i < 500; i++)
        {
            anim.Advance(1f / 60f);
            anim.ApplyPose();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_stretch_the_duration()
    {
        var s = new SkeletonData();
        s.AddBone("a");
        var clip = s.AddAnimation("late");
        var curve = clip.Rotate("a").Key(2, 20f).Key(0, 0f).Key(1, 5f);

        // The keys were added as 2, 0, 1. The duration follows the latest key, not the last one
        // added, and 1.5 s lies halfway between 5 and 20, which gives 12.5.
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(2f, clip.Duration);
        Assert.Equal(12.5f, curve.Evaluate(1.5f).X, Tolerance);
        // Asking for the same bone's rotation again returns the existing curve, so later keys
        // extend it instead of starting a new one.
        Assert.Same(curve, clip.Rotate("a"));
    }
}
