namespace Vostrel.Platform;

/// <summary>
/// The world: every live object, the scenes, and the frame. Both hosts run <see cref="RunFrame"/>:
/// <list type="number">
/// <item>input is polled once into the frame snapshot (and the UI takes its touches);</item>
/// <item>a focus change calls every component's pause hook;</item>
/// <item>each live, active object in creation order: the first-frame hook if new, then the per-frame hook;</item>
/// <item>HTTP answers that arrived, then the scheduler: due delayed calls and repeating timers in due order;</item>
/// <item>tweens advance and their completions run;</item>
/// <item>destroyed objects are swept; a requested scene load happens;</item>
/// <item>the host draws.</item>
/// </list>
/// </summary>
public static class Engine
{
    static readonly List<SceneObject> objects = new();
    static readonly List<SceneObject> destroyQueue = new();
    static readonly Dictionary<string, Action> scenes = new();
    static long serial;
    static string? pendingScene;
    static bool? pendingFocus;
    static bool paused;

    /// <summary>The scene loaded last.</summary>
    public static string? ActiveScene { get; private set; }
    public static int ObjectCount => objects.Count;
    public static IReadOnlyList<SceneObject> Objects => objects;
    /// <summary>Objects made since the engine was last reset, swept ones included.</summary>
    public static long CreatedCount => serial;

    internal static void Register(SceneObject o)
    {
        o.Serial = ++serial;
        objects.Add(o);
    }

    /// <summary>Registers a scene builder under a name ("Menu", "GamePlay").</summary>
    public static void RegisterScene(string name, Action build) => scenes[name] = build;

    public static bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Asks for a scene load at the end of this frame (at once when no frame is running).</summary>
    public static void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        pendingScene = name;
        if (!inFrame) DoLoad();
    }

    static bool inFrame;

    internal static void Destroy(SceneObject o)
    {
        if (!o.IsAlive) return;
        MarkDead(o);
        destroyQueue.Add(o);
    }

    static void MarkDead(SceneObject o)
    {
        o.IsAlive = false;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDead(children[i].Object);
    }

    /// <summary>The host reports focus: lost (or closing) is a pause, regained a resume.</summary>
    public static void SetFocus(bool focused)
    {
        // The last report before a frame wins: lost and back again between two frames is no change.
        pendingFocus = focused == !paused ? null : focused;
    }

    /// <summary>Runs the pause hook now (the window is closing and no frame will follow).</summary>
    public static void PauseNow()
    {
        pendingFocus = null; // the loss of focus that comes with closing must not pause a second time
        if (paused) return;
        paused = true;
        CallPause(true);
    }

    public static bool IsPaused => paused;

    /// <summary>One frame, steps 1–6 (the host draws afterwards).</summary>
    public static void RunFrame(float unscaledDelta, in InputFrame input)
    {
        inFrame = true;
        try
        {
            Clock.Advance(unscaledDelta);
            Input.SetFrame(input);
            UISystem.Process();

            if (pendingFocus is bool f)
            {
                pendingFocus = null;
                paused = !f;
                CallPause(paused);
            }

            var count = objects.Count;
            for (int i = 0; i < count; i++)
            {
                var o = objects[i];
                if (!o.IsAlive || !o.ActiveInHierarchy) continue;
                var comps = o.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    if (!c.Enabled || c.destroyed || !o.IsAlive) continue;
                    if (!c.started)
                    {
                        // a component added during this frame waits for the next, as a new object does
                        if (c.addedFrame == Clock.FrameCount) continue;
                        c.started = true;
                        c.OnFirstFrame();
                        if (!c.Enabled || !o.IsAlive || !o.ActiveInHierarchy) continue;
                    }
                    c.OnFrame();
                }
            }

            Http.Deliver();
            Scheduler.Run();
            Tweens.Advance();
            Sweep();
            Input.EndFrame();
        }
        finally
        {
            inFrame = false;
        }
        if (pendingScene != null) DoLoad();
    }

    static void CallPause(bool value)
    {
        var count = objects.Count;
        for (int i = 0; i < count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive) continue;
            // by index: a hook may add components (a foreach would throw)
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (!comps[k].destroyed) comps[k].OnPause(value);
        }
    }

    static void Sweep()
    {
        if (destroyQueue.Count == 0) return;
        for (int q = 0; q < destroyQueue.Count; q++)
            DestroyTree(destroyQueue[q]);
        destroyQueue.Clear();
        objects.RemoveAll(static o => !o.IsAlive);
    }

    static void DestroyTree(SceneObject o)
    {
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].Object);
        var comps = o.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (c.destroyed) continue;
            c.destroyed = true;
            c.OnDestroy();
        }
        o.IsAlive = false;
        o.Transform.DetachForDestroy();
    }

    static void DoLoad()
    {
        var name = pendingScene!;
        pendingScene = null;
        foreach (var o in objects)
            if (o.IsAlive && !o.KeepAcrossLoads && o.Transform.Parent == null) Destroy(o);
        // objects parented under kept ones survive with them; the rest go
        foreach (var o in objects)
            if (o.IsAlive && !IsKept(o)) Destroy(o);
        Sweep();
        Tweens.DropUnlessOwnerSurvives();
        Scheduler.DropUnlessOwnerSurvives();
        ActiveScene = name;
        scenes[name]();
    }

    static bool IsKept(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.KeepAcrossLoads) return true;
        return false;
    }

    /// <summary>Ends the world: every object counts as destroyed for whatever still holds it, then <see cref="Reset"/>.</summary>
    public static void Shutdown()
    {
        foreach (var o in objects) o.IsAlive = false;
        Reset();
    }

    /// <summary>Forgets every object, scene, timer and tween: a fresh world (each test, each host).</summary>
    public static void Reset()
    {
        objects.Clear();
        destroyQueue.Clear();
        scenes.Clear();
        serial = 0;
        pendingScene = null;
        pendingFocus = null;
        paused = false;
        inFrame = false;
        ActiveScene = null;
        Clock.Reset();
        Scheduler.Reset();
        Tweens.Reset();
        Input.Reset();
        Physics2D.Reset();
        DrawModel.Reset();
        UISystem.Reset();
        Camera.Reset();
        Templates.Reset();
        App.Reset();
        Http.Reset();
    }
}
