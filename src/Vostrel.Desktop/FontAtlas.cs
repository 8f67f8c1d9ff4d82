using Raylib_cs;

namespace Vostrel.Desktop;

/// <summary>
/// Packs rasterised glyphs into one atlas image, in our own bounds-checked code. The window library's packer sizes
/// its atlas from the glyphs' widths alone and writes rows of glyphs past its end when they are few or taller than
/// the font size (a CJK font with little Latin), corrupting the native heap.
/// </summary>
public static unsafe class FontAtlas
{
    /// <summary>The widest atlas made: every OpenGL 3.3 device takes a texture this size.</summary>
    public const int MaxSide = 4096;

    /// <summary>A glyph picture larger than this many times the font size is not drawn: no real glyph is.</summary>
    public const int MaxGlyphScale = 4;

    /// <summary>
    /// The atlas (grey and alpha, as the library's text drawing takes it) and each glyph's place in it, both in the
    /// library's memory so that the font frees them. A glyph that is empty, too large or finds no room gets an
    /// empty place and draws nothing; <paramref name="dropped"/> counts those that had a picture.
    /// </summary>
    public static Raylib_cs.Image Pack(GlyphInfo* glyphs, int count, int fontSize, int padding, out Rectangle* recs, out int dropped)
    {
        dropped = 0;
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(count, 1) * sizeof(Rectangle)));
        int limit = Math.Max(1, fontSize) * MaxGlyphScale;
        var order = new int[count];
        var tallness = new int[count];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            tallness[i] = -Height(glyphs[i].Image, limit);
            if (!Drawable(glyphs[i].Image, limit))
            {
                if (glyphs[i].Image.Width > 0 && glyphs[i].Image.Height > 0) dropped++;
                continue;
            }
            area += (long)(glyphs[i].Image.Width + 2 * padding) * (glyphs[i].Image.Height + 2 * padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * padding);
        }
        // tallest first: the shelves waste less
        Array.Sort(tallness, order);

        int side = 64;
        while (side < MaxSide && ((long)side * side < area * 5 / 4 || side < widest)) side *= 2;
        var at = new (int X, int Y)[count];
        int height;
        while ((height = Shelves(glyphs, order, side, padding, limit, at)) > side && side < MaxSide) side *= 2;
        int rows = 64;
        while (rows < height && rows < MaxSide) rows *= 2;

        var atlas = new Raylib_cs.Image
        {
            Width = side,
            Height = rows,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
            Data = Raylib.MemAlloc((uint)(side * rows * 2)),
        };
        var pixels = (byte*)atlas.Data;
        // white everywhere: the glyphs are coverage only
        for (long k = 0; k < (long)side * rows; k++) pixels[2 * k] = 255;
        for (int i = 0; i < count; i++)
        {
            recs[i] = default;
            var image = glyphs[i].Image;
            if (!Drawable(image, limit)) continue;
            var (x, y) = at[i];
            if (x < 0 || y + image.Height > rows)
            {
                dropped++;
                continue;
            }
            var source = (byte*)image.Data;
            for (int row = 0; row < image.Height; row++)
            {
                var line = pixels + ((long)(y + row) * side + x) * 2 + 1;
                for (int col = 0; col < image.Width; col++) line[2 * col] = source[row * image.Width + col];
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
        }
        return atlas;
    }

    static bool Drawable(Raylib_cs.Image image, int limit) =>
        image.Data != null && image.Width > 0 && image.Height > 0 && image.Width <= limit && image.Height <= limit
        && image.Format == PixelFormat.UncompressedGrayscale;

    static int Height(Raylib_cs.Image image, int limit) => Drawable(image, limit) ? image.Height : 0;

    /// <summary>
    /// Lays the drawable glyphs on shelves <paramref name="side"/> wide, tallest first: each one's picture corner
    /// (inside its padding) goes to <paramref name="at"/>, x −1 when it is wider than the atlas. Returns the height used.
    /// </summary>
    static int Shelves(GlyphInfo* glyphs, int[] order, int side, int padding, int limit, (int X, int Y)[] at)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var image = glyphs[i].Image;
            at[i] = (-1, 0);
            if (!Drawable(image, limit)) continue;
            int w = image.Width + 2 * padding, h = image.Height + 2 * padding;
            if (w > side) continue;
            if (x + w > side)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            at[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf;
    }
}
