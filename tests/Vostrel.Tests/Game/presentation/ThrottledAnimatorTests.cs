using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Animation;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

public sealed class ThrottledAnimatorTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { ResetStatics = GameApp.ResetStatics });

    public void Dispose() => host.Dispose();

    sealed class Counting : ThrottledAnimator
    {
        public readonly List<long> frames = new();
        public override void ManualUpdate() { frames.Add(Clock.FrameCount); base.ManualUpdate(); }
    }

    sealed class CountingUI : ThrottledAnimatorUI
    {
        public readonly List<long> frames = new();
        public override void ManualUpdate() { frames.Add(Clock.FrameCount); base.ManualUpdate(); }
    }

    /// <summary>One bone turning a degree a second for a long while, so every advance shows.</summary>
    static SkeletonAnimation Turning(SceneObject o)
    {
        var s = new SkeletonData();
        s.AddBone("bone");
        s.AddAnimation("turn").Rotate("bone").Key(0, 0f).Key(1000, 1000f);
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.Skeleton = s;
        anim.SetAnimation(0, "turn", loop: false);
        return anim;
    }

    /// <summary>600 frames at 60 a second: 240 advances, never two in a frame, steps of 2 and 3 frames after the first.</summary>
    static void AssertTwoOfFive(List<long> frames)
    {
        Assert.Equal(240, frames.Count);
        Assert.Equal(600, frames[^1]);
        Assert.Equal(frames.Count, frames.Distinct().Count());
        for (int i = 2; i < frames.Count; i++)
            Assert.InRange(frames[i] - frames[i - 1], 2, 3); // 2.5 frames a step at 60 frames a second
    }

    [Fact]
    public void World_animator_takes_its_objects_animation_over_and_advances_on_two_frames_of_five()
    {
        var o = new SceneObject("Figure");
        var anim = Turning(o);
        var throttle = o.AddComponent<Counting>();

        host.Step();
        Assert.Same(anim, throttle.animation);
        Assert.False(anim.AutoUpdate);
        Assert.True(anim.KeepStateWhenDisabled);
        Assert.Equal(new long[] { 1 }, throttle.frames); // the start-up update

        host.RunFrames(599);
        // the start-up update took its step off up front, so it counts among the 240
        AssertTwoOfFive(throttle.frames);
        Assert.Equal(5, throttle.frames[1]);
    }

    [Fact]
    public void UI_animator_only_initialises_and_leaves_the_animations_settings_alone()
    {
        var o = new SceneObject("Figure");
        var anim = Turning(o);
        anim.AutoUpdate = false;
        var throttle = o.AddComponent<CountingUI>();

        host.Step();
        Assert.Same(anim, throttle.animation);
        Assert.True(anim.IsInitialized);
        Assert.False(anim.KeepStateWhenDisabled);
        Assert.Empty(throttle.frames);

        host.RunFrames(599);
        AssertTwoOfFive(throttle.frames);
        Assert.Equal(3, throttle.frames[0]);
    }

    [Fact]
    public void An_update_advances_one_step_and_carries_the_remainder()
    {
        var o = new SceneObject("Figure");
        var anim = Turning(o);
        anim.AutoUpdate = false;
        var throttle = o.AddComponent<ThrottledAnimatorUI>();
        throttle.animation = anim;
        throttle.deltaTime = 0.05f;

        throttle.ManualUpdate();

        // the remainder is advanced by a later update, so the animation keeps real time
        Assert.Equal(0.041666668f, anim.GetTrack(0)!.Time, 1e-6f);
        Assert.Equal(0.041666668f, anim.GetBone(0).LocalRotation, 1e-4f); // and the pose is applied
        Assert.Equal(0.05f - 0.041666668f, throttle.deltaTime, 1e-6f);
    }
}
