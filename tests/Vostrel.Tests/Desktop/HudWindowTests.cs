/*
 * Checks where the score display and the new-best card land in the real window. StartGame brings a
 * classic game to rest, and the tests then find colours in a screenshot and compare their
 * positions with points computed from the camera, the board frame or the interface. The expected
 * places follow the window's size, but the tolerances are fixed numbers of pixels.
 */
using System.Numerics;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Tests.Support;
using static Vostrel.Tests.Desktop.ShotPixels;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>The game itself in the real window: where its parts land on the screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests
{
    readonly WindowFixture fixture;

    public HudWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [WindowFact]
    public void The_best_score_starts_at_the_boards_left_edge_and_the_score_sits_between_the_top_row_and_the_board()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        StartGame(host);
        var shot = host.CaptureImage();

        var cam = Manager.instance!.cameraMain;
        var frame = Cells.instance!.Transform.Find("BoardFrame")!;
        // A sprite's position is its centre, so half its height is added to reach the frame's top
        // edge.
        var frameTop = frame.Position.Y + frame.Object.GetComponent<SpriteRenderer>()!.Sprite!.Size.Y / 2;
        // The score row lies 0.6 units below the top of the view. With the camera at 0, a
        // half-height of 6 and a frame top at 4, the row is at 5.4 and the score is expected
        // midway, at 4.7.
        var rowY = cam.Transform.Position.Y + cam.OrthographicSize - 0.6f;
        var boardLeft = cam.WorldToScreen(new Vector3(-3.4f, rowY, 0));
        var between = cam.WorldToScreen(new Vector3(0, (rowY + frameTop) / 2, 0));
        var top = (int)cam.WorldToScreen(new Vector3(0, frameTop, 0)).Y;

        // the crown and the best in gold, left of the score
        var gold = Find(shot, 0, shot.Width / 2 - 80, 0, top - 1, (r, g, b) => r > 200 && g > 140 && b < 120);
        // The count is checked first, because the positions mean nothing if hardly any pixel
        // matched.
        Assert.True(gold.Count > 200, $"only {gold.Count} gold pixels at the top left");
        Assert.InRange(gold.MinX, boardLeft.X - 10, boardLeft.X + 10);
        Assert.InRange(gold.CentreY, boardLeft.Y - 10, boardLeft.Y + 10);

        var white = Find(shot, shot.Width / 2 - 100, shot.Width / 2 + 100, 0, top - 1, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(white.Count > 300, $"only {white.Count} white score pixels above the board");
        Assert.InRange(white.CentreX, between.X - 8, between.X + 8);
        Assert.InRange(white.CentreY, between.Y - 8, between.Y + 8);
    }

    [WindowFact]
    public void The_new_best_card_covers_the_game_over_screen_beneath_it()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        StartGame(host);
        // Both are opened in the order they should stack, and 270 frames give their entrances time
        // to finish before the picture is taken.
        GameOver.instance!.SetActive(true, true);
        HighScore.instance!.SetActive(true, 10);
        host.RunFrames(270);
        var shot = host.CaptureImage();

        // left of the card's own share button, over the game-over screen's orange leaderboard button
        var rank = ScreenOf(Vostrel.Tests.Game.Screens.MenuScript.Deep(GameOver.instance.frame.Transform, "Rank")!);
        // The offset is 25 canvas units, so it is scaled to window pixels: a scale of 2 makes it
        // 50. Orange has more red than blue, so the button showing through fails the check below.
        var (r, g, b) = PixelAt(shot, (int)(rank.X - 25 * Canvas.ScaleFactor), (int)rank.Y);
        Assert.True(b > r + 40 && b > g, $"the card's blue is wanted there, not ({r}, {g}, {b})");
    }

    static void StartGame(WindowHost host)
    {
        GameApp.ResetStatics();
        GameApp.Boot();
        Rng.Seed(1);
        GameApp.Start(GameApp.GamePlayScene, 8);
        // the fade, the board's slide and the tray's
        host.RunFrames(200);
        // the first classic game's lesson stands where the mode's name does: these look at the name
        Component.Live(Lesson.instance)?.Finish();
        host.RunFrames(2);
    }

    /// <summary>
    /// The transform's object must carry a UIRect, since interface elements are placed by the
    /// canvas and not by the world camera.
    /// </summary>
    static Vector2 ScreenOf(Transform ui)
    {
        var centre = Vector2.Transform(Vector2.Zero, ui.Object.GetComponent<UIRect>()!.ToCanvas());
        return Canvas.CanvasToScreen(centre);
    }
}
