using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The languages the game speaks, each named in itself; a press speaks it at once and keeps it.</summary>
public class LanguageScreen : Component
{
    public static LanguageScreen? instance;
    static LanguageScreen() => Statics.OnReset(() => instance = null);

    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    /// <summary>One chip per language listed, in <see cref="Codes"/> order.</summary>
    public UIButton[] chips = [];

    /// <summary>The shipped languages, and with --dev the pseudo-language that shows what would not fit.</summary>
    public static string[] Codes => GameApp.DevMode ? [.. Strings.Shipped, Strings.Pseudo] : Strings.Shipped;

    string[] codes = [];

    const int ChipWidth = 250, ChipHeight = 72, RowStep = 86;

    protected override void OnCreate() => Claim(ref instance, this);

    protected override void OnDestroy() => Release(ref instance, this);

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            PopupStack.Open(PopupId.Language);
            Show();
            ScreenKit.PopOpen(blackImage, frame);
        }
        else
        {
            PopupStack.Close(PopupId.Language);
            ScreenKit.PopClose(blackImage, frame);
        }
    }

    public void Choose(string code)
    {
        LanguageChoice.Choose(code);
        Show();
    }

    void Show()
    {
        for (int k = 0; k < chips.Length; k++)
            chips[k].GetComponent<UIImage>()!.Sprite = Chip(codes[k] == Strings.Language);
    }

    static Sprite Chip(bool chosen) => GameArt.Pill(ChipWidth, ChipHeight, chosen ? ScreenKit.Blue : ScreenKit.Slate);

    public static LanguageScreen Create(Transform canvas)
    {
        var codes = Codes;
        int rows = (codes.Length + 1) / 2;
        const int width = 600;
        int height = 200 + rows * RowStep + 140;
        var root = ScreenKit.Shell("Language", canvas, "language.title", width, height, out var dim, out var panel);
        var l = root.AddComponent<LanguageScreen>();
        if (!l.IsAlive) return instance!;
        l.blackImage = dim;
        l.frame = panel;
        var p = panel.Transform;
        float top = height / 2f - 180;
        l.codes = codes;
        l.chips = new UIButton[codes.Length];
        for (int k = 0; k < codes.Length; k++)
        {
            var code = codes[k];
            var chip = ScreenKit.Button("Language" + code, p, Chip(false), ScreenKit.Centre,
                new Vector2((k % 2 - 0.5f) * (ChipWidth + 20), top - k / 2 * RowStep), () => l.Choose(code), new Vector2(ChipWidth, ChipHeight));
            // each language by its own name, which a player finds whatever the game speaks now
            var name = ScreenKit.FitLabel(chip.Transform, "", 30, ChipWidth - 24);
            name.Text = Strings.NameOf(code);
            l.chips[k] = chip;
        }
        ScreenKit.Pill("Done", p, "common.done", ScreenKit.Green, new Vector2(0, -height / 2f + 90), () => l.SetActive(false), width: 360, height: 84);
        return l;
    }
}
