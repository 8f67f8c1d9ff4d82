using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Game;

/// <summary>
/// The press of a button: click sound, pop, and whether the next return from the background may show an advert.
/// Also home to the pop itself and the few pieces every dialog is built from, so the dialogs look and move alike.
/// </summary>
public class ButtonClickEffect : Component
{
    public bool isClick;
    public bool oneClick;
    public bool isDeniAds;

    readonly Action popEnded;

    public ButtonClickEffect() => popEnded = PopEnded;

    public void ClickEffect()
    {
        if (isClick) return;
        isClick = true;
        SoundManager.PlaySound("btn", 0.6f);
        Pop(Transform).OnComplete(popEnded);
        // At once: the press itself may be what sends the app to the background (a store page, a share sheet).
        Data.isAllowShowVideo = !isDeniAds;
    }

    void PopEnded()
    {
        if (!oneClick) isClick = false;
    }

    // ---- the pop --------------------------------------------------------

    /// <summary>The open, close and press animation: up to 1.1 and back, 0.4 s in all.</summary>
    public static Tween Pop(Transform target) => ScreenKit.Pop(target);

    /// <summary>Shows a dialog: dimming on, panel on, pop.</summary>
    public static void PopOpen(UIImage dim, SceneObject panel)
    {
        Settle(panel);
        dim.Enabled = true;
        panel.SetActive(true);
        Pop(panel.Transform);
    }

    /// <summary>Pops a dialog and hides it when the pop ends; <paramref name="closed"/> runs then.</summary>
    public static void PopClose(UIImage dim, SceneObject panel, Action? closed = null)
    {
        Settle(panel);
        Pop(panel.Transform).OnComplete(() =>
        {
            dim.Enabled = false;
            panel.SetActive(false);
            closed?.Invoke();
        });
    }

    // A pop cut short would leave the panel off its resting scale, and a close still running would hide
    // a dialog opened again meanwhile: the newest open or close wins.
    static void Settle(SceneObject panel)
    {
        Tweens.Kill(panel.Transform);
        panel.Transform.LocalScale = Vector3.One;
    }

    // ---- shared by the dialogs ------------------------------------------

    /// <summary>One live dialog of a kind: a second copy destroys itself. True when <paramref name="self"/> took the slot.</summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Component => ScreenKit.Register(ref slot, self);

    /// <summary>Stands the time mode's countdown still while a dialog is open (it ticks again 2 s after).</summary>
    public static void PauseCountdown(bool isPause)
    {
        if (Data.idTypeGame == 9 && Alive(TimeCount.instance)) TimeCount.instance!.PauseTime(isPause);
    }

    // ---- building -------------------------------------------------------

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color32 Green = new(72, 190, 110, 255);
    public static readonly Color32 Blue = new(64, 118, 222, 255);
    public static readonly Color32 Red = new(226, 78, 92, 255);
    public static readonly Color32 Slate = new(66, 80, 124, 255);

    /// <summary>
    /// A picture button carrying the press effect. Its action runs only for a press the effect takes:
    /// not during the pop, and never again once a one-press button has been pressed.
    /// </summary>
    public static UIButton Button(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position,
        Action action, Vector2? size = null, bool isDeniAds = false, bool oneClick = false)
    {
        ButtonClickEffect? effect = null;
        var button = UiKit.Button(name, parent, sprite, anchor, position, () =>
        {
            if (effect!.isClick) return;
            effect.ClickEffect();
            action();
        }, size);
        effect = button.Object.AddComponent<ButtonClickEffect>();
        effect.isDeniAds = isDeniAds;
        effect.oneClick = oneClick;
        return button;
    }

    /// <summary>A coloured pill with a centred label, carrying the press effect.</summary>
    public static UIButton Pill(string name, Transform parent, string label, Color32 colour, Vector2 position,
        Action action, int width = 400, int height = 96, bool isDeniAds = false)
    {
        var button = Button(name, parent, GameArt.Pill(width, height, colour), Centre, position, action,
            new Vector2(width, height), isDeniAds);
        Label(button.Transform, label, height * 0.42f, Vector2.Zero);
        return button;
    }

    public static UIText Label(Transform parent, string text, float size, Vector2 position)
    {
        var t = UiKit.Text("Label", parent, text, size, Centre, position, Color.White);
        t.Outline = 2f;
        t.OutlineColor = Color.FromBytes(0, 0, 0, 90);
        return t;
    }

    /// <summary>
    /// The frame of a dialog under <paramref name="canvas"/>: a full-screen root holding the dimming image
    /// (disabled: closed) and the panel with its caption (inactive: closed). Add the dialog's component to the root.
    /// </summary>
    public static SceneObject Shell(string name, Transform canvas, string caption, int width, int height,
        out UIImage dim, out SceneObject panel)
    {
        var root = UiKit.Element(name, canvas, Centre, Vector2.Zero, Vector2.One);
        root.Stretch = true;
        dim = UiKit.Overlay("BlackImage", root.Transform, Color.FromBytes(4, 8, 24, 170));
        dim.Enabled = false;
        var board = UiKit.Image("Frame", root.Transform, GameArt.Panel(width, height), Centre, Vector2.Zero,
            new Vector2(width, height), raycast: true);
        UiKit.Image("Caption", board.Transform, GameArt.Caption(caption, 64, new Color32(255, 214, 110, 255)),
            new Vector2(0.5f, 1f), new Vector2(0, -78));
        panel = board.Object;
        panel.SetActive(false);
        return root.Object;
    }
}
