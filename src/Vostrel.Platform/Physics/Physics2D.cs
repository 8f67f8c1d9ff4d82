using System.Numerics;

namespace Vostrel.Platform;

/// <summary>An axis-aligned box in its object's frame (rotation and scale of the object apply).</summary>
public sealed class BoxCollider : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    protected internal override void OnCreate() => Physics2D.Add(this);
    protected internal override void OnDestroy() => Physics2D.Remove(this);
}

public readonly record struct RaycastHit(BoxCollider Collider, Vector2 Point, float Distance)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>2D ray casts against box colliders.</summary>
public static class Physics2D
{
    static readonly List<BoxCollider> colliders = new();

    internal static void Add(BoxCollider c) => colliders.Add(c);
    internal static void Remove(BoxCollider c) => colliders.Remove(c);

    /// <summary>
    /// The first collider along the ray, among active ones whose object's layer is in <paramref name="layerMask"/>.
    /// A ray that starts inside a box hits it at distance 0; a ray of no length or no direction tests the origin
    /// point alone; the distance may be infinite.
    /// </summary>
    public static RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0)
    {
        var len = direction.Length();
        // a touch exactly on the caster's own position gives no direction: still a valid question
        var dir = len > 0 ? direction / len : Vector2.UnitX;
        if (len <= 0) distance = 0;
        RaycastHit? best = null;
        foreach (var c in colliders)
        {
            if (!c.Enabled || !c.IsAlive) continue;
            var o = c.Object;
            if ((layerMask & (1 << o.Layer)) == 0 || !o.ActiveInHierarchy) continue;
            if (!Intersect(c, origin, dir, distance, out var d)) continue;
            if (best == null || d < best.Value.Distance || (d == best.Value.Distance && o.Serial < best.Value.Object.Serial))
                best = new RaycastHit(c, origin + dir * d, d);
        }
        return best;
    }

    static bool Intersect(BoxCollider c, Vector2 origin, Vector2 dir, float maxDist, out float dist)
    {
        dist = 0;
        // Work in the collider's local frame so rotated and scaled boxes are exact.
        if (!Matrix3x2.Invert(c.Transform.LocalToWorld2D, out var inv)) return false;
        var o = Vector2.Transform(origin, inv);
        // The parameter stays in world units along the ray (no end point is formed), so an infinite
        // distance works and the hit distance needs no rescaling.
        var d = Vector2.TransformNormal(dir, inv);
        var half = c.Size / 2;
        var min = c.Offset - half;
        var max = c.Offset + half;
        float t0 = 0, t1 = maxDist;
        if (!Slab(o.X, d.X, min.X, max.X, ref t0, ref t1)) return false;
        if (!Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1)) return false;
        dist = t0;
        return true;
    }

    static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    internal static void Reset() => colliders.Clear();
}
