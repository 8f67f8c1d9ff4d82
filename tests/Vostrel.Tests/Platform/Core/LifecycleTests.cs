/*
 * Checks the order and timing of component hooks: creation, first frame, per frame, pause and
 * destroy, and what scene loads, single instances and templates do to them. Most tests attach
 * `Probe` components that append "name:hook" to the shared `log`, drive the inherited headless
 * `host` with `Step` or `RunTo`, and compare the whole log, so an extra hook fails a test as
 * surely as a missing one. Setup lines log too, which is why many tests clear the log just before
 * the step they study.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Core;

public sealed class LifecycleTests : EngineTest
{
    readonly List<string> log = new();

    /// <summary>
    /// Attaching runs `OnCreate` at once, so each call leaves "name:create" in the log before any
    /// frame has run.
    /// </summary>
    Probe Make(string name, Transform? parent = null) => Spawn(name, parent: parent).Attach(new Probe(log, name));

    [Fact]
    public void Creation_runs_at_add_then_first_frame_and_per_frame_in_creation_order()
    {
        Make("A");
        Make("B");
        Assert.Equal(["A:create", "B:create"], log);
        host.Step();
        host.Step();
        Assert.Equal(["A:create", "B:create", "A:first", "A:frame", "B:first", "B:frame", "A:frame", "B:frame"], log);
    }

    /// <summary>
    /// A component made inside a running frame logs its create hook immediately but waits for the
    /// next `Step` for its first frame, even when its object, like `b`, is still to run in the
    /// current one.
    /// </summary>
    [Fact]
    public void What_is_made_during_a_frame_gets_its_first_frame_in_the_next()
    {
        var a = Make("A");
        var b = Make("B");
        a.First = _ =>
        {
            Make("C");
            b.Object.Attach(new Probe(log, "B2")); // a late component on an object still to run this frame
        };
        host.Step();
        Assert.Equal(["A:create", "B:create", "A:first", "C:create", "B2:create", "A:frame", "B:first", "B:frame"], log);
        log.Clear();
        host.Step();
        // B2 was created after C yet runs before it: hooks go object by object in creation order,
        // and then through the components of each object.
        Assert.Equal(["A:frame", "B:frame", "B2:first", "B2:frame", "C:first", "C:frame"], log);
    }

    /// <summary>
    /// Creation is not held back by inactivity. The first-frame hook is only postponed, so after
    /// three skipped frames it still comes before the first per-frame hook.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_their_children_get_no_hooks_until_activated()
    {
        var p = Make("P");
        Make("C", p.Transform);
        p.Object.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(["P:create", "C:create"], log);
        p.Object.SetActive(true);
        host.Step();
        Assert.Equal(["P:create", "C:create", "P:first", "P:frame", "C:first", "C:frame"], log);
    }

    [Fact]
    public void One_frame_runs_hooks_then_calls_then_tweens_then_the_sweep()
    {
        var a = Make("A");
        var p = Make("P");
        var c = Make("Child", p.Transform);
        // Both the call and the tween last two frames, so neither ends in the first `Step` and
        // both end in the second, where their order can be compared.
        Tweens.DelayedCall(2 * Frame, () => log.Add("call"));
        a.Transform.MoveX(1, 2 * Frame).OnComplete(() => log.Add("tween"));
        host.Step();
        // Set after the first step so that the destruction happens in the frame under test. P and
        // Child come after A in the frame order, so the log also shows that destroyed objects lose
        // the hooks they had not yet run.
        a.Frame = _ =>
        {
            p.Object.Destroy();
            log.Add($"alive {p.Object.IsAlive} {c.Object.IsAlive} {Component.Alive(c)}");
        };
        log.Clear();
        host.Step();
        // Destroying P makes it and its child count as dead at once, but `OnDestroy` waits for the
        // sweep at the end of the frame, where the child goes before its parent.
        Assert.Equal(["A:frame", "alive False False False", "call", "tween", "Child:destroy", "P:destroy"], log);
        Assert.DoesNotContain(p.Object, Engine.Objects);
        Assert.DoesNotContain(c.Object, Engine.Objects);
        Assert.Equal(0, p.Transform.ChildCount);
    }

    /// <summary>
    /// The load comes at about 0.27 s, before the 0.5 s timers are due, so whatever ticks
    /// afterwards must have survived the load.
    /// </summary>
    [Fact]
    public void A_kept_object_survives_a_scene_load_and_the_rest_go_with_their_tweens_and_timers()
    {
        Engine.RegisterScene("Next", () => log.Add("built Next"));
        var kept = Make("K");
        var keptChild = Make("KC", kept.Transform);
        kept.Object.KeepOnLoad();
        var other = Make("O");
        kept.Transform.MoveX(10, 1).SetEase(Ease.Linear);
        other.Transform.MoveX(10, 1).SetEase(Ease.Linear);
        Scheduler.Repeat(kept.Object, () => log.Add("k tick"), 0.5f, 0.5f);
        Scheduler.Repeat(other.Object, () => log.Add("o tick"), 0.5f, 0.5f);
        Tweens.DelayedCall(0.5f, () => log.Add("unowned call"));
        RunTo(0.25f);
        // The hook clears itself, or it would ask for the scene again in every later frame. The
        // load itself waits for the end of the frame, so KC and O still get their frame hooks.
        kept.Frame = _ => { Engine.LoadScene("Next"); kept.Frame = null; };
        log.Clear();

        host.Step();

        Assert.Equal(["K:frame", "KC:frame", "O:frame", "O:destroy", "built Next"], log);
        Assert.Equal("Next", Engine.ActiveScene);
        Assert.True(kept.IsAlive && keptChild.IsAlive);
        Assert.False(other.IsAlive);
        var otherX = other.Transform.Position.X;
        log.Clear();
        RunTo(1);
        Assert.Equal(10f, kept.Transform.Position.X);
        Assert.Equal(otherX, other.Transform.Position.X);
        // The kept timer fires at 0.5 s and 1 s, hence two ticks. The timer of the destroyed
        // object is gone, and so is the delayed call that had no owner.
        Assert.Equal(["k tick", "k tick"], log.Where(l => !l.EndsWith(":frame")));
    }

    /// <summary>
    /// `OnCreate` claims the static slot and `OnDestroy` releases it. When the slot is already held
    /// by a live instance, the newcomer's object is destroyed and the holder stays.
    /// </summary>
    sealed class Single : Component
    {
        public static Single? instance;

        protected override void OnCreate() => Claim(ref instance, this);

        protected override void OnDestroy() => Release(ref instance, this);
    }

    [Fact]
    public void The_second_of_two_single_instances_destroys_itself()
    {
        // The static field outlives the world of a single test, so it is emptied before use.
        Single.instance = null;
        var first = Spawn("one").AddComponent<Single>();
        var second = Spawn("two").AddComponent<Single>();
        Assert.Same(first, Single.instance);
        Assert.False(second.Object.IsAlive);
        host.Step();
        Assert.DoesNotContain(second.Object, Engine.Objects);

        first.Object.Destroy(); // gone at once, so a new copy may take its place before the sweep
        var third = Spawn("three").AddComponent<Single>();
        Assert.Same(third, Single.instance);
        Assert.True(third.IsAlive);
        // the sweep of the first must not let go of its successor
        host.Step();
        Assert.Same(third, Single.instance);

        third.Object.Destroy();
        host.Step();
        Assert.Null(Single.instance);
    }

    /// <summary>
    /// `SetFocus` only records the state; the next `Step` compares it with the last one and calls
    /// the hook on a change. The repeated `false` therefore logs nothing, and frame hooks go on
    /// while the focus is away.
    /// </summary>
    [Fact]
    public void A_focus_change_calls_the_pause_hook_before_the_frame()
    {
        Make("A");
        host.Step();
        log.Clear();
        host.SetFocus(false);
        Assert.Empty(log);
        host.Step();
        host.SetFocus(false);
        host.Step();
        host.SetFocus(true);
        host.Step();
        Assert.Equal(["A:pause(True)", "A:frame", "A:frame", "A:pause(False)", "A:frame"], log);
        Assert.False(Engine.IsPaused);
    }

    [Fact]
    public void Focus_lost_and_back_between_two_frames_changes_nothing()
    {
        Make("A");
        host.Step();
        log.Clear();
        host.SetFocus(false);
        host.SetFocus(true);
        host.Step();
        Assert.Equal(["A:frame"], log);
        Assert.False(Engine.IsPaused);
    }

    /// <summary>
    /// `Close` cannot wait for another frame, so it delivers the pause itself. That also uses up
    /// the pending focus loss: neither the second `Close` nor the later `Step` logs another pause.
    /// </summary>
    [Fact]
    public void Close_runs_the_pause_hook_at_once_and_only_once()
    {
        Make("A");
        Make("B");
        host.Step();
        log.Clear();
        host.SetFocus(false); // the window loses focus as it closes
        host.Close();
        Assert.Equal(["A:pause(True)", "B:pause(True)"], log);
        host.Close();
        host.Step();
        Assert.Equal(["A:pause(True)", "B:pause(True)", "A:frame", "B:frame"], log);
    }

    [Fact]
    public void A_template_builds_a_fresh_named_copy_each_time()
    {
        var tray = Spawn("tray", 0, -4).Transform;
        Templates.Register(new Template("Piece", () =>
        {
            var o = new SceneObject("built");
            o.Transform.LocalPosition = new Vector3(1, 0, -2);
            o.AddComponent<SpriteRenderer>();
            return o;
        }));
        var a = Templates.Get("Piece")!.Instantiate(tray);
        var b = Templates.Get("Piece")!.Instantiate<SpriteRenderer>();
        // The template's name replaces "built", the name its builder gave.
        Assert.Equal("Piece", a.Name);
        Assert.Equal("Piece", b.Object.Name);
        Assert.NotSame(a, b.Object);
        Assert.Same(tray, a.Transform.Parent);
        // The builder's local position is kept under the new parent: (1, 0, -2) below a tray at
        // (0, -4, 0) gives (1, -4, -2).
        Assert.Equal(new Vector3(1, -4, -2), a.Transform.Position);
        Assert.Null(Templates.Get("Missing"));
    }
}
