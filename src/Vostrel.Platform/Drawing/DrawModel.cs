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
    static readonly List<float> depthKeys = new();
    static readonly DepthComparer comparer = new();
    // sorting through an IComparer makes a new delegate on every call; a kept one does not
    static readonly Comparison<WorldDrawable> compare = comparer.Compare;

    internal static void AddWorld(WorldDrawable d) => world.Add(d);
    internal static void RemoveWorld(WorldDrawable d) => world.Remove(d);
    internal static void AddMask(SpriteMask m) => masks.Add(m);
    internal static void RemoveMask(SpriteMask m) => masks.Remove(m);
    internal static void AddCanvas(Canvas c) => canvases.Add(c);
    internal static void RemoveCanvas(Canvas c) => canvases.Remove(c);

    public static IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The visible world drawables, back to front. Reuses its list: no allocation.</summary>
    public static IReadOnlyList<WorldDrawable> PrepareWorld()
    {
        sorted.Clear();
        foreach (var d in world)
            if (d.Enabled && d.IsAlive && d.Object.ActiveInHierarchy) sorted.Add(d);
        comparer.Prepare(sorted);
        sorted.Sort(compare);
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

    sealed class DepthComparer : IComparer<WorldDrawable>
    {
        readonly Dictionary<WorldDrawable, float> z = new();

        public void Prepare(List<WorldDrawable> items)
        {
            z.Clear();
            foreach (var d in items) z[d] = d.Transform.Position.Z;
        }

        public int Compare(WorldDrawable? a, WorldDrawable? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            var za = z[a!];
            var zb = z[b!];
            if (za != zb) return zb.CompareTo(za); // farther first
            var sa = a!.Object.Serial;
            var sb = b!.Object.Serial;
            return sa != sb ? sa.CompareTo(sb) : 0;
        }
    }

    internal static void Reset()
    {
        world.Clear();
        masks.Clear();
        canvases.Clear();
        sorted.Clear();
        liveMasks.Clear();
        depthKeys.Clear();
    }
}
