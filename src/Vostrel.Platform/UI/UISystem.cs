using System.Numerics;

namespace Vostrel.Platform;

/// <summary>
/// Routes the first touch to the UI before the world sees it: a touch that begins on a raycast target
/// belongs to the UI; a button fires when the touch ends on it.
/// </summary>
internal static class UISystem
{
    static UIButton? pressed;
    static UISlider? sliding;
    static readonly List<Component> hitOrder = new();

    internal static void Process()
    {
        ProcessTouch();
        UIFocus.Process();
        UITextField.ProcessFocused();
    }

    static void ProcessTouch()
    {
        if (!Input.RawTouch(out var touch)) { pressed = null; EndSlide(); return; }
        var p = Canvas.ScreenToCanvas(touch.Position);
        if (touch.Phase == TouchPhase.Began)
        {
            pressed = null;
            EndSlide();
            var hit = TopmostAt(p);
            FocusFieldOf(hit);
            if (hit == null) return;
            Input.ClaimTouchForUI();
            sliding = FindSlider(hit.Object);
            if (sliding != null) sliding.Drag(sliding.ValueAt(p));
            else pressed = FindButton(hit.Object);
        }
        else if (sliding != null)
        {
            if (!sliding.IsAlive || !sliding.Object.ActiveInHierarchy) { sliding = null; return; }
            if (touch.Phase is TouchPhase.Moved) sliding.Drag(sliding.ValueAt(p));
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) EndSlide();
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

    /// <summary>A touch on a text field gives it the keyboard; a touch anywhere else takes the keyboard away.</summary>
    static void FocusFieldOf(Component? hit)
    {
        var field = hit?.Object.GetComponent<UITextField>();
        if (field != null && field.Enabled) field.Focus();
        else UITextField.Focused?.Blur();
    }

    static void EndSlide()
    {
        var s = sliding;
        sliding = null;
        if (s != null && s.IsAlive) s.Release();
    }

    static UISlider? FindSlider(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var s = t.Object.GetComponent<UISlider>();
            if (s != null) return s.Enabled ? s : null;
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return null;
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

    /// <summary>The slider or button a touch at this canvas point would take, or null.</summary>
    internal static Component? TargetAt(Vector2 p)
    {
        if (TopmostAt(p) is not { } hit) return null;
        return (Component?)FindSlider(hit.Object) ?? FindButton(hit.Object);
    }

    /// <summary>The last-drawn raycast target under the point, or null.</summary>
    static Component? TopmostAt(Vector2 p)
    {
        hitOrder.Clear();
        var canvases = UIOrder.Canvases();
        for (int i = 0; i < canvases.Count; i++) Collect(canvases[i].Transform);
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
        sliding = null;
        hitOrder.Clear();
        UITextField.Reset();
        UIFocus.Reset();
    }
}

/// <summary>Canvases in draw order: by sort order, then creation.</summary>
public static class UIOrder
{
    static readonly List<Canvas> ordered = new();

    public static IReadOnlyList<Canvas> Canvases()
    {
        ordered.Clear();
        var all = DrawModel.Canvases; // by index: a foreach over the interface boxes its enumerator
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsAlive && c.Object.ActiveInHierarchy && c.Enabled) ordered.Add(c);
        }
        // An insertion sort: a handful of canvases, and List.Sort with a comparer allocates every call.
        for (int i = 1; i < ordered.Count; i++)
        {
            var c = ordered[i];
            int j = i - 1;
            for (; j >= 0 && Before(c, ordered[j]); j--) ordered[j + 1] = ordered[j];
            ordered[j + 1] = c;
        }
        return ordered;
    }

    static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Object.Serial < b.Object.Serial;
}
