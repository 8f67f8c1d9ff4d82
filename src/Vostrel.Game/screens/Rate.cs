using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The rating dialog: rate now, later, never.</summary>
public class Rate : Component
{
    public static Rate? instance { get => GameSession.Current.rate; set => GameSession.Current.rate = value; }
    public UIImage imgBG = null!;
    public SceneObject board = null!;

    readonly Action hidden;

    public Rate() => hidden = () => imgBG.Enabled = false;

    protected override void OnCreate() => Claim(ref GameSession.Current.rate, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.rate, this);

    public void SetActive(bool isActive)
    {
        if (isActive) SoundManager.PlaySound("dialog", 0.6f);
        Data.isPauseGame = isActive;
        // The newest answer wins: a close still running must not hide the board opened again.
        Tweens.Kill(board.Transform);
        if (isActive)
        {
            PopupStack.Open(PopupId.Rate);
            imgBG.Enabled = true;
            board.Transform.Scale(PanelShape.RestOf(board.Transform), 1f).SetEase(Ease.OutBack);
        }
        else
        {
            PopupStack.Close(PopupId.Rate);
            board.Transform.Scale(0f, 1f).SetEase(Ease.InBack).OnComplete(hidden);
        }
    }

    public void ClickButton(int id)
    {
        switch (id)
        {
            case 0:
                Data.ALLOW_RATE = false;
                RateAndRemember();
                break;
            case 1:
                // Only for this run: the next start reads the stored choice again.
                Data.ALLOW_RATE = false;
                break;
            case 2:
                Never();
                break;
        }
        SetActive(false);
    }

    static void Never()
    {
        Data.ALLOW_RATE = false;
        StoreNever();
    }

    static void StoreNever()
    {
        PreferencesStore.SetBool(Data.KEY_ALLOW_RATE, false);
        PreferencesStore.Flush();
    }

    /// <summary>Opens the store page, first storing that the player need not be asked again: they may never come back to answer.</summary>
    public static void RateAndRemember()
    {
        StoreNever();
        Links.Open(Data.LINK_RATE);
    }

    public static Rate Create(Transform canvas)
    {
        const int width = 600, height = 640;
        var root = ScreenKit.Shell("Rate", canvas, "rate.title", width, height, out var dim, out var panel, out var shape);
        var r = root.AddComponent<Rate>();
        if (!r.IsAlive) return instance!;
        r.imgBG = dim;
        r.board = panel;
        // The board is shown by its scale, not by its active flag.
        panel.SetActive(true);
        panel.Transform.LocalScale = Vector3.Zero;

        // a wide window sets the question beside its three answers
        var p = shape.Section("Ask");
        var answers = shape.Section("Answers");
        shape.Column(p).Column(answers);
        ScreenKit.Label(p, "rate.ask", 40, new Vector2(0, 150));
        UiKit.Image("Stars", p, GameArt.RoundButton("rate"), ScreenKit.Centre, new Vector2(0, 40), new Vector2(110, 110));
        ScreenKit.Pill("RateNow", answers, "rate.now", ScreenKit.Green, new Vector2(0, -85),
            () => r.ClickButton(0), isDeniAds: true);
        ScreenKit.Pill("Later", answers, "rate.later", ScreenKit.Blue, new Vector2(-105, -200),
            () => r.ClickButton(1), width: 190, height: 84);
        ScreenKit.Pill("Never", answers, "rate.never", ScreenKit.Slate, new Vector2(105, -200),
            () => r.ClickButton(2), width: 190, height: 84);
        return r;
    }
}
