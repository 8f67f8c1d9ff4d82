namespace Vostrel.Platform;

/// <summary>
/// Delayed calls and repeating timers, run in step 4 of the frame in due order.
/// A repeating timer runs at most once per frame. Entries owned by an object die with it.
/// </summary>
public static class Scheduler
{
    sealed class Entry
    {
        public long Seq;
        public double Due;
        public float Interval; // > 0: repeating
        public bool Unscaled;
        public bool TweenLike; // reached by the tween-wide kill, complete, pause and resume
        public Action? Action;
        public SceneObject? Owner;
        public object? Key;     // repeating timers are cancelled by (owner, key)
        public bool Dead;
        public long LastRunFrame = -1;
    }

    static readonly List<Entry> entries = new();
    static readonly Stack<Entry> free = new();
    static long seq;
    static bool paused;

    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var e in entries) if (!e.Dead) n++;
            return n;
        }
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/>; without an owner it ends with the scene.</summary>
    public static void After(float seconds, Action action, SceneObject? owner = null, bool unscaled = false)
        => Add(seconds, 0, action, owner, null, unscaled, tweenLike: false);

    /// <summary>Calls <paramref name="action"/> after <paramref name="first"/> s and then every <paramref name="interval"/> s until cancelled.</summary>
    public static void Repeat(SceneObject owner, Action action, float first, float interval, object? key = null)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval));
        Add(first, interval, action, owner, key ?? action, unscaled: false, tweenLike: false);
    }

    /// <summary>Cancels the owner's repeating timers with this key (the action given to Repeat, unless a key was given), or all of them.</summary>
    public static void Cancel(SceneObject owner, object? key = null)
    {
        foreach (var e in entries)
            if (!e.Dead && e.Owner == owner && e.Interval > 0 && (key == null || Equals(e.Key, key)))
                e.Dead = true;
    }

    /// <summary>Cancels every call and timer the owner has, tween calls included, as its destruction would.</summary>
    public static void CancelAll(SceneObject owner)
    {
        foreach (var e in entries)
            if (!e.Dead && e.Owner == owner) e.Dead = true;
    }

    /// <summary>Whether the owner has a live repeating timer (with this key, if given).</summary>
    public static bool IsRepeating(SceneObject owner, object? key = null)
    {
        foreach (var e in entries)
            if (!e.Dead && e.Owner == owner && e.Interval > 0 && (key == null || Equals(e.Key, key)))
                return true;
        return false;
    }

    internal static void AddTweenCall(float seconds, Action action, SceneObject? owner, bool unscaled)
        => Add(seconds, 0, action, owner, null, unscaled, tweenLike: true);

    static void Add(float seconds, float interval, Action action, SceneObject? owner, object? key, bool unscaled, bool tweenLike)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.Seq = ++seq;
        e.Due = Now(unscaled) + Math.Max(0, seconds);
        e.Interval = interval;
        e.Unscaled = unscaled;
        e.TweenLike = tweenLike;
        e.Action = action;
        e.Owner = owner;
        e.Key = key;
        e.Dead = false;
        e.LastRunFrame = -1;
        entries.Add(e);
    }

    /// <summary>Step 4 of the frame.</summary>
    internal static void Run()
    {
        if (paused)
        {
            // paused tween calls stand still: their due time moves with the clock
            foreach (var e in entries)
                if (e.TweenLike && !e.Dead) e.Due += e.Unscaled ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        }
        // Pick the earliest due entry each time, so calls run in due order even when
        // a call schedules another one that is already due.
        while (true)
        {
            Entry? best = null;
            foreach (var e in entries)
            {
                if (e.Dead || (paused && e.TweenLike)) continue;
                if (e.LastRunFrame == Clock.FrameCount) continue;
                if (e.Owner != null && !e.Owner.IsAlive) { e.Dead = true; continue; }
                if (e.Due > Now(e.Unscaled) + Clock.Tolerance) continue;
                if (best == null || e.Due < best.Due || (e.Due == best.Due && e.Seq < best.Seq)) best = e;
            }
            if (best == null) break;
            var action = best.Action!;
            if (best.Interval > 0)
            {
                best.LastRunFrame = Clock.FrameCount;
                best.Due += best.Interval;
                var now = Now(best.Unscaled);
                if (best.Due < now) best.Due = now; // a long frame never queues a burst
            }
            else best.Dead = true;
            action();
        }
        Compact();
    }

    static double Now(bool unscaled) => unscaled ? Clock.PreciseUnscaledTime : Clock.PreciseTime;

    static void Compact()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Dead) continue;
            entries.RemoveAt(i);
            e.Action = null; e.Owner = null; e.Key = null;
            free.Push(e);
        }
    }

    internal static void DropUnlessOwnerSurvives()
    {
        foreach (var e in entries)
            if (e.Owner == null || !e.Owner.IsAlive) e.Dead = true;
        Compact();
    }

    /// <summary>
    /// The calls that end with the scene's time: tween calls, and one-shot calls unless their owner outlives scene
    /// loads (a sound's end is not the game's). Repeating timers are their owners' to stop.
    /// </summary>
    static bool EndsWithScene(Entry e) =>
        e.TweenLike || (e.Interval == 0 && (e.Owner == null || !e.Owner.KeepAcrossLoads));

    internal static bool HasSceneCalls()
    {
        foreach (var e in entries)
            if (!e.Dead && EndsWithScene(e) && (e.Owner == null || e.Owner.IsAlive)) return true;
        return false;
    }

    internal static void KillSceneCalls(bool complete)
    {
        // Snapshot first: a completed call may schedule new ones, which must survive.
        var batch = new List<Entry>();
        foreach (var e in entries)
            if (!e.Dead && EndsWithScene(e)) batch.Add(e);
        batch.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in batch)
        {
            if (e.Dead) continue;
            e.Dead = true;
            if (complete && (e.Owner == null || e.Owner.IsAlive)) e.Action?.Invoke();
        }
        Compact();
    }

    internal static void SetPaused(bool value) => paused = value;

    internal static void Reset()
    {
        entries.Clear();
        free.Clear();
        seq = 0;
        paused = false;
    }
}
