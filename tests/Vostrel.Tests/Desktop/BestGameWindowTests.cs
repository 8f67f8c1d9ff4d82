/*
 * Measures where watch, export and close controls are drawn on the leaderboard, the daily screen
 * and the statistics, and checks that they keep clear of their neighbours. Each test boots the
 * menu with StartMenu, gives a screen its data, runs frames until it is drawn, saves a capture and
 * compares pixel boxes from ShotPixels.DrawnBox. Taking a box hides the object measured, so the
 * order of measurements matters, and an object needed again must be reactivated.
 */
using Vostrel.Game;
using Vostrel.Game.Online;
using Vostrel.Desktop;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>The kept best game's buttons on the statistics screen, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class BestGameWindowTests
{
    readonly WindowFixture fixture;

    public BestGameWindowTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>The menu in the window, its viewer and export stood in for: what is measured is the screen, not what it opens.</summary>
    static void StartMenu(WindowHost host)
    {
        // Statics are reset before booting so that a test does not start from the state an earlier
        // one left. The empty watch and export handlers go in after Start, before the frames run.
        GameApp.ResetStatics();
        GameApp.Boot();
        GameApp.Start();
        ReplayWatch.Use(static (_, _, _) => { });
        ReplayWatch.UseExport(static (_, _) => { });
        host.RunFrames(150);
    }

    /// <summary>
    /// The three rows cover the cases: verified with a run id, verified without one, and neither.
    /// The first has a long name and a seven-digit score to crowd the control.
    /// </summary>
    [WindowFact]
    public void A_watchable_row_shows_its_watch_control_clear_of_its_place_and_name()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        StartMenu(host);
        var screen = LeaderBoard.instance!;
        screen.Show();
        screen.SetData(
        [
            new LeaderBoardData.Player { player_name = "Wilhelmina Longname", score = 1234567, rank = 1, verified = true, run_id = "0a1b" },
            new LeaderBoardData.Player { player_name = "Orla", score = 900, rank = 2, verified = true },
            new LeaderBoardData.Player { player_name = "Quill", score = 800, rank = 3 },
        ], 5, 4);
        host.RunFrames(30);
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "leaderboard-watch.png"));

        var row = screen.hiScores[0];
        var watch = ShotPixels.DrawnBox(host, row.watchButton!.Object);
        var name = ShotPixels.DrawnBox(host, row.txtName.Object);
        var place = ShotPixels.DrawnBox(host, row.Transform.Find("Place")!.Object);
        // Checked before the positions, which would mean nothing for a control that draws no
        // pixels.
        Assert.True(watch.Count > 100, "the watch control is not drawn");
        // Left to right the row must read place, watch control, name, with no shared column of
        // pixels.
        Assert.True(watch.MaxX < name.MinX && watch.MinX > place.MaxX, $"watch {watch} runs into the place {place} or the name {name}");
        // The second row is verified but names no run, so it keeps its mark and gets no watch
        // control.
        Assert.False(screen.hiScores[1].watchButton!.Object.ActiveSelf);
        Assert.True(screen.hiScores[1].verifiedMark!.Object.ActiveSelf);
    }

    [WindowFact]
    public void Today_s_best_game_s_watch_control_stands_clear_of_the_day_s_texts()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        StartMenu(host);
        var game = PlayedGames.Played(TypeGame.Bomb, 5, 30);
        // The same game goes to the verified runs and to the best games under today's date, before
        // the screen opens, so that the day has a best with a record to watch.
        VerifiedRuns.Finished(game.Record, game.Score, 0, VerifiedRuns.Today);
        BestGames.Ended(game.Record, game.Score, 0, VerifiedRuns.Today);
        Assert.True(GameApp.TryOpen("daily"));
        host.RunFrames(40);
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "daily-best-game.png"));

        var daily = DailyChallenge.instance!;
        // The screen's texts and buttons are parallel arrays in the order of Modes, so one index
        // finds both.
        int k = Array.IndexOf(DailyChallenge.Modes, TypeGame.Bomb);
        var today = ShotPixels.DrawnBox(host, daily.todayTexts[k].Object);
        var watch = ShotPixels.DrawnBox(host, daily.watchButtons[k].Object);
        Assert.True(today.Count > 50 && watch.Count > 100, $"today {today}, watch {watch}");
        Assert.True(today.MaxX < watch.MinX, $"today's best {today} runs into its watch control {watch}");
    }

    [WindowFact]
    public void The_best_game_s_buttons_and_close_share_the_foot_of_the_statistics_without_touching()
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        StartMenu(host);
        var game = PlayedGames.Played(TypeGame.Classic8, 5, 30);
        // The kept game and the statistics are separate stores; both are filled before the screen
        // opens.
        BestGames.Ended(game.Record, game.Score, 0);
        Statistics.GameEnded(TypeGame.Classic8, game.Score);
        Assert.True(GameApp.TryOpen("statistics"));
        host.RunFrames(40);
        StatisticsScreen.instance!.Tab(TypeGame.Classic8);
        host.RunFrames(10);
        host.Capture(Path.Combine(Path.GetTempPath(), "vostrel-window-tests", "statistics-best-game.png"));

        var screen = StatisticsScreen.instance;
        // each label stands on its own pill (a drawn box is measured by hiding what it draws: labels first, the panel last)
        foreach (var pill in new[] { screen.watchBest, screen.exportBest })
        {
            // The label is a child of the pill, so hiding the pill first would take the label with
            // it. Both are switched on again because the pills are measured once more below.
            var label = ShotPixels.DrawnBox(host, pill.Transform.GetChild(0).Object);
            var on = ShotPixels.DrawnBox(host, pill.Object);
            Assert.True(label.MinX > on.MinX && label.MaxX < on.MaxX, $"the label {label} runs past its pill {on}");
            pill.Transform.GetChild(0).Object.SetActive(true);
            pill.Object.SetActive(true);
        }
        // Listed from left to right, the order the last loop relies on. ToArray makes the
        // measurements happen here; left lazy, they would run after the frame holding the buttons
        // had been hidden.
        var boxes = new[] { screen.watchBest.Object, screen.exportBest.Object, Vostrel.Tests.Game.Screens.MenuScript.Deep(screen.frame.Transform, "Close")!.Object }
            .Select(o =>
            {
                var box = ShotPixels.DrawnBox(host, o);
                o.SetActive(true);
                return box;
            }).ToArray();
        var panel = ShotPixels.DrawnBox(host, screen.frame);
        Assert.All(boxes, b => Assert.True(b.Count > 100 && b.MinX >= panel.MinX && b.MaxX <= panel.MaxX, $"{b} is not drawn inside {panel}"));
        // Comparing neighbours is enough: if the first ends before the second starts, and the
        // second before the third, the first and third cannot touch.
        for (int k = 1; k < boxes.Length; k++) Assert.True(boxes[k - 1].MaxX < boxes[k].MinX, $"{boxes[k - 1]} touches {boxes[k]}");
    }
}
