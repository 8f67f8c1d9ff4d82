/*
 * Checks when timed calls run and what stops them, for Scheduler.After, Scheduler.Repeat and
 * Tweens.DelayedCall. The tests set up calls, advance the game with RunTo or RunFrames, and
 * compare the log, in which Note writes a label and the frame it ran in. A frame lasts 1/60 s
 * here, so a delay in seconds times 60, rounded up, gives the expected frame. Later tests cover
 * owners, time scale, pausing and forced completion, where plain timers and tween calls behave
 * differently.
 */
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Time;

public sealed class SchedulerTests : EngineTest
{
    readonly List<string> log = new();

    /// <summary>
    /// Returns an action that reads the frame when it runs, so the log shows the time of the call
    /// and not of its scheduling.
    /// </summary>
    Action Note(string what) => () => log.Add($"{what} {host.Frame}");

    [Fact]
    public void Delayed_calls_run_in_due_order_not_in_the_order_they_were_made()
    {
        // Due at the same moment as "d" but made first, and so runs first, although one is
        // unscaled and the other is not.
        Tweens.DelayedCall(0.3f, Note("c"), unscaled: true);
        Tweens.DelayedCall(0.1f, Note("a"));
        Tweens.DelayedCall(0.3f, Note("d"));
        Scheduler.After(0.2f, Note("b"));
        RunTo(1);
        Assert.Equal(["a 6", "b 12", "c 18", "d 18"], log);
        Assert.Equal(0, Scheduler.Count);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_earliest_first()
    {
        // 0.105 s is 6.3 frames and 0.101 s is 6.06, so both fall into frame 7; there the due time
        // decides, not the order of creation.
        Tweens.DelayedCall(0.105f, Note("later"));
        Tweens.DelayedCall(0.101f, Note("earlier"));
        RunTo(0.2f);
        Assert.Equal(["earlier 7", "later 7"], log);
    }

    [Fact]
    public void A_call_made_inside_a_call_takes_its_place_in_due_order()
    {
        Tweens.DelayedCall(0.1f, () =>
        {
            Note("a")();
            // Delays count from the running call: 0.1 + 0.05 s is frame 9, after "b" at 7.2,
            // rounded up to 8. The call with delay 0 still runs in frame 6.
            Tweens.DelayedCall(0.05f, Note("a+0.05"));
            Tweens.DelayedCall(0, Note("a+0"));
        });
        Tweens.DelayedCall(0.12f, Note("b"));
        RunTo(1);
        Assert.Equal(["a 6", "a+0 6", "b 8", "a+0.05 9"], log);
    }

    [Fact]
    public void A_repeating_timer_first_runs_after_its_delay_then_every_interval_even_while_hidden()
    {
        var owner = Spawn();
        owner.SetActive(false); // timers do not stop for hidden objects
        Scheduler.Repeat(owner, Note("tick"), first: 0.5f, interval: 1f);
        RunTo(3);
        Assert.Equal(["tick 30", "tick 90", "tick 150"], log);
        Assert.True(Scheduler.IsRepeating(owner));
    }

    [Fact]
    public void A_repeating_timer_runs_at_most_once_per_frame()
    {
        var owner = Spawn();
        var n = 0;
        // The interval is far shorter than a frame, so the timer is due again each frame but gets
        // one run in each.
        Scheduler.Repeat(owner, () => n++, first: 0, interval: 0.001f);
        host.RunFrames(10);
        Assert.Equal(10, n);

        Engine.RunFrame(0.5f, default); // one long frame does not catch up the missed runs
        Assert.Equal(11, n);
    }

    [Fact]
    public void The_owner_cancels_one_timer_by_its_action_or_all_of_it()
    {
        var a = Spawn("a");
        var b = Spawn("b");
        var ticks = new List<string>();
        void TickA() => ticks.Add("a");
        Scheduler.Repeat(a, TickA, 0.1f, 0.1f);
        Scheduler.Repeat(a, () => ticks.Add("a2"), 0.1f, 0.1f, key: "second");
        Scheduler.Repeat(b, () => ticks.Add("b"), 0.1f, 0.1f);
        RunTo(0.1f);
        Assert.Equal(["a", "a2", "b"], ticks);

        // Converting a local function twice may give two delegate objects, but they compare equal
        // by method and target, so this finds the timer registered above. The "second" timer has
        // another action and stays.
        Scheduler.Cancel(a, (Action)TickA);
        RunTo(0.2f);
        Assert.Equal(["a", "a2", "b", "a2", "b"], ticks);
        Assert.True(Scheduler.IsRepeating(a, "second"));

        Scheduler.Cancel(a);
        RunTo(0.3f);
        Assert.Equal(["a", "a2", "b", "a2", "b", "b"], ticks);
        Assert.False(Scheduler.IsRepeating(a));
        Assert.True(Scheduler.IsRepeating(b));
    }

    [Fact]
    public void A_timer_can_cancel_itself_from_its_own_call()
    {
        var owner = Spawn();
        var n = 0;
        // Cancels in the third run, while the scheduler is still inside the callback; the count
        // staying at 3 shows no further run slips through.
        Scheduler.Repeat(owner, () => { if (++n == 3) Scheduler.Cancel(owner); }, 0, 0.1f);
        RunTo(2);
        Assert.Equal(3, n);
    }

    [Fact]
    public void Entries_die_with_their_owner()
    {
        var owner = Spawn();
        Scheduler.Repeat(owner, Note("tick"), 0.1f, 0.1f);
        Scheduler.After(0.5f, Note("after"), owner);
        Tweens.DelayedCall(0.5f, Note("delayed"), owner: owner);
        Tweens.DelayedCall(0.5f, Note("unowned"));
        RunTo(0.2f);
        // The ticks at 0.1 and 0.2 s have run by now. The owner takes its repeating timer and both
        // pending calls with it, leaving the unowned call to run at frame 30.
        owner.Destroy();
        RunTo(1);
        Assert.Equal(["tick 6", "tick 12", "unowned 30"], log);
        Assert.Equal(0, Scheduler.Count);
    }

    [Fact]
    public void Unscaled_calls_and_tweens_ignore_the_time_scale()
    {
        var t = Spawn().Transform;
        // RunTo goes by unscaled time, so at half speed one scaled second takes 120 frames while
        // the unscaled call and move take 60.
        Clock.TimeScale = 0.5f;
        Tweens.DelayedCall(1, Note("unscaled"), unscaled: true);
        Tweens.DelayedCall(1, Note("scaled"));
        t.MoveX(1, 1).SetUnscaled().SetEase(Ease.Linear);
        RunTo(1);
        Assert.Equal(1f, t.Position.X);
        RunTo(2);
        Assert.Equal(["unscaled 60", "scaled 120"], log);
    }

    [Fact]
    public void Pausing_tweens_leaves_plain_timers_running()
    {
        var owner = Spawn();
        Scheduler.Repeat(owner, Note("tick"), 0.5f, 0.5f);
        Tweens.DelayedCall(0.5f, Note("tween call"));
        // Holds the delayed call, which belongs to the tweens, but not the repeating timer.
        Tweens.PauseAll();
        RunTo(1);
        Assert.Equal(["tick 30", "tick 60"], log);
    }

    [Fact]
    public void Complete_all_fires_the_scenes_scheduler_calls_but_not_those_of_kept_owners_or_timers()
    {
        var kept = Spawn("kept");
        kept.KeepOnLoad();
        Scheduler.After(0.5f, Note("scene"));
        Scheduler.After(0.5f, Note("owned"), Spawn("owner"));
        Scheduler.After(0.5f, Note("kept"), kept);
        Scheduler.Repeat(Spawn("clock"), Note("tick"), 0.5f, 0.5f);
        RunTo(0.1f);

        // At frame 6 this fires the two scene calls early. The kept owner's call and the repeating
        // timer are left alone and come at their own time, frame 30.
        Tweens.CompleteAll();

        Assert.Equal(["scene 6", "owned 6"], log);
        RunTo(0.6f);
        Assert.Equal(["scene 6", "owned 6", "kept 30", "tick 30"], log);
    }

    [Fact]
    public void Complete_chains_also_ends_what_the_completions_start()
    {
        var t = Spawn().Transform;
        // Three links, each made only when the one before it ends: a scheduler call, a delayed
        // call, then a move with a completion. All of them have to finish inside the one
        // CompleteChains call, at frame 6.
        Scheduler.After(0.5f, () => Tweens.DelayedCall(0.5f, () => t.MoveX(3, 1).OnComplete(Note("end"))));
        RunTo(0.1f);

        Tweens.CompleteChains();

        Assert.Equal(["end 6"], log);
        Assert.Equal(3f, t.Position.X);
        Assert.Equal(0, Scheduler.Count);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
