using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Game;

/// <summary>
/// Every picture of the game as a sprite, generated once per run and shared by the scenes.
/// World sprites are sized in world units, UI sprites in canvas units.
/// </summary>
public static class GameArt
{
    const float UiPpu = Art.UiPixelsPerUnit;

    static readonly Dictionary<string, Sprite> cache = new();

    static Sprite Get(string key, float ppu, Func<Image> make)
    {
        if (!cache.TryGetValue(key, out var s))
        {
            s = new Sprite(key, make(), ppu);
            cache[key] = s;
        }
        return s;
    }

    /// <summary>All sprites made so far (a host may upload them up front).</summary>
    public static IEnumerable<Sprite> All => cache.Values;

    // ---- world --------------------------------------------------------
    // indexed pictures are kept in arrays so looking one up never builds a key
    static readonly Sprite?[] jewels = new Sprite?[6], shards = new Sprite?[6], banners = new Sprite?[3], praises = new Sprite?[4];

    static Sprite Indexed(Sprite?[] slots, int k, string key, float ppu, Func<Image> make) =>
        slots[k] ??= Get(key + k, ppu, make);

    public static Sprite Jewel(int id) => Indexed(jewels, id, "jewel", Art.WorldPixelsPerUnit, () => Art.Jewel(id));
    public static Sprite Net => Get("net", Art.WorldPixelsPerUnit, Art.Net);
    public static Sprite CoverClassic => Get("coverClassic", Art.WorldPixelsPerUnit, Art.CoverClassic);
    public static Sprite CoverBomb => Get("coverBomb", Art.WorldPixelsPerUnit, Art.CoverBomb);
    public static Sprite CoverTime => Get("coverTime", Art.WorldPixelsPerUnit, Art.CoverTime);
    public static Sprite CellSilver => Get("cellSilver", Art.WorldPixelsPerUnit, Art.CellSilver);
    /// <summary>Wider than a cell: its glow reaches past the cell's edge. Centre it, do not stretch it.</summary>
    public static Sprite Suggest => Get("suggest", Art.WorldPixelsPerUnit, Art.Suggest);
    public static Sprite Shard(int id) => Indexed(shards, id, "shard", Art.WorldPixelsPerUnit, () => Art.Shard(id));
    public static Sprite Sparkle => Get("sparkle", Art.WorldPixelsPerUnit, Art.Sparkle);
    public static Sprite BoardFrame => Get("boardFrame", Art.OverlayPixelsPerUnit, Art.BoardFrame);
    public static Sprite EndBanner(int k) => Indexed(banners, k, "endBanner", Art.OverlayPixelsPerUnit, () => Art.EndBanner(k));
    public static Sprite Praise(int k) => Indexed(praises, k, "praise", Art.OverlayPixelsPerUnit, () => Art.Praise(k));
    /// <summary>A vertical beam; tilt it to cross the board.</summary>
    public static Sprite LightSweep => Get("lightSweep", Art.LightSweepPixelsPerUnit, Art.LightSweep);
    public static Sprite BombItem => Get("bombItem", Art.WorldPixelsPerUnit, Art.BombItem);
    public static Sprite Blast => Get("blast", Art.WorldPixelsPerUnit, Art.Blast);
    public static Sprite RocketItem => Get("rocketItem", Art.WorldPixelsPerUnit, Art.RocketItem);
    /// <summary>Nose up, the flame and smoke below: turn it to the way it flies.</summary>
    public static Sprite RocketFly => Get("rocketFly", Art.WorldPixelsPerUnit, Art.RocketFly);
    public static Sprite TimeBonusItem => Get("timeBonusItem", Art.WorldPixelsPerUnit, Art.TimeBonusItem);
    public static Sprite ClockPanel => Get("clockPanel", Art.OverlayPixelsPerUnit, Art.ClockPanel);
    /// <summary>Drawn with an explicit size: its width follows the time left.</summary>
    public static Sprite ClockBar => Get("clockBar", Art.OverlayPixelsPerUnit, Art.ClockBar);
    public static Sprite ClockIcon => Get("clockIcon", Art.WorldPixelsPerUnit, Art.ClockIcon);

    // ---- UI (canvas units) ---------------------------------------------
    public static Sprite Background => Get("background", Art.BackgroundPixelsPerUnit, Art.Background);
    public static Sprite Panel(int w, int h) => Get($"panel{w}x{h}", UiPpu, () => Art.Panel(w, h));
    public static Sprite Pill(int w, int h, Color32 c) => Get($"pill{w}x{h}:{c.R},{c.G},{c.B},{c.A}", UiPpu, () => Art.Pill(w, h, c));
    public static Sprite RoundButton(string icon) => Get("round:" + icon, UiPpu, () => Art.RoundButton(icon));
    public static Sprite ModeButton(TypeGame mode) => Get("modeButton" + (int)mode, UiPpu, () => Art.ModeButton(mode));
    public static Sprite ModeTitle(TypeGame mode) => Get("modeTitle" + (int)mode, UiPpu, () => Art.ModeTitle(mode));
    public static Sprite Logo => Get("logo", UiPpu, Art.Logo);
    public static Sprite Caption(string text, int height, Color32 fill) =>
        Get($"caption:{text}:{height}:{fill.R},{fill.G},{fill.B},{fill.A}", UiPpu, () => Art.Caption(text, height, fill));
    public static Sprite TipIcon(TypeGame mode) => Get("tipIcon" + (int)mode, UiPpu, () => Art.TipIcon(mode));
    public static Sprite TipText(TypeGame mode) => Get("tipText" + (int)mode, UiPpu, () => Art.TipText(mode));
    public static Sprite Crown => Get("crown", UiPpu, Art.Crown);
    public static Sprite Confetti(int k) => Get("confetti" + k, UiPpu, () => Art.Confetti(k));
    public static Sprite Burst => Get("burst", UiPpu, Art.Burst);
    public static Sprite FigureBody => Get("figureBody", UiPpu, Art.FigureBody);
    public static Sprite FigureHead => Get("figureHead", UiPpu, Art.FigureHead);
    public static Sprite FigureArm => Get("figureArm", UiPpu, Art.FigureArm);
    public static Sprite FigureLeg => Get("figureLeg", UiPpu, Art.FigureLeg);
    public static Sprite White => Get("white", 4f, Art.White);
}
