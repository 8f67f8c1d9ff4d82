using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Game;

/// <summary>
/// Every picture of the game as a sprite, generated once per run and shared by the scenes.
/// World sprites are sized in world units, UI sprites in canvas units.
/// </summary>
public static class GameArt
{
    const float WorldPpu = 200f;
    const float UiPpu = 1.5f;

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

    static readonly Color32[] jewelColours =
    {
        new(70, 170, 240, 255), new(80, 200, 110, 255), new(240, 110, 180, 255),
        new(230, 70, 70, 255), new(150, 90, 220, 255), new(250, 150, 50, 255),
    };

    // ---- world --------------------------------------------------------
    public static Sprite Jewel(int id) => Get("jewel" + id, WorldPpu, () => Placeholder(168, 168, jewelColours[id]));
    public static Sprite Net => Get("net", WorldPpu, () => Placeholder(168, 168, new Color32(52, 62, 92, 255)));
    public static Sprite CoverClassic => Get("coverClassic", WorldPpu, () => Placeholder(168, 168, new Color32(110, 112, 120, 255)));
    public static Sprite CoverBomb => Get("coverBomb", WorldPpu, () => Placeholder(168, 168, new Color32(90, 80, 80, 255)));
    public static Sprite CoverTime => Get("coverTime", WorldPpu, () => Placeholder(168, 168, new Color32(80, 90, 110, 255)));
    public static Sprite CellSilver => Get("cellSilver", WorldPpu, () => Placeholder(168, 168, new Color32(200, 200, 210, 255)));
    public static Sprite Suggest => Get("suggest", WorldPpu, () => Placeholder(168, 168, new Color32(255, 210, 80, 140)));
    public static Sprite Shard(int id) => Get("shard" + id, WorldPpu, () => Placeholder(44, 44, jewelColours[id]));
    public static Sprite Sparkle => Get("sparkle", WorldPpu, () => Placeholder(80, 80, new Color32(255, 255, 255, 200)));
    public static Sprite BoardFrame => Get("boardFrame", 100f, () => Placeholder(705, 705, new Color32(20, 28, 60, 200)));
    public static Sprite EndBanner(int k) => Get("endBanner" + k, 100f, () => Placeholder(600, 150, new Color32(230, 80, 90, 255)));
    public static Sprite Praise(int k) => Get("praise" + k, 100f, () => Placeholder(360, 110, new Color32(255, 200, 60, 255)));
    public static Sprite LightSweep => Get("lightSweep", 40f, () => Placeholder(64, 480, new Color32(255, 255, 255, 90)));

    // ---- UI (canvas units) ---------------------------------------------
    public static Sprite Background => Get("background", UiPpu / 4f, () => Placeholder(270, 480, new Color32(16, 24, 56, 255)));
    public static Sprite Panel(int w, int h) => Get($"panel{w}x{h}", UiPpu, () => Placeholder(Px(w), Px(h), new Color32(36, 48, 96, 255)));
    public static Sprite Pill(int w, int h, Color32 c) => Get($"pill{w}x{h}:{c.R},{c.G},{c.B}", UiPpu, () => Placeholder(Px(w), Px(h), c));
    public static Sprite RoundButton(string icon) => Get("round:" + icon, UiPpu, () => Placeholder(Px(120), Px(120), new Color32(70, 120, 220, 255)));
    public static Sprite ModeButton(int mode) => Get("modeButton" + mode, UiPpu, () => Placeholder(Px(300), Px(300), new Color32(60, 110, 210, 255)));
    public static Sprite ModeTitle(int mode) => Get("modeTitle" + mode, UiPpu, () => Placeholder(Px(520), Px(100), new Color32(255, 220, 120, 255)));
    public static Sprite Logo => Get("logo", UiPpu, () => Placeholder(Px(620), Px(220), new Color32(255, 210, 90, 255)));
    public static Sprite Caption(string text, int height, Color32 fill) =>
        Get($"caption:{text}:{height}:{fill.R},{fill.G},{fill.B}", UiPpu, () => Placeholder(Px(height * Math.Max(1, text.Length) * 2 / 3), Px(height), fill));
    public static Sprite TipIcon(int mode) => Get("tipIcon" + mode, UiPpu, () => Placeholder(Px(220), Px(220), new Color32(240, 120, 60, 255)));
    public static Sprite TipText(int mode) => Get("tipText" + mode, UiPpu, () => Placeholder(Px(560), Px(220), new Color32(240, 240, 240, 255)));
    public static Sprite Crown => Get("crown", UiPpu, () => Placeholder(Px(64), Px(64), new Color32(255, 200, 50, 255)));
    public static Sprite Confetti(int k) => Get("confetti" + k, UiPpu, () => Placeholder(Px(24), Px(14), jewelColours[k % 6]));
    public static Sprite Burst => Get("burst", UiPpu, () => Placeholder(Px(400), Px(400), new Color32(255, 230, 140, 80)));
    public static Sprite FigureBody => Get("figureBody", UiPpu, () => Placeholder(Px(160), Px(180), new Color32(90, 200, 230, 255)));
    public static Sprite FigureHead => Get("figureHead", UiPpu, () => Placeholder(Px(140), Px(130), new Color32(110, 220, 240, 255)));
    public static Sprite FigureArm => Get("figureArm", UiPpu, () => Placeholder(Px(40), Px(100), new Color32(80, 180, 210, 255)));
    public static Sprite FigureLeg => Get("figureLeg", UiPpu, () => Placeholder(Px(46), Px(90), new Color32(70, 160, 200, 255)));
    public static Sprite White => Get("white", 4f, () => Placeholder(4, 4, new Color32(255, 255, 255, 255)));

    static int Px(int canvasUnits) => (int)MathF.Round(canvasUnits * UiPpu);

    static Image Placeholder(int w, int h, Color32 c)
    {
        var img = new Image(w, h);
        var p = img.Pixels;
        for (int i = 0; i < w * h; i++)
        {
            p[i * 4] = c.R; p[i * 4 + 1] = c.G; p[i * 4 + 2] = c.B; p[i * 4 + 3] = c.A;
        }
        return img;
    }
}
