namespace Vostrel.Platform.Imaging;

/// <summary>An 8-bit RGBA colour with straight alpha.</summary>
public readonly struct Color32 : IEquatable<Color32>
{
    public readonly byte R;
    public readonly byte G;
    public readonly byte B;
    public readonly byte A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBB.</summary>
    public static Color32 FromRgb(int rgb, byte a = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>The same colour with alpha <paramref name="a"/> in 0–1.</summary>
    public Color32 WithAlpha(float a) => new(R, G, B, ToByte(a * 255f));

    /// <summary>Straight interpolation of all four channels.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        ToByte(a.R + (b.R - a.R) * t),
        ToByte(a.G + (b.G - a.G) * t),
        ToByte(a.B + (b.B - a.B) * t),
        ToByte(a.A + (b.A - a.A) * t));

    /// <summary>Towards white by <paramref name="t"/>, alpha kept.</summary>
    public Color32 Lighten(float t) => Lerp(this, new Color32(255, 255, 255, A), t);

    /// <summary>Towards black by <paramref name="t"/>, alpha kept.</summary>
    public Color32 Darken(float t) => Lerp(this, new Color32(0, 0, 0, A), t);

    /// <summary>Moves the colour towards its own grey by <paramref name="t"/> (negative saturates).</summary>
    public Color32 Desaturate(float t)
    {
        float grey = 0.299f * R + 0.587f * G + 0.114f * B;
        return new Color32(
            ToByte(R + (grey - R) * t),
            ToByte(G + (grey - G) * t),
            ToByte(B + (grey - B) * t),
            A);
    }

    static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    public bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
