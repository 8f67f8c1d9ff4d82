/*
 * Holds four floats that callers can change freely, with helpers that return new values and
 * equality that compares component by component.
 */
namespace Vostrel.Platform;

/// <summary>A linear RGBA colour with components in 0…1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        // Nothing is clamped, so values outside 0…1 are stored as given.
        R = r; G = g; B = b; A = a;
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>Fully transparent white (a fade to it keeps the colour, drops the alpha).</summary>
    public static readonly Color Clear = new(1, 1, 1, 0);
    /// <summary>
    /// Fading White halfway to this gives grey (0.5, 0.5, 0.5, 0.5); halfway to Clear stays white
    /// at alpha 0.5.
    /// </summary>
    public static readonly Color TransparentBlack = new(0, 0, 0, 0);

    /// <summary>From 8-bit components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// t is not limited: 1.5 from 0 to 1 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Exact comparison without tolerance; a NaN component makes a colour unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
