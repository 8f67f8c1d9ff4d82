namespace Vostrel.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the hooks in the frame order:
/// <see cref="OnCreate"/> when the component is added, <see cref="OnFirstFrame"/> before its first frame
/// (the next frame when it is added during one),
/// <see cref="OnFrame"/> every frame while active, <see cref="OnPause"/> on focus changes,
/// <see cref="OnDestroy"/> when its object is swept.
/// </summary>
public abstract class Component
{
    internal bool started;
    internal bool destroyed;
    internal long addedFrame;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;

    /// <summary>A disabled component gets no first-frame or per-frame calls.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True while the object is alive and the component not removed.</summary>
    public bool IsAlive => !destroyed && Object.IsAlive;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    /// <summary>Called with true when the app loses focus or is closing, false when it returns.</summary>
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Whether <paramref name="c"/> refers to a live component (a destroyed one counts as absent).</summary>
    public static bool Alive(Component? c) => c != null && c.IsAlive;

    /// <summary><paramref name="c"/> when it is live, else null: for <c>Live(x)?.Call()</c>.</summary>
    public static T? Live<T>(T? c) where T : Component => Alive(c) ? c : null;

    /// <summary>
    /// For a single-instance component's creation: <paramref name="candidate"/> becomes <paramref name="instance"/>,
    /// unless a live one is there already, in which case the candidate destroys its own object and gets false.
    /// </summary>
    protected static bool Claim<T>(ref T? instance, T candidate) where T : Component
    {
        if (Alive(instance) && instance != candidate)
        {
            candidate.Object.Destroy();
            return false;
        }
        instance = candidate;
        return true;
    }

    /// <summary>For a single-instance component's destruction: <paramref name="instance"/> lets go of it, if it is the one held.</summary>
    protected static void Release<T>(ref T? instance, T self) where T : Component
    {
        if (instance == self) instance = null;
    }
}
