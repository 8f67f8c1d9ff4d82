using System.Runtime.InteropServices;

namespace Vostrel.Platform;

/// <summary>
/// What a host draws: the world drawables in depth order (larger z is farther and drawn first,
/// equal z keeps creation order), the masks, and the UI canvases over the world.
/// </summary>
public static class DrawModel
{
    static readonly List<WorldDrawable> world = new();
    static readonly List<SpriteMask> masks = new();
    static readonly List<Canvas> canvases = new();
    static readonly List<WorldDrawable> sorted = new();
    static readonly List<SpriteMask> liveMasks = new();
    static DepthKey[] depthKeys = new DepthKey[64];

    internal static void AddWorld(WorldDrawable d) => world.Add(d);
    internal static void RemoveWorld(WorldDrawable d) => world.Remove(d);
    internal static void AddMask(SpriteMask m) => masks.Add(m);
    internal static void RemoveMask(SpriteMask m) => masks.Remove(m);
    internal static void AddCanvas(Canvas c) => canvases.Add(c);
    internal static void RemoveCanvas(Canvas c) => canvases.Remove(c);

    public static IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>Every world drawable, in creation order, shown or not.</summary>
    public static IReadOnlyList<WorldDrawable> World => world;

    /// <summary>The visible world drawables, back to front. Reuses its lists: no allocation.</summary>
    public static IReadOnlyList<WorldDrawable> PrepareWorld()
    {
        sorted.Clear();
        foreach (var d in world)
            if (d.Enabled && d.IsAlive && d.Object.ActiveInHierarchy) sorted.Add(d);
        var n = sorted.Count;
        if (depthKeys.Length < n) depthKeys = new DepthKey[Math.Max(n, depthKeys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var d = sorted[i];
            depthKeys[i] = new DepthKey(d.Transform.Position.Z, d.Object.Serial, i);
        }
        // Keys sorted alongside the items: each depth is worked out once, and a key type that compares
        // itself takes the runtime's sort path that makes no comparison delegate (List.Sort with a
        // comparer makes one per call).
        depthKeys.AsSpan(0, n).Sort(CollectionsMarshal.AsSpan(sorted));
        return sorted;
    }

    /// <summary>Active masks this frame.</summary>
    public static IReadOnlyList<SpriteMask> PrepareMasks()
    {
        liveMasks.Clear();
        foreach (var m in masks)
            if (m.Enabled && m.IsAlive && m.Object.ActiveInHierarchy) liveMasks.Add(m);
        return liveMasks;
    }

    /// <summary>Farther first; equal depths in creation order (object, then component).</summary>
    readonly struct DepthKey(float z, long serial, int index) : IComparable<DepthKey>
    {
        readonly float z = z;
        readonly long serial = serial;
        readonly int index = index;

        public int CompareTo(DepthKey o) =>
            z != o.z ? o.z.CompareTo(z) : serial != o.serial ? serial.CompareTo(o.serial) : index.CompareTo(o.index);
    }

    internal static void Reset()
    {
        world.Clear();
        masks.Clear();
        canvases.Clear();
        sorted.Clear();
        liveMasks.Clear();
    }
}
