namespace Vostrel.Platform;

/// <summary>A component of a pooled object that starts afresh at every hand-out and stops at every give-back.</summary>
public interface IPoolable
{
    /// <summary>The object has just been handed out (its first time included) and is active.</summary>
    void OnTakeFromPool();

    /// <summary>The object is going back to its pool; it is still active.</summary>
    void OnReturnToPool();
}

/// <summary>
/// Reuses the copies of one template. A hand-out takes the first idle copy when there is one, else builds a new
/// one; a give-back deactivates the copy and parks it under the pool's home. Only copies this pool made are taken
/// back, each once per hand-out. A delayed give-back allocates nothing: every copy carries its own prepared one,
/// and a delayed give-back meant for an earlier hand-out of the copy does nothing.
/// <typeparamref name="T"/> is <see cref="SceneObject"/> or a component type found on the template's copies.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    sealed class Slot
    {
        public readonly T Item;
        public readonly SceneObject Object;
        public readonly Action ReturnDue;
        public bool Out;
        public int Issue;
        public int DueIssue = -1;

        public Slot(ObjectPool<T> pool, T item, SceneObject obj)
        {
            Item = item;
            Object = obj;
            ReturnDue = () =>
            {
                if (Out && DueIssue == Issue) pool.Return(Item);
            };
        }
    }

    readonly Template template;
    readonly Transform home;
    readonly List<Slot> idle = new();
    readonly List<T> idleItems = new();
    readonly List<T> live = new();
    readonly Dictionary<SceneObject, Slot> slots = new();

    public ObjectPool(Template template, Transform home)
    {
        if (typeof(T) != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"A pool serves objects or components, not {typeof(T).Name}.");
        this.template = template;
        this.home = home;
    }

    public Template Template => template;

    /// <summary>How many copies this pool has built.</summary>
    public int Created { get; private set; }

    /// <summary>Copies waiting for a hand-out, the next one first.</summary>
    public IReadOnlyList<T> Idle => idleItems;

    /// <summary>Copies handed out and not yet given back.</summary>
    public IReadOnlyList<T> Live => live;

    /// <summary>Whether the copy is handed out now (and not given back since).</summary>
    public bool IsOut(T item) => slots.TryGetValue(ObjectOf(item), out var s) && s.Out;

    /// <summary>Whether the object is a live copy of this pool, out or idle.</summary>
    public bool Owns(SceneObject obj) => slots.ContainsKey(obj) && obj.IsAlive;

    /// <summary>
    /// An idle copy or, unless <paramref name="onlyPooled"/>, a new one; active, under <paramref name="parent"/>
    /// (the scene root when null), its local values as they were.
    /// </summary>
    public T? Get(Transform? parent = null, bool onlyPooled = false)
    {
        Slot? s = null;
        while (idle.Count > 0)
        {
            var first = idle[0];
            idle.RemoveAt(0);
            idleItems.RemoveAt(0);
            if (first.Object.IsAlive) { s = first; break; }
            slots.Remove(first.Object);
        }
        if (s == null)
        {
            if (onlyPooled) return null;
            s = Build();
        }
        s.Out = true;
        s.Issue++;
        live.Add(s.Item);
        s.Object.Transform.SetParent(parent, keepWorld: false);
        s.Object.SetActive(true);
        Notify(s.Object, taken: true);
        return s.Item;
    }

    /// <summary>Takes the copy back now; false (and nothing done) for anything this pool did not hand out.</summary>
    public bool Return(T item)
    {
        var obj = ObjectOf(item);
        if (!slots.TryGetValue(obj, out var s) || !s.Out) return false;
        s.Out = false;
        live.Remove(item);
        if (!obj.IsAlive)
        {
            slots.Remove(obj);
            return false;
        }
        Notify(obj, taken: false);
        obj.SetActive(false);
        obj.Transform.SetParent(home, keepWorld: false);
        idle.Add(s);
        idleItems.Add(item);
        return true;
    }

    /// <summary>Takes the copy back after <paramref name="seconds"/> (now when 0), unless it came back and went out again meanwhile.</summary>
    public void ReturnAfter(T item, float seconds, bool unscaled = false)
    {
        if (seconds == 0)
        {
            Return(item);
            return;
        }
        var obj = ObjectOf(item);
        if (!slots.TryGetValue(obj, out var s) || !s.Out) return;
        s.DueIssue = s.Issue;
        // owned by the copy itself: the give-back dies with it, and runs whether or not it is shown
        Scheduler.After(seconds, s.ReturnDue, obj, unscaled);
    }

    /// <summary>Takes back every copy that is out.</summary>
    public void ReturnAll()
    {
        for (int k = live.Count - 1; k >= 0; k--) Return(live[k]);
    }

    /// <summary>Destroys one copy of this pool, idle or out, and forgets it.</summary>
    public void Destroy(T item)
    {
        var obj = ObjectOf(item);
        if (!slots.Remove(obj, out var s)) return;
        live.Remove(item);
        var k = idle.IndexOf(s);
        if (k >= 0)
        {
            idle.RemoveAt(k);
            idleItems.RemoveAt(k);
        }
        obj.Destroy();
    }

    /// <summary>Destroys the idle copies; the next hand-outs build new ones.</summary>
    public void DestroyIdle()
    {
        foreach (var s in idle)
        {
            slots.Remove(s.Object);
            s.Object.Destroy();
        }
        idle.Clear();
        idleItems.Clear();
    }

    /// <summary>Destroys every copy, idle or out.</summary>
    public void DestroyAll()
    {
        foreach (var s in slots.Values) s.Object.Destroy();
        slots.Clear();
        idle.Clear();
        idleItems.Clear();
        live.Clear();
    }

    Slot Build()
    {
        var obj = template.Instantiate(home);
        var item = typeof(T) == typeof(SceneObject)
            ? (T)(object)obj
            : obj.GetComponent<T>() ?? throw new InvalidOperationException($"Template \"{template.Name}\" has no {typeof(T).Name}.");
        var s = new Slot(this, item, obj);
        slots.Add(obj, s);
        Created++;
        return s;
    }

    static SceneObject ObjectOf(T item) => item as SceneObject ?? ((Component)(object)item).Object;

    static void Notify(SceneObject obj, bool taken)
    {
        var components = obj.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is not IPoolable p) continue;
            if (taken) p.OnTakeFromPool();
            else p.OnReturnToPool();
        }
    }
}
