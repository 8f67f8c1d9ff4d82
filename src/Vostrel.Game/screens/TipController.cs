using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The picture tip of the time and bomb modes.</summary>
public class TipController : Component
{
    public static TipController? instance { get => GameSession.Current.tips; set => GameSession.Current.tips = value; }
    public SceneObject frame = null!;
    public UIImage icon = null!;
    public UIImage txt = null!;
    public Sprite bombIcon = null!, timeIcon = null!, bombTxt = null!, timeTxt = null!;
    public UIImage blackImage = null!;

    /// <summary>
    /// Handed to PopClose as its callback, so the tip leaves the popup stack through that call and
    /// not directly in SetActive.
    /// </summary>
    readonly Action closed;

    public TipController() => closed = () =>
    {
        PopupStack.Close(PopupId.Tip);
        // the tip leaves the stack only at the end of its pop: a dialog that opened and closed meanwhile found it
        // still there and left the clock standing, so it is the tip's to start now, unless another dialog holds it
        ScreenKit.PauseCountdown(false);
    };

    protected override void OnCreate() => Claim(ref GameSession.Current.tips, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.tips, this);

    /// <summary>
    /// Modes other than time and bomb keep the pictures set in Create. The native sizes are applied
    /// last, so that they follow the sprite just chosen.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (Data.idTypeGame == TypeGame.Time)
        {
            icon.Sprite = timeIcon;
            txt.Sprite = timeTxt;
        }
        else if (Data.idTypeGame == TypeGame.Bomb)
        {
            icon.Sprite = bombIcon;
            txt.Sprite = bombTxt;
        }
        icon.SetNativeSize();
        txt.SetNativeSize();
    }

    /// <summary>
    /// The tip is marked as shown on opening, not on GOT IT, so quitting while it is open still
    /// counts. Each mode has its own flag, set both in Data and in the stored preferences; other
    /// modes set neither.
    /// </summary>
    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            ScreenKit.PopOpen(blackImage, frame);
            PopupStack.Open(PopupId.Tip);
            if (Data.idTypeGame == TypeGame.Time)
            {
                Data.isTipTime = true;
                PreferencesStore.SetBool(Data.KEY_TIP_TIME, true);
            }
            else if (Data.idTypeGame == TypeGame.Bomb)
            {
                Data.isTipBoomb = true;
                PreferencesStore.SetBool(Data.KEY_TIP_BOOMB, true);
            }
            PreferencesStore.Flush();
        }
        else
        {
            ScreenKit.PopClose(blackImage, frame, closed);
        }
        // Runs for both directions: the countdown is paused on opening and released on closing,
        // under the tip's own popup id.
        ScreenKit.PauseCountdown(isActive, PopupId.Tip);
    }

    /// <summary>The keyboard and pad controls, under the tip.</summary>
    public const string KeysLine = "tip.keys";
    public const string PadLine = "tip.pad";

    public static TipController Create(Transform canvas)
    {
        const int width = 640, height = 830;
        var root = ScreenKit.Shell("TipController", canvas, "tip.title", width, height, out var dim, out var panel, out var shape);
        var t = root.AddComponent<TipController>();
        if (!t.IsAlive) return instance!;
        t.blackImage = dim;
        t.frame = panel;
        t.timeIcon = GameArt.TipPicture(TypeGame.Time);
        t.timeTxt = GameArt.TipText(TypeGame.Time);
        t.bombIcon = GameArt.TipPicture(TypeGame.Bomb);
        t.bombTxt = GameArt.TipText(TypeGame.Bomb);

        // The scene's own pictures (kept in the classic modes) are the bomb tip's.
        // a wide window sets the picture beside its words; the picture's height is the taller mode's
        float pictureHalf = Math.Max(t.bombIcon.Size.Y, t.timeIcon.Size.Y) / 2;
        var p = shape.Section("Picture", top: 135 + pictureHalf, bottom: 135 - pictureHalf);
        float wordsHalf = Math.Max(t.bombTxt.Size.Y, t.timeTxt.Size.Y) / 2;
        var words = shape.Section("Words", top: -110 + wordsHalf, bottom: -276);
        var answer = shape.Section("Answer");
        shape.Column(p).Column(words, answer);
        t.icon = UiKit.Image("Icon", p, t.bombIcon, ScreenKit.Centre, new Vector2(0, 135));
        t.txt = UiKit.Image("Txt", words, t.bombTxt, ScreenKit.Centre, new Vector2(0, -110));
        // no mouse needed: the keys and the pad in two lines
        foreach (var (name, line, y) in new[] { ("Keys", KeysLine, -232f), ("Pad", PadLine, -264f) })
        {
            var text = UiKit.Text(name, words, T(line), 24, ScreenKit.Centre, new Vector2(0, y), Color.FromBytes(200, 212, 245, 255)).Local(line);
            text.FitWidth = true;
            ScreenKit.Widen(text, width - 70);
        }
        ScreenKit.Pill("OK", answer, "tip.got_it", ScreenKit.Green, new Vector2(0, -340), () => t.SetActive(false),
            width: 300, height: 88);
        return t;
    }
}
