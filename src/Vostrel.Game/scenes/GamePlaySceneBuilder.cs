using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Items;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;
using Vostrel.Game.Persistence;

namespace Vostrel.Game.Scenes;

/// <summary>Builds the "GamePlay" scene: camera, board, tray, controller, pools, screens and dialogs.</summary>
public static class GamePlaySceneBuilder
{
    /// <summary>Pieces are on layer 8, the settings button on 9: the touch ray sees both.</summary>
    public const int LAYER_BUTTON = 9;
    const float SettingSize = 0.9f;
    const float SettingX = 2.95f;
    const float SettingBelowTop = 0.6f;
    /// <summary>Where the board waits before it slides in: above the view of even the tallest windows.</summary>
    public const float BoardStartY = 14f;
    const float TrayStartY = -12f;
    const int TrayFrameWidth = 720, TrayFrameHeight = 200;

    // Depths (larger is farther). The board's own layers (cells 0, covers +0.1, markers and shadows in front)
    // are set by the board; these are the scene's.
    const float BackgroundZ = 50f;
    const float FrameZ = 1f;
    const float ButtonZ = -5f;
    const float CaptionZ = -6f;
    const float CaptionWidth = 4.8f;

    public static void Build()
    {
        // a game scene's game lives in a session of its own
        GameSession.Begin();
        Services.Ensure();
        // the scene is built tall; its first fit turns it wide when the window is
        GameLayout.wide = false;
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0.45f, -10);
        var cam = camera.AddComponent<Camera>();
        var fit = camera.AddComponent<CCamera>();
        // the tray's strip stays above a banner
        fit.lowestY = Manager.TRAY_Y - TrayFrameHeight / 200f;
        // a wide window holds the score column, the board and the tray column side by side
        fit.widePosition = new Vector3(GameLayout.VIEW_X, GameLayout.BoardMiddle.Y, -10);
        fit.wideHalfWidth = GameLayout.HALF_WIDTH;
        fit.wideHalfHeight = GameLayout.HALF_HEIGHT;
        fit.wideLowestY = GameLayout.BoardMiddle.Y - GameLayout.COLUMN_HEIGHT / 2;

        new SceneObject("MyResources").AddComponent<MyResources>();

        // The navy gradient lies behind the whole world: the UI canvases draw over the world, so on a canvas
        // it would hide the board.
        var background = new SceneObject("Background").AddComponent<SpriteRenderer>();
        background.Sprite = GameArt.Background;

        var canvas = UiKit.Canvas("Canvas");
        var dialogs = UiKit.Canvas("Dialogs", 10);
        var fade = UiKit.Canvas("Fade", 20);

        var board = new SceneObject("Board");
        board.Transform.LocalPosition = new Vector3(0, BoardStartY, 0);
        var cells = new SceneObject("Cells", board.Transform).AddComponent<Cells>();
        // while the board is in place the cells' frame is the world's
        cells.Transform.LocalPosition = new Vector3(0, -Manager.BOARD_Y, 0);
        cells.cellPrefab = CellTemplate();
        BoardFrame(cells.Transform);

        var bot = new SceneObject("Bot");
        bot.Transform.LocalPosition = new Vector3(0, TrayStartY, 0);
        var trayFrame = TrayFrame(bot.Transform);

        var caption = new SceneObject("End");
        caption.Transform.LocalPosition = new Vector3(0, 2f, CaptionZ);
        var spriteEnd = caption.AddComponent<SpriteRenderer>();
        spriteEnd.Sprite = GameArt.EndBanner(0);
        // the caption punches to twice its size: at this width its words still fit a narrow screen then
        spriteEnd.Size = new Vector2(CaptionWidth, CaptionWidth * Art.EndBannerHeight / Art.EndBannerWidth);
        caption.SetActive(false);

        var setting = SettingButton();

        var pools = new SceneObject("Pools").AddComponent<Pools>();
        pools.objectPrefabs = new[]
        {
            BreakEffect(0), BreakEffect(1), BreakEffect(2), BreakEffect(3), BreakEffect(4), BreakEffect(5),
            SuggestMarker(), Explosive(),
        };
        new SceneObject("PoolsCellShadown").AddComponent<PoolsCellShadown>().objectPrefab = ShadowTemplate();
        new SceneObject("PoolsBlockEnd").AddComponent<PoolsBlockEnd>().objectPrefab = CoverTemplate();
        ItemPools(cells.Transform);

        var controller = new SceneObject("Manager");
        // The picking ray runs from here to the touch. Coming steeply from the upper left, it meets the touched
        // tray piece before any other, and its way to a tray piece never crosses the settings button at the top right.
        controller.Transform.LocalPosition = new Vector3(-100f, 100f, 0);
        var manager = controller.AddComponent<Manager>();
        controller.AddComponent<KeyboardPlay>();
        manager.objectPrefabs = PieceTemplates.Templates();
        manager.board = board.Transform;
        manager.bot = bot.Transform;
        manager.spriteEnd = spriteEnd;
        manager.trayFrame = trayFrame;
        manager.trayFrameAlpha = trayFrame.Color.A;
        manager.cameraMain = cam;
        manager.layerMask = (1 << PieceTemplates.LAYER) | (1 << LAYER_BUTTON);
        manager.blackOut = UiKit.Overlay("BlackOut", fade.Transform, Color.Black, raycast: true);

        var ui = GamePlayUI.Create(canvas.Transform);
        // a game being watched is no lesson and has no helps
        var watching = ReplayViewer.IsPending;
        if (!watching && Lesson.IsDue()) Lesson.Create(canvas.Transform, ui);
        ScoreAndEffect.Create();
        GameOver.Create(dialogs.Transform);
        HighScore.Create(dialogs.Transform);
        Setting.Create(dialogs.Transform, inGame: true);
        Options.Create(dialogs.Transform);
        LanguageScreen.Create(dialogs.Transform);
        StatisticsScreen.Create(dialogs.Transform);
        FocusRing.Create();
        Rate.Create(dialogs.Transform);
        SaveMe.Create(dialogs.Transform);
        TipController.Create(dialogs.Transform);
        LeaderBoard.Create(dialogs.Transform);
        FlashLight.Create();
        var clock = Data.idTypeGame == TypeGame.Time ? Clock(cells.Transform) : null;
        if (!watching && ZenPlay.Offered) ZenPlay.Create(canvas.Transform);
        ReplayViewer.Attach(setting);

        fit.onScreenSizeChanged += () =>
        {
            if (fit.wide != GameLayout.wide)
            {
                GameLayout.wide = fit.wide;
                ShapeTray(trayFrame);
                if (clock != null) clock.LocalPosition = ClockPoint();
                Component.Live(Manager.instance)?.Relayout();
            }
            FitToView(cam, background, setting, ui);
        };
    }

    /// <summary>The tray's panel: a strip under the row of a tall window, a column beside the board of a wide one.</summary>
    static void ShapeTray(SpriteRenderer frame)
    {
        int w = GameLayout.wide ? (int)(GameLayout.COLUMN_WIDTH * 100) : TrayFrameWidth;
        int h = GameLayout.wide ? (int)(GameLayout.COLUMN_HEIGHT * 100) : TrayFrameHeight;
        frame.Sprite = GameArt.Panel(w, h);
        frame.Size = new Vector2(w, h) / 100f;
    }

    /// <summary>The clock under the board of a tall window, at the foot of the score column of a wide one.</summary>
    static Vector3 ClockPoint()
    {
        var p = TimeCount.CLOCK_POINT;
        if (!GameLayout.wide) return p;
        return new Vector3(GameLayout.HUD_X + p.X, GameLayout.BoardMiddle.Y - 1.6f, p.Z);
    }

    /// <summary>
    /// The background covers the view; the settings button keeps to the top right corner and the best score
    /// to the top left, both in line with the board's edges however wide the window.
    /// </summary>
    static void FitToView(Camera cam, SpriteRenderer background, Transform setting, GamePlayUI ui)
    {
        var centre = cam.Transform.Position;
        var halfHeight = cam.OrthographicSize;
        var halfWidth = halfHeight * cam.Aspect;
        background.Transform.Position = new Vector3(centre.X, centre.Y, BackgroundZ);
        background.Size = new Vector2(halfWidth * 2 + 0.2f, halfHeight * 2 + 0.2f);
        if (GameLayout.wide)
        {
            // the column left of the board, from its top: settings and best, the score, the mode
            var top = BoardTop();
            var x = GameLayout.HUD_X;
            setting.Position = new Vector3(x + 1.05f, top - 0.45f, ButtonZ);
            Vector2 ToCanvas(float wx, float wy) => Canvas.ScreenToCanvas(cam.WorldToScreen(new Vector3(wx, wy, 0)));
            ui.PlaceColumn(ToCanvas(x - 1.5f, top - 0.45f), ToCanvas(x, top - 2.0f), ToCanvas(x, top - 3.0f), ToCanvas(x + 1.5f, 0).X - ToCanvas(x - 1.5f, 0).X);
            // zen's two helps under the mode's name, in the same column
            Component.Live(ZenPlay.instance)?.Place(ToCanvas(x - 0.6f, top - 4.1f), ToCanvas(x + 0.6f, top - 4.1f));
            return;
        }
        var rowY = centre.Y + halfHeight - SettingBelowTop;
        setting.Position = new Vector3(SettingX, rowY, ButtonZ);
        // the score sits midway between that row and the board's frame, however tall the window
        var bestLeft = Canvas.ScreenToCanvas(cam.WorldToScreen(new Vector3(-SettingX - SettingSize / 2, rowY, 0)));
        var scoreY = Canvas.ScreenToCanvas(cam.WorldToScreen(new Vector3(0, (rowY + BoardTop()) / 2, 0))).Y;
        var boardTop = Canvas.ScreenToCanvas(cam.WorldToScreen(new Vector3(0, BoardTop(), 0))).Y;
        ui.Place(bestLeft, scoreY, boardTop);
        // zen's two helps in the top row, left of the settings button
        Vector2 At(float wx) => Canvas.ScreenToCanvas(cam.WorldToScreen(new Vector3(wx, rowY - 0.02f, 0)));
        Component.Live(ZenPlay.instance)?.Place(At(SettingX - 2.3f), At(SettingX - 1.22f));
    }

    /// <summary>The middle of the board of the mode, in the cells' frame (the world's while the board is in place).</summary>
    static Vector2 BoardCentre() => GameSession.Current.Board.Middle;

    static float BoardTop() => BoardCentre().Y + GameArt.BoardFrame.Size.Y / 2;

    static Transform SettingButton()
    {
        var o = new SceneObject("ButtonSetting") { Tag = "ButtonSetting", Layer = LAYER_BUTTON };
        o.Transform.LocalPosition = new Vector3(SettingX, 6.25f, ButtonZ);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = GameArt.RoundButton("settings");
        r.Size = new Vector2(SettingSize);
        o.AddComponent<BoxCollider>().Size = new Vector2(SettingSize);
        return o.Transform;
    }

    /// <summary>A soft frame behind the cells, centred on the board of the mode.</summary>
    static void BoardFrame(Transform cells)
    {
        var frame = new SceneObject("BoardFrame", cells);
        frame.Transform.LocalPosition = new Vector3(BoardCentre(), FrameZ);
        frame.AddComponent<SpriteRenderer>().Sprite = GameArt.BoardFrame;
    }

    /// <summary>A sunken strip under the three waiting pieces, as wide as the board's frame, moving with the tray.</summary>
    static SpriteRenderer TrayFrame(Transform tray)
    {
        var strip = new SceneObject("TrayFrame", tray);
        strip.Transform.LocalPosition = new Vector3(0, 0, FrameZ);
        var r = strip.AddComponent<SpriteRenderer>();
        r.Sprite = GameArt.Panel(TrayFrameWidth, TrayFrameHeight);
        // the panel picture is in canvas units: a hundredth of a world unit each
        r.Size = new Vector2(TrayFrameWidth, TrayFrameHeight) / 100f;
        r.Color = Color.FromBytes(40, 56, 110, 120);
        return r;
    }

    static Template CellTemplate() => new("Cell", () =>
    {
        var o = new SceneObject("Cell");
        var front = o.AddComponent<SpriteRenderer>();
        front.Sprite = GameArt.Net;
        var mask = o.AddComponent<SpriteMask>();
        mask.Size = GameArt.Net.Size;
        mask.Enabled = false;
        var cell = o.AddComponent<Cell>();
        cell.sprFront = front;
        cell.spriteMask = mask;
        return o;
    });

    static Template ShadowTemplate() => new("CellShadown", () =>
    {
        var o = new SceneObject("CellShadown");
        var shadow = o.AddComponent<CellShadown>();
        shadow.spr = o.AddComponent<SpriteRenderer>();
        shadow.spr.Sprite = GameArt.Jewel(0);
        shadow.mTransform = o.Transform;
        return o;
    });

    static Template CoverTemplate() => new("BlockEndGame", () =>
    {
        var o = new SceneObject("BlockEndGame");
        var cover = o.AddComponent<BlockEndGame>();
        cover.spriteRenderer = o.AddComponent<SpriteRenderer>();
        cover.spriteRenderer.Sprite = GameArt.CoverClassic;
        return o;
    });

    /// <summary>A cleared cell bursts into shards of its jewel and a sparkle, gone in about 0.6 s.</summary>
    static Template BreakEffect(int id) => new(id.ToString(System.Globalization.CultureInfo.InvariantCulture), () =>
    {
        var root = new SceneObject("Break");
        // sized with the board's cells
        root.Transform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
        // the jewel itself swells and fades where it sat, so the break reads at a glance
        var pop = new SceneObject("Pop", root.Transform);
        var jewel = pop.AddComponent<SpriteRenderer>();
        jewel.Sprite = GameArt.Jewel(id);
        const int shards = 6;
        var shardRenderers = new SpriteRenderer[shards];
        var shardEnds = new Vector3[shards];
        var parts = new SceneObject[shards + 2];
        parts[0] = pop;
        for (int k = 0; k < shards; k++)
        {
            // fixed directions, turned a little per jewel: the effect must not draw from the game's random source
            var angle = (k * (360f / shards) + 17f * id) * (MathF.PI / 180f);
            var reach = k % 2 == 0 ? 0.75f : 0.55f;
            var shard = new SceneObject("Shard", root.Transform);
            var r = shard.AddComponent<SpriteRenderer>();
            r.Sprite = GameArt.Shard(id);
            shardRenderers[k] = r;
            shardEnds[k] = new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0);
            parts[k + 1] = shard;
        }
        var sparkle = new SceneObject("Sparkle", root.Transform);
        var s = sparkle.AddComponent<SpriteRenderer>();
        s.Sprite = GameArt.Sparkle;
        parts[shards + 1] = sparkle;

        var motion = root.AddComponent<PooledMotion>();
        motion.parts = parts;
        motion.play = () =>
        {
            // reduced motion: the shards stay near the cell and do not spin; the break still reads and lasts as long
            var calm = PlayerOptions.reduceMotion;
            pop.Transform.LocalScale = Vector3.One;
            jewel.Color = Color.White;
            pop.Transform.Scale(1.3f, 0.3f).SetEase(Ease.OutQuad);
            jewel.Fade(0f, 0.3f).SetEase(Ease.InQuad);
            for (int k = 0; k < shards; k++)
            {
                var t = shardRenderers[k].Object.Transform;
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = 0f;
                t.LocalScale = new Vector3(1.5f);
                shardRenderers[k].Color = Color.White;
                t.LocalMove(calm ? shardEnds[k] * 0.3f : shardEnds[k], 0.6f).SetEase(Ease.OutQuad);
                if (!calm) t.Rotate(k % 2 == 0 ? 200f : -200f, 0.6f);
                t.Scale(0.5f, 0.6f);
                shardRenderers[k].Fade(0f, 0.6f).SetEase(Ease.InQuad);
            }
            sparkle.Transform.LocalScale = new Vector3(0.5f);
            s.Color = Color.White;
            sparkle.Transform.Scale(calm ? 1f : 1.6f, 0.35f);
            s.Fade(0f, 0.45f);
        };
        return root;
    });

    /// <summary>The mark on the one place left to play, breathing gently.</summary>
    static Template SuggestMarker() => new("Suggest", () =>
    {
        var root = new SceneObject("Suggest");
        var glow = new SceneObject("Glow", root.Transform);
        glow.AddComponent<SpriteRenderer>().Sprite = GameArt.Suggest;
        var motion = root.AddComponent<PooledMotion>();
        motion.parts = new[] { glow };
        motion.play = () =>
        {
            glow.Transform.LocalScale = Vector3.One;
            glow.Transform.Scale(PlayerOptions.reduceMotion ? 1.02f : 1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        };
        return root;
    });

    /// <summary>A bomb's blast: a hot star bursts out of a flash and fades in its smoke.</summary>
    static Template Explosive() => new("Explosive", () =>
    {
        var root = new SceneObject("Explosive");
        var blast = new SceneObject("Blast", root.Transform);
        var b = blast.AddComponent<SpriteRenderer>();
        b.Sprite = Res.spriteExplosive;
        var flash = new SceneObject("Flash", root.Transform);
        flash.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        var r = flash.AddComponent<SpriteRenderer>();
        r.Sprite = GameArt.Sparkle;
        var motion = root.AddComponent<PooledMotion>();
        motion.parts = new[] { blast, flash };
        motion.play = () =>
        {
            blast.Transform.LocalScale = new Vector3(0.4f);
            blast.Transform.LocalRotation = 0;
            b.Color = Color.White;
            blast.Transform.Scale(1.6f, 0.35f).SetEase(Ease.OutBack);
            blast.Transform.Rotate(25f, 0.7f);
            b.Fade(0f, 0.45f).SetDelay(0.25f).SetEase(Ease.InQuad);
            flash.Transform.LocalScale = new Vector3(0.6f);
            r.Color = Color.FromBytes(255, 230, 160);
            flash.Transform.Scale(4f, 0.4f).SetEase(Ease.OutQuad);
            r.Fade(0f, 0.5f);
        };
        return root;
    });

    static MyResources Res => Component.Live(MyResources.instance)!;

    // ---- special items ---------------------------------------------------------
    // The item pools hang from the board, so their items slide in and out with it; the cells' frame is the world's
    // while the board is in place, which is where items take their world positions.

    static void ItemPools(Transform cells)
    {
        new SceneObject("PoolsBomb", cells).AddComponent<PoolsBomb>().objectPrefab = BombTemplate();
        var rockets = new SceneObject("PoolsRocket", cells).AddComponent<PoolsRocket>();
        rockets.objectPrefab = RocketTemplate();
        rockets.rocketFlyPrefabs = RocketFlyTemplate();
        new SceneObject("PoolAddTime", cells).AddComponent<PoolAddTime>().objectPrefab = TimeAddTemplate();
    }

    /// <summary>A number over an item, in the item's own units so it shrinks with the 10 × 10 board.</summary>
    static WorldText ItemNumber(Transform item, Vector2 at, Color fill, Color outline)
    {
        var o = new SceneObject("Count", item);
        o.Transform.LocalPosition = new Vector3(at, -0.01f);
        var t = o.AddComponent<WorldText>();
        t.Size = 0.4f;
        t.Color = fill;
        t.OutlineColor = outline;
        t.Outline = 0.035f;
        return t;
    }

    static Template BombTemplate() => new("Bomb", () =>
    {
        var o = new SceneObject("Bomb");
        o.Transform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
        o.AddComponent<SpriteRenderer>().Sprite = Res.spriteBomb;
        var bomb = o.AddComponent<Bomb>();
        // on the ball, which sits a little left of and below the picture's middle
        bomb.txtCount = ItemNumber(o.Transform, new Vector2(-0.045f, -0.075f), Color.White, Color.FromBytes(10, 14, 36, 230));
        return o;
    });

    static Template RocketTemplate() => new("Rocket", () =>
    {
        var o = new SceneObject("Rocket");
        o.AddComponent<SpriteRenderer>().Sprite = Res.spriteRocket;
        o.AddComponent<Rocket>();
        return o;
    });

    static Template RocketFlyTemplate() => new("RocketFly", () =>
    {
        var o = new SceneObject("RocketFly");
        var body = new SceneObject("Body", o.Transform);
        // the picture's rocket, not its trail, sits on the flight's point
        body.Transform.LocalPosition = new Vector3(0, -(Art.RocketFlyHeight * 0.5f - 62f) / Art.WorldPixelsPerUnit, 0);
        body.AddComponent<SpriteRenderer>().Sprite = Res.spriteRocketFly;
        o.AddComponent<RocketFly>();
        return o;
    });

    static Template TimeAddTemplate() => new("TimeAdd", () =>
    {
        var o = new SceneObject("TimeAdd");
        o.Transform.LocalScale = new Vector3(Data.scaleBlockTypeGame);
        o.AddComponent<SpriteRenderer>().Sprite = Res.spriteTimeAdd;
        var bonus = o.AddComponent<TimeAdd>();
        bonus.txtCount = ItemNumber(o.Transform, new Vector2(0, -0.03f), Color.FromBytes(14, 20, 51), Color.FromBytes(255, 255, 255, 160));
        return o;
    });

    /// <summary>
    /// The clock display under the board: a stopwatch, the bar, the seconds. Its origin is the bar's left end, at
    /// the clock point in the cells' frame, so it slides with the board and the bonuses fly to where it really is.
    /// </summary>
    static Transform? Clock(Transform cells)
    {
        var clock = new SceneObject("TimeCount").AddComponent<TimeCount>();
        if (!clock.IsAlive) return null;
        var frame = new SceneObject("Clock", cells);
        frame.Transform.LocalPosition = TimeCount.CLOCK_POINT;
        frame.Transform.LocalScale = new Vector3(TimeCount.CLOCK_SCALE);
        const float ppu = Art.OverlayPixelsPerUnit;
        var panelLeft = -Art.ClockTrackLeft / ppu;
        var panel = new SceneObject("Panel", frame.Transform);
        panel.Transform.LocalPosition = new Vector3(panelLeft + Art.ClockPanelWidth / ppu / 2, 0, 0.02f);
        panel.AddComponent<SpriteRenderer>().Sprite = GameArt.ClockPanel;
        var icon = new SceneObject("Icon", frame.Transform);
        icon.Transform.LocalPosition = new Vector3(panelLeft / 2 - 0.02f, 0.01f, -0.01f);
        icon.AddComponent<SpriteRenderer>().Sprite = GameArt.ClockIcon;
        var bar = new SceneObject("Bar", frame.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
        var barRenderer = bar.AddComponent<SpriteRenderer>();
        barRenderer.Sprite = GameArt.ClockBar;
        var seconds = new SceneObject("Seconds", frame.Transform);
        var textLeft = TimeCount.BAR_WIDTH;
        var panelRight = panelLeft + Art.ClockPanelWidth / ppu;
        seconds.Transform.LocalPosition = new Vector3((textLeft + panelRight) / 2, 0, -0.01f);
        var txt = seconds.AddComponent<WorldText>();
        txt.Size = 0.4f;
        txt.Color = Color.White;
        txt.OutlineColor = Color.FromBytes(10, 14, 36, 230);
        txt.Outline = 0.03f;
        clock.frame = frame;
        clock.txtTime = txt;
        clock.sprRender = barRenderer;
        clock.barLeft = 0;
        clock.addTime = RisingText();
        frame.SetActive(false);
        return frame.Transform;
    }

    static Template RisingText() => new("AddTime", () =>
    {
        var o = new SceneObject("AddTime");
        var t = o.AddComponent<WorldText>();
        t.Size = 0.42f;
        t.Color = Color.FromBytes(255, 214, 90);
        t.OutlineColor = Color.FromBytes(10, 14, 36, 230);
        t.Outline = 0.04f;
        return o;
    });
}
