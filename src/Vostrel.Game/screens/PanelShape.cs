using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>
/// A dialog's panel following the window's shape. The dialog is built tall as ever, its content put in sections:
/// groups at the panel's middle, so what is built in them keeps the tall layout's numbers. In a wide window the
/// sections stand in columns side by side (a foot section across under them), the panel turns wide and short to
/// hold them, and it grows into the room the window has, never below its tall size: no text is smaller than in
/// the tall layout. The shape is the one the game scene takes (<see cref="GameLayout.WantsWide"/>), followed live
/// as the window is resized. Lives on the dialog's root, which stays active while the panel is closed.
/// </summary>
public sealed class PanelShape : Component
{
    /// <summary>The most a wide panel grows, and the share of the window it may take each way.</summary>
    public const float MaxScale = 1.3f, HeightShare = 0.9f, WidthShare = 0.94f;
    /// <summary>Room between two sections of a column, and between the columns and the foot.</summary>
    public const float SectionGap = 36f;
    /// <summary>Room between two columns, and at the wide panel's two sides.</summary>
    public const float ColumnGap = 40f, SidePad = 24f;

    /// <summary>A soft line stands between two columns.</summary>
    public bool divided = true;
    /// <summary>How wide a column is: the tall panel's width unless a screen's content is narrower.</summary>
    public float columnWidth;

    /// <summary>Room over the columns in the wide panel when more than the tall layout's is wanted (a close on the corner).</summary>
    public float topRoom;

    /// <summary>The wide layout is in use.</summary>
    public bool wide;
    /// <summary>The scale the panel rests at: 1 when tall, its growth when wide.</summary>
    public float restScale = 1f;
    /// <summary>Runs after every change of shape (true: wide), for what sections cannot say.</summary>
    public event Action<bool>? changed;

    UIRect panel = null!;
    UIImage? picture;
    /// <summary>What the opening pop scales: the panel, or a frame that holds it.</summary>
    public Transform scaled = null!;
    Vector2 tallSize;
    public Vector2 wideSize;
    Vector2? fixedWideSize;
    /// <summary>One way the panel's content stands in the wide layout; a dialog of several pages has one each.</summary>
    sealed class Page
    {
        public readonly List<List<UIRect>> columns = new();
        public UIRect? foot;
        public readonly List<UIImage> dividers = new();
        public Transform? parent;
    }

    readonly List<Page> pages = [new()];
    Page Current => pages[^1];
    readonly Dictionary<UIRect, (float top, float bottom)> extents = new();
    readonly List<(UIRect rect, Vector2 tall, Vector2 wide)> places = new();
    int laidOutWidth, laidOutHeight;
    bool measured;

    static readonly Color DividerTint = Color.FromBytes(143, 176, 255, 70);

    /// <summary>The panel's size in the shape in use.</summary>
    public Vector2 Size => wide ? wideSize : tallSize;

    /// <summary>
    /// Makes <paramref name="panel"/> follow the shape, from the dialog's <paramref name="root"/>;
    /// <paramref name="scaled"/> is what grows (the panel itself unless the pop scales a frame around it).
    /// </summary>
    public static PanelShape Follow(SceneObject root, UIImage panel, Transform? scaled = null)
    {
        var shape = root.GetComponent<PanelShape>() ?? root.AddComponent<PanelShape>();
        shape.panel = panel.Object.GetComponent<UIRect>()!;
        shape.picture = panel;
        shape.tallSize = shape.panel.Size;
        shape.scaled = scaled ?? panel.Transform;
        return shape;
    }

    /// <summary>
    /// A section to build in, with the tall layout's numbers. Its vertical extent is measured from what it holds
    /// unless <paramref name="top"/> and <paramref name="bottom"/> are given (panel units from its middle).
    /// </summary>
    public Transform Section(string name, float? top = null, float? bottom = null, Transform? parent = null)
    {
        // named apart from what it holds: a search by name finds the button, not its section
        var r = UiKit.Element(name + "Section", parent ?? panel.Transform, ScreenKit.Centre, Vector2.Zero, tallSize);
        if (top is { } t && bottom is { } b) extents[r] = (t, b);
        return r.Transform;
    }

    /// <summary>The next column of the wide layout: these sections, top to bottom.</summary>
    public PanelShape Column(params Transform[] sections)
    {
        Current.columns.Add(sections.Select(s => s.Object.GetComponent<UIRect>()!).ToList());
        Current.parent ??= sections.FirstOrDefault()?.Parent;
        return this;
    }

    /// <summary>
    /// The columns and foot said from here on are another page's, shown in place of the one before (a dialog
    /// that turns pages): each page stands in the same wide panel, as large as the largest needs.
    /// </summary>
    public PanelShape NextPage()
    {
        pages.Add(new Page());
        return this;
    }

    /// <summary>The section under the columns, across the wide panel, as far from its bottom as in the tall one.</summary>
    public PanelShape Foot(Transform section)
    {
        Current.foot = section.Object.GetComponent<UIRect>()!;
        Current.parent ??= section.Parent;
        return this;
    }

    /// <summary>Where one element stands in the wide layout (its tall place is where it stands now).</summary>
    public PanelShape Place(Component element, Vector2 widePosition)
    {
        var r = element.Object.GetComponent<UIRect>()!;
        places.Add((r, r.AnchoredPosition, widePosition));
        return this;
    }

    /// <summary>The wide panel's size, when the columns do not say it.</summary>
    public PanelShape WideSize(Vector2 size)
    {
        fixedWideSize = size;
        return this;
    }

    /// <summary>The rest scale of a transform a dialog pops: a following panel's growth, else 1.</summary>
    public static float RestOf(Transform popped)
    {
        var shape = popped.Parent?.Object.GetComponent<PanelShape>();
        if (shape == null || shape.scaled != popped) return 1f;
        shape.Follow();
        return shape.restScale;
    }

    protected override void OnFrame()
    {
        if (Screen.Width != laidOutWidth || Screen.Height != laidOutHeight) Follow();
    }

    /// <summary>Takes the window's shape now: the layout when it changed, the growth whenever the size did.</summary>
    public void Follow()
    {
        if (panel == null) return;
        bool sized = Screen.Width != laidOutWidth || Screen.Height != laidOutHeight;
        laidOutWidth = Screen.Width;
        laidOutHeight = Screen.Height;
        bool w = GameLayout.WantsWide(laidOutWidth, laidOutHeight, wide);
        if (w != wide) Apply(w);
        else if (!sized) return;
        Grow();
    }

    void Apply(bool toWide)
    {
        wide = toWide;
        if (toWide && !measured) Measure();
        foreach (var page in pages)
        {
            foreach (var s in Sections(page)) s.AnchoredPosition = Vector2.Zero;
            foreach (var d in page.dividers) d.Object.SetActive(false);
        }
        if (toWide) Arrange();
        var size = Size;
        panel.Size = size;
        if (picture != null) picture.Sprite = GameArt.Panel((int)size.X, (int)size.Y);
        foreach (var (rect, tall, wideAt) in places) rect.AnchoredPosition = toWide ? wideAt : tall;
        changed?.Invoke(toWide);
    }

    // a wide panel grows into the window's room; a pop under way ends where the new rest is
    void Grow()
    {
        var canvas = Canvas.Size;
        restScale = wide
            ? Math.Clamp(Math.Min(HeightShare * canvas.Y / wideSize.Y, WidthShare * canvas.X / wideSize.X), 1f, MaxScale)
            : 1f;
        if (scaled.LocalScale.X > 0f && !Tweens.IsTweening(scaled)) scaled.LocalScale = new Vector3(restScale);
    }

    void Measure()
    {
        measured = true;
        foreach (var page in pages)
            foreach (var s in Sections(page))
                if (!extents.ContainsKey(s)) extents[s] = Extent(s);
    }

    static IEnumerable<UIRect> Sections(Page page)
    {
        foreach (var column in page.columns)
            foreach (var s in column)
                yield return s;
        if (page.foot != null) yield return page.foot;
    }

    // Columns side by side, each as wide as the tall panel, each centred in the height between the room over the
    // first section (the caption's) and the room under the last, which stay as the tall layout has them.
    void Arrange()
    {
        if (pages.All(p => p.columns.Count == 0))
        {
            // nothing to stand side by side: the tall panel only grows
            wideSize = fixedWideSize ?? tallSize;
            return;
        }
        var needs = pages.Select(Needs).ToList();
        wideSize = fixedWideSize ?? new Vector2(needs.Max(n => n.size.X), needs.Max(n => n.size.Y));
        for (int k = 0; k < pages.Count; k++) Arrange(pages[k], needs[k].over, needs[k].under, needs[k].heights);
    }

    /// <summary>A page's wide size, the room over and under its columns, and each column's height.</summary>
    (Vector2 size, float over, float under, List<float> heights) Needs(Page page)
    {
        var columns = page.columns;
        if (columns.Count == 0) return (Vector2.Zero, 0, 0, []);
        float highest = float.MinValue, lowest = float.MaxValue;
        foreach (var column in columns)
            foreach (var s in column)
            {
                highest = Math.Max(highest, extents[s].top);
                lowest = Math.Min(lowest, extents[s].bottom);
            }
        float over = Math.Max(topRoom, tallSize.Y / 2 - highest), under = tallSize.Y / 2 + lowest;
        var heights = columns.Select(c => c.Sum(s => extents[s].top - extents[s].bottom) + SectionGap * (c.Count - 1)).ToList();
        // the foot keeps its distance from the panel's bottom, the columns a gap over it
        if (page.foot != null) under = SectionGap + extents[page.foot].top + tallSize.Y / 2;
        return (new Vector2(columns.Count * Step - ColumnGap + 2 * SidePad, over + heights.Max() + under), over, under, heights);
    }

    void Arrange(Page page, float over, float under, List<float> heights)
    {
        var columns = page.columns;
        float bodyTop = wideSize.Y / 2 - over, body = wideSize.Y - over - under;
        for (int k = 0; k < columns.Count; k++)
        {
            float x = (k - (columns.Count - 1) / 2f) * Step;
            float y = bodyTop - (body - heights[k]) / 2;
            foreach (var s in columns[k])
            {
                var (top, bottom) = extents[s];
                s.AnchoredPosition = new Vector2(x, y - top);
                y -= top - bottom + SectionGap;
            }
        }
        if (page.foot != null) page.foot.AnchoredPosition = new Vector2(0, (tallSize.Y - wideSize.Y) / 2);
        if (!divided || page.parent == null) return;
        // a soft line between two columns, as long as the taller one
        while (page.dividers.Count < columns.Count - 1)
            page.dividers.Add(UiKit.Image("Divider", page.parent, GameArt.White, ScreenKit.Centre, Vector2.Zero, Vector2.One));
        float tallest = heights.Count == 0 ? 0 : heights.Max();
        for (int k = 0; k < page.dividers.Count; k++)
        {
            var d = page.dividers[k];
            var r = d.Object.GetComponent<UIRect>()!;
            r.Size = new Vector2(3, tallest);
            r.AnchoredPosition = new Vector2((k + 1 - columns.Count / 2f) * Step, bodyTop - body / 2);
            d.Color = DividerTint;
            d.Object.SetActive(true);
        }
    }

    float Step => (columnWidth > 0 ? columnWidth : tallSize.X) + ColumnGap;

    /// <summary>The top and bottom of what a section draws, in its own units from its middle.</summary>
    static (float top, float bottom) Extent(UIRect section)
    {
        float top = float.MinValue, bottom = float.MaxValue;
        Walk(section, Vector2.Zero, ref top, ref bottom);
        return top == float.MinValue ? (0, 0) : (top, bottom);
    }

    static void Walk(UIRect parent, Vector2 centre, ref float top, ref float bottom)
    {
        var parentSize = parent.EffectiveSize;
        foreach (var child in parent.Transform.Children)
        {
            var r = child.Object.GetComponent<UIRect>();
            if (r == null || r.Stretch) continue;
            var size = r.EffectiveSize;
            var at = centre + (r.Anchor - ScreenKit.Centre) * parentSize + r.AnchoredPosition + (ScreenKit.Centre - r.Pivot) * size;
            if (child.Object.GetComponent<UIImage>() != null || child.Object.GetComponent<UIText>() != null)
            {
                top = Math.Max(top, at.Y + size.Y / 2);
                bottom = Math.Min(bottom, at.Y - size.Y / 2);
            }
            Walk(r, at, ref top, ref bottom);
        }
    }
}
