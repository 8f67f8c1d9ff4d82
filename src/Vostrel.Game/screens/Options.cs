/*
 * Builds the display options dialog and applies a choice as soon as it is pressed, with no
 * separate confirm step. The settings live in PlayerOptions, not here: a handler stores the new
 * value there, and Show then redraws the palette chips, the jewel preview and the motion chip from
 * what is stored. Create lays out the rows and wires the buttons, including those that open the
 * language, statistics and move dialogs over this one. Percent is apart from the dialog, a small
 * string cache for code that shows percentages.
 */
using System.Globalization;
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>The display options, over the settings dialog: the jewels' palette, reduced motion and how the keyboard's cursor meets the edges.</summary>
public class Options : Component
{
    public static Options? instance { get => GameSession.Current.options; set => GameSession.Current.options = value; }

    public UIImage blackImage = null!;
    public SceneObject frame = null!;
    /// <summary>One chip per palette, in the palette's number order.</summary>
    public UIButton[] paletteChips = [];
    public UIButton motionChip = null!;
    public UIButton wrapChip = null!;
    public UIButton languageChip = null!;
    UIText motionLabel = null!, wrapLabel = null!;
    /// <summary>
    /// Filled by Create; the index is the number handed to GameArt.Jewel.
    /// </summary>
    UIImage[] preview = [];

    /// <summary>
    /// Both arrays are indexed by the Palette value, which Create gets by casting the index. They
    /// must keep the same length and the enum's order, or a chip would carry one palette's label
    /// and set another.
    /// </summary>
    static readonly string[] paletteNames = ["CLASSIC", "CALM", "CONTRAST"];
    static readonly string[] paletteKeys = ["display.classic", "display.calm", "display.contrast"];
    const int ChipWidth = 168, ChipHeight = 72;

    protected override void OnCreate() => Claim(ref GameSession.Current.options, this);

    protected override void OnDestroy() => Release(ref GameSession.Current.options, this);

    /// <summary>
    /// Create draws the palette chips as not chosen and the motion chip as off, so the stored
    /// choices must be drawn once before the dialog is used.
    /// </summary>
    protected override void OnFirstFrame() => Show();

    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            PopupStack.Open(PopupId.Options);
            // Drawn again on opening, since the stored options may have changed while the dialog
            // was closed.
            Show();
            ScreenKit.PopOpen(blackImage, frame);
        }
        else
        {
            PopupStack.Close(PopupId.Options);
            ScreenKit.PopClose(blackImage, frame);
        }
    }

    public void PaletteButton(Palette palette)
    {
        PlayerOptions.SetPalette(palette);
        // Applied after the palette is stored and before Show, which fetches the jewel sprites
        // anew; the other way round the preview would keep the old colours.
        GameArt.ApplyPalette();
        Show();
    }

    public void MotionButton()
    {
        PlayerOptions.SetReduceMotion(!PlayerOptions.reduceMotion);
        Show();
    }

    public void WrapButton()
    {
        PlayerOptions.SetCursorWraps(!PlayerOptions.cursorWraps);
        Show();
    }

    public void LanguageButton()
    {
        // Opens over this dialog, which stays open beneath; without a live language screen the
        // press does nothing.
        Live(LanguageScreen.instance)?.SetActive(true);
    }

    public void StatisticsButton()
    {
        Live(StatisticsScreen.instance)?.SetActive(true);
    }

    void Show()
    {
        // The chip whose index equals the palette's number turns blue and the others slate: with
        // number 1 the second chip is blue.
        for (int k = 0; k < paletteChips.Length; k++)
            paletteChips[k].GetComponent<UIImage>()!.Sprite = Chip(k == (int)PlayerOptions.palette);
        for (int k = 0; k < preview.Length; k++) preview[k].Sprite = GameArt.Jewel(k);
        motionChip.GetComponent<UIImage>()!.Sprite = Chip(PlayerOptions.reduceMotion);
        // The lambda reads the option when it is evaluated, not a value captured here.
        motionLabel.Local(() => T(PlayerOptions.reduceMotion ? "display.on" : "display.off"));
    }

    static Sprite Chip(bool chosen) => GameArt.Pill(ChipWidth, ChipHeight, chosen ? ScreenKit.Blue : ScreenKit.Slate);

    /// <summary>Builds the dialog; <paramref name="withMove"/> (the menu) adds moving progress between computers.</summary>
    public static Options Create(Transform canvas, bool withMove = false)
    {
        const int width = 600;
        // a game in play is not where its progress is swapped
        int height = withMove ? 1100 : 990;
        var root = ScreenKit.Shell("Options", canvas, "display.title", width, height, out var dim, out var panel, out var shape);
        var o = root.AddComponent<Options>();
        // A component that is not alive after being added is left without controls, and the
        // registered instance is returned.
        if (!o.IsAlive) return instance!;
        o.blackImage = dim;
        o.frame = panel;
        // a wide window sets the look (palette, motion) beside the language and the rest
        var p = shape.Section("Colours");
        var motion = shape.Section("Motion");
        var language = shape.Section("Language");
        var more = shape.Section("More");
        var foot = shape.Section("Foot");
        shape.Column(p, motion).Column(language, more).Foot(foot);
        // Counts from the panel's middle, upwards. The start is 305 at height 990 and 360 at 1100;
        // the extra 110 of height pays for the move row, so Done ends 96 above the bottom edge
        // either way (-399 of -495, or -454 of -550).
        float y = height / 2f - 190;

        ScreenKit.Label(p, "display.colours", 30, new Vector2(0, y));
        y -= 70;
        o.paletteChips = new UIButton[paletteNames.Length];
        for (int k = 0; k < paletteNames.Length; k++)
        {
            // A fresh variable for each turn of the loop. Capturing k in the lambda instead would
            // give each chip the final value, 3.
            var palette = (Palette)k;
            // Chips stand 182 apart, at -182, 0 and 182. The k - 1 centres exactly three; a fourth
            // would land at 364, outside the panel's half width of 300.
            var chip = ScreenKit.Button("Palette" + paletteNames[k], p, Chip(false), ScreenKit.Centre,
                new Vector2((k - 1) * (ChipWidth + 14), y), () => o.PaletteButton(palette), new Vector2(ChipWidth, ChipHeight));
            ScreenKit.FitLabel(chip.Transform, paletteKeys[k], 28, ChipWidth - 20);
            o.paletteChips[k] = chip;
        }
        // the six jewels as the board will show them
        y -= 84;
        o.preview = new UIImage[6];
        // Six images centred on 0, from -185 to 185 in steps of 74, which leaves 8 between images
        // 66 wide.
        for (int k = 0; k < 6; k++)
            o.preview[k] = UiKit.Image("Preview" + k, p, GameArt.Jewel(k), ScreenKit.Centre, new Vector2((k - 2.5f) * 74, y), new Vector2(66, 66));

        y -= 100;
        (o.motionChip, o.motionLabel) = Switch(motion, "ReduceMotion", "display.reduce_motion", y, o.MotionButton);
        y -= 60;
        var note = UiKit.Text("MotionNote", motion, T("display.motion_note"), 24,
            ScreenKit.Centre, new Vector2(0, y), Color.FromBytes(200, 212, 245, 255));
        note.FitWidth = true;
        note.Local("display.motion_note");
        ScreenKit.Widen(note, width - 80);

        // the arrow keys stop at the board's edges unless the player would rather they went round
        y -= 80;
        (o.wrapChip, o.wrapLabel) = Switch(motion, "CursorWraps", "display.cursor_wrap", y, o.WrapButton);

        // the language, each named in itself: a player who reads none of the others still finds theirs
        y -= 100;
        // Narrowed to 240 so that it ends at 30, short of the wider language chip, whose left edge
        // is at 150 - 104 = 46.
        ScreenKit.Label(language, "display.language", 30, new Vector2(-90, y)).Object.GetComponent<UIRect>()!.Size = new Vector2(240, 30);
        o.languageChip = ScreenKit.Button("Language", language, GameArt.Pill(ChipWidth + 40, ChipHeight, ScreenKit.Blue), ScreenKit.Centre,
            new Vector2(150, y), o.LanguageButton, new Vector2(ChipWidth + 40, ChipHeight));
        // Made with an empty key, then given a lambda that looks up the current language's own
        // name when evaluated.
        ScreenKit.FitLabel(o.languageChip.Transform, "", 28, ChipWidth + 20).Local(() => Strings.NameOf(Strings.Language));

        y -= 100;
        ScreenKit.Pill("Statistics", more, "settings.statistics", ScreenKit.Blue, new Vector2(-140, y), o.StatisticsButton, width: 260, height: 84);
        // Declared ahead of the button because the press handler captures it, while the label can
        // be found only once the button exists.
        UIText? tipsLabel = null;
        var tips = ScreenKit.Pill("TipsAgain", more, "display.tips_again", ScreenKit.Slate, new Vector2(140, y), () =>
        {
            Lesson.GiveAgain();
            // Show does not touch this label, so the confirmation stays when the dialog is closed
            // and opened again.
            tipsLabel?.Local("display.tips_again_done");
        }, width: 260, height: 84);
        tipsLabel = tips.Object.GetComponentInChildren<UIText>();
        if (withMove)
        {
            y -= 110;
            // The screen is looked up at the press, so it need not exist yet when this dialog is
            // built.
            ScreenKit.Pill("MoveAway", more, "display.move_away", ScreenKit.Slate, new Vector2(-140, y), () => Live(MoveAway.instance)?.SetActive(true),
                width: 260, height: 84);
            ScreenKit.Pill("MoveHere", more, "display.move_here", ScreenKit.Slate, new Vector2(140, y), () => Live(MoveHere.instance)?.SetActive(true),
                width: 260, height: 84);
        }
        ScreenKit.Pill("Done", foot, "common.done", ScreenKit.Green, new Vector2(0, y - 110), () => o.SetActive(false), width: 360, height: 84);
        return o;
    }

    /// <summary>A labelled on/off chip on the row at <paramref name="y"/>; its label says which.</summary>
    static (UIButton Chip, UIText Label) Switch(Transform p, string name, string key, float y, Action pressed)
    {
        ScreenKit.Label(p, key, 30, new Vector2(-90, y));
        // Spans 86 to 254, so its right edge lines up with that of the language chip.
        var chip = ScreenKit.Button(name, p, Chip(false), ScreenKit.Centre, new Vector2(170, y), pressed, new Vector2(ChipWidth, ChipHeight));
        return (chip, ScreenKit.FitLabel(chip.Transform, "display.off", 28, ChipWidth - 20));
    }

    /// <summary>
    /// One slot for each value from 0 to 100, null until that value is first asked for.
    /// </summary>
    static readonly string[] percents = new string[101];

    /// <summary>A whole number of per cent, as the sliders show it (made once each: a drag must not build strings).</summary>
    internal static string Percent(int value)
    {
        // Keeps the index inside the array: -5 becomes 0 and 130 becomes 100.
        value = Math.Clamp(value, 0, 100);
        return percents[value] ??= value.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
