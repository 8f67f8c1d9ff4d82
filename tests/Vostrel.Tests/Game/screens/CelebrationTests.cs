/*
 * Runs the celebration figure and the mascot on a headless host and checks their poses through
 * bones and sprites. The constructor builds a canvas with a panel that the figures are created
 * under, and the tests step the host and read the skeleton back. In the celebration the jump is
 * started on track 0 while the idle keeps running on track 1, so both can be checked at once. The
 * mascot has its idle on track 0.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Animation;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class CelebrationTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { ResetStatics = GameApp.ResetStatics });
    readonly SceneObject panel;

    public CelebrationTests()
    {
        var canvas = UiKit.Canvas("Dialogs", 10);
        panel = UiKit.Element("frame", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).Object;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The skeleton's own updating must be off because the throttled animator advances it, and with
    /// both on it would move twice. Its sprites must be UI images to be drawn on a canvas.
    /// </summary>
    static void AssertDrivenInTheUI(SkeletonAnimation anim)
    {
        Assert.NotNull(anim.Object.GetComponent<UIRect>());
        Assert.Same(anim, anim.Object.GetComponent<ThrottledAnimatorUI>()!.animation);
        Assert.False(anim.AutoUpdate);
        Assert.NotNull(anim.FindSprite("body")!.Object.GetComponent<UIImage>());
    }

    [Fact]
    public void The_jump_plays_once_and_settles_while_the_idle_goes_on()
    {
        var anim = Celebration.Create(panel.Transform);
        AssertDrivenInTheUI(anim);
        var hips = anim.FindBone("figure")!;
        var rest = hips.LocalPosition.Y;

        var jump = anim.SetAnimation(0, "animation", loop: false);
        Assert.InRange(jump.Animation.Duration, 2f, 3f);
        var peak = rest;
        host.RunUntil(() =>
        {
            // The peak is gathered inside the wait condition, since the height has to be sampled
            // while the jump runs and is lost once it ends.
            peak = MathF.Max(peak, hips.LocalPosition.Y);
            return jump.IsComplete;
        }, 4, "the end of the celebration");
        Assert.True(peak > rest + 100, $"the figure jumps (peak {peak}, rest {rest})");

        host.RunFrames(3); // the last pose is applied on the next throttled step
        var settled = hips.LocalPosition;
        var arm = anim.FindBone("armR")!.LocalRotation;
        var rays = anim.FindBone("burst")!.LocalRotation;
        host.RunSeconds(2);

        // Two seconds on, the finished jump still holds its track with its time stopped at the
        // duration, which keeps the last pose in place.
        Assert.Same(jump, anim.GetTrack(0));
        Assert.Equal(jump.Animation.Duration, jump.Time);
        Assert.Equal(settled, hips.LocalPosition);
        Assert.Equal(arm, anim.FindBone("armR")!.LocalRotation);
        Assert.True(arm > 90, "the arms end raised");
        Assert.NotEqual(rays, anim.FindBone("burst")!.LocalRotation); // the idle still turns the rays
        Assert.Equal(1f, anim.FindBone("crown")!.LocalScale.X, 1e-3f);
        // The twelve confetti pieces have to be faded out by the end, or they would hang in the
        // held pose.
        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(0f, anim.FindSprite("confetti" + i)!.Color.A, 1e-3f));
    }

    [Fact]
    public void Confetti_and_crown_show_during_the_jump_and_not_before_it()
    {
        var anim = Celebration.Create(panel.Transform);
        Assert.Equal(0f, anim.FindSprite("crown")!.Color.A);
        Assert.Equal(0f, anim.FindSprite("burst")!.Color.A);

        anim.SetAnimation(0, "animation", loop: false);
        // At 1.3 s the jump, which lasts at least 2 s, is still under way.
        host.RunSeconds(1.3f);

        Assert.Equal(1f, anim.FindSprite("crown")!.Color.A);
        Assert.True(anim.FindBone("crown")!.LocalScale.X > 0.5f);
        Assert.True(anim.FindSprite("burst")!.Color.A > 0.5f);
        // One clearly visible piece is enough, as the pieces need not show at the same moment.
        Assert.Contains(Enumerable.Range(0, 12), i => anim.FindSprite("confetti" + i)!.Color.A > 0.5f);
    }

    [Fact]
    public void A_closed_and_reopened_panel_replays_the_jump_and_keeps_its_idle()
    {
        var anim = Celebration.Create(panel.Transform);
        anim.SetAnimation(0, "animation", loop: false);
        // Three seconds is the longest duration the jump test allows, so the panel closes around
        // or after the jump's end.
        host.RunSeconds(3);
        panel.SetActive(false);
        host.RunSeconds(1);

        panel.SetActive(true);
        var again = anim.SetAnimation(0, "animation", loop: false);
        host.RunSeconds(0.5f);

        // Half a second in, a real replay is still unfinished, while a leftover finished jump
        // would report complete.
        Assert.False(again.IsComplete);
        Assert.Equal("idle", anim.GetTrack(1)?.Animation.Name);
    }

    [Fact]
    public void The_mascot_loops_its_idle_and_waves()
    {
        var rect = Mascot.Create(panel.Transform);
        var anim = rect.Object.GetComponent<SkeletonAnimation>()!;
        AssertDrivenInTheUI(anim);
        var idle = anim.GetTrack(0)!;
        Assert.Equal("idle", idle.Animation.Name);
        Assert.True(idle.Loop);

        // Both extremes start at their resting side, so only real movement can carry them past the
        // limits below.
        float highestArm = 0, flattestHead = 1;
        var arm = anim.FindBone("armR")!;
        var head = anim.FindBone("head")!;
        // A wave and a blink are brief, so 240 single frames are sampled and the extremes kept.
        for (int f = 0; f < 4 * 60; f++)
        {
            host.Step();
            highestArm = MathF.Max(highestArm, arm.LocalRotation);
            flattestHead = MathF.Min(flattestHead, head.LocalScale.Y);
        }

        Assert.True(idle.CompletedLoops >= 1);
        Assert.True(highestArm > 120, "waves");
        Assert.True(flattestHead < 0.9f, "blinks");
    }
}
