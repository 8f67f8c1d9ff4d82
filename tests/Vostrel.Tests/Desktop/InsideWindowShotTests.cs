/*
 * Checks at three window shapes that the end caption and a praise picture are drawn wholly inside
 * the window, and that the praise stays below the score. The shared window is resized before the
 * game boots and put back afterwards. The test does not wait for the animations to reach their
 * widest point: it sets sprite and scale by hand, then measures the pixels really drawn with
 * DrawnBox. AssertInside judges both boxes.
 */
using System.Numerics;
using Raylib_cs;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>The end caption at its peak and a praise picture at the board's top corner, read back from the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class InsideWindowShotTests
{
    readonly WindowFixture fixture;

    public InsideWindowShotTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(450, 1000)]
    public void Caption_and_praise_are_drawn_inside_the_window_and_the_praise_below_the_score(int width, int height)
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        try
        {
            Raylib.SetWindowSize(width, height);
            // Lets the new size take effect before the game is started in it.
            host.RunFrames(3);
            GameApp.ResetStatics();
            GameApp.Boot();
            Rng.Seed(1);
            GameApp.Start(GameApp.GamePlayScene, 8);
            host.RunFrames(200);
            // The saved picture is for people to look at; no assertion reads it.
            host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", $"game-{width}x{height}.png"));
            var m = Manager.instance!;

            var caption = m.spriteEnd;
            caption.Sprite = MyResources.instance!.endsName[0];
            // Scales all three axes to the peak at once, so the caption is measured at its
            // largest.
            caption.Transform.LocalScale = new Vector3(m.CaptionPeak());
            var box = ShotPixels.DrawnBox(host, caption.Object);
            AssertInside(box, $"the caption at {width} x {height}");

            var fx = ScoreAndEffect.instance!;
            // The last row and column, (7, 7) on an 8 x 8 board, are the top right corner, where
            // the praise has least room.
            var corner = Cells.instance!.CellWorld(Data.MATRIX_N - 1, Data.MATRIX_N - 1);
            fx.SetActive(2, 0, new Vector3(corner.X, corner.Y, -3f), 100);
            // The running tweens must go before the scale is set, or they would go on changing it
            // while the box is measured.
            Tweens.KillAll();
            fx.effect.LocalScale = Vector3.One;
            // The number shown with the praise is hidden so that the box measures the picture
            // alone.
            fx.scores[0].Object.SetActive(false);
            box = ShotPixels.DrawnBox(host, fx.effect.Object);
            AssertInside(box, $"the praise at {width} x {height}");
            var score = GamePlayUI.instance!.txtScore.Object.GetComponent<UIRect>()!;
            // Canvas y grows upwards and screen y downwards, so minus half the height is the
            // score's lower edge, and a larger pixel row lies below it.
            var scoreBottom = Canvas.CanvasToScreen(Vector2.Transform(new Vector2(0, -score.EffectiveSize.Y / 2), score.ToCanvas())).Y;
            Assert.True(box.MinY > scoreBottom, $"the praise reaches up to pixel row {box.MinY}, over the score ending at {scoreBottom:0}");
        }
        finally
        {
            // The window is shared, so its size is restored even when an assertion has failed.
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            host.RunFrames(3);
        }
    }

    static void AssertInside(ShotPixels.Box box, string what)
    {
        Assert.True(box.Count > 500, $"{what}: only {box.Count} pixels drawn");
        // Something cut off by the window would reach its outermost pixels, so touching them
        // fails: at width 540 the drawing must keep to columns 1 to 538.
        Assert.True(box.MinX > 0 && box.MaxX < Screen.Width - 1 && box.MinY > 0 && box.MaxY < Screen.Height - 1,
            $"{what} touches the window's edge: x {box.MinX} … {box.MaxX}, y {box.MinY} … {box.MaxY} in {Screen.Width} x {Screen.Height}");
    }
}
