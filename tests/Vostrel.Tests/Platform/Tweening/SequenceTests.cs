/*
 * Checks that a Sequence plays its tweens, pauses and callbacks on one timeline, and what killing,
 * completing, pausing or destroying does to all or part of it. Most tests start from Build, whose
 * timeline has its milestones at 1 s, 1.5 s and 2 s, logged as frames 60, 90 and 120. They advance
 * with RunTo, interfere at a chosen moment, then compare the log and the positions of the two
 * shared transforms a and b.
 */
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Tweening;

public sealed class SequenceTests : EngineTest
{
    const float Tol = 1e-4f;
    readonly List<string> log = new();
    readonly Transform a = Spawn("a").Transform;
    readonly Transform b = Spawn("b").Transform;

    // a: 0 → 10 in 1 s, b joins it (0 → 4 in 0.5 s), a pause of 0.5 s, a call, then a: back to 0 in 0.5 s
    Sequence Build() => Tweens.Sequence()
        .Append(a.MoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => log.Add($"a out {host.Frame}")))
        .Join(b.MoveY(4, 0.5f).SetEase(Ease.Linear))
        .AppendInterval(0.5f)
        .AppendCallback(() => log.Add($"call {host.Frame}"))
        .Append(a.MoveX(0, 0.5f).SetEase(Ease.Linear))
        .OnComplete(() => log.Add($"done {host.Frame}"));

    [Fact]
    public void Append_join_interval_and_callback_run_on_one_timeline()
    {
        var s = Build();
        // 1 s for the first move, 0.5 s for the pause and 0.5 s for the way back; the joined move
        // runs beside the first and the callback takes no time.
        Assert.Equal(2f, s.Duration);

        RunTo(0.25f);
        // A quarter of the way from 0 to 10 is 2.5, while b is halfway through its shorter move to
        // 4.
        Assert.Equal(2.5f, a.Position.X, Tol);
        Assert.Equal(2f, b.Position.Y, Tol);
        RunTo(0.5f);
        Assert.Equal(4f, b.Position.Y);
        RunTo(1.25f);
        Assert.Equal(10f, a.Position.X);
        Assert.Equal(["a out 60"], log);
        RunTo(1.5f);
        Assert.Equal(["a out 60", "call 90"], log);
        RunTo(1.75f);
        Assert.Equal(5f, a.Position.X, Tol); // the second move took its start value at 1.5 s
        RunTo(2f);
        Assert.Equal(0f, a.Position.X);
        Assert.Equal(["a out 60", "call 90", "done 120"], log);
        Assert.False(s.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_and_calls()
    {
        var s = Build();
        RunTo(0.5f);
        // Halfway through the first move, so a stays at 5 and not even the first completion has
        // fired.
        s.Kill();
        RunTo(3f);
        Assert.Empty(log);
        Assert.Equal(5f, a.Position.X, Tol);
    }

    [Fact]
    public void Killing_a_target_stops_only_its_own_part_of_a_sequence()
    {
        var s = Build();
        RunTo(0.25f);
        // Counts the one tween aimed at b. The timeline keeps its length, so the logged frames
        // stay the same while b stops at 2.
        Assert.Equal(1, Tweens.Kill(b));
        Assert.False(Tweens.IsTweening(b));
        RunTo(2f);
        Assert.Equal(2f, b.Position.Y, Tol);
        Assert.Equal(0f, a.Position.X);
        Assert.Equal(["a out 60", "call 90", "done 120"], log);
    }

    [Fact]
    public void Killing_the_owner_stops_the_whole_sequence()
    {
        var owner = Spawn("owner");
        var s = Build().SetOwner(owner);
        RunTo(0.25f);
        // The owner is neither a nor b, and the whole sequence counts as one, whatever number of
        // tweens it holds.
        Assert.Equal(1, Tweens.Kill(owner));
        Assert.False(s.IsActive);
        RunTo(2f);
        Assert.Empty(log);
    }

    [Fact]
    public void A_part_of_a_sequence_dies_with_its_object_and_the_rest_goes_on()
    {
        Build();
        RunTo(0.25f);
        // Destroys a target, not an owner: b's move ends at 2 and the callbacks still come on
        // time.
        b.Object.Destroy();
        RunTo(2f);
        Assert.Equal(["a out 60", "call 90", "done 120"], log);
        Assert.Equal(2f, b.Position.Y, Tol);
    }

    [Fact]
    public void Completing_a_sequence_runs_everything_left_in_order()
    {
        var s = Build();
        RunTo(0.25f);
        // Everything left runs inside this call, in timeline order, so the three entries carry
        // frame 15. The way back is played too, which brings a to 0 and not 10.
        s.Complete();
        Assert.Equal(["a out 15", "call 15", "done 15"], log);
        Assert.Equal(0f, a.Position.X);
        Assert.Equal(4f, b.Position.Y);
        RunTo(3f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Pause_all_holds_a_sequence()
    {
        Build();
        RunTo(0.5f);
        // Paused from frame 30 to frame 300, so each milestone comes 270 frames late: 60 becomes
        // 330, 90 becomes 360 and 120 becomes 390.
        Tweens.PauseAll();
        RunTo(5f);
        Assert.Equal(5f, a.Position.X, Tol);
        Tweens.PlayAll();
        RunTo(6.5f);
        Assert.Equal(["a out 330", "call 360", "done 390"], log);
    }

    [Fact]
    public void A_sequence_made_in_a_frame_starts_counting_in_the_next()
    {
        // as a lone tween does: both made at the same moment move in step
        var c = Spawn("c").Transform;
        var maker = Spawn("maker");
        // The probe's callback runs inside the frame loop, so both tweens are made during frame 1
        // and first advance in frame 2. After 31 frames they have taken 30 steps, or 0.5 s.
        maker.Attach(new Probe(log, "maker")).First = _ =>
        {
            Tweens.Sequence().Append(a.MoveX(1, 1).SetEase(Ease.Linear));
            c.MoveX(1, 1).SetEase(Ease.Linear);
        };
        host.RunFrames(31);
        Assert.Equal(0.5f, c.Position.X, Tol);
        // Compared without a tolerance: a tween in a sequence must go through exactly the same
        // steps as a lone one.
        Assert.Equal(c.Position.X, a.Position.X);
    }

    [Fact]
    public void A_sequence_with_an_owner_dies_with_it()
    {
        var owner = Spawn("owner");
        Build().SetOwner(owner);
        RunTo(0.5f);
        owner.Destroy();
        RunTo(3f);
        Assert.Empty(log);
    }
}
