using System.Numerics;

namespace Vostrel.Platform;

/// <summary>
/// Routes the first touch to the UI before the world sees it: a touch that begins on a raycast target
/// belongs to the UI; a button fires when the touch ends on it.
/// </summary>
internal static class UISystem
{
    static UIButton? pressed;
    static readonly List<Component> hitOrder = new();

    internal static void Process()
    {
        if (!Input.RawTouch(out var touch)) { pressed = null; return; }
        var p = Canvas.ScreenToCanvas(touch.Position);
        if (touch.Phase == TouchPhase.Began)
        {
            pressed = null;
            var hit = TopmostAt(p);
            if (hit == null) return;
            Input.ClaimTouchForUI();
            pressed = FindButton(hit.Object);
        }
        else if (touch.Phase is TouchPhase.Ended)
        {
            var b = pressed;
            pressed = null;
            if (b == null || !b.IsAlive || !b.Object.ActiveInHierarchy) return;
            var r = b.Object.GetComponent<UIRect>();
            if (r != null && r.Contains(p)) b.Click();
        }
        else if (touch.Phase is TouchPhase.Canceled) pressed = null;
    }

    static UIButton? FindButton(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.GetComponent<UIButton>();
            if (b != null) return b.Interactable ? b : null;
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The last-drawn raycast target under the point, or null.</summary>
    static Component? TopmostAt(Vector2 p)
    {
        hitOrder.Clear();
        foreach (var c in UIOrder.Canvases())
            Collect(c.Transform);
        for (int i = hitOrder.Count - 1; i >= 0; i--)
        {
            var h = hitOrder[i];
            var r = h.Object.GetComponent<UIRect>();
            if (r != null && r.Contains(p)) return h;
        }
        return null;
    }

    static void Collect(Transform t)
    {
        var o = t.Object;
        if (!o.ActiveSelf || !o.IsAlive) return;
        var img = o.GetComponent<UIImage>();
        if (img != null && img.Enabled && img.RaycastTarget) hitOrder.Add(img);
        else if (o.GetComponent<UIButton>() is { } b && b.Enabled) hitOrder.Add(b);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    internal static void Reset()
    {
        pressed = null;
        hitOrder.Clear();
    }
}

/// <summary>Canvases in draw order: by sort order, then creation.</summary>
public static class UIOrder
{
    static readonly List<Canvas> ordered = new();
    static readonly ByOrder byOrder = new();
    // sorting through an IComparer makes a new delegate on every call; a kept one does not
    static readonly Comparison<Canvas> compare = byOrder.Compare;

    sealed class ByOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b) =>
            a!.SortOrder != b!.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Object.Serial.CompareTo(b.Object.Serial);
    }

    public static IReadOnlyList<Canvas> Canvases()
    {
        ordered.Clear();
        // indexed: a foreach over the read-only interface boxes its enumerator
        var all = DrawModel.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsAlive && c.Object.ActiveInHierarchy && c.Enabled) ordered.Add(c);
        }
        ordered.Sort(compare);
        return ordered;
    }
}
