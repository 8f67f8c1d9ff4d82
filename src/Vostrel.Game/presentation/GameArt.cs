using Vostrel.Platform;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

using Vostrel.Game.Persistence;

namespace Vostrel.Game.Presentation;

/// <summary>
/// Every picture of the game as a sprite, shared by the scenes. A sprite is handed out at once with its size;
/// its pixels are made ahead by the workers when a window is open (else when first needed), through the disk
/// cache when there is one. World sprites are sized in world units, UI sprites in canvas units.
/// To add a picture: a recipe in Art that returns an image, and a line here with its key, scale and size.
/// </summary>
public static class GameArt
{
    const float UiPpu = Art.UiPixelsPerUnit;

    [ProcessCache] static readonly Dictionary<string, Sprite> cache = new();

    static Sprite Get(string key, float ppu, int width, int height, Func<Image> make, (int, int, int)? slices = null)
    {
        if (!cache.TryGetValue(key, out var s))
        {
            // a sliced picture's pixels are its ends and strip only
            var imageWidth = slices is { } cut ? cut.Item1 + cut.Item2 + cut.Item3 : width;
            // the UI's pictures are all drawn in canvas units at this scale; the rest are the world's
            s = new Sprite(key, width, height, ppu, () => Make(key, make, imageWidth, height))
            {
                Space = ppu == UiPpu ? SpriteSpace.Canvas : SpriteSpace.World,
                Slices = slices,
            };
            cache[key] = s;
            MakeAhead.Queue(s);
        }
        return s;
    }

    static Sprite Get(string key, float ppu, (int Width, int Height) size, Func<Image> make) => Get(key, ppu, size.Width, size.Height, make);

    /// <summary>A picture whose size is only known once drawn: it is drawn at once.</summary>
    static Sprite Get(string key, float ppu, Func<Image> make)
    {
        if (!cache.TryGetValue(key, out var s))
        {
            s = new Sprite(key, Make(key, make), ppu);
            cache[key] = s;
        }
        return s;
    }

    // the size a sized picture is drawn at is also the only size its disk copy may claim
    static Image Make(string key, Func<Image> make, int width = 0, int height = 0) =>
        AssetCache.Shared is { } disk ? disk.GetImage("art:" + key, make, width, height) : make();

    /// <summary>
    /// What the pictures' look depends on: the code of the recipes and of the rasteriser. Deterministic builds give
    /// the same build the same version, so a second start finds what the first one made.
    /// </summary>
    public static string GeneratorVersion { get; } =
        typeof(Art).Assembly.ManifestModule.ModuleVersionId + "/" + typeof(Raster).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>All sprites handed out so far.</summary>
    public static IEnumerable<Sprite> All => cache.Values;

    /// <summary>
    /// Asks for the pictures of the board ahead (the menu calls this): a mode button then opens a board whose
    /// art is ready. Hands out the sprites only; with the workers on, their pixels are made off the frame loop.
    /// </summary>
    public static void Prepare()
    {
        for (int k = 0; k < 6; k++) Jewel(k);
        _ = Net;
        _ = CellSilver;
        _ = CoverClassic;
        _ = CoverBomb;
        _ = CoverTime;
        _ = BoardFrame;
        _ = Background;
        _ = Suggest;
        for (int k = 0; k < 6; k++) Shard(k);
        _ = Sparkle;
        for (int k = 0; k < 3; k++) EndBanner(k);
        for (int k = 0; k < 4; k++) Praise(k);
        _ = LightSweep;
        _ = BombItem;
        _ = Blast;
        _ = RocketItem;
        _ = RocketFly;
        _ = TimeBonusItem;
        _ = ClockPanel;
        _ = ClockBar;
        _ = ClockIcon;
    }

    static (int, int) Square(int side) => (side, side);
    static (int, int) Ui(int width, int height) => (Art.UiPixels(width), Art.UiPixels(height));
    static (int, int) Ui(int side) => Ui(side, side);

    // ---- world --------------------------------------------------------
    // indexed pictures are kept in arrays so looking one up never builds a key
    static readonly Sprite?[] banners = new Sprite?[3], praises = new Sprite?[4];
    // six a palette, in the order of the palette's number
    static readonly Sprite?[] jewels = new Sprite?[18], shards = new Sprite?[18];
    static readonly string[] paletteSuffix = ["", "-calm", "-contrast"];

    static Sprite Indexed(Sprite?[] slots, int k, string key, float ppu, (int, int) size, Func<Image> make) =>
        slots[k] ??= Get(key + k, ppu, size, make);

    const float WorldPpu = Art.WorldPixelsPerUnit, OverlayPpu = Art.OverlayPixelsPerUnit;
    static readonly (int, int) cell = Square(Art.CellPixels);

    /// <summary>Jewel <paramref name="id"/> in the player's palette.</summary>
    public static Sprite Jewel(int id) => Jewel(id, PlayerOptions.palette);

    public static Sprite Jewel(int id, Palette palette)
    {
        int k = Slot(id, palette);
        return jewels[k] ??= Get("jewel" + id + paletteSuffix[(int)palette], WorldPpu, cell, () => Art.Jewel(id, palette));
    }

    static int Slot(int id, Palette palette) =>
        (uint)id < 6 ? (int)palette * 6 + id : throw new ArgumentOutOfRangeException(nameof(id), id, "Expected 0–5.");
    public static Sprite Net => Get("net", WorldPpu, cell, Art.Net);
    /// <summary>The light round a line a carried piece would clear, for a board of <paramref name="cells"/> a side.</summary>
    public static Sprite LineGlow(int cells) => Get("lineGlow" + cells, WorldPpu / 2f, cells * Art.LineGlowCellPixels, Art.LineGlowCellPixels, () => Art.LineGlow(cells));
    public static Sprite CoverClassic => Get("coverClassic", WorldPpu, cell, Art.CoverClassic);
    public static Sprite CoverBomb => Get("coverBomb", WorldPpu, cell, Art.CoverBomb);
    public static Sprite CoverTime => Get("coverTime", WorldPpu, cell, Art.CoverTime);
    public static Sprite CellSilver => Get("cellSilver", WorldPpu, cell, Art.CellSilver);
    /// <summary>Wider than a cell: its glow reaches past the cell's edge. Centre it, do not stretch it.</summary>
    public static Sprite Suggest => Get("suggest", WorldPpu, Square(Art.SuggestPixels), Art.Suggest);
    public static Sprite Shard(int id) => Shard(id, PlayerOptions.palette);

    public static Sprite Shard(int id, Palette palette)
    {
        int k = Slot(id, palette);
        return shards[k] ??= Get("shard" + id + paletteSuffix[(int)palette], WorldPpu, Square(Art.ShardPixels), () => Art.Shard(id, palette));
    }

    /// <summary>The palette was changed: the scene's jewels follow it at once.</summary>
    public static void ApplyPalette()
    {
        var res = Component.Live(MyResources.instance);
        if (res != null)
            for (int k = 0; k < res.spriteCellFront.Length; k++) res.spriteCellFront[k] = Jewel(k);
        Reskin();
    }

    /// <summary>
    /// After the palette changed: every jewel and shard on show, in pools and in the tray, takes the same jewel
    /// of the new palette, so nothing needs to be rebuilt or restarted.
    /// </summary>
    public static void Reskin()
    {
        var now = PlayerOptions.palette;
        var world = DrawModel.World;
        for (int i = 0; i < world.Count; i++)
            if (world[i] is SpriteRenderer r && r.Sprite is { } s && Swap(s, now) is { } swapped) r.Sprite = swapped;
        var canvases = DrawModel.Canvases;
        for (int i = 0; i < canvases.Count; i++) ReskinUi(canvases[i].Transform, now);
    }

    static void ReskinUi(Transform t, Palette now)
    {
        if (t.Object.GetComponent<UIImage>() is { Sprite: { } s } img && Swap(s, now) is { } swapped) img.Sprite = swapped;
        for (int i = 0; i < t.ChildCount; i++) ReskinUi(t.GetChild(i), now);
    }

    static Sprite? Swap(Sprite s, Palette now)
    {
        for (int k = 0; k < jewels.Length; k++)
        {
            if (ReferenceEquals(jewels[k], s)) return k / 6 == (int)now ? null : Jewel(k % 6, now);
            if (ReferenceEquals(shards[k], s)) return k / 6 == (int)now ? null : Shard(k % 6, now);
        }
        return null;
    }
    public static Sprite Sparkle => Get("sparkle", WorldPpu, Square(Art.SparklePixels), Art.Sparkle);
    public static Sprite BoardFrame => Get("boardFrame", OverlayPpu, Square(Art.BoardFramePixels), Art.BoardFrame);
    public static Sprite EndBanner(int k) =>
        Lettered(banners, k, "endBanner", (Art.EndBannerWidth, Art.EndBannerHeight), Art.EndKeys, Art.EndBanner);
    public static Sprite Praise(int k) => Lettered(praises, k, "praise", (Art.PraiseWidth, Art.PraiseHeight), Art.PraiseKeys, Art.Praise);

    // the lettered pictures of the language shown: another language makes its own
    [ProcessCache] static string letteredIn = "";

    static Sprite Lettered(Sprite?[] slots, int k, string name, (int, int) size, string[] keys, Func<int, string?, Image> make)
    {
        if (letteredIn != Strings.Language)
        {
            Array.Clear(banners);
            Array.Clear(praises);
            letteredIn = Strings.Language;
        }
        if (slots[k] is { } s) return s;
        var text = T(keys[k]);
        return slots[k] = Get(name + k + ":" + text, OverlayPpu, size, () => make(k, text));
    }
    /// <summary>A vertical beam; tilt it to cross the board.</summary>
    public static Sprite LightSweep =>
        Get("lightSweep", Art.LightSweepPixelsPerUnit, (Art.LightSweepWidth, Art.LightSweepHeight), Art.LightSweep);
    public static Sprite BombItem => Get("bombItem", WorldPpu, cell, Art.BombItem);
    public static Sprite Blast => Get("blast", WorldPpu, Square(Art.BlastPixels), Art.Blast);
    public static Sprite RocketItem => Get("rocketItem", WorldPpu, cell, Art.RocketItem);
    /// <summary>Nose up, the flame and smoke below: turn it to the way it flies.</summary>
    public static Sprite RocketFly => Get("rocketFly", WorldPpu, (Art.RocketFlyWidth, Art.RocketFlyHeight), Art.RocketFly);
    public static Sprite TimeBonusItem => Get("timeBonusItem", WorldPpu, cell, Art.TimeBonusItem);
    public static Sprite ClockPanel => Get("clockPanel", OverlayPpu, (Art.ClockPanelWidth, Art.ClockPanelHeight), Art.ClockPanel);
    /// <summary>Drawn with an explicit size: its width follows the time left.</summary>
    public static Sprite ClockBar => Get("clockBar", OverlayPpu, (Art.ClockBarWidth, Art.ClockBarHeight), Art.ClockBar);
    public static Sprite ClockIcon => Get("clockIcon", WorldPpu, Square(Art.ClockIconPixels), Art.ClockIcon);

    // ---- UI (canvas units) ---------------------------------------------
    public static Sprite Background => Get("background", Art.BackgroundPixelsPerUnit,
        ((int)(Art.CanvasWidth * Art.BackgroundPixelsPerUnit), (int)(Art.CanvasHeight * Art.BackgroundPixelsPerUnit)), Art.Background);
    /// <summary>Kept as its two ends and a strip between them where it is wide enough: its middle columns are all alike.</summary>
    public static Sprite Panel(int w, int h)
    {
        var (width, height) = Ui(w, h);
        return Art.PanelSlices(w, h) is { } slices
            ? Get($"panel{w}x{h}", UiPpu, width, height, () => Art.PanelEnds(w, h), slices)
            : Get($"panel{w}x{h}", UiPpu, width, height, () => Art.Panel(w, h));
    }
    public static Sprite FocusRing(int w, int h) => Get($"focusRing{w}x{h}", UiPpu, Ui(w, h), () => Art.FocusRing(w, h));
    public static Sprite Pill(int w, int h, Color32 c) => Get($"pill{w}x{h}:{c.R},{c.G},{c.B},{c.A}", UiPpu, Ui(w, h), () => Art.Pill(w, h, c));
    public static Sprite RoundButton(string icon) => Get("round:" + icon, UiPpu, Ui(Art.RoundButtonSize), () => Art.RoundButton(icon));
    public static Sprite ModeButton(TypeGame mode) => Get("modeButton" + (int)mode, UiPpu, Ui(Art.ModeButtonSize), () => Art.ModeButton(mode));
    public static Sprite ModeTitle(TypeGame mode)
    {
        var text = Art.ModeName(mode);
        return Get("modeTitle" + (int)mode + ":" + text, UiPpu, Ui(Art.ModeTitleWidth, Art.ModeTitleHeight), () => Art.ModeTitle(mode, text));
    }
    /// <summary>The daily's title, "DAILY · 8×8", drawn as the mode titles are.</summary>
    public static Sprite DailyTitle(TypeGame mode)
    {
        var text = T("daily.mode_title", ("mode", T(Online.RankBoard.TabKey(mode))));
        return Get("dailyTitle" + (int)mode + ":" + text, UiPpu, Ui(Art.ModeTitleWidth, Art.ModeTitleHeight), () => Art.ModeTitle(mode, text));
    }
    public static Sprite Logo => Get("logo", UiPpu, Ui(Art.LogoWidth, Art.LogoHeight), Art.Logo);
    public static Sprite Caption(string text, int height, Color32 fill) =>
        Get($"caption:{text}:{height}:{fill.R},{fill.G},{fill.B},{fill.A}", UiPpu, Art.CaptionSize(text, height), () => Art.Caption(text, height, fill));
    public static Sprite TipPicture(TypeGame mode) =>
        Get("tipPicture" + (int)mode, UiPpu, Ui(Art.TipPictureWidth, Art.TipPictureHeight), () => Art.TipPicture(mode));
    public static Sprite TipText(TypeGame mode)
    {
        var text = T(Art.TipKey(mode));
        return Get("tipText" + (int)mode + ":" + text, UiPpu, Ui(Art.TipTextWidth, Art.TipTextHeight), () => Art.TipText(mode, text));
    }
    public static Sprite Crown => Get("crown", UiPpu, Ui(Art.CrownSize), Art.Crown);
    public static Sprite Confetti(int k) => Get("confetti" + k, UiPpu, Ui(Art.ConfettiWidth, Art.ConfettiHeight), () => Art.Confetti(k));
    public static Sprite Burst => Get("burst", UiPpu, Ui(Art.BurstSize), Art.Burst);
    public static Sprite FigureBody => Get("figureBody", UiPpu, Ui(Art.FigureBodyWidth, Art.FigureBodyHeight), Art.FigureBody);
    public static Sprite FigureHead => Get("figureHead", UiPpu, Ui(Art.FigureHeadWidth, Art.FigureHeadHeight), Art.FigureHead);
    public static Sprite FigureArm => Get("figureArm", UiPpu, Ui(Art.FigureArmWidth, Art.FigureArmHeight), Art.FigureArm);
    public static Sprite FigureLeg => Get("figureLeg", UiPpu, Ui(Art.FigureLegWidth, Art.FigureLegHeight), Art.FigureLeg);
    public static Sprite White => Get("white", 4f, 4, 4, Art.White);
}
