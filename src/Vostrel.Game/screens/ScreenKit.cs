using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Game;

/// <summary>What the score display and the end screens share: numbers on text, the pop, the advert turn, the look.</summary>
internal static class ScreenKit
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
    static readonly Color PlateTint = Color.FromBytes(70, 90, 150, 150);

    /// <summary>Registers the single instance; a second copy destroys its own object and gets false.</summary>
    public static bool Register<T>(ref T? instance, T candidate) where T : Component
    {
        if (Component.Alive(instance) && instance != candidate)
        {
            candidate.Object.Destroy();
            return false;
        }
        instance = candidate;
        return true;
    }

    /// <summary>Writes a number as plain digits, formatting only when it differs from what the text shows.</summary>
    public static void Show(UIText text, int value, ref int written)
    {
        if (value == written && text.Text.Length != 0) return;
        written = value;
        text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The open and close motion of a panel: to 1.1 and back, 0.4 s.</summary>
    public static Tween Pop(Transform panel) => panel.Scale(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo);

    /// <summary>An end screen asks for an interstitial while the flag is up, and raises it when it is down.</summary>
    public static void InterstitialTurn()
    {
        if (Data.isShowInterstitial) AdController.ShowInterstitial();
        else Data.isShowInterstitial = true;
    }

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
        => ButtonClickEffect.Button(name, parent, GameArt.RoundButton(icon), Centre, position, onClick, new Vector2(size, size),
            isDeniAds: leavesApp);
}

/// <summary>A count of a shown number through its property, made once per number.</summary>
internal sealed class NumberCount
{
    readonly SceneObject owner;
    readonly Func<int> get;
    readonly Action<int> set;

    public NumberCount(SceneObject owner, Func<int> get, Action<int> set)
    {
        this.owner = owner;
        this.get = get;
        this.set = set;
    }

    public Tween To(int target, float seconds) => Tweens.To(owner, get, set, target, seconds);
}
