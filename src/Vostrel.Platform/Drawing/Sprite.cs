using System.Numerics;
using Vostrel.Platform.Imaging;

namespace Vostrel.Platform;

/// <summary>A picture made at start-up and how big it is in world (or canvas) units.</summary>
public sealed class Sprite
{
    public Sprite(string name, Image image, float pixelsPerUnit)
    {
        Name = name;
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Image Image { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Size in units: pixels divided by pixels per unit.</summary>
    public Vector2 Size => new(Image.Width / PixelsPerUnit, Image.Height / PixelsPerUnit);
    /// <summary>Set by a host that uploads the picture as a texture.</summary>
    public object? NativeHandle { get; set; }

    public override string ToString() => Name;
}
