using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The game-over screen: mode title, counted-up score and best, five buttons.</summary>
public class GameOver : Component
{
    public static GameOver? instance { get => GameSession.Current.gameOver; set => GameSession.Current.gameOver = value; }
    public UIText txtScore = null!;
    public UIText txtHighScore = null!;
    public SceneObject frame = null!;
    public Sprite title88 = null!, title1010 = null!, titleBomb = null!, titleTime = null!;
    public UIImage title = null!;
    /// <summary>"BEST", or in a daily "TODAY'S BEST"; and the daily's place on the day's board, asked for as it opens.</summary>
    public UIImage bestCaption = null!, crown = null!;
    public UIText txtPlace = null!;
    int placeAsk;
    /// <summary>Home, rank, rate and share along the bottom; rate only with a store page.</summary>
    public UIRect[] rowButtons = [];
    /// <summary>Watch the game again and write it to a file: only for a game that ended by the rules, with its record.</summary>
    public SceneObject watchButton = null!, exportButton = null!;

    /// <summary>
    /// Assigned at the end of Create, once their texts exist; the score and best members cannot be
    /// used before that.
    /// </summary>
    CountedNumber scoreShown = null!, bestShown = null!;
    /// <summary>
    /// Made once in OnCreate and reused, so that Scheduler.Cancel gets the same delegate that
    /// Scheduler.Repeat was given.
    /// </summary>
    Action stepTime = null!, stopTicks = null!, closed = null!;

    /// <summary>The score shown now.</summary>
    public int score => scoreShown.Value;
    /// <summary>The best shown now.</summary>
    public int bestScore => bestShown.Value;

    public int Score
    {
        get => scoreShown.Value;
        set => scoreShown.Value = value;
    }

    public int Best
    {
        get => bestShown.Value;
        set => bestShown.Value = value;
    }

    protected override void OnCreate()
    {
        if (!Claim(ref GameSession.Current.gameOver, this)) return;
        stepTime = StepTime;
        stopTicks = () => Scheduler.Cancel(Object, stepTime);
        closed = () => frame.SetActive(false);
    }

    protected override void OnDestroy() => Release(ref GameSession.Current.gameOver, this);

    public void SetActive(bool isActive, bool isHigh)
    {
        if (!isActive)
        {
            PopupStack.Close(PopupId.GameOver);
            ScreenKit.Pop(frame.Transform).OnComplete(closed);
            return;
        }
        PopupStack.Open(PopupId.GameOver);
        if (rowButtons.Length == 4) Links.ArrangeRow(rowButtons[2], 140f, rowButtons);
        title.Sprite = Data.isDaily ? GameArt.DailyTitle(Manager.RulesMode) : ScreenKit.ModeTitle(title88, title1010, titleBomb, titleTime);
        title.SetNativeSize();
        bestCaption.Sprite = BestCaption();
        bestCaption.SetNativeSize();
        // crown and caption stay one group in the middle, whichever caption it is
        float captionWidth = bestCaption.GetComponent<UIRect>()!.Size.X, group = CrownSize + CrownGap + captionWidth;
        crown.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-group / 2 + CrownSize / 2, BestCaptionY);
        bestCaption.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(group / 2 - captionWidth / 2, BestCaptionY);
        txtPlace.Object.SetActive(Data.isDaily);
        var hasRecord = FinishedRecord != null;
        watchButton.SetActive(hasRecord);
        exportButton.SetActive(hasRecord);
        if (Data.isDaily) AskPlace();
        frame.SetActive(true);
        ScreenKit.Pop(frame.Transform);
        // A new best leaves the advert to the celebration screen's close.
        if (!isHigh) ScreenKit.InterstitialTurn();
    }

    Transform panel = null!;

    const float CrownSize = 52, CrownGap = 8, BestCaptionY = 62;

    static Sprite BestCaption() => GameArt.Caption(T(Data.isDaily ? "daily.today_best_caption" : "gameover.best"), 40, ScreenKit.Gold32);

    /// <summary>The day board's answer for this install: its place, once the result posted at the end has counted.</summary>
    void AskPlace()
    {
        int ask = ++placeAsk;
        txtPlace.Local(() => T("daily.place_asking"));
        var id = Install.Current;
        var query = "daily?name_game=" + Uri.EscapeDataString(VerifiedRuns.GameName(Manager.RulesMode)) + "&around=0";
        void Answered(HttpAnswer answer)
        {
            if (!IsAlive || ask != placeAsk) return;
            int place = 0;
            if (answer.Ok)
            {
                try { place = JsonRecords.FromJson(answer.Text, GameJson.Default.DailyAnswer)?.today?.current_position ?? 0; }
                catch (System.Text.Json.JsonException) { }
            }
            txtPlace.Local(() => place > 0 ? T("daily.place", ("place", place)) : T("daily.place_later"));
        }
        // the result goes at the end of the game: the place is asked for behind it, on the same service
        if (id == null) Answered(default);
        else Http.Send(Install.Signed(id, "GET", query, null), Answered);
    }

    public void SetScore(int score)
    {
        // The first tick sounds now, because the repeat below waits one interval before its own
        // first tick.
        StepTime();
        Scheduler.Repeat(Object, stepTime, ScreenKit.TickEvery, ScreenKit.TickEvery);
        // The repeat has no end of its own; completing the count is what cancels it.
        scoreShown.To(score).OnComplete(stopTicks);
    }

    public void SetBest(int bestScore) => bestShown.To(bestScore);

    /// <summary>
    /// Counts both numbers back to zero through the counters directly, so no ticks sound as they
    /// would with SetScore.
    /// </summary>
    public void ResetScore()
    {
        scoreShown.To(0);
        bestShown.To(0);
    }

    public void StepTime() => SoundManager.PlaySound("score", 0.8f);

    public void RankButton() => DataServer.Request(RequestAction.ShowLeaderBoard);

    public void HomeButton() => ScreenKit.BackToMenu();

    public void RateButton() => Rate.RateAndRemember();

    public void ReSetButton()
    {
        // Only while this screen is on top. The replay completes every tween, the button's press among them,
        // so a second tap during the closing pop would get through and deal a second game.
        if (PopupStack.Top != PopupId.GameOver) return;
        Live(Manager.instance)?.RePlayButton();
        Data.ResumePlay();
        // Comes after the replay, which completes running tweens: a closing pop started earlier
        // would be ended at once. The second argument matters only when opening.
        SetActive(false, false);
    }

    public void ShareButton() => Share.ShareClick(false);

    static GameRecord? FinishedRecord => Live(Manager.instance)?.finishedRecord;

    public void WatchButton()
    {
        if (PopupStack.Top != PopupId.GameOver || FinishedRecord is not { } record) return;
        ReplayViewer.Open(record);
    }

    public void ExportButton()
    {
        if (FinishedRecord is not { } record) return;
        ReplayExport.Write(record, Live(Manager.instance)!.score);
    }

    static UIRect Rect(Component c) => c.Object.GetComponent<UIRect>()!;

    public static GameOver Create(Transform canvas)
    {
        var root = ScreenKit.Layer("GameOver", canvas);
        var screen = root.Object.AddComponent<GameOver>();
        if (screen != instance) return instance!;

        screen.title88 = GameArt.ModeTitle(TypeGame.Classic8);
        screen.title1010 = GameArt.ModeTitle(TypeGame.Classic10);
        screen.titleBomb = GameArt.ModeTitle(TypeGame.Bomb);
        screen.titleTime = GameArt.ModeTitle(TypeGame.Time);

        var frame = ScreenKit.Layer("Frame", root.Transform);
        screen.frame = frame.Object;
        UiKit.Overlay("Backdrop", frame.Transform, ScreenKit.Dim);

        var c = ScreenKit.Centre;
        var card = UiKit.Image("Panel", frame.Transform, GameArt.Panel(620, 900), c, Vector2.Zero);
        var panel = card.Transform;
        screen.panel = panel;
        // a wide window sets the numbers beside the buttons; the panel grows into the room (the pop moves the frame)
        var shape = PanelShape.Follow(root.Object, card, scaled: panel);
        var numbers = shape.Section("Numbers");
        var play = shape.Section("Play");
        var row = shape.Section("Row");
        shape.Column(numbers).Column(play, row);

        // the mode's title hangs from the panel's top in either shape
        screen.title = UiKit.Image("Title", panel, screen.title88, new Vector2(0.5f, 1f), new Vector2(0, 365 - 450));

        // the numbers sit together on a sunken card, the buttons below it
        ScreenKit.Plate("Card", numbers, new Vector2(0, 100), new Vector2(540, 400));
        UiKit.Image("ScoreCaption", numbers, GameArt.Caption(T("gameover.score"), 40, ScreenKit.Soft32), c, new Vector2(0, 258))
            .Local(() => GameArt.Caption(T("gameover.score"), 40, ScreenKit.Soft32));
        screen.txtScore = ScreenKit.Number("Score", numbers, 120, new Vector2(0, 172), ScreenKit.Ink, 500);

        screen.crown = UiKit.Image("Crown", numbers, GameArt.Crown, c, new Vector2(-54, BestCaptionY), new Vector2(CrownSize, CrownSize));
        screen.bestCaption = UiKit.Image("BestCaption", numbers, BestCaption(), c, new Vector2(28, 62)).Local(BestCaption);
        screen.txtHighScore = ScreenKit.Number("Best", numbers, 72, new Vector2(0, -12), ScreenKit.Gold, 500);
        screen.txtPlace = UiKit.Text("Place", numbers, "", 28, c, new Vector2(0, -72), ScreenKit.Ink);
        screen.txtPlace.FitWidth = true;
        ScreenKit.Widen(screen.txtPlace, 500);
        screen.txtPlace.Object.SetActive(false);

        ScreenKit.RoundButton("Replay", play, "replay", new Vector2(0, -200), 160, screen.ReSetButton);
        screen.watchButton = Labelled("Watch", "watch", "gameover.watch", -200, screen.WatchButton);
        screen.exportButton = Labelled("Export", "export", "gameover.export", 200, screen.ExportButton);
        screen.rowButtons =
        [
            Rect(ScreenKit.RoundButton("Home", row, "home", new Vector2(-210, -350), 110, screen.HomeButton)),
            Rect(ScreenKit.RoundButton("Rank", row, "rank", new Vector2(-70, -350), 110, screen.RankButton)),
            Rect(ScreenKit.RoundButton("Rate", row, "rate", new Vector2(70, -350), 110, screen.RateButton, leavesApp: true)),
            Rect(ScreenKit.RoundButton("Share", row, "share", new Vector2(210, -350), 110, screen.ShareButton, leavesApp: true)),
        ];

        SceneObject Labelled(string name, string icon, string word, float x, Action press)
        {
            var button = ScreenKit.RoundButton(name, play, icon, new Vector2(x, -192), 96, press);
            var label = ScreenKit.FitLabel(button.Transform, word, 22, 170);
            label.Object.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -66);
            return button.Object;
        }

        screen.scoreShown = new CountedNumber(screen.Object, screen.txtScore);
        screen.bestShown = new CountedNumber(screen.Object, screen.txtHighScore);
        frame.Object.SetActive(false);
        return screen;
    }
}
