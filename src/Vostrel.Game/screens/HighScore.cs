using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Animation;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The new-best celebration over the game-over screen.</summary>
public class HighScore : Component
{
    public static HighScore? instance { get => GameSession.Current.highScore; set => GameSession.Current.highScore = value; }
    public SceneObject frame = null!;
    public SceneObject buttonShare = null!;
    public SceneObject buttonClose = null!;
    public SceneObject txt = null!;
    public UIImage blackImage = null!;
    public UIText txtScore = null!;
    /// <summary>The celebration played once on every opening.</summary>
    public SkeletonAnimation celebration = null!;

    int target;
    CountedNumber bestShown = null!;
    Action stepTime = null!, countUp = null!, counted = null!, closed = null!;

    /// <summary>The number shown now.</summary>
    public int bestScore => bestShown.Value;

    public int Best
    {
        get => bestShown.Value;
        set => bestShown.Value = value;
    }

    protected override void OnCreate()
    {
        if (!Claim(ref GameSession.Current.highScore, this)) return;
        stepTime = StepTime;
        countUp = CountUp;
        counted = Counted;
        closed = Closed;
    }

    protected override void OnDestroy() => Release(ref GameSession.Current.highScore, this);

    public void SetActive(bool isActive, int bestScore)
    {
        // whatever an earlier opening or closing left running stops here: a close cut into the grow-in used to
        // let the count and its ticks run on behind the game-over screen, and the next opening start grown
        StopAll();
        if (!isActive)
        {
            ScreenKit.Pop(frame.Transform).OnComplete(closed);
            return;
        }
        Rest();
        frame.Transform.LocalScale = Vector3.One;
        frame.SetActive(true);
        blackImage.Enabled = true;
        celebration.SetAnimation(0, "animation", false);
        target = bestScore;
        buttonClose.Transform.Scale(1f, 2f);
        txt.Transform.Scale(1f, 2f);
        txtScore.Transform.Scale(1f, 2f).OnComplete(countUp);
        PopupStack.Open(PopupId.HighScore);
    }

    void CountUp()
    {
        StepTime();
        Scheduler.Repeat(Object, stepTime, ScreenKit.TickEvery, ScreenKit.TickEvery);
        bestShown.To(target, 1f).OnComplete(counted);
    }

    void Counted()
    {
        buttonShare.Transform.Scale(1f, 1f);
        Scheduler.Cancel(Object, stepTime);
    }

    void StopAll()
    {
        Tweens.Kill(frame.Transform);
        Tweens.Kill(buttonShare.Transform);
        Tweens.Kill(buttonClose.Transform);
        Tweens.Kill(txt.Transform);
        Tweens.Kill(txtScore.Transform);
        // the count-up runs on this object
        Tweens.Kill(Object);
        Scheduler.Cancel(Object, stepTime);
    }

    /// <summary>The grown-in parts back at scale 0 and the number at 0.</summary>
    void Rest()
    {
        buttonShare.Transform.LocalScale = Vector3.Zero;
        buttonClose.Transform.LocalScale = Vector3.Zero;
        txt.Transform.LocalScale = Vector3.Zero;
        txtScore.Transform.LocalScale = Vector3.Zero;
        Best = 0;
    }

    void Closed()
    {
        Rest();
        blackImage.Enabled = false;
        frame.SetActive(false);
        // a screen opened over it meanwhile keeps the back key
        PopupStack.Close(PopupId.HighScore);
        ScreenKit.InterstitialTurn();
    }

    public void ShareButton() => Share.ShareClick(true);

    public void CloseButton() => SetActive(false, 0);

    public void StepTime() => SoundManager.PlaySound("score", 0.8f);

    public static HighScore Create(Transform canvas)
    {
        var root = ScreenKit.Layer("HighScore", canvas);
        var screen = root.Object.AddComponent<HighScore>();
        if (screen != instance) return instance!;

        // outside the frame, so the pop moves the content and never the dimming
        screen.blackImage = UiKit.Overlay("BlackImage", root.Transform, ScreenKit.Dim);
        screen.blackImage.Enabled = false;

        var frame = ScreenKit.Layer("Frame", root.Transform);
        screen.frame = frame.Object;
        var c = ScreenKit.Centre;
        // its own card over the game-over screen's, so the two never read as one
        var card = UiKit.Image("Panel", frame.Transform, GameArt.Panel(620, 920), c, Vector2.Zero);
        var panel = card.Transform;
        // a wide window sets the figure beside the caption, the number and the share
        var shape = PanelShape.Follow(root.Object, card);
        var figure = shape.Section("Figure", top: 430, bottom: -170);
        var caption = shape.Section("Caption");
        var number = shape.Section("Number");
        var share = shape.Section("Share");
        shape.Column(figure).Column(caption, number, share);
        // the figure's burst is its own frame
        shape.divided = false;
        shape.columnWidth = 560;
        screen.celebration = Celebration.Create(figure);
        screen.celebration.Transform.LocalPosition = new Vector3(0, 130, 0);

        screen.txt = UiKit.Image("Txt", caption, GameArt.Caption(T("highscore.new_best"), 80, ScreenKit.Gold32), c, new Vector2(0, 372))
            .Local(() => GameArt.Caption(T("highscore.new_best"), 80, ScreenKit.Gold32)).Object;
        screen.txtScore = ScreenKit.Number("TxtScore", number, 140, new Vector2(0, -190), ScreenKit.Ink, 580);
        screen.buttonShare = ScreenKit.RoundButton("ButtonShare", share, "share", new Vector2(0, -352), 130, screen.ShareButton, leavesApp: true).Object;
        // on the card's corner, where a close is looked for
        var close = ScreenKit.RoundButton("ButtonClose", panel, "close", Vector2.Zero, 92, screen.CloseButton);
        var corner = close.GetComponent<UIRect>()!;
        corner.Anchor = Vector2.One;
        corner.AnchoredPosition = new Vector2(-28, -28);
        screen.buttonClose = close.Object;

        screen.bestShown = new CountedNumber(screen.Object, screen.txtScore);
        screen.buttonShare.Transform.LocalScale = Vector3.Zero;
        screen.buttonClose.Transform.LocalScale = Vector3.Zero;
        screen.txt.Transform.LocalScale = Vector3.Zero;
        screen.txtScore.Transform.LocalScale = Vector3.Zero;
        frame.Object.SetActive(false);
        return screen;
    }
}
