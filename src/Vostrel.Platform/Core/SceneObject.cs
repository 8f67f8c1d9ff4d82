namespace Vostrel.Platform;

/// <summary>An object of a scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;

    /// <summary>Creates an object in the current world, at the root.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
        Engine.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision and picking layer, 0…31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>Order of creation; equal depths draw in this order.</summary>
    public long Serial { get; internal set; }
    /// <summary>False from the moment the object is destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;
    /// <summary>Survives scene loads.</summary>
    public bool KeepAcrossLoads { get; private set; }
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object.activeSelf || !t.Object.IsAlive) return false;
            return true;
        }
    }

    public void SetActive(bool active) => activeSelf = active;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches an already made component (for components with constructor arguments).</summary>
    public T Attach<T>(T c) where T : Component
    {
        c.Object = this;
        c.addedFrame = Clock.FrameCount;
        components.Add(c);
        c.OnCreate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Keeps this object (and its children) when another scene loads.</summary>
    public void KeepOnLoad()
    {
        Transform.SetParent(null);
        KeepAcrossLoads = true;
    }

    /// <summary>Destroys the object and its children at the end of the frame; absent at once.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>Whether <paramref name="o"/> is a live object (a destroyed one counts as absent).</summary>
    public static bool Alive(SceneObject? o) => o != null && o.IsAlive;

    public override string ToString() => Name;
}
