/*
 * Plays replays in the real window and judges the result by the pixels drawn. Both tests borrow
 * the fixture's shared host, take a finished record from ReplayViewerTests, reset and boot the
 * game, and step frames until the viewer has begun. They then measure single objects through
 * ShotPixels.DrawnBox, which compares a capture with the object shown to one with it hidden. One
 * test starts the game from a replay file on disk, the other from a record placed on a game that
 * has ended. Screenshots of the main states are also saved for a person to look at.
 */
using Raylib_cs;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// A replay file watched in the real window, tall and wide: the viewer's bar at the window's foot with its score
/// curve lit up to the drop shown, the board and the tray above it and clear of it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    readonly WindowFixture fixture;

    public ReplayWindowTests(WindowFixture fixture) => this.fixture = fixture;

    static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "vostrel-window-tests", name);

    /// <summary>What the object draws, and it shown again.</summary>
    static ShotPixels.Box Drawn(WindowHost host, SceneObject o)
    {
        // DrawnBox ends with the object inactive, so it is switched on again after measuring; left
        // hidden, it would be missing from every later capture.
        var box = ShotPixels.DrawnBox(host, o);
        o.SetActive(true);
        return box;
    }

    [WindowTheory]
    [InlineData(540, 960, "time")]
    [InlineData(1280, 720, "bomb")]
    public void A_replay_file_plays_in_the_window_with_its_bar_below_the_game(int width, int height, string name)
    {
        var recorded = ReplayViewerTests.Recorded(GameModel.RulesVersion, name);
        // The replay gets a directory of its own, so the finally block can delete the whole
        // directory and not just the file.
        var file = Path.Combine(Directory.CreateTempSubdirectory("vostrel-replay-window-").FullName, name + ReplayFile.Extension);
        ReplayFile.Write(file, ReplayFile.Pack(recorded.record!, recorded.score));
        var host = fixture.Begin();
        Raylib.SetWindowSize(width, height);
        host.RunFrames(3);
        try
        {
            GameApp.ResetStatics();
            GameApp.Boot();
            GameApp.Start(replayFile: file);
            // The pattern also fails to match a null instance, so this waits first for the viewer
            // to exist and then for it to begin. After 600 frames the test fails instead of
            // hanging.
            for (int f = 0; ReplayViewer.instance is not { IsBegun: true }; f++)
            {
                Assert.True(f < 600, "the watched game did not begin");
                host.RunFrames(1);
            }
            var viewer = ReplayViewer.instance!;
            viewer.SetSpeed(2);
            // Shows 12 drops, or all of them in a shorter replay. Reaching the cap of 3600 frames
            // ends the loop without failing, and the checks below then judge whatever is shown.
            for (int f = 0; viewer.DropsShown < Math.Min(12, viewer.Drops) && f < 60 * 60; f++) host.RunFrames(1);
            // Measuring by difference counts any pixel that changes between two captures, so the
            // replay is paused and given 90 frames to settle first.
            viewer.Pause();
            host.RunFrames(90);
            host.Capture(ShotPath($"replay-{name}-{width}x{height}.png"));

            var bar = Drawn(host, viewer.Transform.Find("ReplayBar")!.Object);
            // A box with no pixels has MinX at int.MaxValue and MaxX at int.MinValue, which would
            // pass the edge checks below, so the count is tested first.
            Assert.True(bar.Count > 1000, $"the bar draws only {bar.Count} pixels");
            Assert.True(bar.MinX > 0 && bar.MaxX < Screen.Width - 1 && bar.MaxY < Screen.Height - 1,
                $"the bar reaches the window's edge: x {bar.MinX} … {bar.MaxX}, y … {bar.MaxY} in {Screen.Width} x {Screen.Height}");
            // Rows count downward from the top: in a window 960 high the bar's last row must lie
            // below 768.
            Assert.True(bar.MaxY > Screen.Height * 0.8f, $"the bar is not at the window's foot (it ends at y {bar.MaxY})");

            var tray = Drawn(host, Manager.instance!.bot.Object);
            var board = Drawn(host, Cells.instance!.Transform.Find("BoardFrame")!.Object);
            Assert.True(tray.Count > 100 && board.Count > 100, "the tray or the board is not drawn");
            Assert.True(tray.MaxY < bar.MinY && board.MaxY < bar.MinY,
                $"the bar (from y {bar.MinY}) covers the tray (to {tray.MaxY}) or the board (to {board.MaxY})");

            // the curve's played part is lit in gold, the rest not
            var shot = host.CaptureImage();
            // Only the bar's own box is searched, so gold elsewhere in the window cannot satisfy
            // the check.
            var lit = ShotPixels.Find(shot, bar.MinX, bar.MaxX, bar.MinY, bar.MaxY, (r, g, b) => r > 200 && g > 160 && b < 140);
            Assert.True(lit.Count > 50, $"only {lit.Count} gold pixels on the bar");
        }
        finally
        {
            // The window is shared with other tests, so its usual size is restored even after a
            // failure.
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            host.RunFrames(3);
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [WindowFact]
    public void The_game_over_screen_offers_watching_and_its_game_comes_back_on_the_board_and_goes_again()
    {
        var recorded = ReplayViewerTests.Recorded(GameModel.RulesVersion, "classic8");
        var host = fixture.Begin();
        GameApp.ResetStatics();
        GameApp.Boot();
        Rng.Seed(1);
        GameApp.Start(GameApp.GamePlayScene, 8);
        host.RunFrames(200);
        Component.Live(Lesson.instance)?.Finish();
        // the end of a game as its flow leaves it: over, its record kept, the board gone, the screen up
        var manager = Manager.instance!;
        manager.finishedRecord = recorded.record;
        Data.isGameOver = Data.isPauseGame = true;
        manager.board.LocalPosition = new System.Numerics.Vector3(0, Manager.BOARD_OUT_Y, 0);
        GameOver.instance!.SetActive(true, true);
        host.RunFrames(60);
        host.Capture(ShotPath("replay-game-over.png"));
        var screen = GameOver.instance;
        var watch = ShotPixels.DrawnBox(host, screen.watchButton);
        screen.watchButton.SetActive(true);
        var export = ShotPixels.DrawnBox(host, screen.exportButton);
        screen.exportButton.SetActive(true);
        var replayButton = MenuScript.Deep(screen.frame.Transform, "Replay")!.Object;
        var replay = ShotPixels.DrawnBox(host, replayButton);
        replayButton.SetActive(true);
        Assert.True(watch.Count > 200 && export.Count > 200, "the two buttons are not drawn");
        // From left to right the order must be watch, replay, export, with no column of pixels
        // shared.
        Assert.True(watch.MaxX < replay.MinX && export.MinX > replay.MaxX,
            $"watch ({watch.MinX} … {watch.MaxX}) and export ({export.MinX} … {export.MaxX}) overlap the replay button ({replay.MinX} … {replay.MaxX})");

        screen.WatchButton();
        for (int f = 0; ReplayViewer.instance is not { IsBegun: true }; f++)
        {
            Assert.True(f < 200, "the game did not come back to be watched");
            host.RunFrames(1);
        }
        ReplayViewer.instance!.SetSpeed(4);
        host.RunFrames(240);
        host.Capture(ShotPath("replay-watch-again.png"));
        Assert.False(screen.frame.ActiveSelf);
        var board = ShotPixels.DrawnBox(host, Cells.instance!.Transform.Find("BoardFrame")!.Object);
        Cells.instance!.Transform.Find("BoardFrame")!.Object.SetActive(true);
        // The board was pushed to BOARD_OUT_Y above; enough pixels and a top edge below row 0 show
        // that watching brought it back.
        Assert.True(board.Count > 1000 && board.MinY > 0, "the board is not back in the window");

        ReplayViewer.instance!.Leave();
        host.RunFrames(90);
        Assert.True(screen.frame.ActiveSelf && PopupStack.Top == PopupId.GameOver, "the game-over screen is not back");
        // Leaving must end the viewer itself, not merely hide it.
        Assert.False(Component.Alive(ReplayViewer.instance));
    }
}
