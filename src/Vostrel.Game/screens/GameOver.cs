using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The game-over screen: mode title, counted-up score and best, five buttons.</summary>
public class GameOver : Component
{
    public static GameOver? instance;
    static GameOver() => Statics.OnReset(() => instance = null);
    public UIText txtScore = null!;
    public UIText txtHighScore = null!;
    public SceneObject frame = null!;
    public Sprite title88 = null!, title1010 = null!, titleBomb = null!, titleTime = null!;
    public UIImage title = null!;
    /// <summary>Home, rank, rate and share along the bottom; rate only with a store page.</summary>
    public UIRect[] rowButtons = [];

    CountedNumber scoreShown = null!, bestShown = null!;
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
        if (!Claim(ref instance, this)) return;
        stepTime = StepTime;
        stopTicks = () => Scheduler.Cancel(Object, stepTime);
        closed = () => frame.SetActive(false);
    }

    protected override void OnDestroy() => Release(ref instance, this);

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
        title.Sprite = ScreenKit.ModeTitle(title88, title1010, titleBomb, titleTime);
        title.SetNativeSize();
        frame.SetActive(true);
        ScreenKit.Pop(frame.Transform);
        // A new best leaves the advert to the celebration screen's close.
        if (!isHigh) ScreenKit.InterstitialTurn();
    }

    public void SetScore(int score)
    {
        StepTime();
        Scheduler.Repeat(Object, stepTime, ScreenKit.TickEvery, ScreenKit.TickEvery);
        scoreShown.To(score).OnComplete(stopTicks);
    }

    public void SetBest(int bestScore) => bestShown.To(bestScore);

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
        SetActive(false, false);
    }

    public void ShareButton() => Share.ShareClick(false);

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
        var panel = UiKit.Image("Panel", frame.Transform, GameArt.Panel(620, 900), c, Vector2.Zero).Transform;

        screen.title = UiKit.Image("Title", panel, screen.title88, c, new Vector2(0, 365));

        // the numbers sit together on a sunken card, the buttons below it
        ScreenKit.Plate("Card", panel, new Vector2(0, 100), new Vector2(540, 400));
        UiKit.Image("ScoreCaption", panel, GameArt.Caption(T("gameover.score"), 40, ScreenKit.Soft32), c, new Vector2(0, 258))
            .Local(() => GameArt.Caption(T("gameover.score"), 40, ScreenKit.Soft32));
        screen.txtScore = ScreenKit.Number("Score", panel, 120, new Vector2(0, 172), ScreenKit.Ink, 500);

        UiKit.Image("Crown", panel, GameArt.Crown, c, new Vector2(-54, 62), new Vector2(52, 52));
        UiKit.Image("BestCaption", panel, GameArt.Caption(T("gameover.best"), 40, ScreenKit.Gold32), c, new Vector2(28, 62))
            .Local(() => GameArt.Caption(T("gameover.best"), 40, ScreenKit.Gold32));
        screen.txtHighScore = ScreenKit.Number("Best", panel, 72, new Vector2(0, -12), ScreenKit.Gold, 500);

        ScreenKit.RoundButton("Replay", panel, "replay", new Vector2(0, -200), 160, screen.ReSetButton);
        screen.rowButtons =
        [
            Rect(ScreenKit.RoundButton("Home", panel, "home", new Vector2(-210, -350), 110, screen.HomeButton)),
            Rect(ScreenKit.RoundButton("Rank", panel, "rank", new Vector2(-70, -350), 110, screen.RankButton)),
            Rect(ScreenKit.RoundButton("Rate", panel, "rate", new Vector2(70, -350), 110, screen.RateButton, leavesApp: true)),
            Rect(ScreenKit.RoundButton("Share", panel, "share", new Vector2(210, -350), 110, screen.ShareButton, leavesApp: true)),
        ];

        screen.scoreShown = new CountedNumber(screen.Object, screen.txtScore);
        screen.bestShown = new CountedNumber(screen.Object, screen.txtHighScore);
        frame.Object.SetActive(false);
        return screen;
    }
}
