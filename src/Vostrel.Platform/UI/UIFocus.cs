using System.Numerics;

namespace Vostrel.Platform;

/// <summary>
/// Playing without a pointer: Tab and the arrow keys move a focus among the buttons a touch could reach now (a
/// dialog's dimming hides what lies under it), and Enter or Space presses the focused one; on a slider Left and
/// Right move its value. A touch takes the focus away, so mouse and keys can be mixed at any moment. The game
/// draws the ring around <see cref="Focused"/>.
/// </summary>
public static class UIFocus
{
    /// <summary>How far Left or Right moves a focused slider.</summary>
    public const float SliderStep = 0.05f;

    static Component? focused;
    static readonly List<Component> reachable = new();
    static readonly List<Component> scratch = new();

    /// <summary>The keys this takes; the game may want them for itself, see <see cref="Allowed"/>.</summary>
    public const Keys NavigationKeys = Keys.Tab | Keys.TabBack | Keys.Up | Keys.Down | Keys.Left | Keys.Right | Keys.Enter | Keys.Space;

    /// <summary>Whether the keys move the focus now: the game turns it off while the keys play the game itself.</summary>
    public static Func<bool>? Allowed { get; set; }

    /// <summary>
    /// The button or slider the keys act on, or null (none yet, a pointer was used, or a dialog's dimming covers it
    /// now: it has the focus again once that dialog has gone).
    /// </summary>
    public static Component? Focused =>
        focused != null && Usable(focused) && UISystem.TargetAt(Centre(focused)) == focused ? focused : null;

    /// <summary>Gives the focus to a button or slider (a dialog opening may offer its main button).</summary>
    public static void Focus(Component? target) => focused = target;

    internal static void Process()
    {
        if (Input.RawTouch(out var touch) && touch.Phase == TouchPhase.Began) { focused = null; return; }
        if (UITextField.Focused is { IsFocused: true }) return;
        if (!Input.GetKeyDown(NavigationKeys) || Allowed?.Invoke() == false) return;
        Collect();
        if (reachable.Count == 0) { focused = null; return; }
        var current = Focused;
        if (current != null && !reachable.Contains(current)) current = null;
        // on a slider, Left and Right belong to its value
        if (current is UIButton button && (Input.GetKeyDown(Keys.Enter) || Input.GetKeyDown(Keys.Space)))
        {
            button.Click();
            return;
        }
        if (current is UISlider slider && (Input.GetKeyDown(Keys.Left) || Input.GetKeyDown(Keys.Right)))
        {
            slider.Drag(slider.Value + (Input.GetKeyDown(Keys.Right) ? SliderStep : -SliderStep));
            slider.Release();
            return;
        }
        if (current == null)
        {
            // the first key shows where the focus is, on the first button in reading order
            focused = reachable[0];
            return;
        }
        int at = reachable.IndexOf(current);
        if (Input.GetKeyDown(Keys.Tab)) focused = reachable[(at + 1) % reachable.Count];
        else if (Input.GetKeyDown(Keys.TabBack)) focused = reachable[(at - 1 + reachable.Count) % reachable.Count];
        else if (Input.GetKeyDown(Keys.Up)) focused = Nearest(current, new Vector2(0, 1)) ?? current;
        else if (Input.GetKeyDown(Keys.Down)) focused = Nearest(current, new Vector2(0, -1)) ?? current;
        else if (Input.GetKeyDown(Keys.Left)) focused = Nearest(current, new Vector2(-1, 0)) ?? current;
        else if (Input.GetKeyDown(Keys.Right)) focused = Nearest(current, new Vector2(1, 0)) ?? current;
    }

    /// <summary>The buttons and sliders a touch at their centre would reach, top to bottom, left to right.</summary>
    public static IReadOnlyList<Component> Reachable()
    {
        Collect();
        return reachable;
    }

    static void Collect()
    {
        reachable.Clear();
        scratch.Clear();
        var canvases = UIOrder.Canvases();
        for (int i = 0; i < canvases.Count; i++) CollectButtons(canvases[i].Transform);
        foreach (var c in scratch)
            if (UISystem.TargetAt(Centre(c)) == c) reachable.Add(c);
        reachable.Sort(static (a, b) =>
        {
            var p = Centre(a);
            var q = Centre(b);
            // a row is what lies within a few units of the same height
            if (MathF.Abs(p.Y - q.Y) > 12) return q.Y.CompareTo(p.Y);
            return p.X.CompareTo(q.X);
        });
    }

    static void CollectButtons(Transform t)
    {
        var o = t.Object;
        if (!o.ActiveSelf || !o.IsAlive) return;
        if (o.GetComponent<UIButton>() is { } b && Usable(b)) scratch.Add(b);
        else if (o.GetComponent<UISlider>() is { } s && Usable(s)) scratch.Add(s);
        for (int i = 0; i < t.ChildCount; i++) CollectButtons(t.GetChild(i));
    }

    static bool Usable(Component c) =>
        c.IsAlive && c.Enabled && (c is not UIButton b || b.Interactable) && c.Object.ActiveInHierarchy
        && c.Object.GetComponent<UIRect>() != null;

    static Vector2 Centre(Component c) => Vector2.Transform(Vector2.Zero, c.Object.GetComponent<UIRect>()!.ToCanvas());

    /// <summary>The closest button whose centre lies in the direction, favouring ones straight ahead.</summary>
    static Component? Nearest(Component from, Vector2 direction)
    {
        var origin = Centre(from);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in reachable)
        {
            if (b == from) continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    internal static void Reset()
    {
        focused = null;
        reachable.Clear();
        scratch.Clear();
        Allowed = null;
    }
}
