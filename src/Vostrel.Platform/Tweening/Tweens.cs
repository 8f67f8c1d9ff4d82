using System.Numerics;

namespace Vostrel.Platform;

/// <summary>
/// The tween system: creation, the per-frame advance (step 5 of the frame) and the
/// operations on many tweens at once. See <see cref="Tween"/> for the semantics.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> active = new();
    static readonly Stack<Tween> pool = new();
    static readonly List<Sequence> sequences = new();
    static bool paused;

    /// <summary>Tweens not yet ended (children of sequences included).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (!t.dead) n++;
            return n;
        }
    }

    public static bool IsPaused => paused;

    internal static Tween Make(TweenKind kind, object? target, SceneObject? owner, float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.kind = kind;
        t.target = target;
        t.owner = owner;
        t.duration = duration;
        t.createdFrame = Clock.FrameCount;
        active.Add(t);
        return t;
    }

    // ---- creation -------------------------------------------------------

    public static Tween Move(this Transform tr, Vector3 to, float duration) => Pos(tr, TweenKind.Position, to, 7, duration);
    public static Tween MoveX(this Transform tr, float x, float duration) => Pos(tr, TweenKind.Position, new Vector3(x, 0, 0), 1, duration);
    public static Tween MoveY(this Transform tr, float y, float duration) => Pos(tr, TweenKind.Position, new Vector3(0, y, 0), 2, duration);
    public static Tween MoveZ(this Transform tr, float z, float duration) => Pos(tr, TweenKind.Position, new Vector3(0, 0, z), 4, duration);
    public static Tween LocalMove(this Transform tr, Vector3 to, float duration) => Pos(tr, TweenKind.LocalPosition, to, 7, duration);
    public static Tween LocalMoveX(this Transform tr, float x, float duration) => Pos(tr, TweenKind.LocalPosition, new Vector3(x, 0, 0), 1, duration);
    public static Tween LocalMoveY(this Transform tr, float y, float duration) => Pos(tr, TweenKind.LocalPosition, new Vector3(0, y, 0), 2, duration);
    /// <summary>UI elements: the anchored position is the local x and y.</summary>
    public static Tween AnchorPos(this Transform tr, Vector2 to, float duration) => Pos(tr, TweenKind.LocalPosition, new Vector3(to, 0), 3, duration);
    public static Tween AnchorPosX(this Transform tr, float x, float duration) => LocalMoveX(tr, x, duration);
    public static Tween AnchorPosY(this Transform tr, float y, float duration) => LocalMoveY(tr, y, duration);

    static Tween Pos(Transform tr, TweenKind kind, Vector3 to, int axes, float duration)
    {
        var t = Make(kind, tr, tr.Object, duration);
        t.to = new Vector4(to, 0);
        t.axes = axes;
        return t;
    }

    public static Tween Scale(this Transform tr, Vector3 to, float duration) => Pos(tr, TweenKind.Scale, to, 7, duration);
    public static Tween Scale(this Transform tr, float uniform, float duration) => Pos(tr, TweenKind.Scale, new Vector3(uniform), 7, duration);
    public static Tween ScaleY(this Transform tr, float y, float duration) => Pos(tr, TweenKind.Scale, new Vector3(0, y, 0), 2, duration);

    /// <summary>Rotation about the view axis to <paramref name="degrees"/>.</summary>
    public static Tween Rotate(this Transform tr, float degrees, float duration)
    {
        var t = Make(TweenKind.Rotation, tr, tr.Object, duration);
        t.to = new Vector4(degrees, 0, 0, 0);
        return t;
    }

    /// <summary>A shake of the rotation about the view axis that dies away and returns to the start.</summary>
    public static Tween ShakeRotation(this Transform tr, float duration, float strength, int vibrato = 10, float randomness = 90)
    {
        var t = Make(TweenKind.Shake, tr, tr.Object, duration);
        t.shakeStrength = strength;
        t.shakeVibrato = vibrato;
        t.shakeRandomness = randomness;
        t.ease = Ease.Linear;
        return t;
    }

    public static Tween FadeColor(this IColorTarget c, Color to, float duration)
    {
        var t = Make(TweenKind.Color, c, c.Object, duration);
        t.to = new Vector4(to.R, to.G, to.B, to.A);
        t.axes = 15;
        return t;
    }

    /// <summary>Alpha only; the colour is kept.</summary>
    public static Tween Fade(this IColorTarget c, float alpha, float duration)
    {
        var t = Make(TweenKind.Color, c, c.Object, duration);
        t.to = new Vector4(0, 0, 0, alpha);
        t.axes = 8;
        return t;
    }

    public static Tween To(SceneObject owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = Make(TweenKind.Float, owner, owner, duration);
        t.getF = getter; t.setF = setter;
        t.to = new Vector4(to, 0, 0, 0);
        return t;
    }

    public static Tween To(SceneObject owner, Func<int> getter, Action<int> setter, int to, float duration)
    {
        var t = Make(TweenKind.Int, owner, owner, duration);
        t.getI = getter; t.setI = setter;
        t.toI = to;
        return t;
    }

    /// <summary>
    /// A call after <paramref name="seconds"/>, part of the tween system: kill, complete, pause and resume all
    /// reach it. Runs in the scheduler step. Dies with <paramref name="owner"/> when one is given; without an owner
    /// it ends with the scene (a scene load drops it).
    /// </summary>
    public static void DelayedCall(float seconds, Action action, bool unscaled = false, SceneObject? owner = null)
        => Scheduler.AddTweenCall(seconds, action, owner, unscaled);

    public static Sequence Sequence()
    {
        var s = new Sequence { createdFrame = Clock.FrameCount };
        sequences.Add(s);
        return s;
    }

    // ---- many at once ---------------------------------------------------

    /// <summary>
    /// Stops the tweens of a target (a transform, a colour target, or an owner object), those inside sequences
    /// included, and the sequences it owns. Returns how many were stopped.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        // Counts fixed first: what a completion starts is new and is not killed with the old.
        // A tween inside a sequence is stopped on its own and the sequence goes on with the rest, so
        // killing one target leaves the others of a shared sequence alone; a sequence's owner stops it whole.
        int n = 0, count = active.Count, sc = sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.dead || (t.parent != null && t.parent.dead)) continue;
            if (t.target != target && t.owner != target) continue;
            n++;
            t.Kill(complete);
        }
        for (int i = 0; i < sc; i++)
        {
            var s = sequences[i];
            if (!s.dead && s.owner == target) { n++; s.Kill(complete); }
        }
        return n;
    }

    /// <summary>
    /// Stops every tween and every delayed call of the scene, scheduler calls included (a game's time stops
    /// together); with <paramref name="complete"/> each first jumps to its end and fires.
    /// </summary>
    public static void KillAll(bool complete = false)
    {
        if (complete) { CompleteAll(); return; }
        foreach (var t in active) t.dead = true;
        foreach (var s in sequences) s.dead = true;
        Scheduler.KillSceneCalls(complete: false);
    }

    /// <summary>
    /// Completes and then stops everything: endless loops, which cannot complete, are killed; every delayed call
    /// of the scene, scheduler calls included, fires now in due order, so none of them is left to fire later.
    /// </summary>
    public static void CompleteAll()
    {
        // Work on a snapshot: completion callbacks may start new tweens, which must survive.
        var count = active.Count;
        var batch = new Tween[count];
        active.CopyTo(batch);
        var seqs = sequences.ToArray();
        foreach (var s in seqs) if (!s.dead) s.Complete();
        foreach (var t in batch)
        {
            if (t.dead || t.parent != null) continue;
            if (t.loops < 0) t.dead = true;
            else t.Complete();
        }
        Scheduler.KillSceneCalls(complete: true);
    }

    /// <summary>
    /// Ends the scene's time at once, as a restart needs: <see cref="CompleteAll"/>, then again for whatever those
    /// completions started, until no tween or delayed call of the scene is left, so nothing started before can
    /// fire after. A chain that never ends is killed after <see cref="ChainRounds"/> rounds.
    /// </summary>
    public static void CompleteChains()
    {
        for (int round = 0; round < ChainRounds; round++)
        {
            CompleteAll();
            if (!AnyPending()) return;
        }
        KillAll();
    }

    public const int ChainRounds = 64;

    static bool AnyPending()
    {
        foreach (var t in active) if (!t.dead) return true;
        foreach (var s in sequences) if (!s.dead) return true;
        return Scheduler.HasSceneCalls();
    }

    /// <summary>Stands every tween and tween call still.</summary>
    public static void PauseAll() { paused = true; Scheduler.SetPaused(true); }
    public static void PlayAll() { paused = false; Scheduler.SetPaused(false); }

    public static bool IsTweening(object target)
    {
        foreach (var t in active)
            if (!t.dead && (t.parent == null || !t.parent.dead) && (t.target == target || t.owner == target)) return true;
        foreach (var s in sequences)
            if (!s.dead && s.owner == target) return true;
        return false;
    }

    // ---- frame step -----------------------------------------------------

    /// <summary>Step 5 of the frame.</summary>
    internal static void Advance()
    {
        var now = Clock.FrameCount;
        if (!paused)
        {
            var count = active.Count; // tweens made by callbacks start next frame
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.dead || t.parent != null) continue;
                if (t.createdFrame == now) continue; // starts counting from the frame it was made in
                if (t.owner != null && !t.owner.IsAlive) { t.dead = true; continue; }
                if (t.target is Transform tr && !tr.Object.IsAlive) { t.dead = true; continue; }
                if (t.Step(t.unscaled ? Clock.UnscaledDeltaTime : Clock.DeltaTime))
                {
                    t.dead = true;
                    t.onComplete?.Invoke();
                }
            }
            var sc = sequences.Count;
            for (int i = 0; i < sc; i++)
            {
                var s = sequences[i];
                if (s.dead || s.createdFrame == now) continue; // as tweens: starts counting next frame
                if (s.owner != null && !s.owner.IsAlive) { s.dead = true; continue; }
                s.Step(s.unscaled ? Clock.UnscaledDeltaTime : Clock.DeltaTime);
            }
        }
        Sweep();
    }

    static void Sweep()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var t = active[i];
            if (t.parent != null)
            {
                if (!t.parent.dead) continue;
            }
            else if (!t.dead) continue;
            active.RemoveAt(i);
            t.ResetForPool();
            pool.Push(t);
        }
        for (int i = sequences.Count - 1; i >= 0; i--)
            if (sequences[i].dead) sequences.RemoveAt(i);
    }

    /// <summary>On a scene load: everything not owned by a surviving object stops.</summary>
    internal static void DropUnlessOwnerSurvives()
    {
        foreach (var t in active)
            if (t.owner == null || !t.owner.IsAlive) t.dead = true;
        foreach (var s in sequences)
            if (s.owner == null || !s.owner.IsAlive) s.dead = true;
        Sweep();
    }

    internal static void Reset()
    {
        active.Clear();
        sequences.Clear();
        paused = false;
    }
}
