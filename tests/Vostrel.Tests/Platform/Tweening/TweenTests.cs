/*
 * Checks single tweens: their curves, delays, loops and targets, and the calls that kill, complete
 * or pause them one by one or all together. A test starts a tween through an extension of a
 * transform or sprite, or through Tweens.To, advances the game with RunTo at 60 frames a second,
 * and reads the property back. Values on the way are compared within Tol, but end values mostly
 * exactly, because a tween must land on its target and not merely near it. Counters and logs in
 * the callbacks show whether completions fire, and how often.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Tweening;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Allows for float rounding in values on the way; end values are mostly compared without it.
    /// </summary>
    const float Tol = 1e-4f;

    // Progress of each curve at a quarter, half and three quarters of the way.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 0.817410f, 1.087697f, 1.064137f)]
    [InlineData(Ease.InBack, -0.064137f, -0.087698f, 0.182590f)]
    [InlineData(Ease.OutBounce, 0.472656f, 0.765625f, 0.972656f)]
    public void Each_ease_follows_its_curve_and_ends_exactly_on_the_end_value(Ease ease, float q1, float q2, float q3)
    {
        var t = Spawn().Transform;
        var done = 0;
        t.MoveX(10, 1).SetEase(ease).OnComplete(() => done++);

        // The move runs from 0 to 10, so the progress times 10 is the position. InQuad at a
        // quarter gives 0.25² = 0.0625, or x = 0.625; the back curves leave the range 0 to 1, so x
        // may pass 10 or fall below 0.
        RunTo(0.25f); Assert.Equal(10 * q1, t.Position.X, Tol);
        RunTo(0.50f); Assert.Equal(10 * q2, t.Position.X, Tol);
        RunTo(0.75f); Assert.Equal(10 * q3, t.Position.X, Tol);
        RunTo(1.00f);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, done);
        // Runs on past the end to show that the completion does not fire again.
        host.RunFrames(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var t = Spawn().Transform;
        // No ease is set. Out-quad at the halfway point is 1 - 0.5² = 0.75, and 4 × 0.75 = 3.
        t.MoveY(4, 1);
        RunTo(0.5f);
        Assert.Equal(3f, t.Position.Y, Tol);
    }

    [Fact]
    public void One_axis_moves_and_the_others_stay_free()
    {
        var t = Spawn(x: 1, y: 2).Transform;
        t.MoveY(5, 0.5f).SetEase(Ease.Linear);
        RunTo(0.25f);
        // Changes x and z in the middle of the move. A tween that wrote back the whole position it
        // started from would undo this; this one writes y alone.
        t.Position = new Vector3(7, t.Position.Y, 3);
        RunTo(0.5f);
        Assert.Equal(new Vector3(7, 5, 3), t.Position);
    }

    [Fact]
    public void The_start_value_is_taken_when_the_delay_ends()
    {
        var t = Spawn().Transform;
        t.MoveX(10, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        RunTo(0.25f);
        Assert.Equal(0f, t.Position.X);
        t.Position = new Vector3(4, 0, 0); // moved by something else while the tween waits
        // The tween has run for 0.5 s of its 1 s, from 4 and not from 0: 4 + 6 × 0.5 = 7.
        RunTo(1.0f);
        Assert.Equal(7f, t.Position.X, Tol);
        RunTo(1.5f);
        Assert.Equal(10f, t.Position.X);
    }

    [Fact]
    public void A_yoyo_of_two_loops_comes_back_exactly_to_the_start_and_completes_once()
    {
        // the press "pop": up to 1.1 and back, and the picker checks for a scale of exactly 1
        var t = Spawn().Transform;
        var done = new List<long>();
        // The duration is that of one loop, so both take 0.4 s and the completion comes at frame
        // 24.
        t.ScaleY(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() => done.Add(host.Frame));

        RunTo(0.2f);
        Assert.Equal(1.1f, t.LocalScale.Y, Tol);
        RunTo(0.3f);
        // Neither at the top nor back at the start, so the second loop really moves and does not
        // jump.
        Assert.InRange(t.LocalScale.Y, 1.0001f, 1.0999f);
        RunTo(0.4f);
        // No tolerance: the way back has to end on the start value itself, not on one with
        // rounding left in it.
        Assert.Equal(1f, t.LocalScale.Y);
        Assert.Equal([24L], done);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Restart_loops_jump_back_and_end_on_the_end_value()
    {
        var t = Spawn().Transform;
        var done = 0;
        t.MoveX(10, 1).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => done++);
        // Each loop takes 1 s, so 1.5 s is halfway through the second and 2.25 s a quarter into
        // the third. The start is 0 again in each, giving 5 and 2.5.
        RunTo(1.5f);
        Assert.Equal(5f, t.Position.X, Tol);
        RunTo(2.25f);
        Assert.Equal(2.5f, t.Position.X, Tol);
        Assert.Equal(0, done);
        RunTo(3f);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f)]
    [InlineData(LoopType.Yoyo, 7.5f)]
    public void Endless_loops_never_end(LoopType type, float xAtElevenAndAQuarter)
    {
        var t = Spawn().Transform;
        var done = 0;
        t.MoveX(10, 1).SetEase(Ease.Linear).SetLoops(-1, type).OnComplete(() => done++);
        // Eleven loops are over and the twelfth is a quarter done. Restart gives 2.5; with Yoyo
        // the twelfth runs backwards from 10, giving 7.5. The wider tolerance leaves room for
        // rounding over 675 frames.
        RunTo(11.25f);
        Assert.Equal(xAtElevenAndAQuarter, t.Position.X, 1e-3f);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(0, done);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_fires_nothing()
    {
        var t = Spawn().Transform;
        var fired = 0;
        var tw = t.MoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => fired++);
        RunTo(0.5f);
        // Leaves the property where the last step put it, halfway, with no jump to either end.
        tw.Kill();
        RunTo(2f);
        Assert.Equal(5f, t.Position.X, Tol);
        Assert.Equal(0, fired);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_fires_once()
    {
        var t = Spawn().Transform;
        var fired = 0;
        var tw = t.MoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => fired++);
        RunTo(0.25f);
        tw.Complete();
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, fired);
        // The tween is over, so a second Complete does nothing and the counter stays at 1.
        tw.Complete();
        RunTo(2f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Completing_a_tween_that_has_not_started_uses_the_value_of_now()
    {
        var t = Spawn(x: 2).Transform;
        // Completed before any frame has run and with the delay still ahead, so the start value
        // has not been taken yet. It has to be read now: x stays 2 and only y goes to its end.
        t.MoveY(3, 1).SetDelay(5).Complete();
        Assert.Equal(new Vector3(2, 3, 0), t.Position);
    }

    [Fact]
    public void Complete_leaves_an_endless_loop_running()
    {
        var t = Spawn().Transform;
        var fired = 0;
        var tw = t.MoveX(10, 1).SetLoops(-1, LoopType.Yoyo).OnComplete(() => fired++);
        RunTo(0.5f);
        // An endless loop has no end to jump to, so the call changes nothing: the tween stays
        // active, fires nothing and is still moving a quarter of a second later.
        tw.Complete();
        Assert.True(tw.IsActive);
        Assert.Equal(0, fired);
        var x = t.Position.X;
        RunTo(0.75f);
        Assert.NotEqual(x, t.Position.X);
    }

    [Fact]
    public void Kill_with_complete_stops_an_endless_loop_too()
    {
        var t = Spawn().Transform;
        var tw = t.MoveX(10, 1).SetLoops(-1);
        RunTo(0.5f);
        // Unlike Complete, this ends the endless loop. The kill by target that follows then finds
        // nothing and returns 0.
        tw.Kill(complete: true);
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tweens.Kill(t, complete: true));
    }

    [Fact]
    public void Complete_all_finishes_the_finite_ones_and_kills_the_endless_ones()
    {
        var a = Spawn("a").Transform;
        var b = Spawn("b").Transform;
        var log = new List<string>();
        a.MoveX(10, 1).OnComplete(() => log.Add("a"));
        b.MoveX(10, 1).SetLoops(-1, LoopType.Yoyo).OnComplete(() => log.Add("b"));
        // Counts among the tweens, so CompleteAll fires it at once although it has 2.5 s to go.
        Tweens.DelayedCall(3, () => log.Add("call"));
        RunTo(0.5f);
        var bx = b.Position.X;

        Tweens.CompleteAll();

        Assert.Equal(["a", "call"], log);
        Assert.Equal(10f, a.Position.X);
        Assert.Equal(0, Tweens.ActiveCount);
        RunTo(4f);
        // The endless tween was stopped where it stood, neither finished nor reset, and its
        // completion never fired.
        Assert.Equal(bx, b.Position.X);
        Assert.Equal(["a", "call"], log);
    }

    [Fact]
    public void A_tween_started_by_a_completion_survives_complete_all()
    {
        var t = Spawn().Transform;
        t.MoveX(1, 1).OnComplete(() => t.MoveY(2, 1).SetEase(Ease.Linear));
        RunTo(0.5f);
        // Finishes the tweens that exist when it is called. The move along y begins in the
        // completion, so it is left to run its full second, from 0.5 s to 1.5 s.
        Tweens.CompleteAll();
        Assert.True(Tweens.IsTweening(t));
        RunTo(1.5f);
        Assert.Equal(2f, t.Position.Y);
    }

    [Fact]
    public void Kill_all_stops_everything_and_fires_nothing()
    {
        var t = Spawn().Transform;
        var fired = 0;
        t.MoveX(10, 1).OnComplete(() => fired++);
        Tweens.DelayedCall(0.5f, () => fired++);
        Tweens.Sequence().AppendInterval(0.2f).AppendCallback(() => fired++);
        // Covers a tween, a delayed call and a sequence in one go. No frame has run yet, so x is
        // still 0.
        Tweens.KillAll();
        RunTo(2f);
        Assert.Equal(0, fired);
        Assert.Equal(0f, t.Position.X);
    }

    [Fact]
    public void Kill_by_target_touches_only_that_target()
    {
        var a = Spawn("a");
        var b = Spawn("b");
        var child = Spawn("child", parent: a.Transform);
        var sprite = a.AddComponent<SpriteRenderer>();
        a.Transform.MoveX(10, 1).SetEase(Ease.Linear);
        child.Transform.MoveY(10, 1).SetEase(Ease.Linear);
        sprite.Fade(0, 1).SetEase(Ease.Linear);
        b.Transform.MoveX(10, 1).SetEase(Ease.Linear);
        RunTo(0.5f);

        // The target is the transform itself, so this counts one tween: the sprite's fade has the
        // sprite as its target, and the child's move has the child's own transform. Both go on to
        // their ends.
        Assert.Equal(1, Tweens.Kill(a.Transform));
        RunTo(1f);
        Assert.Equal(5f, a.Transform.Position.X, Tol);
        Assert.Equal(10f, b.Transform.Position.X);
        Assert.Equal(0f, sprite.Color.A);
        Assert.Equal(10f, child.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Kill_by_owner_object_stops_its_moves_and_fades()
    {
        var a = Spawn("a");
        var sprite = a.AddComponent<SpriteRenderer>();
        a.Transform.MoveX(10, 1);
        sprite.Fade(0, 1);
        Spawn("b").Transform.MoveX(10, 1);
        // Given the object and not its transform, the kill takes in the tweens of its components
        // too: the move and the fade make 2, and the move of "b" is left.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_all_stands_tweens_and_delayed_calls_still_and_resume_continues()
    {
        var t = Spawn().Transform;
        var calls = new List<long>();
        t.MoveX(10, 1).SetEase(Ease.Linear);
        // Unscaled, yet the pause must hold it as well; ignoring the time scale does not mean
        // ignoring PauseAll.
        Tweens.DelayedCall(0.75f, () => calls.Add(host.Frame), unscaled: true);
        RunTo(0.5f);

        Tweens.PauseAll();
        RunTo(3.5f);
        Assert.Equal(5f, t.Position.X, Tol);
        Assert.Empty(calls);
        Assert.True(Tweens.IsPaused);

        Tweens.PlayAll();
        RunTo(3.75f);
        Assert.Equal(7.5f, t.Position.X, Tol);
        // Half a second had passed before the pause, and the other 0.25 s runs from 3.5 s, so the
        // call comes at frame 225.
        Assert.Equal([(long)(3.75f * 60)], calls);
        RunTo(4f);
        Assert.Equal(10f, t.Position.X);
    }

    [Fact]
    public void A_tween_made_during_a_pause_waits_for_the_resume()
    {
        var t = Spawn().Transform;
        Tweens.PauseAll();
        // The pause is a lasting state and holds tweens made after it too. This one takes its
        // first step after PlayAll, so half a second later it is halfway.
        t.MoveX(10, 1).SetEase(Ease.Linear);
        RunTo(1f);
        Assert.Equal(0f, t.Position.X);
        Tweens.PlayAll();
        RunTo(1.5f);
        Assert.Equal(5f, t.Position.X, Tol);
    }

    [Fact]
    public void A_tween_dies_with_its_object()
    {
        var o = Spawn();
        var fired = 0;
        o.Transform.MoveX(10, 1).OnComplete(() => fired++);
        RunTo(0.5f);
        // Ends the tween as a kill would: the completion does not fire and nothing is left active.
        o.Destroy();
        RunTo(2f);
        Assert.Equal(0, fired);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Float_and_int_tweens_drive_their_setters_and_call_on_update_every_step()
    {
        var owner = Spawn();
        float f = 2;
        var ints = new List<int>();
        var updates = 0;
        // The getter gives the start value 2, so halfway to 12 is 7.
        Tweens.To(owner, () => f, v => f = v, 12, 1).SetEase(Ease.Linear).OnUpdate(() => updates++);
        // The setter appends to the list and the getter reads its last entry, or 0 while it is
        // empty, so the list keeps the whole course of the tween.
        Tweens.To(owner, () => ints.Count == 0 ? 0 : ints[^1], ints.Add, 7, 0.5f).SetEase(Ease.Linear);

        RunTo(0.5f);
        Assert.Equal(7f, f, Tol);
        Assert.Equal(30, updates);
        Assert.Equal(7, ints[^1]);
        Assert.Equal(ints.Order(), ints);
        // Going from 0 to 7 in 30 steps is slow enough that no whole number is skipped, and
        // repeats are removed before comparing.
        Assert.Equal(Enumerable.Range(0, 8), ints.Distinct());
        RunTo(1f);
        Assert.Equal(12f, f);
        Assert.Equal(60, updates);
        RunTo(1.5f);
        // The update callback stops with the tween: 60 steps in its one second and none after.
        Assert.Equal(60, updates);
    }

    [Theory]
    [InlineData(0, 999_999_999)]
    [InlineData(16_777_217, 123_456_789)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_tweens_land_exactly_on_numbers_a_float_cannot_hold(int from, int to)
    {
        var owner = Spawn();
        int value = from;
        var seen = new List<int>();
        // 16,777,217 is 2^24 + 1, the first whole number a float cannot hold, and the distance
        // from int.MaxValue to int.MinValue does not fit in an int. Interpolating in float, or
        // subtracting as int, would miss the end or wrap around on the way.
        Tweens.To(owner, () => value, v => { value = v; seen.Add(v); }, to, 0.5f);

        RunTo(0.6f);

        Assert.Equal(to, value);
        // Each value set has to lie between the two ends, whichever is larger. The comparison is
        // made in long, so bounds and values share one type.
        Assert.All(seen, v => Assert.InRange((long)v, Math.Min((long)from, to), Math.Max((long)from, to)));
    }

    [Fact]
    public void Colour_fades_keep_the_colour_and_colour_tweens_change_it()
    {
        var o = Spawn();
        var a = o.AddComponent<SpriteRenderer>();
        // A second sprite on the same object, so both tweens run side by side and each must change
        // its own sprite only.
        var b = o.AddComponent<SpriteRenderer>();
        a.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        a.Fade(0, 1).SetEase(Ease.Linear);
        b.FadeColor(Color.Black, 1).SetEase(Ease.Linear);
        RunTo(0.5f);
        Assert.Equal(0.5f, a.Color.A, Tol);
        Assert.Equal(0.5f, b.Color.R, Tol);
        RunTo(1f);
        // A fade changes alpha alone, so the other three channels must come back exactly as they
        // were set.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0), a.Color);
        Assert.Equal(Color.Black, b.Color);
    }

    [Fact]
    public void A_rotation_shake_ends_where_it_began()
    {
        var t = Spawn().Transform;
        t.LocalRotation = 15;
        t.ShakeRotation(0.5f, 20);
        var seen = new List<float>();
        // 30 steps are the full 0.5 s of the shake, and each angle is kept so that the whole
        // course can be checked.
        for (int i = 0; i < 30; i++) { host.Step(); seen.Add(t.LocalRotation); }
        // At least one angle must be more than 5° off, or a shake that does nothing would pass.
        // The strength of 20 bounds the swing around 15 to between -5 and 35.
        Assert.Contains(seen, r => MathF.Abs(r - 15) > 5);
        Assert.All(seen, r => Assert.InRange(r, -5f, 35f));
        Assert.Equal(15f, t.LocalRotation);
    }

    [Fact]
    public void A_second_tween_on_the_same_property_does_not_stop_the_first()
    {
        var t = Spawn().Transform;
        var log = new List<string>();
        t.MoveX(10, 1).OnComplete(() => log.Add("first"));
        RunTo(0.5f);
        // Both tweens write x until the first ends at 1 s. The second goes on alone to 1.5 s and
        // so decides the final value.
        t.MoveX(-10, 1).OnComplete(() => log.Add("second"));
        RunTo(1.5f);
        Assert.Equal(["first", "second"], log);
        Assert.Equal(-10f, t.Position.X);
    }

    [Fact]
    public void A_handle_outlives_the_pooled_tween()
    {
        var t = Spawn().Transform;
        // The handle is kept past the end of its tween, and has to report inactive from then on.
        var handle = t.MoveX(1, 0.1f).Handle;
        Assert.True(handle.IsActive);
        RunTo(0.5f);
        Assert.False(handle.IsActive);
        var next = t.MoveY(1, 1); // may reuse the same pooled tween
        // Killing through the old handle must do nothing, even if the new tween now lives in the
        // same pooled object; otherwise stale handles would stop tweens they never belonged to.
        handle.Kill();
        Assert.True(next.IsActive);
    }
}
