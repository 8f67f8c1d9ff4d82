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
    }

    readonly List<Handle> loaded = new();

    public Texture2D Get(Sprite sprite)
    {
        if (sprite.NativeHandle is Handle h && h.Owner == this) return h.Texture;
        h = new Handle { Owner = this, Texture = Upload(sprite.Image) };
        sprite.NativeHandle = h;
        loaded.Add(h);
        // the texture holds the picture now; a sprite that can make its pixels again lets them go
        sprite.ReleasePixels();
        return h.Texture;
    }

    /// <summary>
    /// Uploads a few of the pictures the workers have made, before anything draws them: the first opening of a
    /// dialog then finds its textures ready. A few a frame, so no frame takes the whole load.
    /// </summary>
    public void UploadAhead(int most)
    {
        for (int i = 0; i < most && MakeAhead.TryTakeMade(out var sprite); i++)
            if (sprite.IsMade) Get(sprite);
    }

    static Texture2D Upload(EngineImage image)
    {
        Texture2D tex;
        fixed (byte* pixels = image.Pixels)
        {
            var raw = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(raw);
        }
        // sprites are mostly drawn smaller than their pictures: mipmaps keep them smooth
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var h in loaded) Raylib.UnloadTexture(h.Texture);
        loaded.Clear();
    }
}
