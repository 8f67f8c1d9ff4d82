using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Scenes;

/// <summary>Builds the "Menu" scene.</summary>
public static class MenuSceneBuilder
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 TopEdge = new(0.5f, 1f);
    static readonly Vector2 BottomEdge = new(0.5f, 0f);

    public static void Build()
    {
        // a dialog of the game scene (home from the settings) is not open here
        PopupStack.Clear();
        Services.Ensure();
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0.45f, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CCamera>();
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Image("Background", canvas.Transform, GameArt.Background, Centre, Vector2.Zero)
            .Object.GetComponent<UIRect>()!.Stretch = true;

        var root = UiKit.Element("Menu", canvas.Transform, Centre, Vector2.Zero, Vector2.One);
        root.Stretch = true;
        var menu = root.Object.AddComponent<Menu>();
        BuildElements(menu, root.Transform);

        var dialogs = UiKit.Canvas("Dialogs", 10);
        Setting.Create(dialogs.Transform, inGame: false);
        Options.Create(dialogs.Transform);
        StatisticsScreen.Create(dialogs.Transform);
        DailyChallenge.Create(dialogs.Transform, mode => menu.ModeClick(mode, daily: true));
        FocusRing.Create();
        LeaderBoard.Create(dialogs.Transform);

        var fade = UiKit.Canvas("Fade", 20);
        menu.blackIn = UiKit.Overlay("BlackIn", fade.Transform, Color.TransparentBlack);
        menu.blackIn.Object.SetActive(false);
    }

    // Every element starts where the enter animation expects it: the bands and the character off their
    // places, the title and the buttons at scale 0. Creation order is drawing order.
    static void BuildElements(Menu menu, Transform root)
    {
        var band = Color.FromBytes(255, 255, 255, 215);
        var top = UiKit.Image("Top", root, GameArt.Panel(720, 320), TopEdge, new Vector2(0, 200), new Vector2(720, 320));
        top.Color = band;
        menu.top = Rect(top);

        var bottom = UiKit.Image("Bottom", root, GameArt.Panel(720, 230), BottomEdge, new Vector2(0, -260), new Vector2(720, 230));
        bottom.Color = band;
        menu.bottom = Rect(bottom);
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

        menu.title = Rect(UiKit.Image("Title", root, GameArt.Logo, TopEdge, new Vector2(0, -190)));
        menu.title.Transform.LocalScale = Vector3.Zero;

        // The character stands beside the play button, on about its baseline, and rises into place from below the screen.
        var spot = UiKit.Element("CharacterSpot", root, Centre, new Vector2(-245, 140), Vector2.One);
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
        menu.button88 = Mode(menu, root, TypeGame.Classic8, "8x8", new Vector2(0, 60), new Vector2(300, 300), active: true);
        // the day's challenge faces the character across the play button
        var daily = ScreenKit.Button("ButtonDaily", root, GameArt.RoundButton("daily"), Centre, new Vector2(245, 110), menu.DailyClick,
            new Vector2(128, 128));
        var caption = ScreenKit.Label(daily.Transform, "menu.daily", 30, new Vector2(0, -92));
        caption.OutlineColor = ScreenKit.Shadow;
        menu.buttonDaily = Hidden(daily);
    }

    static UIRect Mode(Menu menu, Transform root, TypeGame mode, string name, Vector2 position, Vector2 size, bool active)
    {
        var button = ScreenKit.Button("Button" + name, root, GameArt.ModeButton(mode), Centre, position,
            () => menu.ModeClick(mode), size, oneClick: true);
        button.Object.SetActive(active);
        return Hidden(button);
    }

    static UIRect Hidden(Component c)
    {
        c.Transform.LocalScale = Vector3.Zero;
        return Rect(c);
    }

    static UIRect Rect(Component c) => c.Object.GetComponent<UIRect>()!;
}
