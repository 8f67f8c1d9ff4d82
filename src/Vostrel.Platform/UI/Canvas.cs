using System.Numerics;

namespace Vostrel.Platform;

/// <summary>
/// A screen-space UI root. Canvas units: the reference resolution is 720 × 1280 and always fits the
/// screen; extra room widens or heightens the canvas. Origin at the screen centre, y up.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 720f, ReferenceHeight = 1280f;

    /// <summary>Higher orders draw later (on top) and take touches first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float ScaleFactor => Math.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    /// <summary>The canvas size in canvas units.</summary>
    public static Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return s <= 0 ? new Vector2(ReferenceWidth, ReferenceHeight) : new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    public static Vector2 CanvasToScreen(Vector2 p)
    {
        var s = ScaleFactor;
        return new Vector2(Screen.Width / 2f + p.X * s, Screen.Height / 2f - p.Y * s);
    }

    public static Vector2 ScreenToCanvas(Vector2 px)
    {
        var s = ScaleFactor;
        return s <= 0 ? Vector2.Zero : new Vector2((px.X - Screen.Width / 2f) / s, (Screen.Height / 2f - px.Y) / s);
    }

    protected internal override void OnCreate() => DrawModel.AddCanvas(this);
    protected internal override void OnDestroy() => DrawModel.RemoveCanvas(this);
}

/// <summary>
/// The rectangle of a UI element. Its object's local x and y are the anchored position: the offset of the
/// element's pivot from the anchor point in the parent's rectangle. Scale and rotation are the transform's.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Anchor point in the parent's rectangle, 0…1 (0.5, 0.5 is the centre).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>When true the rectangle follows the parent's size (full-screen overlays).</summary>
    public bool Stretch { get; set; }

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>The size used for layout (the parent's when stretched).</summary>
    public Vector2 EffectiveSize => Stretch ? ParentSize() : Size;

    Vector2 ParentSize()
    {
        var p = Transform.Parent?.Object.GetComponent<UIRect>();
        return p != null ? p.EffectiveSize : Canvas.Size;
    }

    /// <summary>Maps the element's own frame (origin at its rectangle's centre) to canvas units.</summary>
    public Matrix3x2 ToCanvas()
    {
        var parent = Transform.Parent;
        var pr = parent?.Object.GetComponent<UIRect>();
        Vector2 parentSize = pr != null ? pr.EffectiveSize : Canvas.Size;
        Vector2 parentPivot = pr != null ? pr.Pivot : new Vector2(0.5f, 0.5f);
        var size = EffectiveSize;
        var anchorOffset = (Anchor - parentPivot) * parentSize;
        var pivotToCentre = (new Vector2(0.5f, 0.5f) - Pivot) * size;
        var t = Transform;
        var local = Matrix3x2.CreateTranslation(pivotToCentre)
                    * Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y)
                    * Matrix3x2.CreateRotation(t.LocalRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(t.LocalPosition.X + anchorOffset.X, t.LocalPosition.Y + anchorOffset.Y);
        if (pr == null) return local;
        // parent's frame has its origin at its centre; children measure from its pivot
        var parentCentreToPivot = (parentPivot - new Vector2(0.5f, 0.5f)) * parentSize;
        return local * Matrix3x2.CreateTranslation(parentCentreToPivot) * pr.ToCanvas();
    }

    /// <summary>Whether a canvas point lies inside this element's rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(ToCanvas(), out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var h = EffectiveSize / 2;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y;
    }
}

/// <summary>A UI picture stretched over its element's rectangle.</summary>
public sealed class UIImage : Component, IColorTarget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes touches (and so hides them from what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Sizes the element to the sprite's own size in canvas units.</summary>
    public void SetNativeSize()
    {
        var r = Object.GetComponent<UIRect>();
        if (r != null && Sprite != null) r.Size = Sprite.Size;
    }
}

/// <summary>UI text; <see cref="FontSize"/> is the line height in canvas units.</summary>
public sealed class UIText : Component, IColorTarget
{
    string text = "";

    public string Text
    {
        get => text;
        set { if (text != value) { text = value; Version++; } }
    }
    public int Version { get; private set; }
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color OutlineColor { get; set; } = Color.TransparentBlack;
    public float Outline { get; set; }
    /// <summary>Text wider than its box is drawn smaller until it fits (text that comes from outside, such as adverts).</summary>
    public bool FitWidth { get; set; }
    /// <summary>
    /// With <see cref="FitWidth"/>: the smallest share of <see cref="FontSize"/> a line shrinks to; a line still too
    /// wide then loses its end to an ellipsis. 0 shrinks without limit.
    /// </summary>
    public float FitFloor { get; set; }
    /// <summary>
    /// With <see cref="FitWidth"/>: a line that would shrink well below its size breaks in two instead (at a space, or
    /// between letters of a script written without spaces), each line smaller but larger than the one line would be.
    /// </summary>
    public int MaxLines { get; set; } = 1;
    public object? NativeCache { get; set; }
}

/// <summary>A pressable UI element: fires <see cref="Clicked"/> when a touch that began on it ends on it.</summary>
public sealed class UIButton : Component
{
    public event Action? Clicked;
    public bool Interactable { get; set; } = true;

    /// <summary>Fires the click as a touch would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable && IsAlive && Object.ActiveInHierarchy) Clicked?.Invoke();
    }
}
