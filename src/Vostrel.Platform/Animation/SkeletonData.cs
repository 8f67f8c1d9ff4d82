using System.Numerics;

namespace Vostrel.Platform.Animation;

/// <summary>
/// What a skeleton is made of: bones in a tree, each with a rest pose and optionally a sprite, and the
/// named animations that move them. One definition can serve any number of <see cref="SkeletonAnimation"/>s.
/// </summary>
/// <remarks>
/// Draw order is the bone tree walked depth first, children in the order they were added: a bone's sprite
/// draws over its parent's and under its children's. Put a bone earlier among its siblings to draw it behind.
/// </remarks>
public sealed class SkeletonData
{
    readonly List<BoneData> bones = new();
    readonly Dictionary<string, AnimationClip> animations = new();

    public IReadOnlyList<BoneData> Bones => bones;
    public IReadOnlyCollection<AnimationClip> Animations => animations.Values;

    /// <summary>Adds a bone under <paramref name="parent"/> (null: a root bone), at its parent's origin.</summary>
    public BoneData AddBone(string name, string? parent = null)
    {
        if (FindBone(name) >= 0) throw new ArgumentException($"A bone named \"{name}\" exists already.", nameof(name));
        var parentIndex = -1;
        if (parent != null)
        {
            parentIndex = FindBone(parent);
            if (parentIndex < 0) throw new ArgumentException($"No bone named \"{parent}\".", nameof(parent));
        }
        var b = new BoneData(name, bones.Count, parentIndex);
        bones.Add(b);
        return b;
    }

    /// <summary>The index of the bone with this name, or −1.</summary>
    public int FindBone(string name)
    {
        for (int i = 0; i < bones.Count; i++)
            if (bones[i].Name == name) return i;
        return -1;
    }

    /// <summary>Adds an empty animation; give it curves through its <see cref="AnimationClip.Rotate"/> and friends.</summary>
    public AnimationClip AddAnimation(string name)
    {
        if (animations.ContainsKey(name)) throw new ArgumentException($"An animation named \"{name}\" exists already.", nameof(name));
        var a = new AnimationClip(this, name);
        animations[name] = a;
        return a;
    }

    public AnimationClip? FindAnimation(string name) => animations.GetValueOrDefault(name);
}

/// <summary>
/// One bone: its parent, its rest pose relative to the parent, and the sprite it carries (if any).
/// The fluent helpers return the bone so a definition reads as one line per bone.
/// </summary>
public sealed class BoneData
{
    internal BoneData(string name, int index, int parent)
    {
        Name = name;
        Index = index;
        Parent = parent;
    }

    public string Name { get; }
    public int Index { get; }
    /// <summary>Index of the parent bone, −1 for a root bone.</summary>
    public int Parent { get; }

    public Vector2 Position { get; set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;

    public Sprite? Sprite { get; set; }
    /// <summary>The point of the sprite that sits on the bone's origin, 0…1 from its lower-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Drawn size of the sprite; the sprite's own size when null.</summary>
    public Vector2? Size { get; set; }
    public Color Color { get; set; } = Color.White;

    public Vector2 SpriteSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    public BoneData At(float x, float y)
    {
        Position = new Vector2(x, y);
        return this;
    }

    public BoneData Rotated(float degrees)
    {
        Rotation = degrees;
        return this;
    }

    public BoneData Scaled(float x, float y)
    {
        Scale = new Vector2(x, y);
        return this;
    }

    /// <summary>Gives the bone a sprite hung on it at (<paramref name="pivotX"/>, <paramref name="pivotY"/>).</summary>
    public BoneData Show(Sprite sprite, float pivotX = 0.5f, float pivotY = 0.5f, Vector2? size = null)
    {
        Sprite = sprite;
        Pivot = new Vector2(pivotX, pivotY);
        Size = size;
        return this;
    }

    public BoneData Tinted(Color color)
    {
        Color = color;
        return this;
    }
}
