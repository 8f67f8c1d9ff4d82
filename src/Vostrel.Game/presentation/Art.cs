using System.Numerics;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Items;

using Vostrel.Game.Persistence;

namespace Vostrel.Game.Presentation;

/// <summary>
/// Every picture of the game, drawn by code at start-up. Board art is drawn at
/// <see cref="WorldPixelsPerUnit"/>, board overlays at <see cref="OverlayPixelsPerUnit"/>, UI art at
/// <see cref="UiPixelsPerUnit"/> pixels per canvas unit. Each method returns a new image.
/// </summary>
public static partial class Art
{
    /// <summary>Pixels per world unit of board art (cells, jewels, covers, particles).</summary>
    public const int WorldPixelsPerUnit = 200;
    /// <summary>Pixels per canvas unit of UI art (the canvas is 720 × 1280 units).</summary>
    public const float UiPixelsPerUnit = 1.5f;
    /// <summary>Pixels per world unit of the large board overlays: frame, end banners, praise.</summary>
    public const int OverlayPixelsPerUnit = 100;
    /// <summary>Pixels per world unit of <see cref="LightSweep"/>.</summary>
    public const int LightSweepPixelsPerUnit = 40;
    /// <summary>Pixels per canvas unit of <see cref="Background"/>, which is smooth enough to be scaled up.</summary>
    public const float BackgroundPixelsPerUnit = 0.5f;

    /// <summary>Side of a cell picture: 0.84 world units.</summary>
    public const int CellPixels = 168;
    /// <summary>Side of <see cref="Suggest"/>: a cell plus room for its glow, 1.04 world units.</summary>
    public const int SuggestPixels = 208;
    /// <summary>Side of <see cref="Shard"/>: 0.22 world units.</summary>
    public const int ShardPixels = 44;
    /// <summary>Side of <see cref="Sparkle"/>: 0.4 world units.</summary>
    public const int SparklePixels = 80;
    /// <summary>Side of <see cref="BoardFrame"/>: 7.05 world units at <see cref="OverlayPixelsPerUnit"/>.</summary>
    public const int BoardFramePixels = 705;
    /// <summary>Pixels around <see cref="BoardFrame"/>'s body that hold its shadow.</summary>
    public const int BoardFrameShadowMargin = 9;
    public const int EndBannerWidth = 600, EndBannerHeight = 150;
    public const int PraiseWidth = 360, PraiseHeight = 110;
    public const int LightSweepWidth = 64, LightSweepHeight = 480;

    /// <summary>Canvas size the UI is laid out in.</summary>
    public const int CanvasWidth = 720, CanvasHeight = 1280;
    /// <summary>Canvas units around a <see cref="Panel"/>'s body that hold its shadow.</summary>
    public const int PanelShadowMargin = 16;
    public const int RoundButtonSize = 120;
    public const int ModeButtonSize = 300;
    public const int ModeTitleWidth = 520, ModeTitleHeight = 100;
    public const int LogoWidth = 620, LogoHeight = 220;
    public const int TipTextWidth = 560, TipTextHeight = 220;
    public const int CrownSize = 64;
    public const int ConfettiWidth = 16, ConfettiHeight = 24;
    public const int BurstSize = 400;

    /// <summary>The round-button icons <see cref="RoundButton"/> knows.</summary>
    public static readonly string[] Icons =
    [
        "settings", "home", "replay", "rank", "rate", "share", "sound_on", "sound_off",
        "music_on", "music_off", "close", "resume", "exit", "policy", "stats", "verified", "daily",
    ];

    /// <summary>Mode ids in menu order: classic 8 × 8, classic 10 × 10, time, bomb.</summary>
    public static readonly TypeGame[] Modes = [TypeGame.Classic8, TypeGame.Classic10, TypeGame.Time, TypeGame.Bomb];

    static readonly Color32[] jewelColours =
    [
        Color32.FromRgb(0x2FA9F2), // sky blue
        Color32.FromRgb(0x45C250), // green
        Color32.FromRgb(0xF0589F), // pink
        Color32.FromRgb(0xE9413F), // red
        Color32.FromRgb(0x9459E6), // purple
        Color32.FromRgb(0xFF9129), // orange
    ];

    // softer and less saturated, for long quiet games
    static readonly Color32[] calmColours =
    [
        Color32.FromRgb(0x6FA8C9),
        Color32.FromRgb(0x7FB58A),
        Color32.FromRgb(0xD895AE),
        Color32.FromRgb(0xCF7E70),
        Color32.FromRgb(0x9C8BC9),
        Color32.FromRgb(0xDDAA6A),
    ];

    // hues a colour-blind eye can still tell apart, spread in lightness too; each jewel also carries its mark
    static readonly Color32[] contrastColours =
    [
        Color32.FromRgb(0x56B4E9),
        Color32.FromRgb(0x009E73),
        Color32.FromRgb(0xCC79A7),
        Color32.FromRgb(0xD55E00),
        Color32.FromRgb(0x0047A0),
        Color32.FromRgb(0xF0E442),
    ];

    static readonly Color32 ink = Color32.FromRgb(0x0E1433);       // outlines and deep shadows
    static readonly Color32 navy = Color32.FromRgb(0x15224C);
    static readonly Color32 gold = Color32.FromRgb(0xFFC531);
    static readonly Color32 cream = Color32.FromRgb(0xFFF6D6);

    /// <summary>The base colour of jewel <paramref name="id"/> (0–5), also used for its effects.</summary>
    public static Color32 JewelColour(int id) => jewelColours[Check(id, 0, 5, nameof(id))];

    /// <summary>The base colour of jewel <paramref name="id"/> in <paramref name="palette"/>.</summary>
    public static Color32 JewelColour(int id, Palette palette) => palette switch
    {
        Palette.Calm => calmColours[Check(id, 0, 5, nameof(id))],
        Palette.HighContrast => contrastColours[Check(id, 0, 5, nameof(id))],
        _ => JewelColour(id),
    };

    /// <summary>UI canvas units to pixels.</summary>
    public static int UiPixels(float units) => (int)MathF.Round(units * UiPixelsPerUnit);

    static int Check(int value, int min, int max, string name) =>
        value < min || value > max ? throw new ArgumentOutOfRangeException(name, value, $"Expected {min}–{max}.") : value;

    static Image Canvas(int width, int height, out Raster r)
    {
        var image = new Image(width, height);
        r = new Raster(image);
        return image;
    }

    static Vector2 V(float x, float y) => new(x, y);

    static GradientStop S(float at, Color32 c) => new(at, c);

    static Paint Vertical(float top, float bottom, Color32 from, Color32 to) => Paint.Linear(0, top, 0, bottom, from, to);

    static Paint Vertical(float top, float bottom, params GradientStop[] stops) => Paint.Linear(0, top, 0, bottom, stops);

    /// <summary>A white paint of alpha <paramref name="a"/>.</summary>
    static Color32 Light(float a) => Color32.White.WithAlpha(a);

    static Color32 Dark(float a) => ink.WithAlpha(a);

    /// <summary>
    /// A drop shadow for shapes with exact distances: the distance ramp stands in for a blur, which keeps
    /// large panels cheap. Text uses <see cref="Raster.Shadow"/>, whose blur merges the letters' shadows.
    /// </summary>
    static void SoftShadow(Raster r, Shape shape, float blur, Color32 colour, float dx, float dy) =>
        r.Fill(shape.Move(dx, dy), colour, blur * 1.6f);

    /// <summary>A four-point twinkle with a soft halo, centred on (cx, cy), <paramref name="r"/> to the tips.</summary>
    static void Twinkle(Raster r, float cx, float cy, float radius, float alpha = 1f)
    {
        var star = Shape.Star(cx, cy, radius, radius * 0.2f, 4);
        r.Fill(Shape.Circle(cx, cy, radius * 0.55f), Paint.Radial(cx, cy, radius * 0.55f, Light(0.55f * alpha), Light(0)));
        r.Fill(star.Grow(radius * 0.05f), Light(0.95f * alpha), radius * 0.08f);
    }
}
