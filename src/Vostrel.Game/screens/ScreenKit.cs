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

/// <summary>What the screens and dialogs share: numbers on text, the pop, the advert turn, the look and the pieces they are built from.</summary>
public static class ScreenKit
{
    /// <summary>Seconds between two ticks of a count-up.</summary>
    public const float TickEvery = 0.287f;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Ink = Color.White;
    public static readonly Color Gold = Color.FromBytes(255, 204, 92);
    public static readonly Color32 Gold32 = new(255, 204, 92, 255);
    public static readonly Color32 Soft32 = new(176, 190, 235, 255);
    public static readonly Color Shadow = Color.FromBytes(6, 10, 30, 170);
    public static readonly Color Dim = Color.FromBytes(6, 10, 28, 200);
    public static readonly Color PlateTint = Color.FromBytes(70, 90, 150, 150);

    /// <summary>Writes a number grouped as the language groups digits, formatting only when it differs from what the text shows.</summary>
    public static void Show(UIText text, int value, ref int written)
    {
        if (value == written && text.Text.Length != 0) return;
        written = value;
        text.Text = Strings.Number(value);
    }

    /// <summary>The open and close motion of a panel: to 1.1 of its rest and back, 0.4 s.</summary>
    public static Tween Pop(Transform panel) => panel.Scale(1.1f * PanelShape.RestOf(panel), 0.2f).SetLoops(2, LoopType.Yoyo);

    /// <summary>An end screen asks for an interstitial while the flag is up, and raises it when it is down.</summary>
    public static void InterstitialTurn()
    {
        if (Data.isShowInterstitial) AdController.ShowInterstitial();
        else Data.isShowInterstitial = true;
    }

    /// <summary>Of the four mode titles, the current mode's; any other mode shows the classic 8 × 8 one.</summary>
    public static Sprite ModeTitle(Sprite title88, Sprite title1010, Sprite titleBomb, Sprite titleTime) => Data.idTypeGame switch
    {
        TypeGame.Bomb => titleBomb,
        TypeGame.Classic10 => title1010,
        TypeGame.Time => titleTime,
        _ => title88,
    };

    /// <summary>Back from the background: an interstitial half the time, none right after a button that left the app.</summary>
    public static void InterstitialOnReturn()
    {
        if (!Data.isAllowShowVideo)
        {
            Data.isAllowShowVideo = true;
            return;
        }
        if (Rng.Range(0, 1000) % 100 < 50) AdController.ShowInterstitial();
    }

    /// <summary>
    /// The home buttons: every tween stops, <paramref name="close"/> closes the caller, a game still going is kept,
    /// and the scene goes black before the menu loads (at once when there is no game scene).
    /// </summary>
    public static void BackToMenu(Action? close = null) => LeaveGame(close, loadMenu);

    /// <summary>From the game scene to a game of another mode, the way home goes: the game still going kept, the scene black first.</summary>
    public static void PlayMode(TypeGame mode) => LeaveGame(null, () =>
    {
        Data.idTypeGame = mode;
        Data.Init();
        Engine.LoadScene(GameApp.GamePlayScene);
    });

    /// <summary>Leaves the scene on show the way home does (a game still going kept, the scene black first), then runs <paramref name="load"/>.</summary>
    public static void Leave(Action load) => LeaveGame(null, load);

    static void LeaveGame(Action? close, Action load)
    {
        Tweens.KillAll();
        close?.Invoke();
        var manager = Component.Live(Manager.instance);
        if (manager == null)
        {
            load();
            return;
        }
        if (!Data.isGameOver) manager.SaveGameData();
        var black = manager.blackOut;
        black.Object.SetActive(true);
        black.Enabled = true;
        // the fading cover takes the touches meant for the screen below
        black.RaycastTarget = true;
        black.FadeColor(Color.Black, 0.5f).OnComplete(load);
    }

    static readonly Action loadMenu = () => Engine.LoadScene(GameApp.MenuScene);

    /// <summary>A full-screen group: the layer a screen and its frame live on.</summary>
    public static UIRect Layer(string name, Transform parent)
    {
        var r = UiKit.Element(name, parent, Centre, Vector2.Zero, Vector2.One);
        r.Stretch = true;
        return r;
    }

    public static UIRect Widen(UIText text, float width)
    {
        var r = text.Object.GetComponent<UIRect>()!;
        r.Size = new Vector2(width, text.FontSize);
        return r;
    }

    public static UIText Number(string name, Transform parent, float fontSize, Vector2 position, Color color, float width)
    {
        var t = UiKit.Text(name, parent, "", fontSize, Centre, position, color);
        t.OutlineColor = Shadow;
        t.Outline = fontSize / 24f;
        Widen(t, width);
        return t;
    }

    /// <summary>A sunken card on a panel: the panel's own picture, darkened and see-through.</summary>
    public static UIImage Plate(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var plate = UiKit.Image(name, parent, GameArt.Panel((int)size.X, (int)size.Y), Centre, position, size);
        plate.Color = PlateTint;
        return plate;
    }

    /// <summary>A round icon button with the press effect; buttons that leave the app spare the player the next advert.</summary>
    public static UIButton RoundButton(string name, Transform parent, string icon, Vector2 position, float size, Action onClick, bool leavesApp = false)
        // a press the effect ignores must not run the action: a second replay would deal a second tray
        => Button(name, parent, GameArt.RoundButton(icon), Centre, position, onClick, new Vector2(size, size),
            isDeniAds: leavesApp);

    // ---- the pop --------------------------------------------------------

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

    /// <summary>
    /// Stops the panel's pop where it is and puts it at its resting scale. A pop cut short would leave the panel
    /// off its resting scale, and a close still running would hide a dialog opened again meanwhile: the newest
    /// open or close wins.
    /// </summary>
    public static void Settle(SceneObject panel)
    {
        Tweens.Kill(panel.Transform);
        panel.Transform.LocalScale = new Vector3(PanelShape.RestOf(panel.Transform));
    }

    // ---- shared by the dialogs ------------------------------------------

    /// <summary>
    /// Stands the time mode's countdown still while a dialog is open; it ticks again (2 s after) only when the
    /// last of the dialogs that hold it has closed. <paramref name="closing"/> is the one closing now, if it is
    /// still on the stack while it pops away.
    /// </summary>
    public static void PauseCountdown(bool isPause, PopupId closing = PopupId.None)
    {
        if (Data.idTypeGame != TypeGame.Time) return;
        if (!isPause && HoldsCountdown(closing)) return;
        Component.Live(TimeCount.instance)?.PauseTime(isPause);
    }

    static readonly PopupId[] countdownHolders = [PopupId.Setting, PopupId.Tip, PopupId.SaveMe];

    static bool HoldsCountdown(PopupId closing)
    {
        foreach (var id in countdownHolders)
            if (id != closing && PopupStack.IsOpen(id)) return true;
        return false;
    }

    // ---- building -------------------------------------------------------

    public static readonly Color32 Green = new(72, 190, 110, 255);
    public static readonly Color32 Blue = new(64, 118, 222, 255);
    public static readonly Color32 Red = new(226, 78, 92, 255);
    public static readonly Color32 Slate = new(66, 80, 124, 255);
    static readonly Color32 CaptionGold = new(255, 214, 110, 255);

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

    /// <summary>A coloured pill with a centred label (a key of the string tables), carrying the press effect.</summary>
    public static UIButton Pill(string name, Transform parent, string label, Color32 colour, Vector2 position,
        Action action, int width = 400, int height = 96, bool isDeniAds = false)
    {
        var button = Button(name, parent, GameArt.Pill(width, height, colour), Centre, position, action,
            new Vector2(width, height), isDeniAds);
        // a long label on a small pill shrinks rather than run over its ends
        var text = Label(button.Transform, label, height * 0.42f, Vector2.Zero);
        text.FitWidth = true;
        text.MaxLines = 2;
        Widen(text, width - 24);
        return button;
    }

    /// <summary>A label (a key of the string tables, or "" for a text set later) that shrinks to stay within <paramref name="width"/>.</summary>
    public static UIText FitLabel(Transform parent, string text, float size, float width)
    {
        var t = Label(parent, text, size, Vector2.Zero);
        t.FitWidth = true;
        t.MaxLines = 2;
        Widen(t, width);
        return t;
    }

    /// <summary>
    /// A slider 0–100 % labelled with the text of <paramref name="label"/> (a key): a slate track with a coloured fill and a round knob, the value on its right.
    /// <paramref name="changed"/> runs while it moves, <paramref name="released"/> when the finger lifts.
    /// </summary>
    static readonly Color MutedTint = Color.FromBytes(120, 124, 140, 150);

    /// <summary>A slider whose sound is switched off reads as off: its fill, knob and number greyed.</summary>
    public static void ShowMuted(UISlider slider, bool muted)
    {
        var tint = muted ? MutedTint : Color.White;
        foreach (var part in new[] { "Fill", "Knob" })
            if (slider.Transform.Find(part)?.Object.GetComponent<UIImage>() is { } image) image.Color = tint;
        if (slider.Transform.Parent?.Find(slider.Object.Name + "Value")?.Object.GetComponent<UIText>() is { } number)
            number.Color = muted ? MutedTint : Color.White;
    }

    public static UISlider Slider(string name, Transform parent, string label, Vector2 position, int value,
        Action<int> changed, Action<int> released)
    {
        const int trackWidth = 300, trackHeight = 22, knob = 46;
        // a long name shrinks rather than reach the track, which starts 153 to the left of the middle
        var caption = Label(parent, label, 26, position + new Vector2(-226, 0));
        caption.FitWidth = true;
        Widen(caption, 136);
        // the touch area is taller than the track, so a finger finds it
        var area = UiKit.Image(name, parent, GameArt.White, Centre, position + new Vector2(20, 0), new Vector2(trackWidth + knob, 64), raycast: true);
        area.Color = Color.TransparentBlack;
        UiKit.Image("Track", area.Transform, GameArt.Pill(trackWidth, trackHeight, Slate), Centre, Vector2.Zero,
            new Vector2(trackWidth, trackHeight));
        var fill = UiKit.Image("Fill", area.Transform, GameArt.Pill(trackWidth, trackHeight, Blue), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(trackWidth, trackHeight));
        var fillRect = fill.Object.GetComponent<UIRect>()!;
        fillRect.Pivot = new Vector2(0f, 0.5f);
        fillRect.AnchoredPosition = new Vector2(-trackWidth / 2f, 0);
        var knobImage = UiKit.Image("Knob", area.Transform, GameArt.Pill(knob, knob, new Color32(236, 240, 255, 255)), Centre,
            Vector2.Zero, new Vector2(knob, knob));
        var knobRect = knobImage.Object.GetComponent<UIRect>()!;
        var shown = Number(name + "Value", parent, 24, position + new Vector2(230, 0), Color.White, 100);
        var slider = area.Object.AddComponent<UISlider>();
        slider.Steps = 100;
        slider.Inset = knob / 2f;
        void Show(float v)
        {
            int percent = (int)MathF.Round(v * 100);
            // a pill narrower than its height would pinch: the fill starts as a round end
            fillRect.Size = new Vector2(Math.Max(trackHeight, v * trackWidth), trackHeight);
            fill.Enabled = percent > 0;
            knobRect.AnchoredPosition = new Vector2((v - 0.5f) * trackWidth, 0);
            shown.Text = Options.Percent(percent);
        }
        slider.Value = value / 100f;
        Show(slider.Value);
        slider.Changed += v =>
        {
            Show(v);
            changed((int)MathF.Round(v * 100));
        };
        slider.Released += v => released((int)MathF.Round(v * 100));
        return slider;
    }

    /// <summary>A white label with a soft edge: <paramref name="key"/> names its text in the string tables ("" for a text set later).</summary>
    public static UIText Label(Transform parent, string key, float size, Vector2 position)
    {
        var t = UiKit.Text("Label", parent, key.Length == 0 ? "" : T(key), size, Centre, position, Color.White);
        if (key.Length > 0) t.Local(key);
        t.Outline = 2f;
        t.OutlineColor = Color.FromBytes(0, 0, 0, 90);
        return t;
    }

    /// <summary>
    /// The frame of a dialog under <paramref name="canvas"/>, <paramref name="caption"/> the key of its title: a full-screen root holding the dimming image
    /// (disabled: closed) and the panel with its caption (inactive: closed). Add the dialog's component to the root.
    /// </summary>
    public static SceneObject Shell(string name, Transform canvas, string caption, int width, int height,
        out UIImage dim, out SceneObject panel) => Shell(name, canvas, caption, width, height, out dim, out panel, out _);

    /// <summary>
    /// A dialog's frame as above, whose panel follows the window's shape: build its content in
    /// <paramref name="shape"/>'s sections and say their columns for a wide window (see <see cref="PanelShape"/>).
    /// </summary>
    public static SceneObject Shell(string name, Transform canvas, string caption, int width, int height,
        out UIImage dim, out SceneObject panel, out PanelShape shape)
    {
        var root = UiKit.Element(name, canvas, Centre, Vector2.Zero, Vector2.One);
        root.Stretch = true;
        dim = UiKit.Overlay("BlackImage", root.Transform, Color.FromBytes(4, 8, 24, 170));
        dim.Enabled = false;
        var board = UiKit.Image("Frame", root.Transform, GameArt.Panel(width, height), Centre, Vector2.Zero,
            new Vector2(width, height), raycast: true);
        UiKit.Image("Caption", board.Transform, GameArt.Caption(T(caption), 64, CaptionGold),
            new Vector2(0.5f, 1f), new Vector2(0, -78)).Local(() => GameArt.Caption(T(caption), 64, CaptionGold));
        panel = board.Object;
        panel.SetActive(false);
        shape = PanelShape.Follow(root.Object, board);
        return root.Object;
    }
}

/// <summary>
/// A whole number shown on a text, set at once or counted to a target. The text is formatted only when the number
/// it shows changes; the count is made once per number, so counting allocates nothing.
/// </summary>
public sealed class CountedNumber
{
    /// <summary>How long a count runs.</summary>
    public const float COUNT_TIME = 2f;

    readonly SceneObject owner;
    readonly UIText text;
    readonly Func<int> get;
    readonly Action<int> set;
    int value, written;

    /// <summary>Shows 0 on <paramref name="text"/>; the counts run on <paramref name="owner"/> and die with it.</summary>
    public CountedNumber(SceneObject owner, UIText text)
    {
        this.owner = owner;
        this.text = text;
        get = () => value;
        set = v => Value = v;
        Value = 0;
    }

    /// <summary>The number shown; setting it writes the text.</summary>
    public int Value
    {
        get => value;
        set
        {
            this.value = value;
            ScreenKit.Show(text, value, ref written);
        }
    }

    /// <summary>Takes the number without writing the text: a count's next step shows it.</summary>
    public void Hold(int number) => value = number;

    TweenHandle counting;

    /// <summary>Counts from the number shown now to <paramref name="target"/>; a newer count takes over from where this one is.</summary>
    public Tween To(int target, float seconds = COUNT_TIME)
    {
        // the older count stops where it is: left running it would go on writing its own numbers over the newer one
        counting.Kill();
        var tween = Tweens.To(owner, get, set, target, seconds);
        counting = tween.Handle;
        return tween;
    }
}
