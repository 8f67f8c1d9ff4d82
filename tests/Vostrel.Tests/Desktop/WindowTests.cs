/*
 * Checks the window host end to end: a test builds a small scene from sprites, text and UI, runs a
 * few frames and looks at pixels, redraw counters or recorded input. Each test starts with
 * fixture.Begin, which empties the world but keeps the one window, so cameras and canvases have to
 * be made anew. The Make helpers at the end build the scene; WorldToScreen and CanvasToScreen turn
 * scene points into the pixels that AssertPixel and Bounds read. Later tests cover when the host
 * redraws, shows or allocates, and how input, quitting, the clock and sound behave over frames.
 */
using System.Numerics;
using Vostrel.Desktop;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using static Vostrel.Tests.Desktop.ShotPixels;

namespace Vostrel.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    /// <summary>
    /// The background of MakeCamera, and also what a window without a camera is expected to show.
    /// The colours here differ from one another by more than twice Near's tolerance of 16 in some
    /// channel, so a pixel can match only one; a new colour should keep that distance.
    /// </summary>
    static readonly Color Navy = Color.FromBytes(14, 20, 48);
    static readonly Color Net = Color.FromBytes(110, 120, 140);
    static readonly Color Yellow = Color.FromBytes(250, 220, 40);
    static readonly Color Magenta = Color.FromBytes(230, 40, 200);
    static readonly Color[] Jewels =
    [
        Color.FromBytes(80, 170, 240), Color.FromBytes(90, 200, 90), Color.FromBytes(240, 120, 190),
        Color.FromBytes(230, 60, 60), Color.FromBytes(150, 90, 220), Color.FromBytes(245, 150, 40),
    ];

    /// <summary>
    /// A fixed folder that no test here removes, so the pictures of the last run can be looked at.
    /// </summary>
    static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "vostrel-window-tests");

    readonly WindowFixture fixture;

    public WindowTests(WindowFixture fixture) => this.fixture = fixture;

    // ---- the fixture scene ----------------------------------------------

    [WindowFact]
    public void The_fixture_scene_draws_each_thing_at_its_place()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        var white = SolidSprite("white", 255, 255, 255);
        for (int k = 0; k < Jewels.Length; k++)
            MakeSprite($"jewel {k}", white, Jewels[k], new Vector3(-2f + 0.8f * k, 0, 0), new Vector2(0.6f, 0.6f));
        // made after the jewels but farther away: depth, not creation order, puts it behind them
        MakeSprite("net", white, Net, new Vector3(0, 0, 1), new Vector2(5.2f, 1f));
        // Set well above the net, whose top is at y = 0.5, so the search for yellow pixels meets
        // only background and text.
        MakeWorldText("score", "88", new Vector3(0, 2.5f, 0), 1f, TextAlign.Center, Yellow);
        var canvas = MakeCanvas();
        var corner = MakeUIImage("corner", canvas, new Vector2(100, 100), Magenta);
        // With anchor and pivot both at (1, 1) the image's own top-right corner sits on the
        // canvas's, and it grows left and down from there.
        corner.Anchor = corner.Pivot = new Vector2(1, 1);
        MakeUIImage("hidden", canvas, new Vector2(300, 300), Jewels[1]).Object.SetActive(false);

        host.RunFrames(2);
        var shot = host.CaptureImage();
        host.Capture(Path.Combine(ShotDir, "fixture-scene.png"));

        Assert.Equal(Screen.Width, shot.Width);
        Assert.Equal(Screen.Height, shot.Height);
        for (int k = 0; k < Jewels.Length; k++)
            AssertPixel(shot, cam.WorldToScreen(new Vector3(-2f + 0.8f * k, 0, 0)), Jewels[k], $"jewel {k}");
        // Jewels are 0.6 wide and 0.8 apart: the first ends at x = -1.7 and the second begins at
        // -1.5, so -1.6 is the middle of the gap.
        AssertPixel(shot, cam.WorldToScreen(new Vector3(-1.6f, 0, 0)), Net, "net between two jewels");
        // The jewels reach up to y = 0.3 and the net to 0.5, so 0.45 meets only the net.
        AssertPixel(shot, cam.WorldToScreen(new Vector3(0, 0.45f, 0)), Net, "net above the row");
        AssertPixel(shot, cam.WorldToScreen(new Vector3(0, 0.7f, 0)), Navy, "background above the net");
        // The net is 5.2 wide and ends at x = 2.6.
        AssertPixel(shot, cam.WorldToScreen(new Vector3(2.75f, 0, 0)), Navy, "background right of the net");

        var textAt = cam.WorldToScreen(new Vector3(0, 2.5f, 0));
        var box = Bounds(shot, textAt, 150, 70, Yellow);
        // Checked before the centre, because a box without pixels holds only its starting values.
        Assert.True(box.Count > 300, $"only {box.Count} text pixels near {textAt}");
        Assert.InRange(box.CentreX, textAt.X - 6, textAt.X + 6);
        Assert.InRange(box.CentreY, textAt.Y - 12, textAt.Y + 12);

        // Turns canvas units into pixels. At a factor of 0.5 the 100-unit image would cover 50
        // pixels, and the probes below would lie 4 pixels inside and outside its inner corner.
        var cs = Canvas.ScaleFactor;
        AssertPixel(shot, new Vector2(Screen.Width - 5, 5), Magenta, "corner image at the top-right corner");
        AssertPixel(shot, new Vector2(Screen.Width - 100 * cs + 4, 100 * cs - 4), Magenta, "corner image's inner corner");
        AssertPixel(shot, new Vector2(Screen.Width - 100 * cs - 4, 100 * cs + 4), Navy, "just outside the corner image");
        // The hidden image is 300 × 300 about the centre and would reach 150 each way, so it would
        // cover this point if drawn.
        AssertPixel(shot, Canvas.CanvasToScreen(new Vector2(140, 140)), Navy, "inactive UI image is not drawn");
    }

    [WindowFact]
    public void A_screenshot_file_is_a_png_of_the_window_size()
    {
        var host = fixture.Begin();
        MakeCamera();
        host.RunFrames(1);
        var path = Path.Combine(ShotDir, "size.png");
        // The folder comes first because File.Delete throws when the folder is missing, though not
        // when only the file is.
        Directory.CreateDirectory(ShotDir);
        // Without this, a picture left by an earlier run could pass for the one taken now.
        File.Delete(path);

        host.Capture(path);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // IHDR: width and height, big-endian, right after the chunk header
        Assert.Equal(Screen.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        // The eight-byte signature, the chunk's length and its type fill bytes 0 to 15, so the
        // width starts at 16 and the height at 20.
        Assert.Equal(Screen.Height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [WindowFact]
    public void Without_a_camera_the_world_is_not_drawn_and_the_UI_still_is()
    {
        var host = fixture.Begin();
        MakeSprite("orphan", SolidSprite("white", 255, 255, 255), Jewels[3], Vector3.Zero, new Vector2(4, 4));
        var canvas = MakeCanvas();
        MakeUIImage("panel", canvas, new Vector2(200, 200), Magenta);

        host.RunFrames(1);
        var shot = host.CaptureImage();

        AssertPixel(shot, Canvas.CanvasToScreen(Vector2.Zero), Magenta, "UI image at the centre");
        // The panel reaches 100 from the centre, so 250 is clear of it.
        AssertPixel(shot, Canvas.CanvasToScreen(new Vector2(0, 250)), Navy, "no world sprite around it");
    }

    // ---- sprites ----------------------------------------------------------

    /// <summary>A picture red in its top-left quarter and blue elsewhere shows where its corner went.</summary>
    [WindowTheory]
    [InlineData(0f, 1f, 1f, -1, 1)]
    [InlineData(90f, 1f, 1f, -1, -1)]
    [InlineData(180f, 1f, 1f, 1, -1)]
    [InlineData(-90f, 1f, 1f, 1, 1)]
    [InlineData(0f, -1f, 1f, 1, 1)]
    [InlineData(0f, 1f, -1f, -1, -1)]
    public void Sprites_keep_their_orientation_under_rotation_and_mirroring(float rotation, float sx, float sy, int redX, int redY)
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        // With no size given the picture's own is used: 64 pixels at 64 a unit make one unit, so
        // the quarters' centres lie 0.25 from the middle.
        var r = MakeSprite("corner", QuarterSprite(), Color.White, new Vector3(0.5f, -1f, 0), null);
        r.Transform.LocalRotation = rotation;
        r.Transform.LocalScale = new Vector3(sx, sy, 1);

        host.RunFrames(1);
        var shot = host.CaptureImage();

        var red = Color.FromBytes(230, 40, 40);
        var blue = Color.FromBytes(40, 80, 230);
        // Visits the four quarters; redX and redY give the side where red should be, with up as
        // +1. Positive angles turn counter-clockwise: at 90 degrees the top-left (-1, 1) goes to
        // the bottom-left (-1, -1).
        for (int dx = -1; dx <= 1; dx += 2)
            for (int dy = -1; dy <= 1; dy += 2)
            {
                var p = cam.WorldToScreen(new Vector3(0.5f + dx * 0.25f, -1f + dy * 0.25f, 0));
                var expected = dx == redX && dy == redY ? red : blue;
                AssertPixel(shot, p, expected, $"quarter ({dx}, {dy}) at rotation {rotation}, scale ({sx}, {sy})");
            }
    }

    [WindowFact]
    public void Sprite_size_follows_the_explicit_size_and_the_parents_scale()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var r = MakeSprite("child", SolidSprite("white", 255, 255, 255), Jewels[0], new Vector3(0.5f, 0, 0), new Vector2(1, 0.5f));
        // keepWorld: false leaves the child's local numbers alone, so the parent's scale of 2
        // doubles both offset and size: 0.5 becomes 1, and 1 × 0.5 becomes 2 × 1.
        r.Transform.SetParent(parent.Transform, keepWorld: false);

        host.RunFrames(1);
        var shot = host.CaptureImage();

        // world centre (1, 0), size 2 × 1
        AssertPixel(shot, cam.WorldToScreen(new Vector3(1.9f, 0.4f, 0)), Jewels[0], "inside the scaled sprite");
        // The scaled sprite spans x from 0 to 2 and y from -0.5 to 0.5; this probe and the next
        // two each lie 0.1 past one edge.
        AssertPixel(shot, cam.WorldToScreen(new Vector3(2.1f, 0, 0)), Navy, "right of it");
        AssertPixel(shot, cam.WorldToScreen(new Vector3(1f, 0.6f, 0)), Navy, "above it");
        AssertPixel(shot, cam.WorldToScreen(new Vector3(-0.1f, 0, 0)), Navy, "left of it");
    }

    [WindowFact]
    public void Masked_sprites_show_only_inside_active_masks()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        var white = SolidSprite("white", 255, 255, 255);
        // Spans -0.5 to 0.5 on both axes. The sprite \"half in\" spans x from 0 to 1, so only its
        // part from 0 to 0.5 may show.
        MakeMask("mask", Vector3.Zero, new Vector2(1, 1));
        MakeMask("off", new Vector3(0, 3, 0), new Vector2(1, 1)).Object.SetActive(false);
        MakeSprite("half in", white, Jewels[3], new Vector3(0.5f, 0, 0), new Vector2(1, 1)).VisibleInsideMask = true;
        MakeSprite("under the off mask", white, Jewels[3], new Vector3(0, 3, 0), new Vector2(1, 1)).VisibleInsideMask = true;
        MakeSprite("plain", white, Jewels[1], new Vector3(0, -3, 0), new Vector2(1, 1));

        host.RunFrames(1);
        var shot = host.CaptureImage();

        AssertPixel(shot, cam.WorldToScreen(new Vector3(0.25f, 0.25f, 0)), Jewels[3], "inside the mask");
        AssertPixel(shot, cam.WorldToScreen(new Vector3(0.75f, 0, 0)), Navy, "outside the mask");
        // A masked sprite with no active mask over it is hidden entirely; it does not fall back to
        // being drawn unmasked.
        AssertPixel(shot, cam.WorldToScreen(new Vector3(0, 3, 0)), Navy, "under an inactive mask");
        AssertPixel(shot, cam.WorldToScreen(new Vector3(0, -3, 0)), Jewels[1], "an unmasked sprite");
    }

    // ---- text -------------------------------------------------------------

    // outlined text is drawn from a picture baked once, which must land where the plain text would
    [WindowTheory]
    [InlineData(TextAlign.Left, false, false)]
    [InlineData(TextAlign.Center, false, false)]
    [InlineData(TextAlign.Right, false, false)]
    [InlineData(TextAlign.Left, true, false)]
    [InlineData(TextAlign.Center, true, false)]
    [InlineData(TextAlign.Right, true, false)]
    [InlineData(TextAlign.Left, false, true)]
    [InlineData(TextAlign.Right, false, true)]
    [InlineData(TextAlign.Left, true, true)]
    [InlineData(TextAlign.Center, true, true)]
    [InlineData(TextAlign.Right, true, true)]
    public void Text_is_placed_by_its_alignment(TextAlign align, bool ui, bool outlined)
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        Vector2 anchor;
        if (ui)
        {
            // The image is fully clear and only lends its rectangle: 400 wide, so the text has
            // edges to align to.
            var rect = MakeUIImage("label", MakeCanvas(), new Vector2(400, 100), Color.Clear);
            rect.AnchoredPosition = new Vector2(0, -300);
            var label = rect.Object.AddComponent<UIText>();
            label.Text = "88";
            label.FontSize = 100;
            label.Color = Yellow;
            label.Align = align;
            if (outlined)
            {
                label.Outline = 5;
                label.OutlineColor = Magenta;
            }
            // The 400-wide rectangle is centred on x = 0, so left-aligned text starts at -200 and
            // right-aligned text ends at 200.
            var x = align switch { TextAlign.Left => -200f, TextAlign.Right => 200f, _ => 0f };
            anchor = Canvas.CanvasToScreen(new Vector2(x, -300));
        }
        else
        {
            // World text has no rectangle; its alignment is about its own point, so the anchor is
            // the same for left, centre and right.
            var t = MakeWorldText("label", "88", new Vector3(0, -2, 0), 1f, align, Yellow);
            if (outlined)
            {
                t.Outline = 0.05f;
                t.OutlineColor = Magenta;
            }
            anchor = cam.WorldToScreen(new Vector3(0, -2, 0));
        }

        host.RunFrames(1);
        var shot = host.CaptureImage();

        // Only the fill colour is measured, so an outline cannot shift the box and both kinds of
        // text meet the same limits.
        var box = Bounds(shot, anchor, 320, 80, Yellow);
        Assert.True(box.Count > 300, $"only {box.Count} text pixels near {anchor}");
        // Takes the side that the alignment pins down: the first column for left, the last for
        // right, the middle for centre. The ten pixels of slack below leave room for the blank
        // margin in a letter's shape.
        var near = align switch { TextAlign.Left => box.MinX, TextAlign.Right => box.MaxX, _ => box.CentreX };
        Assert.InRange(near, anchor.X - 10, anchor.X + 10);
        Assert.InRange(box.CentreY, anchor.Y - 12, anchor.Y + 12);
        if (outlined) Assert.True(Bounds(shot, anchor, 320, 80, Magenta).Count > 100, "no outline around the text");
    }

    [WindowFact]
    public void Drawing_only_what_changed_gives_the_picture_a_whole_redraw_gives()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        var white = SolidSprite("white", 255, 255, 255);
        var jewels = new SpriteRenderer[Jewels.Length];
        for (int k = 0; k < Jewels.Length; k++)
            jewels[k] = MakeSprite($"jewel {k}", white, Jewels[k], new Vector3(-2f + 0.8f * k, 0, 0), new Vector2(0.6f, 0.6f));
        var mask = Place<SpriteMask>("mask", new Vector3(0, -2, 0));
        mask.Size = new Vector2(2, 1);
        var masked = MakeSprite("masked", white, Yellow, new Vector3(0, -2, -1), new Vector2(3, 3));
        masked.VisibleInsideMask = true;
        var score = MakeWorldText("score", "8", new Vector3(0, 2.5f, 0), 1f, TextAlign.Center, Yellow);
        score.Outline = 0.05f;
        score.OutlineColor = Magenta;
        var panel = MakeUIImage("panel", MakeCanvas(), new Vector2(160, 160), Net);
        panel.AnchoredPosition = new Vector2(-200, 450);
        // Gets the first full drawing out of the way, so that the changes below start from a
        // finished picture.
        host.RunFrames(2);

        // small changes here and there, each redrawn on its own: a move, a turn, a tint, a new text, one gone,
        // one that moves under the mask, a UI element that moves over the world
        Action[] changes =
        [
            () => jewels[1].Transform.LocalPosition = new Vector3(-1.2f, 0.3f, 0),
            () => jewels[2].Transform.LocalRotation = 30,
            () => jewels[3].Color = Jewels[0],
            () => score.Text = "888",
            () => jewels[4].Object.SetActive(false),
            () => masked.Transform.LocalPosition = new Vector3(0.6f, -2.2f, -1),
            () => panel.AnchoredPosition = new Vector2(-100, 0),
            () => score.Transform.LocalPosition = new Vector3(1, 3f, 0),
            // far apart in one frame: regions of their own, not all that lies between
            () =>
            {
                // Jewel 0 is left of the centre of the world while the panel goes far down the
                // screen, so one box around both would take in much that did not change.
                jewels[0].Color = Jewels[5];
                panel.AnchoredPosition = new Vector2(-200, -500);
            },
            // a draw that comes early in the order, and a change after it
            () =>
            {
                // At z = 0.5 it lies behind the jewels at 0, so it comes before them in the
                // drawing order although it was made last.
                MakeSprite("newcomer", white, Magenta, new Vector3(2, 2, 0.5f), new Vector2(0.4f, 0.4f));
                jewels[5].Transform.LocalPosition = new Vector3(2, -0.3f, 0);
            },
        ];
        var partial = 0;
        var regions = new List<int>();
        foreach (var change in changes)
        {
            change();
            host.RunFrames(1);
            // One frame for each change, because these two values tell only of the last redraw.
            if (host.LastRedrawWasPartial) partial++;
            regions.Add(host.LastRedrawRegions);
        }
        // Has to be taken before RedrawAll, which replaces the pieced picture with a whole one.
        var pieced = host.CaptureImage();
        host.RedrawAll();
        var whole = host.CaptureImage();

        Assert.True(partial == changes.Length, $"only {partial} of {changes.Length} changes were drawn on their own");
        // Counted from the end of the list: the last change but one is the pair set far apart. A
        // change added at the end would move this index to another entry.
        Assert.True(regions[^2] > 1, "two changes far apart were redrawn as one region");
        var differing = 0;
        // Compares each byte, alpha included; a difference of up to 2 is let through as rounding.
        for (int i = 0; i < whole.Pixels.Length; i++)
            if (Math.Abs(whole.Pixels[i] - pieced.Pixels[i]) > 2) differing++;
        Assert.True(differing == 0, $"{differing} channel values differ between the pieced and the whole picture");
    }

    // a picture shown at half its size or less goes up halved; its clear pixels must not darken the edge
    [WindowFact]
    public void A_picture_shown_small_keeps_its_colours_to_its_edge()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        // Yellow has red 250 and magenta 230, so a correct mix stays at 230 or above, while black
        // from the clear pixels would pull it lower.
        cam.Background = Magenta;
        var image = new Image(200, 200);
        // 101 opaque columns, an odd number: when columns are joined in pairs, the opaque column
        // 100 meets the clear 101, so the edge falls inside a pair.
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 101; x++)
            {
                var i = (y * 200 + x) * 4;
                (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) = (250, 220, 40, 255);
            }
        // 200 pixels a unit, shown at the window's 96: drawn from a halved texture
        MakeSprite("half", new Sprite("half", image, 200), Color.White, Vector3.Zero, null);
        host.RunFrames(1);
        var shot = host.CaptureImage();

        var at = cam.WorldToScreen(Vector3.Zero);
        // Twenty pixels each way take in the edge, which lies about half a pixel right of the
        // centre.
        for (int x = (int)at.X - 20; x <= (int)at.X + 20; x++)
        {
            var (r, _, _) = PixelAt(shot, x, (int)at.Y);
            // every pixel is yellow, magenta or a mix of the two: both have red above 225
            Assert.True(r >= 222, $"pixel ({x}, {(int)at.Y}) has red {r}: the clear half darkened the edge");
        }
        // The loop alone would pass with nothing drawn, since bare magenta has red 230; this shows
        // that the sprite is there.
        Assert.True(Near(shot, (int)at.X - 20, (int)at.Y, Yellow, 24), "the opaque half");
    }

    [WindowFact]
    public void A_picture_that_did_not_change_is_not_drawn_again_and_each_change_shows()
    {
        var host = fixture.Begin();
        MakeCamera();
        var white = SolidSprite("white", 255, 255, 255);
        var jewel = MakeSprite("jewel", white, Jewels[0], Vector3.Zero, new Vector2(1, 1));
        var panel = MakeUIImage("panel", MakeCanvas(), new Vector2(200, 200), Magenta);
        panel.AnchoredPosition = new Vector2(0, 400);
        var label = panel.Object.AddComponent<UIText>();
        label.Text = "8";
        label.Color = Yellow;
        label.Outline = 3;
        label.OutlineColor = Color.Black;
        host.RunFrames(2);

        // Three frames without a change must leave the redraw counter where it was.
        void Still(string what)
        {
            var before = host.SceneRedraws;
            host.RunFrames(3);
            Assert.True(host.SceneRedraws == before, $"{what}: an unchanged picture was drawn again");
        }
        // Waits for stillness first, so a late redraw from the previous change is not credited to
        // this one. The counter must then rise by exactly one: a missed redraw and a double one
        // both fail.
        void Changed(string what, Action change)
        {
            Still("before " + what);
            var before = host.SceneRedraws;
            change();
            host.RunFrames(1);
            Assert.True(host.SceneRedraws == before + 1, $"{what} did not redraw the picture");
        }

        // The changes build on each other: the jewel moved to x = 1 here is the one hidden later,
        // and the last probe looks for it there.
        Changed("a moved sprite", () => jewel.Transform.LocalPosition = new Vector3(1, 0, 0));
        Changed("a tint", () => jewel.Color = Jewels[3]);
        Changed("a UI colour", () => panel.GetComponent<UIImage>()!.Color = Net);
        Changed("a text", () => label.Text = "88");
        Changed("a text colour", () => label.OutlineColor = Magenta);
        Changed("a hidden object", () => jewel.Object.SetActive(false));
        Still("after the changes");

        var shot = host.CaptureImage();
        // The panel reaches 100 each way from (0, 400); -80 is inside it and left of the centred
        // text.
        AssertPixel(shot, Canvas.CanvasToScreen(new Vector2(-80, 400)), Net, "the panel's new colour");
        AssertPixel(shot, Camera.Main!.WorldToScreen(new Vector3(1, 0, 0)), Navy, "where the hidden jewel was");
    }

    // a wide panel keeps only its ends and a strip of its alike middle; drawn, it must look as the whole picture does
    [WindowTheory]
    [InlineData(620, 900, 1f, 0f, false)]
    [InlineData(720, 230, 1f, 0f, false)]
    [InlineData(600, 640, 0.63f, 7f, false)]
    [InlineData(560, 84, 1f, 0f, true)]
    [InlineData(640, 760, -0.8f, 0f, true)]
    public void A_panel_kept_as_its_ends_looks_as_the_whole_picture(int width, int height, float scale, float turn, bool world)
    {
        var host = fixture.Begin();
        MakeCamera();
        var sliced = Vostrel.Game.Presentation.GameArt.Panel(width, height);
        Assert.NotNull(sliced.Slices);
        // A guard on the test itself: fewer than a third of the columns may be kept, or comparing
        // the two pictures would prove little.
        Assert.True(sliced.Image.Width * 3 < sliced.Width, $"{sliced.Image.Width} of {sliced.Width} columns kept");
        // Has the same units and colour space setting as the sliced one, so the two can differ
        // only in how the picture is kept.
        var whole = new Sprite("whole", Vostrel.Game.Presentation.Art.Panel(width, height), sliced.PixelsPerUnit) { Space = sliced.Space };
        // Swaps only the sprite, so both pictures are taken with the same place, scale and turn.
        Action<Sprite> show;
        if (world)
        {
            var r = MakeSprite("panel", whole, Color.White, new Vector3(0.3f, 0.2f, 0), null);
            // Scaled down because panel sizes are in the hundreds. Abs on y lets a negative scale
            // mirror the panel left to right without turning it upside down.
            r.Transform.LocalScale = new Vector3(scale * 0.01f, Math.Abs(scale) * 0.01f, 1);
            r.Transform.LocalRotation = turn;
            show = s => r.Sprite = s;
        }
        else
        {
            var rect = MakeUIImage("panel", MakeCanvas(), new Vector2(width, height), Color.White);
            // Fractions of a unit put the edges between whole pixels, where a small error in
            // sampling would show.
            rect.AnchoredPosition = new Vector2(13.3f, -21.7f);
            rect.Transform.LocalScale = new Vector3(scale, Math.Abs(scale), 1);
            rect.Transform.LocalRotation = turn;
            var image = rect.GetComponent<UIImage>()!;
            show = s => image.Sprite = s;
        }
        show(whole);
        host.RunFrames(1);
        // The whole picture is the standard; it must be captured before the sprite is swapped.
        var expected = host.CaptureImage();
        show(sliced);
        host.RunFrames(1);
        var drawn = host.CaptureImage();
        host.Capture(Path.Combine(ShotDir, $"panel-{width}x{height}.png"));

        var differing = 0;
        for (int i = 0; i < drawn.Pixels.Length; i++)
            if (Math.Abs(drawn.Pixels[i] - expected.Pixels[i]) > 2) differing++;
        Assert.True(differing == 0, $"{differing} channel values differ between the panel kept as its ends and the whole one");
    }

    [WindowFact]
    public void A_frame_that_changed_nothing_is_not_shown_again_until_its_turn()
    {
        var host = fixture.Begin();
        MakeCamera();
        var jewel = MakeSprite("jewel", SolidSprite("white", 255, 255, 255), Jewels[0], Vector3.Zero, new Vector2(1, 1));
        host.RunFrames(2);
        // A change forces the picture to be shown, so the wait for the next showing is counted
        // from a known frame.
        jewel.Color = Jewels[1];
        host.RunFrames(1);
        var shown = host.Presents;
        // This many unchanged frames pass without a showing; the one after them brings it.
        host.RunFrames(WindowHost.ShowAgainEvery);
        Assert.Equal(shown, host.Presents);
        // the window library does not tell when a covered window shows again: the picture is shown now and then
        host.RunFrames(1);
        Assert.Equal(shown + 1, host.Presents);

        jewel.Color = Jewels[3];
        host.RunFrames(1);
        // One showing came from the wait running out and one from this change, which did not have
        // to wait.
        Assert.Equal(shown + 2, host.Presents);
        AssertPixel(host.CaptureImage(), Camera.Main!.WorldToScreen(Vector3.Zero), Jewels[3], "the changed jewel");
    }

    [WindowFact]
    public void Text_keeps_its_buffer_while_unchanged_and_redraws_when_changed()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        var text = MakeWorldText("score", "8", new Vector3(0, 0, 0), 1f, TextAlign.Center, Yellow);
        var at = cam.WorldToScreen(Vector3.Zero);

        host.RunFrames(1);
        // Read after the first frame, because the cached object is filled in by drawing.
        var buffer = text.NativeCache;
        host.RunFrames(2);
        var narrow = Bounds(host.CaptureImage(), at, 250, 70, Yellow);
        Assert.NotNull(buffer);
        Assert.Same(buffer, text.NativeCache);

        text.Text = "888";
        host.RunFrames(1);
        var wide = Bounds(host.CaptureImage(), at, 250, 70, Yellow);

        // Changed text refills the same object and does not replace it.
        Assert.Same(buffer, text.NativeCache);
        // Three letters measure three widths and two gaps, while the single one has no gap: with a
        // letter of 40 pixels and gaps of 10 that is 140 to 40, or 3.5 times.
        Assert.InRange(wide.MaxX - wide.MinX, 2.5f * (narrow.MaxX - narrow.MinX), 4f * (narrow.MaxX - narrow.MinX));
    }

    [WindowFact]
    public void An_outline_is_drawn_around_the_text()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        var text = MakeWorldText("score", "8", Vector3.Zero, 1f, TextAlign.Center, Yellow);
        text.Outline = 0.08f;
        text.OutlineColor = Magenta;
        var at = cam.WorldToScreen(Vector3.Zero);

        host.RunFrames(1);
        var shot = host.CaptureImage();

        var fill = Bounds(shot, at, 120, 70, Yellow);
        var ring = Bounds(shot, at, 120, 70, Magenta);
        Assert.True(ring.Count > 100, $"only {ring.Count} outline pixels");
        // Compares the outermost columns, so an outline drawn as a shadow to one side would fail.
        Assert.True(ring.MinX < fill.MinX && ring.MaxX > fill.MaxX, "the outline reaches past the letters on both sides");
    }

    // ---- UI -----------------------------------------------------------------

    [WindowFact]
    public void UI_children_follow_their_parents_scale_and_draw_over_the_world()
    {
        var host = fixture.Begin();
        var cam = MakeCamera();
        // Eight units at 96 pixels each are wider than the window, so wherever the UI leaves a gap
        // beside the panel this red must show.
        MakeSprite("under", SolidSprite("white", 255, 255, 255), Jewels[3], Vector3.Zero, new Vector2(8, 8));
        var canvas = MakeCanvas();
        var panel = MakeUIImage("panel", canvas, new Vector2(400, 400), Net);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = MakeUIImage("child", panel.Transform, new Vector2(100, 100), Magenta);
        child.AnchoredPosition = new Vector2(100, 0);

        host.RunFrames(1);
        var shot = host.CaptureImage();

        // the panel shows 200 × 200; the child 50 × 50 at x = 50
        AssertPixel(shot, Canvas.CanvasToScreen(new Vector2(50, 0)), Magenta, "child at its scaled place");
        // The child spans x from 25 to 75 and the panel ends at 100, so 80 is on the panel just
        // past the child.
        AssertPixel(shot, Canvas.CanvasToScreen(new Vector2(80, 0)), Net, "panel beside the child");
        AssertPixel(shot, Canvas.CanvasToScreen(new Vector2(-80, 80)), Net, "panel corner");
        AssertPixel(shot, Canvas.CanvasToScreen(new Vector2(-120, 0)), Jewels[3], "world outside the panel");
    }

    [WindowFact]
    public void Steady_frames_allocate_nothing()
    {
        var host = fixture.Begin();
        MakeCamera();
        var white = SolidSprite("white", 255, 255, 255);
        for (int k = 0; k < Jewels.Length; k++)
            MakeSprite($"jewel {k}", white, Jewels[k], new Vector3(-2f + 0.8f * k, 0, 0), new Vector2(0.6f, 0.6f));
        MakeMask("mask", new Vector3(0, 2, 0), new Vector2(1, 1));
        MakeSprite("masked", white, Jewels[0], new Vector3(0, 2, 0), new Vector2(1, 1)).VisibleInsideMask = true;
        // Two lines and an outline, so the costlier ways of drawing text are part of the measured
        // frames.
        var score = MakeWorldText("score", "1234\nlines", new Vector3(0, 3, 0), 0.5f, TextAlign.Center, Yellow);
        score.Outline = 0.05f;
        score.OutlineColor = Navy;
        var canvas = MakeCanvas();
        var label = MakeUIImage("panel", canvas, new Vector2(200, 100), Magenta).Object.AddComponent<UIText>();
        label.Text = "Best";
        MakeUIImage("icon", canvas, new Vector2(50, 50), Net).Object.GetComponent<UIImage>()!.Sprite = white;
        // a panel kept as its ends, and a jewel that moves every frame: partial redraws in several regions
        var panel = MakeUIImage("dialog", canvas, new Vector2(400, 300), Color.White);
        panel.AnchoredPosition = new Vector2(0, -350);
        panel.Object.GetComponent<UIImage>()!.Sprite = Vostrel.Game.Presentation.GameArt.Panel(400, 300);
        var mover = MakeSprite("mover", white, Jewels[2], new Vector3(-3, -3, 0), new Vector2(0.5f, 0.5f));
        // Buffers and other things made on first use are allocated here, outside the measured
        // stretch; the move after it does the same for a partial redraw.
        host.RunFrames(3);
        mover.Transform.LocalPosition = new Vector3(-2.9f, -3, 0);
        host.RunFrames(1);

        // Counts this thread only. Between the two readings nothing may allocate, so messages,
        // lists and lambdas have to stay outside.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Long enough for an unchanged picture to be shown again once, so that path is measured as
        // well.
        host.RunFrames(WindowHost.ShowAgainEvery + 2);
        for (int i = 0; i < 30; i++)
        {
            // The jewel and the panel both move in each frame, so something has to be redrawn
            // every time.
            mover.Transform.LocalPosition = new Vector3(-2.8f + 0.1f * i, -3, 0);
            panel.AnchoredPosition = new Vector2(i, -350);
            host.RunFrames(1);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    // ---- input and the loop ---------------------------------------------------

    [WindowFact]
    public void The_mouse_is_the_first_touch_through_its_phases()
    {
        var host = fixture.Begin();
        MakeCamera();
        var seen = new List<Touch>();
        new SceneObject("probe").Attach(new TouchProbe(seen));

        host.MoveMouse(new Vector2(100, 200));
        // Stands in for the real button until set again; Begin puts it back to null for the next
        // test.
        host.MouseDownOverride = true;
        // The first frame with the button down gives Began, the second, at the same point,
        // Stationary.
        host.RunFrames(2);
        host.MoveMouse(new Vector2(150, 260));
        host.RunFrames(1);
        host.MouseDownOverride = false;
        // The release gives Ended in one frame and no touch in the next, which is why two frames
        // add only one entry.
        host.RunFrames(2);

        Assert.Equal(
            [
                new Touch(new Vector2(100, 200), TouchPhase.Began),
                new Touch(new Vector2(100, 200), TouchPhase.Stationary),
                new Touch(new Vector2(150, 260), TouchPhase.Moved),
                new Touch(new Vector2(150, 260), TouchPhase.Ended),
            ], seen);
        Assert.False(host.LastInput.HasTouch);
    }

    [WindowFact]
    public void Scripted_input_stands_in_for_the_mouse()
    {
        var host = fixture.Begin();
        var seen = new List<Touch>();
        new SceneObject("probe").Attach(new TouchProbe(seen));
        var frames = new Queue<InputFrame?>(
        [
            new InputFrame { HasTouch = true, Touch = new Touch(new Vector2(10, 20), TouchPhase.Began), Pressed = Keys.Back },
            null,
        ]);

        // The queue gives up one entry a frame and holds exactly two; a third frame would throw on
        // the empty queue.
        host.RunFrames(2, frames.Dequeue);

        Assert.Equal([new Touch(new Vector2(10, 20), TouchPhase.Began)], seen);
        // The null entry was a frame with no input, so the Back key of the frame before must not
        // linger.
        Assert.Equal(Keys.None, host.LastInput.Pressed);
    }

    [WindowFact]
    public void Quitting_ends_the_frames_and_runs_the_pause_hook_first()
    {
        var host = fixture.Begin();
        var probe = new SceneObject("probe").Attach(new QuitProbe(quitAtFrame: 3));

        var finished = host.RunFrames(10);

        // False tells that the run ended before its ten frames were done.
        Assert.False(finished);
        Assert.Equal(3, probe.Frames);
        // Exactly one pause, with true, and no resume after it.
        Assert.Equal([true], probe.Pauses);
    }

    [WindowFact]
    public void Frames_advance_the_clock_by_the_frame_time()
    {
        var host = fixture.Begin();

        host.RunFrames(30);

        Assert.Equal(30, Clock.FrameCount);
        // 30 frames of 1/60 second make 0.5. It is compared to three decimals because adding
        // floats leaves a small error, and it relies on Begin starting the clock at zero.
        Assert.Equal(0.5f, Clock.Time, 3);
    }

    [WindowFact]
    public void Without_a_device_sounds_end_at_once_and_loops_play_until_stopped()
    {
        var host = fixture.Begin();
        var o = new SceneObject("speaker");
        var effect = o.AddComponent<AudioSource>();
        // 22050 samples at 22050 a second are one second of silence, far longer than the single
        // frame run below.
        effect.Clip = new Vostrel.Platform.Audio.AudioClip("move", 22050, new float[22050]);
        var music = o.AddComponent<AudioSource>();
        music.Clip = new Vostrel.Platform.Audio.AudioClip("music", 22050, new float[22050]);
        music.Loop = true;

        effect.Play();
        music.Play();
        host.RunFrames(1);

        // a real device keeps a one-second effect going past one frame; a missing one ends it at once
        Assert.Equal(host.AudioReady, effect.IsPlaying);
        // Holds with or without a device: a looping source has no end of its own, so only Stop may
        // end it.
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
    }

    // ---- helpers ----------------------------------------------------------------

    sealed class TouchProbe(List<Touch> seen) : Component
    {
        protected override void OnFrame()
        {
            // A frame without a touch adds nothing, so the list's length is the number of frames
            // that had one.
            if (Input.TouchCount > 0) seen.Add(Input.GetTouch(0));
        }
    }

    sealed class QuitProbe(int quitAtFrame) : Component
    {
        public int Frames;
        public List<bool> Pauses { get; } = new();

        protected override void OnFrame()
        {
            // Counts from 1 and compares for equality, so Quit is called in that one frame only,
            // and Frames shows whether any frame ran after it.
            if (++Frames == quitAtFrame) App.Quit();
        }

        protected override void OnPause(bool paused) => Pauses.Add(paused);
    }

    static Camera MakeCamera()
    {
        var o = new SceneObject("Main Camera");
        // A smaller z is nearer the viewer, so at -10 the camera stands in front of everything
        // these tests place.
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        // Half the height of the view in world units: a window 960 pixels high shows 10 units, 96
        // pixels to each.
        cam.OrthographicSize = 5;
        cam.Background = Navy;
        return cam;
    }

    /// <summary>
    /// Sixteen pixels at 16 a unit make one opaque unit square. In white it takes on exactly the
    /// tint that the renderer is given.
    /// </summary>
    static Sprite SolidSprite(string name, byte r, byte g, byte b)
    {
        var image = new Image(16, 16);
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = r;
            image.Pixels[i + 1] = g;
            image.Pixels[i + 2] = b;
            image.Pixels[i + 3] = 255;
        }
        return new Sprite(name, image, 16);
    }

    /// <summary>One unit square: red top-left quarter, blue elsewhere.</summary>
    static Sprite QuarterSprite()
    {
        var image = new Image(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                var i = (y * 64 + x) * 4;
                // Row 0 is the top of the picture, so small y means the upper half.
                var red = x < 32 && y < 32;
                image.Pixels[i] = red ? (byte)230 : (byte)40;
                image.Pixels[i + 1] = red ? (byte)40 : (byte)80;
                image.Pixels[i + 2] = red ? (byte)40 : (byte)230;
                image.Pixels[i + 3] = 255;
            }
        return new Sprite("quarters", image, 64);
    }

    /// <summary>A new object at a world point carrying one component.</summary>
    static T Place<T>(string name, Vector3 at) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// A null size keeps the picture's own, its pixels divided by its pixels per unit.
    /// </summary>
    static SpriteRenderer MakeSprite(string name, Sprite sprite, Color color, Vector3 at, Vector2? size)
    {
        var r = Place<SpriteRenderer>(name, at);
        r.Sprite = sprite;
        r.Color = color;
        r.Size = size;
        return r;
    }

    static SpriteMask MakeMask(string name, Vector3 at, Vector2 size)
    {
        var m = Place<SpriteMask>(name, at);
        m.Size = size;
        return m;
    }

    static WorldText MakeWorldText(string name, string text, Vector3 at, float size, TextAlign align, Color color)
    {
        var t = Place<WorldText>(name, at);
        t.Text = text;
        t.Size = size;
        t.Align = align;
        t.Color = color;
        return t;
    }

    static Transform MakeCanvas()
    {
        var o = new SceneObject("Canvas");
        o.AddComponent<Canvas>();
        return o.Transform;
    }

    /// <summary>
    /// Returns the rectangle, as most callers go on to place it; the image is reached through
    /// GetComponent on it.
    /// </summary>
    static UIRect MakeUIImage(string name, Transform parent, Vector2 size, Color color)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.Size = size;
        o.AddComponent<UIImage>().Color = color;
        return r;
    }

    /// <summary>
    /// Colours hold channels from 0 to 1, hence the scaling by 255. The tolerance is for each
    /// channel apart: a red of 14 accepts 0 to 30.
    /// </summary>
    static bool Near(Image shot, int x, int y, Color c, int tolerance = 16)
    {
        var (r, g, b) = PixelAt(shot, x, y);
        return Math.Abs(r - c.R * 255) <= tolerance && Math.Abs(g - c.G * 255) <= tolerance && Math.Abs(b - c.B * 255) <= tolerance;
    }

    static void AssertPixel(Image shot, Vector2 at, Color expected, string what)
    {
        var x = (int)at.X;
        var y = (int)at.Y;
        // Checked before reading, because an x past the right edge would still land in the pixel
        // array: in a window 540 wide, (545, 0) would read pixel 5 of the next row.
        Assert.True(x >= 0 && y >= 0 && x < shot.Width && y < shot.Height, $"{what}: ({x}, {y}) is off the screen");
        var (r, g, b) = PixelAt(shot, x, y);
        Assert.True(Near(shot, x, y, expected),
            $"{what}: pixel ({x}, {y}) is ({r}, {g}, {b}), expected {Byte(expected.R)}, {Byte(expected.G)}, {Byte(expected.B)}");
    }

    /// <summary>
    /// Rounds rather than cuts, since a channel stored as a float can come back as slightly less
    /// than its whole number.
    /// </summary>
    static int Byte(float v) => (int)MathF.Round(v * 255);

    /// <summary>The pixels of one colour within a window around a point.</summary>
    static ShotPixels.Box Bounds(Image shot, Vector2 around, int halfWidth, int halfHeight, Color c) =>
        ShotPixels.Find(shot, (int)around.X - halfWidth, (int)around.X + halfWidth, (int)around.Y - halfHeight, (int)around.Y + halfHeight,
            (r, g, b) => Math.Abs(r - c.R * 255) <= 40 && Math.Abs(g - c.G * 255) <= 40 && Math.Abs(b - c.B * 255) <= 40);
}
