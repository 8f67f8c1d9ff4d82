/*
 * Checks in world units that the captions, praise pictures and sliding pieces keep their places in
 * windows of several shapes. Start brings a real game up to play at a given size, and the helpers
 * carry canvas positions through the screen into the world so that text can be compared with
 * sprites. Most of the state is reached through static instances, so a driver has to be started
 * before a helper is called, and it is disposed at the end of each test.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Game.Core;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>The end caption at the peak of its pulse and the praise pictures stay inside the window on every shape.</summary>
public sealed class InsideTheWindowTests
{
    /// <summary>
    /// Each row is mode, width and height. Both classic boards meet the same four windows:
    /// portrait, landscape, very tall and nearly square.
    /// </summary>
    public static TheoryData<int, int, int> Shapes => new()
    {
        { 8, 540, 960 }, { 8, 1280, 720 }, { 8, 450, 1000 }, { 8, 1000, 900 },
        { 10, 540, 960 }, { 10, 1280, 720 }, { 10, 450, 1000 }, { 10, 1000, 900 },
    };

    static GameDriver Start(int mode, int width, int height)
    {
        var d = new GameDriver(GameApp.Headless("GamePlay", mode, seed: 4, width: width, height: height));
        d.WaitForPlay();
        // the first classic game's lesson stands where the mode's name does: these look at the name
        Component.Live(Lesson.instance)?.Finish();
        return d;
    }

    /// <summary>The view's rectangle in world units: left, right, bottom, top.</summary>
    static (float L, float R, float B, float T) View()
    {
        // The orthographic size is half the view's height, and the aspect turns that into half the
        // width. With a size of 5 and an aspect of 0.5625, the view reaches 5 up and down and
        // 2.8125 to each side.
        var cam = Camera.Main!;
        var c = cam.Transform.Position;
        var hh = cam.OrthographicSize;
        var hw = hh * cam.Aspect;
        return (c.X - hw, c.X + hw, c.Y - hh, c.Y + hh);
    }

    /// <summary>The lower edge of the score and of the mode's name under it, in world units.</summary>
    static float ScoreBottom() => Math.Min(BottomOf(GamePlayUI.instance!.txtScore), BottomOf(GamePlayUI.instance.txtMode));

    static float BottomOf(UIText text)
    {
        var rect = text.Object.GetComponent<UIRect>()!;
        // The point half the height below the rectangle's own origin goes to the canvas, then the
        // screen, then the world. This takes the origin to be the rectangle's centre.
        var canvas = Vector2.Transform(new Vector2(0, -rect.EffectiveSize.Y / 2), rect.ToCanvas());
        return Camera.Main!.ScreenToWorld(Canvas.CanvasToScreen(canvas)).Y;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_modes_name_sits_between_the_score_and_the_board(int mode, int width, int height)
    {
        using var d = Start(mode, width, height);
        var ui = GamePlayUI.instance!;
        var frame = GameDriver.Board.Transform.Find("BoardFrame")!;
        // The sprite is measured from its centre, so half its drawn height is added to reach the
        // top edge.
        var frameTop = frame.Position.Y + frame.Object.GetComponent<SpriteRenderer>()!.DrawSize.Y / 2;

        Assert.Equal(Art.ModeName(Data.idTypeGame), ui.txtMode.Text);
        Assert.True(ui.txtMode.Object.ActiveInHierarchy);
        // The wide layout has no text above the board, so it needs a sideways check against the
        // frame and returns before the check against the frame's top.
        if (GameLayout.wide)
        {
            // the column beside the board: the name under the score, both clear of the board's left edge
            var frameLeft = frame.Position.X - frame.Object.GetComponent<SpriteRenderer>()!.DrawSize.X / 2;
            Assert.True(GlyphEdge(ui.txtScore, -1) > GlyphEdge(ui.txtMode, 1), "the mode's name runs into the score");
            foreach (var t in new[] { ui.txtScore, ui.txtMode })
            {
                var rect = t.Object.GetComponent<UIRect>()!;
                // The right edge of the whole text box is compared, not that of the letters, so
                // the check holds for any text that fits its box.
                var right = Camera.Main!.ScreenToWorld(Canvas.CanvasToScreen(Vector2.Transform(new Vector2(rect.EffectiveSize.X / 2, 0), rect.ToCanvas()))).X;
                Assert.True(right < frameLeft, $"{t.Object.Name} reaches x {right:0.00}, over the board from {frameLeft:0.00}");
            }
            return;
        }
        Assert.True(GlyphEdge(ui.txtScore, -1) > GlyphEdge(ui.txtMode, 1), $"the mode's name runs into the score: {GlyphEdge(ui.txtScore, -1)} {GlyphEdge(ui.txtMode, 1)} {GlyphEdge(ui.txtMode, -1)} {frameTop} scale {Canvas.ScaleFactor}");
        Assert.True(GlyphEdge(ui.txtMode, -1) > frameTop, "the mode's name runs into the board");
    }

    /// <summary>The world height of the top (+1) or bottom (−1) of a line of capitals or digits.</summary>
    static float GlyphEdge(UIText text, int side)
    {
        // Uses the letter height, GLYPH_HALF times the font size, in place of the box height that
        // BottomOf uses. Boxes may overlap while the letters in them stay apart, and it is the
        // letters that must not touch.
        var rect = text.Object.GetComponent<UIRect>()!;
        var canvas = Vector2.Transform(new Vector2(0, side * GamePlayUI.GLYPH_HALF * text.FontSize), rect.ToCanvas());
        return Camera.Main!.ScreenToWorld(Canvas.CanvasToScreen(canvas)).Y;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Praise_pictures_for_clears_anywhere_keep_off_the_edges_and_the_score(int mode, int width, int height)
    {
        using var d = Start(mode, width, height);
        var fx = ScoreAndEffect.instance!;
        var (l, r, b, t) = View();
        var scoreBottom = ScoreBottom();

        // Runs through two to five lines at each cell of the board, so the corner cells, where a
        // picture is most likely to cross an edge, are covered for each count.
        for (int lines = 2; lines <= 5; lines++)
            for (int i = 0; i < GameDriver.N; i++)
                for (int j = 0; j < GameDriver.N; j++)
                {
                    var cell = GameDriver.Board.CellWorld(i, j);
                    fx.SetActive(lines, 0, new Vector3(cell.X, cell.Y, -3f), 100);
                    var at = fx.effect.Position;
                    var half = fx.sprEffect.DrawSize / 2;
                    var where = $"{lines} lines at ({i}, {j}) on {width} x {height}: picture {at.X - half.X:0.00} … {at.X + half.X:0.00}, {at.Y - half.Y:0.00} … {at.Y + half.Y:0.00}";
                    Assert.True(at.X - half.X > l && at.X + half.X < r, where + $", view {l:0.00} … {r:0.00}");
                    // The upper limit is the lower of the window's top and the score's bottom. In
                    // a layout where the score stands beside the board this still holds the
                    // picture below the score's height.
                    Assert.True(at.Y - half.Y > b && at.Y + half.Y < Math.Min(t, scoreBottom), where + $", score from {scoreBottom:0.00}");
                    // The points number has to share the picture's x, so a picture pushed in from
                    // an edge must take its number along.
                    Assert.Equal(at.X, fx.scores[0].Position.X, 4);
                }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_end_caption_at_the_peak_of_its_pulse_stays_inside_the_window(int mode, int width, int height)
    {
        using var d = Start(mode, width, height);
        var m = GameDriver.Manager;
        var (l, r, b, t) = View();

        var peak = m.CaptionPeak();

        // The pulse is not played here: the caption's drawn size is multiplied by the peak scale
        // to get its largest extent.
        var size = m.spriteEnd.DrawSize * peak;
        var at = m.spriteEnd.Transform.Position;
        Assert.InRange(peak, 1f, 2f);
        Assert.True(at.X - size.X / 2 > l && at.X + size.X / 2 < r, $"caption {size.X:0.00} wide at {at.X:0.00}, view {l:0.00} … {r:0.00}");
        Assert.True(at.Y - size.Y / 2 > b && at.Y + size.Y / 2 < t, $"caption {size.Y:0.00} high at {at.Y:0.00}, view {b:0.00} … {t:0.00}");
    }

    [Fact]
    public void The_caption_pulses_to_that_peak_when_the_game_ends()
    {
        using var d = Start(8, 540, 960);
        d.SetUpLastMove();
        // The peak is read before the last move, so it is a prediction that the animation below is
        // measured against.
        var peak = GameDriver.Manager.CaptionPeak();
        d.PlayLastMove();
        var caption = GameDriver.Manager.spriteEnd.Transform;

        float largest = 0;
        // The scale is sampled after each of 60 frames and the largest is kept. The comparison
        // allows for a peak that falls between two frames by rounding to two decimals.
        for (int k = 0; k < 60; k++)
        {
            d.Host.Step();
            largest = Math.Max(largest, caption.LocalScale.X);
        }

        Assert.True(peak < 2f, "a 540 x 960 window has no room for twice the caption");
        Assert.Equal(peak, largest, 2);
    }

    [Fact]
    public void Pieces_left_in_the_tray_pass_behind_the_board_as_both_slide_away()
    {
        using var d = Start(8, 540, 960);
        d.SetUpLastMove();
        d.PlayLastMove();
        var frame = GameDriver.Board.Transform.Find("BoardFrame")!;
        var frameSize = frame.Object.GetComponent<SpriteRenderer>()!.DrawSize;
        int overlaps = 0;

        // Stops when the tray is empty, or after 240 frames if it never empties, in which case the
        // check for an empty tray fails.
        for (int k = 0; k < 240 && GameDriver.Tray.Count > 0; k++)
        {
            d.Host.Step();
            var f = frame.Position;
            // A smaller z is nearer to the viewer, so the front of the board is the lesser of the
            // frame's z and a cell's z.
            var front = Math.Min(f.Z, GameDriver.Board.CellWorld(0, 0).Z);
            foreach (var piece in GameDriver.Tray)
                foreach (var cell in piece.trans)
                {
                    var c = cell.Position;
                    // A cell counts as over the board while its centre is within half the frame
                    // plus 0.45 on both axes, so one that only laps over the edge is checked too.
                    // With a frame 8 wide, a cell 4.4 from the centre counts and one at 4.5 is
                    // skipped.
                    if (Math.Abs(c.X - f.X) > frameSize.X / 2 + 0.45f || Math.Abs(c.Y - f.Y) > frameSize.Y / 2 + 0.45f) continue;
                    overlaps++;
                    Assert.True(c.Z > front, $"frame {k}: a tray piece's cell at {c} is drawn over the board (front at z {front})");
                }
        }

        Assert.True(overlaps > 0, "the slide never brought a piece over the board: the check saw nothing");
        Assert.Empty(GameDriver.Tray);
        Assert.Equal(0f, GameDriver.Manager.board.Position.Z);
    }
}
