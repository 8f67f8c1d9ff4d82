using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The player's own record: per mode or in total, the figures and a chart of the latest scores against the best.</summary>
public class StatisticsScreen : Component
{
    public static StatisticsScreen? instance { get => GameSession.Current.statistics; set => GameSession.Current.statistics = value; }

    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    /// <summary>ALL, then the modes in menu order.</summary>
    public UIButton[] tabs = [];
    /// <summary>The figures' values, in the order of <see cref="Rows"/>.</summary>
    public UIText[] values = [];
    public UIImage[] bars = [];
    public UIImage bestLine = null!;
    public UIText chartNote = null!;
    /// <summary>The chart's axes, over its bars: the score of its top line on the left, the end of the latest game on the right.</summary>
    public UIText axisTop = null!, axisLatest = null!;

    /// <summary>The board shown: null for all modes together.</summary>
    public TypeGame? shown;

    /// <summary>The mode's best game, kept with its record: watched in the replay viewer, or written to a replay file.</summary>
    public UIButton watchBest = null!, exportBest = null!;
    /// <summary>In their place on a mode that has no best game kept yet.</summary>
    public UIText noBest = null!;

    /// <summary>The rows' names: keys of the string tables.</summary>
    public static readonly string[] Rows =
    [
        "stats.games_played", "stats.best", "stats.average", "stats.median", "stats.lines_cleared", "stats.most_lines", "stats.bombs_defused",
        "stats.rockets_launched", "stats.time_bonuses", "stats.continues_used", "stats.time_played",
    ];

    static readonly string[] tabNames = ["ALL", "8x8", "10x10", "TIME", "BOMB", "ZEN"];
    const int TabWidth = 92, TabHeight = 60;
    const float ChartWidth = 500, ChartHeight = 130;
    /// <summary>The top of the chart's height holds the top line's score; bars and line stay under it.</summary>
    const float AxisRoom = 26, BarRoom = ChartHeight - AxisRoom;
    /// <summary>How much taller the chart stands in a wide window.</summary>
    const float WideChartGain = 150;
    float barRoom = BarRoom;
    /// <summary>The chart's parts that grow with it: the plate, the best line and the two axis labels.</summary>
    UIRect chartPlate = null!;
    UIRect[] chartTop = [];
    Vector2[] chartTopTall = [];
    Vector2 plateTallSize, plateTallAt;

    /// <summary>The chart as tall as the shape gives it room for: its bars reach higher, its top line and labels with them.</summary>
    void GrowChart(float gain)
    {
        barRoom = BarRoom + gain;
        chartPlate.Size = plateTallSize + new Vector2(0, gain);
        chartPlate.AnchoredPosition = plateTallAt + new Vector2(0, gain / 2);
        for (int k = 0; k < chartTop.Length; k++) chartTop[k].AnchoredPosition = chartTopTall[k] + new Vector2(0, gain);
        if (frame.ActiveSelf) Refresh();
    }

    protected override void OnCreate() => Claim(ref GameSession.Current.statistics, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.statistics, this);

    /// <summary>
    /// Opening picks the mode and fills the widgets before the pop-up is shown, so the figures of
    /// an earlier visit don't appear.
    /// </summary>
    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            PopupStack.Open(PopupId.Statistics);
            // the mode just played first, when there is one
            shown = Data.idTypeGame == TypeGame.None ? null : Data.idTypeGame;
            Refresh();
            ScreenKit.PopOpen(blackImage, frame);
        }
        else
        {
            PopupStack.Close(PopupId.Statistics);
            ScreenKit.PopClose(blackImage, frame);
        }
    }

    /// <summary>
    /// A null mode selects the totals of all modes.
    /// </summary>
    public void Tab(TypeGame? mode)
    {
        shown = mode;
        Refresh();
    }

    /// <summary>The figures of the board shown, as the rows read them.</summary>
    public static string[] Figures(ModeStatistics s) =>
    [
        Number(s.gamesPlayed),
        Number(s.best),
        s.gamesPlayed == 0 ? "-" : Number((long)Math.Round(s.AverageScore)),
        s.gamesPlayed == 0 ? "-" : Number(s.MedianScore),
        Number(s.totals.linesCleared),
        Number(s.totals.mostLinesOneDrop),
        Number(s.totals.bombsDefused),
        Number(s.totals.rocketsLaunched),
        Number(s.totals.timeBonusesCollected),
        Number(s.totals.continuesUsed),
        Duration(s.totals.secondsPlayed),
    ];

    static string Number(long v) => Strings.Number(v);

    /// <summary>"45 s", "12 min", "3 h 05 min".</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Floor(Math.Max(0, seconds));
        if (s < 60) return T("stats.seconds", ("s", s));
        long minutes = s / 60;
        if (minutes < 60) return T("stats.minutes", ("m", minutes));
        return T("stats.hours", ("h", minutes / 60), ("m", (minutes % 60).ToString("00", CultureInfo.InvariantCulture)));
    }

    void Refresh()
    {
        var s = shown is { } m ? Statistics.Of(m) : Statistics.Total();
        var figures = Figures(s);
        for (int k = 0; k < values.Length; k++) values[k].Text = figures[k];
        for (int k = 0; k < tabs.Length; k++)
        {
            bool chosen = k == 0 ? shown == null : shown == Statistics.Modes[k - 1];
            tabs[k].GetComponent<UIImage>()!.Sprite = GameArt.Pill(TabWidth, TabHeight, chosen ? ScreenKit.Blue : ScreenKit.Slate);
        }
        ShowChart(shown == null ? null : s);
        // a look at each kept file's header, once a run: the record itself is read when it is watched
        bool kept = shown is { } mode && BestGames.Has(mode);
        watchBest.Object.SetActive(kept);
        exportBest.Object.SetActive(kept);
        noBest.Object.SetActive(shown != null && !kept);
    }

    /// <summary>
    /// The mode's best game in the replay viewer; coming back, this screen opens again on the same mode. A kept
    /// game that turns out damaged is set aside and the player told.
    /// </summary>
    public void WatchBest()
    {
        if (Kept() is not { } read) return;
        var mode = shown;
        ReplayWatch.Open(read.Record!, () =>
        {
            if (Live(instance) is not { } again) return;
            again.SetActive(true);
            again.Tab(mode);
        });
    }

    /// <summary>The mode's best game written as a replay file, where the game's other replay files go.</summary>
    public void ExportBest()
    {
        if (Kept() is { } read) ReplayWatch.Export(read.Record!, read.Score);
    }

    ReplayRead? Kept()
    {
        if (shown is not { } mode) return null;
        var read = BestGames.Read(mode);
        if (read.Ok) return read;
        Notice.Show(T(ServedRecord.DAMAGED));
        Refresh();
        return null;
    }

    // The latest games from the left, each bar its score against the mode's best (the gold line).
    void ShowChart(ModeStatistics? s)
    {
        var scores = s?.scores;
        int n = scores == null ? 0 : Math.Min(Statistics.ChartGames, scores.Count);
        int top = 1;
        for (int k = 0; k < n; k++) top = Math.Max(top, scores![scores.Count - n + k]);
        top = Math.Max(top, s?.best ?? 0);
        for (int k = 0; k < bars.Length; k++)
        {
            bool on = k < n;
            bars[k].Enabled = on;
            if (!on) continue;
            int score = scores![scores.Count - n + k];
            var r = bars[k].Object.GetComponent<UIRect>()!;
            r.Size = new Vector2(r.Size.X, Math.Max(3f, barRoom * score / top));
            bars[k].Color = score >= (s!.best) && score > 0 ? ScreenKit.Gold : Color.FromBytes(120, 170, 255, 255);
        }
        bestLine.Enabled = n > 0 && s!.best > 0;
        axisTop.Object.SetActive(n > 0);
        axisLatest.Object.SetActive(n > 0);
        if (n > 0) axisTop.Local(() => T("stats.axis_top", ("score", top)));
        chartNote.Local(() => s == null ? T("stats.pick_mode") : n == 0 ? T("stats.no_game") : Count("stats.latest_games", n));
    }

    public static StatisticsScreen Create(Transform canvas)
    {
        const int width = 640, height = 1120;
        var root = ScreenKit.Shell("Statistics", canvas, "settings.statistics", width, height, out var dim, out var panel, out var shape);
        var st = root.AddComponent<StatisticsScreen>();
        if (!st.IsAlive) return instance!;
        st.blackImage = dim;
        st.frame = panel;
        // a wide window sets the switches and the chart beside the figures
        var p = shape.Section("Tabs");
        var figures = shape.Section("Figures");
        var foot = shape.Section("Foot");
        float y = height / 2f - 170;

        st.tabs = new UIButton[tabNames.Length];
        for (int k = 0; k < tabNames.Length; k++)
        {
            TypeGame? mode = k == 0 ? null : Statistics.Modes[k - 1];
            var tab = ScreenKit.Button("Tab" + tabNames[k], p, GameArt.Pill(TabWidth, TabHeight, ScreenKit.Slate), ScreenKit.Centre,
                new Vector2((k - (tabNames.Length - 1) / 2f) * (TabWidth + 6), y), () => st.Tab(mode), new Vector2(TabWidth, TabHeight));
            // a mode reads as the leaderboard's switch names it
            var label = mode is { } m ? RankBoard.All.FirstOrDefault(b => b.Mode == m)?.Tab ?? "zen.tab" : "stats.all";
            ScreenKit.FitLabel(tab.Transform, label, 24, TabWidth - 14);
            st.tabs[k] = tab;
        }

        y -= 70;
        const float rowStep = 46;
        ScreenKit.Plate("Figures", figures, new Vector2(0, y - rowStep * (Rows.Length - 1) / 2f), new Vector2(width - 60, rowStep * Rows.Length + 48));
        st.values = new UIText[Rows.Length];
        for (int k = 0; k < Rows.Length; k++)
        {
            var name = UiKit.Text("Row" + k, figures, T(Rows[k]), 24, ScreenKit.Centre, new Vector2(-40, y), Color.FromBytes(200, 212, 245, 255),
                TextAlign.Left);
            name.FitWidth = true;
            name.Local(Rows[k]);
            ScreenKit.Widen(name, 440).Pivot = new Vector2(0.5f, 0.5f);
            var value = UiKit.Text("Value" + k, figures, "0", 26, ScreenKit.Centre, new Vector2(172, y), Color.White, TextAlign.Right);
            value.FitWidth = true;
            ScreenKit.Widen(value, 180);
            st.values[k] = value;
            y -= rowStep;
        }

        y -= 40;
        float chartBottom = y - ChartHeight - 20;
        // in a wide window the chart grows upwards into the height the figures' column leaves beside it
        var chart = shape.Section("Chart", top: chartBottom + ChartHeight + 42 + WideChartGain, bottom: chartBottom - 56);
        shape.Column(p, chart).Column(figures).Foot(foot);
        // the bars and the best line keep clear of the plate's rim
        st.chartPlate = ScreenKit.Plate("Chart", chart, new Vector2(0, chartBottom + ChartHeight / 2f + 10), new Vector2(width - 60, ChartHeight + 64))
            .GetComponent<UIRect>()!;
        int games = Statistics.ChartGames;
        float step = ChartWidth / games;
        st.bars = new UIImage[games];
        for (int k = 0; k < games; k++)
        {
            var bar = UiKit.Image("Bar" + k, chart, GameArt.White, ScreenKit.Centre,
                new Vector2(-ChartWidth / 2f + step * (k + 0.5f), chartBottom + 10), new Vector2(step - 4, 3));
            bar.Object.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0f);
            bar.Enabled = false;
            st.bars[k] = bar;
        }
        st.bestLine = UiKit.Image("BestLine", chart, GameArt.White, ScreenKit.Centre, new Vector2(0, chartBottom + 10 + BarRoom),
            new Vector2(ChartWidth + 10, 3));
        st.bestLine.Color = ScreenKit.Gold;
        var axis = Color.FromBytes(200, 212, 245, 255);
        st.axisTop = UiKit.Text("AxisTop", chart, "", 18, ScreenKit.Centre, new Vector2(-ChartWidth / 2f + 100, chartBottom + 10 + BarRoom + AxisRoom / 2 + 2),
            ScreenKit.Gold, TextAlign.Left);
        ScreenKit.Widen(st.axisTop, 200).Pivot = new Vector2(0.5f, 0.5f);
        st.axisLatest = UiKit.Text("AxisLatest", chart, T("stats.axis_latest"), 18, ScreenKit.Centre,
            new Vector2(ChartWidth / 2f - 60, chartBottom + 10 + BarRoom + AxisRoom / 2 + 2), axis, TextAlign.Right).Local("stats.axis_latest");
        ScreenKit.Widen(st.axisLatest, 120);
        st.plateTallSize = st.chartPlate.Size;
        st.plateTallAt = st.chartPlate.AnchoredPosition;
        st.chartTop = [st.bestLine.GetComponent<UIRect>()!, st.axisTop.GetComponent<UIRect>()!, st.axisLatest.GetComponent<UIRect>()!];
        st.chartTopTall = st.chartTop.Select(r => r.AnchoredPosition).ToArray();
        shape.changed += wide => st.GrowChart(wide ? WideChartGain : 0);
        st.chartNote = UiKit.Text("ChartNote", chart, "", 20, ScreenKit.Centre, new Vector2(0, chartBottom - 44), Color.FromBytes(200, 212, 245, 255));
        st.chartNote.FitWidth = true;
        ScreenKit.Widen(st.chartNote, width - 80);

        // the mode's best game on the left of the foot, the close button in its place on the right on every tab
        float footY = -height / 2f + 80;
        st.watchBest = ScreenKit.Pill("WatchBest", foot, "stats.watch_best", ScreenKit.Blue, new Vector2(-170, footY), st.WatchBest,
            width: 240, height: 84);
        st.exportBest = ScreenKit.Pill("ExportBest", foot, "stats.export_best", ScreenKit.Slate, new Vector2(30, footY), st.ExportBest,
            width: 140, height: 84);
        st.noBest = UiKit.Text("NoBest", foot, T("stats.no_best"), 22, ScreenKit.Centre, new Vector2(-120, footY), Color.FromBytes(200, 212, 245, 255))
            .Local("stats.no_best");
        st.noBest.FitWidth = true;
        st.noBest.MaxLines = 2;
        ScreenKit.Widen(st.noBest, 340);
        foreach (var o in new[] { st.watchBest.Object, st.exportBest.Object, st.noBest.Object }) o.SetActive(false);
        ScreenKit.Pill("Close", foot, "common.close", ScreenKit.Green, new Vector2(width / 2f - 30 - 90, footY), () => st.SetActive(false), width: 180, height: 84);
        return st;
    }
}
