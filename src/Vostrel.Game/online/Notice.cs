using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Online;

/// <summary>
/// A short message above the bottom of the window that fades away by itself (a saved picture, a copied address,
/// progress that cannot be kept).
/// </summary>
public sealed class Notice : Component
{
    /// <summary>Seconds a notice stays, the last of them fading.</summary>
    public const float SHOW_SECONDS = 3.5f, FADE_SECONDS = 0.5f;

    public static Notice? instance;

    static Notice() => Statics.OnReset(ResetStatics);

    public UIText line = null!, detail = null!;
    public UIImage plate = null!, slim = null!;
    SceneObject group = null!;
    UIRect place = null!;
    float shownAt;

    const float MenuY = -376f, GameY = 150f;

    /// <summary>Shows the message, replacing one still on screen.</summary>
    public static void Show(string message, string? detailText = null)
    {
        var n = Live(instance) ?? Create();
        n.line.Text = message;
        n.detail.Text = detailText == null ? "" : Shorten(detailText);
        // a message without a detail line takes a slim plate and sits in its middle
        var single = detailText == null;
        n.line.Object.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, single ? 0 : 13);
        n.plate.Object.SetActive(!single);
        n.slim.Object.SetActive(single);
        n.shownAt = Clock.UnscaledTime;
        // in the menu the room under the title is free on every window shape; in a game, between the tray and the banner
        var menu = Engine.ActiveScene == GameApp.MenuScene;
        n.place.Anchor = menu ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        n.place.AnchoredPosition = new Vector2(0, menu ? MenuY : GameY);
        n.group.SetActive(true);
        // over an open dialog it takes a place clear of every button that can be pressed now: the window's foot
        // above the banner, else its top
        var half = (single ? SlimSize : PlateSize) / 2;
        if (n.CoversAButton(half))
        {
            n.place.Anchor = new Vector2(0.5f, 0f);
            n.place.AnchoredPosition = new Vector2(0, CCamera.bannerReserve + half.Y + 10);
            if (n.CoversAButton(half))
            {
                n.place.Anchor = new Vector2(0.5f, 1f);
                n.place.AnchoredPosition = new Vector2(0, -half.Y - 10);
            }
        }
        n.SetAlpha(1f);
    }

    static readonly Vector2 PlateSize = new(660, 92), SlimSize = new(620, 52);

    bool CoversAButton(Vector2 half)
    {
        var at = Vector2.Transform(Vector2.Zero, place.ToCanvas());
        foreach (var c in UIFocus.Reachable())
        {
            var rect = c.Object.GetComponent<UIRect>()!;
            var m = rect.ToCanvas();
            var centre = Vector2.Transform(Vector2.Zero, m);
            var size = rect.EffectiveSize * new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            if (MathF.Abs(centre.X - at.X) < half.X + size.X / 2 && MathF.Abs(centre.Y - at.Y) < half.Y + size.Y / 2) return true;
        }
        return false;
    }

    public static bool IsShowing => Live(instance)?.group.ActiveSelf == true;

    protected override void OnFrame()
    {
        if (!group.ActiveSelf) return;
        var left = SHOW_SECONDS - (Clock.UnscaledTime - shownAt);
        if (left <= 0f) group.SetActive(false);
        else if (left < FADE_SECONDS) SetAlpha(left / FADE_SECONDS);
    }

    protected override void OnCreate() => Claim(ref instance, this);

    protected override void OnDestroy() => Release(ref instance, this);

    void SetAlpha(float a)
    {
        plate.Color = slim.Color = Color.FromBytes(160, 176, 230, (byte)(240 * a));
        line.Color = new Color(1f, 1f, 1f, a);
        detail.Color = new Color(1f, 0.84f, 0.43f, a);
    }

    // a home folder reads shorter as "~"
    static string Shorten(string text)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && text.StartsWith(home + "/", StringComparison.Ordinal)) text = "~" + text[home.Length..];
        const int room = 56;
        return text.Length <= room ? text : "..." + text[^(room - 3)..];
    }

    static Notice Create()
    {
        var root = UiKit.Canvas("Notice", 40);
        root.KeepOnLoad();
        var n = root.AddComponent<Notice>();
        var g = UiKit.Element("Group", root.Transform, new Vector2(0.5f, 0f), new Vector2(0, GameY), new Vector2(660, 92));
        n.group = g.Object;
        n.place = g;
        n.plate = UiKit.Image("Plate", g.Transform, GameArt.Panel(660, 92), ScreenKit.Centre, Vector2.Zero, new Vector2(660, 92));
        n.slim = UiKit.Image("Slim", g.Transform, GameArt.Pill(620, 52, ScreenKit.Slate), ScreenKit.Centre, Vector2.Zero, new Vector2(620, 52));
        n.line = ScreenKit.Label(g.Transform, "", 27, new Vector2(0, 16));
        ScreenKit.Widen(n.line, 580);
        n.line.FitWidth = true;
        n.detail = ScreenKit.Label(g.Transform, "", 22, new Vector2(0, -19));
        ScreenKit.Widen(n.detail, 580);
        n.detail.FitWidth = true;
        return n;
    }

    internal static void ResetStatics() => instance = null;
}
