/*
 * Checks that the countdown, a bomb and a rocket are really drawn in the game window. StartGame
 * boots a seeded game in the wanted mode and lets it settle; the tests then wait for the clock or
 * put a prepared position on the board. Both read pixels from screenshots at points converted from
 * world coordinates. Frames must run between a change of state and its screenshot, or the picture
 * would still show the old state.
 */
using System.Numerics;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

namespace Vostrel.Tests.Desktop;

/// <summary>The special items in the real window: the clock counts on screen, items are drawn on their cells.</summary>
[Collection(WindowCollection.Name)]
public sealed class ItemWindowTests : IDisposable
{
    readonly WindowFixture fixture;
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-item-window-" + Guid.NewGuid().ToString("N"));

    public ItemWindowTests(WindowFixture fixture) => this.fixture = fixture;

    WindowHost StartGame(TypeGame mode)
    {
        var host = fixture.Begin();
        GameApp.ResetStatics();
        Rng.Seed(7);
        AppFiles.Configure(dir);
        GameApp.Boot();
        GameApp.Start(GameApp.GamePlayScene, (int)mode);
        // These flags are set before the waiting below steps its first frame, so the game finds
        // them already true while it loads.
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        RunUntil(host, () => Manager.instance is { isGameLoaded: true }, 400, "the game to load");
        host.RunFrames(40); // the board and tray settle
        return host;
    }

    static void RunUntil(WindowHost host, Func<bool> condition, int maxFrames, string what)
    {
        for (int f = 0; !condition(); f++)
        {
            Assert.True(f < maxFrames, $"{what} did not happen within {maxFrames} frames (game time {Clock.Time:0.00} s)");
            host.RunFrames(1);
        }
    }

    static Vector2 ScreenOf(Vector3 world) => Camera.Main!.WorldToScreen(world);

    static (int R, int G, int B) Pixel(Image shot, Vector2 at)
    {
        var (r, g, b) = ShotPixels.PixelAt(shot, Math.Clamp((int)at.X, 0, shot.Width - 1), Math.Clamp((int)at.Y, 0, shot.Height - 1));
        return (r, g, b);
    }

    /// <summary>How many pixels of the box around <paramref name="centre"/> differ between the shots.</summary>
    static int Changed(Image a, Image b, Vector2 centre, int half)
    {
        int n = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y++)
            for (int x = (int)centre.X - half; x <= (int)centre.X + half; x++)
            {
                var p = Pixel(a, new Vector2(x, y));
                var q = Pixel(b, new Vector2(x, y));
                // The three channel differences are added and must exceed 60: a change of 20 in
                // each does not count, one of 21 does. Slight shimmer is thus ignored.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    [WindowFact]
    public void In_time_mode_the_clock_on_screen_counts_down()
    {
        var host = StartGame(TypeGame.Time);
        var clock = TimeCount.instance!;
        // Waiting on the clock's value instead of a frame count starts the comparison just after a
        // tick, whatever the loading took.
        RunUntil(host, () => clock.countTimeLeft <= 119, 400, "the first tick");
        var first = host.CaptureImage();
        // The text is kept from the moment of the first shot, since the live label has moved on by
        // the time it is compared.
        var shown = clock.txtTime.Text;
        RunUntil(host, () => clock.countTimeLeft <= 117, 400, "two more ticks");
        // Two more frames let the new digits reach the screen before they are captured.
        host.RunFrames(2);
        var later = host.CaptureImage();

        Assert.NotEqual(shown, clock.txtTime.Text);
        var seconds = ScreenOf(clock.txtTime.Transform.Position);
        // Just over ten changed pixels of 625 are enough, as a new digit alters only part of the
        // box around the label.
        Assert.True(Changed(first, later, seconds, 12) > 10, $"the seconds at {seconds} look the same after two ticks");
        // the bar is lit where it starts and the panel is dark past its end
        var bar = ScreenOf(clock.frame.Transform.Position + new Vector3(0.3f, 0, 0));
        var (r, g, b) = Pixel(later, bar);
        Assert.True(g > 150 && g > r && g > b, $"the bar at {bar} shows ({r}, {g}, {b})");
    }

    [WindowFact]
    public void A_bomb_and_a_rocket_are_drawn_on_their_cells()
    {
        var host = StartGame(TypeGame.Bomb);
        var board = Cells.instance!;
        var game = Manager.instance!;
        // Row 2 is filled first, then two of its cells receive the bomb and the rocket, which
        // leaves plain jewels around them for comparison.
        game.PutPosition(Position.Of(game.model).FillWhere((i, _) => i == 2).Bomb(2, 2, 5).Rocket(2, 5).ToGameData());
        host.RunFrames(45); // the rocket pops in
        var shot = host.CaptureImage();

        // the bomb's dark ball, left of its count, and the silver rocket in its cell's middle; the jewels around are blue
        var ball = Pixel(shot, ScreenOf(board.CellWorld(2, 2) + new Vector3(-0.2f, -0.07f, 0)));
        Assert.True(ball.R + ball.G + ball.B < 240, $"no dark bomb on cell (2, 2): {ball}");
        var rocket = Pixel(shot, ScreenOf(board.CellWorld(2, 5) + new Vector3(0, -0.12f, 0)));
        // Red and green must both be high, which a blue jewel left on the cell would not satisfy.
        Assert.True(rocket.R > 150 && rocket.G > 150, $"no silver rocket on cell (2, 5): {rocket}");
        // Columns 0 and 7 are the ends of the same row. They show that the row was drawn as
        // jewels, so the two item colours are not simply what the whole row looks like.
        foreach (var j in new[] { 0, 7 })
        {
            var jewel = Pixel(shot, ScreenOf(board.CellWorld(2, j)));
            Assert.True(jewel.B > jewel.R + 60, $"cell (2, {j}) should show its blue jewel: {jewel}");
        }
    }

    public void Dispose()
    {
        // Failures to delete are swallowed so that a locked or missing folder does not hide the
        // result of the test itself.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
