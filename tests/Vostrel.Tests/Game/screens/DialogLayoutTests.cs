/*
 * Measures opened dialogs and checks that their contents and panels stay within bounds. The first
 * class opens dialogs from a shared menu script, shrinks a panel's box to its drawn body and tests
 * each control, text or bar against it; it also compares the mode labels with the leaderboard's.
 * The second class starts a host of its own for each window size and checks the panel's corners
 * against the canvas. Boxes are read only after some frames have run, so that a dialog has opened
 * and settled.
 */
using Vostrel.Game.Language;
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>What a dialog holds stands on the body its panel draws, not on the shadow around it.</summary>
public sealed class DialogLayoutTests : IDisposable
{
    readonly MenuScript menu = new();
    HeadlessHost Host => menu.Host;

    public void Dispose() => menu.Dispose();

    /// <summary>The drawn body of a panel or plate: its box less the shadow margin (and a padding) on every side.</summary>
    static UiLayout.Box Body(UIRect panel, float padding)
    {
        var box = UiLayout.BoxOf(panel);
        // One number fills both axes, so the same strip comes off all four sides. With a margin of
        // 10 and a padding of 8, a box from 0 to 100 would shrink to 18 to 82.
        var m = new Vector2(Art.PanelShadowMargin + padding);
        return new UiLayout.Box(box.Min + m, box.Max - m);
    }

    /// <summary>
    /// Stops at the first rect that leaves the body and names it with both boxes. An empty sequence
    /// passes, so a caller that finds its rects by search has to check that it found some.
    /// </summary>
    static void AssertOnBody(UIRect panel, IEnumerable<UIRect> inner, float padding = 0)
    {
        var body = Body(panel, padding);
        foreach (var r in inner)
            Assert.True(body.Contains(UiLayout.BoxOf(r)), $"{r.Object.Name} {UiLayout.BoxOf(r)} leaves the body of {panel.Object.Name} {body}");
    }

    /// <summary>
    /// The controls come from what the focus can reach, so a control added to a dialog is measured
    /// without being listed here.
    /// </summary>
    static UIRect[] Reachable() => UIFocus.Reachable().Select(c => c.GetComponent<UIRect>()!).ToArray();

    [Theory]
    [InlineData("settings")]
    [InlineData("display")]
    [InlineData("statistics")]
    public void Every_control_of_a_dialog_stands_on_its_panel(string dialog)
    {
        menu.Enter();
        menu.OpenSettings();
        // Display and statistics are opened from the settings dialog, so the frame to measure is
        // replaced by that of the dialog opened last.
        SceneObject frame = Setting.instance!.frame;
        if (dialog == "display")
        {
            Setting.instance.DisplayButton();
            frame = Options.instance!.frame;
        }
        if (dialog == "statistics")
        {
            Setting.instance.StatisticsButton();
            frame = StatisticsScreen.instance!.frame;
        }
        Host.RunSeconds(0.5f);

        var controls = Reachable();
        Assert.NotEmpty(controls);
        AssertOnBody(frame.GetComponent<UIRect>()!, controls);
    }

    [Fact]
    public void The_statistics_figures_stand_on_their_plate()
    {
        menu.Enter();
        menu.OpenSettings();
        Setting.instance!.StatisticsButton();
        Host.RunSeconds(0.5f);
        var frame = StatisticsScreen.instance!.frame;

        // These are the 22 texts Row0 to Row10 and Value0 to Value10, found by name; the range has
        // to follow the number of rows.
        var texts = Enumerable.Range(0, 11).SelectMany(k => new[] { "Row" + k, "Value" + k }).Select(n => MenuScript.Child(frame, n));
        // a little room between the letters and the plate's rim
        AssertOnBody(MenuScript.Child(frame, "Figures"), texts, padding: 8);
    }

    [Theory]
    [InlineData(1, "the latest game against the best")]
    [InlineData(3, "the latest 3 games against the best")]
    [InlineData(45, "the latest 30 games against the best")]
    public void The_chart_stands_on_its_plate_and_reads_right_for_any_number_of_games(int games, string note)
    {
        menu.Enter();
        // The scores climb in steps of 7 from 40 to 96 and start again after nine games. The best
        // is therefore 40 for one game, 54 for three and 96 for 45, which is what the top line is
        // checked against.
        for (int k = 0; k < games; k++) Statistics.GameEnded(TypeGame.Bomb, 40 + 7 * (k % 9));
        menu.OpenSettings();
        Setting.instance!.StatisticsButton();
        Host.RunSeconds(0.5f);
        var screen = StatisticsScreen.instance!;
        screen.Tab(TypeGame.Bomb);

        Assert.Equal(note, screen.chartNote.Text);
        // Bars without a game are disabled and left out, and the best line is added as one more
        // rect. Three games thus give four rects.
        var drawn = screen.bars.Where(b => b.Enabled).Append(screen.bestLine).Select(b => b.GetComponent<UIRect>()!).ToArray();
        Assert.Equal(Math.Min(games, Statistics.ChartGames) + 1, drawn.Length);
        AssertOnBody(MenuScript.Child(screen.frame, "Chart"), drawn, padding: 8);
        // the axes are named: the top line's score, and which end is the latest game
        Assert.Equal("TOP LINE " + (40 + 7 * Math.Min(games - 1, 8)), screen.axisTop.Text);
        Assert.True(screen.axisLatest.Object.ActiveSelf);
        AssertOnBody(MenuScript.Child(screen.frame, "Chart"), new[] { screen.axisTop, screen.axisLatest }.Select(t => t.GetComponent<UIRect>()!), padding: 4);
    }

    [Theory]
    [InlineData("statistics", "Tab")]
    [InlineData("daily", "Play")]
    public void The_modes_read_as_the_leaderboard_names_them(string dialog, string prefix)
    {
        menu.Enter();
        Assert.True(GameApp.TryOpen(dialog));
        Host.RunSeconds(0.5f);
        var frame = dialog == "daily" ? DailyChallenge.instance!.frame : StatisticsScreen.instance!.frame;

        // The buttons are named by prefix and mode, such as TabTIME or PlayTIME, and the label
        // must be the first child of its button.
        foreach (var (name, mode) in new[] { ("8x8", TypeGame.Classic8), ("10x10", TypeGame.Classic10), ("TIME", TypeGame.Time), ("BOMB", TypeGame.Bomb) })
        {
            var label = MenuScript.Child(frame, prefix + name).Transform.GetChild(0).Object.GetComponent<UIText>()!;
            // Single also fails the test if a mode has no leaderboard tab or more than one.
            Assert.Equal(Strings.T(RankBoard.All.Single(b => b.Mode == mode).Tab), label.Text);
        }
    }
}

/// <summary>Every dialog of the menu stands whole inside a wide window, its panel within the window's height.</summary>
public sealed class WideDialogTests
{
    [Theory]
    [InlineData("settings", 1280, 720)]
    [InlineData("display", 1280, 720)]
    [InlineData("statistics", 1280, 720)]
    [InlineData("daily", 1280, 720)]
    [InlineData("leaderboard", 1280, 720)]
    [InlineData("daily", 1920, 1080)]
    [InlineData("leaderboard", 1920, 1080)]
    public void A_dialog_in_a_wide_window_stands_inside_it(string dialog, int width, int height)
    {
        // The window size is given when the host is created, so each case needs its own host,
        // disposed at the end of the test.
        using var host = GameApp.Headless(width: width, height: height);
        // One answer serves all requests under the score address and gives the leaderboard a row
        // to show.
        host.Net.ReplyAlways(Data.LINK_SERVER_SCORE, """{"score":0,"current_position":1,"pre_player":[{"player_name":"Ann","score":50,"rank":1}]}""");
        host.RunSeconds(1.8f);
        Assert.True(GameApp.TryOpen(dialog));
        host.RunSeconds(1f);
        SceneObject panel = dialog switch
        {
            "settings" => Setting.instance!.frame,
            "display" => Options.instance!.frame,
            "statistics" => StatisticsScreen.instance!.frame,
            "daily" => DailyChallenge.instance!.frame,
            _ => LeaderBoard.instance!.Frame,
        };
        Assert.True(panel.ActiveInHierarchy, dialog + " did not open");
        var rect = panel.GetComponent<UIRect>()!;
        // The panel's corners are taken at half its size either side of its centre and carried
        // into canvas space. Two opposite corners bound the panel as long as the matrix only moves
        // and scales it.
        var m = rect.ToCanvas();
        var half = rect.EffectiveSize / 2;
        var lo = System.Numerics.Vector2.Transform(-half, m);
        var hi = System.Numerics.Vector2.Transform(half, m);
        // The canvas has its origin in the middle, so the room on each side is half its size: a
        // canvas 1000 wide would reach from -500 to 500.
        var room = Canvas.Size / 2;
        Assert.True(lo.X >= -room.X && hi.X <= room.X && lo.Y >= -room.Y && hi.Y <= room.Y,
            $"the {dialog} panel ({lo} … {hi}) leaves the window ({room})");
    }
}
