using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The languages the game speaks, each named in itself; a press speaks it at once and keeps it.</summary>
public class LanguageScreen : Component
{
    public static LanguageScreen? instance { get => GameSession.Current.language; set => GameSession.Current.language = value; }

    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    /// <summary>One chip per language listed, in <see cref="Codes"/> order.</summary>
    public UIButton[] chips = [];

    /// <summary>The shipped languages, and with --dev the pseudo-language that shows what would not fit.</summary>
    public static string[] Codes => GameApp.DevMode ? [.. Strings.Shipped, Strings.Pseudo] : Strings.Shipped;

    string[] codes = [];

    const int ChipWidth = 250, ChipHeight = 72, RowStep = 86;

    protected override void OnCreate() => Claim(ref GameSession.Current.language, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.language, this);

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

    /// <summary>Chips across a row: two in a tall window, four in a wide one.</summary>
    const int TallAcross = 2, WideAcross = 4;

    public static LanguageScreen Create(Transform canvas)
    {
        var codes = Codes;
        const int width = 600;
        int height = Height(codes.Length, TallAcross);
        var root = ScreenKit.Shell("Language", canvas, "language.title", width, height, out var dim, out var panel, out var shape);
        var l = root.AddComponent<LanguageScreen>();
        if (!l.IsAlive) return instance!;
        l.blackImage = dim;
        l.frame = panel;
        var p = panel.Transform;
        l.codes = codes;
        l.chips = new UIButton[codes.Length];
        for (int k = 0; k < codes.Length; k++)
        {
            var code = codes[k];
            var chip = ScreenKit.Button("Language" + code, p, Chip(false), new Vector2(0.5f, 1f), Vector2.Zero, () => l.Choose(code),
                new Vector2(ChipWidth, ChipHeight));
            // each language by its own name, which a player finds whatever the game speaks now
            var name = ScreenKit.FitLabel(chip.Transform, "", 30, ChipWidth - 24);
            name.Text = Strings.NameOf(code);
            l.chips[k] = chip;
        }
        var done = ScreenKit.Pill("Done", p, "common.done", ScreenKit.Green, Vector2.Zero, () => l.SetActive(false), width: 360, height: 84);
        // the foot stays at the panel's bottom, whichever height the rows give it
        var doneRect = done.GetComponent<UIRect>()!;
        doneRect.Anchor = new Vector2(0.5f, 0f);
        doneRect.AnchoredPosition = new Vector2(0, 90);
        // a wide window takes the chips four across, in fewer rows
        int wideAcross = Math.Min(WideAcross, codes.Length);
        shape.WideSize(new Vector2(wideAcross * (ChipWidth + ChipGap) + 100, Height(codes.Length, wideAcross) - 40));
        shape.changed += wide => l.Lay(wide ? wideAcross : TallAcross);
        l.Lay(TallAcross);
        return l;
    }

    const int ChipGap = 20;

    static int Height(int count, int across) => 200 + (count + across - 1) / across * RowStep + 140;

    void Lay(int across)
    {
        for (int k = 0; k < chips.Length; k++)
            chips[k].GetComponent<UIRect>()!.AnchoredPosition =
                new Vector2((k % across - (across - 1) / 2f) * (ChipWidth + ChipGap), -180 - k / across * RowStep);
    }
}
