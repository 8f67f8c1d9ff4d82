/*
 * Checks how canvases, pictures and buttons claim touches, how rectangles are laid out, and how
 * key presses last over frames. Helpers place elements on a shared canvas, and the host plays
 * touches given in screen pixels, which Screen works out from canvas points. A probe object
 * records what the world sees in each frame, so a touch claimed by the UI shows up as "none".
 * Button clicks are recorded as frame numbers, which lets a test check when they fired as well as
 * how often.
 */
using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.UI;

public sealed class UITests : EngineTest
{
    readonly SceneObject canvas = Spawn("Canvas");
    /// <summary>
    /// Gets one entry per frame once a probe is attached, so the expected lists also fix how many
    /// frames an action takes.
    /// </summary>
    readonly List<string> seen = new();
    readonly List<long> clicks = new();

    public UITests() => canvas.AddComponent<Canvas>();

    /// <summary>
    /// The offset runs from the anchor, which sits at the parent's centre until a test moves it; y
    /// grows upwards, so a negative y is lower on the screen.
    /// </summary>
    static UIRect Element(string name, Transform parent, Vector2 size, Vector2 at)
    {
        var o = Spawn(name, parent: parent);
        var r = o.AddComponent<UIRect>();
        r.Size = size;
        r.AnchoredPosition = at;
        return r;
    }

    // A 200 × 200 picture in the middle of the screen.
    UIImage Panel() => Element("Panel", canvas.Transform, new(200, 200), Vector2.Zero).Object.AddComponent<UIImage>();

    /// <summary>A 300 × 100 button low on the screen; its clicks go to <see cref="clicks"/>.</summary>
    UIButton Button()
    {
        var o = Element("Button", canvas.Transform, new(300, 100), new(0, -400)).Object;
        o.AddComponent<UIImage>();
        var b = o.AddComponent<UIButton>();
        b.Clicked += () => clicks.Add(host.Frame);
        return b;
    }

    /// <summary>A world object noting what the world sees of the touch each frame.</summary>
    void WatchTouches() => Spawn("world").Attach(new Probe(new List<string>(), "world")).Frame = _ =>
        seen.Add(Input.TouchCount == 0 ? "none" : Input.GetTouch(0).Phase.ToString());

    Vector2 Screen(Vector2 canvasPoint) => host.CanvasToScreen(canvasPoint);

    /// <summary>
    /// Takes five frames: press, move, a frame at rest, release, and one after the touch is gone.
    /// The world would see Began, Moved, Stationary, Ended and none.
    /// </summary>
    void Stroke(Vector2 from, Vector2 to)
    {
        host.Press(Screen(from));
        host.Step();
        host.MoveTo(Screen(to));
        host.Step();
        host.Step();
        host.Release();
        host.Step();
        host.Step();
    }

    [Fact]
    public void A_touch_that_begins_on_a_picture_is_hidden_from_the_world_for_its_whole_life()
    {
        Panel();
        WatchTouches();
        host.Step();
        Stroke(Vector2.Zero, new(0, 500)); // ends far off the panel
        // Six entries: one from the step before the stroke and five from the stroke. The picture
        // keeps the touch even after it has left the rectangle.
        Assert.Equal(["none", "none", "none", "none", "none", "none"], seen);
    }

    [Fact]
    public void A_touch_that_begins_beside_the_picture_belongs_to_the_world_even_over_it()
    {
        Panel();
        WatchTouches();
        host.Step();
        // The panel's top edge is at y = 100, so the touch starts 200 above it and is dragged onto
        // its centre.
        Stroke(new(0, 300), Vector2.Zero);
        Assert.Equal(["none", "Began", "Moved", "Stationary", "Ended", "none"], seen);
    }

    [Theory]
    [InlineData("not a raycast target")]
    [InlineData("panel hidden")]
    [InlineData("canvas hidden")]
    [InlineData("picture disabled")]
    public void A_picture_that_cannot_be_seen_or_hit_takes_no_touch(string how)
    {
        var img = Panel();
        switch (how)
        {
            case "not a raycast target": img.RaycastTarget = false; break;
            case "panel hidden": img.Object.SetActive(false); break;
            case "canvas hidden": canvas.SetActive(false); break;
            case "picture disabled": img.Enabled = false; break;
        }
        WatchTouches();
        host.Press(Screen(Vector2.Zero));
        host.Step();
        // The press is at the panel's centre, so seeing Began at once proves that the picture did
        // not claim it.
        Assert.Equal(["Began"], seen);
    }

    [Theory]
    [InlineData(0, -400, 0, -400, 1)]     // press and release on it
    [InlineData(0, -400, 100, -420, 1)]   // slips but stays on it
    [InlineData(0, -400, 0, 0, 0)]        // released elsewhere
    [InlineData(0, 0, 0, -400, 0)]        // begun elsewhere (on the panel), released on it
    [InlineData(0, 300, 0, -400, 0)]      // begun on nothing, released on it
    public void A_button_fires_on_release_only_when_the_touch_began_and_ended_on_it(float x0, float y0, float x1, float y1, int fired)
    {
        // Gives the row that starts at (0, 0) a picture to begin on, which sets it apart from the
        // row that begins on nothing. The button covers x from -150 to 150 and y from -450 to
        // -350, so (100, -420) is still on it.
        Panel();
        Button();
        host.Press(Screen(new(x0, y0)));
        host.Step();
        host.MoveTo(Screen(new(x1, y1)));
        host.Step();
        Assert.Empty(clicks);
        host.Release();
        host.Step();
        Assert.Equal(fired, clicks.Count);
        // The click comes in the very frame that handles the release, not one later.
        if (fired == 1) Assert.Equal(host.Frame, clicks[0]);
    }

    [Fact]
    public void A_press_on_a_picture_inside_a_button_presses_the_button()
    {
        var b = Button();
        // The icon lies over the button's centre, exactly where the tap lands, so the press has to
        // pass from the picture to the button above it in the hierarchy.
        Element("Icon", b.Transform, new(40, 40), Vector2.Zero).Object.AddComponent<UIImage>();
        host.Tap(Screen(new(0, -400)));
        Assert.Single(clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_still_takes_the_touch_but_does_not_fire()
    {
        var b = Button();
        b.Interactable = false;
        WatchTouches();
        host.Tap(Screen(new(0, -400)));
        Assert.Empty(clicks);
        // A tap lasts two frames, and the world sees the touch in neither.
        Assert.Equal(["none", "none"], seen);
    }

    [Fact]
    public void Of_two_canvases_the_one_with_the_higher_order_takes_the_touch()
    {
        canvas.GetComponent<Canvas>()!.SortOrder = 5;
        var cover = Element("Cover", canvas.Transform, new(720, 1280), Vector2.Zero).Object;
        cover.AddComponent<UIImage>();
        var lower = Spawn("Lower"); // made later, yet below for its lower order
        lower.AddComponent<Canvas>();
        // Without keepWorld the button keeps its offset of (0, -400) under the new canvas, so the
        // same tap point still hits it.
        Button().Transform.SetParent(lower.Transform, keepWorld: false);
        host.Tap(Screen(new(0, -400)));
        Assert.Empty(clicks);
        // With the cover no longer a target, the same tap falls through to the lower canvas, which
        // shows that the button was only covered.
        cover.GetComponent<UIImage>()!.RaycastTarget = false;
        host.Tap(Screen(new(0, -400)));
        Assert.Single(clicks);
    }

    [Theory]
    [InlineData(540, 960, 525, 22.5f, 450, 60)]
    [InlineData(1280, 720, 1268.75f, 16.875f, 1212.5f, 45)]
    public void An_element_anchored_top_right_keeps_its_offset_from_the_corner(int width, int height,
        float rightPx, float topPx, float leftPx, float bottomPx)
    {
        // Canvas units shrink by 0.75 at 540 × 960 and by 0.5625 at 1280 × 720. In the first case
        // the right edge is 540 - 20 × 0.75 = 525 and the left edge 525 - 100 × 0.75 = 450.
        host.Resize(width, height);
        var r = Element("Corner", canvas.Transform, new(100, 50), new(-20, -30));
        r.Anchor = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 1);
        r.Object.AddComponent<UIButton>().Clicked += () => clicks.Add(host.Frame);
        r.Object.AddComponent<UIImage>();

        // ToCanvas takes points measured from the rectangle's centre, whatever its pivot, so half
        // the size reaches a corner. Screen y grows downwards, hence the small values for the top.
        AssertNear(new(rightPx, topPx), Screen(Vector2.Transform(new(50, 25), r.ToCanvas())));
        AssertNear(new(leftPx, bottomPx), Screen(Vector2.Transform(new(-50, -25), r.ToCanvas())));

        host.Tap(new(rightPx + 1, topPx + 1)); // just right of it
        host.Tap(new(leftPx + 1, bottomPx + 1)); // just below it
        Assert.Empty(clicks);
        host.Tap(new(rightPx - 1, topPx + 1));
        host.Tap(new(leftPx + 1, bottomPx - 1));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_child_is_anchored_in_its_parents_rectangle_whatever_the_pivot()
    {
        var parent = Element("Parent", canvas.Transform, new(400, 200), Vector2.Zero);
        parent.Pivot = new Vector2(0, 1); // its top-left corner sits on the canvas centre
        var child = Element("Child", parent.Transform, new(50, 50), new(-10, 10));
        child.Anchor = new Vector2(1, 0);
        child.Pivot = new Vector2(1, 0);
        // The parent covers x 0 to 400 and y -200 to 0. Its bottom-right corner (400, -200) plus
        // the offset (-10, 10) puts the child's own bottom-right corner at (390, -190).
        AssertNear(new(390, -190), Vector2.Transform(new(25, -25), child.ToCanvas()));
        Assert.True(child.Contains(new(380, -180)));
        // x = 395 is inside the parent but 5 past the child's right edge.
        Assert.False(child.Contains(new(395, -180)));
    }

    [Fact]
    public void A_stretched_element_fills_the_canvas()
    {
        host.Resize(1280, 720);
        var r = Element("Overlay", canvas.Transform, new(1, 1), Vector2.Zero);
        // From here the size of 1 × 1 no longer counts; the effective size is that of the canvas.
        r.Stretch = true;
        Assert.Equal(Canvas.Size, r.EffectiveSize);
        Assert.True(r.Contains(Canvas.ScreenToCanvas(new(2, 2))));
        Assert.True(r.Contains(Canvas.ScreenToCanvas(new(1278, 718))));
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_key_is_down_for_one_frame_and_held_while_held()
    {
        Spawn("keys").Attach(new Probe(new List<string>(), "keys")).Frame = _ =>
            seen.Add($"{Input.GetKeyDown(Keys.Back)}/{Input.GetKey(Keys.Back)}/{Input.GetKey(Keys.T)}");
        // Key gives a press that is gone by the next frame, while HoldKey lasts until it is called
        // with false.
        host.Key(Keys.Back);
        host.Step();
        host.HoldKey(Keys.T, true);
        host.Step();
        host.HoldKey(Keys.T, false);
        host.Step();
        Assert.Equal(["True/True/False", "False/False/True", "False/False/False"], seen);
    }
}
