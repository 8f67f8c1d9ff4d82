/*
 * Drives a real window at wide sizes and judges the layout mostly by the pixels each object draws.
 * StartAt resizes the fixture's window, boots a seeded game and waits until it has loaded; Drawn
 * and ScreenSpan then give the extents that AssertInside and AssertSideBySide compare. The window
 * belongs to the fixture, so each test puts its size back through Restore in a finally block. Game
 * state is reached through static instances, which is why statics are reset before Boot, and Boot
 * comes before Start. A change made to the window or the mouse shows only after some frames have
 * been run.
 */
using System.Numerics;
using Raylib_cs;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Game.Core;
using Vostrel.Game.Screens;
using Vostrel.Game.Items;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// A wide window in the real window: the board with the tray in a column to its right and the scores in a column
/// to its left, everything inside the window, and a window turned wide mid-game keeps its game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LandscapeWindowTests
{
    readonly WindowFixture fixture;

    public LandscapeWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Pictures go to a folder under the system's temp path, for a look by eye; no check in this
    /// class reads them back.
    /// </summary>
    static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "vostrel-window-tests", name);

    /// <summary>
    /// Resizes first and runs three frames, so the game boots in a window that already has its new
    /// size. The fixed seed deals the same pieces on each run.
    /// </summary>
    WindowHost StartAt(int width, int height, int mode)
    {
        var host = fixture.Begin();
        Raylib.SetWindowSize(width, height);
        host.RunFrames(3);
        GameApp.ResetStatics();
        GameApp.Boot();
        Rng.Seed(3);
        // Set after ResetStatics and Boot but before Start, so the scene finds both flags already
        // true when it begins.
        Data.isTipBoomb = Data.isTipTime = true;
        GameApp.Start(GameApp.GamePlayScene, mode);
        // The pattern fails for a null instance as well as for an unloaded one, so the loop covers
        // the frames before the manager exists. The limit of 400 frames turns a hang into a failed
        // test.
        for (int f = 0; Manager.instance is not { isGameLoaded: true }; f++)
        {
            Assert.True(f < 400, "the game did not load");
            host.RunFrames(1);
        }
        host.RunFrames(60);
        return host;
    }

    /// <summary>
    /// Called from finally, so a failed assertion does not leave the next user of the fixture's
    /// window with a wide one. The three frames let the new size take hold.
    /// </summary>
    void Restore(WindowHost host)
    {
        Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
        host.RunFrames(3);
    }

    static void AssertInside(ShotPixels.Box box, string what)
    {
        // Checked before the edges, because the extents of a box with almost no pixels would say
        // nothing about where the object stands.
        Assert.True(box.Count > 100, $"{what}: only {box.Count} pixels drawn");
        // Pixel columns run from 0 to Width - 1 and the outermost ones are refused, since a
        // drawing cut off by the window would reach them. At 1280 wide, x may run from 1 to 1278.
        Assert.True(box.MinX > 0 && box.MaxX < Screen.Width - 1 && box.MinY > 0 && box.MaxY < Screen.Height - 1,
            $"{what} touches the window's edge: x {box.MinX} … {box.MaxX}, y {box.MinY} … {box.MaxY} in {Screen.Width} x {Screen.Height}");
    }

    /// <summary>What the object draws, and it shown again.</summary>
    static ShotPixels.Box Drawn(WindowHost host, SceneObject o)
    {
        var box = ShotPixels.DrawnBox(host, o);
        // The object ends active whatever it was before, so pass only objects that are meant to be
        // showing. Left hidden, it would be missing from later pictures and from play.
        o.SetActive(true);
        return box;
    }

    /// <summary>
    /// Works from the layout rectangle and not from pixels: the middles of its left and right edges
    /// are taken through the canvas matrix to the screen. A rectangle 200 units wide gives the
    /// local points (-100, 0) and (100, 0), so scale and parent offsets are included.
    /// </summary>
    static (float left, float right) ScreenSpan(UIRect rect)
    {
        var m = rect.ToCanvas();
        var half = rect.EffectiveSize / 2;
        var a = Canvas.CanvasToScreen(Vector2.Transform(new Vector2(-half.X, 0), m));
        var b = Canvas.CanvasToScreen(Vector2.Transform(new Vector2(half.X, 0), m));
        return (a.X, b.X);
    }

    /// <summary>Board, tray column and score column side by side, each inside the window.</summary>
    static void AssertSideBySide(WindowHost host, string what)
    {
        // Asked first, so that a layout which never switched fails with its own message and not
        // with a puzzling overlap.
        Assert.True(GameLayout.wide, $"{what}: the layout stayed tall");
        var board = Drawn(host, Cells.instance!.Transform.Find("BoardFrame")!.Object);
        AssertInside(board, what + ": the board");
        // the board fills most of the window's height, not a third of its width
        Assert.True(board.MaxY - board.MinY > Screen.Height * 0.75f, $"{what}: the board is {board.MaxY - board.MinY} of {Screen.Height} pixels high");
        // AssertInside bounds the piece on the window's side, so one more comparison, with the
        // board's last pixel column, is enough to place it in the right-hand column.
        foreach (var piece in Manager.instance!.blocks)
        {
            var box = Drawn(host, piece.Object);
            AssertInside(box, $"{what}: the piece in slot {piece.idPosInBot}");
            Assert.True(box.MinX > board.MaxX, $"{what}: the piece in slot {piece.idPosInBot} starts at x {box.MinX}, inside the board ending at {board.MaxX}");
        }
        var ui = GamePlayUI.instance!;
        // The texts are measured by their rectangles, so the whole reserved width must clear the
        // board, however short the score is at the moment.
        foreach (var text in new[] { ui.txtScore, ui.txtBest, ui.txtMode })
        {
            var (left, right) = ScreenSpan(text.Object.GetComponent<UIRect>()!);
            Assert.True(left > 0 && right < board.MinX, $"{what}: {text.Object.Name} spans x {left:0} … {right:0}, the board starts at {board.MinX}");
        }
        // zen's two helps stand in the score column too
        if (Component.Live(ZenPlay.instance) is { } zen)
            foreach (var button in new[] { zen.undoButton, zen.hintButton })
            {
                var (left, right) = ScreenSpan(button.Object.GetComponent<UIRect>()!);
                Assert.True(left > 0 && right < board.MinX, $"{what}: {button.Object.Name} spans x {left:0} … {right:0}, the board starts at {board.MinX}");
            }
    }

    /// <summary>
    /// The third number is the game mode handed to Start. Every mode gets the side-by-side check,
    /// and mode 9 has its clock measured as well.
    /// </summary>
    [WindowTheory]
    [InlineData(1280, 720, 8)]
    [InlineData(1920, 1080, 8)]
    [InlineData(1280, 720, 10)]
    [InlineData(1920, 1080, 9)]
    [InlineData(1280, 720, 12)]
    public void A_wide_window_sets_the_tray_and_the_scores_beside_the_board(int width, int height, int mode)
    {
        // a data folder of its own: no game of an earlier test to resume
        using var folders = new TempFolders();
        var host = StartAt(width, height, mode);
        try
        {
            // Taken before the assertions, so the picture is there to look at when one of them
            // fails.
            host.Capture(ShotPath($"landscape-{mode}-{width}x{height}.png"));
            AssertSideBySide(host, $"mode {mode} at {width} x {height}");
            if (mode == 9)
            {
                var clock = Drawn(host, TimeCount.instance!.frame);
                AssertInside(clock, "the clock");
            }
        }
        finally
        {
            Restore(host);
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_wide_menu_sets_the_title_beside_the_buttons_and_labels_its_icons(int width, int height)
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        Raylib.SetWindowSize(width, height);
        host.RunFrames(3);
        try
        {
            GameApp.ResetStatics();
            GameApp.Boot();
            Rng.Seed(3);
            GameApp.Start(null, null);
            // Lets the menu finish arriving before it is measured; a box taken while things still
            // move would be compared with one from a later frame.
            host.RunFrames(200);
            host.Capture(ShotPath($"landscape-menu-{width}x{height}.png"));
            // The menu is found by searching the live objects for its component; First throws if
            // the scene holds none.
            var menu = Engine.Objects.Select(o => o.GetComponent<Menu>()).First(m => m != null)!;
            var title = Drawn(host, menu.title.Object);
            AssertInside(title, "the title");
            foreach (var button in new[] { menu.button88, menu.button1010, menu.buttonBomb, menu.buttonRotate, menu.buttonDaily })
            {
                var box = Drawn(host, button.Object);
                AssertInside(box, button.Object.Name);
                Assert.True(box.MinX > title.MaxX, $"{button.Object.Name} starts at x {box.MinX}, under the title ending at {title.MaxX}");
            }
            foreach (var icon in new[] { menu.buttonRank, menu.buttonShare, menu.buttonStats, menu.buttonSetting })
            {
                AssertInside(Drawn(host, icon.Object), icon.Object.Name);
                // A missing child, a child without a text component and an empty text all fail the
                // pattern below, so one assertion covers the three cases.
                var label = icon.Transform.Find("Label")?.Object.GetComponent<UIText>();
                Assert.True(label is { Text.Length: > 0 }, $"{icon.Object.Name} has no label");
            }
        }
        finally
        {
            Restore(host);
        }
    }

    [WindowFact]
    public void A_window_turned_wide_mid_game_keeps_the_game_and_turns_back()
    {
        using var folders = new TempFolders();
        var host = StartAt(540, 960, 8);
        try
        {
            Assert.False(GameLayout.wide);
            var m = Manager.instance!;
            var fit = GameDriverFit();
            // Statuses fills a new array and ToArray runs its query at once, so these are
            // snapshots that later play cannot change.
            var cells = Statuses();
            var tray = m.blocks.Select(b => (b.id, b.idPosInBot)).ToArray();
            int score = m.score;

            Raylib.SetWindowSize(1280, 720);
            host.RunFrames(10);
            AssertSideBySide(host, "after the turn to wide");
            Assert.Equal(cells, Statuses());
            Assert.Equal(tray, m.blocks.Select(b => (b.id, b.idPosInBot)).ToArray());
            Assert.Equal(score, m.score);
            host.Capture(ShotPath("landscape-turned.png"));

            // a piece dragged onto the board in the wide layout lands where it is dropped
            var piece = m.blocks[0];
            var fits = FirstFit(piece);
            Assert.NotNull(fits);
            var (i, j) = fits!.Value;
            var anchor = piece.trans[0].Position - piece.mTransform.Position;
            host.MoveMouse(Camera.Main!.WorldToScreen(piece.mTransform.Position));
            // Holds the button down over the piece's centre; the frames that follow give the game
            // time to pick the piece up.
            host.MouseDownOverride = true;
            host.RunFrames(12);
            var target = Cells.instance!.CellWorld(i, j);
            // The offset from the piece's centre to its first block, measured while the piece is
            // held, so it matches the size and pose it will be dropped in.
            anchor = piece.trans[0].Position - piece.mTransform.Position;
            // The held piece rides LIFT above the pointer, so both the lift and the block's offset
            // are taken off the target. With a cell at (2, 3), an offset of (-0.5, 0.5) and a lift
            // of 1, the pointer goes to (2.5, 1.5) and the first block lands on (2, 3).
            host.MoveMouse(Camera.Main!.WorldToScreen(target - anchor - new Vector3(0, Block.LIFT, 0)));
            host.RunFrames(4);
            host.MouseDownOverride = false;
            host.RunFrames(20);
            Assert.NotEqual(CellStatus.Empty, Cells.instance!.cells[i, j].status);
            Assert.True(m.score > score);

            Raylib.SetWindowSize(540, 960);
            host.RunFrames(10);
            Assert.False(GameLayout.wide);
            // Looked up by the slot each piece remembers, not by its index in the list, because
            // one piece has been played by now.
            Assert.All(m.blocks, b => Assert.Equal(Data.POS_BLOCK_BOT[b.idPosInBot], b.mTransform.Position.X, 2));
            // The camera must come back to exactly the size it had before the turn, so no rounding
            // may pile up from one resize to the next.
            Assert.Equal(fit, GameDriverFit());
        }
        finally
        {
            Restore(host);
        }
    }

    static float GameDriverFit() => Camera.Main!.OrthographicSize;

    static CellStatus[,] Statuses()
    {
        int n = Data.MATRIX_N;
        var s = new CellStatus[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                s[i, j] = Cells.instance!.cells[i, j].status;
        return s;
    }

    /// <summary>
    /// Asks the game's own placement rule, row by row in i and then j, and returns the first cell
    /// accepted. The cell is where the piece's first block goes, which the drag relies on; null
    /// means the piece fits nowhere.
    /// </summary>
    static (int i, int j)? FirstFit(Block b)
    {
        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if (b.CheckAbilitiInMatrixBlock(i, j)) return (i, j);
        return null;
    }
}
