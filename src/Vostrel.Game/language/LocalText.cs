using Vostrel.Platform;

namespace Vostrel.Game.Language;

/// <summary>
/// Keeps a text or a lettered picture in the language shown: it is written again at once when the language
/// changes, so an open screen speaks the new one without being built again.
/// </summary>
public sealed class LocalText : Component
{
    static readonly List<LocalText> live = new();

    static LocalText() => Statics.OnReset(live.Clear);

    Func<string>? text;
    Func<Sprite>? picture;
    bool nativeSize;

    /// <summary>The key the text shows, when it is one plain key.</summary>
    public string? Key { get; private set; }

    internal static void Relabel()
    {
        for (int i = 0; i < live.Count; i++) live[i].Apply();
    }

    /// <summary>Binds <paramref name="target"/> to <paramref name="key"/> and shows it now.</summary>
    public static UIText Bind(UIText target, string key)
    {
        var l = For(target.Object);
        l.Key = key;
        l.text = () => Strings.T(key);
        l.Apply();
        return target;
    }

    /// <summary>Binds <paramref name="target"/> to a text made from the tables (a filled or joined text).</summary>
    public static UIText Bind(UIText target, Func<string> make)
    {
        var l = For(target.Object);
        l.Key = null;
        l.text = make;
        l.Apply();
        return target;
    }

    /// <summary>Binds a picture of lettering to <paramref name="make"/>, which letters it in the language shown.</summary>
    public static UIImage Bind(UIImage target, Func<Sprite> make)
    {
        var l = For(target.Object);
        l.picture = make;
        var rect = target.Object.GetComponent<UIRect>();
        l.nativeSize = rect != null && target.Sprite != null && rect.Size == target.Sprite.Size;
        l.Apply();
        return target;
    }

    static LocalText For(SceneObject o) => o.GetComponent<LocalText>() ?? o.AddComponent<LocalText>();

    /// <summary>
    /// Lettering at its own size, but never wider than what it stands on allows (its panel less a rim): a longer
    /// word of another language is drawn smaller rather than past the panel's edge.
    /// </summary>
    static void FitNative(UIImage img)
    {
        img.SetNativeSize();
        var rect = img.Object.GetComponent<UIRect>();
        var parent = img.Transform.Parent?.Object.GetComponent<UIRect>();
        if (rect == null || parent == null || parent.Stretch) return;
        float room = parent.EffectiveSize.X - 2 * Presentation.Art.PanelShadowMargin - 40;
        if (room > 0 && rect.Size.X > room) rect.Size *= room / rect.Size.X;
    }

    void Apply()
    {
        if (text != null && Object.GetComponent<UIText>() is { } t) t.Text = text();
        if (picture != null && Object.GetComponent<UIImage>() is { } img)
        {
            img.Sprite = picture();
            if (nativeSize) FitNative(img);
        }
    }

    protected override void OnCreate() => live.Add(this);
    protected override void OnDestroy() => live.Remove(this);
}

/// <summary>Short forms for binding texts where screens are built.</summary>
public static class LocalTextExtensions
{
    public static UIText Local(this UIText t, string key) => LocalText.Bind(t, key);
    public static UIText Local(this UIText t, Func<string> make) => LocalText.Bind(t, make);
    public static UIImage Local(this UIImage img, Func<Sprite> make) => LocalText.Bind(img, make);
}
