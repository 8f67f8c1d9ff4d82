/*
 * Plays the game in a real window and compares its state with the pixels it draws. StartGame
 * resets and boots the game on the window lent by the fixture, and the tests then steer it through
 * host's mouse overrides. Nothing moves on unless frames are run, so each press, move and release
 * is followed by RunFrames before its effect is read. Colours are judged by their distance to the
 * game's own art where possible, not by exact values. The game keeps its state in statics, so
 * these tests share a collection, whose tests xunit does not run in parallel.
 */
using System.Numerics;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>The game itself in the real window: the mouse plays it and the screen shows it.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    readonly WindowFixture fixture;
    /// <summary>
    /// The name is unique to each test instance, so files saved by one test are not found by
    /// another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vostrel-game-window-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Statics outlive a test, so they are reset before anything else touches the game. The seed
    /// and the data folder are set before Boot, so that booting already uses them. A null scene and
    /// mode lead to the menu.
    /// </summary>
    WindowHost StartGame(string? scene, int? mode)
    {
        var host = fixture.Begin();
        GameApp.ResetStatics();
        Rng.Seed(7);
        AppFiles.Configure(dir);
        GameApp.Boot();
        GameApp.Start(scene, mode);
        return host;
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frames. With a
    /// limit of 400, exactly 400 frames run before the next failed test ends in an assertion.
    /// </summary>
    static void RunUntil(WindowHost host, Func<bool> condition, int maxFrames, string what)
    {
        for (int f = 0; !condition(); f++)
        {
            Assert.True(f < maxFrames, $"{what} did not happen within {maxFrames} frames (game time {Clock.Time:0.00} s)");
            host.RunFrames(1);
        }
    }

    static Vector2 ScreenOf(Vector3 world) => Camera.Main!.WorldToScreen(world);

    [WindowFact]
    public void A_mouse_drag_places_a_tray_piece_on_the_board_and_the_screen_shows_it()
    {
        var host = StartGame(GameApp.GamePlayScene, 8);
        RunUntil(host, () => Manager.instance is { isGameLoaded: true }, 400, "the game to load");
        host.RunFrames(40); // the tray slides in
        var piece = Manager.instance!.blocks.First(b => b.idPosInBot == 0);
        // Read now because the piece is no longer alive once it has been dropped.
        var jewel = piece.idSprite;
        var before = host.CaptureImage();

        // press on the piece, wait for the lift, then bring its anchor cell over cell (3, 3)
        host.MoveMouse(ScreenOf(piece.mTransform.Position));
        host.MouseDownOverride = true;
        host.RunFrames(12);
        // A carried piece is taken to hang 2.6 units above the pointer. The finger's goal is
        // therefore the target cell, less the offset of the piece's first cell from its centre,
        // less 2.6 in height: a target at y 1 with an offset of 0.5 puts the finger at -2.1.
        var target = Cells.instance!.CellWorld(3, 3);
        var anchor = piece.trans[0].Position - piece.mTransform.Position;
        var finger = target - anchor - new Vector3(0, 2.6f, 0);
        var start = ScreenOf(piece.mTransform.Position - new Vector3(0, 2.6f, 0));
        var end = ScreenOf(finger);
        // The drag is spread over six moves of two frames each, so the game sees a path and not
        // one jump; the last step lands exactly on end.
        for (int k = 1; k <= 6; k++)
        {
            host.MoveMouse(Vector2.Lerp(start, end, k / 6f));
            host.RunFrames(2);
        }
        host.MouseDownOverride = false;
        host.RunFrames(3);

        // The piece's cells are offsets from its anchor, which was dropped on (3, 3): an offset of
        // (0, 1) means cell (3, 4).
        var placed = piece.matrixLocal.Select(p => (i: 3 + p.x, j: 3 + p.y)).ToList();
        Assert.All(placed, c => Assert.NotEqual(CellStatus.Empty, Cells.instance!.cells[c.i, c.j].status));
        Assert.False(piece.IsAlive);

        host.RunFrames(30);
        var shot = host.CaptureImage();
        var gem = CentreColour(GameArt.Jewel(jewel).Image);
        var net = CentreColour(GameArt.Net.Image);
        foreach (var (i, j) in placed)
        {
            var at = ScreenOf(Cells.instance!.CellWorld(i, j));
            var now = Pixel(shot, at);
            // The test asks which of two known colours is nearer, so shading and scaling may alter
            // the pixel a little. The earlier shot must give the opposite answer at the same
            // point, which proves that the drop changed it.
            Assert.True(Distance(now, gem) < Distance(now, net),
                $"cell ({i}, {j}) at {at} shows {now}, nearer the net {net} than the jewel {gem}");
            Assert.True(Distance(Pixel(before, at), net) < Distance(Pixel(before, at), gem), $"cell ({i}, {j}) was empty before");
        }
    }

    [WindowFact]
    public void In_zen_a_carried_piece_lights_the_row_it_would_clear_on_screen()
    {
        var host = StartGame(GameApp.GamePlayScene, (int)TypeGame.Zen);
        RunUntil(host, () => Manager.instance is { isGameLoaded: true }, 400, "the game to load");
        host.RunFrames(40);
        // the bottom row full but for two cells, and a line of 2 across in the first slot
        Manager.instance!.PutPosition(Position.Drawn(TypeGame.Zen, string.Join('\n', Enumerable.Repeat("........", 7).Append("######.."))).Tray((0, 2), (1, 1), (2, 3)).ToGameData());
        host.RunFrames(10);
        var piece = Manager.instance.blocks.First(b => b.idPosInBot == 0);
        // Half a cell left of the centre of cell (0, 0) lies the row's left border. Row 0 is the
        // bottom one, the last line of the drawn position.
        var edge = ScreenOf(Cells.instance!.CellWorld(0, 0) - new Vector3(Data.DISTANCE_BLOCK * 0.5f, 0, 0));
        var before = Pixel(host.CaptureImage(), edge);

        host.MoveMouse(ScreenOf(piece.mTransform.Position));
        host.MouseDownOverride = true;
        host.RunFrames(12);
        var anchor = piece.trans[0].Position - piece.mTransform.Position;
        // With its anchor on (0, 6), the line of two covers columns 6 and 7, the two gaps that the
        // six filled cells leave in the row of eight.
        var finger = Cells.instance.CellWorld(0, 6) - anchor - new Vector3(0, 2.6f, 0);
        var start = ScreenOf(piece.mTransform.Position - new Vector3(0, 2.6f, 0));
        for (int k = 1; k <= 6; k++)
        {
            host.MoveMouse(Vector2.Lerp(start, ScreenOf(finger), k / 6f));
            host.RunFrames(2);
        }
        host.RunFrames(4);
        var shot = host.CaptureImage();
        // The saved picture is for a person to look at; no assertion reads it, and Dispose does
        // not remove it.
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "zen-lit-row.png"));
        // The lit lines must be counted while the button is still down, since the release drops
        // the piece and ends the preview.
        var litLines = Cells.instance.LitLines.Count();
        host.MouseDownOverride = false;
        host.RunFrames(3);

        Assert.Equal(1, litLines);
        var lit = Pixel(shot, edge);
        // the frame's warm light at the row's left end, where the board's dark edge was
        Assert.True(lit.R > before.R + 60 && lit.R > lit.B, $"the row's end shows {lit}, it showed {before} before");
        // dropped there, the row cleared
        Assert.Equal(CellStatus.Empty, Cells.instance.cells[0, 0].status);
    }

    [WindowFact]
    public void The_menus_10x10_button_opens_the_10x10_board_on_screen()
    {
        var host = StartGame(null, null);
        host.RunFrames(150); // the enter animation
        var menu = Engine.Objects.Select(o => o.GetComponent<Menu>()).First(m => m != null)!;
        // Transforming the zero vector yields the button's own origin in canvas units, which is
        // then converted to window pixels for the mouse.
        var at = Canvas.CanvasToScreen(Vector2.Transform(Vector2.Zero, menu.button1010.ToCanvas()));

        host.MoveMouse(at);
        host.MouseDownOverride = true;
        host.RunFrames(2);
        host.MouseDownOverride = false;
        host.RunFrames(2);

        RunUntil(host, () => Engine.ActiveScene == GameApp.GamePlayScene, 300, "the game scene to load");
        Assert.Equal(TypeGame.Classic10, Data.idTypeGame);
        Assert.Equal(10, Data.MATRIX_N);
        RunUntil(host, () => Manager.instance is { isGameLoaded: true }, 400, "the board to be in place");
        host.RunFrames(30);

        var shot = host.CaptureImage();
        var net = CentreColour(GameArt.Net.Image);
        // The four corners prove that the whole board is in view, and (9, 9) exists only on a
        // board of at least ten by ten.
        foreach (var (i, j) in new[] { (0, 0), (9, 9), (0, 9), (9, 0), (5, 4) })
        {
            var p = Pixel(shot, ScreenOf(Cells.instance!.CellWorld(i, j)));
            Assert.True(Distance(p, net) < 40, $"cell ({i}, {j}) shows {p}, expected the net {net}");
        }
        // and the board has ten columns: the gaps between cells show between neighbours
        var a = Cells.instance!.CellWorld(4, 4);
        var gap = Pixel(shot, ScreenOf(a + new Vector3(Data.DISTANCE_BLOCK / 2, 0, 0)));
        Assert.True(Distance(gap, net) > 8, $"no gap between columns 4 and 5: {gap}");
    }

    static (int R, int G, int B) CentreColour(Image img) => Pixel(img, new Vector2(img.Width / 2, img.Height / 2));

    static (int R, int G, int B) Pixel(Image img, Vector2 at)
    {
        // Points outside the picture are clamped to its border, so x = -3 reads column 0 instead
        // of failing.
        var (r, g, b) = ShotPixels.PixelAt(img, Math.Clamp((int)at.X, 0, img.Width - 1), Math.Clamp((int)at.Y, 0, img.Height - 1));
        return (r, g, b);
    }

    /// <summary>
    /// This is the straight-line distance in RGB: differences of 10, 20 and 20 give 30, which is
    /// inside the limit of 40 used for the net.
    /// </summary>
    static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up cannot fail a test that saved nothing.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
