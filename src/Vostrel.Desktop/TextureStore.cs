using Raylib_cs;
using Vostrel.Platform;
using EngineImage = Vostrel.Platform.Imaging.Image;

namespace Vostrel.Desktop;

/// <summary>Uploads each sprite's picture as a texture ahead or the first time it is drawn; unloads them all on close.</summary>
sealed unsafe class TextureStore : IDisposable
{
    /// <summary>What a sprite keeps in its native handle; the owner check drops handles of an earlier window.</summary>
    sealed class Handle
    {
        public required TextureStore Owner;
        public Texture2D Texture;
        /// <summary>The texture is the picture shrunk by this (1, 2 or 4) on each side.</summary>
        public int Reduction = 1;
    }

    readonly List<Handle> loaded = new();

    /// <summary>
    /// The sprite's texture, for a draw that shows <paramref name="need"/> screen pixels per picture pixel at its
    /// laid-out size. Pictures are made with room for large windows; one shown at half its size or less is
    /// uploaded halved (what its mipmaps would have shown anyway), for a quarter of the memory. A window grown
    /// past what a texture holds uploads it again, sharper.
    /// </summary>
    public Texture2D Get(Sprite sprite, float need)
    {
        if (sprite.NativeHandle is Handle h && h.Owner == this)
        {
            if (h.Reduction == 1 || need * h.Reduction <= 1.01f) return h.Texture;
            Raylib.UnloadTexture(h.Texture);
        }
        else
        {
            h = new Handle { Owner = this };
            sprite.NativeHandle = h;
            loaded.Add(h);
        }
        h.Reduction = ReductionFor(need);
        h.Texture = Upload(sprite.TakeReduced(h.Reduction) ?? Shrunk(sprite.Image, h.Reduction));
        // the texture holds the picture now; a sprite that can make its pixels again lets them go
        sprite.ReleasePixels();
        return h.Texture;
    }

    static int ReductionFor(float need)
    {
        int r = 1;
        while (r < 4 && need * r * 2 <= 1f) r *= 2;
        return r;
    }

    /// <summary>
    /// Uploads the pictures the workers have made, before anything draws them: the first opening of a dialog then
    /// finds its textures ready. As many as fit in <paramref name="budget"/> (at least one), so no frame takes the
    /// whole load, yet made pixels do not wait long in memory beside their textures. Each is taken to be shown at
    /// its own size, in the canvas or in the world as its scale says.
    /// </summary>
    public void UploadAhead(TimeSpan budget, float canvasPixelsPerUnit, float worldPixelsPerUnit)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (MakeAhead.TryTakeMade(out var sprite))
        {
            if (!(sprite.IsMade || sprite.HasReduced) || sprite.NativeHandle is Handle { Owner: var o } && o == this) continue;
            var shown = sprite.Space == SpriteSpace.Canvas ? canvasPixelsPerUnit : worldPixelsPerUnit;
            Get(sprite, shown / sprite.PixelsPerUnit);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) break;
        }
    }

    public TextureStore() => MakeAhead.Made = ShrinkMade;

    /// <summary>
    /// On the worker that made it: a picture of the UI that will go up shrunk is shrunk there and then, so the frame
    /// loop does not, and only the small copy waits in memory for its upload.
    /// </summary>
    static void ShrinkMade(Sprite sprite)
    {
        var scale = Canvas.ScaleFactor;
        if (sprite.Space != SpriteSpace.Canvas || scale <= 0) return;
        var by = ReductionFor(scale / sprite.PixelsPerUnit);
        if (by > 1) sprite.KeepReduced(by, image => Shrunk(image, by));
    }

    /// <summary>The picture averaged down by <paramref name="by"/> on each side, colour weighted by coverage.</summary>
    static EngineImage Shrunk(EngineImage image, int by)
    {
        while (by > 1 && image.Width > 1 && image.Height > 1)
        {
            image = Halved(image);
            by /= 2;
        }
        return image;
    }

    static EngineImage Halved(EngineImage src)
    {
        int w = (src.Width + 1) / 2, h = (src.Height + 1) / 2;
        var dst = new EngineImage(w, h);
        var s = src.Pixels;
        var d = dst.Pixels;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int r = 0, g = 0, b = 0, a = 0, n = 0;
            for (int dy = 0; dy < 2; dy++)
            {
                var sy = 2 * y + dy;
                if (sy >= src.Height) break;
                for (int dx = 0; dx < 2; dx++)
                {
                    var sx = 2 * x + dx;
                    if (sx >= src.Width) break;
                    var i = (sy * src.Width + sx) * 4;
                    int pa = s[i + 3];
                    r += s[i] * pa;
                    g += s[i + 1] * pa;
                    b += s[i + 2] * pa;
                    a += pa;
                    n++;
                }
            }
            var o = (y * w + x) * 4;
            if (a > 0)
            {
                d[o] = (byte)((r + a / 2) / a);
                d[o + 1] = (byte)((g + a / 2) / a);
                d[o + 2] = (byte)((b + a / 2) / a);
            }
            d[o + 3] = (byte)((a + n / 2) / n);
        }
        return dst;
    }

    // the picture and its mipmap levels, laid end to end as the upload takes them: one native buffer, grown to the
    // largest chain and kept, so uploading allocates nothing
    byte* chain;
    nuint chainBytes;

    /// <summary>
    /// Uploads the picture with its mipmaps made here, on the processor, level after level in one buffer. The
    /// driver's own mipmap making is a draw through a shader of its own; on a software rasteriser that shader is
    /// compiled at the first upload and every level drawn, which was a third of the first frame.
    /// </summary>
    Texture2D Upload(EngineImage image)
    {
        int w = image.Width, h = image.Height;
        int levels = 1;
        nuint total = (nuint)w * (nuint)h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (nuint)lw * (nuint)lh * 4;
        }
        if (total > chainBytes)
        {
            chain = (byte*)System.Runtime.InteropServices.NativeMemory.Realloc(chain, total);
            chainBytes = total;
        }
        image.Pixels.AsSpan().CopyTo(new Span<byte>(chain, image.Pixels.Length));
        var level = chain;
        for (int lw = w, lh = h, i = 1; i < levels; i++)
        {
            var next = level + (nuint)lw * (nuint)lh * 4;
            HalveInto(level, lw, lh, next);
            level = next;
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
        var raw = new Raylib_cs.Image
        {
            Data = chain,
            Width = w,
            Height = h,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(raw);
        // sprites are mostly drawn smaller than their pictures: mipmaps keep them smooth
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The next mipmap level of a <paramref name="w"/> × <paramref name="h"/> picture: half of each side rounded
    /// down (as the graphics library sizes levels), each pixel the 2 × 2 below it, colour weighted by coverage.
    /// </summary>
    static void HalveInto(byte* s, int w, int h, byte* d)
    {
        int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
        for (int y = 0; y < dh; y++)
        for (int x = 0; x < dw; x++)
        {
            int r = 0, g = 0, b = 0, a = 0, n = 0;
            for (int sy = 2 * y; sy < Math.Min(h, 2 * y + 2); sy++)
            for (int sx = 2 * x; sx < Math.Min(w, 2 * x + 2); sx++)
            {
                var p = s + ((nuint)sy * (nuint)w + (nuint)sx) * 4;
                int pa = p[3];
                r += p[0] * pa;
                g += p[1] * pa;
                b += p[2] * pa;
                a += pa;
                n++;
            }
            var o = d + ((nuint)y * (nuint)dw + (nuint)x) * 4;
            if (a > 0)
            {
                o[0] = (byte)((r + a / 2) / a);
                o[1] = (byte)((g + a / 2) / a);
                o[2] = (byte)((b + a / 2) / a);
            }
            else o[0] = o[1] = o[2] = 0;
            o[3] = (byte)((a + n / 2) / n);
        }
    }

    public void Dispose()
    {
        if (MakeAhead.Made == ShrinkMade) MakeAhead.Made = null;
        foreach (var h in loaded) Raylib.UnloadTexture(h.Texture);
        loaded.Clear();
        System.Runtime.InteropServices.NativeMemory.Free(chain);
        chain = null;
        chainBytes = 0;
    }
}
