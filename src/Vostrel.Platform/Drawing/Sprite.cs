using System.Numerics;
using Vostrel.Platform.Imaging;

namespace Vostrel.Platform;

/// <summary>
/// A picture and how big it is in world (or canvas) units. A sprite made from a recipe knows its size at once
/// and makes its pixels when they are first needed (or ahead, on a <see cref="MakeAhead"/> worker); a host
/// that has uploaded them may let them go, and they are made again if anyone asks.
/// </summary>
public sealed class Sprite : IMakeable
{
    readonly Func<Image>? make;
    readonly object gate = new();
    Image? image;

    public Sprite(string name, Image image, float pixelsPerUnit)
    {
        Name = name;
        this.image = image;
        Width = image.Width;
        Height = image.Height;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite whose pixels <paramref name="make"/> draws, <paramref name="width"/> × <paramref name="height"/>, when first needed.</summary>
    public Sprite(string name, int width, int height, float pixelsPerUnit, Func<Image> make)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        this.make = make;
    }

    public string Name { get; }
    /// <summary>Where the picture is meant to be shown: <see cref="PixelsPerUnit"/> counts canvas or world units.</summary>
    public SpriteSpace Space { get; init; }
    /// <summary>Size of the picture in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>
    /// For a picture whose middle columns are all alike: its pixels hold only the <c>Left</c> columns of its left end,
    /// a <c>Strip</c> of the middle and the <c>Right</c> columns of its right end, and it is drawn <see cref="Width"/>
    /// wide with the strip stretched between the ends. Null: the pixels are the whole picture.
    /// </summary>
    public (int Left, int Strip, int Right)? Slices { get; init; }

    /// <summary>Width of the pixels kept: <see cref="Width"/>, or the ends and the strip of a sliced picture.</summary>
    public int ImageWidth => Slices is { } s ? s.Left + s.Strip + s.Right : Width;

    /// <summary>The pixels, made now when they are not yet (waiting for a worker that is making them).</summary>
    public Image Image
    {
        get
        {
            var i = Volatile.Read(ref image);
            if (i != null) return i;
            lock (gate)
            {
                if (image != null) return image;
                var made = make!();
                if (made.Width != ImageWidth || made.Height != Height)
                    throw new InvalidOperationException($"The picture \"{Name}\" came out {made.Width} × {made.Height}, not {ImageWidth} × {Height}.");
                Volatile.Write(ref image, made);
                return made;
            }
        }
    }

    /// <summary>Whether the pixels are at hand (reading <see cref="Image"/> will not make them).</summary>
    public bool IsMade => Volatile.Read(ref image) != null;

    /// <summary>Lets the pixels go when they can be made again (a host uploaded them); a picture given whole is kept.</summary>
    public void ReleasePixels()
    {
        if (make == null) return;
        lock (gate)
        {
            image = null;
            reduced = null;
        }
    }

    Image? reduced;
    int reducedBy;

    /// <summary>
    /// Keeps only a copy of the pixels shrunk <paramref name="by"/> times on each side (what the host will upload),
    /// letting the whole ones go until asked for again; for a picture that can be made again.
    /// </summary>
    public void KeepReduced(int by, Func<Image, Image> shrink)
    {
        if (make == null || by <= 1) return;
        lock (gate)
        {
            if (image == null) return;
            reduced = shrink(image);
            reducedBy = by;
            image = null;
        }
    }

    /// <summary>Whether a shrunk copy from <see cref="KeepReduced"/> waits to be taken.</summary>
    public bool HasReduced => Volatile.Read(ref reduced) != null;

    /// <summary>The copy shrunk <paramref name="by"/> times that <see cref="KeepReduced"/> kept, once; null when there is none of that size.</summary>
    public Image? TakeReduced(int by)
    {
        lock (gate)
        {
            if (reduced == null || reducedBy != by) return null;
            var r = reduced;
            reduced = null;
            return r;
        }
    }

    void IMakeable.Make() => _ = Image;

    /// <summary>Size in units: pixels divided by pixels per unit.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    /// <summary>Set by a host that uploads the picture as a texture.</summary>
    public object? NativeHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>What a sprite's units are.</summary>
public enum SpriteSpace { World, Canvas }
