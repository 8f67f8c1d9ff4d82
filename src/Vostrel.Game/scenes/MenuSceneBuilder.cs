/*
 * Assembles the main menu's object tree once and hands the pieces that later move or change to the
 * Menu component, which holds them as fields. Build makes the camera, the main canvas with its
 * background and the Menu component, then lets BuildElements fill the menu before the dialogs and
 * the fade overlay get canvases of their own. The Menu has to exist first, because button
 * handlers, the daily challenge's callback and the mode marks all refer to it. Elements are left
 * in their hidden or off-screen starting state, so nothing here plays an animation.
 */
using System.Numerics;
using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Scenes;

/// <summary>Builds the "Menu" scene.</summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, with y running upwards, and positions are offsets from
    /// them: the title at TopEdge with y -190 sits 190 units below the top.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 TopEdge = new(0.5f, 1f);
    static readonly Vector2 BottomEdge = new(0.5f, 0f);

    public static void Build()
    {
        Services.Ensure();
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0.45f, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CCamera>();
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Image("Background", canvas.Transform, GameArt.Background, Centre, Vector2.Zero)
            .Object.GetComponent<UIRect>()!.Stretch = true;

        var root = UiKit.Element("Menu", canvas.Transform, Centre, Vector2.Zero, Vector2.One);
        // Filling the canvas replaces the 1 × 1 size given above; without it the edge anchors of
        // the children would gather round the centre instead of the window's edges.
        root.Stretch = true;
        // before any screen: the menu's creation begins the scene's session, where the screens then take their places
        var menu = root.Object.AddComponent<Menu>();
        BuildElements(menu, root.Transform);

        var dialogs = UiKit.Canvas("Dialogs", 10);
        Setting.Create(dialogs.Transform, inGame: false);
        Options.Create(dialogs.Transform, withMove: true);
        LanguageScreen.Create(dialogs.Transform);
        MoveAway.Create(dialogs.Transform);
        MoveHere.Create(dialogs.Transform);
        StatisticsScreen.Create(dialogs.Transform);
        // The dialog starts no game itself: the mode it passes back goes through the same
        // ModeClick as the mode buttons, only marked as daily.
        DailyChallenge.Create(dialogs.Transform, mode => menu.ModeClick(mode, daily: true));
        FocusRing.Create();
        LeaderBoard.Create(dialogs.Transform);

        // Numbered above the dialogs' 10, so the black covers an open dialog as well as the menu.
        var fade = UiKit.Canvas("Fade", 20);
        menu.blackIn = UiKit.Overlay("BlackIn", fade.Transform, Color.TransparentBlack);
        menu.blackIn.Object.SetActive(false);
    }

    // Every element starts where the enter animation expects it: the bands and the character off their
    // places, the title and the buttons at scale 0. Creation order is drawing order.
    static void BuildElements(Menu menu, Transform root)
    {
        // a wide window sets the title and the character beside the buttons: each side is a frame of its own
        var whole = root;
        // Both sides start stretched over the same full area, so offsets in either are measured
        // from one common centre until a side is moved.
        menu.leftSide = Side("Left", root);
        menu.rightSide = Side("Right", root);
        var left = menu.leftSide.Transform;
        // From here on root means the right side, which takes the mode buttons and the daily
        // button; whole still names the full menu, which the bottom band needs to span both sides.
        root = menu.rightSide.Transform;
        var band = Color.FromBytes(255, 255, 255, 215);
        var top = UiKit.Image("Top", left, GameArt.Panel(720, 320), TopEdge, new Vector2(0, 200), new Vector2(720, 320));
        top.Color = band;
        menu.top = Rect(top);

        var bottom = UiKit.Image("Bottom", whole, GameArt.Panel(720, 230), BottomEdge, new Vector2(0, -260), new Vector2(720, 230));
        bottom.Color = band;
        menu.bottom = Rect(bottom);
        // With the pivot on its foot, the band's y is that of its lower edge: at -260 and 230
        // high, its top lies 30 units below the window.
        menu.bottom.Pivot = new Vector2(0.5f, 0f);

        var small = new Vector2(116, 116);
        var b = bottom.Transform;
        menu.buttonRank = Hidden(ScreenKit.Button("ButtonRank", b, GameArt.RoundButton("rank"), Centre,
            new Vector2(-225, 0), menu.LeaderBoardClick, small));
        menu.buttonRate = Hidden(ScreenKit.Button("ButtonRate", b, GameArt.RoundButton("rate"), Centre,
            new Vector2(-75, 0), menu.RateClick, small, isDeniAds: true));
        menu.buttonShare = Hidden(ScreenKit.Button("ButtonShare", b, GameArt.RoundButton("share"), Centre,
            new Vector2(75, 0), menu.ShareClick, small, isDeniAds: true));
        menu.buttonStats = Hidden(ScreenKit.Button("ButtonStats", b, GameArt.RoundButton("stats"), Centre,
            new Vector2(150, 0), menu.StatisticsClick, small));
        menu.buttonSetting = Hidden(ScreenKit.Button("ButtonSetting", b, GameArt.RoundButton("settings"), Centre,
            new Vector2(225, 0), menu.SettingClick, small));
        // each round button says what it opens
        foreach (var (icon, key) in new[] { (menu.buttonRank, "menu.icon_rank"), (menu.buttonRate, "menu.icon_rate"),
                     (menu.buttonShare, "menu.icon_share"), (menu.buttonStats, "menu.icon_stats"), (menu.buttonSetting, "menu.icon_settings") })
        {
            // As a child of the button the caption shares its zero scale and grows with it. Its
            // centre lies 18 units under the foot of the 116-unit button.
            var label = ScreenKit.Label(icon.Transform, key, 22, new Vector2(0, -76));
            label.Color = ScreenKit.Gold;
            label.OutlineColor = ScreenKit.Shadow;
            label.FitWidth = true;
            // Buttons 150 units apart, such as rank at -225 and rate at -75, keep 6 units between
            // captions of this width.
            ScreenKit.Widen(label, 144);
        }

        menu.title = Rect(UiKit.Image("Title", left, GameArt.Logo, TopEdge, new Vector2(0, -190)));
        menu.title.Transform.LocalScale = Vector3.Zero;

        // The character stands beside the play button, on about its baseline, and rises into place from below the screen.
        var spot = UiKit.Element("CharacterSpot", left, Centre, new Vector2(-245, 140), Vector2.One);
        // The spot holds the resting place and the character only its offset from it, so the spot
        // can be moved for another layout without disturbing the rise from -1000 to 0.
        menu.characterSpot = spot;
        menu.character = Mascot.Create(spot.Transform);
        menu.character.Anchor = Centre;
        menu.character.AnchoredPosition = new Vector2(0, -1000);

        // The bomb, time and zen buttons grow behind the 10 × 10 one and slide out into a row of four.
        var row = new Vector2(0, -240);
        var rowSize = new Vector2(140, 140);
        menu.buttonBomb = Mode(menu, root, TypeGame.Bomb, "BOMB", row, rowSize, active: false);
        menu.buttonRotate = Mode(menu, root, TypeGame.Time, "TIME", row, rowSize, active: false);
        menu.button1010 = Mode(menu, root, TypeGame.Classic10, "10x10", row, rowSize, active: false);
        menu.buttonZen = Mode(menu, root, TypeGame.Zen, "ZEN", row, rowSize, active: false);
        // Created after the other four modes, so it is drawn over them, and the only one active
        // from the start.
        menu.button88 = Mode(menu, root, TypeGame.Classic8, "8x8", new Vector2(0, 60), new Vector2(300, 300), active: true);
        // the day's challenge faces the character across the play button
        var daily = ScreenKit.Button("ButtonDaily", root, GameArt.RoundButton("daily"), Centre, new Vector2(245, 110), menu.DailyClick,
            new Vector2(128, 128));
        var caption = ScreenKit.FitLabel(daily.Transform, "menu.daily", 30, 200);
        caption.Object.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -92);
        caption.OutlineColor = ScreenKit.Shadow;
        menu.buttonDaily = Hidden(daily);
    }

    static UIRect Side(string name, Transform root)
    {
        var side = UiKit.Element(name, root, Centre, Vector2.Zero, Vector2.One);
        side.Stretch = true;
        return side;
    }

    /// <summary>
    /// Makes one mode's button with its two marks, registers the marks with the menu and returns
    /// the button at scale 0. The click handler captures this call's own mode, so each button
    /// starts its own game.
    /// </summary>
    static UIRect Mode(Menu menu, Transform root, TypeGame mode, string name, Vector2 position, Vector2 size, bool active)
    {
        var button = ScreenKit.Button("Button" + name, root, GameArt.ModeButton(mode), Centre, position,
            () => menu.ModeClick(mode), size, oneClick: true);
        button.Object.SetActive(active);
        // on its top edge the mode's best, on its foot a mark when a game of it waits unfinished
        var chip = new Vector2(size.X < 200 ? 132 : 170, 34);
        var best = UiKit.Image("Best", button.Transform, GameArt.Pill((int)chip.X, (int)chip.Y, ChipColour), Centre, new Vector2(0, size.Y / 2 - 6), chip);
        var bestText = ScreenKit.FitLabel(best.Transform, "", 21, chip.X - 14);
        bestText.Color = ScreenKit.Gold;
        var waiting = UiKit.Image("Unfinished", button.Transform, GameArt.Pill((int)chip.X, (int)chip.Y, ScreenKit.Green), Centre,
            new Vector2(0, -size.Y / 2 - 2), chip);
        ScreenKit.FitLabel(waiting.Transform, "menu.unfinished", 21, chip.X - 14);
        // The mode travels with its marks, so the menu can match them to a saved best or game
        // without relying on creation order.
        menu.modeMarks.Add((mode, best.Object, bestText, waiting.Object));
        return Hidden(button);
    }

    static readonly Color32 ChipColour = new(30, 40, 86, 235);

    /// <summary>
    /// Scale 0 hides the element and its children but leaves the object active, which is separate
    /// from the SetActive choice in Mode.
    /// </summary>
    static UIRect Hidden(Component c)
    {
        c.Transform.LocalScale = Vector3.Zero;
        return Rect(c);
    }

    /// <summary>
    /// The component must sit on an object with a UIRect: the null-forgiving mark checks nothing,
    /// so a missing one would only surface where the result is first used.
    /// </summary>
    static UIRect Rect(Component c) => c.Object.GetComponent<UIRect>()!;
}
