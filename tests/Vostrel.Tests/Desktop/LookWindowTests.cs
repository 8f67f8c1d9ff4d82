/*
 * Drives the real game window frame by frame and judges it from captured pixels, focus, score and
 * board state. The game lives in static singletons, so each test takes a host from the shared
 * fixture, resets the statics and points the app at its own folder before booting. Tests that need
 * a board go through one start helper and then put a prepared position on it. Frames must run
 * between a change and the capture or assertion that looks for its effect.
 */
using System.Numerics;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>The high-contrast palette in the real window: its marks tell apart jewels a colour-blind eye cannot.</summary>
[Collection(WindowCollection.Name)]
public sealed class LookWindowTests : IDisposable
{
    readonly WindowFixture fixture;
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives each one its own
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-look-window-" + Guid.NewGuid().ToString("N"));

    public LookWindowTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        // A test may end before the folder exists, and only that case is swallowed; a locked file
        // would still surface as a failure.
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    WindowHost StartGame(int seed)
    {
        var host = fixture.Begin();
        GameApp.ResetStatics();
        Rng.Seed(seed);
        AppFiles.Configure(dir);
        GameApp.Boot();
        GameApp.Start(GameApp.GamePlayScene, (int)TypeGame.Classic8);
        // The pattern also covers an instance that is still null. The limit is checked before each
        // frame, so the failure comes after 400 frames have run.
        for (int f = 0; Manager.instance is not { isGameLoaded: true }; f++)
        {
            Assert.True(f < 400, "the game did not load within 400 frames");
            host.RunFrames(1);
        }
        host.RunFrames(40);
        return host;
    }

    /// <summary>
    /// Weighs the channels by perceived brightness, so hue alone does not count: pure red gives
    /// about 76 and pure green about 150.
    /// </summary>
    static float GreyAt(Image shot, int x, int y)
    {
        var (r, g, b) = ShotPixels.PixelAt(shot, x, y);
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    /// <summary>How many pixels of the two cells' middles differ clearly in grey.</summary>
    static int GreyDifference(Image shot, Vector2 a, Vector2 b, int half)
    {
        // Compares pixels at the same offset from both centres, so two cells drawn alike count
        // near zero whatever their place. The square has 2 * half + 1 pixels a side: half 10 gives
        // 441.
        int n = 0;
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half; dx <= half; dx++)
                if (Math.Abs(GreyAt(shot, (int)a.X + dx, (int)a.Y + dy) - GreyAt(shot, (int)b.X + dx, (int)b.Y + dy)) > 50) n++;
        return n;
    }

    [WindowFact]
    public void High_contrast_marks_set_green_and_red_apart_on_the_board()
    {
        var host = StartGame(3);
        var board = Cells.instance!;
        var game = Manager.instance!;
        game.PutPosition(Position.Of(game.model).Fill(3, 2, 1).Fill(3, 5, 3).ToGameData());
        var green = Camera.Main!.WorldToScreen(board.CellWorld(3, 2));
        var red = Camera.Main!.WorldToScreen(board.CellWorld(3, 5));
        host.RunFrames(3);
        // This picture is the baseline, so it must be taken before the palette changes.
        var classic = host.CaptureImage();

        PlayerOptions.SetPalette(Palette.HighContrast);
        GameArt.ApplyPalette();
        host.RunFrames(3);
        var contrast = host.CaptureImage();
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "high-contrast.png"));

        // Neighbouring cells' distance gives the cell size in pixels, and a fifth of it each way
        // stays inside the jewel. Cells 50 px apart give half 10 and area 441, so more than 110
        // pixels must differ.
        int half = (int)(Vector2.Distance(green, Camera.Main!.WorldToScreen(board.CellWorld(3, 3))) * 0.2f);
        int area = (2 * half + 1) * (2 * half + 1);
        int before = GreyDifference(classic, green, red, half), after = GreyDifference(contrast, green, red, half);
        Assert.True(after > area / 4 && after > 3 * before,
            $"in grey the two cells' middles differ in {after} of {area} pixels with marks, {before} without");
    }

    [WindowFact]
    public void The_keys_move_a_gold_ring_onto_the_menu_buttons()
    {
        var host = fixture.Begin();
        GameApp.ResetStatics();
        AppFiles.Configure(dir);
        GameApp.Boot();
        GameApp.Start();
        host.RunFrames(150);
        // Tab is pressed once before the loop looks at the focus, then once a frame until the
        // settings button holds it.
        host.RunFrames(1, () => new InputFrame { Pressed = Keys.Tab });
        while (UIFocus.Focused?.Object.Name != "ButtonSetting") host.RunFrames(1, () => new InputFrame { Pressed = Keys.Tab });
        host.RunFrames(2, () => new InputFrame());
        var shot = host.CaptureImage();
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "focus-ring.png"));

        // The button's local origin is carried through canvas space to screen pixels. It is kept
        // because the second search needs the same place once nothing is focused.
        var at = Canvas.CanvasToScreen(System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, UIFocus.Focused!.GetComponent<UIRect>()!.ToCanvas()));
        var radius = 60 * Canvas.ScaleFactor;
        // The box reaches 60 canvas units plus a margin of 14 pixels; at scale 1 that is 74 pixels
        // each way. The blue limit keeps white out of the count.
        var ring = ShotPixels.Find(shot, (int)(at.X - radius - 14), (int)(at.X + radius + 14), (int)(at.Y - radius - 14), (int)(at.Y + radius + 14),
            (r, g, b) => r > 220 && g > 170 && b < 120);
        Assert.True(ring.Count > 150, $"only {ring.Count} gold pixels around the focused settings button");

        // a touch takes the ring away
        host.RunFrames(1, () => new InputFrame { HasTouch = true, Touch = new Touch(new System.Numerics.Vector2(5, 5), TouchPhase.Began) });
        // The touch begins and ends in separate frames, at a point near the screen's corner.
        host.RunFrames(1, () => new InputFrame { HasTouch = true, Touch = new Touch(new System.Numerics.Vector2(5, 5), TouchPhase.Ended) });
        host.RunFrames(2, () => new InputFrame());
        Assert.Null(UIFocus.Focused);
        var after = host.CaptureImage();
        var left = ShotPixels.Find(after, (int)(at.X - radius - 14), (int)(at.X + radius + 14), (int)(at.Y - radius - 14), (int)(at.Y + radius + 14),
            (r, g, b) => r > 220 && g > 170 && b < 120);
        // A quarter may remain, since other gold inside the box would match the colour test too.
        Assert.True(left.Count < ring.Count / 4, $"{left.Count} gold pixels stay after a touch");
    }

    [WindowFact]
    public void A_game_plays_to_a_clear_with_the_keys_alone()
    {
        var host = StartGame(5);
        var manager = Manager.instance!;
        var board = Cells.instance!;
        // Fills columns 2 to 7 of row 0, leaving two gaps at columns 0 and 1 for the tray's piece
        // to close.
        manager.PutPosition(Position.Of(manager.model).FillWhere((i, j) => i == 0 && j >= 2, 3).Tray((0, 1)).ToGameData());
        host.RunFrames(2);

        // The press lasts one frame and six frames without keys follow, so repeated arrows arrive
        // as separate presses.
        void Key(Keys k)
        {
            host.RunFrames(1, () => new InputFrame { Pressed = k });
            host.RunFrames(6, () => new InputFrame());
        }
        Key(Keys.Digit1);
        foreach (var k in new[] { Keys.Down, Keys.Down, Keys.Down, Keys.Left, Keys.Left, Keys.Left }) Key(k);
        host.RunFrames(4, () => new InputFrame());
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "keyboard-held.png"));
        // Checked before Enter, so a wrong aim fails here and not later as a puzzling score.
        Assert.Equal((0, 0), (KeyboardPlay.instance!.shownRow, KeyboardPlay.instance.shownColumn));
        Key(Keys.Enter);
        host.RunFrames(90, () => new InputFrame());
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "keyboard-cleared.png"));

        Assert.Equal(2 + 72, manager.score);
        // Covers the whole row, the two cells just placed as well as the six prepared ones.
        for (int j = 0; j < 8; j++) Assert.Equal(CellStatus.Empty, board.cells[0, j].status);
    }
}
