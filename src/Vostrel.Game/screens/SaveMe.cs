using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Screens;

/// <summary>The continue dialog: a rewarded video clears part of the board, or the game ends.</summary>
public class SaveMe : Component
{
    public static SaveMe? instance { get => GameSession.Current.saveMe; set => GameSession.Current.saveMe = value; }
    public UIImage imageShadow = null!;
    public SceneObject Frame = null!;
    /// <summary>The video's button: it has the focus as the dialog opens, so the first Down reaches the other one.</summary>
    public UIButton buttonOK = null!;

    protected override void OnCreate() => Claim(ref GameSession.Current.saveMe, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.saveMe, this);

    public void Show()
    {
        ScreenKit.PauseCountdown(true);
        SwapMusic(toContinue: true);
        ScreenKit.PopOpen(imageShadow, Frame);
        PopupStack.Open(PopupId.SaveMe);
        UIFocus.Focus(buttonOK);
    }

    public void Hide()
    {
        ScreenKit.PauseCountdown(false, PopupId.SaveMe);
        SwapMusic(toContinue: false);
        ScreenKit.PopClose(imageShadow, Frame);
        PopupStack.Close(PopupId.SaveMe);
    }

    static void SwapMusic(bool toContinue)
    {
        var music = Live(MusicManager.instance);
        if (music == null) return;
        music.Pause(toContinue ? music.audioSourceBG : music.audioSourceSave);
        music.Play(toContinue ? music.audioSourceSave : music.audioSourceBG, 1f);
    }

    /// <summary>The video plays; the game goes on only if it runs to the end (no video ends the game).</summary>
    public void ButtonOK()
    {
        Hide();
        AdController.ShowVideo();
    }

    public void ButtonNoThank()
    {
        Hide();
        var manager = Live(Manager.instance);
        if (manager != null) manager.ContinueRefused();
    }

    public static SaveMe Create(Transform canvas)
    {
        const int width = 600, height = 600;
        var root = ScreenKit.Shell("SaveMe", canvas, "saveme.title", width, height, out var dim, out var panel, out var shape);
        var s = root.AddComponent<SaveMe>();
        if (!s.IsAlive) return instance!;
        s.imageShadow = dim;
        s.Frame = panel;

        // a wide window sets the offer beside its two answers
        var p = shape.Section("Offer");
        var answers = shape.Section("Answers");
        shape.Column(p).Column(answers);
        ScreenKit.Label(p, "saveme.line1", 38, new Vector2(0, 140));
        ScreenKit.Label(p, "saveme.line2", 38, new Vector2(0, 92));
        // Watching plays an advert over the app: its return must not bring an interstitial as well.
        s.buttonOK = ScreenKit.Pill("OK", answers, "saveme.watch", ScreenKit.Green, new Vector2(0, -30), s.ButtonOK,
            isDeniAds: true);
        ScreenKit.Pill("NoThank", answers, "saveme.no_thanks", ScreenKit.Slate, new Vector2(0, -160), s.ButtonNoThank,
            width: 320, height: 80);
        return s;
    }
}
