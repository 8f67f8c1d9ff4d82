/*
 * Plays tweens and calls at fixed offsets on one timeline. The adding methods place each item
 * using end and lastStart, and keep items and fired in step by index. Tweens.Advance calls Step
 * once a frame; Run then sets each child's elapsed time from the sequence's clock and calls
 * Evaluate, so Tween.Step plays no part.
 */
namespace Vostrel.Platform;

/// <summary>Tweens and calls laid out on one timeline ("then" and "together").</summary>
public sealed class Sequence
{
    readonly struct Item
    {
        public readonly Tween? Tween;
        public readonly Action? Call;
        public readonly float At;
        public Item(Tween? t, Action? c, float at) { Tween = t; Call = c; At = at; }
    }

    readonly List<Item> items = new();
    readonly List<bool> fired = new();
    float end, lastStart;
    internal double elapsed;
    internal long createdFrame;
    internal bool dead, unscaled;
    internal SceneObject? owner;
    Action? onComplete;

    internal Sequence() { }

    public bool IsActive => !dead;
    public float Duration => end;

    /// <summary>Adds a tween that starts when everything before it has ended.</summary>
    public Sequence Append(Tween t) => Insert(end, t);

    /// <summary>Adds a tween that starts together with the previously added one.</summary>
    public Sequence Join(Tween t) => Insert(lastStart, t);

    public Sequence AppendInterval(float seconds)
    {
        // A Join after the gap starts with the gap: with end 2, an interval of 1 gives lastStart 2
        // and end 3.
        lastStart = end;
        end += seconds;
        return this;
    }

    public Sequence AppendCallback(Action call)
    {
        items.Add(new Item(null, call, end));
        fired.Add(false);
        lastStart = end;
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        if (t.loops < 0) throw new ArgumentException("An endless tween cannot be part of a sequence.");
        // With a parent set, Tweens.Advance skips the tween and Sweep keeps it out of the pool
        // until the sequence is dead.
        t.parent = this;
        items.Add(new Item(t, null, at));
        fired.Add(false);
        lastStart = at;
        // TotalDuration is read here, so set delay and loops before adding. At 1 with delay 0.5,
        // duration 2 and 2 loops, end becomes at least 5.5.
        end = Math.Max(end, at + t.TotalDuration);
        return this;
    }

    public Sequence OnComplete(Action action) { onComplete += action; return this; }
    public Sequence SetUnscaled(bool value = true) { unscaled = value; return this; }
    public Sequence SetOwner(SceneObject o) { owner = o; return this; }

    /// <summary>Advances; true when finished.</summary>
    internal bool Step(float dt)
    {
        elapsed += dt;
        Run(elapsed);
        if (elapsed + Clock.Tolerance >= end)
        {
            dead = true;
            onComplete?.Invoke();
            return true;
        }
        return false;
    }

    void Run(double t)
    {
        // Items run in the order added, not by start time.
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var local = t - it.At;
            if (local + Clock.Tolerance < 0) continue;
            if (it.Call != null)
            {
                // Marked before the call, so a callback that re-enters Run does not fire it again.
                if (!fired[i]) { fired[i] = true; it.Call(); }
                continue;
            }
            var tw = it.Tween!;
            if (fired[i] || tw.dead) continue;
            if (tw.owner != null && !tw.owner.IsAlive) { tw.dead = true; continue; } // as a lone tween would
            if (local + Clock.Tolerance < tw.delay) continue;
            if (!tw.started) tw.Start();
            // Placed at 1 with delay 0.5, a tween at t = 2 has elapsed 0.5.
            tw.elapsed = Math.Max(0, local - tw.delay);
            if (tw.Evaluate())
            {
                fired[i] = true;
                tw.dead = true;
                tw.onComplete?.Invoke();
            }
        }
    }

    public void Kill(bool complete = false)
    {
        if (dead) return;
        if (complete) Complete();
        dead = true;
    }

    public void Complete()
    {
        if (dead) return;
        elapsed = end;
        Run(end);
        dead = true;
        onComplete?.Invoke();
    }
}
