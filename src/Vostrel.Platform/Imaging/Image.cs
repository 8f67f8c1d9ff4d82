namespace Vostrel.Platform.Imaging;

/// <summary>An RGBA8 picture, row 0 at the top, straight (not premultiplied) alpha.</summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes: R, G, B, A.</summary>
    public byte[] Pixels { get; }

    public Image(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }
}
