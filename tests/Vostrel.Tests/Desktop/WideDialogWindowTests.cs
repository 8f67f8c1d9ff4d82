/*
 * Opens each listed dialog in the tall window, turns the window wide while it is open, and checks
 * the resulting layout by geometry. Cases supplies the scene and size; the test boots that scene
 * and passes every entry of MenuDialogs or GameDialogs to Check, which opens, measures, turns,
 * compares, closes and turns back. The game scene ends with CheckLesson, which does the same for
 * the first game's lesson. Faults are collected in one list that the helpers share and are
 * asserted only at the end, so one run reports all the dialogs. Each check must leave the window
 * tall again, because the next dialog has to open in the tall layout.
 */
using System.Numerics;
using Raylib_cs;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Tests.Support;
using Vostrel.Tests.Game.Screens;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Desktop;

/// <summary>
/// Every dialog and screen in a wide window, in the real window: opened in a tall window and turned wide while
/// open, it takes the wide layout, stands whole inside the window, keeps its texts on its panel and apart, and
/// draws none of them smaller than the tall layout did.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WideDialogWindowTests
{
    readonly WindowFixture fixture;

    public WideDialogWindowTests(WindowFixture fixture) => this.fixture = fixture;

    static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "vostrel-window-tests", name);

    /// <summary>A dialog: how it opens and closes, and the element whose rectangle is its panel.</summary>
    sealed record Dialog(string Name, Action Open, Func<UIRect> Panel, Action Close, int Settle = 40);

    static UIRect RectOf(SceneObject o) => o.GetComponent<UIRect>()!;

    /// <summary>
    /// The entries hold lambdas, so each instance is looked up when a step runs and not when the
    /// table is built. The table can therefore exist before any game has booted and stays valid
    /// after ResetStatics.
    /// </summary>
    static readonly Dialog[] MenuDialogs =
    [
        new("settings", () => Setting.instance!.SetActive(true), () => RectOf(Setting.instance!.frame), () => Setting.instance!.ResumeButton()),
        new("display", () => Options.instance!.SetActive(true), () => RectOf(Options.instance!.frame), () => Options.instance!.SetActive(false)),
        new("language", () => LanguageScreen.instance!.SetActive(true), () => RectOf(LanguageScreen.instance!.frame),
            () => LanguageScreen.instance!.SetActive(false)),
        new("statistics", () => StatisticsScreen.instance!.SetActive(true), () => RectOf(StatisticsScreen.instance!.frame),
            () => StatisticsScreen.instance!.SetActive(false)),
        new("daily", () => DailyChallenge.instance!.SetActive(true), () => RectOf(DailyChallenge.instance!.frame),
            () => DailyChallenge.instance!.SetActive(false)),
        new("leaderboard", FillLeaderBoard, () => RectOf(LeaderBoard.instance!.Frame), () => LeaderBoard.instance!.Hide()),
        new("rename", () =>
        {
            // The rename field opens over a filled leaderboard, so its layout is tested with the
            // rows in place, and the panel measured is the leaderboard's own.
            FillLeaderBoard();
            LeaderBoard.instance!.SetActiveRename(true);
        }, () => RectOf(LeaderBoard.instance!.Frame), () => LeaderBoard.instance!.Hide()),
        new("leaderboard-daily", () => FillLeaderBoard(RankBoard.Daily), () => RectOf(LeaderBoard.instance!.Frame), () => LeaderBoard.instance!.Hide()),
        new("statistics-chart", () =>
        {
            // Six ended games of differing scores are recorded before the screen opens, so the
            // chosen tab has something to draw.
            foreach (var score in new[] { 120, 480, 260, 900, 75, 640 }) Statistics.GameEnded(TypeGame.Classic8, score);
            StatisticsScreen.instance!.SetActive(true);
            StatisticsScreen.instance.Tab(TypeGame.Classic8);
        }, () => RectOf(StatisticsScreen.instance!.frame), () => StatisticsScreen.instance!.SetActive(false)),
        new("move-away", () => MoveAway.instance!.SetActive(true), () => RectOf(MoveAway.instance!.frame), () => MoveAway.instance!.SetActive(false)),
        new("move-here", () => MoveHere.instance!.SetActive(true), () => RectOf(MoveHere.instance!.frame), () => MoveHere.instance!.SetActive(false)),
        new("move-here-confirm", () =>
        {
            // The pages are swapped by hand, which reaches the confirmation without entering
            // anything on the first page.
            var m = MoveHere.instance!;
            m.SetActive(true);
            m.typePage.SetActive(false);
            m.confirmPage.SetActive(true);
            m.summary.Text = "Progress of Wren: best 12,480 over 37 games";
        }, () => RectOf(MoveHere.instance!.frame), () => MoveHere.instance!.SetActive(false)),
        // the notice of an address the system could not open, over the settings: clear of every button, inside the window
        new("privacy-notice", () =>
        {
            // The notice lies over the settings, so the settings' frame is still the panel
            // measured; Check notices that it is showing and tests it separately.
            Setting.instance!.SetActive(true);
            Notice.Show(Vostrel.Game.Language.Strings.T("notice.cannot_open"), "https://vostrel.example/privacy-statement");
        }, () => RectOf(Setting.instance!.frame), () => Setting.instance!.ResumeButton()),
    ];

    /// <summary>The leaderboard as a service fills it: the top, a gap, the players just above, the player ninth.</summary>
    static void FillLeaderBoard() => FillLeaderBoard(RankBoard.Current);

    static void FillLeaderBoard(RankBoard board)
    {
        // Scores fall by 9000 a rank, from 90000 at rank 1 to 27000 at rank 8, and every other
        // player is verified. Accents, an ampersand and names of two words vary what the rows must
        // draw.
        string[] names = ["Orla", "Tamsin K.", "Bíró Zsófi", "Quill", "Marek", "Ines & Co", "Yuki", "Left out"];
        var top = names.Select((n, i) => new LeaderBoardData.Player { player_name = n, score = 90000 - i * 9000, rank = i + 1, verified = i % 2 == 0 }).ToList();
        // The board is shown first and the rows are then put in directly, so no service has to
        // answer.
        LeaderBoard.instance!.Show(board);
        LeaderBoard.instance.SetData(top, 4120, 9, top);
    }

    /// <summary>
    /// Settle gives a dialog more than the usual 40 frames before it is measured, up to 260 for the
    /// new best score; measured too early, its texts would give the wrong tall heights. Two entries
    /// measure the "Panel" below the frame, not the frame itself.
    /// </summary>
    static readonly Dialog[] GameDialogs =
    [
        new("pause", () => Setting.instance!.SetActive(true), () => RectOf(Setting.instance!.frame), () => Setting.instance!.ResumeButton()),
        new("continue", () => SaveMe.instance!.Show(), () => RectOf(SaveMe.instance!.Frame), () => SaveMe.instance!.Hide()),
        new("new-best", () => HighScore.instance!.SetActive(true, 12345), () => RectOf(HighScore.instance!.frame.Transform.Find("Panel")!.Object),
            () => HighScore.instance!.CloseButton(), Settle: 260),
        new("game-over", () =>
        {
            GameOver.instance!.SetActive(true, false);
            GameOver.instance.SetScore(2480);
            GameOver.instance.SetBest(9120);
        }, () => RectOf(GameOver.instance!.frame.Transform.Find("Panel")!.Object), () => GameOver.instance!.SetActive(false, false), Settle: 160),
        new("tip", () => TipController.instance!.SetActive(true), () => RectOf(TipController.instance!.frame), () => TipController.instance!.SetActive(false)),
        new("rate", () => Rate.instance!.SetActive(true), () => RectOf(Rate.instance!.board), () => Rate.instance!.ClickButton(1), Settle: 80),
        new("game-statistics", () => StatisticsScreen.instance!.SetActive(true), () => RectOf(StatisticsScreen.instance!.frame),
            () => StatisticsScreen.instance!.SetActive(false)),
    ];

    /// <summary>
    /// Two scenes at two sizes give four cases. Both sizes are 16:9, so they differ in scale and
    /// not in shape.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "menu", "game" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Every_dialog_turned_wide_while_open_stands_whole_with_its_texts_apart_and_no_smaller(string scene, int width, int height)
    {
        var host = fixture.Begin();
        using var folders = new TempFolders();
        // The window is brought to its tall size before booting, since an earlier test may have
        // left it otherwise and every dialog must open tall.
        Resize(host, WindowFixture.Width, WindowFixture.Height);
        GameApp.ResetStatics();
        GameApp.Boot();
        Rng.Seed(3);
        Data.isTipBoomb = Data.isTipTime = Data.isTipFirst = true;
        var faults = new List<string>();
        try
        {
            if (scene == "menu")
            {
                GameApp.Start(null, null);
                host.RunFrames(200);
            }
            else
            {
                GameApp.Start(GameApp.GamePlayScene, (int)TypeGame.Classic8);
                // A null Manager does not match the pattern either, so this waits for the manager
                // to exist and for its game to load, failing after 400 frames.
                for (int f = 0; Manager.instance is not { isGameLoaded: true }; f++)
                {
                    Assert.True(f < 400, "the game did not load");
                    host.RunFrames(1);
                }
                host.RunFrames(60);
                // a game under way: a few cells taken and some points, for the turn to keep
                Manager.instance!.PutPosition(Position.Of(Manager.instance.model).Fill(0, 0, 1).Fill(3, 5, 2).Fill(7, 7, 4).Score(120).ToGameData());
                host.RunFrames(20);
            }
            foreach (var dialog in scene == "menu" ? MenuDialogs : GameDialogs)
                Check(host, dialog, width, height, faults);
            if (scene == "game") CheckLesson(host, width, height, faults);
        }
        finally
        {
            // The size is set with the plain call because Resize asserts, and an assertion thrown
            // here would replace the failure already on its way out.
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            host.RunFrames(3);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The order matters: the tall text heights and the state of the game must be taken after the
    /// dialog has settled and before the window turns, as everything after the turn is compared
    /// with them.
    /// </summary>
    void Check(WindowHost host, Dialog dialog, int width, int height, List<string> faults)
    {
        string what = $"{dialog.Name} at {width} x {height}";
        dialog.Open();
        host.RunFrames(dialog.Settle);
        var panel = dialog.Panel();
        // Heights are kept per UIText object, so a text is compared with itself after the turn;
        // one that was not visible in the tall layout has no entry and skips the size check.
        var tall = Heights(host, panel);
        var game = GameUnder();

        Resize(host, width, height);
        // the game under the dialog turned with it and kept every cell, piece and point
        if (game != null)
        {
            // The game must turn along with the dialog, while the line describing its cells, tray
            // and score must come out identical.
            if (!GameLayout.wide) faults.Add($"{what}: the game under the dialog stayed tall");
            if (GameUnder() != game) faults.Add($"{what}: the game under the dialog changed: {game} → {GameUnder()}");
        }
        host.Capture(ShotPath($"wide-{dialog.Name}-{width}x{height}.png"));
        // The PanelShape is looked for on the panel's parent and then one level higher, since some
        // entries measure the frame and others a "Panel" beneath it. If neither has one, the
        // pattern fails on null and is reported as a tall layout.
        var shape = panel.Transform.Parent?.Object.GetComponent<PanelShape>()
                    ?? panel.Transform.Parent?.Parent?.Object.GetComponent<PanelShape>();
        if (shape is not { wide: true }) faults.Add($"{what}: the layout stayed tall");
        // A panel shrunk to fit would pass the window check with smaller contents, so its scale
        // must be 1, less a little for rounding.
        if (panel.Transform.LossyScale.X < 0.999f) faults.Add($"{what}: the panel is drawn at {panel.Transform.LossyScale.X:0.00} of its size");

        // the panel inside the window, with a margin
        var body = Body(panel);
        // The canvas has its origin in the middle: if it is 1200 wide, x runs from -600 to 600.
        var window = Canvas.Size / 2;
        if (body.Min.X < -window.X || body.Max.X > window.X || body.Min.Y < -window.Y || body.Max.Y > window.Y)
            faults.Add($"{what}: the panel {body} leaves the window ±{window}");
        // a wide panel is wider than high, not a tall panel centred with empty sides
        var size = body.Max - body.Min;
        if (size.X < size.Y) faults.Add($"{what}: the panel is {size.X:0} wide and {size.Y:0} high");

        var boxes = new List<(string name, UiLayout.Box box)>();
        foreach (var t in Texts(panel))
        {
            // No box means that the text is not drawn, so there is nothing to place or compare.
            if (host.TextBox(t) is not { } b) continue;
            var box = new UiLayout.Box(b.Min, b.Max);
            if (!body.Contains(box)) faults.Add($"{what}: {t.Object.Name} \"{t.Text}\" {box} leaves the panel's body {body}");
            // One unit of slack absorbs rounding: a text 30 high in the tall layout passes at 29
            // and fails at 28.9.
            if (tall.TryGetValue(t, out var was) && box.Max.Y - box.Min.Y < was - 1f)
                faults.Add($"{what}: {t.Object.Name} \"{t.Text}\" is {box.Max.Y - box.Min.Y:0.0} high, {was:0.0} in the tall layout");
            // Only the overlap test uses the shrunk box; the panel and height checks above take
            // the full one.
            boxes.Add(($"{t.Object.Name} \"{t.Text}\"", Shrunk(box)));
        }
        // Starting j after i compares each pair once and never a text with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (boxes[i].box.Overlaps(boxes[j].box)) faults.Add($"{what}: {boxes[i].name} overlaps {boxes[j].name}");
        // a close may stand on the panel's corner, but inside the window
        var inWindow = new UiLayout.Box(-window, window);
        // Only controls that the focus can reach and that lie under this panel count, so buttons
        // of the game or menu behind the dialog are left out.
        var controls = UIFocus.Reachable().Where(c => MenuScript.All(panel.Transform).Contains(c.Transform))
            .Select(c => c.GetComponent<UIRect>()!).ToList();
        foreach (var c in controls)
            if (!inWindow.Contains(UiLayout.BoxOf(c))) faults.Add($"{what}: the control {c.Object.Name} {UiLayout.BoxOf(c)} leaves the window");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                if (UiLayout.BoxOf(controls[i]).Overlaps(UiLayout.BoxOf(controls[j])))
                    faults.Add($"{what}: the control {controls[i].Object.Name} overlaps {controls[j].Object.Name}");

        if (Notice.IsShowing) CheckNotice(what, controls, faults);

        // Closing comes before turning back, and its 30 frames let the dialog go, so the next one
        // opens alone in a tall window.
        dialog.Close();
        host.RunFrames(30);
        Resize(host, WindowFixture.Width, WindowFixture.Height);
    }

    /// <summary>A notice over a dialog: inside the window and clear of every control the dialog has.</summary>
    static void CheckNotice(string what, List<UIRect> controls, List<string> faults)
    {
        // The controls are those Check gathered from the dialog, so the notice is tested against
        // exactly the buttons a player could want while it is up.
        var plate = Notice.instance!.plate.GetComponent<UIRect>()!;
        var box = UiLayout.BoxOf(plate);
        var window = new UiLayout.Box(-Canvas.Size / 2, Canvas.Size / 2);
        if (!window.Contains(box)) faults.Add($"{what}: the notice {box} leaves the window");
        foreach (var c in controls)
            if (UiLayout.BoxOf(c).Overlaps(box)) faults.Add($"{what}: the notice {box} covers {c.Object.Name} {UiLayout.BoxOf(c)}");
    }

    /// <summary>The first game's lesson in the score column: its step whole, left of the board, its skip inside the window.</summary>
    static void CheckLesson(WindowHost host, int width, int height, List<string> faults)
    {
        // A missing lesson is added as a fault and ends only this check, so what the dialogs
        // reported before it still reaches the final assertion.
        var lesson = Component.Live(Lesson.instance);
        if (lesson == null)
        {
            faults.Add("the first classic game gave no lesson");
            return;
        }
        Resize(host, width, height);
        host.Capture(ShotPath($"wide-lesson-{width}x{height}.png"));
        // The lesson's step is written in the score column's mode text. The text's rectangle gives
        // the column it may use, while TextBox gives the space its letters really take.
        var line = GamePlayUI.instance!.txtMode;
        var column = UiLayout.BoxOf(line.GetComponent<UIRect>()!);
        var board = Cells.instance!.Transform.Find("BoardFrame")!.Object.GetComponent<SpriteRenderer>()!;
        // The board is a sprite in the world and the text lies on the canvas, so the sprite's left
        // edge, its centre less half its width, goes from world to screen to canvas before the two
        // are compared.
        var boardLeft = Canvas.ScreenToCanvas(Camera.Main!.WorldToScreen(board.Transform.Position - new Vector3(board.Sprite!.Size.X / 2, 0, 0))).X;
        if (host.TextBox(line) is not { } box) faults.Add("the lesson's step is not drawn");
        else
        {
            // The text may pass its column by 2 units on either side but may not pass the board's
            // left edge at all.
            if (box.Min.X < column.Min.X - 2 || box.Max.X > column.Max.X + 2 || box.Max.X > boardLeft)
                faults.Add($"the lesson's step \"{line.Text}\" spans x {box.Min.X:0} … {box.Max.X:0}, its column {column.Min.X:0} … {column.Max.X:0}, the board from {boardLeft:0}");
            // two lines of at least the tall layout's mode size
            var lineHeight = (box.Max.Y - box.Min.Y) / Math.Max(1, (int)MathF.Round((box.Max.Y - box.Min.Y) / line.FontSize));
            // The number of lines is the height over the font size, rounded and at least 1. A box
            // 60 high at font size 28 gives 2.14, so 2 lines of 30, which passes; 44 high at font
            // size 22 gives 2 lines of 22, which is reported.
            if (lineHeight < 24) faults.Add($"the lesson's step is drawn {lineHeight:0.0} high");
        }
        var skip = UiLayout.BoxOf(lesson.skipButton.GetComponent<UIRect>()!);
        var window = Canvas.Size / 2;
        if (!new UiLayout.Box(-window, window).Contains(skip)) faults.Add($"the lesson's skip {skip} leaves the window");
        Resize(host, WindowFixture.Width, WindowFixture.Height);
    }

    /// <summary>The window at that size, as the game sees it, and a few frames in it.</summary>
    static void Resize(WindowHost host, int width, int height)
    {
        // The new size need not reach the game at once, so frames are run until Screen reports it,
        // with a failure after 120. Ten more frames then let the layout follow before anything is
        // measured.
        Raylib.SetWindowSize(width, height);
        for (int f = 0; Screen.Width != width || Screen.Height != height; f++)
        {
            Assert.True(f < 120, $"the window stayed {Screen.Width} x {Screen.Height}, not {width} x {height}");
            host.RunFrames(1);
        }
        host.RunFrames(10);
    }

    /// <summary>The game in play, as one line: its cells, its tray and its score; null in the menu.</summary>
    static string? GameUnder()
    {
        var m = Component.Live(Manager.instance);
        if (m == null) return null;
        // Cells are read row by row: with a MATRIX_N of 8, k = 10 is row 1, column 2. Since the
        // whole state becomes one string, a plain comparison finds any change, and the fault can
        // print the state before and after.
        var cells = Cells.instance!.cells;
        var board = string.Concat(Enumerable.Range(0, Data.MATRIX_N * Data.MATRIX_N)
            .Select(k => (int)cells[k / Data.MATRIX_N, k % Data.MATRIX_N].status));
        return $"{board} tray {string.Join(",", m.blocks.Select(b => b.id))} score {m.score}";
    }

    /// <summary>What a panel draws on: its box less the shadow around it.</summary>
    static UiLayout.Box Body(UIRect panel)
    {
        var box = UiLayout.BoxOf(panel);
        // The margin is scaled with the panel: a margin of 20 at scale 0.5 takes 10 off each side.
        var m = new Vector2(Art.PanelShadowMargin * panel.Transform.LossyScale.X);
        return new UiLayout.Box(box.Min + m, box.Max - m);
    }

    // letters lean a little past their boxes: two that touch are not two that overlap
    static UiLayout.Box Shrunk(UiLayout.Box b) => new(b.Min + new Vector2(1.5f), b.Max - new Vector2(1.5f));

    /// <summary>
    /// Hidden, disabled, empty or almost transparent texts are left out, as they cannot visibly
    /// collide. The query runs anew at each call, so Check sees the texts visible after the turn
    /// and Heights those before it.
    /// </summary>
    static IEnumerable<UIText> Texts(UIRect panel) =>
        MenuScript.All(panel.Transform).Select(t => t.Object.GetComponent<UIText>())
            .Where(t => t != null && t.Object.ActiveInHierarchy && t.Enabled && t.Text.Length > 0 && t.Color.A > 0.05f)!;

    static Dictionary<UIText, float> Heights(WindowHost host, UIRect panel)
    {
        var heights = new Dictionary<UIText, float>();
        // Texts without a drawn box get no entry, which the comparison in Check takes as nothing
        // to compare.
        foreach (var t in Texts(panel))
            if (host.TextBox(t) is { } b) heights[t] = b.Max.Y - b.Min.Y;
        return heights;
    }
}
