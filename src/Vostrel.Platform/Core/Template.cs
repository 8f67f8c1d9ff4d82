namespace Vostrel.Platform;

/// <summary>
/// A named builder of objects. Every instantiation builds a fresh copy that carries the template's name
/// (pools recognise their objects by it).
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var o = build();
        o.Name = Name;
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Instantiates and returns the first component of type T on the copy.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template \"{Name}\" has no {typeof(T).Name}.");
}

/// <summary>Templates by name, for scenes that look them up.</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> byName = new();

    public static Template Register(Template t)
    {
        byName[t.Name] = t;
        return t;
    }

    public static Template? Get(string name) => byName.TryGetValue(name, out var t) ? t : null;

    internal static void Reset() => byName.Clear();
}
