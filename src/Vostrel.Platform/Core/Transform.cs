using System.Numerics;

namespace Vostrel.Platform;

/// <summary>
/// Position, per-axis scale and rotation about the view axis, relative to a parent.
/// World values are derived on demand from the parent chain.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Vector3 localScale = Vector3.One;
    float localRotation;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }
    /// <summary>Degrees about the view (z) axis, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set => localRotation = value; }

    /// <summary>Attaches under <paramref name="parent"/> (null: the scene root). World values are kept when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>The 2D part of the local-to-world mapping.</summary>
    public Matrix3x2 LocalToWorld2D
    {
        get
        {
            var m = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            return Parent == null ? m : m * Parent.LocalToWorld2D;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return localPosition;
            var p = Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), Parent.LocalToWorld2D);
            return new Vector3(p.X, p.Y, Parent.Position.Z + localPosition.Z * Parent.LossyScale.Z);
        }
        set
        {
            if (Parent == null) { localPosition = value; return; }
            Matrix3x2.Invert(Parent.LocalToWorld2D, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            var sz = Parent.LossyScale.Z;
            localPosition = new Vector3(p.X, p.Y, sz == 0 ? 0 : (value.Z - Parent.Position.Z) / sz);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring the shear that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    /// <summary>A point in this transform's frame, in world units.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld2D);
        return new Vector3(p.X, p.Y, Position.Z + local.Z * LossyScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(LocalToWorld2D, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        var sz = LossyScale.Z;
        return new Vector3(p.X, p.Y, sz == 0 ? 0 : (world.Z - Position.Z) / sz);
    }

    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>The first child with the given name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.Object.Name == name) return c;
        return null;
    }
}
